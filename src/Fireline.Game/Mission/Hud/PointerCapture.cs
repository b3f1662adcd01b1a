using Fireline.Engine;

namespace Fireline.Game.Mission.Hud;

/// <summary>
/// Desktop play: the mouse looks around while the level runs and points at buttons whenever a panel is up;
/// Escape pauses and resumes, as players expect of a desktop shooter.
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
        if (Input.GetKeyDown(Key.Escape))
        {
            if (playing) c.PauseButton();
            else if (c.gameState == UIHandle.GameState.Pause) c.Resume();
            playing = c.gameState == UIHandle.GameState.Playing && !c.HasLevelEnded;
        }
        CursorLock.locked = playing;
    }

    protected override void OnDisable() => CursorLock.locked = false;
}
