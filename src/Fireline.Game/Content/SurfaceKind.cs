using SurfacePattern = Fireline.Engine.SurfacePattern;

namespace Fireline.Game.Content;

/// <summary>What a surface is made of, for the sound and the mark a round or a boot leaves on it.</summary>
public enum SurfaceKind { Concrete, Sand, Metal, Wood, Snow, Flesh }

/// <summary>Which surface each solid of a map is.</summary>
public static class Surfaces
{
    /// <summary>
    /// A map solid's surface: the ground is the map's own (sand, quay concrete, snow); crates and foliage are wood;
    /// barrels, tanks and bollards metal; the harbour's containers and sheds are steel; every other wall is
    /// masonry. A solid that says what it is made of is that.
    /// </summary>
    public static SurfaceKind Of(Solid solid, int mode) => solid.Surface ?? solid.Kind switch
    {
        SolidKind.Ground => GroundOf(mode),
        SolidKind.Cover => solid.Shape == PrimitiveShape.Cylinder ? SurfaceKind.Metal : SurfaceKind.Wood,
        SolidKind.Prop => solid.Shape switch
        {
            PrimitiveShape.Cylinder => SurfaceKind.Metal,
            PrimitiveShape.Sphere => SurfaceKind.Wood,
            _ => mode == 2 ? SurfaceKind.Wood : mode == 1 ? SurfaceKind.Metal : SurfaceKind.Wood,
        },
        SolidKind.Wall or SolidKind.Building when mode == 1 => SurfaceKind.Metal,
        _ => SurfaceKind.Concrete,
    };

    /// <summary>
    /// How a surface looks up close: the steel walls and buildings (containers, sheds) are ribbed sheet metal,
    /// wooden boxes are boards, snow on the ground lies in drifts; painted steel props (vehicles, posts), round things
    /// and everything else keep an even grain (a pattern laid on a plane would break up on a curve).
    /// </summary>
    public static SurfacePattern PatternOf(SurfaceKind kind, SolidKind solidKind, PrimitiveShape shape) => shape != PrimitiveShape.Box
        ? SurfacePattern.Grain
        : kind switch
        {
            SurfaceKind.Metal when solidKind is SolidKind.Wall or SolidKind.Building or SolidKind.Boundary => SurfacePattern.Ribbed,
            SurfaceKind.Wood => SurfacePattern.Boards,
            SurfaceKind.Snow when solidKind == SolidKind.Ground => SurfacePattern.Drifts,
            _ => SurfacePattern.Grain,
        };

    public static SurfaceKind GroundOf(int mode) => mode switch
    {
        1 => SurfaceKind.Concrete,
        2 => SurfaceKind.Snow,
        _ => SurfaceKind.Sand,
    };
}
