using System.Numerics;

namespace Fireline.Desktop.Rendering;

/// <summary>
/// The relief of snow the wind has laid in drifts, as light baked into a flat ground at scene load: long wavy crests
/// across the wind in patches, on broad swells. The ground stays flat; only its light follows the relief, so slopes
/// turned from the sun are darker and hollows a little more. Laid out in world metres,
/// so it never repeats across a map, and a few metres across, so it reads from afar as drifts rather than as grain.
/// </summary>
public static class SnowDrifts
{
    /// <summary>The way the wind blew (on the ground plane, unit length): crests run across it.</summary>
    public static readonly Vector2 Wind = Vector2.Normalize(new Vector2(0.8f, -0.6f));
    /// <summary>Metres from one crest to the next, and the crests' height.</summary>
    public const float Spacing = 7.5f;
    public const float CrestHeight = 0.35f;
    /// <summary>Metres the world noise covers before it repeats (more than any map).</summary>
    private const float NoiseSpan = 512f;
    /// <summary>Step of the slope's finite differences, metres (about a baked texel).</summary>
    private const float Step = 0.5f;
    /// <summary>How much darker a slope is for each share of the sun it loses, and a hollow a crest's height deep.</summary>
    private const float LeeShade = 0.6f;
    private const float HollowShade = 0.08f;

    /// <summary>Height of the drifted snow over the flat ground at (x, z), metres.</summary>
    public static float Height(float x, float z)
    {
        float along = x * Wind.X + z * Wind.Y, across = -x * Wind.Y + z * Wind.X;
        // Crests bend along their length and come in patches with flat snow between.
        float bend = (Noise(across, along, 26f, 3) - 0.5f) * 9f;
        float phase = (along + bend) / Spacing;
        phase -= MathF.Floor(phase);
        // A long gentle back up from the windward side and a short steep face down the lee.
        float crest = phase < 0.75f ? Smooth(phase / 0.75f) : Smooth((1f - phase) / 0.25f);
        float patch = Smooth(Math.Clamp((Noise(x, z, 20f, 5) - 0.35f) / 0.3f, 0f, 1f));
        float swell = (Noise(x, z, 45f, 9) - 0.5f) * 0.5f;
        return CrestHeight * (crest - 0.5f) * patch + swell;
    }

    /// <summary>
    /// How bright the relief leaves the snow at (x, z), 1 at most, with the sun in <paramref name="toSun"/>: slopes
    /// turned from the sun darker by how much less of it they get than flat snow, hollows a little darker still.
    /// </summary>
    public static float Tone(float x, float z, Vector3 toSun)
    {
        float h = Height(x, z);
        float dx = (Height(x + Step, z) - Height(x - Step, z)) / (2f * Step);
        float dz = (Height(x, z + Step) - Height(x, z - Step)) / (2f * Step);
        var n = Vector3.Normalize(new Vector3(-dx, 1f, -dz));
        float flat = MathF.Max(toSun.Y, 0.05f);
        float sun = Math.Clamp(Vector3.Dot(n, toSun) / flat, 0f, 1f);
        return 1f - LeeShade * (1f - sun) - HollowShade * Math.Clamp(-h / CrestHeight, 0f, 1f);
    }

    private static float Noise(float x, float z, float cellMetres, int seed) =>
        SurfaceTextures.Noise(x / NoiseSpan, z / NoiseSpan, (int)(NoiseSpan / cellMetres), seed);

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
