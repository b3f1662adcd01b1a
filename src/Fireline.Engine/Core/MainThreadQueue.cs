namespace Fireline.Engine;

/// <summary>
/// Actions posted from any thread and run on the main thread, in order, once per frame before the updates.
/// Two lists are swapped under the lock so draining never allocates and never holds the lock while running.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object _gate = new();
    private List<Action> _pending = new();
    private List<Action> _running = new();

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate) _pending.Add(action);
    }

    public int PendingCount { get { lock (_gate) return _pending.Count; } }

    /// <summary>Runs what was queued before this call; actions queued while draining wait for the next frame.</summary>
    internal void Drain()
    {
        lock (_gate) (_pending, _running) = (_running, _pending);
        for (int i = 0; i < _running.Count; i++)
        {
            try { _running[i](); }
            catch (Exception e) { Debug.LogException(e); }
        }
        _running.Clear();
    }
}
