using Fireline.Engine;
using Fireline.Game.Menus;

namespace Fireline.Game.Mission;

/// <summary>
/// Opens the pause menu when the window goes to the background: always when it is minimised or hidden, and when it
/// only loses focus if "Pause when unfocused" is on. Once per trip away; the player resumes, never this. A level that
/// has ended or is being left is not paused. While a full-screen ad is up the pause waits for it to close, so an ad
/// that ends while the player is still away does not hand back a running game.
/// </summary>
public sealed class FocusPause : Behaviour
{
    // Scene data.
    public UIHandle? controller;

    // True once this trip away has been dealt with (paused, or found nothing to pause).
    [NoClone] private bool _handled;

    protected override void Update()
    {
        bool hidden = Application.isPaused;
        if (Application.isFocused && !hidden)
        {
            _handled = false;
            return;
        }
        var c = controller;
        if (_handled || c == null) return;
        if (!hidden && !GameOptions.PauseWhenUnfocused) return;

        bool inPlay = c.gameState == UIHandle.GameState.Playing && !c.HasLevelEnded
                      && c.fpsPlayer is { IsDead: false } && !(c.loadingPanel?.activeSelf ?? false);
        if (inPlay && MissionServices.Ads.FullScreenAdShowing) return;
        _handled = true;
        if (!inPlay) return;
        c.EnterPause();
        Debug.Log(hidden ? MissionTexts.LogPausedHidden : MissionTexts.LogPausedUnfocused);
    }
}
