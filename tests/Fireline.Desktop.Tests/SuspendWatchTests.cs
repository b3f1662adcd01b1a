/*
 * Drives SuspendWatch on a clock moved by hand, so seconds of silence take no real time. Pass
 * advances the clock with or without heartbeats, then a test asks SinceLastFrameSuspended as the
 * main thread would at its next frame. Asking uses up a reported suspension, so the order of calls
 * matters.
 */
namespace Fireline.Desktop.Tests;

public sealed class SuspendWatchTests
{
    private long _now = TimeSpan.FromHours(1).Ticks;
    private readonly SuspendWatch _watch;

    /// <summary>
    /// The lambda reads the field at each call, so the watch sees every later change to it.
    /// </summary>
    public SuspendWatchTests() => _watch = new SuspendWatch(() => _now);

    private void Pass(TimeSpan span, bool beating)
    {
        // The heartbeat beats every interval while the process runs; a stopped process beats not at all.
        var step = SuspendWatch.BeatInterval;
        // Moves in whole beats, so a span that is no multiple of the interval is overshot by less
        // than one.
        for (var t = TimeSpan.Zero; t < span; t += step)
        {
            _now += step.Ticks;
            if (beating) _watch.Beat();
        }
    }

    [Fact]
    public void AMainThreadBlockedWhileTheHeartbeatRunsIsNotASuspension()
    {
        Pass(TimeSpan.FromSeconds(7), beating: true);
        Assert.False(_watch.SinceLastFrameSuspended());
    }

    [Fact]
    public void AStopAndContinueIsSeenWhetherOrNotTheHeartbeatWokeFirst()
    {
        // The heartbeat woke first and saw its own gap.
        Pass(TimeSpan.FromSeconds(7), beating: false);
        _watch.Beat();
        Assert.True(_watch.SinceLastFrameSuspended());
        Assert.False(_watch.SinceLastFrameSuspended(), "only the frame that spans it");

        // The main thread got there first: the heartbeat is still silent.
        Pass(TimeSpan.FromSeconds(7), beating: false);
        Assert.True(_watch.SinceLastFrameSuspended());
        // This late beat ends a silence already reported, and must not mark the next frame too.
        _watch.Beat();
        Pass(TimeSpan.FromMilliseconds(200), beating: true);
        Assert.False(_watch.SinceLastFrameSuspended());
    }

    [Fact]
    public void ShortSilencesOfTheHeartbeatAreNoSuspension()
    {
        Pass(TimeSpan.FromSeconds(0.9), beating: false);
        _watch.Beat();
        Assert.False(_watch.SinceLastFrameSuspended());
    }

    [Fact]
    public void AContinueSignalMarksTheFrameEvenWithinAGapsLength()
    {
        // Steady beats leave no gap, so only the signal can mark this frame.
        Pass(TimeSpan.FromMilliseconds(300), beating: true);
        _watch.NoteContinued();
        Assert.True(_watch.SinceLastFrameSuspended());
        Assert.False(_watch.SinceLastFrameSuspended());
    }
}
