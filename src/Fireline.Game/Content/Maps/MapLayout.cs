using System.Numerics;
using Fireline.Engine;

namespace Fireline.Game.Content;

/// <summary>What a solid of a map is for; the scene builder picks layers, tags and materials from it.</summary>
public enum SolidKind { Ground, Wall, Building, Cover, Prop, Boundary }

/// <summary>
/// One piece of map geometry in world space. <see cref="Yaw"/> turns it about the vertical axis (positive turns
/// right), <see cref="Pitch"/> tilts it about its own X axis after that (positive tips its +Z end down, as in
/// <see cref="VectorMath.Euler(float,float,float)"/>); only ramps are pitched. <see cref="Roll"/> lays a shape on its
/// side about its own Z axis (a wheel); cylinders otherwise stand upright. <see cref="Surface"/>, when set, is what
/// the solid is made of in place of what its kind and the map suggest (a truck's steel, a sandbag's sand).
/// A solid that <see cref="Glows"/> gives off light of its own colour (a lamp's glass): no light or shadow falls on it.
/// </summary>
public sealed record Solid(
    SolidKind Kind,
    PrimitiveShape Shape,
    Vector3 Center,
    Vector3 Size,
    float Yaw,
    Color Color,
    bool Walkable,
    bool StaticCollision,
    float Pitch = 0f,
    float Roll = 0f,
    SurfaceKind? Surface = null,
    bool Glows = false)
{
    public Quaternion Rotation => VectorMath.Euler(Pitch, Yaw, Roll);

    /// <summary>Whether a world point lies inside the solid grown by the given margins (across and up/down).</summary>
    public bool Contains(Vector3 point, float horizontalMargin = 0f, float verticalMargin = 0f)
    {
        Vector3 local = Vector3.Transform(point - Center, Quaternion.Inverse(Rotation));
        Vector3 half = Size * 0.5f;
        switch (Shape)
        {
            case PrimitiveShape.Box:
                return MathF.Abs(local.X) <= half.X + horizontalMargin
                    && MathF.Abs(local.Z) <= half.Z + horizontalMargin
                    && MathF.Abs(local.Y) <= half.Y + verticalMargin;
            case PrimitiveShape.Cylinder:
            {
                float r = half.X + horizontalMargin;
                return local.X * local.X + local.Z * local.Z <= r * r && MathF.Abs(local.Y) <= half.Y + verticalMargin;
            }
            default:
            {
                float r = half.X + MathF.Max(horizontalMargin, verticalMargin);
                return local.LengthSquared() <= r * r;
            }
        }
    }

    /// <summary>Height of the solid's upper surface above the ground point (x, z), or null when the point is outside it.</summary>
    public float? TopAt(float x, float z)
    {
        const float from = 1000f;
        switch (Shape)
        {
            case PrimitiveShape.Box:
            {
                // Drop a vertical ray onto the (possibly tilted) box in its own frame.
                var inv = Quaternion.Inverse(Rotation);
                Vector3 o = Vector3.Transform(new Vector3(x, from, z) - Center, inv);
                Vector3 d = Vector3.Transform(new Vector3(0, -1, 0), inv);
                Vector3 half = Size * 0.5f;
                float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
                for (int axis = 0; axis < 3; axis++)
                {
                    float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
                    float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
                    float ha = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
                    if (MathF.Abs(da) < 1e-7f)
                    {
                        if (MathF.Abs(oa) > ha) return null;
                        continue;
                    }
                    float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
                    if (t1 > t2) (t1, t2) = (t2, t1);
                    tMin = MathF.Max(tMin, t1);
                    tMax = MathF.Min(tMax, t2);
                    if (tMin > tMax) return null;
                }
                return from - tMin;
            }
            case PrimitiveShape.Cylinder:
            {
                float dx = x - Center.X, dz = z - Center.Z, r = Size.X * 0.5f;
                return dx * dx + dz * dz <= r * r ? Center.Y + Size.Y * 0.5f : null;
            }
            default:
            {
                float dx = x - Center.X, dz = z - Center.Z, r = Size.X * 0.5f;
                float h2 = r * r - dx * dx - dz * dz;
                return h2 >= 0f ? Center.Y + MathF.Sqrt(h2) : null;
            }
        }
    }

    /// <summary>World-space axis-aligned bounds (a loose fit for tilted boxes and spheres).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            Vector3 half = Size * 0.5f;
            if (Shape == PrimitiveShape.Sphere) half = new Vector3(half.X);
            if (Shape == PrimitiveShape.Cylinder) half = new Vector3(half.X, half.Y, half.X);
            var m = Matrix4x4.CreateFromQuaternion(Rotation);
            var ext = new Vector3(
                MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
                MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
                MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
            return (Center - ext, Center + ext);
        }
    }
}

/// <summary>
/// An opening people walk through (a door or a gap in a wall). <see cref="Center"/> is at floor level in the middle
/// of the opening; <see cref="Yaw"/> is the direction one walks through it; <see cref="Depth"/> is the wall's thickness.
/// A gap in a wall with nothing above it has the height <see cref="OpenTop"/>.
/// </summary>
public readonly record struct Doorway(Vector3 Center, float Width, float Height, float Depth, float Yaw)
{
    public const float OpenTop = 10f;
}

/// <summary>A place with a facing: player start, spawn point, watch post. Yaw in degrees, 0 faces +Z.</summary>
public readonly record struct MapPoint(Vector3 Position, float Yaw)
{
    public Quaternion Rotation => VectorMath.Euler(0f, Yaw, 0f);
    public Vector3 Forward => new(MathF.Sin(Yaw * Mathf.Deg2Rad), 0f, MathF.Cos(Yaw * Mathf.Deg2Rad));
}

/// <summary>A patrol route: waypoints walked in order, then back (the soldiers' waypoint group).</summary>
public sealed record WaypointRoute(string Name, IReadOnlyList<Vector3> Points);

/// <summary>Sky, sun, ambient light and fog of a map.</summary>
/// <param name="SunDirection">Unit direction the sunlight travels (from the sun towards the ground).</param>
/// <param name="FogStart">Distance in metres where fog begins.</param>
/// <param name="FogEnd">Distance in metres where fog hides everything.</param>
/// <param name="CloudCover">Share of the sky under cloud, 0 clear .. 1 overcast.</param>
/// <param name="LampStrength">How strongly the map's lamps light the ground and walls round them (0 leaves them off).</param>
/// <param name="LampColor">The lamps' light; a warm sodium tone when not given.</param>
public sealed record MapLighting(
    Color SkyTop,
    Color SkyHorizon,
    Vector3 SunDirection,
    Color SunColor,
    Color Ambient,
    Color FogColor,
    float FogStart,
    float FogEnd,
    Color GroundColor,
    float CloudCover = 0.3f,
    float LampStrength = 0f,
    Color? LampColor = null);

/// <summary>
/// One mission map as plain data: the solids to build, the look, and the points the mission scene places its
/// player starts, enemy spawns, patrol routes and watch posts on. The playable area is the XZ rectangle inside the
/// boundary walls; the ground's top is y = 0.
/// </summary>
public sealed record MapLayout(
    int Mode,
    string Name,
    Vector2 PlayableMin,
    Vector2 PlayableMax,
    MapLighting Lighting,
    IReadOnlyList<Solid> Solids,
    IReadOnlyList<Doorway> Doorways,
    IReadOnlyList<MapPoint> PlayerStarts,
    IReadOnlyList<MapPoint> SpawnPoints,
    IReadOnlyList<WaypointRoute> WaypointGroups,
    IReadOnlyList<MapPoint> WatchPosts)
{
    /// <summary>Where the map's health packs lie (on the ground, or on a walkable top).</summary>
    public IReadOnlyList<Vector3> HealthPacks { get; init; } = Array.Empty<Vector3>();

    /// <summary>Where the map's lamps give their light from (just under each lamp head).</summary>
    public IReadOnlyList<Vector3> Lamps { get; init; } = Array.Empty<Vector3>();

    public bool InPlayableArea(Vector3 p) =>
        p.X >= PlayableMin.X && p.X <= PlayableMax.X && p.Z >= PlayableMin.Y && p.Z <= PlayableMax.Y;

    /// <summary>
    /// Height of the highest walkable surface at (x, z) that is not above <paramref name="maxHeight"/>, or null when
    /// nothing walkable is there.
    /// </summary>
    public float? SurfaceHeightAt(float x, float z, float maxHeight = float.PositiveInfinity)
    {
        float? best = null;
        foreach (var s in Solids)
        {
            if (!s.Walkable) continue;
            float? top = s.TopAt(x, z);
            if (top is float t && t <= maxHeight && (best is null || t > best)) best = t;
        }
        return best;
    }
}
