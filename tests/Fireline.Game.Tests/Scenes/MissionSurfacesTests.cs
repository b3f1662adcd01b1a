using Fireline.Game.Effects;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Scenes;
using Fireline.Game.Tests.Mission;

namespace Fireline.Game.Tests.Scenes;

/// <summary>What the map's solids look like up close follows what they are made of.</summary>
public sealed class MissionSurfacesTests : MissionTest
{
    [Theory]
    [InlineData(0, SurfacePattern.Boards)]
    [InlineData(1, SurfacePattern.Ribbed)]
    [InlineData(2, SurfacePattern.Boards)]
    public void SolidsShowThePatternOfTheirSurface(int mode, SurfacePattern expectedOnTheMap)
    {
        LoadMissionScene(mode, 1);
        var map = GameObject.Find(MissionScene.MapRootName)!;
        var seen = new HashSet<SurfacePattern>();
        foreach (var child in map.transform.children)
        {
            var renderer = child.GetComponent<PrimitiveRenderer>()!;
            seen.Add(renderer.pattern);
            var material = child.GetComponent<SurfaceMaterial>();
            if (material == null) continue;
            bool box = renderer.shape == Fireline.Engine.PrimitiveShape.Box;
            // Solids are named after their kind; steel sheets are the walls and buildings, other steel is painted.
            bool sheet = child.gameObject.name.StartsWith("Wall", StringComparison.Ordinal) || child.gameObject.name.StartsWith("Building", StringComparison.Ordinal)
                || child.gameObject.name.StartsWith("Boundary", StringComparison.Ordinal);
            var expected = !box ? SurfacePattern.Grain
                : material.kind == SurfaceKind.Metal && sheet ? SurfacePattern.Ribbed
                : material.kind == SurfaceKind.Wood ? SurfacePattern.Boards
                : material.kind == SurfaceKind.Snow && child.gameObject.layer == MissionScene.GroundLayer ? SurfacePattern.Drifts
                : SurfacePattern.Grain;
            Assert.True(expected == renderer.pattern, $"{child.name} ({material.kind}, {renderer.shape}) shows {renderer.pattern}");
            // Only the snow map's ground lies in drifts; the others keep an even grain.
            if (child.gameObject.layer == MissionScene.GroundLayer) Assert.Equal(mode == 2 ? SurfacePattern.Drifts : SurfacePattern.Grain, renderer.pattern);
        }
        Assert.Contains(expectedOnTheMap, seen);
        Assert.Contains(SurfacePattern.Grain, seen);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void EveryLampOfTheMapGivesLightOfTheMapsStrengthFromItsHead(int mode)
    {
        LoadMissionScene(mode, 1);
        var layout = MapCatalog.ForMode(mode);
        var lights = GameObject.Find(MissionScene.LampLightsName)!.GetComponentsInChildren<LampLight>();
        Assert.Equal(layout.Lamps.Count, lights.Length);
        Assert.All(lights, l => Assert.Equal(layout.Lighting.LampStrength, l.intensity));
        Assert.All(layout.Lamps, at => Assert.Contains(lights, l => System.Numerics.Vector3.Distance(l.transform.position, at) < 1e-3f));
        // The heads glow: drawn in their own colour, not lit, and so never merged with the lit level.
        var glows = GameObject.Find(MissionScene.MapRootName)!.GetComponentsInChildren<PrimitiveRenderer>().Where(r => r.unlit).ToList();
        Assert.Equal(layout.Lamps.Count, glows.Count);
    }
}
