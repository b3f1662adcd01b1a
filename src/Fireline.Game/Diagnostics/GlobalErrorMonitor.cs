using System.Collections;
using Fireline.Engine;

namespace Fireline.Game.Diagnostics;

/// <summary>
/// Ends the application rather than let it limp on: when a platform-layer exception (its text names "java.lang")
/// reaches the log, or when one frame takes longer than <see cref="processingThresholdSeconds"/> of real time.
/// One instance lives for the whole process; a second copy destroys itself.
/// </summary>
public sealed class GlobalErrorMonitor : Behaviour
{
    public const string PlatformExceptionMark = "java.lang";
    public const string PlatformExceptionWarning = "Detected java.lang exception; shutting down application.";
    public const string StallWarning = "Detected potential ANR; shutting down application due to excessive processing time.";

    public static GlobalErrorMonitor? instance;

    /// <summary>Longest tolerated frame in seconds; exactly this much is tolerated.</summary>
    public float processingThresholdSeconds = 5f;

    private Routine? _stallWatch;
    private bool _duplicate;
    private bool _pauseSeen;
    private int _mainThread;
    private LogCallback? _logHandler;
    private Action? _quitOnMainThread;

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            _duplicate = true;
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
        _mainThread = Environment.CurrentManagedThreadId;
        _logHandler = HandleLog;
        _quitOnMainThread = QuitOnPlatformException;
    }

    protected override void OnEnable()
    {
        if (_duplicate) return;
        Application.logMessageReceived += _logHandler;
        // Routines end with their component's disabling, so a re-enabled monitor needs a new watch.
        if (_stallWatch == null || !_stallWatch.IsRunning) _stallWatch = StartRoutine(StallWatch());
    }

    protected override void OnDisable()
    {
        if (_duplicate) return;
        Application.logMessageReceived -= _logHandler;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A pause or resume makes the frame that spans it meaningless as a stall measure.</summary>
    protected override void OnApplicationPause(bool paused) => _pauseSeen = true;

    private void HandleLog(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Exception || condition == null || !condition.Contains(PlatformExceptionMark, StringComparison.Ordinal)) return;
        // Any thread may log; quitting is done on the main thread.
        if (Environment.CurrentManagedThreadId == _mainThread) QuitOnPlatformException();
        else Fireline.Engine.Engine.Current.Dispatch.Enqueue(_quitOnMainThread!);
    }

    private void QuitOnPlatformException()
    {
        Debug.LogWarning(PlatformExceptionWarning);
        Application.Quit();
    }

    /// <summary>
    /// Judges the real time of every frame in which game time advances, on the engine's real clock (the host feeds
    /// it the real frame time). At time scale 0 game time stands still and nothing is judged. A frame during which
    /// the application was paused or resumed is not judged either: it spans the time the app spent in the
    /// background, so the watch starts again with the next frame. Nor is a frame the host marks as spanning time the
    /// process did not run at all (stopped and continued, a system suspend): the game was not slow, it was not there.
    /// </summary>
    private IEnumerator StallWatch()
    {
        var clock = Fireline.Engine.Engine.Current.Clock;
        while (true)
        {
            _pauseSeen = false;
            yield return null;
            if (_pauseSeen || Application.isPaused || clock.DeltaTime <= 0f || clock.FrameSpansSuspension) continue;
            if (clock.UnscaledDeltaTime > processingThresholdSeconds)
            {
                Debug.LogWarning(StallWarning);
                Application.Quit();
                yield break;
            }
        }
    }
}
