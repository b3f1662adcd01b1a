using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Fireline.Engine;
using Fireline.Services.Http;
using Microsoft.Win32.SafeHandles;

namespace Fireline.Services.Analytics;

/// <summary>One analytics event as it waits in the queue file and travels to the server.</summary>
internal sealed record QueuedEvent(string Id, string Source, string Name, string ParamsJson, string Time);

/// <summary>
/// The durable analytics queue shared by the cloud and progression events. The call that raises an event writes its
/// line to the queue file before it returns (one write to the operating system, a few microseconds, no flush to the
/// device), so a process killed at any later moment loses nothing; a writer task then flushes the file to the device
/// before the event is sent. An event leaves the file only after the server has acknowledged its batch (by an atomic
/// rewrite). A crash between sending and rewriting sends the batch again after the restart, and the server, which
/// keys events on their id, stores each one once. The HTTP runs on a sender task, never on the caller's thread.
/// </summary>
public sealed class AnalyticsQueue : IAsyncDisposable
{
    public const string QueueFileName = "analytics-queue.jsonl";

    private readonly ServiceHttp _http;
    private readonly ServiceSettings _settings;
    private readonly string _installId;
    private readonly string _path;
    private readonly FileStream? _lock;
    private readonly FailureStreak _sendFailures = new("sending analytics");

    private readonly ConcurrentQueue<QueuedEvent> _incoming = new();
    private readonly SemaphoreSlim _writerWake = new(0);
    private readonly SemaphoreSlim _senderWake = new(0);
    private readonly CancellationTokenSource _stop = new();

    private readonly object _gate = new();
    private readonly List<QueuedEvent> _pending = new();           // on disk, not yet acknowledged
    private readonly List<(long Upto, TaskCompletionSource Done)> _persistWaiters = new();
    private readonly List<TaskCompletionSource<bool>> _flushWaiters = new();
    private long _enqueued;   // events handed over so far
    private long _persisted;  // of those, how many the writer has dealt with
    private bool _flushNow;
    private bool _isolate;    // the server refused a batch: send one at a time to find the event it refuses

    // The open queue file and where the next line goes. Guarded by _fileGate, which the raising call takes alone;
    // the writer and sender take _gate first, then _fileGate, so the two never wait on each other the other way.
    private readonly object _fileGate = new();
    private SafeFileHandle? _append;
    private long _appendAt;
    private bool _appendFailed;
    private readonly ArrayBufferWriter<byte> _lineBuffer = new(512);
    private readonly Utf8JsonWriter _lineWriter;

    private readonly Task _writer;
    private readonly Task _sender;
    private int _disposed;

    internal AnalyticsQueue(ServiceHttp http, ServiceSettings settings, string installId)
    {
        _http = http;
        _settings = settings;
        _installId = installId;
        _path = Path.Combine(settings.DataFolder, QueueFileName);
        _lineWriter = new Utf8JsonWriter(_lineBuffer);
        try
        {
            Directory.CreateDirectory(settings.DataFolder);
            // One process owns a queue file at a time; a second copy of the game keeps its events in memory.
            _lock = new FileStream(_path + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            LoadFile();
            if (_append == null) OpenAppend();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _lock?.Dispose();
            _lock = null;
            Debug.LogWarning($"Services: the analytics queue {_path} cannot be used ({e.Message}); events are kept in memory");
        }
        _writer = Task.Run(WriterLoop);
        _sender = Task.Run(SenderLoop);
    }

    public bool Durable => _lock != null;

    /// <summary>Events handed over and not yet acknowledged by the server.</summary>
    public int PendingCount
    {
        get { lock (_gate) return _pending.Count + (int)(Volatile.Read(ref _enqueued) - _persisted); }
    }

    internal void Enqueue(string source, string name, string paramsJson, DateTimeOffset time)
    {
        if (Volatile.Read(ref _disposed) != 0)
        {
            Debug.LogWarning($"Services: analytics event {name} arrived after shut-down and is dropped");
            return;
        }
        var e = new QueuedEvent(Guid.NewGuid().ToString("N"), source, name, paramsJson,
            time.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
        lock (_fileGate)
        {
            // In the file and in the hand-over queue together, so a rewrite of the file never misses it.
            if (_append != null) AppendLine(e);
            _incoming.Enqueue(e);
            Interlocked.Increment(ref _enqueued);
        }
        _writerWake.Release();
    }

    /// <summary>Writes one event's line at the end of the file (no flush to the device). Called under _fileGate.</summary>
    private void AppendLine(QueuedEvent e)
    {
        _lineBuffer.ResetWrittenCount();
        _lineWriter.Reset(_lineBuffer);
        WriteEvent(_lineWriter, e);
        _lineWriter.Flush();
        _lineBuffer.GetSpan(1)[0] = (byte)'\n';
        _lineBuffer.Advance(1);
        try
        {
            RandomAccess.Write(_append!, _lineBuffer.WrittenSpan, _appendAt);
            _appendAt += _lineBuffer.WrittenCount;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The writer rewrites the whole file from memory when it can (a full disk may free up).
            if (!_appendFailed) Debug.LogWarning($"Services: cannot append to the analytics queue {_path}: {ex.Message}");
            _appendFailed = true;
        }
    }

    /// <summary>Opens the queue file for appending after what it holds. Called at start and under both gates.</summary>
    private void OpenAppend()
    {
        _append = File.OpenHandle(_path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
        _appendAt = RandomAccess.GetLength(_append);
    }

    /// <summary>Completes when every event handed over before the call is in the queue file.</summary>
    public Task WhenPersisted()
    {
        lock (_gate)
        {
            long enqueued = Volatile.Read(ref _enqueued);
            if (_persisted >= enqueued) return Task.CompletedTask;
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _persistWaiters.Add((enqueued, done));
            return done.Task;
        }
    }

    /// <summary>Sends now (skipping any retry wait); true once nothing is left, false if the time ran out first.</summary>
    public async Task<bool> FlushAsync(TimeSpan timeout)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            if (_pending.Count == 0 && _persisted >= Volatile.Read(ref _enqueued)) return true;
            _flushWaiters.Add(done);
            _flushNow = true;
        }
        _senderWake.Release();
        var finished = await Task.WhenAny(done.Task, Task.Delay(timeout)).ConfigureAwait(false);
        if (finished == done.Task) return true;
        lock (_gate) _flushWaiters.Remove(done);
        return false;
    }

    // ---------------- the file ----------------

    private void LoadFile()
    {
        if (!File.Exists(_path)) return;
        byte[] bytes = File.ReadAllBytes(_path);
        int bad = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string line in Encoding.UTF8.GetString(bytes).Split('\n'))
        {
            if (line.Length == 0) continue;
            var e = ParseLine(line);
            if (e == null) { bad++; continue; }
            if (seen.Add(e.Id)) _pending.Add(e);
        }
        bool trimmed = TrimToLimit();
        bool tornEnd = bytes.Length > 0 && bytes[^1] != (byte)'\n';
        if (bad > 0) Debug.LogWarning($"Services: {bad} unreadable line(s) in {_path} were dropped");
        // A line cut short by a crash would glue itself to the next append: write the file clean first. Dropped
        // events leave the file too, or every start would drop (and report) them again.
        if (bad > 0 || tornEnd || trimmed) RewriteFile();
    }

    private static QueuedEvent? ParseLine(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) return null;
            string? id = Str(r, "id"), source = Str(r, "source"), name = Str(r, "name"), time = Str(r, "time");
            if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(name) || string.IsNullOrEmpty(time)
                || source is not (AnalyticsSources.Cloud or AnalyticsSources.Progression)) return null;
            string parameters = r.TryGetProperty("params", out var p) && p.ValueKind == JsonValueKind.Object ? p.GetRawText() : "{}";
            return new QueuedEvent(id, source, name, parameters, time);
        }
        catch (JsonException)
        {
            return null;
        }

        static string? Str(JsonElement e, string key) =>
            e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    }

    internal static void WriteEvent(Utf8JsonWriter w, QueuedEvent e)
    {
        w.WriteStartObject();
        w.WriteString("id", e.Id);
        w.WriteString("source", e.Source);
        w.WriteString("name", e.Name);
        w.WritePropertyName("params");
        w.WriteRawValue(e.ParamsJson, skipInputValidation: false);
        w.WriteString("time", e.Time);
        w.WriteEndObject();
    }

    private static string Line(QueuedEvent e)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer)) WriteEvent(w, e);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Writes the file afresh with every event not yet acknowledged: those persisted and those only handed over (whose
    /// lines are in the old file). Called under the gate; takes the file gate, so a raising call waits for it.
    /// </summary>
    private void RewriteFile()
    {
        if (_lock == null) return;
        lock (_fileGate)
        {
            var sb = new StringBuilder();
            foreach (var e in _pending) sb.Append(Line(e)).Append('\n');
            foreach (var e in _incoming) sb.Append(Line(e)).Append('\n');
            try
            {
                _append?.Dispose();
                _append = null;
                DataFiles.WriteAtomic(_path, sb.ToString());
                _appendFailed = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"Services: cannot rewrite the analytics queue {_path}: {ex.Message}");
            }
            try
            {
                OpenAppend();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _appendFailed = true;
                Debug.LogWarning($"Services: cannot reopen the analytics queue {_path}: {ex.Message}");
            }
        }
    }

    /// <summary>Called under the gate. True if events were dropped.</summary>
    private bool TrimToLimit()
    {
        int over = _pending.Count - Math.Max(1, _settings.AnalyticsMaxQueued);
        if (over <= 0) return false;
        _pending.RemoveRange(0, over);
        Debug.LogWarning($"Services: the analytics queue is full; the {over} oldest event(s) were dropped");
        return true;
    }

    // ---------------- the writer ----------------

    private async Task WriterLoop()
    {
        while (true)
        {
            try { await _writerWake.WaitAsync(_stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { PersistIncoming(); return; }
            PersistIncoming();
        }
    }

    private void PersistIncoming()
    {
        lock (_gate)
        {
            if (_incoming.IsEmpty) return;
            var batch = new List<QueuedEvent>();
            while (_incoming.TryDequeue(out var e)) batch.Add(e);
            _pending.AddRange(batch);
            bool appendFailed;
            SafeFileHandle? file;
            lock (_fileGate)
            {
                appendFailed = _appendFailed;
                file = _append;
            }
            // Lines lost to a failed write are written again, with everything else not yet acknowledged.
            if (appendFailed) RewriteFile();
            else if (file != null)
            {
                // The raising calls wrote these lines; this makes them survive a power cut before they are sent. The
                // handle is safe to use outside the file gate: only a rewrite replaces it, and rewrites hold _gate.
                try { RandomAccess.FlushToDisk(file); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Debug.LogWarning($"Services: cannot flush the analytics queue {_path}: {ex.Message}");
                }
            }
            if (TrimToLimit()) RewriteFile();
            _persisted += batch.Count;
            for (int i = _persistWaiters.Count - 1; i >= 0; i--)
            {
                if (_persistWaiters[i].Upto > _persisted) continue;
                _persistWaiters[i].Done.TrySetResult();
                _persistWaiters.RemoveAt(i);
            }
        }
        _senderWake.Release();
    }

    // ---------------- the sender ----------------

    private async Task SenderLoop()
    {
        TimeSpan backoff = TimeSpan.Zero;
        while (!_stop.IsCancellationRequested)
        {
            List<QueuedEvent> batch;
            lock (_gate)
            {
                _flushNow = false;
                int size = _isolate ? 1 : Math.Max(1, _settings.AnalyticsBatchSize);
                batch = _pending.Count == 0 ? new List<QueuedEvent>() : _pending.GetRange(0, Math.Min(size, _pending.Count));
                if (batch.Count == 0) CompleteFlushWaitersIfEmpty();
            }
            if (batch.Count > 0)
            {
                var sent = await SendAsync(batch, _stop.Token).ConfigureAwait(false);
                if (sent)
                {
                    backoff = TimeSpan.Zero;
                    continue;
                }
                if (_stop.IsCancellationRequested) return;
                backoff = backoff == TimeSpan.Zero
                    ? _settings.AnalyticsRetryMin
                    : TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, _settings.AnalyticsRetryMax.Ticks));
            }
            try
            {
                if (batch.Count == 0) await _senderWake.WaitAsync(_stop.Token).ConfigureAwait(false);
                else await WaitForRetry(backoff).ConfigureAwait(false);
            }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>Waits out a retry delay, cut short by a flush; new events alone do not hurry a failing server.</summary>
    private async Task WaitForRetry(TimeSpan delay)
    {
        var until = DateTime.UtcNow + delay;
        while (true)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return;
            await _senderWake.WaitAsync(left, _stop.Token).ConfigureAwait(false);
            lock (_gate) if (_flushNow) return;
        }
    }

    /// <summary>Called under the gate.</summary>
    private void CompleteFlushWaitersIfEmpty()
    {
        if (_pending.Count != 0 || _persisted < Volatile.Read(ref _enqueued)) return;
        foreach (var w in _flushWaiters) w.TrySetResult(true);
        _flushWaiters.Clear();
    }

    private async Task<bool> SendAsync(List<QueuedEvent> batch, CancellationToken cancel)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("installId", _installId);
            w.WriteStartArray("events");
            foreach (var e in batch) WriteEvent(w, e);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        string body = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        Uri? url = _settings.ServicesUrl == null ? null : new Uri(_settings.ServicesUrl, "v1/events");
        var outcome = await _http.SendAsync(HttpMethod.Post, url, body, _settings.RequestTimeout, cancel).ConfigureAwait(false);

        if (!outcome.Ok)
        {
            // A refusal of the batch itself will not change on a resend: find the event it refuses and let it go.
            if (outcome.Status is 400 or 413 or 422)
            {
                if (batch.Count == 1)
                {
                    Debug.LogWarning($"Services: the server refused analytics event {batch[0].Name} ({outcome.Failure}); it is dropped");
                    Acknowledge(batch);
                    lock (_gate) _isolate = false;
                    return true;
                }
                lock (_gate) _isolate = true;
                return true;
            }
            _sendFailures.Failed(outcome.Failure!);
            return false;
        }
        if (!TryReadAccepted(outcome.Body, out int accepted))
        {
            _sendFailures.Failed("the answer to an analytics batch is not readable");
            return false;
        }
        _sendFailures.Succeeded();
        if (accepted < batch.Count)
            Debug.LogWarning($"Services: the server accepted {accepted} of {batch.Count} analytics events; the rest are dropped");
        Acknowledge(batch);
        return true;
    }

    private static bool TryReadAccepted(byte[] body, out int accepted)
    {
        accepted = 0;
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                   && doc.RootElement.TryGetProperty("accepted", out var a)
                   && a.TryGetInt32(out accepted) && accepted >= 0;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void Acknowledge(List<QueuedEvent> batch)
    {
        var ids = new HashSet<string>(batch.Select(e => e.Id), StringComparer.Ordinal);
        lock (_gate)
        {
            _pending.RemoveAll(e => ids.Contains(e.Id));
            RewriteFile();
            CompleteFlushWaitersIfEmpty();
        }
    }

    // ---------------- shut-down ----------------

    /// <summary>Writes what is still in memory to the file, tries one last send, and lets the file go.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await FlushAsync(_settings.ShutdownFlushTimeout).ConfigureAwait(false);
        _stop.Cancel();
        try { await Task.WhenAll(_writer, _sender).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        PersistIncoming();
        lock (_gate)
        {
            foreach (var (_, done) in _persistWaiters) done.TrySetResult();
            _persistWaiters.Clear();
            foreach (var w in _flushWaiters) w.TrySetResult(_pending.Count == 0);
            _flushWaiters.Clear();
        }
        lock (_fileGate)
        {
            _append?.Dispose();
            _append = null;
        }
        _lock?.Dispose();
        _stop.Dispose();
    }
}

internal static class AnalyticsSources
{
    public const string Cloud = "cloud";
    public const string Progression = "progression";
}
