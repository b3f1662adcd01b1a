/*
 * Gives the physics tests short helpers that create a GameObject with one collider, plus
 * comparisons with a tolerance. A helper sets the transform and the collider's fields but does not
 * step the engine, so a test can still change the collider before its first Step takes it in.
 */
using System.Numerics;

namespace Fireline.Engine.Tests.Physics;

/// <summary>An engine with helpers that place colliders; call <see cref="EngineTest.Step"/> to take them in.</summary>
public abstract class PhysicsTest : EngineTest
{
    protected PhysicsWorld World => Engine.Physics;

    /// <summary>
    /// Static unless told otherwise, while Sphere and Capsule are dynamic by default. The size
    /// holds full edge lengths, not half extents.
    /// </summary>
    protected BoxCollider Box(Vector3 position, Vector3 size, bool isStatic = true, Quaternion? rotation = null, int layer = 0, string name = "box")
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        if (rotation.HasValue) go.transform.rotation = rotation.Value;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isStatic = isStatic;
        return box;
    }

    protected SphereCollider Sphere(Vector3 position, float radius, bool isStatic = false, int layer = 0, string name = "sphere")
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var s = go.AddComponent<SphereCollider>();
        s.radius = radius;
        s.isStatic = isStatic;
        return s;
    }

    /// <summary>
    /// The height includes both round caps. Direction picks the long axis: 0 for X, 1 for Y, 2 for
    /// Z.
    /// </summary>
    protected CapsuleCollider Capsule(Vector3 position, float radius, float height, int direction = 1, bool isStatic = false, int layer = 0, string name = "capsule")
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
        c.direction = direction;
        c.isStatic = isStatic;
        return c;
    }

    /// <summary>
    /// The difference may equal the tolerance. A NaN fails, because every comparison with it is
    /// false.
    /// </summary>
    protected static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
