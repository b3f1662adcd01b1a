using Fireline.Engine;
using Fireline.Game.Scenes;
using Fireline.Game.Tests.Mission;

namespace Fireline.Game.Tests.Mission.Hud;

/// <summary>One screen reads at a time in a mission: the HUD under the mission's panels, the loading panel over all.</summary>
public sealed class HudUnderPanelsTests : MissionTest
{
    private static bool HudDrawn(MissionSceneParts parts) => parts.AimHud.hud!.isActiveAndEnabled;

    [Theory]
    [InlineData("pause")]
    [InlineData("failed")]
    [InlineData("results")]
    [InlineData("stars")]
    [InlineData("settings")]
    [InlineData("loading")]
    public void TheCrosshairAndHudAreNotDrawnUnderAPanelAndComeBackWithPlay(string panel)
    {
        var parts = LoadMissionScene(0, 1);
        var handle = parts.Controller;
        Step(2);
        Assert.True(HudDrawn(parts));

        var shown = panel switch
        {
            "pause" => handle.Pausepanel!,
            "failed" => handle.failedpanel!,
            "results" => handle.completePanel!,
            "stars" => handle.completestarspanel!,
            "settings" => parts.Options.gameObject,
            _ => handle.loadingPanel!,
        };
        if (panel == "pause") handle.PauseButton();
        else shown.SetActive(true);
        Step();
        Assert.False(HudDrawn(parts), $"the HUD shows through the {panel} panel");
        // Nothing of it takes the pointer either: the pause button under the panel cannot be hit.
        var pause = parts.PauseButton.GetComponent<RectTransform>()!;
        var at = pause.canvas!.CanvasToScreen(pause.GetCanvasRect()).center;
        Assert.NotSame(parts.PauseButton.gameObject, EventSystem.current.Raycast(at));

        if (panel == "pause") handle.Resume();
        else shown.SetActive(false);
        Step();
        Assert.True(HudDrawn(parts));
    }

    [Fact]
    public void TheLoadingPanelHidesTheMissionItLeavesEntirely()
    {
        var parts = LoadMissionScene(0, 1);
        Step(2);
        var loading = parts.Controller.loadingPanel!;
        Assert.Equal(1f, loading.GetComponent<Image>()!.color.A);
        // It fills the whole window, whatever the banners do to the panels' screen.
        var canvas = loading.GetComponent<RectTransform>()!.canvas!;
        var rect = loading.GetComponent<RectTransform>()!.GetCanvasRect();
        Assert.Equal(canvas.size.X, rect.width, 1);
        Assert.Equal(canvas.size.Y, rect.height, 1);
        // Drawn last on the panels' canvas: over the results or failed panel it leaves.
        var siblings = loading.transform.parent!.children;
        Assert.Same(loading.transform, siblings[siblings.Count - 1]);
    }
}
