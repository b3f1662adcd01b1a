using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;

namespace Fireline.Game.Effects;

/// <summary>
/// What a map solid is made of, on the solid's collider object, so that a round or a boot that meets the collider
/// knows which sound and which mark to leave. Soldiers' bodies carry none: the "Flesh" tag says what they are.
/// </summary>
public sealed class SurfaceMaterial : Component
{
    public const string FleshTag = "Flesh";
    /// <summary>Layers a footstep looks down at: Default, Wall and Ground.</summary>
    public const int StepMask = (1 << 0) | (1 << 10) | (1 << 20);

    public SurfaceKind kind;

    /// <summary>The surface of whatever a ray met; anything unmarked counts as <paramref name="fallback"/>.</summary>
    public static SurfaceKind Of(Collider? collider, SurfaceKind fallback = SurfaceKind.Concrete)
    {
        if (collider == null) return fallback;
        var go = collider.gameObject;
        if (go.CompareTag(FleshTag)) return SurfaceKind.Flesh;
        var mark = go.GetComponent<SurfaceMaterial>();
        return mark != null ? mark.kind : fallback;
    }

    /// <summary>The surface under a point at the feet (looked for up to a metre and a half down).</summary>
    public static bool TryUnder(Vector3 feet, out SurfaceKind kind)
    {
        kind = SurfaceKind.Concrete;
        if (!Physics.Raycast(feet + new Vector3(0f, 0.4f, 0f), -Vector3.UnitY, out var hit, 1.9f, StepMask)) return false;
        kind = Of(hit.collider);
        return true;
    }
}
