/*
 * Tests that a running mission pauses itself when its window loses focus or is minimised, and when
 * it must not. StartWithFocusPause attaches FocusPause to the mission's controller, Focus flips
 * the engine's focus flag and runs frames, and the tests read the game state, the time scale and
 * the log. Logged lines show how often FocusPause acted, since the state alone cannot tell its
 * pause from the player's own.
 */
using Fireline.Engine;
using Fireline.Game.Menus;
using Fireline.Game.Mission;

namespace Fireline.Game.Tests.Mission;

public sealed class FocusPauseTests : MissionTest
{
    private readonly List<string> _log = new();

    /// <summary>
    /// Subscribed in the constructor, so messages are collected before any mission starts.
    /// </summary>
    public FocusPauseTests() => Debug.MessageReceived += (message, _, _) => _log.Add(message);

    /// <summary>
    /// The component needs its controller set before its first frame, which the closing Step runs.
    /// </summary>
    private MissionRig StartWithFocusPause(int level = 1)
    {
        var rig = StartMission(level);
        rig.Handle.gameObject.AddComponent<FocusPause>().controller = rig.Handle;
        Step();
        return rig;
    }

    private void Focus(bool focused, int frames = 1)
    {
        Engine.App.IsFocused = focused;
        Step(frames);
    }

    /// <summary>
    /// Counts pauses made for lost focus or a hidden window; one opened with PauseButton adds
    /// nothing here.
    /// </summary>
    private int PauseLines => _log.Count(l => l == MissionTexts.LogPausedUnfocused || l == MissionTexts.LogPausedHidden);

    private static bool Paused(MissionRig rig) => rig.Handle.gameState == UIHandle.GameState.Pause;

    [Fact]
    public void FocusLossOpensThePauseMenuOnceAndFocusReturnLeavesItPaused()
    {
        var rig = StartWithFocusPause();
        Assert.Equal(1f, Time.timeScale);

        Focus(false);
        Assert.True(Paused(rig));
        Assert.True(rig.Handle.Pausepanel!.activeSelf);
        Assert.True(rig.FpsPlayer.paused);
        Assert.Equal(0f, Time.timeScale);
        // Nobody is there to see a pause interstitial.
        Assert.Equal(0, Services.Count("show Pause"));

        // The pause holds the time scale at 0 whatever else writes it, and focus coming back changes nothing.
        Time.timeScale = 1f;
        Focus(true, frames: 60);
        Assert.True(Paused(rig));
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1, PauseLines);

        // Focus is already back, so this resume ends the first trip and the next loss of focus
        // counts as a new one.
        rig.Handle.Resume();
        Step();
        Assert.Equal(1f, Time.timeScale);
        Focus(false);
        Assert.True(Paused(rig)); // a second trip away pauses again
        Assert.Equal(2, PauseLines);
    }

    [Fact]
    public void AResumeWhileStillAwayIsNotUndoneAndAPauseAlreadyOpenIsLeftAlone()
    {
        var rig = StartWithFocusPause();
        Focus(false);
        rig.Handle.Resume();
        Step(30);
        Assert.False(Paused(rig)); // once per trip away
        Focus(true);

        // The player's pause is opened while focused and accounts for the single interstitial.
        // Losing focus on top of it adds neither a second one nor a log line.
        rig.Handle.PauseButton();
        Focus(false, frames: 10);
        Assert.True(Paused(rig));
        Assert.Equal(1, Services.Count("show Pause")); // only the player's own pause
        Assert.Equal(1, PauseLines);
    }

    [Theory]
    [InlineData("option off")]
    [InlineData("level complete")]
    [InlineData("level failed")]
    [InlineData("leaving the level")]
    public void NothingPausesWhenTheOptionIsOffOrTheLevelIsOver(string situation)
    {
        var rig = StartWithFocusPause();
        switch (situation)
        {
            case "option off": GameOptions.PauseWhenUnfocused = false; break;
            // One kill more than MaxenemyCount completes the level.
            case "level complete": Kill(rig, rig.Handle.MaxenemyCount + 1); break;
            case "level failed": rig.Handle.LevelFailed(); break;
            case "leaving the level": rig.Handle.Home(); break;
        }
        Step();
        // Thirty frames are run so that a pause arriving late would be caught as well.
        Focus(false, frames: 30);
        Assert.False(Paused(rig));
        Assert.False(rig.Handle.Pausepanel!.activeSelf);
        Assert.Equal(0, PauseLines);
        if (situation == "level complete")
        {
            // The results come on over the running level and find no pause menu under them.
            StepSeconds(UIHandle.StarsPanelDelay + UIHandle.StarsPanelSeconds + 0.1f);
            Assert.True(rig.Handle.completePanel!.activeSelf);
            Assert.False(Paused(rig));
        }
    }

    [Fact]
    public void AFullScreenAdIsNotPausedUnderButAnAdThatEndsWhileAwayHandsBackAPausedGame()
    {
        var rig = StartWithFocusPause();
        Services.FullScreenAdShowing = true;
        Focus(false, frames: 30);
        Assert.False(Paused(rig));

        // The window is still unfocused here, so the first frame without the ad makes the pause
        // that was held back.
        Services.FullScreenAdShowing = false;
        Step();
        Assert.True(Paused(rig));
        Assert.Equal(1, PauseLines);

        // Back before the ad ended: the player is there, so no pause.
        rig.Handle.Resume();
        // Focus returns before the second ad starts, which ends the first trip; otherwise the
        // once-per-trip rule alone would prevent a pause and the test would prove nothing.
        Focus(true);
        Services.FullScreenAdShowing = true;
        Focus(false, frames: 5);
        Focus(true);
        Services.FullScreenAdShowing = false;
        Step(5);
        Assert.False(Paused(rig));
    }

    [Fact]
    public void AMinimisedWindowPausesEvenWithTheOptionOff()
    {
        var rig = StartWithFocusPause();
        GameOptions.PauseWhenUnfocused = false;
        // Minimising comes through the application's paused state and not the focus flag, so the
        // option does not apply. It logs its own text, and restoring the window does not resume
        // the game.
        Engine.SetApplicationPaused(true);
        Step();
        Assert.True(Paused(rig));
        Assert.Contains(MissionTexts.LogPausedHidden, _log);
        Engine.SetApplicationPaused(false);
        Step(10);
        Assert.True(Paused(rig));
    }

    [Fact]
    public void TheMissionSceneAsBuiltPausesOnFocusLoss()
    {
        // No FocusPause is added by hand, so the scene's own construction has to supply and
        // connect it.
        var parts = LoadMissionScene(mode: 1, level: 2);
        Step(5);
        Assert.Equal(UIHandle.GameState.Playing, parts.Controller.gameState);
        Focus(false);
        Assert.Equal(UIHandle.GameState.Pause, parts.Controller.gameState);
        // activeInHierarchy also requires the panel's parents to be active, which activeSelf would
        // not show.
        Assert.True(parts.Controller.Pausepanel!.activeInHierarchy);
        Assert.Equal(0f, Time.timeScale);
    }
}
