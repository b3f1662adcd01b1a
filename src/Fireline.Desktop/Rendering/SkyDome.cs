using System.Numerics;
using Fireline.Engine;

namespace Fireline.Desktop.Rendering;

/// <summary>What a map's sky is made from; a change of any of it bakes the dome again.</summary>
internal readonly record struct SkyLook(Vector3 Top, Vector3 Horizon, Vector3 Ground, Vector3 ToSun, Vector3 SunColor, float CloudCover);

/// <summary>
/// The whole sky of a map baked into one square texture at load: gradient, sun disc and halo, and the cloud layer
/// lit on the sun's side, so a sky pixel costs one filtered read. Directions map to the square stereographically
/// (a view ray's horizontal part over one plus its height), which keeps the sun round wherever it stands; the square
/// reaches a little below the horizon, where the sky turns into the ground colour, and its border and corners are
/// ground, so a clamped read below that is ground too.
/// </summary>
internal static class SkyDome
{
    public const int Size = 512;
    /// <summary>Half the square's side in stereographic units: 1 is the horizon, 1.2 about ten degrees below it.</summary>
    public const float Reach = 1.2f;

    /// <summary>The texture coordinates of a direction (any length, not straight down).</summary>
    public static Vector2 TexCoord(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        float k = 1f / (MathF.Max(1f + d.Y, 1e-3f) * Reach);
        return new Vector2(0.5f + 0.5f * d.X * k, 0.5f + 0.5f * d.Z * k);
    }

    /// <summary>The unit direction a texture coordinate stands for (the inverse of <see cref="TexCoord"/>).</summary>
    public static Vector3 Direction(Vector2 uv)
    {
        float qx = (uv.X * 2f - 1f) * Reach, qz = (uv.Y * 2f - 1f) * Reach;
        float r2 = qx * qx + qz * qz;
        float s = 1f / (1f + r2);
        return new Vector3(2f * qx * s, (1f - r2) * s, 2f * qz * s);
    }

    /// <summary>Fills <paramref name="texels"/> (RGBA, <see cref="Size"/> squared) with the dome of <paramref name="look"/>.</summary>
    public static void Bake(in SkyLook look, Span<byte> texels)
    {
        if (texels.Length < Size * Size * 4) throw new ArgumentException("the dome needs Size * Size RGBA texels", nameof(texels));
        var toSun = look.ToSun.NormalizedOrZero();
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            bool border = x == 0 || y == 0 || x == Size - 1 || y == Size - 1;
            var c = border ? look.Ground : Color(look, toSun, Direction(new Vector2((x + 0.5f) / Size, (y + 0.5f) / Size)));
            int at = (y * Size + x) * 4;
            texels[at] = Byte(c.X);
            texels[at + 1] = Byte(c.Y);
            texels[at + 2] = Byte(c.Z);
            texels[at + 3] = 255;
        }
    }

    /// <summary>The sky's colour towards a unit direction (what the per-pixel sky program worked out before).</summary>
    public static Vector3 Color(in SkyLook look, Vector3 toSun, Vector3 dir)
    {
        if (dir.Y < 0f) return Vector3.Lerp(look.Horizon, look.Ground, Math.Clamp(-dir.Y * 6f, 0f, 1f));
        float y = dir.Y;
        var color = Vector3.Lerp(look.Horizon, look.Top, MathF.Pow(y, 0.625f));
        float t = MathF.Max(Vector3.Dot(dir, toSun), 0f);
        color += look.SunColor * (MathF.Pow(t, 24f) * 0.22f + MathF.Pow(t, 272f) * 0.5f);
        float cover = Math.Clamp(look.CloudCover, 0f, 1f);
        if (cover > 0f)
        {
            // The cloud layer is flat overhead, so its clouds crowd and thin towards the horizon; its coordinates
            // run over the tiling noise the cloud texture was made of.
            float px = dir.X / (y + 0.08f) * 1.6f / SurfaceTextures.CloudPeriod, pz = dir.Z / (y + 0.08f) * 1.6f / SurfaceTextures.CloudPeriod;
            float u = px - MathF.Floor(px), v = pz - MathF.Floor(pz);
            var (density, shade) = SurfaceTextures.CloudNoise(u, v);
            float cloud = Mathf.SmoothStep(0f, 1f, Mathf.InverseLerp(1f - cover, 1f - cover + 0.28f, density)) * Mathf.SmoothStep(0f, 1f, Mathf.InverseLerp(0f, 0.18f, y));
            float t4 = t * t * t * t;
            var lit = Vector3.Lerp(look.Horizon, Vector3.One, 0.55f) * (0.85f + 0.25f * t4);
            color = Vector3.Lerp(color, Vector3.Lerp(lit * 0.72f, lit, shade), cloud * 0.85f);
        }
        float disc = Mathf.SmoothStep(0f, 1f, Mathf.InverseLerp(0.99965f, 0.99985f, t));
        return Vector3.Lerp(color, look.SunColor * 1.6f + new Vector3(0.3f), disc * (1f - 0.7f * cover));
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
