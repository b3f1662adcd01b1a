using System.Numerics;

namespace Fireline.Engine;

/// <summary>
/// A collision shape on a scene object. It takes part in queries while it is enabled and its object is active:
/// OnEnable adds it to the physics world, OnDisable (also on deactivation and destroy) takes it out.
/// The world shape follows the transform (position, rotation, lossy scale).
/// <para>
/// Colliders marked <see cref="isStatic"/> (level geometry) live in a bounding-volume tree that is rebuilt when the
/// static set changes; moving one afterwards needs <see cref="PhysicsWorld.InvalidateStatic"/>. Other colliders
/// are dynamic: they are read at their current place by every query.
/// </para>
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger is skipped by queries unless they ask for triggers, and never blocks a mover.</summary>
    public bool isTrigger;

    private bool _isStatic;

    [NoClone] internal PhysicsWorld? World;
    [NoClone] internal int Slot = -1;
    [NoClone] internal bool InStaticSet;
    [NoClone] internal HashSet<Collider>? IgnoredWith;
    /// <summary>Goes up when a size or offset of the shape is set (its transform has a version of its own).</summary>
    [NoClone] internal int ShapeVersion;

    /// <summary>Called by the shape's setters; the physics world's cached shapes compare versions to notice it.</summary>
    protected void ShapeChanged()
    {
        ShapeVersion++;
        Transform.Changes++;
    }

    /// <summary>Level geometry that does not move; set by scene builders before the object is first taken in.</summary>
    public bool isStatic
    {
        get => _isStatic;
        set
        {
            if (_isStatic == value) return;
            var world = World;
            world?.Unregister(this);
            _isStatic = value;
            world?.Register(this);
        }
    }

    /// <summary>World-space bounding box of the shape.</summary>
    public Bounds bounds
    {
        get
        {
            GetWorldShape(out var s);
            return Bounds.FromMinMax(s.Min, s.Max);
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/>; the position itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        GetWorldShape(out var s);
        return ShapeMath.ClosestPoint(s, position);
    }

    /// <summary>A ray against this collider alone (ignores layers and its trigger flag).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        GetWorldShape(out var s);
        if (ray.direction == Vector3.Zero || !ShapeMath.Raycast(s, ray.origin, ray.direction, maxDistance, out float t, out var n)) return false;
        hit = new RaycastHit { point = ray.origin + ray.direction * t, normal = n, distance = t, collider = this };
        return true;
    }

    internal abstract void GetWorldShape(out WorldShape shape);

    protected internal override void OnEnable() => Engine.Current.Physics.Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);

    protected internal override void OnDestroy() => PhysicsWorld.ForgetIgnoredPairs(this);

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

/// <summary>An oriented box: <see cref="center"/> and <see cref="size"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override void GetWorldShape(out WorldShape shape)
    {
        var t = transform;
        Vector3 scale = t.lossyScale;
        shape = WorldShape.Box(t.TransformPoint(center), t.rotation, size * scale * 0.5f);
    }

    /// <summary>World centre, rotation and half extents, for code that rebuilds the level from its boxes.</summary>
    public void GetWorldBox(out Vector3 worldCenter, out Quaternion worldRotation, out Vector3 halfExtents)
    {
        var t = transform;
        worldCenter = t.TransformPoint(center);
        worldRotation = t.rotation;
        halfExtents = Vector3.Abs(size * t.lossyScale * 0.5f);
    }
}

/// <summary>A sphere; the radius grows with the largest axis of the lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override void GetWorldShape(out WorldShape shape)
    {
        var t = transform;
        Vector3 s = t.lossyScale;
        shape = WorldShape.Sphere(t.TransformPoint(center), radius * MathF.Max(MaxAbs(s.X, s.Y), MathF.Abs(s.Z)));
    }
}

/// <summary>
/// A capsule along a local axis (<see cref="direction"/> 0 = X, 1 = Y, 2 = Z); <see cref="height"/> is the whole
/// length including both caps. The radius grows with the larger of the two other scale axes.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float height { get => _height; set { _height = value; ShapeChanged(); } }
    public int direction { get => _direction; set { _direction = value; ShapeChanged(); } }

    internal override void GetWorldShape(out WorldShape shape)
    {
        var t = transform;
        Vector3 s = t.lossyScale;
        Vector3 axis;
        float along, across;
        switch (direction)
        {
            case 0: axis = Vector3.UnitX; along = MathF.Abs(s.X); across = MaxAbs(s.Y, s.Z); break;
            case 2: axis = Vector3.UnitZ; along = MathF.Abs(s.Z); across = MaxAbs(s.X, s.Y); break;
            default: axis = Vector3.UnitY; along = MathF.Abs(s.Y); across = MaxAbs(s.X, s.Z); break;
        }
        float r = MathF.Abs(radius) * across;
        float half = MathF.Max(0f, height * along * 0.5f - r);
        Vector3 c = t.TransformPoint(center);
        Vector3 w = Vector3.Transform(axis, t.rotation) * half;
        shape = WorldShape.Capsule(c - w, c + w, r);
    }
}
