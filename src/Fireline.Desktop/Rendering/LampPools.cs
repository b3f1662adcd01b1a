using System.Numerics;
using Fireline.Engine;

namespace Fireline.Desktop.Rendering;

/// <summary>
/// The pools of light the lamps give the level's static shapes, worked out once at scene load for every baked
/// texel and vertex (see <see cref="StaticMerge"/>): nothing of it is paid a frame.
/// </summary>
public static class LampPools
{
    /// <summary>A lamp as the bake sees it: where its light comes from, how far it reaches, how strong and what colour.</summary>
    public readonly record struct Lamp(Vector3 Position, float Range, float Intensity, Vector3 Color);

    /// <summary>Distance, metres, at which a lamp's light has fallen to half of what it gives right by it.</summary>
    public const float HalfDistance = 4f;
    /// <summary>Half the width of a lamp head, metres, over which its shadows soften.</summary>
    public const float HeadHalf = 0.2f;
    /// <summary>The rays stop this short of the head (it does not collide, but its housing may).</summary>
    private const float ShortOfHead = 0.3f;

    /// <summary>
    /// A surface's light from the lamps: by how squarely it faces each lamp in reach, falling off with distance
    /// (to half at <see cref="HalfDistance"/>) and smoothly to nothing at the lamp's range, times how much of the
    /// lamp's head it sees past what stands on <paramref name="mask"/>'s layers.
    /// </summary>
    public static float Light(IReadOnlyList<Lamp> lamps, Vector3 position, Vector3 normal, int mask)
    {
        Vector3 from = position + normal * 0.04f;
        float total = 0f;
        for (int i = 0; i < lamps.Count; i++)
        {
            var lamp = lamps[i];
            Vector3 to = lamp.Position - from;
            float d2 = to.LengthSquared(), r2 = lamp.Range * lamp.Range;
            if (d2 >= r2 || d2 < 1e-6f) continue;
            float facing = Vector3.Dot(normal, to) / MathF.Sqrt(d2);
            if (facing <= 0f) continue;
            float window = 1f - d2 / r2;
            float light = lamp.Intensity * facing * window * window * HalfDistance * HalfDistance / (HalfDistance * HalfDistance + d2);
            if (light > 0.002f) total += light * Seen(from, lamp.Position, mask);
        }
        return total;
    }

    /// <summary>
    /// The lamps' light on a moving thing at a point, worked out for it as a whole each frame: as on a surface
    /// facing the lamps but for the share an average side of a small thing turns to them
    /// (<see cref="RoundShare"/>), and with no shadows.
    /// </summary>
    public static float Around(IReadOnlyList<Lamp> lamps, Vector3 point)
    {
        float total = 0f;
        for (int i = 0; i < lamps.Count; i++)
        {
            var lamp = lamps[i];
            float d2 = Vector3.DistanceSquared(lamp.Position, point), r2 = lamp.Range * lamp.Range;
            if (d2 >= r2) continue;
            float window = 1f - d2 / r2;
            total += lamp.Intensity * window * window * HalfDistance * HalfDistance / (HalfDistance * HalfDistance + d2);
        }
        return total * RoundShare;
    }

    /// <summary>Share of a lamp's light the sides of a small moving thing get on average.</summary>
    public const float RoundShare = 0.22f;

    /// <summary>
    /// How much of a lamp's head a point sees: rays to four points across the head, so that a post or a rail casts
    /// a soft shadow rather than a hard band a texel wide.
    /// </summary>
    private static float Seen(Vector3 from, Vector3 head, int mask)
    {
        int seen = 0;
        for (int k = 0; k < 4; k++)
        {
            var to = head + new Vector3(k < 2 ? -HeadHalf : HeadHalf, 0f, (k & 1) == 0 ? -HeadHalf : HeadHalf) - from;
            float d = to.Length();
            if (!Physics.Raycast(from, to / d, out _, MathF.Max(d - ShortOfHead, 0f), mask)) seen++;
        }
        return seen * 0.25f;
    }
}
