using System.Collections.Concurrent;

namespace Fireline.LiveOps.Storage;

/// <summary>
/// The write queue between the events endpoint and the store. Requests wait here while a few writer threads store
/// what has gathered in one transaction each, so many small batches cost one commit; a request is answered only once
/// its events are committed. The queue is bounded in events: when it is full a request is turned away at once (the
/// caller answers 503 and the client sends again later) instead of the server holding ever more in memory.
/// </summary>
internal sealed class EventIngest : IDisposable
{
    private sealed record Pending(EventBatch Batch, TaskCompletionSource<int> Done);

    private readonly ILiveOpsStore _store;
    private readonly int _capacity;
    private readonly int _maxPerWrite;
    private readonly ConcurrentQueue<Pending> _queue = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Thread[] _writers;
    private volatile bool _stopping;
    private long _queued;
    private long _refused;
    private readonly Action<string>? _report;
    private int _failing;
    // Writes are numbered as they start; the newest number that was stored.
    private long _writesStarted;
    private long _newestStored;

    /// <param name="report">Gets one line when storing starts to fail and one when it works again.</param>
    public EventIngest(ILiveOpsStore store, int capacity, int writers, int maxPerWrite, Action<string>? report = null)
    {
        _store = store;
        _report = report;
        _capacity = Math.Max(1, capacity);
        _maxPerWrite = Math.Max(1, maxPerWrite);
        _writers = new Thread[Math.Max(1, writers)];
        for (int i = 0; i < _writers.Length; i++)
        {
            _writers[i] = new Thread(WriterLoop) { IsBackground = true, Name = "liveops-events-" + i };
            _writers[i].Start();
        }
    }

    /// <summary>Events taken but not yet committed.</summary>
    public long Queued => Interlocked.Read(ref _queued);

    /// <summary>Batches turned away because the queue was full, since the start.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>
    /// Queues a batch; false when the queue is full (or stopping). A batch larger than the whole queue still goes in
    /// when nothing else waits, so no valid request is refused for ever.
    /// </summary>
    public bool TryEnqueue(EventBatch batch, out Task<int> stored)
    {
        stored = Task.FromResult(0);
        if (_stopping) return false;
        int n = batch.Events.Count;
        long after = Interlocked.Add(ref _queued, n);
        if (after > _capacity && after != n)
        {
            Interlocked.Add(ref _queued, -n);
            Interlocked.Increment(ref _refused);
            return false;
        }
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        _queue.Enqueue(new Pending(batch, done));
        _wake.Release();
        stored = done.Task;
        return true;
    }

    private void WriterLoop()
    {
        var taken = new List<Pending>();
        var batches = new List<EventBatch>();
        while (true)
        {
            _wake.Wait();
            if (!_queue.TryDequeue(out var first))
            {
                if (_stopping) return;
                continue;
            }
            taken.Add(first);
            int events = first.Batch.Events.Count;
            // Take what else is waiting, up to the write size; each taken item's wake-up is consumed with it.
            while (events < _maxPerWrite && _queue.TryDequeue(out var more))
            {
                _wake.Wait(0);
                taken.Add(more);
                events += more.Batch.Events.Count;
            }
            foreach (var p in taken) batches.Add(p.Batch);
            long write = Interlocked.Increment(ref _writesStarted);
            try
            {
                _store.AddEvents(batches);
                InterlockedMax(ref _newestStored, write);
                // The line goes out before the answers, so it is never later than what the callers see.
                if (Interlocked.Exchange(ref _failing, 0) == 1) Report(LogLines.EventsStoredAgain);
                foreach (var p in taken) p.Done.TrySetResult(p.Batch.Events.Count);
            }
            catch (Exception e)
            {
                // A write that gave up after a later one went through (its lock was let go just too late) says
                // nothing of the database now.
                if (write > Interlocked.Read(ref _newestStored) && Interlocked.Exchange(ref _failing, 1) == 0)
                    Report(LogLines.EventsNotStored(e.Message));
                foreach (var p in taken) p.Done.TrySetException(e);
            }
            Interlocked.Add(ref _queued, -events);
            taken.Clear();
            batches.Clear();
        }
    }

    /// <summary>
    /// A request gave up waiting for its batch (the database takes longer than its time-out): said in the same line
    /// as a failed write, once until events are stored again. The batch stays queued and may still be stored; the
    /// client sends it again and it is kept once by id.
    /// </summary>
    public void ReportTimedOut(string why)
    {
        if (Interlocked.Exchange(ref _failing, 1) == 0) Report(LogLines.EventsNotStored(why));
    }

    private static void InterlockedMax(ref long target, long value)
    {
        long seen;
        while ((seen = Interlocked.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    private void Report(string line)
    {
        // A writer thread must outlive a broken log.
        try { _report?.Invoke(line); }
        catch (Exception) { }
    }

    /// <summary>Stores what is queued, then stops the writers. Call once the server takes no more requests.</summary>
    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        // Each writer leaves when it wakes to an empty queue; wake them until all have.
        foreach (var w in _writers)
            while (!w.Join(50)) _wake.Release(_writers.Length);
        // A writer that left on a stop signal may have left items behind: fail them rather than leave callers hanging.
        while (_queue.TryDequeue(out var left)) left.Done.TrySetException(new ObjectDisposedException(nameof(EventIngest)));
        _wake.Dispose();
    }
}

internal static class LogLines
{
    public static string EventsNotStored(string why) =>
        $"Live ops: events cannot be stored ({Bounded(why)}); batches are answered 503 until the database works again";

    public const string EventsStoredAgain = "Live ops: events are stored again";

    public static string DatabaseUnavailable(string reason, string detail) =>
        $"Live ops: {reason} ({Bounded(detail)}); requests that need it are answered 503 until it does";

    public const string DatabaseAnswersAgain = "Live ops: the database answers again";

    /// <summary>A driver's message as a log line may quote it: at most 200 characters, and how long the whole was.</summary>
    public static string Bounded(string text) =>
        text.Length <= 200 ? text : $"{text[..200]}… ({text.Length} characters)";
}
