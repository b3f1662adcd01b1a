/*
 * Turns engine activity into lists that a test can compare: one class notes a behaviour's
 * callbacks, the other collects log messages. Several recorders can be given the same list, with
 * labels to tell them apart. A note is written before its hook is invoked, so whatever the hook
 * adds comes after it.
 */
namespace Fireline.Engine.Tests.Core;

/// <summary>Writes "name.Callback" into a shared list, so tests can read the order across objects.</summary>
public class Recorder : Behaviour
{
    public List<string> Calls = new();
    public string Label = "";
    public Action<Recorder>? OnAwake, OnStart, OnUpdate;

    /// <summary>
    /// With label "a" an update is noted as "a.Update", with an empty label as plain "Update".
    /// </summary>
    private void Note(string what) => Calls.Add(Label.Length == 0 ? what : Label + "." + what);

    protected internal override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() { Note("Start"); OnStart?.Invoke(this); }
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
}

/// <summary>Collects log lines through the hook.</summary>
public sealed class LogCapture
{
    public readonly List<(string text, string trace, LogType type)> Lines = new();

    /// <summary>
    /// Shares its lock with Count, so a message logged on another thread cannot change the list
    /// during a count.
    /// </summary>
    public LogCapture() => Debug.MessageReceived += (t, s, k) => { lock (Lines) Lines.Add((t, s, k)); };

    public int Count(LogType type) { lock (Lines) return Lines.Count(l => l.type == type); }
}
