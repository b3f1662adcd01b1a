using Fireline.Engine;
using Fireline.Kit;

namespace Fireline.Game.Mission.Hud;

/// <summary>
/// Desktop play: the mouse looks around while the level runs and points at buttons whenever a panel is up;
/// the pause action (Escape) pauses and resumes, and the auto-fire action (T) switches auto-fire while playing, as players expect of a desktop shooter
/// (the captured pointer cannot reach the auto-fire button). The pointer is free while a system dialog is up.
/// </summary>
public sealed class PointerCapture : Behaviour
{
    public UIHandle? controller;

    protected override void Update()
    {
        var c = controller;
        if (c == null) return;
        bool playing = c.gameState == UIHandle.GameState.Playing && !c.HasLevelEnded
                       && c.fpsPlayer is { IsDead: false } && !(c.loadingPanel?.activeSelf ?? false);
        // An options page open over the pause menu takes Escape itself (it closes the page).
        if (PlayerInput.Pressed(PlayerAction.Pause) && !Menus.OptionsPanel.OwnsEscape)
        {
            if (playing) c.PauseButton();
            else if (c.gameState == UIHandle.GameState.Pause) c.Resume();
            playing = c.gameState == UIHandle.GameState.Playing && !c.HasLevelEnded;
        }
        else if (playing && PlayerInput.Pressed(PlayerAction.AutoFireToggle)) c.autoFireToggle();
        // A dialog standing for the platform's own takes the pointer, as the phone's own would.
        CursorLock.locked = playing && !Application.isSystemDialogShowing;
    }

    protected override void OnDisable() => CursorLock.locked = false;
}
