namespace Fireline.Game.Menus;

/// <summary>A showroom gun's display record: the name shown and its per-stat figures, which the stat bars show against the best gun's.</summary>
public sealed class GunSpecs
{
    public string gunName = "";
    public float[] gunSpecs = Array.Empty<float>();
}
