namespace Fireline.Game.Cloud;

/// <summary>
/// The cloud calls the game is waiting on (dependency check, document fetch and activation). A headless host
/// runs frames far faster than real time; it waits here, at most one frame time per frame, so that a reply that
/// takes a few real milliseconds arrives a few frames later, as it would in the window, instead of hundreds.
/// </summary>
public static class CloudCalls
{
    private static readonly object Gate = new();
    private static int _inFlight;

    public static int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Counts the task as in flight until it completes; returns it.</summary>
    public static T Track<T>(T task) where T : Task
    {
        Interlocked.Increment(ref _inFlight);
        task.ContinueWith(static _ =>
        {
            Interlocked.Decrement(ref _inFlight);
            lock (Gate) Monitor.PulseAll(Gate);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    /// <summary>Waits until no tracked call is in flight, or the time is up; true when none is.</summary>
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
