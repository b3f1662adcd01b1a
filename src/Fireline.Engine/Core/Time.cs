namespace Fireline.Engine;

/// <summary>
/// The engine's clocks. Game time runs at real time × <see cref="TimeScale"/>; real time is the host's frame time,
/// never the wall clock, so a headless run with a fixed frame time is repeatable.
/// </summary>
public sealed class Clock
{
    /// <summary>Longest game step one frame may take, so a hitch does not throw bodies through walls.</summary>
    public float MaximumDeltaTime = 1f / 3f;

    private float _timeScale = 1f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float SmoothDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public double SceneLoadTime { get; private set; }
    public int FrameCount { get; private set; }

    /// <summary>
    /// This frame's real time includes time in which the process did not run (it was stopped and continued, the
    /// machine slept, the window was not drawn): the host says so, and what judges frame lengths lets it be.
    /// </summary>
    public bool FrameSpansSuspension { get; private set; }

    private bool _suspensionNoted;

    /// <summary>Marks the next frame as spanning a suspension (see <see cref="FrameSpansSuspension"/>).</summary>
    public void NoteSuspension() => _suspensionNoted = true;

    /// <summary>One frame of <paramref name="realSeconds"/>; while <paramref name="held"/> game time stands still.</summary>
    internal void Advance(float realSeconds, bool held = false)
    {
        FrameSpansSuspension = _suspensionNoted;
        _suspensionNoted = false;
        if (realSeconds < 0f || float.IsNaN(realSeconds)) realSeconds = 0f;
        UnscaledDeltaTime = realSeconds;
        DeltaTime = held ? 0f : MathF.Min(realSeconds, MaximumDeltaTime) * _timeScale;
        UnscaledTime += realSeconds;
        Time += DeltaTime;
        SmoothDeltaTime = FrameCount == 0 ? DeltaTime : SmoothDeltaTime + (DeltaTime - SmoothDeltaTime) * 0.2f;
        FrameCount++;
    }

    internal void MarkSceneLoaded() => SceneLoadTime = Time;
}

/// <summary>Static view of the current engine's clock, in the shape game code expects.</summary>
public static class Time
{
    private static Clock C => Engine.Current.Clock;

    public static float timeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static float deltaTime => C.DeltaTime;
    public static float unscaledDeltaTime => C.UnscaledDeltaTime;
    public static float smoothDeltaTime => C.SmoothDeltaTime;
    public static float time => (float)C.Time;
    public static float unscaledTime => (float)C.UnscaledTime;
    /// <summary>Real seconds since the engine started, from the host's frame times.</summary>
    public static float realtimeSinceStartup => (float)C.UnscaledTime;
    public static float timeSinceLevelLoad => (float)(C.Time - C.SceneLoadTime);
    public static int frameCount => C.FrameCount;
}
