namespace Fireline.Engine;

/// <summary>
/// Put on the root of a dialog that stands for the platform's own (a permission question, the ad SDK's consent
/// form, the notice of a link the desktop could not open). While it is enabled the engine holds the game behind it
/// as a phone holds an app behind a system dialog: game time stands still (the time scale the game set is left as
/// it was, so it stands again once the dialog goes) and the game's input reads as untouched; the pointer still
/// reaches the dialog's own controls through the event system. A dialog that stands for a separate system screen
/// (<see cref="pausesApplication"/>) also sends the application pause and resume notifications, as that screen
/// taking the foreground would.
/// </summary>
public sealed class SystemDialog : Behaviour
{
    /// <summary>Opening the dialog pauses the application and closing it resumes it (a permission question).</summary>
    public bool pausesApplication;

    [NoClone] private Engine? _holding;

    protected internal override void OnEnable()
    {
        var engine = Engine.Current;
        engine.App.AddSystemDialog(this);
        _holding = engine;
        if (pausesApplication) engine.SendApplicationPause(true);
    }

    protected internal override void OnDisable()
    {
        var engine = _holding;
        _holding = null;
        if (engine == null) return;
        engine.App.RemoveSystemDialog(this);
        if (pausesApplication) engine.SendApplicationPause(false);
    }
}
