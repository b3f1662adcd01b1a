/*
 * Checks ray and line queries against the physics world: hit distance and normal for each shape,
 * filtering by layer and trigger, the forms that return all hits, and how soon changes to
 * colliders show up. Most tests place colliders along +Z, call Step once to take them in, and cast
 * from the origin, so an expected distance is the centre's z minus the half depth or radius. Where
 * a test changes something after that and casts without another Step, the missing Step is part of
 * what it checks.
 */
using System.Numerics;
using Phys = Fireline.Engine.Physics;

namespace Fireline.Engine.Tests.Physics;

public class RaycastTests : PhysicsTest
{
    private static readonly Vector3 Fwd = Vector3.UnitZ;

    /// <summary>
    /// Shapes are centred at z = 10. At y = 0.6 the unit sphere's surface is sqrt(1 - 0.36) = 0.8
    /// before its centre, which gives 9.2. The capsule along X has a core reaching x = 1, so a ray
    /// at 1.2 meets the cap 0.2 off its centre: sqrt(0.25 - 0.04) = sqrt(0.21). The box turned by
    /// 45 degrees has its edge sqrt(2) before the centre, and its face recedes by another 0.3 at x
    /// = 0.3.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector3> ShapeCases => new()
    {
        // shape, ray origin (cast along +Z), expected distance, expected normal
        { "box", new Vector3(0, 0, 0), 9f, new Vector3(0, 0, -1) },
        { "box", new Vector3(0.99f, -0.99f, 0), 9f, new Vector3(0, 0, -1) },
        { "sphere", new Vector3(0, 0, 0), 9f, new Vector3(0, 0, -1) },
        { "sphere", new Vector3(0, 0.6f, 0), 10f - 0.8f, new Vector3(0, 0.6f, -0.8f) },
        { "capsuleY", new Vector3(0, 0, 0), 9.5f, new Vector3(0, 0, -1) },
        { "capsuleY", new Vector3(0, 0.8f, 0), 9.6f, new Vector3(0, 0.6f, -0.8f) },
        { "capsuleX", new Vector3(1.2f, 0, 0), 10f - MathF.Sqrt(0.21f), new Vector3(0.4f, 0, -MathF.Sqrt(0.21f) * 2f) },
        { "rotatedBox", new Vector3(0.3f, 0, 0), 10.3f - MathF.Sqrt(2f), Vector3.Normalize(new Vector3(1, 0, -1)) },
        { "scaledBox", new Vector3(0, 1.9f, 0), 7f, new Vector3(0, 0, -1) },
        { "parentScaledBox", new Vector3(0, 0, 0), 9f, new Vector3(0, 0, -1) },
        { "scaledSphere", new Vector3(0, 0, 0), 8.5f, new Vector3(0, 0, -1) },
    };

    /// <summary>
    /// Builds the collider for a kind named in the test data and leaves the Step to the caller. An
    /// unknown kind throws, so a typing error in the data cannot pass as a miss.
    /// </summary>
    private Collider MakeShape(string kind)
    {
        var at = new Vector3(0, 0, 10);
        switch (kind)
        {
            case "box": return Box(at, new Vector3(2, 2, 2));
            case "sphere": return Sphere(at, 1f);
            case "capsuleY": return Capsule(at, 0.5f, 2f, direction: 1);
            case "capsuleX": return Capsule(at, 0.5f, 3f, direction: 0);
            case "rotatedBox": return Box(at, new Vector3(2, 2, 2), rotation: VectorMath.Euler(0, 45, 0));
            case "scaledBox":
            {
                var b = Box(at, Vector3.One);
                // The unit cube becomes 2 x 4 x 6, so its front face is at 10 - 3 = 7 and a ray at
                // y = 1.9 still hits.
                b.transform.localScale = new Vector3(2, 4, 6);
                return b;
            }
            case "parentScaledBox":
            {
                var parent = new GameObject("parent");
                parent.transform.localScale = new Vector3(2, 2, 2);
                var b = Box(Vector3.Zero, Vector3.One);
                b.transform.SetParent(parent.transform, worldPositionStays: false);
                // The parent's scale of 2 applies to the offset as well as the size: the centre
                // lands at z = 10 and the half depth is 1.
                b.transform.localPosition = new Vector3(0, 0, 5);
                return b;
            }
            case "scaledSphere":
            {
                var s = Sphere(at, 0.5f);
                // A sphere stays round under uneven scale and takes the largest axis: 0.5 * 3 =
                // 1.5, hence the expected distance of 8.5.
                s.transform.localScale = new Vector3(1, 3, 1);
                return s;
            }
        }
        throw new ArgumentException(kind);
    }

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void RayHitsEachShapeAtItsSurface(string kind, Vector3 origin, float distance, Vector3 normal)
    {
        var shape = MakeShape(kind);
        Step();

        Assert.True(Phys.Raycast(origin, Fwd, out var hit, 100f));
        Assert.Same(shape, hit.collider);
        Near(distance, hit.distance, 1e-3f);
        Near(Vector3.Normalize(normal), hit.normal, 1e-3f);
        Near(origin + Fwd * distance, hit.point, 1e-3f);
        // The hit reports the transform of the collider it struck.
        Assert.Same(shape.transform, hit.transform);
    }

    /// <summary>
    /// Each offset is 1 cm outside the shape's half width, which catches bounds that are too
    /// generous.
    /// </summary>
    [Theory]
    [InlineData("box", 1.01f)]
    [InlineData("sphere", 1.01f)]
    [InlineData("capsuleY", 0.51f)]
    [InlineData("scaledBox", 1.01f)]
    public void RayJustBesideAShapeMisses(string kind, float offset)
    {
        MakeShape(kind);
        Step();
        // The scaled box is 2 m high from its centre, so its ray is also moved just above the top.
        Assert.False(Phys.Raycast(new Vector3(offset, kind == "scaledBox" ? 2.02f : 0f, 0), Fwd, out _, 100f));
    }

    [Theory]
    [InlineData(0.12f, 5f)]
    [InlineData(0.3f, 40f)]
    [InlineData(0.5f, 150f)]
    public void RayStraightThroughASpheresCentreHitsIt(float radius, float distance)
    {
        // A head shot aimed dead centre: the ray's start must not land exactly on the surface and slip past it.
        var head = Sphere(new Vector3(0.37f, 1.63f, distance), radius);
        Step();
        var origin = new Vector3(0.37f, 1.63f, 0);
        Assert.True(Phys.Raycast(origin, Fwd, out var hit, 200f));
        Assert.Same(head, hit.collider);
        Near(distance - radius, hit.distance, 1e-3f);
    }

    /// <summary>
    /// The origin lies inside both the box and the sphere, whose centre is only 0.5 away with a
    /// radius of 1.
    /// </summary>
    [Fact]
    public void RayStartingInsideAShapeDoesNotHitIt()
    {
        // Documented convention: a collider that contains the origin is skipped, entry and exit alike.
        Box(Vector3.Zero, new Vector3(2, 2, 2), name: "around");
        Sphere(new Vector3(0, 0, 0.5f), 1f, name: "aroundToo");
        var far = Box(new Vector3(0, 0, 10), new Vector3(2, 2, 2), name: "far");
        Step();

        Assert.True(Phys.Raycast(Vector3.Zero, Fwd, out var hit, 100f));
        Assert.Same(far, hit.collider);
        var all = Phys.RaycastAll(Vector3.Zero, Fwd, 100f);
        Assert.Single(all);
        Assert.Same(far, all[0].collider);
    }

    [Fact]
    public void NearestHitWinsAmongManyStaticAndDynamic()
    {
        // A fixed seed keeps the shuffle repeatable, and the shuffle keeps creation order from
        // matching distance order.
        var rng = new System.Random(7);
        var order = Enumerable.Range(0, 30).OrderBy(_ => rng.Next()).ToArray();
        foreach (int i in order) Box(new Vector3(0, 0, 20 + i * 3), new Vector3(1, 1, 1), name: $"b{i}");
        // Dynamic and closer than the first static box at z = 20, so the query has to compare both
        // groups.
        var near = Sphere(new Vector3(0.2f, 0, 12), 0.5f);
        Step();

        Assert.True(Phys.Raycast(Vector3.Zero, Fwd, out var hit));
        Assert.Same(near, hit.collider);

        // Moved behind most of the boxes with no Step; the nearest is now b0, whose face is at 20
        // - 0.5 = 19.5.
        near.transform.position = new Vector3(0, 0, 100);
        Assert.True(Phys.Raycast(Vector3.Zero, Fwd, out hit));
        Assert.Equal("b0", hit.collider.name);
        Near(19.5f, hit.distance);
    }

    /// <summary>
    /// The face is exactly 9 m away, so a limit of 9 must still count as a hit.
    /// </summary>
    [Theory]
    [InlineData(8.99f, false)]
    [InlineData(9f, true)]
    [InlineData(200f, true)]
    public void MaxDistanceIsInclusive(float maxDistance, bool expected)
    {
        Box(new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        Step();
        Assert.Equal(expected, Phys.Raycast(Vector3.Zero, Fwd, out _, maxDistance));
    }

    [Fact]
    public void LayerMasksSelectWhatARaySees()
    {
        int wall = LayerMask.NameToLayer("Wall");
        var onWall = Box(new Vector3(0, 0, 5), Vector3.One, layer: wall, name: "wall");
        var ignored = Box(new Vector3(0, 0, 3), Vector3.One, layer: 2, name: "ignored");
        var behind = Box(new Vector3(0, 0, 9), Vector3.One, name: "default");
        Step();

        // With no mask given, layer 2 is left out, so the ray passes the nearer box at z = 3 and
        // reports the wall.
        Assert.True(Phys.Raycast(Vector3.Zero, Fwd, out var hit));
        Assert.Same(onWall, hit.collider);
        Assert.True(Phys.Raycast(Vector3.Zero, Fwd, out hit, 100f, LayerMask.GetMask("Default")));
        Assert.Same(behind, hit.collider);
        Assert.True(Phys.Raycast(Vector3.Zero, Fwd, out hit, 100f, Phys.AllLayers));
        Assert.Same(ignored, hit.collider);
        Assert.False(Phys.Raycast(Vector3.Zero, Fwd, out _, 100f, LayerMask.GetMask("NPC", "Player")));
    }

    /// <summary>
    /// The trigger stands in front of the solid box, so a query that wrongly counted it would
    /// return it first.
    /// </summary>
    [Fact]
    public void TriggersAreSkippedUnlessAsked()
    {
        var trigger = Box(new Vector3(0, 0, 3), Vector3.One, isStatic: false, name: "trigger");
        trigger.isTrigger = true;
        var solid = Box(new Vector3(0, 0, 6), Vector3.One, name: "solid");
        Step();

        Assert.True(Phys.Raycast(Vector3.Zero, Fwd, out var hit));
        Assert.Same(solid, hit.collider);
        Assert.True(Phys.Raycast(Vector3.Zero, Fwd, out hit, includeTriggers: true));
        Assert.Same(trigger, hit.collider);
        Assert.Single(Phys.RaycastAll(Vector3.Zero, Fwd));
        Assert.Equal(2, Phys.RaycastAll(Vector3.Zero, Fwd, includeTriggers: true).Length);
    }

    [Fact]
    public void AllHitsHoldEveryColliderOnTheRayStaticOnesFirst()
    {
        var expected = new List<Collider>();
        for (int i = 0; i < 12; i++) expected.Add(Box(new Vector3(0, 0, 4 + i * 2), new Vector3(1, 1, 1)));
        // These stand between the static boxes in depth, so sorting by distance would mix the two
        // groups.
        for (int i = 0; i < 5; i++) expected.Add(Capsule(new Vector3(0.1f, 0, 5 + i * 2), 0.3f, 2f));
        Box(new Vector3(3, 0, 10), Vector3.One);           // beside the ray
        Sphere(new Vector3(0, 0, -5), 1f);                 // behind the origin
        Step();

        var hits = Phys.RaycastAll(Vector3.Zero, Fwd, 100f);
        Assert.Equal(expected.Count, hits.Length);
        // Compared as sets, because this check is about which colliders are found and not their
        // order.
        Assert.Equal(expected.ToHashSet(), hits.Select(h => h.collider).ToHashSet());
        foreach (var h in hits)
        {
            // Each entry must agree with a ray cast against that collider alone.
            Assert.True(h.collider.Raycast(new Ray(Vector3.Zero, Fwd), out var own, 100f));
            Near(own.distance, h.distance);
        }
        // The order is the search order, static tree then dynamic list, never re-sorted.
        int lastStatic = Array.FindLastIndex(hits, h => h.collider.isStatic);
        int firstDynamic = Array.FindIndex(hits, h => !h.collider.isStatic);
        Assert.True(lastStatic < firstDynamic);
    }

    [Fact]
    public void BufferAndListFormsOfAllHitsAgree()
    {
        for (int i = 0; i < 6; i++) Box(new Vector3(0, 0, 4 + i * 2), Vector3.One);
        Step();

        var small = new RaycastHit[4];
        // A full buffer ends the search: six boxes are on the ray, but the count never exceeds the
        // array's length.
        Assert.Equal(4, Phys.RaycastNonAlloc(Vector3.Zero, Fwd, small, 100f));
        Assert.All(small, h => Assert.NotNull(h.collider));
        var big = new RaycastHit[16];
        Assert.Equal(6, Phys.RaycastNonAlloc(Vector3.Zero, Fwd, big, 100f));

        // The list form appends, so the entry already there stays at index 0 and six hits make
        // seven.
        var list = new List<RaycastHit> { default };
        Assert.Equal(6, Phys.RaycastAll(Vector3.Zero, Fwd, list, 100f));
        Assert.Equal(7, list.Count);
        // Both forms must also give the same order, which is why sequences are compared here.
        Assert.Equal(big.Take(6).Select(h => h.collider), list.Skip(1).Select(h => h.collider));
    }

    [Fact]
    public void DisabledDeactivatedAndDestroyedCollidersDropOut()
    {
        var staticBox = Box(new Vector3(0, 0, 4), Vector3.One, name: "static");
        var dynamicBox = Box(new Vector3(0, 0, 6), Vector3.One, isStatic: false, name: "dynamic");
        var last = Box(new Vector3(0, 0, 8), Vector3.One, name: "last");
        Step();
        // Casts afresh on every call, so each assertion shows the state right after the change
        // before it.
        string First() => Phys.Raycast(Vector3.Zero, Fwd, out var h) ? h.collider.name : "none";

        Assert.Equal("static", First());
        // Switching enabled or the active state must show in the next query, both off and on
        // again, with no Step between.
        staticBox.enabled = false;
        Assert.Equal("dynamic", First());
        dynamicBox.gameObject.SetActive(false);
        Assert.Equal("last", First());
        staticBox.enabled = true;
        Assert.Equal("static", First());
        GameObject.Destroy(staticBox.gameObject);
        // Destroyed objects are checked only after a Step has processed the removal.
        Step();
        Assert.Equal("last", First());
        dynamicBox.gameObject.SetActive(true);
        Assert.Equal("dynamic", First());
        Component.Destroy(dynamicBox);
        Step();
        Assert.Equal("last", First());
        // Removal must also reach the world's own counts, leaving just the box named last.
        Assert.Equal(1, World.StaticColliderCount);
        Assert.Equal(0, World.DynamicColliderCount);
    }

    [Fact]
    public void CollidersCountOnlyFromTheFrameTheyAreTakenIn()
    {
        Box(new Vector3(0, 0, 4), Vector3.One);
        // The box exists but no Step has taken it in, so a query must not see it yet.
        Assert.False(Phys.Raycast(Vector3.Zero, Fwd, out _));
        Step();
        Assert.True(Phys.Raycast(Vector3.Zero, Fwd, out _));
    }

    [Fact]
    public void MovedDynamicCollidersAreFoundAtTheirNewPlace()
    {
        var body = Capsule(new Vector3(0, 0, 10), 0.4f, 1.8f);
        var parent = new GameObject("carrier");
        var child = Sphere(Vector3.Zero, 0.5f);
        // The sphere has no offset of its own, so its world position is wholly the parent's.
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        parent.transform.position = new Vector3(5, 0, 0);
        Step();

        body.transform.position = new Vector3(0, 0, 20);
        Assert.True(Phys.Raycast(Vector3.Zero, Fwd, out var hit));
        Near(19.6f, hit.distance);
        body.transform.position = new Vector3(10, 0, 20);
        Assert.False(Phys.Raycast(Vector3.Zero, Fwd, out _));

        // Moves only the parent; the child collider has to follow within the same frame.
        parent.transform.position = new Vector3(0, 0, 3);
        Assert.True(Phys.Raycast(Vector3.Zero, Fwd, out hit));
        Assert.Same(child, hit.collider);
        Near(2.5f, hit.distance);
    }

    [Fact]
    public void ResizedDynamicCollidersAreFoundAtTheirNewSizeWithoutAFrame()
    {
        // Neither collider reaches the ray at first: the capsule covers x from 0.6 to 1.4 and the
        // crate from -1.25 to -0.75.
        var body = Capsule(new Vector3(1, 0, 10), 0.4f, 1.8f);
        var crate = Box(new Vector3(-1, 0, 6), new Vector3(0.5f, 0.5f, 0.5f), isStatic: false);
        Step();
        Assert.False(Phys.Raycast(Vector3.Zero, Fwd, out _));

        body.radius = 1.5f;
        Assert.True(Phys.Raycast(Vector3.Zero, Fwd, out var hit));
        Assert.Same(body, hit.collider);
        // Now spans x from -2.5 to 0.5 with its front face at 6 - 1.5 = 4.5, ahead of the capsule.
        crate.size = new Vector3(3, 3, 3);
        Assert.True(Phys.Raycast(Vector3.Zero, Fwd, out hit));
        Assert.Same(crate, hit.collider);
        Near(4.5f, hit.distance);
        // The offset lifts the crate to y from 3.5 to 6.5, clear of the ray, so the capsule behind
        // it is hit again.
        crate.center = new Vector3(0, 5, 0);
        Assert.True(Phys.Raycast(Vector3.Zero, Fwd, out hit));
        Assert.Same(body, hit.collider);
    }

    [Fact]
    public void MovedStaticCollidersNeedTheTreeInvalidated()
    {
        var wall = Box(new Vector3(0, 0, 10), Vector3.One);
        Step();
        Assert.True(Phys.Raycast(Vector3.Zero, Fwd, out _));
        wall.transform.position = new Vector3(0, 0, 20);
        // Static colliders sit in a prebuilt tree, so a moved one has to be announced. The next
        // query then uses the new place without a Step.
        World.InvalidateStatic();
        Assert.True(Phys.Raycast(Vector3.Zero, Fwd, out var hit));
        Near(19.5f, hit.distance);
        // Clearing the flag moves the wall over to the dynamic colliders, so the move after it
        // needs no InvalidateStatic.
        wall.isStatic = false;
        wall.transform.position = new Vector3(0, 0, 30);
        Assert.True(Phys.Raycast(Vector3.Zero, Fwd, out hit));
        Near(29.5f, hit.distance);
    }

    /// <summary>
    /// The face is at z = 9, so the two end points fall just short of it and just past it. A
    /// segment of no length hits nothing.
    /// </summary>
    [Fact]
    public void LinecastStopsAtItsEnd()
    {
        Box(new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        Step();
        Assert.False(Phys.Linecast(Vector3.Zero, new Vector3(0, 0, 8.9f)));
        Assert.True(Phys.Linecast(Vector3.Zero, new Vector3(0, 0, 9.1f), out var hit));
        Near(9f, hit.distance);
        Assert.False(Phys.Linecast(Vector3.Zero, Vector3.Zero));
    }

    /// <summary>
    /// Ignoring a pair concerns contact between the two bodies only. It is symmetric, and rays
    /// still report both.
    /// </summary>
    [Fact]
    public void IgnoredPairsDoNotHideCollidersFromRays()
    {
        var a = Capsule(new Vector3(0, 0, 3), 0.4f, 2f);
        var b = Capsule(new Vector3(0, 0, 6), 0.4f, 2f);
        Step();
        Phys.IgnoreCollision(a, b);
        Assert.True(Phys.GetIgnoreCollision(b, a));
        Assert.Equal(2, Phys.RaycastAll(Vector3.Zero, Fwd).Length);
    }

    /// <summary>
    /// A zero or NaN direction and a NaN or negative distance must give an empty result rather than
    /// an exception, even with a box straight ahead.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 10f)]
    [InlineData(0f, 0f, 1f, float.NaN)]
    [InlineData(0f, 0f, 1f, -1f)]
    [InlineData(float.NaN, 0f, 1f, 10f)]
    public void DegenerateRaysFindNothing(float dx, float dy, float dz, float maxDistance)
    {
        Box(new Vector3(0, 0, 5), Vector3.One);
        Step();
        Assert.False(Phys.Raycast(Vector3.Zero, new Vector3(dx, dy, dz), out _, maxDistance));
        Assert.Empty(Phys.RaycastAll(Vector3.Zero, new Vector3(dx, dy, dz), maxDistance));
    }

    /// <summary>
    /// The direction is 5 long, but both the limit and the result are in metres. Measured in
    /// multiples of the direction the hit would read 1.8 instead of 9.
    /// </summary>
    [Fact]
    public void UnnormalisedDirectionsReportWorldDistances()
    {
        Box(new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        Step();
        Assert.True(Phys.Raycast(Vector3.Zero, new Vector3(0, 0, 5), out var hit, 9.5f));
        Near(9f, hit.distance);
    }
}
