using System.Numerics;

namespace Fireline.Engine;

/// <summary>
/// One solid box of static geometry for the navigation baker: ground slabs, buildings, walls, crates, and ramps as
/// tilted boxes. The box is solid, so whatever lies inside it is never walkable; only its up-facing faces are.
/// </summary>
public readonly record struct NavSourceBox(Vector3 Center, Vector3 HalfExtents, Quaternion Rotation)
{
    public NavSourceBox(Vector3 center, Vector3 halfExtents) : this(center, halfExtents, Quaternion.Identity) { }

    /// <summary>The box from its two opposite corners, not rotated.</summary>
    public static NavSourceBox FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f, Quaternion.Identity);
}

/// <summary>How the walkable area is baked. Lengths in metres, angles in degrees.</summary>
public sealed class NavBakeSettings
{
    /// <summary>Walkable area keeps at least this far from walls and drops; agents are not eroded one by one.</summary>
    public float AgentRadius = 0.4f;
    /// <summary>Smallest clearance above a walkable surface.</summary>
    public float AgentHeight = 1.8f;
    /// <summary>Largest height difference an agent steps up or down between neighbouring cells.</summary>
    public float MaxStepHeight = 0.4f;
    /// <summary>Steepest walkable face.</summary>
    public float MaxSlopeDegrees = 45f;
    /// <summary>Horizontal cell size of the heightfield; the mesh follows walls to within one cell.</summary>
    public float CellSize = 0.25f;
    /// <summary>Vertical resolution of the heightfield.</summary>
    public float CellHeight = 0.1f;
    /// <summary>Longest side of one walkable polygon, in cells (bigger polygons: fewer nodes, rougher path costs).</summary>
    public int MaxPolygonCells = 48;
    /// <summary>Area to bake. When <see cref="BoundsMin"/> equals <see cref="BoundsMax"/> the sources' own bounds are used.</summary>
    public Vector3 BoundsMin;
    public Vector3 BoundsMax;

    /// <summary>A grid bigger than this many columns is baked with a coarser cell instead of exhausting memory.</summary>
    public const long MaxColumns = 16L * 1024 * 1024;

    public NavBakeSettings Clone() => (NavBakeSettings)MemberwiseClone();
}
