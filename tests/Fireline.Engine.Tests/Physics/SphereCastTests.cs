/*
 * Checks the swept-sphere and sphere-overlap queries against answers worked out by other means.
 * The hand-placed scenes go through Phys and are compared with plain geometry, while the random
 * test calls ShapeMath.SphereCast on one world shape at a time and compares it with
 * MarchedContact, which needs only the distance from a point to the shape. Each test creates its
 * colliders with inherited helpers and calls Step before it queries. A hit's distance is how far
 * the sphere's centre travels, so it falls short of the contact point's depth.
 */
using System.Numerics;
using Phys = Fireline.Engine.Physics;

namespace Fireline.Engine.Tests.Physics;

public class SphereCastTests : PhysicsTest
{
    private static readonly Vector3 Fwd = Vector3.UnitZ;

    [Fact]
    public void SphereMeetsABoxFace()
    {
        // The near face lies at z = 10 - 1 = 9, so a centre travelling along z stops one radius
        // earlier, at 8.5.
        Box(new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        Step();
        Assert.True(Phys.SphereCast(new Vector3(0.5f, 0.5f, 0), 0.5f, Fwd, out var hit, 100f));
        Near(8.5f, hit.distance);
        Near(new Vector3(0.5f, 0.5f, 9), hit.point);
        Near(new Vector3(0, 0, -1), hit.normal);
    }

    [Theory]
    // Sideways offset of the cast from a 2 m box's centre, with radius 0.5: the edge at x = 1 is met up to x = 1.5.
    [InlineData(1.49f, true)]
    [InlineData(1.4999f, true)]
    [InlineData(1.501f, false)]
    [InlineData(-1.49f, true)]
    [InlineData(-1.51f, false)]
    public void GrazingCastsTouchTheEdgeOrPassIt(float offset, bool hits)
    {
        Box(new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        Step();
        bool found = Phys.SphereCast(new Vector3(offset, 0, 0), 0.5f, Fwd, out var hit, 100f);
        Assert.Equal(hits, found);
        if (!hits) return;
        // The centre passes dx outside the edge, and Pythagoras gives how far before z = 9 it
        // touches. For an offset of 1.49, dx = 0.49 and sqrt(0.25 - 0.2401) is about 0.0995, so
        // the distance is about 8.9005.
        float dx = MathF.Abs(offset) - 1f;
        Near(9f - MathF.Sqrt(0.25f - dx * dx), hit.distance, 1e-3f);
        // Y is zeroed on both sides, so just the position across the edge is compared.
        Near(new Vector3(MathF.Sign(offset), 0, 9), new Vector3(hit.point.X, 0, hit.point.Z), 1e-3f);
    }

    [Fact]
    public void CornerContactHasTheCornerAsPointAndARadialNormal()
    {
        Box(new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        Step();
        Assert.True(Phys.SphereCast(new Vector3(1.3f, 1.3f, 0), 0.5f, Fwd, out var hit, 100f));
        // The centre passes 0.3 beyond the corner in x and in y, and 0.09 + 0.09 = 0.18 of the
        // squared radius 0.25 is used up. That leaves dz of about 0.265 and a distance of about
        // 8.735.
        float dz = MathF.Sqrt(0.25f - 0.18f);
        Near(9f - dz, hit.distance, 1e-3f);
        Near(new Vector3(1, 1, 9), hit.point, 1e-3f);
        Near(new Vector3(0.3f, 0.3f, -dz) / 0.5f, hit.normal, 1e-3f);
    }

    [Theory]
    [InlineData("sphere", 10f - 1f - 0.5f)]
    [InlineData("capsule", 10f - 0.4f - 0.5f)]
    public void SphereMeetsRoundShapesAtTheSumOfRadii(string kind, float distance)
    {
        if (kind == "sphere") Sphere(new Vector3(0, 0, 10), 1f);
        else Capsule(new Vector3(0, 0, 10), 0.4f, 3f);
        Step();
        Assert.True(Phys.SphereCast(Vector3.Zero, 0.5f, Fwd, out var hit, 100f));
        Near(distance, hit.distance);
        Near(new Vector3(0, 0, -1), hit.normal);
        Near(distance + 0.5f, hit.point.Z);
    }

    [Fact]
    public void ShapesOverlappingTheStartAreSkipped()
    {
        // This box begins at z = 0.3, inside the starting sphere's radius of 0.5, so the cast must
        // pass over it and report the box at z = 10.
        Box(new Vector3(0, 0, 0.8f), Vector3.One, name: "touching");
        var far = Box(new Vector3(0, 0, 10), Vector3.One, name: "far");
        Step();
        Assert.True(Phys.SphereCast(Vector3.Zero, 0.5f, Fwd, out var hit, 100f));
        Assert.Same(far, hit.collider);
    }

    [Fact]
    public void CastsMatchAMarchedReferenceOnRandomShapes()
    {
        // The sphere first touches a convex shape where the distance from its centre to the shape reaches the
        // radius; marching and bisecting that distance gives an independent answer to compare with.
        var rng = new System.Random(1234);
        // Scene and casts draw from one seeded generator, so adding or reordering a draw changes
        // everything generated after it.
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var shapes = new List<Collider>();
        for (int i = 0; i < 40; i++)
        {
            var at = new Vector3(R(-3, 3), R(-3, 3), R(-3, 3));
            Collider c = (i % 3) switch
            {
                0 => Box(at, new Vector3(R(0.2f, 3), R(0.2f, 3), R(0.2f, 3)), isStatic: false, rotation: VectorMath.Euler(R(0, 360), R(0, 360), R(0, 360))),
                1 => Capsule(at, R(0.1f, 1f), R(0.5f, 4f), direction: rng.Next(3)),
                _ => Sphere(at, R(0.1f, 1.5f)),
            };
            shapes.Add(c);
        }
        Step();

        int hitsSeen = 0;
        foreach (var c in shapes)
        {
            c.GetWorldShape(out var s);
            for (int k = 0; k < 25; k++)
            {
                var origin = new Vector3(R(-8, 8), R(-8, 8), R(-8, 8));
                // Aiming within 2 units of the centre on each axis, instead of straight at it,
                // mixes hits, grazes and misses.
                var aim = s.Center + new Vector3(R(-2, 2), R(-2, 2), R(-2, 2));
                var dir = Vector3.Normalize(aim - origin);
                float radius = R(0.05f, 0.8f);
                bool found = ShapeMath.SphereCast(s, origin, radius, dir, 30f, out float t, out var point, out var normal);
                float reference = MarchedContact(s, origin, dir, radius, 30f);
                if (float.IsNaN(reference))
                {
                    // NaN covers both a start within the radius and a path without contact. A
                    // reported hit is tolerated just in the first case, with 1e-3 of slack for
                    // starts on the boundary.
                    Assert.False(found && DistanceToShape(s, origin) > radius + 1e-3f, $"{s.Kind}: hit at {t} but the march found none");
                    continue;
                }
                Assert.True(found, $"{s.Kind}: missed, march touched at {reference}");
                Near(reference, t, 2e-3f);
                // At the moment of contact the centre must be one radius from the reported point,
                // which ties t and point together.
                Near(radius, Vector3.Distance(origin + dir * t, point), 2e-3f);
                Near(1f, normal.Length(), 1e-3f);
                Assert.True(Vector3.Dot(normal, dir) <= 1e-3f);
                hitsSeen++;
            }
        }
        Assert.True(hitsSeen > 300, $"only {hitsSeen} hits; the scene does not exercise the casts");
    }

    private static float DistanceToShape(in WorldShape s, Vector3 p) => Vector3.Distance(p, ShapeMath.ClosestPoint(s, p));

    /// <summary>
    /// Returns the travel at first contact, or NaN when the sphere already touches at the start or
    /// makes no contact up to max.
    /// </summary>
    private static float MarchedContact(in WorldShape s, Vector3 o, Vector3 d, float r, float max)
    {
        if (DistanceToShape(s, o) <= r) return float.NaN;
        const float step = 0.01f;
        for (float t = step; t <= max; t += step)
        {
            if (DistanceToShape(s, o + d * t) > r) continue;
            // From here lo is clear of the shape and hi touches it. Each halving keeps that true,
            // and 40 of them shrink the 0.01 bracket to below float precision.
            float lo = t - step, hi = t;
            for (int i = 0; i < 40; i++)
            {
                float mid = (lo + hi) * 0.5f;
                if (DistanceToShape(s, o + d * mid) > r) lo = mid; else hi = mid;
            }
            return hi;
        }
        return float.NaN;
    }

    [Fact]
    public void SphereOverlapsFollowShapesAndMasks()
    {
        var wall = Box(new Vector3(0, 0, 2), new Vector3(2, 2, 0.2f), layer: LayerMask.NameToLayer("Wall"));
        var body = Capsule(new Vector3(3, 0, 0), 0.4f, 2f, layer: LayerMask.NameToLayer("NPC"));
        var zone = Sphere(new Vector3(-3, 0, 0), 1f);
        zone.isTrigger = true;
        Step();

        // The wall's near face is at z = 2 - 0.1 = 1.9, which is 0.4 from the centre, so radii
        // 0.41 and 0.39 fall on either side of contact.
        Assert.True(Phys.CheckSphere(new Vector3(0, 0, 1.5f), 0.41f));
        Assert.False(Phys.CheckSphere(new Vector3(0, 0, 1.5f), 0.39f));
        Assert.False(Phys.CheckSphere(new Vector3(0, 0, 1.5f), 0.41f, LayerMask.GetMask("NPC")));
        Assert.True(Phys.CheckSphere(new Vector3(2.2f, 0.9f, 0), 0.5f));

        var found = new Collider[8];
        int n = Phys.OverlapSphereNonAlloc(Vector3.Zero, 3f, found);
        // Only the first n slots hold results, and sets are compared because the order is not part
        // of the check. The trigger zone is in reach but left out until includeTriggers is passed.
        Assert.Equal(new Collider[] { wall, body }.ToHashSet(), found.Take(n).ToHashSet());
        n = Phys.OverlapSphereNonAlloc(Vector3.Zero, 3f, found, includeTriggers: true);
        Assert.Equal(3, n);
        Assert.Equal(new Collider[] { body }, Phys.OverlapSphere(Vector3.Zero, 3f, LayerMask.GetMask("NPC")));
    }
}
