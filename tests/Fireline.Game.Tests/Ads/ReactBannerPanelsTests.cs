/*
 * Checks that the medium rectangle comes up with the mission's pause and failed panels, keeps
 * clear of their buttons and goes down when the panel is left. Banners are requested and loaded
 * first, then the real mission scene is loaded and driven through its UIHandle. The views carry
 * over from scene to scene, so a test can follow the same one through a restart or a return to the
 * menu. A last case switches the rectangle off in the document and expects the pause panel to work
 * without it.
 */
using Fireline.Engine;
using Fireline.Game.Ads;
using Fireline.Game.Diagnostics;
using Fireline.Game.Mission;
using Fireline.Game.Progress;
using Fireline.Game.Scenes;

namespace Fireline.Game.Tests.Ads;

/// <summary>The medium rectangle on the mission's pause and failed panels, with the real views and mission scene.</summary>
public sealed class ReactBannerPanelsTests : AdsTest
{
    private UIHandle StartMission()
    {
        Boot();
        Banners.RequestBannerAd();
        Banners.RequestReactBannerAd();
        Until(() => Banners.isBannerLoaded && Banners.reactBannerViewHome!.IsLoaded, "the banners never loaded");
        // Mode and level are static selections, set before the load so that the mission starts
        // with them in place.
        LevelSystemHandler.modeSelected = 0;
        LevelSystemHandler.levelSelected = 1;
        Engine.Scenes.Register(SceneCatalog.MissionScene(0), "Mission_Mode0", s => DesertOutpostScene.Build(s));
        Engine.Scenes.LoadSceneImmediate(SceneCatalog.MissionScene(0));
        Frame();
        Frame();
        // Read after the load and two frames, when the mission scene has set its own handle.
        return UIHandle.instance!;
    }

    public override async Task DisposeAsync()
    {
        // The handle, the level and the run's figures are static, so they are cleared here to keep
        // one mission from leaking into the next test.
        UIHandle.instance = null;
        LevelSystemHandler.levelSelected = 0;
        RunStats.Reset();
        await base.DisposeAsync();
    }

    /// <summary>Every live control of the mission's canvases that the rectangle's rectangle meets.</summary>
    private static List<string> ControlsUnderTheRectangle()
    {
        var covered = new List<string>();
        var view = Banners.reactBannerViewHome!;
        foreach (var canvas in EventSystem.current.canvasesInDrawOrder)
        {
            // The SDK's own canvases hold the banners themselves.
            if (!canvas.isActiveAndEnabled || !canvas.isRootCanvas || canvas.gameObject.name.StartsWith("Ads SDK", StringComparison.Ordinal)) continue;
            // Sized for this canvas, so the rectangle and the controls are compared in the same
            // units.
            var banner = view.GetCanvasRect(canvas.size);
            foreach (var control in canvas.GetComponentsInChildren<Selectable>())
                if (control.isActiveAndEnabled && control.IsInteractable()
                    && control.GetComponent<RectTransform>()!.GetCanvasRect().Overlaps(banner))
                    covered.Add(control.gameObject.name);
        }
        return covered;
    }

    [Fact]
    public void PauseAndFailedPanelsCarryTheRectangleClearOfTheirButtons()
    {
        var mission = StartMission();
        Assert.False(Banners.reactBannerViewHome!.IsVisible);

        mission.PauseButton();
        Frame();
        Assert.True(Banners.reactBannerViewHome.IsVisible);
        Assert.Empty(ControlsUnderTheRectangle());
        mission.Resume();
        Frame();
        Assert.False(Banners.reactBannerViewHome.IsVisible);

        // Resume has taken the rectangle down, so its return can only come from the failed panel.
        mission.LevelFailed();
        Frame();
        Assert.True(mission.failedpanel!.activeSelf);
        Assert.True(Banners.reactBannerViewHome.IsVisible);
        Assert.Empty(ControlsUnderTheRectangle());
    }

    [Theory]
    [InlineData(false, "RestartButton")]
    [InlineData(false, "HomeButton")]
    [InlineData(true, "RestartButton")]
    [InlineData(true, "HomeButton")]
    public void LeavingForTheLoadingPanelTakesTheRectangleDownAndTheNextSceneHasNone(bool failed, string button)
    {
        var mission = StartMission();
        Engine.Scenes.Register(UIHandle.MenuScene, "MainMenu", MenuScene.Build);
        var view = Banners.reactBannerViewHome!;
        if (failed) mission.LevelFailed();
        else mission.PauseButton();
        Frame();
        var panel = failed ? mission.failedpanel! : mission.Pausepanel!;
        Assert.True(view.IsVisible);

        // The checks that follow run without a frame in between, so the click itself has to open
        // the loading panel and hide the rectangle.
        Click(ChildNamed(panel, button));
        Assert.True(mission.loadingPanel!.activeSelf);
        Assert.False(view.IsVisible, "the rectangle stayed over the loading panel");
        Assert.False(Banners.isReactBannerVisible);

        // Kept as a reference because a restart loads the same build index again; comparing
        // indexes would miss the switch. The wait allows 600 frames, ten seconds at 60 frames a
        // second.
        var before = SceneManager.GetActiveScene();
        Assert.True(FramesUntil(() => !ReferenceEquals(SceneManager.GetActiveScene(), before), 60 * 10), "the loading panel never switched the scene");
        Assert.Equal(button == "HomeButton" ? UIHandle.MenuScene : SceneCatalog.MissionScene(0), SceneManager.GetActiveScene().buildIndex);
        // Thirty further frames give the new scene time to start, so a rectangle raised late would
        // be caught as well.
        for (int i = 0; i < 30; i++) Frame();
        Assert.False(view.IsVisible, "the rectangle came back in the next scene");
        Assert.False(Banners.isReactBannerVisible);

        // The next scene's own panels still bring it up and take it down.
        if (button == "RestartButton")
        {
            // The instance is read again because mission still refers to the handle of the scene
            // that was left.
            UIHandle.instance!.PauseButton();
            Frame();
            Assert.True(view.IsVisible);
            UIHandle.instance.Resume();
            Frame();
            Assert.False(view.IsVisible);
        }
    }

    [Fact]
    public void ADocumentWithoutTheRectangleLeavesThePanelsBare()
    {
        SetDocument(Cloud.Documents.MonetizationWith("\"Banner_React_Enabled\": true", "\"Banner_React_Enabled\": false"));
        Boot();
        Banners.RequestBannerAd();
        Banners.RequestReactBannerAd();
        // StartMission cannot be used in this test: it reads the rectangle's view while waiting,
        // and that view stays null when the document disables it.
        Until(() => Banners.isBannerLoaded, "the banners never loaded");
        Assert.Null(Banners.reactBannerViewHome);
        LevelSystemHandler.levelSelected = 1;
        Engine.Scenes.Register(SceneCatalog.MissionScene(0), "Mission_Mode0", s => DesertOutpostScene.Build(s));
        Engine.Scenes.LoadSceneImmediate(SceneCatalog.MissionScene(0));
        Frame();
        // Pausing with no rectangle view must neither throw nor mark the rectangle as visible.
        UIHandle.instance!.PauseButton();
        Frame();
        Assert.False(Banners.isReactBannerVisible);
    }
}
