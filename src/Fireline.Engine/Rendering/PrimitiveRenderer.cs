namespace Fireline.Engine;

/// <summary>
/// The unit shapes the host can draw. Each is centred on its object's origin and sized by the transform's
/// world matrix (scale = size in metres): Box is 1 m on every side, Sphere and Cylinder are 1 m across and
/// 1 m tall, Plane is 1 m by 1 m in X and Z facing +Y. Capsule is 1 m across and 2 m tall, like the kit's
/// capsule colliders, so a soldier-sized capsule keeps round ends at uniform XZ scale.
/// </summary>
public enum PrimitiveShape { Box, Sphere, Cylinder, Capsule, Plane }

/// <summary>
/// The fine pattern a host may lay over a lit surface, by what it is made of: an even grain (sand, concrete, snow,
/// paint), the ribs of corrugated sheet metal, wooden boards, or snow lying in drifts the wind has shaped (an even
/// grain up close, with the drifts' relief in its light).
/// </summary>
public enum SurfacePattern { Grain, Ribbed, Boards, Drifts }

/// <summary>Draws one unit shape in one colour at its object's transform.</summary>
public sealed class PrimitiveRenderer : Component
{
    public PrimitiveShape shape = PrimitiveShape.Box;
    public Color color = Color.White;
    /// <summary>Full colour, no light and no fog: muzzle flashes, tracers, sky domes.</summary>
    public bool unlit;
    public bool enabled = true;
    /// <summary>
    /// Level geometry: it never moves, resizes or changes colour while its scene is loaded, so the host may merge it
    /// with the other static shapes into a few large meshes. Turning it off or destroying it is seen (the merge is
    /// made again); moving it is not.
    /// </summary>
    public bool isStatic;
    /// <summary>The surface's fine pattern (see <see cref="SurfacePattern"/>).</summary>
    public SurfacePattern pattern = SurfacePattern.Grain;
}
