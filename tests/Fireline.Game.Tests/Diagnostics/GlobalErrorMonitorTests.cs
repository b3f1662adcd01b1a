/*
 * Checks that the monitor asks the engine to quit after a frame longer than its threshold, or
 * after a logged exception whose text looks like a Java platform exception, and stays quiet for
 * pauses, marked suspensions and a time scale of zero. The constructor builds a monitor and runs
 * it past its first frames, then each test feeds it simulated frames through Step or messages
 * through Debug. Results are read from the engine's quit request and from the log lines captured
 * in a shared list.
 */
using Fireline.Engine;
using Fireline.Game.Diagnostics;
using Fireline.Game.Scenes;

namespace Fireline.Game.Tests.Diagnostics;

public sealed class GlobalErrorMonitorTests : GameTest
{
    /// <summary>
    /// Guarded by a lock on itself, because one test logs from a worker thread while the list
    /// belongs to the test.
    /// </summary>
    private readonly List<(string Text, LogType Type)> _log = new();
    private readonly GlobalErrorMonitor _monitor;

    public GlobalErrorMonitorTests()
    {
        // Comes before the monitor is added: a monitor that finds another one in place destroys
        // itself, so an instance left by an earlier test must not count.
        ServicesRoot.ForgetInstances();
        Debug.MessageReceived += (text, _, type) => { lock (_log) _log.Add((text, type)); };
        _monitor = new GameObject("Monitor").AddComponent<GlobalErrorMonitor>();
        Step(2); // taken in, watch started, one ordinary frame measured
    }

    private bool Quit => Engine.App.QuitRequested;

    private int Lines(string text)
    {
        lock (_log) return _log.Count(l => l.Text == text);
    }

    public override void Dispose()
    {
        ServicesRoot.ForgetInstances();
        base.Dispose();
    }

    [Theory]
    [InlineData(5.5f, true)]
    [InlineData(60f, true)]
    [InlineData(5.0f, false)] // exactly the threshold is tolerated
    [InlineData(4.9f, false)]
    public void AFrameLongerThanTheThresholdQuits(float frameSeconds, bool quits)
    {
        // Each round is one long frame and ten of 1/60 s, and the loop stops at the first quit.
        // The cases that must not quit go through all 30 rounds.
        for (int i = 0; i < 30 && !Quit; i++)
        {
            Step(1, frameSeconds);
            Step(10); // ordinary frames between, so the long ones land on measured and unmeasured boundaries alike
        }
        Assert.Equal(quits, Quit);
        Assert.Equal(quits ? 1 : 0, Lines(GlobalErrorMonitor.StallWarning));
    }

    [Fact]
    public void FramesOfFourPointNineSecondsInARowNeverQuit()
    {
        // Adds up to 980 seconds, so this fails if frame times are summed instead of judged one by
        // one.
        Step(200, 4.9f);
        Assert.False(Quit);
    }

    [Fact]
    public void AtTimeScaleZeroNothingIsMeasured()
    {
        Step(8); // the watch is now waiting in game time
        Time.timeScale = 0f;
        Step(20, 10f);
        Assert.False(Quit);
        Time.timeScale = 1f;
        // Ordinary frames first, so the watch is measuring again before the long frame arrives.
        Step(3);
        Step(1, 5.5f);
        Assert.True(Quit, "measuring resumes with the time scale");
    }

    [Fact]
    public void AFrameSpanningAPauseIsNotAStall()
    {
        // Minimised: the host reports the pause, the machine sleeps, the first frame back is long.
        Engine.SetApplicationPaused(true);
        // No frame runs between the two reports, so the monitor has to learn of the pause from the
        // reports and not from a tick.
        Engine.SetApplicationPaused(false);
        Step(1, 3600f);
        Assert.False(Quit);

        // Still ticking while hidden, then back.
        Step(30);
        Engine.SetApplicationPaused(true);
        // Each of these frames is over the threshold, yet none counts while the application is
        // paused.
        Step(5, 8f);
        Engine.SetApplicationPaused(false);
        Step(1, 600f);
        Assert.False(Quit);

        // A real long frame while running still quits.
        Step(1);
        Step(1, 5.5f);
        Assert.True(Quit);
    }

    [Fact]
    public void AFrameTheHostMarksAsSpanningASuspensionIsNotAStall()
    {
        // Stopped for a minute and continued: only the frame that spans it is let be.
        Step(3);
        Engine.Clock.NoteSuspension();
        // The same 60 seconds quits in the threshold test; only the mark made just before excuses
        // it here.
        Step(1, 60f);
        Assert.False(Quit);
        Step(3);
        Step(1, 5.5f);
        Assert.True(Quit, "the next long frame, with nothing marked, is a stall");
        Assert.Equal(1, Lines(GlobalErrorMonitor.StallWarning));
    }

    [Fact]
    public void APlatformExceptionQuitsButTheSameTextAsAWarningOrErrorDoesNot()
    {
        const string text = "java.lang.IllegalStateException: the activity is gone";
        Debug.LogWarning(text);
        Debug.LogError(text);
        // An exception without platform text is the other near miss: both the exception type and
        // the text are needed to quit.
        Debug.LogException(new InvalidOperationException("a plain failure"));
        Assert.False(Quit);

        Debug.LogException(new InvalidOperationException(text));
        // No frame is stepped first, so on the main thread the quit is requested during the log
        // call itself.
        Assert.True(Quit);
        Assert.Equal(1, Lines(GlobalErrorMonitor.PlatformExceptionWarning));
    }

    [Fact]
    public void APlatformExceptionLoggedOnAnotherThreadQuitsOnTheMainThread()
    {
        var worker = new Thread(() => Debug.LogException(new Exception("java.lang.RuntimeException")));
        worker.Start();
        worker.Join();
        // Join guarantees the exception is already logged, so this shows that the worker's call
        // does not request the quit; the next tick does.
        Assert.False(Quit);
        Step(1);
        Assert.True(Quit);
    }

    [Fact]
    public void ASecondMonitorDestroysItselfAndTheFirstKeepsWatching()
    {
        var second = new GameObject("Monitor 2");
        second.AddComponent<GlobalErrorMonitor>();
        Step(2);
        Assert.True(second.IsDestroyed);
        Assert.Same(_monitor, GlobalErrorMonitor.instance);

        Debug.LogException(new Exception("java.lang.NullPointerException"));
        Assert.Equal(1, Lines(GlobalErrorMonitor.PlatformExceptionWarning)); // heard once, not twice
    }

    [Fact]
    public void TheMonitorIsKeptAcrossSceneLoads()
    {
        Engine.Scenes.Register(7, "Other", _ => { });
        Engine.Scenes.LoadSceneImmediate(7);
        Step(2);
        Assert.False(_monitor.IsDestroyed);
        Step(1, 5.5f);
        Assert.True(Quit);
    }
}
