using System.Numerics;
using Fireline.Game.Content;
using Color = Fireline.Engine.Color;
using VectorMath = Fireline.Engine.VectorMath;

namespace Fireline.Game.Tests.Content;

public class MapBuilderPropsTests
{
    private static readonly MapLighting Light = new(default, default, -Vector3.UnitY, default, default, default, 10, 100, default);

    private static IReadOnlyList<Solid> Built(Action<MapBuilder> place)
    {
        var m = new MapBuilder(30);
        place(m);
        return m.Build(0, "props", Light).Solids;
    }

    private static Vector3 Forward(float yaw) => Vector3.Transform(Vector3.UnitZ, VectorMath.Euler(0, yaw, 0));

    [Theory]
    [InlineData("truck", 0f)]
    [InlineData("truck", 75f)]
    [InlineData("jeep", 160f)]
    [InlineData("jeep", -30f)]
    public void VehicleWheelsStandUnderTheBodyWithTheirAxlesAcrossIt(string vehicle, float yaw)
    {
        var at = new Vector3(5, 0, -3);
        var solids = Built(m =>
        {
            if (vehicle == "truck") m.Truck(at.X, at.Z, yaw, new Color(0.3f, 0.3f, 0.2f), new Color(0.4f, 0.4f, 0.3f));
            else m.Jeep(at.X, at.Z, yaw, new Color(0.3f, 0.3f, 0.2f));
        });
        // Tyres stand on the ground; each has a smaller hub on its axle.
        var round = solids.Where(s => s.Shape == PrimitiveShape.Cylinder).ToList();
        var wheels = round.Where(s => s.Bounds.Min.Y < 0.01f).ToList();
        var body = solids.Where(s => s.StaticCollision).ToList();
        Assert.Equal(4, wheels.Count);
        Assert.Equal(8, round.Count);
        Assert.NotEmpty(body);
        var forward = Forward(yaw);
        foreach (var w in wheels)
        {
            Assert.False(w.StaticCollision);
            var axle = Vector3.Transform(Vector3.UnitY, w.Rotation);
            Assert.Equal(0f, axle.Y, 0.01f);
            Assert.Equal(0f, Vector3.Dot(axle, forward), 0.01f);
            Assert.Equal(0f, w.Bounds.Min.Y, 0.01f);
            // The hub is under the body: a colliding part lies right above it.
            var hub = w.Center;
            Assert.Contains(body, b => b.Contains(hub with { Y = b.Center.Y }, 0.3f));
            // Its hub turns with it and shows on both faces of the tyre, inside the tread.
            var wheelHub = Assert.Single(round, h => h != w && Vector3.Distance(h.Center, w.Center) < 0.01f);
            Assert.Equal(w.Rotation, wheelHub.Rotation);
            Assert.Equal(w.Size.X * MapBuilder.HubShare, wheelHub.Size.X, 0.01f);
            Assert.True(wheelHub.Size.Y > w.Size.Y, "the hub stands proud of the tyre's faces");
            Assert.False(wheelHub.StaticCollision);
        }
        // The whole vehicle sits around its foot point, front half ahead of it.
        var centre = body.Aggregate(Vector3.Zero, (sum, b) => sum + b.Center) / body.Count;
        Assert.True(Vector2.Distance(new(centre.X, centre.Z), new(at.X, at.Z)) < 1.5f);
    }

    [Theory]
    [InlineData(3f, 0f)]
    [InlineData(3.5f, 90f)]
    [InlineData(2.4f, 120f)]
    public void SandbagWallStopsEveryRoundAlongItsLength(float length, float yaw)
    {
        var solids = Built(m => m.SandbagWall(0, 0, length, yaw, new Color(0.7f, 0.6f, 0.4f)));
        Assert.All(solids, s => Assert.Equal(SolidKind.Cover, s.Kind));
        Assert.Equal(1f, solids.Max(s => s.Bounds.Max.Y), 0.01f);
        var along = Forward(yaw);
        var across = Vector3.Cross(Vector3.UnitY, along);
        // Lines straight through the wall, from one end to the other and from the foot nearly to the top: no slit.
        for (float d = -length / 2 + 0.15f; d <= length / 2 - 0.15f; d += 0.05f)
        for (float y = 0.05f; y <= 0.95f; y += 0.1f)
        {
            var p = along * d + new Vector3(0, y, 0);
            Assert.True(solids.Any(s => s.StaticCollision && s.Contains(p)), $"a round passes through at {d:0.00} m along, {y:0.00} m up");
        }
        // And nothing sticks out past its ends or beyond its thickness.
        Assert.DoesNotContain(solids, s => s.Contains(along * (length / 2 + 0.05f) + new Vector3(0, 0.5f, 0)));
        Assert.DoesNotContain(solids, s => s.Contains(across * 0.45f + new Vector3(0, 0.5f, 0)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void PropsAreMadeOfWhatTheyLookLikeOnEveryMap(int mode)
    {
        var colour = new Color(0.5f, 0.5f, 0.5f);
        SurfaceKind[] Struck(Action<MapBuilder> place) =>
            Built(place).Where(s => s.StaticCollision).Select(s => Surfaces.Of(s, mode)).Distinct().ToArray();
        Assert.Equal(new[] { SurfaceKind.Sand }, Struck(m => m.SandbagWall(0, 0, 3, 0, colour)));
        Assert.Equal(new[] { SurfaceKind.Metal }, Struck(m => m.Jeep(0, 0, 0, colour)));
        Assert.Equal(new[] { SurfaceKind.Metal }, Struck(m => m.Lamp(0, 0, 0, colour)));
        Assert.Contains(SurfaceKind.Metal, Struck(m => m.Truck(0, 0, 0, colour, colour)));
        Assert.Equal(new[] { SurfaceKind.Wood }, Struck(m => m.BandedCrate(0, 0, 1, colour)));
    }

    [Fact]
    public void FencePostsStopPeopleAndTheRailsDoNot()
    {
        var solids = Built(m => m.Fence(0, 0, 14, 90, new Color(0.5f, 0.4f, 0.3f)));
        var posts = solids.Where(s => s.StaticCollision).ToList();
        Assert.Equal(5, posts.Count);
        Assert.All(posts, p => Assert.InRange(p.Center.X, -7.01f, 7.01f));
        Assert.All(posts, p => Assert.Equal(0f, p.Center.Z, 0.01f));
        var rails = solids.Where(s => !s.StaticCollision).ToList();
        Assert.Equal(2, rails.Count);
        Assert.All(rails, r => Assert.Equal(14f, r.Bounds.Max.X - r.Bounds.Min.X, 0.05f));
    }

    /// <summary>
    /// A lamp's light comes from just under its glowing head at any heading, clear of every solid (a light inside
    /// the housing would light nothing), and the glow is the only part that glows.
    /// </summary>
    [Theory]
    [InlineData(0f, 4.5f)]
    [InlineData(225f, 4.5f)]
    [InlineData(270f, 5f)]
    public void ALampsLightHangsUnderItsGlowingHead(float yaw, float height)
    {
        var m = new MapBuilder(30);
        m.Lamp(3, -2, yaw, new Color(0.3f, 0.3f, 0.3f), height);
        var map = m.Build(0, "lamp", Light);
        var light = Assert.Single(map.Lamps);
        var glow = Assert.Single(map.Solids, s => s.Glows);
        Assert.Equal(glow.Center.X, light.X, 0.01f);
        Assert.Equal(glow.Center.Z, light.Z, 0.01f);
        Assert.InRange(glow.Bounds.Min.Y - light.Y, 0.02f, 0.3f);
        Assert.All(map.Solids, s => Assert.False(s.Contains(light), "the light is inside a part of the lamp"));
        // Out along the arm, away from the post.
        Assert.True(Vector2.Distance(new(light.X, light.Z), new(3, -2)) > 0.8f);
    }

    [Fact]
    public void EveryMapsLampsGiveLightAndTheHarbourAtDuskTheMost()
    {
        var maps = MapCatalog.All;
        Assert.All(maps, map => Assert.Equal(map.Solids.Count(s => s.Glows), map.Lamps.Count));
        Assert.All(maps, map => Assert.NotEmpty(map.Lamps));
        var harbour = maps.Single(m => m.Mode == 1).Lighting.LampStrength;
        Assert.All(maps, map => Assert.InRange(map.Lighting.LampStrength, 0.01f, harbour));
    }

    [Theory]
    [InlineData(0f, 0f, 20f, 0f)]
    [InlineData(5f, -3f, 5f, 12f)]
    public void AWireFenceHangsItsMeshOnPostsThatLeaveItsGapsOpen(float x0, float z0, float x1, float z1)
    {
        var mesh = new Color(0.45f, 0.48f, 0.52f, 0.45f);
        var solids = Built(m => m.WireFence(x0, z0, x1, z1, 2.6f, mesh, new Color(0.36f, 0.38f, 0.40f), (6f, 3f)));
        var panels = solids.Where(s => s.Color == mesh).ToList();
        var frame = solids.Where(s => s.Color != mesh).ToList();
        // The mesh still stops people (as the plain wall did); posts and rails are trim.
        Assert.Equal(2, panels.Count);
        Assert.All(panels, p => Assert.True(p.StaticCollision));
        Assert.All(frame, f => Assert.False(f.StaticCollision));

        var dir = Vector3.Normalize(new Vector3(x1 - x0, 0, z1 - z0));
        var start = new Vector3(x0, 0, z0);
        float Along(Vector3 p) => Vector3.Dot(p - start, dir);
        var posts = frame.Where(f => f.Size.Y > 1f).Select(f => Along(f.Center)).OrderBy(d => d).ToList();
        float length = new Vector2(x1 - x0, z1 - z0).Length();
        // Posts at both ends of each panel, never in the gap (4.5 .. 7.5 m), never farther apart than the spacing.
        Assert.Contains(posts, d => MathF.Abs(d) < 0.01f);
        Assert.Contains(posts, d => MathF.Abs(d - length) < 0.01f);
        Assert.Contains(posts, d => MathF.Abs(d - 4.5f) < 0.01f);
        Assert.Contains(posts, d => MathF.Abs(d - 7.5f) < 0.01f);
        Assert.DoesNotContain(posts, d => d > 4.51f && d < 7.49f);
        for (int i = 1; i < posts.Count; i++)
            if (posts[i - 1] > 4.51f || posts[i] < 4.49f) Assert.True(posts[i] - posts[i - 1] <= MapBuilder.WirePostSpacing + 0.01f);
        // A rail along the whole top of each panel, in lengths of a few spans.
        var rails = frame.Where(f => f.Size.Y < 0.1f).ToList();
        Assert.All(rails, r => Assert.Equal(2.6f, r.Bounds.Max.Y, 0.01f));
        Assert.All(rails, r => Assert.True(MathF.Max(r.Size.X, r.Size.Z) <= MapBuilder.WirePostSpacing * MapBuilder.WireRailSpans + 0.01f));
        Assert.Equal(panels.Sum(p => MathF.Max(p.Size.X, p.Size.Z)), rails.Sum(r => MathF.Max(r.Size.X, r.Size.Z)), 0.01f);
    }

    [Fact]
    public void AWireGateLeafIsItsCollidingMeshInAFrameOfTrim()
    {
        var mesh = new Color(0.45f, 0.48f, 0.52f, 0.45f);
        var solids = Built(m => m.WireGateLeaf(2, -3, 2.5f, 2.2f, mesh, new Color(0.36f, 0.38f, 0.40f)));
        var leaf = Assert.Single(solids, s => s.Color == mesh);
        Assert.True(leaf.StaticCollision);
        var frame = solids.Where(s => s != leaf).ToList();
        Assert.Equal(4, frame.Count);
        Assert.All(frame, f => Assert.False(f.StaticCollision));
        // The frame runs round the leaf's edges: together they span exactly the leaf.
        var min = frame.Select(f => f.Bounds.Min).Aggregate(Vector3.Min);
        var max = frame.Select(f => f.Bounds.Max).Aggregate(Vector3.Max);
        Assert.Equal(leaf.Bounds.Min.Z, min.Z, 0.01f);
        Assert.Equal(leaf.Bounds.Max.Z, max.Z, 0.01f);
        Assert.Equal(leaf.Bounds.Max.Y, max.Y, 0.01f);
    }
}
