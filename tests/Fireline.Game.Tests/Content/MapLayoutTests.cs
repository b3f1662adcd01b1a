/*
 * Checks that the catalog's maps can be played: points stand on clear ground, routes and doorways
 * can be walked, spawns are hidden from the starts, and ramps lead somewhere. The theories fed by
 * Modes fetch a map by its number and inspect its solids and points. MapChecks does much of the
 * geometry and answers with a message or null, and NoProblems turns a series of such answers into
 * one assertion. The tests near the end pin down Contains, Bounds and TopAt on single solids,
 * because the map checks rest on that arithmetic.
 */
using System.Numerics;
using Fireline.Game.Content;

namespace Fireline.Game.Tests.Content;

public class MapLayoutTests
{
    /// <summary>Enemies should not appear on top of the player.</summary>
    private const float MinSpawnDistanceFromStart = 35f;

    /// <summary>
    /// A map under a new mode number is covered by the theories only once its number is added here.
    /// </summary>
    public static TheoryData<int> Modes => new() { 0, 1, 2 };

    /// <summary>
    /// A null entry means that check passed. The rest are joined one to a line, so a single failure
    /// lists every bad place instead of stopping at the first.
    /// </summary>
    private static void NoProblems(IEnumerable<string?> problems)
    {
        var found = problems.Where(p => p != null).ToList();
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    /// <summary>
    /// Gathers starts, spawns, watch posts and route points under one labelled form, so they all
    /// face the same standing test and a failure names the point.
    /// </summary>
    private static IEnumerable<(string Label, Vector3 Position)> AllPoints(MapLayout map)
    {
        for (int i = 0; i < map.PlayerStarts.Count; i++) yield return ($"start {i}", map.PlayerStarts[i].Position);
        for (int i = 0; i < map.SpawnPoints.Count; i++) yield return ($"spawn {i}", map.SpawnPoints[i].Position);
        for (int i = 0; i < map.WatchPosts.Count; i++) yield return ($"watch post {i}", map.WatchPosts[i].Position);
        foreach (var route in map.WaypointGroups)
            for (int i = 0; i < route.Points.Count; i++) yield return ($"{route.Name} {i}", route.Points[i]);
    }

    [Theory, MemberData(nameof(Modes))]
    public void CountsAndAreaFitAMission(int mode)
    {
        var map = MapCatalog.ForMode(mode);
        // Guards against the fallback in ForMode, which answers an unknown number with the map of
        // mode 0.
        Assert.Equal(mode, map.Mode);
        Assert.InRange(map.PlayerStarts.Count, 4, 6);
        Assert.InRange(map.SpawnPoints.Count, 8, 12);
        Assert.InRange(map.WaypointGroups.Count, 4, 6);
        Assert.All(map.WaypointGroups, r => Assert.InRange(r.Points.Count, 3, 6));
        Assert.NotEmpty(map.WatchPosts);
        var size = map.PlayableMax - map.PlayableMin;
        Assert.InRange(size.X, 110f, 130f);
        Assert.InRange(size.Y, 110f, 130f);
        // TopAt may give no height, so the pattern asks for a value as well as for one at zero:
        // the map's origin must lie on walkable ground.
        Assert.Contains(map.Solids, s => s.Kind == SolidKind.Ground && s.Walkable && s.TopAt(0, 0) is float top && MathF.Abs(top) < 1e-4f);
        Assert.Equal(4, map.Solids.Count(s => s.Kind == SolidKind.Boundary));
    }

    [Theory, MemberData(nameof(Modes))]
    public void EveryPointStandsOnWalkableGroundClearOfSolids(int mode)
    {
        var map = MapCatalog.ForMode(mode);
        // The label is added only when there is a problem; a null stays null and is dropped by
        // NoProblems.
        NoProblems(AllPoints(map).Select(p => MapChecks.PointProblem(map, p.Position, MapChecks.Clearance) is string s ? $"{p.Label}: {s}" : null));
    }

    [Theory, MemberData(nameof(Modes))]
    public void PatrolLegsAreWalkableStraightLines(int mode)
    {
        var map = MapCatalog.ForMode(mode);
        // Four points give three legs, 0-1, 1-2 and 2-3; the way from the last point back to the
        // first is not checked. A route without points would make Range throw on a count of -1.
        NoProblems(map.WaypointGroups.SelectMany(r =>
            Enumerable.Range(0, r.Points.Count - 1).Select(i => MapChecks.SegmentProblem(map, r.Points[i], r.Points[i + 1]) is string s ? $"{r.Name}: {s}" : null)));
    }

    [Theory, MemberData(nameof(Modes))]
    public void SpawnsAreFarFromAndHiddenFromEveryStart(int mode)
    {
        var map = MapCatalog.ForMode(mode);
        var eye = new Vector3(0, MapChecks.EyeHeight, 0);
        var problems = new List<string?>();
        foreach (var start in map.PlayerStarts)
        foreach (var spawn in map.SpawnPoints)
        {
            // Measured on the ground plane, so a raised spawn gains no distance from its height.
            float d = Vector2.Distance(new(start.Position.X, start.Position.Z), new(spawn.Position.X, spawn.Position.Z));
            if (d < MinSpawnDistanceFromStart) problems.Add($"spawn {spawn.Position} is {d:0.0} m from start {start.Position}");
            // One line from eye to eye, both 1.6 m above their points. LineBlocked samples it at
            // most 0.2 m apart and ignores Ground solids, so something else that collides has to
            // stand between.
            if (!MapChecks.LineBlocked(map, start.Position + eye, spawn.Position + eye)) problems.Add($"spawn {spawn.Position} is in sight of start {start.Position}");
        }
        NoProblems(problems);
    }

    [Theory, MemberData(nameof(Modes))]
    public void StartsFaceIntoTheMap(int mode)
    {
        var map = MapCatalog.ForMode(mode);
        // The negated position, flattened, points from the start to the map's origin. With a unit
        // Forward, a dot product above 0.5 means facing within 60 degrees of it. A start exactly
        // at the origin would give NaN and fail.
        Assert.All(map.PlayerStarts, s => Assert.True(Vector3.Dot(s.Forward, Vector3.Normalize(-s.Position with { Y = 0 })) > 0.5f, $"start {s.Position} faces {s.Forward}"));
    }

    [Theory, MemberData(nameof(Modes))]
    public void DoorwaysLetPeopleThrough(int mode)
    {
        var map = MapCatalog.ForMode(mode);
        Assert.True(map.Doorways.Count >= 4, "a map has buildings to walk into");
        Assert.All(map.Doorways, d =>
        {
            Assert.True(d.Width >= 1.6f, $"doorway at {d.Center} is {d.Width} m wide");
            Assert.True(d.Height >= 2.6f, $"doorway at {d.Center} is {d.Height} m high");
        });
        // Beyond the size limits above, the opening and a metre on either side of it must be free
        // of colliding solids.
        NoProblems(map.Doorways.Select(d => MapChecks.DoorwayProblem(map, d)));
    }

    [Theory, MemberData(nameof(Modes))]
    public void RampsAreGentleAndArriveOnAWalkableTop(int mode)
    {
        var map = MapCatalog.ForMode(mode);
        // A non-zero pitch is what marks a solid as a ramp here, so any other tilted solid would
        // be counted and tested as one.
        var ramps = map.Solids.Where(s => s.Pitch != 0).ToList();
        Assert.InRange(ramps.Count, 1, 2);
        foreach (var ramp in ramps)
        {
            Assert.True(ramp.Walkable);
            Assert.InRange(MathF.Abs(ramp.Pitch), 5f, 30f);
            var foot = MapChecks.RampFoot(ramp);
            var top = MapChecks.RampTop(ramp);
            // The foot is the end of the top face at the ramp's negative local Z, so a ramp
            // pitched the wrong way has its foot in the air and fails here.
            Assert.Equal(0f, foot.Y, 0.02f);
            Assert.True(top.Y > 2.5f, "a ramp leads up to a roof or platform");
            // Just past the top edge a walkable surface continues at the same height, and it is not walled off.
            var dir = Vector3.Normalize((top - foot) with { Y = 0 });
            var beyond = top + dir * 0.5f;
            // Where there is no surface, -1 stands in for the height, which cannot match a top
            // above 2.5 m.
            Assert.Equal(top.Y, map.SurfaceHeightAt(beyond.X, beyond.Z, top.Y + 0.05f) ?? -1f, 0.05f);
            // Tests a body standing 1 m past the top edge, then one standing 0.5 m before the
            // foot, each with 0.5 m of room around it.
            Assert.Null(MapChecks.BlockingSolid(map, beyond + dir * 0.5f, 0.5f));
            Assert.Null(MapChecks.BlockingSolid(map, foot - dir * 0.5f, 0.5f));
        }
    }

    [Theory, MemberData(nameof(Modes))]
    public void MapHasLowCoverAndEnterableBuildings(int mode)
    {
        var map = MapCatalog.ForMode(mode);
        Assert.True(map.Solids.Count(s => s.Kind == SolidKind.Cover && s.Bounds.Max.Y is >= 0.7f and <= 1.3f) >= 6, "low cover to crouch behind");
        Assert.True(map.Solids.Count(s => s.Kind == SolidKind.Building) >= 10);
        // Asks for a flat, walkable building part higher than 2.5 m, such as a roof that can be
        // stood on.
        Assert.Contains(map.Solids, s => s.Kind == SolidKind.Building && s.Walkable && s.Pitch == 0 && s.Bounds.Max.Y > 2.5f);
        Assert.All(map.Solids, s => Assert.True(s.Size.X > 0 && s.Size.Y > 0 && s.Size.Z > 0, $"{s.Kind} at {s.Center} has size {s.Size}"));
    }

    [Fact]
    public void EachModeHasItsOwnLook()
    {
        var maps = MapCatalog.All;
        Assert.Equal(3, maps.Select(m => m.Name).Distinct().Count());
        Assert.Equal(3, maps.Select(m => m.Lighting.GroundColor).Distinct().Count());
        Assert.Equal(3, maps.Select(m => m.Lighting.SkyHorizon).Distinct().Count());
        Assert.All(maps, m =>
        {
            Assert.Equal(1f, m.Lighting.SunDirection.Length(), 0.01f);
            Assert.True(m.Lighting.SunDirection.Y < 0, "sunlight comes down");
            // The fog must take at least 10 m to thicken: a start of 5 m needs an end of 15 m or
            // more.
            Assert.InRange(m.Lighting.FogStart, 5f, m.Lighting.FogEnd - 10f);
        });
        // Compares references, so ForMode must hand back a map it keeps and not build one per
        // call. Tests therefore share maps and must only read them.
        Assert.Same(MapCatalog.ForMode(0), MapCatalog.ForMode(7));
    }

    /// <summary>
    /// After the turn the box reaches 2 m along Z and 0.5 m along X from its centre, so 1.9 and 0.4
    /// are inside while 2.1 and 1.5 are outside.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 1.9f, true)]
    [InlineData(0f, 2.1f, false)]
    [InlineData(0.4f, 0f, true)]
    [InlineData(1.5f, 0f, false)] // inside the box before it was turned
    public void ContainsFollowsTheSolidsYaw(float x, float z, bool inside)
    {
        // 4 m long on its own X axis, turned 90 degrees so that it runs along world Z.
        var wall = new Solid(SolidKind.Wall, PrimitiveShape.Box, new Vector3(0, 1, 0), new Vector3(4, 2, 1), 90, default, false, true);
        Assert.Equal(inside, wall.Contains(new Vector3(x, 1, z)));
    }

    /// <summary>
    /// Offsets are from the wheel's centre, with a radius of 0.5 m and a half width of 0.2 m. The
    /// last case lies about 0.64 m from the axle, outside the circle though each offset alone is
    /// within it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.45f, 0f, true)] // up the rim of the wheel
    [InlineData(0f, 0f, 0.45f, true)] // along the rim
    [InlineData(0.15f, 0f, 0f, true)] // along the axle, inside the tyre's width
    [InlineData(0.3f, 0f, 0f, false)] // past the tyre's side
    [InlineData(0f, 0.45f, 0.45f, false)] // off the round rim, inside its square
    public void ContainsFollowsTheSolidsRoll(float x, float y, float z, bool inside)
    {
        // A wheel: 1 m across, 0.4 m wide, rolled onto its side so the axle runs along X.
        var wheel = new Solid(SolidKind.Prop, PrimitiveShape.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(1, 0.4f, 1), 0, default, false, false, Roll: 90);
        Assert.Equal(inside, wheel.Contains(new Vector3(x, 0.5f + y, z)));
        // The bounds must follow the roll too: unrolled, the lowest point would be 0.3 and the
        // largest X 0.5.
        Assert.Equal(0f, wheel.Bounds.Min.Y, 0.01f);
        Assert.Equal(0.2f, wheel.Bounds.Max.X, 0.01f);
    }

    [Fact]
    public void RampSurfaceRisesEvenly()
    {
        var map = MapCatalog.ForMode(0);
        var ramp = map.Solids.First(s => s.Pitch != 0);
        var foot = MapChecks.RampFoot(ramp);
        var top = MapChecks.RampTop(ramp);
        // Samples the slope at 0.1, 0.3, 0.5, 0.7 and 0.9 of the way up, leaving out both edges.
        // The straight line from foot to top gives the expected height.
        for (float t = 0.1f; t < 0.95f; t += 0.2f)
        {
            var p = Vector3.Lerp(foot, top, t);
            Assert.Equal(p.Y, ramp.TopAt(p.X, p.Z) ?? -1f, 0.02f);
        }
    }
}
