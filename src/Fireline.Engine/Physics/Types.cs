using System.Numerics;

namespace Fireline.Engine;

/// <summary>What a ray or sphere cast found: the contact point, the surface normal there and the travel to it.</summary>
public struct RaycastHit
{
    /// <summary>Contact point on the collider's surface, in world space.</summary>
    public Vector3 point;
    /// <summary>Unit surface normal at <see cref="point"/>, pointing away from the collider.</summary>
    public Vector3 normal;
    /// <summary>Distance travelled along the cast (for a sphere cast, by the sphere's centre).</summary>
    public float distance;
    public Collider collider;

    public readonly Transform transform => collider.transform;
}

/// <summary>Which parts of a <see cref="CharacterController"/>'s capsule touched something during a move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public readonly bool Contains(Vector3 p)
    {
        Vector3 d = Vector3.Abs(p - center);
        return d.X <= extents.X && d.Y <= extents.Y && d.Z <= extents.Z;
    }

    public readonly bool Intersects(Bounds other)
    {
        Vector3 d = Vector3.Abs(other.center - center);
        Vector3 e = extents + other.extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    public void Encapsulate(Vector3 p)
    {
        Vector3 lo = Vector3.Min(min, p), hi = Vector3.Max(max, p);
        center = (lo + hi) * 0.5f;
        extents = (hi - lo) * 0.5f;
    }

    public void Expand(float amount) => extents += new Vector3(amount * 0.5f);

    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
