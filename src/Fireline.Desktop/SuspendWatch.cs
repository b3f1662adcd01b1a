using System.Runtime.InteropServices;

namespace Fireline.Desktop;

/// <summary>
/// Tells a frame that was long because the process did not run (stopped and continued by a debugger, a terminal's
/// Ctrl+Z or a stalled desktop; the machine suspended) from one that was long because the main thread was busy or
/// blocked. A heartbeat thread notes the time a few times a second: while the main thread is stuck, it goes on
/// beating; while the whole process is stopped, it cannot, and the gap between two beats shows. The clock is the
/// system's boot-time clock, which also runs while the machine sleeps.
/// </summary>
public sealed class SuspendWatch : IDisposable
{
    /// <summary>How often the heartbeat notes the time.</summary>
    public static readonly TimeSpan BeatInterval = TimeSpan.FromMilliseconds(100);
    /// <summary>A silence of the heartbeat this long means the process was not running.</summary>
    public static readonly TimeSpan Gap = TimeSpan.FromSeconds(1);

    private readonly Func<long> _nowTicks;
    private readonly long _gapTicks;
    private long _lastBeat;
    private long _lastGapEnd = long.MinValue;
    private long _previousCheck;
    private int _continues;
    private int _continuesSeen;
    private Thread? _heartbeat;
    private PosixSignalRegistration? _continueSignal;
    private volatile bool _stopping;

    /// <param name="nowTicks">A monotonic clock in <see cref="TimeSpan"/> ticks; tests pass one they move.</param>
    internal SuspendWatch(Func<long> nowTicks)
    {
        _nowTicks = nowTicks;
        _gapTicks = Gap.Ticks;
        _lastBeat = _previousCheck = nowTicks();
    }

    /// <summary>Starts the heartbeat thread and listens for SIGCONT, the signal a stopped process is continued with.</summary>
    public static SuspendWatch Start()
    {
        var watch = new SuspendWatch(BootTimeTicks);
        watch._heartbeat = new Thread(watch.BeatUntilStopped) { IsBackground = true, Name = "Fireline suspend watch" };
        watch._heartbeat.Start();
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            try { watch._continueSignal = PosixSignalRegistration.Create(PosixSignal.SIGCONT, _ => watch.NoteContinued()); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { }
        }
        return watch;
    }

    public void Dispose()
    {
        _stopping = true;
        _continueSignal?.Dispose();
        _heartbeat?.Join(BeatInterval * 3);
    }

    /// <summary>One beat of the heartbeat: a silence longer than <see cref="Gap"/> since the last one is a suspension that has just ended.</summary>
    internal void Beat()
    {
        long now = _nowTicks();
        if (now - Volatile.Read(ref _lastBeat) > _gapTicks) Volatile.Write(ref _lastGapEnd, now);
        Volatile.Write(ref _lastBeat, now);
    }

    /// <summary>SIGCONT arrived: the process was stopped until now.</summary>
    internal void NoteContinued() => Interlocked.Increment(ref _continues);

    /// <summary>
    /// Called by the main thread once a frame, before the engine's tick: whether the time since the last call
    /// included a time in which the process did not run. A heartbeat that has not beaten for a gap's length by now
    /// has been stopped with everything else (after a continue the main thread may get here before it wakes).
    /// </summary>
    public bool SinceLastFrameSuspended()
    {
        long now = _nowTicks();
        int continues = Volatile.Read(ref _continues);
        bool suspended = Volatile.Read(ref _lastGapEnd) > _previousCheck
            || now - Volatile.Read(ref _lastBeat) > _gapTicks
            || continues != _continuesSeen;
        _previousCheck = now;
        _continuesSeen = continues;
        return suspended;
    }

    private void BeatUntilStopped()
    {
        while (!_stopping)
        {
            Beat();
            Thread.Sleep(BeatInterval);
        }
    }

    private const int ClockBootTime = 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The boot-time clock where the system has one (it counts a suspend too), else the monotonic one.</summary>
    private static long BootTimeTicks()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(ClockBootTime, out var t) == 0)
            return t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100;
        return System.Diagnostics.Stopwatch.GetTimestamp() * TimeSpan.TicksPerSecond / System.Diagnostics.Stopwatch.Frequency;
    }
}
