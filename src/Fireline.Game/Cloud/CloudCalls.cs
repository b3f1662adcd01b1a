using Fireline.Engine;
using Fireline.Services;

namespace Fireline.Game.Cloud;

/// <summary>
/// The cloud calls the game is waiting on (dependency check, document fetch and activation), continued on the main
/// thread through the SDK's continue-on-main-thread. A headless host runs frames far faster than real time; it
/// waits here, at most one frame time per frame, so that a reply that takes a few real milliseconds arrives a few
/// frames later, as it would in the window, instead of hundreds.
/// </summary>
public static class CloudCalls
{
    private static readonly object Gate = new();
    private static int _inFlight;

    /// <summary>Calls whose main-thread continuation has not been queued yet.</summary>
    public static int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>
    /// Runs <paramref name="continuation"/> on the main thread once <paramref name="task"/> completes; the call counts
    /// as in flight until its continuation is in the main-thread queue (not merely until the task completes), so a
    /// waiting host never ticks past a reply whose continuation is about to be queued. Call on the main thread.
    /// </summary>
    public static Task ContinueOnMainThread<T>(T task, Action<T> continuation) where T : Task
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(continuation);
        var queue = Fireline.Engine.Engine.Current.Dispatch;
        Interlocked.Increment(ref _inFlight);
        return task.ContinueWith(done =>
        {
            try
            {
                // The task is complete, so the SDK posts the continuation to the queue right here.
                return ((Task)done).ContinueWithOnMainThread(queue, t => continuation((T)t));
            }
            finally
            {
                Interlocked.Decrement(ref _inFlight);
                lock (Gate) Monitor.PulseAll(Gate);
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap();
    }

    /// <summary>Waits until no call is in flight, or the time is up; true when none is.</summary>
    public static bool WaitIdle(TimeSpan timeout)
    {
        if (InFlight == 0) return true;
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (Gate)
        {
            while (InFlight > 0)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(Gate, (int)left);
            }
        }
        return true;
    }
}
