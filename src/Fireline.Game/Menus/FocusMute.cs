using Fireline.Engine;

namespace Fireline.Game.Menus;

/// <summary>
/// "Mute when unfocused": while the window is in the background the game is silent, in the menu and in a mission
/// alike, and sound comes back with the focus. It mutes the engine's output, not the listener volume, which the
/// menu and the mission set for their own reasons; the sources play on, so music resumes where it would be.
/// Lives on the kept services root, for the whole run.
/// </summary>
public sealed class FocusMute : Behaviour
{
    [NoClone] private bool _muting;

    protected override void Update()
    {
        bool away = !Application.isFocused || Application.isPaused;
        Mute(away && GameOptions.MuteWhenUnfocused);
    }

    protected override void OnDisable() => Mute(false);

    private void Mute(bool mute)
    {
        if (mute == _muting) return;
        _muting = mute;
        Fireline.Engine.Engine.Current.Audio.OutputMuted = mute;
    }
}
