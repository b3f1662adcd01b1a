using System.Numerics;
using static Fireline.Engine.Tests.Navigation.NavTestMaps;

namespace Fireline.Engine.Tests.Navigation;

public class NavMeshBakeTests : EngineTest
{
    private NavigationWorld World => Engine.Navigation;

    private NavMeshPath Path(Vector3 a, Vector3 b, out NavMeshPathStatus status)
    {
        var p = new NavMeshPath();
        status = World.FindPath(a, b, p);
        return p;
    }

    /// <summary>Every leg of the path can be walked straight along the surface (so none cuts through a wall).</summary>
    private void AssertPathOnMesh(NavMeshPath p)
    {
        var c = p.Corners;
        for (int i = 1; i < c.Length; i++)
        {
            Assert.False(World.Raycast(c[i - 1], c[i], out var hit), $"leg {i} from {c[i - 1]} to {c[i]} is blocked at {hit.position}");
            // And independently of the ray walk: every point of the leg has walkable ground under it.
            int steps = Math.Max(1, (int)(Vector3.Distance(c[i - 1], c[i]) / 0.1f));
            for (int s = 0; s <= steps; s++)
            {
                var q = Vector3.Lerp(c[i - 1], c[i], s / (float)steps);
                Assert.True(World.Mesh!.IsOnMesh(q, 3.5f), $"leg {i} leaves the mesh at {q}");
            }
        }
    }

    /// <summary>Horizontal distance from a point to an upright box's footprint.</summary>
    private static float DistanceToFootprint(Vector3 p, float x0, float z0, float x1, float z1)
    {
        float dx = MathF.Max(0, MathF.Max(x0 - p.X, p.X - x1));
        float dz = MathF.Max(0, MathF.Max(z0 - p.Z, p.Z - z1));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    [Fact]
    public void OpenGroundPathIsStraight()
    {
        World.SetMesh(Bake(Ground(30)));
        var p = Path(new Vector3(-10, 0, -10), new Vector3(9, 0, 8), out var st);
        Assert.Equal(NavMeshPathStatus.PathComplete, st);
        Assert.Equal(2, p.cornerCount);
        Assert.Equal(new Vector3(9, 0, 8), p.GetCorner(1), new Vec3Comparer(0.01f));
    }

    [Fact]
    public void PathGoesAroundWallEndHuggingItsCorners()
    {
        // Wall from x = -5 to 5 at z = 0, 0.4 thick; the wider side is blocked by the map edge beyond x = -5.
        World.SetMesh(Bake(Ground(30), Block(-15, -0.2f, 5, 0.2f, 3)));
        var p = Path(new Vector3(0, 0, -4), new Vector3(0, 0, 4), out var st);
        Assert.Equal(NavMeshPathStatus.PathComplete, st);
        AssertPathOnMesh(p);
        // The eroded area is rounded round the wall's end: a few corners, each hugging it at the agent radius
        // (give or take a cell), on both sides of the wall.
        Assert.InRange(p.cornerCount, 4, 6);
        for (int i = 1; i < p.cornerCount - 1; i++)
        {
            var c = p.GetCorner(i);
            Assert.InRange(DistanceToFootprint(c, -15, -0.2f, 5, 0.2f), 0.4f - 0.01f, 0.4f + 0.36f);
            Assert.True(c.X > 5f);
        }
        // Close to the taut string round the eroded end.
        float taut = 2 * MathF.Sqrt(5.4f * 5.4f + 3.4f * 3.4f) + 1.2f;
        Assert.InRange(p.Length, taut - 0.3f, taut + 0.4f);
    }

    [Fact]
    public void PathGoesThroughDoorway()
    {
        // A wall across the whole map at z = 0 with a 2 m door between x = 3 and x = 5.
        World.SetMesh(Bake(Ground(30), Block(-15, -0.2f, 3, 0.2f, 3), Block(5, -0.2f, 15, 0.2f, 3)));
        var p = Path(new Vector3(-8, 0, -5), new Vector3(-8, 0, 5), out var st);
        Assert.Equal(NavMeshPathStatus.PathComplete, st);
        AssertPathOnMesh(p);
        Assert.True(p.cornerCount <= 6, $"{p.cornerCount} corners");
        // It passes the wall line inside the door, clear of its posts.
        bool crossed = false;
        var c = p.Corners;
        for (int i = 1; i < c.Length; i++)
        {
            if (MathF.Sign(c[i - 1].Z) == MathF.Sign(c[i].Z)) continue;
            float t = -c[i - 1].Z / (c[i].Z - c[i - 1].Z);
            float x = c[i - 1].X + (c[i].X - c[i - 1].X) * t;
            Assert.InRange(x, 3.4f, 4.6f);
            crossed = true;
        }
        Assert.True(crossed);
    }

    [Fact]
    public void NarrowGapBelowAgentWidthIsClosed()
    {
        // A 0.6 m gap is narrower than two radii (0.8 m): no way through.
        World.SetMesh(Bake(Ground(30), Block(-15, -0.2f, 3, 0.2f, 3), Block(3.6f, -0.2f, 15, 0.2f, 3)));
        Path(new Vector3(-8, 0, -5), new Vector3(-8, 0, 5), out var st);
        Assert.Equal(NavMeshPathStatus.PathPartial, st);
    }

    [Fact]
    public void ClosedRoomGivesPartialPathToNearestReachablePoint()
    {
        // A 6 x 6 room (inside from -3 to 3) with 0.4 m walls and no door.
        World.SetMesh(Bake(Ground(30),
            Block(-3.4f, -3.4f, 3.4f, -3f, 3), Block(-3.4f, 3f, 3.4f, 3.4f, 3),
            Block(-3.4f, -3f, -3f, 3f, 3), Block(3f, -3f, 3.4f, 3f, 3)));
        var p = Path(new Vector3(-10, 0, 0), new Vector3(0, 0, 0), out var st);
        Assert.Equal(NavMeshPathStatus.PathPartial, st);
        var end = p.GetCorner(p.cornerCount - 1);
        // The nearest reachable point is just outside the west wall, facing the goal.
        Assert.InRange(end.X, -3.4f - 0.4f - 0.3f, -3.4f - 0.4f + 0.01f);
        Assert.InRange(end.Z, -0.3f, 0.3f);
        AssertPathOnMesh(p);

        // The room's inside is walkable on its own; from inside, the way out is partial too.
        Path(new Vector3(0, 0, 0), new Vector3(-10, 0, 0), out var back);
        Assert.Equal(NavMeshPathStatus.PathPartial, back);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.4f, true)]
    [InlineData(0.6f, false)]
    [InlineData(1.2f, false)]
    public void StepsUpLedgesButNotWalls(float height, bool climbable)
    {
        World.SetMesh(Bake(Ground(30), Block(-2, -2, 2, 2, height)));
        var top = new Vector3(0, height, 0);
        Assert.True(World.IsOnNavMesh(top, 0.05f), "the top of the block is walkable");
        var p = Path(new Vector3(-8, 0, 0), top, out var st);
        Assert.Equal(climbable ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial, st);
        if (climbable) AssertPathOnMesh(p);
    }

    [Fact]
    public void RampLeadsToRoof()
    {
        // A 6 x 6 building 3 m tall at z from 6 to 12; a 3 m wide ramp rises along +z to its roof edge.
        var building = Block(-3, 6, 3, 12, 3);
        var ramp = Ramp(-1.5f, 1.5f, 6f - 5.2f, 5.2f, 3f);
        World.SetMesh(Bake(Ground(40), building, ramp));
        var roof = new Vector3(0, 3, 10);
        Assert.True(World.IsOnNavMesh(roof, 0.05f));
        Assert.True(World.IsOnNavMesh(new Vector3(0, 1.5f, 6f - 2.6f), 0.2f), "mid-ramp is walkable");

        var p = Path(new Vector3(0, 0, -8), roof, out var st);
        Assert.Equal(NavMeshPathStatus.PathComplete, st);
        Assert.Equal(3f, p.GetCorner(p.cornerCount - 1).Y, 0.11f);
        AssertPathOnMesh(p);

        // The ground under the ramp's high end has no head room; the ground beside the building is still walkable.
        Assert.False(World.IsOnNavMesh(new Vector3(0, 0, 3.5f), 0.2f));
        Assert.True(World.IsOnNavMesh(new Vector3(5, 0, 9), 0.05f));

        // Without the ramp the roof is an island.
        World.SetMesh(Bake(Ground(40), building));
        Path(new Vector3(0, 0, -8), roof, out var noRamp);
        Assert.Equal(NavMeshPathStatus.PathPartial, noRamp);
    }

    [Fact]
    public void ErodedEdgesKeepAgentRadiusFromWallsAndDrops()
    {
        World.SetMesh(Bake(Ground(20), Block(-0.2f, -5, 0.2f, 5, 3)));
        // The wall's east face is at x = 0.2; radius 0.4.
        Assert.False(World.IsOnNavMesh(new Vector3(0.2f + 0.35f, 0, 0)));
        Assert.True(World.IsOnNavMesh(new Vector3(0.2f + 0.4f + 0.26f, 0, 0)));
        // The map edge at x = 10 is a drop: kept radius away as well.
        Assert.False(World.IsOnNavMesh(new Vector3(10f - 0.35f, 0, 0)));
        Assert.True(World.IsOnNavMesh(new Vector3(10f - 0.4f - 0.26f, 0, 0)));
        // Inside the wall, above its top clearance, there is nothing walkable.
        Assert.False(World.IsOnNavMesh(new Vector3(0, 0, 0)));
    }

    [Fact]
    public void SamplePositionSnapsToNearestWalkablePoint()
    {
        World.SetMesh(Bake(Ground(20), Block(-2, -2, 2, 2, 4)));
        // One metre above open ground: straight down.
        Assert.True(World.SamplePosition(new Vector3(6, 1, 6), out var hit, 2f));
        Assert.Equal(new Vector3(6, 0, 6), hit.position, new Vec3Comparer(0.01f));
        Assert.Equal(1f, hit.distance, 0.01f);
        // Next to the building: out to the eroded edge, 0.4 from its face at x = 2.
        Assert.True(World.SamplePosition(new Vector3(2.1f, 0, 0), out hit, 2f));
        Assert.InRange(hit.position.X, 2.4f - 0.01f, 2.4f + 0.26f);
        Assert.Equal(0f, hit.position.Z, 0.01f);
        // Too far from anything within the distance.
        Assert.False(World.SamplePosition(new Vector3(40, 0, 0), out hit, 5f));
        Assert.False(hit.hit);
    }

    [Fact]
    public void MeshRaycastStopsAtWalls()
    {
        World.SetMesh(Bake(Ground(20), Block(-0.2f, -5, 0.2f, 5, 3)));
        Assert.False(World.Raycast(new Vector3(-5, 0, -7), new Vector3(5, 0, -7), out var clear));
        Assert.False(clear.hit);
        Assert.True(World.Raycast(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), out var hit));
        Assert.InRange(hit.position.X, -0.2f - 0.4f - 0.26f, -0.2f - 0.4f + 0.01f);
        Assert.Equal(-1f, hit.normal.X, 0.01f);
    }

    [Fact]
    public void QueriesWithoutMeshFailQuietly()
    {
        var p = new NavMeshPath();
        Assert.Equal(NavMeshPathStatus.PathInvalid, World.FindPath(Vector3.Zero, Vector3.One, p));
        Assert.Equal(0, p.cornerCount);
        Assert.False(World.SamplePosition(Vector3.Zero, out _, 10f));
        Assert.False(World.IsOnNavMesh(Vector3.Zero));
    }

    [Fact]
    public void PathQueriesDoNotAllocateOnceWarm()
    {
        World.SetMesh(Bake(Ground(60), Block(-15, -0.2f, 5, 0.2f, 3), Block(-5, 10, 20, 10.4f, 3)));
        var p = new NavMeshPath();
        void Run()
        {
            World.FindPath(new Vector3(-20, 0, -20), new Vector3(-20, 0, 25), p);
            World.SamplePosition(new Vector3(3, 1, 3), out _, 3f);
            World.Raycast(new Vector3(-5, 0, -5), new Vector3(5, 0, 5), out _);
        }
        Run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void InvalidBoxesAreSkippedWithOneLogLine()
    {
        var lines = new List<string>();
        Debug.MessageReceived += (msg, _, _) => lines.Add(msg);
        var mesh = NavMeshBuilder.Build(new[] { Ground(10), new NavSourceBox(new Vector3(float.NaN, 0, 0), Vector3.One) }, Settings());
        Assert.True(mesh.WalkableCellCount > 0);
        Assert.Single(lines, l => l.Contains("skipped 1 box"));
    }
}

internal sealed class Vec3Comparer : IEqualityComparer<Vector3>
{
    private readonly float _tol;
    public Vec3Comparer(float tol) => _tol = tol;
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _tol;
    public int GetHashCode(Vector3 v) => 0;
}
