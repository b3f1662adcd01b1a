namespace Fireline.Desktop.Rendering;

/// <summary>
/// Tiling noise textures made once at start: the level's surface detail and the clouds. Reading a texel costs a
/// software rasteriser a fraction of working the noise out per pixel, and the mipmaps of a tiling texture fade its
/// fine grain in the distance by themselves. Every octave has a whole number of cells across the texture, so its
/// edges meet.
/// </summary>
public static class SurfaceTextures
{
    /// <summary>Metres of surface one detail texture covers before it repeats.</summary>
    public const float DetailPeriod = 32f;
    /// <summary>Units of the cloud layer (see the sky program) one cloud texture covers.</summary>
    public const float CloudPeriod = 10f;

    /// <summary>The largest swing of the detail sum either side of its middle, stored as 0..1 around 0.5.</summary>
    public const float DetailSwing = 0.47f;

    /// <summary>Sheet-metal ribs across one detail texture (a rib about every quarter metre).</summary>
    public const int Ribs = 128;
    /// <summary>Boards across one detail texture (about 0.3 m each).</summary>
    public const int Boards = 106;

    /// <summary>
    /// RGBA texels of low-contrast surface detail, each channel a pattern around its middle: red an even grain
    /// (broad blotches a few metres across, then grain of about a metre and a quarter of a metre, weighted 0.45,
    /// 0.30 and 0.18), green the ribs of corrugated sheet metal (a rounded wave across the first coordinate), blue
    /// wooden boards laid along the first coordinate (each its own tone, grain along it, a dark gap between them).
    /// </summary>
    public static byte[] Detail(int size)
    {
        var texels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float u = (float)x / size, v = (float)y / size;
            float grain = (Noise(u, v, 7, 17) - 0.5f) * 0.45f + (Noise(u, v, 35, 5) - 0.5f) * 0.30f + (Noise(u, v, 138, 0) - 0.5f) * 0.18f;
            float rib = MathF.Sin(MathF.Tau * Ribs * u);
            float across = v * Boards;
            int board = (int)MathF.Floor(across);
            float within = across - board;
            float tone = (Hash(board, 0, Boards, 23) - 0.5f) * 0.5f;
            float woodGrain = Noise(u, v, 24, Boards * 5, 31) - 0.5f;
            float gap = within < 0.07f ? 1f : 0f;
            int at = (y * size + x) * 4;
            texels[at] = Byte(0.5f + grain / (2f * DetailSwing));
            texels[at + 1] = Byte(0.5f + 0.45f * rib);
            texels[at + 2] = Byte(0.5f + tone + 0.35f * woodGrain - 0.45f * gap);
            texels[at + 3] = 255;
        }
        return texels;
    }

    /// <summary>RGBA texels of the clouds: red their cover (three octaves), green the shading inside them.</summary>
    public static byte[] Clouds(int size)
    {
        var texels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var (cover, shade) = CloudNoise((float)x / size, (float)y / size);
            int at = (y * size + x) * 4;
            texels[at] = Byte(cover);
            texels[at + 1] = Byte(shade);
            texels[at + 2] = 0;
            texels[at + 3] = 255;
        }
        return texels;
    }

    /// <summary>The clouds' cover and inner shading at (u, v) in 0..1 of one tile, both 0..1.</summary>
    public static (float Cover, float Shade) CloudNoise(float u, float v) =>
        (Noise(u, v, 10, 0) * 0.55f + Noise(u, v, 23, 7) * 0.3f + Noise(u, v, 51, 3) * 0.15f, Noise(u, v, 37, 11));

    /// <summary>Smooth value noise at (u, v) in 0..1 over a grid of cells a side that wraps around.</summary>
    internal static float Noise(float u, float v, int cells, int seed) => Noise(u, v, cells, cells, seed);

    /// <summary>Smooth value noise over a wrapping grid of columns by rows.</summary>
    internal static float Noise(float u, float v, int columns, int rows, int seed)
    {
        float px = u * columns, py = v * rows;
        int ix = (int)MathF.Floor(px), iy = (int)MathF.Floor(py);
        float fx = px - ix, fy = py - iy;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(ix, iy, columns, rows, seed), b = Hash(ix + 1, iy, columns, rows, seed);
        float c = Hash(ix, iy + 1, columns, rows, seed), d = Hash(ix + 1, iy + 1, columns, rows, seed);
        return Lerp(Lerp(a, b, fx), Lerp(c, d, fx), fy);
    }

    private static float Hash(int x, int y, int cells, int seed) => Hash(x, y, cells, cells, seed);

    private static float Hash(int x, int y, int columns, int rows, int seed)
    {
        uint qx = (uint)(((x % columns) + columns) % columns) + (uint)seed * 7919u, qy = (uint)(((y % rows) + rows) % rows) + (uint)seed * 104729u;
        uint h = (qx * 1597334677u) ^ (qy * 3812015801u);
        h = (h ^ (h >> 16)) * 2246822519u;
        h ^= h >> 13;
        return h * (1f / uint.MaxValue);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
