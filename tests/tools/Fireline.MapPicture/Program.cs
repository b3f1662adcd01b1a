// Usage: dotnet run --project tests/tools/Fireline.MapPicture -c Release -- <folder>
// Writes map0.png .. map2.png into <folder>: a top-down picture of each mission map (solids shaded by height,
// walkable tops tinted green, doorways, patrol routes, player starts, spawn points and watch posts).
using System.IO.Compression;
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Fireline.MapPicture <folder>");
    return 2;
}
Directory.CreateDirectory(args[0]);
foreach (var map in MapCatalog.All)
{
    string file = Path.Combine(args[0], $"map{map.Mode}.png");
    File.WriteAllBytes(file, MapPicture.Draw(map));
    Console.WriteLine(file);
}
return 0;

internal static class MapPicture
{
    private const int PixelsPerMetre = 4;

    /// <summary>
    /// Paints the solids first and the markings after them, so where they overlap the later drawing
    /// wins: watch posts cover spawn points, which cover player starts, routes and doorways.
    /// </summary>
    public static byte[] Draw(MapLayout map)
    {
        // The picture is a square centred on the world origin, with a 4 m margin beyond the
        // playable X. A PlayableMax.X of 60 gives half = 64 and size = 512.
        float half = map.PlayableMax.X + 4;
        int size = (int)(half * 2 * PixelsPerMetre);
        var rgb = new byte[size * size * 3];
        var solids = map.Solids.Where(s => s.Kind != SolidKind.Ground).ToArray();
        for (int py = 0; py < size; py++)
        for (int px = 0; px < size; px++)
        {
            // Samples the pixel's centre, with +Z towards the top of the picture. With half = 64,
            // pixel (0, 0) samples x = -63.875, z = 63.875.
            float x = -half + (px + 0.5f) / PixelsPerMetre, z = half - (py + 0.5f) / PixelsPerMetre;
            Color c = map.Lighting.GroundColor;
            float best = 0;
            foreach (var s in solids)
            {
                // Keeps the highest top at this point whatever the list order. A null top doesn't
                // match, a top at or below 0 leaves the ground colour, and on a tie the earlier
                // solid stays.
                if (s.TopAt(x, z) is float top && top > best)
                {
                    best = top;
                    // Brightness rises from 0.55 near height 0 to 1 at 8 m and above; a 4 m top
                    // gets 0.775.
                    float shade = 0.55f + 0.45f * MathF.Min(top / 8f, 1f);
                    // A solid without static collision only tints the colour found so far, yet it
                    // still raises best, so lower solids later in the list are skipped.
                    c = s.StaticCollision ? new Color(s.Color.R * shade, s.Color.G * shade, s.Color.B * shade) : Color.Lerp(c, s.Color, 0.35f);
                    if (s.Walkable && s.Kind != SolidKind.Ground) c = Color.Lerp(c, new Color(0.2f, 0.9f, 0.3f), 0.35f);
                }
            }
            Put(px, py, c);
        }

        foreach (var d in map.Doorways) Dot(d.Center, new Color(0, 1, 1), 2);
        foreach (var route in map.WaypointGroups)
        {
            for (int i = 0; i + 1 < route.Points.Count; i++) Line(route.Points[i], route.Points[i + 1], new Color(1, 0.9f, 0));
            foreach (var p in route.Points) Dot(p, new Color(1, 0.6f, 0), 2);
        }
        foreach (var p in map.PlayerStarts) Marker(p, new Color(0.1f, 0.3f, 1));
        foreach (var p in map.SpawnPoints) Marker(p, new Color(1, 0.1f, 0.1f));
        foreach (var p in map.WatchPosts) Marker(p, new Color(1, 0, 1));
        return Png(size, size, rgb);

        void Put(int px, int py, Color c)
        {
            // Clipping here lets Dot and Line run past the edge without checks of their own.
            if (px < 0 || py < 0 || px >= size || py >= size) return;
            int i = (py * size + px) * 3;
            rgb[i] = (byte)(Mathf.Clamp01(c.R) * 255);
            rgb[i + 1] = (byte)(Mathf.Clamp01(c.G) * 255);
            rgb[i + 2] = (byte)(Mathf.Clamp01(c.B) * 255);
        }
        (int, int) Pixel(Vector3 p) => ((int)((p.X + half) * PixelsPerMetre), (int)((half - p.Z) * PixelsPerMetre));
        // Fills a square of side 2r + 1: r = 2 gives 5 by 5 pixels, r = 0 a single one.
        void Dot(Vector3 p, Color c, int r)
        {
            var (cx, cy) = Pixel(p);
            for (int dy = -r; dy <= r; dy++)
            for (int dx = -r; dx <= r; dx++) Put(cx + dx, cy + dy, c);
        }
        void Line(Vector3 a, Vector3 b, Color c)
        {
            // The + 1 keeps n at 1 or more, so two equal points don't divide by zero, and keeps
            // steps under a pixel: 2.5 m gives 11 steps.
            int n = (int)(Vector3.Distance(a, b) * PixelsPerMetre) + 1;
            for (int i = 0; i <= n; i++) Dot(Vector3.Lerp(a, b, i / (float)n), c, 0);
        }
        void Marker(MapPoint p, Color c)
        {
            Dot(p.Position, c, 3);
            // The tail shows the facing; a unit Forward lying flat makes it 16 pixels long.
            Line(p.Position, p.Position + p.Forward * 4, c);
        }
    }

    private static byte[] Png(int width, int height, byte[] rgb)
    {
        using var raw = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum into raw, so this must end
        // before raw.ToArray() is called.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                // PNG puts a filter type before each row; 0 means the bytes are unfiltered.
                z.WriteByte(0);
                z.Write(rgb, y * width * 3, width * 3);
            }
        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // Bytes 10 to 12 stay 0: deflate compression, the standard filter method and no
        // interlacing.
        var header = new byte[13];
        WriteBig(header, 0, (uint)width);
        WriteBig(header, 4, (uint)height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBig(len, 0, (uint)data.Length);
        s.Write(len);
        // The checksum covers type and data but the length counts data alone, so the two are
        // joined here. IEND has length 0 and a 4-byte body.
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) body[i] = (byte)type[i];
        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4];
        WriteBig(crc, 0, Crc32(body));
        s.Write(crc);
    }

    /// <summary>
    /// Bitwise CRC-32 with the reflected polynomial; PNG requires both the all-ones start and the
    /// final inversion.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }

    /// <summary>
    /// PNG integers are big-endian, so the shifts fix the order on any machine: 512 becomes 0, 0,
    /// 2, 0.
    /// </summary>
    private static void WriteBig(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }
}
