using System.Collections;
using Fireline.Engine;

namespace Fireline.Game.Ads;

/// <summary>
/// Runs work handed over from ad SDK threads on the main thread: a lock-protected queue drained once per frame in
/// this component's update. A queued routine starts on this object, which lives under the ads root and so survives
/// scene loads; a routine's first wait therefore counts from the frame the queue was drained.
/// </summary>
public sealed class MainThreadDispatcher : Behaviour
{
    private readonly object _gate = new();
    private List<IEnumerator> _pending = new();
    private List<IEnumerator> _running = new();

    /// <summary>Queues a routine from any thread; it starts here at the next frame's update.</summary>
    public void Enqueue(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        lock (_gate) _pending.Add(routine);
    }

    public int PendingCount { get { lock (_gate) return _pending.Count; } }

    /// <summary>The frame in which queued routines were last started here.</summary>
    public int DrainedFrame { get; private set; } = -1;

    protected override void Update()
    {
        lock (_gate)
        {
            if (_pending.Count == 0) return;
            (_pending, _running) = (_running, _pending);
        }
        DrainedFrame = Time.frameCount;
        for (int i = 0; i < _running.Count; i++) StartRoutine(_running[i]);
        _running.Clear();
    }
}
