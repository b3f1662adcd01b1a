using Fireline.Game.Tests.Mission;

namespace Fireline.Game.Tests.Scenes;

/// <summary>The guns of a real mission scene leave their marks through the scene's effect pools.</summary>
public sealed class MissionEffectsTests : MissionTest
{
    [Fact]
    public void PlayersRoundsMarkTheGroundAndSoldiersRoundsFlyAsTracers()
    {
        var parts = LoadMissionScene(0, 1);
        StepSeconds(1f);
        Assert.Same(parts.Effects, parts.Rig.Weapons.shotEffects);
        parts.Rig.FpsPlayer.hitPoints = parts.Rig.FpsPlayer.maximumHitPoints = 1e9f;

        // Fire at the ground a few metres ahead, by hand.
        if (parts.Controller.isAutoFireEnabled) parts.Controller.autoFireToggle();
        parts.Rig.MouseLook.SetView(parts.Rig.MouseLook.rotationX, -30f);
        var input = parts.Rig.Input;
        input.ScriptedInput = true;
        input.fireHold = true;
        Step(3);
        Assert.True(parts.Effects.LivePuffs > 0, "the player's rounds threw up no dust");
        StepSeconds(0.6f);
        input.fireHold = false;
        var w = parts.Rig.Weapons.CurrentWeapon!;
        Assert.True(parts.Effects.LiveMarks > 0, $"the player's rounds left no mark: shots {w.shotsFired} hit {w.lastShotHit} {w.lastHit.collider?.name} pitch {parts.Rig.MouseLook.rotationY}");
        Assert.Equal(0, parts.Effects.LiveTracers);

        // Soldiers find the player sooner or later and shoot: their rounds streak as tracers.
        Assert.False(double.IsNaN(SecondsUntil(() => parts.Effects.LiveTracers > 0, 60)), "no soldier's round was seen");
    }
}
