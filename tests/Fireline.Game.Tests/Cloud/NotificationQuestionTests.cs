using Fireline.Engine;
using Fireline.Game.Ads;
using Fireline.Game.Cloud;
using Fireline.Game.Diagnostics;
using Fireline.Game.Mission;
using Fireline.Game.Progress;
using Fireline.Game.Scenes;
using Fireline.Game.Tests.Ads;
using Fireline.Kit;
using Fireline.Services;

namespace Fireline.Game.Tests.Cloud;

/// <summary>
/// The notification question over a live mission, with the real services and the real mission scene: it stands
/// for the phone's own permission screen, so the fight waits behind it and nothing the player does reaches it.
/// </summary>
public sealed class NotificationQuestionTests : AdsTest
{
    private static NotificationPermissionDialog Dialog => FirebaseInitialize.Instance!.pushNotification!.permissionDialog!;

    public override async Task DisposeAsync()
    {
        UIHandle.instance = null;
        LevelSystemHandler.levelSelected = 0;
        RunStats.Reset();
        CursorLock.locked = false;
        await base.DisposeAsync();
    }

    /// <summary>A fresh store straight into level 1, with auto-fire off so that every shot is the player's.</summary>
    private UIHandle MissionWithTheQuestionUp(bool banners = false)
    {
        Boot();
        if (banners)
        {
            Banners.RequestBannerAd();
            Banners.RequestReactBannerAd();
            Until(() => Banners.isBannerLoaded && Banners.reactBannerViewHome!.IsLoaded, "the banners never loaded");
        }
        PlatformServices.AnswerUnasked = false;
        PlayerPrefs.SetInt(ProgressKeys.AutoShootStatus, 0);
        LevelSystemHandler.modeSelected = 0;
        LevelSystemHandler.levelSelected = 1;
        Engine.Scenes.Register(SceneCatalog.MissionScene(0), "Mission_Mode0", s => DesertOutpostScene.Build(s));
        Engine.Scenes.LoadSceneImmediate(SceneCatalog.MissionScene(0));
        Assert.True(FramesUntil(() => Dialog.IsOpen, 60 * 8), "the question was never asked");
        Frame();
        return UIHandle.instance!;
    }

    private static int Shots(UIHandle mission)
    {
        int shots = 0;
        foreach (var w in mission.playerWeapons!.GetComponentsInChildren<WeaponBehavior>(includeInactive: true)) shots += w.shotsFired;
        return shots;
    }

    [Fact]
    public void TheFightWaitsBehindTheQuestionAndTheClickOnNotNowFiresNothing()
    {
        var mission = MissionWithTheQuestionUp();
        var player = mission.fpsPlayer!;
        Assert.False(CursorLock.locked); // the pointer is the question's
        Assert.Equal(UIHandle.GameState.Playing, mission.gameState); // no pause menu: the phone holds the app itself
        Assert.False(Ads.welcomePanel!.activeSelf); // the pause it caused is the app's own
        float time = Time.time, hitPoints = player.hitPoints;
        for (int i = 0; i < 180; i++) Frame();
        Assert.Equal(time, Time.time);
        Assert.Equal(hitPoints, player.hitPoints);

        // Escape, V, C and Z behind it do nothing.
        var camera = Engine.Scenes.Find(go => go.GetComponent<CameraControl>() != null)!.GetComponent<CameraControl>()!;
        var walker = player.gameObject.GetComponentInParent<FPSRigidBodyWalker>() ?? Engine.Scenes.Find(go => go.GetComponent<FPSRigidBodyWalker>() != null)!.GetComponent<FPSRigidBodyWalker>()!;
        foreach (var key in new[] { Key.Escape, Key.V, Key.C, Key.Z })
        {
            Engine.Input.Tap(key);
            Frame();
            Frame();
        }
        Assert.Equal(UIHandle.GameState.Playing, mission.gameState);
        Assert.False(camera.thirdPersonActive);
        Assert.False(walker.crouched || walker.prone);
        Assert.True(Dialog.IsOpen);

        // One click on NOT NOW answers it, and neither its press nor its release fires the gun.
        Click(ChildNamed(Dialog.panel!, "Not Now"));
        Assert.False(Dialog.IsOpen);
        Assert.Equal(PermissionState.Denied, Services.Platform.GetPermissionState(PlatformServices.PostNotifications));
        Frame();
        Assert.Equal(0, Shots(mission));
        Assert.True(CursorLock.locked);
        Frame();
        Assert.True(Time.time > time, "the fight did not go on once the question was answered");

        // Back in play the same click is a shot again.
        for (int i = 0; i < 60; i++) Frame();
        Engine.Input.SetMouseButton(0, true);
        Frame();
        Engine.Input.SetMouseButton(0, false);
        Frame();
        Assert.Equal(1, Shots(mission));
    }

    [Fact]
    public void TheQuestionHidesTheFailedPanelsRectangleAndBringsItBackWhenAnswered()
    {
        var mission = MissionWithTheQuestionUp(banners: true);
        Dialog.NotNow();
        Frame();
        mission.LevelFailed();
        Frame();
        Assert.True(Banners.reactBannerViewHome!.IsVisible);

        FirebaseInitialize.Instance!.pushNotification!.permision();
        Frame();
        Assert.True(Dialog.IsOpen);
        Assert.False(Banners.reactBannerViewHome.IsVisible);
        Dialog.NotNow();
        Frame();
        Assert.True(Banners.reactBannerViewHome.IsVisible);
    }
}
