/*
 * Runs the same casts and overlaps through Phys and through a plain scan of the colliders, and
 * requires equal answers. BuildScene or the test itself puts each collider into _all, which the
 * scans walk, so one created without being added there would make the two sides see different
 * worlds. Scenes, rays and later changes draw from the shared _rng, which makes a run repeatable
 * for a given seed but dependent on the order of draws. Later tests disable, move and resize
 * colliders after the last Step, so the queries have to take account of such changes themselves.
 */
using System.Numerics;
using Phys = Fireline.Engine.Physics;

namespace Fireline.Engine.Tests.Physics;

/// <summary>The tree must only make queries faster: every answer equals testing each collider in turn.</summary>
public class StaticTreeTests : PhysicsTest
{
    /// <summary>
    /// The scans' view of the world. xUnit creates a new instance for each test, so it starts
    /// empty.
    /// </summary>
    private readonly List<Collider> _all = new();
    /// <summary>
    /// Replaced by a seeded generator, here or in BuildScene, before a test draws from it.
    /// </summary>
    private System.Random _rng = new(0);

    private float R(float lo, float hi) => lo + (float)_rng.NextDouble() * (hi - lo);

    /// <summary>
    /// Appends to _all without clearing it, so colliders a test added beforehand belong to the
    /// scene and are covered by the closing Step.
    /// </summary>
    private void BuildScene(int seed, int statics, int dynamics)
    {
        _rng = new System.Random(seed);
        for (int i = 0; i < statics; i++)
        {
            var at = new Vector3(R(-60, 60), R(-5, 15), R(-60, 60));
            int layer = _rng.Next(4) == 0 ? 10 : 0;
            // Draws 0 to 6 give boxes, 7 and 8 capsules and 9 a sphere: about 70, 20 and 10
            // percent. One box in four is also tilted by up to 40 degrees, so its bounds fit it
            // loosely.
            Collider c = _rng.Next(10) switch
            {
                < 7 => Box(at, new Vector3(R(0.1f, 8), R(0.1f, 6), R(0.1f, 8)), rotation: VectorMath.Euler(0, R(0, 90), _rng.Next(4) == 0 ? R(0, 40) : 0), layer: layer),
                < 9 => Capsule(at, R(0.1f, 1), R(0.5f, 5), direction: _rng.Next(3), isStatic: true, layer: layer),
                _ => Sphere(at, R(0.2f, 2), isStatic: true, layer: layer),
            };
            c.isTrigger = _rng.Next(20) == 0;
            _all.Add(c);
        }
        for (int i = 0; i < dynamics; i++)
            _all.Add(Capsule(new Vector3(R(-50, 50), R(0, 2), R(-50, 50)), 0.4f, 1.8f, layer: 11));
        Step();
    }

    private (Vector3 origin, Vector3 dir) RandomRay()
    {
        // Origins reach past the colliders' range of 60 to 70, so some rays enter the scene from
        // outside, while targets stay within the range where statics are placed.
        var origin = new Vector3(R(-70, 70), R(-2, 12), R(-70, 70));
        var target = new Vector3(R(-60, 60), R(-5, 15), R(-60, 60));
        return (origin, Vector3.Normalize(target - origin));
    }

    /// <summary>
    /// Yields each collider the cast meets with its distance, in _all order and not by nearness. A
    /// radius of 0 makes it the reference for plain rays. It runs lazily, so callers store the
    /// result in a list before using it more than once.
    /// </summary>
    private IEnumerable<(Collider c, float t)> BruteForce(Vector3 o, Vector3 d, float radius, float max, int mask, bool triggers)
    {
        foreach (var c in _all)
        {
            // Repeats the filters a query must apply: enabled, layer bit in the mask (layer 10 is
            // bit 1024), and triggers only on request.
            if (!c.isActiveAndEnabled || (mask & (1 << c.gameObject.layer)) == 0 || (c.isTrigger && !triggers)) continue;
            c.GetWorldShape(out var s);
            if (ShapeMath.SphereCast(s, o, radius, d, max, out float t, out _, out _)) yield return (c, t);
        }
    }

    [Theory]
    [InlineData(11, 2000, 50)]
    [InlineData(12, 300, 0)]
    [InlineData(13, 5, 3)]
    public void QueriesEqualBruteForceOnARandomScene(int seed, int statics, int dynamics)
    {
        BuildScene(seed, statics, dynamics);
        int[] masks = { Phys.DefaultRaycastLayers, LayerMask.GetMask("Default"), LayerMask.GetMask("Wall", "NPC") };
        int hitCount = 0;
        for (int q = 0; q < 400; q++)
        {
            var (o, d) = RandomRay();
            // The periods 3, 5, 7 and 4 share no factors, so masks, triggers, short ranges and
            // thick casts combine differently as q grows. At q = 0 a short, thick cast with
            // triggers uses the first mask.
            int mask = masks[q % masks.Length];
            bool triggers = q % 5 == 0;
            float max = q % 7 == 0 ? R(5, 40) : 200f;
            float radius = q % 4 == 0 ? R(0.1f, 1f) : 0f;

            var expected = BruteForce(o, d, radius, max, mask, triggers).ToList();
            bool found = radius > 0f
                ? Phys.SphereCast(o, radius, d, out var hit, max, mask, triggers)
                : Phys.Raycast(o, d, out hit, max, mask, triggers);
            Assert.Equal(expected.Count > 0, found);
            if (found)
            {
                hitCount++;
                // Distances are compared and not colliders, because two shapes may be met equally
                // far away.
                Near(expected.Min(e => e.t), hit.distance, 1e-4f);
            }
            if (radius > 0f) continue;

            var all = Phys.RaycastAll(o, d, max, mask, triggers);
            Assert.Equal(expected.Select(e => e.c).ToHashSet(), all.Select(h => h.collider).ToHashSet());
            // The sets above would hide a collider reported twice; the count exposes it.
            Assert.Equal(expected.Count, all.Length);
        }
        // Guards against a scene so sparse that both sides agree on nothing. The five-static scene
        // is too small to be held to it.
        if (statics > 100) Assert.True(hitCount > 50, $"only {hitCount} hits");
    }

    /// <summary>
    /// Axis-parallel rays have zero direction components, and on a grid of touching unit boxes they start on faces,
    /// run along faces and edges, start inside boxes and inside the tree's nodes, and end exactly on a face.
    /// </summary>
    [Fact]
    public void AxisParallelRaysOnAGridOfTouchingBoxesEqualBruteForce()
    {
        _rng = new System.Random(5);
        // Unit boxes centred on halves have their faces on whole numbers, and about a third of the
        // 192 cells are filled, leaving both shared faces and gaps.
        for (int x = 0; x < 8; x++)
        for (int y = 0; y < 3; y++)
        for (int z = 0; z < 8; z++)
            if (_rng.Next(3) == 0) _all.Add(Box(new Vector3(x + 0.5f, y + 0.5f, z + 0.5f), Vector3.One));
        _all.Add(Capsule(new Vector3(4.5f, 1f, 4.5f), 0.5f, 2f));
        Step();
        Vector3[] axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        int hits = 0;
        for (int q = 0; q < 600; q++)
        {
            // Half the starts on grid lines (faces and edges), half at box centres or random points.
            var o = q % 2 == 0
                ? new Vector3(_rng.Next(-1, 10), _rng.Next(0, 4), _rng.Next(-1, 10))
                : q % 4 == 1 ? new Vector3(_rng.Next(0, 8) + 0.5f, _rng.Next(0, 3) + 0.5f, _rng.Next(0, 8) + 0.5f) : new Vector3(R(-1, 9), R(0, 3), R(-1, 9));
            var d = axes[q % axes.Length];
            // A whole-number range from a whole-number start ends on a grid plane: from x = 2
            // along +X, a range of 3 stops at x = 5.
            float max = q % 3 == 0 ? _rng.Next(1, 6) : 50f;
            var expected = BruteForce(o, d, 0f, max, Phys.DefaultRaycastLayers, false).ToList();
            // Mask and triggers are left to their defaults here, which must mean the same as the
            // values handed to the scan.
            bool found = Phys.Raycast(o, d, out var hit, max);
            // The comparison > binds tighter than ==, so this reads found == (expected.Count > 0).
            Assert.True(found == expected.Count > 0, $"ray from {o} along {d} to {max}: expected a hit {expected.Count > 0}");
            if (!found) continue;
            hits++;
            Near(expected.Min(e => e.t), hit.distance);
        }
        Assert.True(hits > 100, $"only {hits} hits");
    }

    [Fact]
    public void OverlapsEqualBruteForceAfterTheStaticSetChanges()
    {
        BuildScene(21, 800, 20);
        // Disables every third collider, static and moving alike, after BuildScene's Step. No
        // further Step follows, so stale tree entries would show up as extra overlaps.
        for (int i = 0; i < _all.Count; i += 3) _all[i].enabled = false;
        for (int q = 0; q < 300; q++)
        {
            var centre = new Vector3(R(-60, 60), R(-5, 15), R(-60, 60));
            float radius = R(0.5f, 6f);
            // No layer filter is applied, so OverlapSphere's default mask has to cover layers 0,
            // 10 and 11, which BuildScene uses.
            var expected = _all.Where(c => c.isActiveAndEnabled && !c.isTrigger).Where(c =>
            {
                c.GetWorldShape(out var s);
                return ShapeMath.OverlapsSphere(s, centre, radius);
            }).ToHashSet();
            Assert.Equal(expected, Phys.OverlapSphere(centre, radius).ToHashSet());
            Assert.Equal(expected.Count > 0, Phys.CheckSphere(centre, radius, Phys.AllLayers));
        }
    }

    [Fact]
    public void QueriesEqualBruteForceWhileMovingCollidersWanderGrowAndComeAndGo()
    {
        // Level-wide slabs as a map has them: a ground and four boundary walls around the random scene.
        _all.Add(Box(new Vector3(0, -6, 0), new Vector3(140, 1, 140)));
        _all.Add(Box(new Vector3(0, 5, 70), new Vector3(140, 22, 1)));
        _all.Add(Box(new Vector3(0, 5, -70), new Vector3(140, 22, 1)));
        _all.Add(Box(new Vector3(70, 5, 0), new Vector3(1, 22, 140)));
        _all.Add(Box(new Vector3(-70, 5, 0), new Vector3(1, 22, 140)));
        BuildScene(31, 300, 60);
        // BuildScene also makes static capsules, so the isStatic test is what keeps those in
        // place.
        var moving = _all.OfType<CapsuleCollider>().Where(c => !c.isStatic).ToList();
        for (int round = 0; round < 40; round++)
        {
            // Even and odd indices take turns, so in each round half the capsules move while the
            // others keep their earlier position.
            for (int i = round % 2; i < moving.Count; i += 2)
            {
                var t = moving[i].transform;
                // Some take long jumps, which loosens the refit boxes until the tree is built again.
                float reach = i % 5 == 0 ? 40f : 2f;
                // The clamp keeps wanderers inside the region the rays are aimed at, however many
                // long jumps they take.
                t.position = Vector3.Clamp(t.position + new Vector3(R(-reach, reach), R(-0.5f, 0.5f), R(-reach, reach)), new Vector3(-60, -4, -60), new Vector3(60, 12, 60));
            }
            if (round % 3 == 0) moving[round % moving.Count].radius = R(0.2f, 2f);
            if (round % 4 == 0) moving[(round * 7) % moving.Count].height = R(0.5f, 4f);
            // With 60 capsules, round * 3 picks 0, 15, 30 and 45 in rounds 0 to 15, then the same
            // four in rounds 20 to 35, so each is switched off and later on again.
            if (round % 5 == 0) moving[(round * 3) % moving.Count].enabled ^= true;
            for (int q = 0; q < 25; q++)
            {
                // No Step separates the changes above from these queries, so the tree must catch
                // up with new positions, sizes and enabled states on its own.
                var (o, d) = RandomRay();
                var expected = BruteForce(o, d, 0f, 200f, Phys.DefaultRaycastLayers, false).ToList();
                bool found = Phys.Raycast(o, d, out var hit, 200f);
                Assert.Equal(expected.Count > 0, found);
                if (found) Near(expected.Min(e => e.t), hit.distance, 1e-4f);
                Assert.Equal(expected.Select(e => e.c).ToHashSet(), Phys.RaycastAll(o, d, 200f).Select(h => h.collider).ToHashSet());
            }
            var centre = new Vector3(R(-60, 60), R(-5, 15), R(-60, 60));
            var near = _all.Where(c => c.isActiveAndEnabled && !c.isTrigger).Where(c =>
            {
                c.GetWorldShape(out var s);
                return ShapeMath.OverlapsSphere(s, centre, 4f);
            }).ToHashSet();
            Assert.Equal(near, Phys.OverlapSphere(centre, 4f).ToHashSet());
        }
    }
}
