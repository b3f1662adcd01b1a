namespace Fireline.Engine;

/// <summary>
/// The ears of the scene: positioned sounds are heard from the most recently enabled listener (usually on the
/// camera). The static <see cref="volume"/> and <see cref="pause"/> act on all sound at once.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Global volume 0..1 over every source; 0 silences the game.</summary>
    public static float volume
    {
        get => Engine.Current.Audio.ListenerVolume;
        set => Engine.Current.Audio.ListenerVolume = value;
    }

    /// <summary>Holds every source where it is, except those that ignore the listener's pause.</summary>
    public static bool pause
    {
        get => Engine.Current.Audio.ListenerPaused;
        set => Engine.Current.Audio.ListenerPaused = value;
    }

    [NoClone] private AudioSystem? _system;

    protected internal override void OnEnable() => (_system = Engine.Current.Audio).AddListener(this);

    protected internal override void OnDisable() => _system?.RemoveListener(this);

    internal override void OnComponentDestroyed()
    {
        _system?.RemoveListener(this);
        base.OnComponentDestroyed();
    }
}
