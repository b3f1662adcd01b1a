namespace Fireline.Engine;

/// <summary>
/// A lamp at its object's position: a pool of light on the level's static shapes within <see cref="range"/> metres,
/// which the host bakes when it merges them (no cost a frame). Moving things are not lit by it, and turning it on or
/// off while the scene is loaded is not seen. The lamps of one scene share one colour: the first one's.
/// </summary>
public sealed class LampLight : Behaviour
{
    public Color color = new(1f, 0.72f, 0.40f);
    /// <summary>Light on a surface facing the lamp from close under it, as a share of the sun's.</summary>
    public float intensity = 1f;
    public float range = 14f;
}
