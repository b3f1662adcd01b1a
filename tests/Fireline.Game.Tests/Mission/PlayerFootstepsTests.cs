/*
 * Tests footsteps and surfaces on the real mission maps, loaded through LoadMissionScene. One test
 * scripts the player's input and compares the steps counted and the clips heard with the distance
 * covered. The other goes through the map's solids and checks the surface that each matching
 * collider reports.
 */
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Effects;

namespace Fireline.Game.Tests.Mission;

public sealed class PlayerFootstepsTests : MissionTest
{
    /// <summary>
    /// Looks only at the voices sounding at this moment and matches by clip name, so
    /// FootstepSurface.Snow accepts any clip whose name starts with "FootstepSnow".
    /// </summary>
    private bool HearsStepOf(FootstepSurface surface)
    {
        string prefix = "Footstep" + surface;
        foreach (var voice in Engine.Audio.CollectVoices())
            if (voice.Clip.name.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    [Theory]
    [InlineData(0, FootstepSurface.Dirt)]
    [InlineData(1, FootstepSurface.Concrete)]
    [InlineData(2, FootstepSurface.Snow)]
    public void WalkingSoundsAStepPerStrideOfTheGroundUnderfoot(int mode, FootstepSurface ground)
    {
        var parts = LoadMissionScene(mode, 1);
        // The spawner is switched off so that no soldiers disturb the walk, and the half second
        // lets the player settle.
        parts.Controller.AISpawner!.SetActive(false);
        StepSeconds(0.5f);
        var steps = parts.Rig.Footsteps;
        var input = parts.Rig.Input;
        input.ScriptedInput = true;

        // Standing: silence.
        StepSeconds(1f);
        Assert.Equal(0, steps.StepsPlayed);

        input.moveY = 1f;
        var start = parts.Rig.Player.transform.position;
        bool heard = false;
        for (int i = 0; i < 120; i++)
        {
            Step();
            // Checked on every frame and accumulated, because a short clip may have ended by the
            // time the walk is over.
            heard |= HearsStepOf(ground);
        }
        input.moveY = 0f;
        float walked = (parts.Rig.Player.transform.position - start).Flat().Length();
        Assert.True(heard, $"no {ground} step heard on map {mode}");
        // The margin covers where in a stride the walk starts and stops. Walking 9 m with a stride
        // of 2 m gives 4 whole strides, so 3 to 6 steps pass.
        Assert.InRange(steps.StepsPlayed, (int)(walked / steps.walkStride) - 1, (int)(walked / steps.walkStride) + 2);

        int before = steps.StepsPlayed;
        StepSeconds(1f);
        Assert.Equal(before, steps.StepsPlayed);
    }

    [Theory]
    [InlineData(0, SolidKind.Ground, SurfaceKind.Sand)]
    [InlineData(1, SolidKind.Ground, SurfaceKind.Concrete)]
    [InlineData(2, SolidKind.Ground, SurfaceKind.Snow)]
    [InlineData(0, SolidKind.Cover, SurfaceKind.Wood)]
    [InlineData(1, SolidKind.Wall, SurfaceKind.Metal)]
    [InlineData(2, SolidKind.Building, SurfaceKind.Concrete)]
    public void MapSolidsCarryTheirSurface(int mode, SolidKind kind, SurfaceKind expected)
    {
        var parts = LoadMissionScene(mode, 1);
        int found = 0;
        var solids = parts.Map.Solids;
        var map = GameObject.Find(Fireline.Game.Scenes.MissionScene.MapRootName)!.transform;
        for (int i = 0; i < solids.Count; i++)
        {
            if (solids[i].Kind != kind || !solids[i].StaticCollision || solids[i].Shape != Fireline.Game.Content.PrimitiveShape.Box) continue;
            // Solid i is child i of the map root, so the two lists must keep the same order.
            var collider = map.GetChild(i).GetComponent<Collider>();
            // A solid that says what it is made of (a sandbag's sand) carries that instead of its kind's.
            Assert.Equal(solids[i].Surface ?? expected, SurfaceMaterial.Of(collider));
            found++;
        }
        // Without this, a map with no solid of the kind would pass without checking anything.
        Assert.True(found > 0);
    }
}
