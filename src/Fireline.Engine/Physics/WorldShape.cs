using System.Numerics;
using System.Runtime.CompilerServices;

namespace Fireline.Engine;

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>
/// A collider's shape placed in the world: an oriented box, a sphere, or a capsule (a segment with a radius).
/// Computed from the transform when needed; static colliders keep theirs in the tree.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    /// <summary>Box and sphere centre.</summary>
    public Vector3 Center;
    /// <summary>Box orientation as unit axes.</summary>
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 HalfExtents;
    /// <summary>Capsule segment ends; a sphere has both at its centre.</summary>
    public Vector3 A, B;
    public float Radius;
    public Vector3 Min, Max;

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        var s = new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            HalfExtents = Vector3.Abs(halfExtents),
        };
        Vector3 h = s.HalfExtents;
        Vector3 e = Vector3.Abs(s.AxisX) * h.X + Vector3.Abs(s.AxisY) * h.Y + Vector3.Abs(s.AxisZ) * h.Z;
        s.Min = center - e;
        s.Max = center + e;
        return s;
    }

    public static WorldShape Sphere(Vector3 center, float radius)
    {
        radius = MathF.Abs(radius);
        return new WorldShape
        {
            Kind = ShapeKind.Sphere, Center = center, A = center, B = center, Radius = radius,
            Min = center - new Vector3(radius), Max = center + new Vector3(radius),
        };
    }

    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius)
    {
        radius = MathF.Abs(radius);
        return new WorldShape
        {
            Kind = ShapeKind.Capsule, Center = (a + b) * 0.5f, A = a, B = b, Radius = radius,
            Min = Vector3.Min(a, b) - new Vector3(radius), Max = Vector3.Max(a, b) + new Vector3(radius),
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ToLocal(Vector3 world)
    {
        Vector3 d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 DirToLocal(Vector3 d) => new(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 DirToWorld(Vector3 l) => AxisX * l.X + AxisY * l.Y + AxisZ * l.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ToWorld(Vector3 l) => Center + DirToWorld(l);
}

/// <summary>
/// Narrow-phase tests on <see cref="WorldShape"/>. Directions are unit vectors. Casts follow the usual engine
/// convention: a shape that already contains the ray origin (or overlaps the cast sphere at its start) is not hit.
/// </summary>
internal static class ShapeMath
{
    private const float Parallel = 1e-12f;

    // ---------------- rays ----------------

    public static bool Raycast(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box:
            {
                Vector3 lo = s.ToLocal(o), ld = s.DirToLocal(d);
                if (InsideBox(lo, s.HalfExtents) || !RayBoxLocal(lo, ld, s.HalfExtents, out t, out var ln) || t > maxDistance)
                {
                    t = 0f; normal = default;
                    return false;
                }
                normal = s.DirToWorld(ln);
                return true;
            }
            default:
            {
                if (SegmentDistanceSq(o, s.A, s.B) <= s.Radius * s.Radius || !RayCapsule(o, d, s.A, s.B, s.Radius, out t) || t > maxDistance)
                {
                    t = 0f; normal = default;
                    return false;
                }
                Vector3 p = o + d * t;
                normal = (p - ClosestOnSegment(p, s.A, s.B)).NormalizedOrZero();
                if (normal == Vector3.Zero) normal = -d;
                return true;
            }
        }
    }

    /// <summary>A sphere of radius r swept from o along d. Reports the centre's travel, the contact point and normal.</summary>
    public static bool SphereCast(in WorldShape s, Vector3 o, float r, Vector3 d, float maxDistance, out float t, out Vector3 point, out Vector3 normal)
    {
        point = default; normal = default; t = 0f;
        if (r <= 0f)
        {
            if (!Raycast(s, o, d, maxDistance, out t, out normal)) return false;
            point = o + d * t;
            return true;
        }
        switch (s.Kind)
        {
            case ShapeKind.Box:
            {
                Vector3 lo = s.ToLocal(o), ld = s.DirToLocal(d), h = s.HalfExtents;
                if (BoxDistanceSqLocal(lo, h) <= r * r) return false;
                if (!RoundedBoxLocal(lo, ld, h, r, out t) || t > maxDistance) return false;
                Vector3 c = lo + ld * t;
                Vector3 q = Vector3.Clamp(c, -h, h);
                Vector3 ln = (c - q).NormalizedOrZero();
                if (ln == Vector3.Zero) ln = -ld;
                point = s.ToWorld(q);
                normal = s.DirToWorld(ln);
                return true;
            }
            default:
            {
                float rr = s.Radius + r;
                if (SegmentDistanceSq(o, s.A, s.B) <= rr * rr) return false;
                if (!RayCapsule(o, d, s.A, s.B, rr, out t) || t > maxDistance) return false;
                Vector3 c = o + d * t;
                Vector3 axisPoint = ClosestOnSegment(c, s.A, s.B);
                normal = (c - axisPoint).NormalizedOrZero();
                if (normal == Vector3.Zero) normal = -d;
                point = axisPoint + normal * s.Radius;
                return true;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool InsideBox(Vector3 p, Vector3 h) =>
        MathF.Abs(p.X) <= h.X && MathF.Abs(p.Y) <= h.Y && MathF.Abs(p.Z) <= h.Z;

    /// <summary>Slab test from outside the box; the normal is that of the face entered.</summary>
    private static bool RayBoxLocal(Vector3 o, Vector3 d, Vector3 h, out float tEnter, out Vector3 normal)
    {
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        tEnter = 0f; normal = default;
        if (!Slab(o.X, d.X, h.X, 0, ref tmin, ref tmax, ref axis)) return false;
        if (!Slab(o.Y, d.Y, h.Y, 1, ref tmin, ref tmax, ref axis)) return false;
        if (!Slab(o.Z, d.Z, h.Z, 2, ref tmin, ref tmax, ref axis)) return false;
        if (tmin > tmax || tmax < 0f || tmin < 0f || axis < 0) return false;
        tEnter = tmin;
        normal = axis switch
        {
            0 => new Vector3(-MathF.Sign(d.X), 0, 0),
            1 => new Vector3(0, -MathF.Sign(d.Y), 0),
            _ => new Vector3(0, 0, -MathF.Sign(d.Z)),
        };
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float o, float d, float h, int axis, ref float tmin, ref float tmax, ref int enterAxis)
    {
        if (MathF.Abs(d) < Parallel) return o >= -h && o <= h;
        float inv = 1f / d;
        float t1 = (-h - o) * inv, t2 = (h - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tmin) { tmin = t1; enterAxis = axis; }
        if (t2 < tmax) tmax = t2;
        return tmin <= tmax;
    }

    /// <summary>
    /// Ray against the box grown by r with rounded edges (the Minkowski sum of box and sphere): the grown box
    /// decides face hits; where the entry lies beyond two or three faces, the edge capsules decide.
    /// </summary>
    private static bool RoundedBoxLocal(Vector3 o, Vector3 d, Vector3 h, float r, out float t)
    {
        Vector3 grown = h + new Vector3(r);
        // Outside the rounded box but inside the grown one means the start lies by an edge or corner.
        if (InsideBox(o, grown)) t = 0f;
        else if (!RayBoxLocal(o, d, grown, out t, out _)) return false;
        Vector3 p = o + d * t;
        const float tol = 1e-5f;
        int sx = p.X > h.X + tol ? 1 : p.X < -h.X - tol ? -1 : 0;
        int sy = p.Y > h.Y + tol ? 1 : p.Y < -h.Y - tol ? -1 : 0;
        int sz = p.Z > h.Z + tol ? 1 : p.Z < -h.Z - tol ? -1 : 0;
        int outside = (sx != 0 ? 1 : 0) + (sy != 0 ? 1 : 0) + (sz != 0 ? 1 : 0);
        if (outside <= 1) return true;

        float best = float.PositiveInfinity;
        if (outside == 2)
        {
            Vector3 a, b;
            if (sx == 0) { a = new(-h.X, sy * h.Y, sz * h.Z); b = new(h.X, sy * h.Y, sz * h.Z); }
            else if (sy == 0) { a = new(sx * h.X, -h.Y, sz * h.Z); b = new(sx * h.X, h.Y, sz * h.Z); }
            else { a = new(sx * h.X, sy * h.Y, -h.Z); b = new(sx * h.X, sy * h.Y, h.Z); }
            if (RayCapsule(o, d, a, b, r, out float te)) best = te;
        }
        else
        {
            var corner = new Vector3(sx * h.X, sy * h.Y, sz * h.Z);
            if (RayCapsule(o, d, corner, new Vector3(-corner.X, corner.Y, corner.Z), r, out float t0) && t0 < best) best = t0;
            if (RayCapsule(o, d, corner, new Vector3(corner.X, -corner.Y, corner.Z), r, out float t1) && t1 < best) best = t1;
            if (RayCapsule(o, d, corner, new Vector3(corner.X, corner.Y, -corner.Z), r, out float t2) && t2 < best) best = t2;
        }
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        return true;
    }

    /// <summary>First entry of a ray from outside into a capsule: the cylinder between the ends, or an end sphere.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        // Solve from a point just outside the capsule's bounding sphere: the quadratics lose digits when the
        // origin is far away compared with the radius.
        Vector3 ba = b - a;
        // Stop a little short of the bounding sphere: a ray through the centre would otherwise start exactly on
        // the surface and rounding could put the entry just behind it.
        float bound = 0.5f * ba.Length() + r;
        float skip = Vector3.Dot((a + b) * 0.5f - o, d) - bound * 1.01f - 1e-3f;
        if (skip > 0f) o += d * skip;
        else skip = 0f;
        if (!RayCapsuleNear(o, d, a, b, r, out t)) return false;
        t += skip;
        return true;
    }

    private static bool RayCapsuleNear(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        t = float.PositiveInfinity;
        Vector3 ba = b - a;
        float baba = Vector3.Dot(ba, ba);
        if (baba > 1e-12f)
        {
            Vector3 oa = o - a;
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = Vector3.Dot(oa, oa);
            float qa = baba - bard * bard;
            if (qa > 1e-9f * baba)
            {
                float qb = baba * rdoa - baoa * bard;
                float qc = baba * oaoa - baoa * baoa - r * r * baba;
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tb = (-qb - MathF.Sqrt(disc)) / qa;
                    float y = baoa + tb * bard;
                    if (tb >= 0f && y > 0f && y < baba) t = tb;
                }
            }
            if (RaySphere(o, d, b, r, out float tc) && tc < t) t = tc;
        }
        if (RaySphere(o, d, a, r, out float ts) && ts < t) t = ts;
        return !float.IsPositiveInfinity(t);
    }

    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0f;
        Vector3 oc = o - c;
        float b = Vector3.Dot(oc, d);
        float cc = Vector3.Dot(oc, oc) - r * r;
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    // ---------------- distances and overlaps ----------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float len2 = Vector3.Dot(ab, ab);
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SegmentDistanceSq(Vector3 p, Vector3 a, Vector3 b) => Vector3.DistanceSquared(p, ClosestOnSegment(p, a, b));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float BoxDistanceSqLocal(Vector3 p, Vector3 h) => Vector3.DistanceSquared(p, Vector3.Clamp(p, -h, h));

    /// <summary>The point of the shape (surface or inside) nearest to p; p itself when inside.</summary>
    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        if (s.Kind == ShapeKind.Box)
        {
            Vector3 l = s.ToLocal(p);
            return s.ToWorld(Vector3.Clamp(l, -s.HalfExtents, s.HalfExtents));
        }
        Vector3 axis = ClosestOnSegment(p, s.A, s.B);
        Vector3 d = p - axis;
        float len = d.Length();
        return len <= s.Radius ? p : axis + d * (s.Radius / len);
    }

    public static bool OverlapsSphere(in WorldShape s, Vector3 c, float r)
    {
        if (s.Kind == ShapeKind.Box) return BoxDistanceSqLocal(s.ToLocal(c), s.HalfExtents) <= r * r;
        float rr = r + s.Radius;
        return SegmentDistanceSq(c, s.A, s.B) <= rr * rr;
    }

    /// <summary>
    /// How far a capsule (segment a–b, radius r) sinks into the shape, and the unit direction that takes it out
    /// (from the shape towards the capsule). False when they do not overlap by more than a hair.
    /// </summary>
    public static bool CapsulePenetration(in WorldShape s, Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth, out Vector3 contact)
    {
        const float hair = 1e-5f;
        if (s.Kind == ShapeKind.Box)
        {
            Vector3 la = s.ToLocal(a), lb = s.ToLocal(b), h = s.HalfExtents;
            Vector3 p = ClosestSegmentPointToBox(la, lb, h);
            Vector3 q = Vector3.Clamp(p, -h, h);
            Vector3 diff = p - q;
            float dist2 = diff.LengthSquared();
            if (dist2 > 1e-12f)
            {
                float dist = MathF.Sqrt(dist2);
                depth = r - dist;
                normal = s.DirToWorld(diff / dist);
                contact = s.ToWorld(q);
                return depth > hair;
            }
            // The axis itself is inside the box: leave through the nearest face.
            float px = h.X - MathF.Abs(p.X), py = h.Y - MathF.Abs(p.Y), pz = h.Z - MathF.Abs(p.Z);
            Vector3 ln;
            float inside;
            if (px <= py && px <= pz) { ln = new Vector3(p.X >= 0 ? 1 : -1, 0, 0); inside = px; }
            else if (py <= pz) { ln = new Vector3(0, p.Y >= 0 ? 1 : -1, 0); inside = py; }
            else { ln = new Vector3(0, 0, p.Z >= 0 ? 1 : -1); inside = pz; }
            normal = s.DirToWorld(ln);
            depth = r + inside;
            contact = s.ToWorld(p + ln * inside);
            return true;
        }
        ClosestSegmentSegment(a, b, s.A, s.B, out Vector3 onMover, out Vector3 onShape);
        Vector3 delta = onMover - onShape;
        float total = r + s.Radius;
        float d2 = delta.LengthSquared();
        if (d2 >= total * total)
        {
            normal = default; depth = 0f; contact = default;
            return false;
        }
        float len = MathF.Sqrt(d2);
        normal = len > 1e-6f ? delta / len : Vector3.UnitY;
        depth = total - len;
        contact = onShape + normal * s.Radius;
        return depth > hair;
    }

    /// <summary>
    /// The point of segment a–b nearest to the box [-h, h]. The distance along the segment is convex, so a
    /// golden-section search finds it; the ends are tried too because resting contacts sit there exactly.
    /// </summary>
    private static Vector3 ClosestSegmentPointToBox(Vector3 a, Vector3 b, Vector3 h)
    {
        Vector3 ab = b - a;
        if (ab.LengthSquared() < 1e-12f) return a;
        const float g = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = BoxDistanceSqLocal(a + ab * x1, h), f2 = BoxDistanceSqLocal(a + ab * x2, h);
        for (int i = 0; i < 30; i++)
        {
            if (f1 < f2)
            {
                hi = x2; x2 = x1; f2 = f1;
                x1 = hi - g * (hi - lo);
                f1 = BoxDistanceSqLocal(a + ab * x1, h);
            }
            else
            {
                lo = x1; x1 = x2; f1 = f2;
                x2 = lo + g * (hi - lo);
                f2 = BoxDistanceSqLocal(a + ab * x2, h);
            }
        }
        Vector3 best = a + ab * ((lo + hi) * 0.5f);
        float fb = BoxDistanceSqLocal(best, h);
        float fa = BoxDistanceSqLocal(a, h);
        if (fa <= fb) { best = a; fb = fa; }
        if (BoxDistanceSqLocal(b, h) < fb) best = b;
        return best;
    }

    /// <summary>Closest points of two segments (Ericson, Real-Time Collision Detection 5.1.9).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        const float eps = 1e-12f;
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= eps && e <= eps) { s = 0f; t = 0f; }
        else if (a <= eps) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }
}
