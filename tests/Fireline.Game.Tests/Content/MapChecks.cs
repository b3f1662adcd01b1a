using System.Numerics;
using Fireline.Game.Content;

namespace Fireline.Game.Tests.Content;

/// <summary>Geometric checks of a map, each returning readable problems so a failing test says where to look.</summary>
internal static class MapChecks
{
    public const float Clearance = 0.6f;
    public const float AgentRadius = 0.4f;
    public const float BodyHeight = 1.8f;
    public const float EyeHeight = 1.6f;

    /// <summary>Standing at <paramref name="p"/>: on a walkable surface, in bounds, body column clear by the margin.</summary>
    public static string? PointProblem(MapLayout map, Vector3 p, float margin)
    {
        var min = map.PlayableMin + new Vector2(margin);
        var max = map.PlayableMax - new Vector2(margin);
        if (p.X < min.X || p.X > max.X || p.Z < min.Y || p.Z > max.Y) return $"{p} is outside the playable area";
        float? surface = map.SurfaceHeightAt(p.X, p.Z, p.Y + 0.05f);
        if (surface is not float s || MathF.Abs(s - p.Y) > 0.02f) return $"{p} is not on a walkable surface (surface {surface})";
        var solid = BlockingSolid(map, p, margin);
        return solid is null ? null : $"{p} is within {margin} m of {solid.Kind} {solid.Shape} at {solid.Center} size {solid.Size}";
    }

    public static Solid? BlockingSolid(MapLayout map, Vector3 p, float margin)
    {
        foreach (var solid in map.Solids)
        {
            if (!solid.StaticCollision) continue;
            for (float y = 0.05f; y <= BodyHeight + 1e-3f; y += 0.1f)
                if (solid.Contains(p + new Vector3(0, y, 0), margin)) return solid;
        }
        return null;
    }

    /// <summary>Problems walking straight from a to b on one level with an agent of the given radius.</summary>
    public static string? SegmentProblem(MapLayout map, Vector3 a, Vector3 b)
    {
        if (MathF.Abs(a.Y - b.Y) > 0.02f) return $"{a} and {b} are on different levels";
        float length = Vector3.Distance(a, b);
        int steps = Math.Max(1, (int)MathF.Ceiling(length / 0.25f));
        for (int i = 0; i <= steps; i++)
        {
            var p = Vector3.Lerp(a, b, i / (float)steps);
            var problem = PointProblem(map, p, AgentRadius);
            if (problem != null) return $"segment {a} -> {b}: {problem}";
        }
        return null;
    }

    /// <summary>Whether the straight line between the two points passes through a colliding solid.</summary>
    public static bool LineBlocked(MapLayout map, Vector3 a, Vector3 b)
    {
        float length = Vector3.Distance(a, b);
        int steps = Math.Max(1, (int)MathF.Ceiling(length / 0.2f));
        for (int i = 1; i < steps; i++)
        {
            var p = Vector3.Lerp(a, b, i / (float)steps);
            foreach (var solid in map.Solids)
                if (solid.StaticCollision && solid.Kind != SolidKind.Ground && solid.Contains(p)) return true;
        }
        return false;
    }

    /// <summary>The box of the opening, plus a metre of approach on each side, is free of colliding solids.</summary>
    public static string? DoorwayProblem(MapLayout map, Doorway door)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, door.Yaw * MathF.PI / 180f);
        float halfWidth = door.Width / 2 - 0.05f, halfDepth = door.Depth / 2 + 1f;
        for (float u = -halfWidth; u <= halfWidth + 1e-3f; u += halfWidth / 4)
        for (float d = -halfDepth; d <= halfDepth + 1e-3f; d += 0.25f)
        for (float y = 0.05f; y <= MathF.Min(door.Height, 3f) - 0.05f + 1e-3f; y += 0.25f)
        {
            var p = door.Center + Vector3.Transform(new Vector3(u, 0, d), rot) + new Vector3(0, y, 0);
            foreach (var solid in map.Solids)
                if (solid.StaticCollision && solid.Contains(p))
                    return $"doorway at {door.Center}: {p} is inside {solid.Kind} at {solid.Center} size {solid.Size}";
        }
        return null;
    }

    /// <summary>The middle of the upper edge of a ramp's walking surface.</summary>
    public static Vector3 RampTop(Solid ramp)
    {
        var r = ramp.Rotation;
        return ramp.Center + Vector3.Transform(new Vector3(0, ramp.Size.Y / 2, ramp.Size.Z / 2), r);
    }

    public static Vector3 RampFoot(Solid ramp)
    {
        var r = ramp.Rotation;
        return ramp.Center + Vector3.Transform(new Vector3(0, ramp.Size.Y / 2, -ramp.Size.Z / 2), r);
    }
}
