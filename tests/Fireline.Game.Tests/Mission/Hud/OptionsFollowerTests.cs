/*
 * Checks that the accessibility options kept in the store reach the HUD marks, the crosshair, the
 * sound cues and the camera shake of a running mission. Options are set through AccessOptions and
 * GameOptions, a scene is loaded and stepped, and AssertShows compares the colours in the scene
 * with the expected VisionPalette. A change made after the load needs one more frame before it can
 * be seen.
 */
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Menus;
using Fireline.Game.Mission;
using Fireline.Game.Scenes;
using Fireline.Game.Tests.Mission;

namespace Fireline.Game.Tests.Mission.Hud;

/// <summary>The accessibility options reach a running mission: on its first frame, and again whenever the store changes.</summary>
public sealed class OptionsFollowerTests : MissionTest
{
    private static Color Of(GameObject? go) => go!.GetComponent<Image>()!.color;

    private static void AssertShows(MissionSceneParts parts, VisionPalette palette)
    {
        // Alpha is zeroed on both sides, as only the hue belongs to the palette and a mark may be
        // partly or wholly faded at the time.
        static void Same(Color expected, Color actual) => Assert.Equal(expected with { A = 0f }, actual with { A = 0f });
        Same(palette.EnemyDot, Of(parts.MiniMap.enemyDots[0].gameObject));
        Same(palette.PlayerDot, Of(parts.MiniMap.playerDot!.gameObject));
        Same(palette.HitMark, Of(parts.HitMarker.hitMark));
        Same(palette.HeadShotMark, Of(parts.HitMarker.headShotMark));
        Same(palette.KillMark, Of(parts.HitMarker.killMark));
        Same(palette.DamageArc, parts.DamageDirection.arc!.color);
        // The enemy colour of the crosshair depends on the palette and on the player's own
        // crosshair colour together, so it is asked for with the current choice.
        Assert.Equal(palette.EnemyCrosshairFor(GameOptions.CrosshairColor), parts.Detector.livingColor);
    }

    [Fact]
    public void AFreshStoreKeepsTheGamesOwnLook()
    {
        var parts = LoadMissionScene(0, 1);
        Step(2);
        AssertShows(parts, VisionPalette.Normal);
        Assert.Equal(animalDetector.LivingColor, parts.Detector.livingColor);
        Assert.False(parts.SoundCues.enabled);
        Assert.Equal(1f, parts.Rig.CameraControl.shakeScale);
    }

    [Fact]
    public void StoredChoicesApplyAtStartAndAChangeInThePauseMenuAppliesAtOnce()
    {
        // Set before the load, so that the new mission has to pick them up by itself.
        AccessOptions.Vision = ColourVision.RedGreen;
        AccessOptions.SoundCues = true;
        AccessOptions.ReducedCameraShake = true;
        GameOptions.CrosshairColorIndex = 1;   // green, which looks yellow to them: the enemy colour is blue
        var parts = LoadMissionScene(1, 2);
        Step(2);
        AssertShows(parts, VisionPalette.RedGreen);
        Assert.True(parts.SoundCues.enabled);
        Assert.Equal(AccessOptions.ReducedShake, parts.Rig.CameraControl.shakeScale);

        // All three options change in the running scene without a reload, and a single frame must
        // carry them over, including the shake's return to full strength.
        AccessOptions.Vision = ColourVision.BlueYellow;
        AccessOptions.SoundCues = false;
        AccessOptions.ReducedCameraShake = false;
        Step();
        AssertShows(parts, VisionPalette.BlueYellow);
        Assert.False(parts.SoundCues.enabled);
        Assert.Equal(1f, parts.Rig.CameraControl.shakeScale);
    }
}
