/*
 * Receives push messages by polling the server from one background task. Subscribing to either
 * event calls EnsurePolling, which starts PollLoop once; the loop loads the saved cursor, then in
 * each round registers if there is no token and reads the messages after _after. Each new message
 * advances and saves the cursor, then goes to the handlers and to _show. The handlers, the token,
 * the cursor and the poller task are shared with callers and guarded by _gate, which is released
 * before handlers or file access run. DisposeAsync cancels the loop and waits for it.
 */
using System.Globalization;
using System.Text.Json;
using Fireline.Engine;
using Fireline.Services.Http;

namespace Fireline.Services;

/// <summary>A push message as the server sent it.</summary>
public sealed record PushMessage(long Id, string From, string Title, string Body);

public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}

public sealed class MessageReceivedEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}

/// <summary>
/// The cloud SDK's push messaging. The first subscription starts a poller that registers this install for a token
/// and then reads new messages every poll interval. Both notifications are raised on the poller's thread, never
/// on the main thread: handlers that touch game state must post to the main-thread queue. The last message seen is
/// remembered in the data folder, so a restart does not show old messages again.
/// </summary>
public sealed class CloudMessaging : IAsyncDisposable
{
    public const string CursorFile = "messaging-cursor.json";

    private readonly ServiceHttp _http;
    private readonly ServiceSettings _settings;
    private readonly string _installId;
    private readonly Action<PushMessage>? _show;
    private readonly string _cursorPath;
    /// <summary>
    /// Used only from the poller task, so it needs no lock here.
    /// </summary>
    private readonly FailureStreak _failures = new("push messaging");
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    /// <summary>
    /// Counts wake-ups: each PollNow releases one wait, and a release made during a round is kept,
    /// so the next wait returns at once.
    /// </summary>
    private readonly SemaphoreSlim _wake = new(0);
    private EventHandler<TokenReceivedEventArgs>? _tokenReceived;
    private EventHandler<MessageReceivedEventArgs>? _messageReceived;
    private Task? _poller;
    private string? _token;
    /// <summary>
    /// Highest message id handled for the current token; 0 asks for the list from its start.
    /// </summary>
    private long _after;

    internal CloudMessaging(ServiceHttp http, ServiceSettings settings, string installId, Action<PushMessage>? show)
    {
        _http = http;
        _settings = settings;
        _installId = installId;
        _show = show;
        _cursorPath = Path.Combine(settings.DataFolder, CursorFile);
    }

    public string? Token { get { lock (_gate) return _token; } }

    /// <summary>A handler added after the token is known hears it too, from a worker thread.</summary>
    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            string? known;
            // Adding the handler and copying the token under one lock means a registration running
            // at the same time reaches this handler exactly once: through its own handler snapshot
            // or through known.
            lock (_gate) { _tokenReceived += value; known = _token; }
            if (known != null && value != null) ThreadPool.QueueUserWorkItem(_ => Raise(value, new TokenReceivedEventArgs(known)));
            EnsurePolling();
        }
        remove { lock (_gate) _tokenReceived -= value; }
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add { lock (_gate) _messageReceived += value; EnsurePolling(); }
        remove { lock (_gate) _messageReceived -= value; }
    }

    /// <summary>Polls at once instead of at the next interval (tests, and the game coming back to the foreground).</summary>
    public void PollNow() => _wake.Release();

    private void EnsurePolling()
    {
        lock (_gate)
        {
            // The lock is shared with DisposeAsync, so two subscribers cannot start two pollers
            // and none starts after cancellation.
            if (_poller != null || _stop.IsCancellationRequested) return;
            _poller = Task.Run(PollLoop);
        }
    }

    private async Task PollLoop()
    {
        // Must come before the first registration, which compares the new token with the one in
        // the cursor file.
        LoadCursor();
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                if (Token == null) await RegisterAsync().ConfigureAwait(false);
                // The token is read again, so a successful registration is followed by a read in
                // the same round and a failed one waits for the next.
                if (Token != null) await ReadMessagesAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Debug.LogException(e);
            }
            try { await _wake.WaitAsync(_settings.MessagePollInterval, _stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    private async Task RegisterAsync()
    {
        // Uri resolution replaces whatever follows the last slash of the base: /api/ keeps its api
        // segment, /api loses it.
        Uri? url = _settings.ServicesUrl == null ? null : new Uri(_settings.ServicesUrl, "v1/messaging/tokens");
        string body = JsonSerializer.Serialize(new TokenRequest(_installId), ServicesJson.Default.TokenRequest);
        var outcome = await _http.SendAsync(HttpMethod.Post, url, body, _settings.RequestTimeout, _stop.Token).ConfigureAwait(false);
        if (!outcome.Ok) { _failures.Failed("registering: " + outcome.Failure); return; }
        string? token = null;
        try
        {
            using var doc = JsonDocument.Parse(outcome.Body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("token", out var t)
                && t.ValueKind == JsonValueKind.String)
                token = t.GetString();
        }
        catch (JsonException) { }
        if (string.IsNullOrEmpty(token) || token.Length > 128) { _failures.Failed("registering: the answer holds no token"); return; }
        _failures.Succeeded();
        EventHandler<TokenReceivedEventArgs>? handlers;
        lock (_gate)
        {
            // With a cursor file holding token A and id 41, registering as A again keeps 41 and
            // resumes there; receiving B resets to 0, because ids are tracked per token.
            if (_token != token && _cursorToken != token) _after = 0; // a new token starts a new message list
            _token = token;
            handlers = _tokenReceived;
        }
        Raise(handlers, new TokenReceivedEventArgs(token));
    }

    private async Task ReadMessagesAsync()
    {
        string token;
        long after;
        lock (_gate) { token = _token!; after = _after; }
        var url = _settings.ServicesUrl == null
            ? null
            : new Uri(_settings.ServicesUrl, "v1/messaging/messages?token=" + Uri.EscapeDataString(token)
                                             + "&after=" + after.ToString(CultureInfo.InvariantCulture));
        var outcome = await _http.SendAsync(HttpMethod.Get, url, null, _settings.RequestTimeout, _stop.Token).ConfigureAwait(false);
        if (outcome.Status == 404)
        {
            // The server no longer knows the token (its data was reset): register again.
            lock (_gate) _token = null;
            _failures.Failed("the server forgot this device's token; registering again");
            return;
        }
        if (!outcome.Ok) { _failures.Failed("reading messages: " + outcome.Failure); return; }
        var messages = ParseMessages(outcome.Body);
        if (messages == null) { _failures.Failed("reading messages: the answer is not a message list"); return; }
        _failures.Succeeded();
        foreach (var m in messages)
        {
            EventHandler<MessageReceivedEventArgs>? handlers;
            lock (_gate)
            {
                // Skips repeats, including an id that occurs twice in one answer.
                if (m.Id <= _after) continue;
                _after = m.Id;
                handlers = _messageReceived;
            }
            // Saved before the handlers run, so a message whose handler fails, or during which the
            // game exits, is not delivered again.
            SaveCursor(token, m.Id);
            Raise(handlers, new MessageReceivedEventArgs(m));
            // An exception here ends the batch and is logged by PollLoop; the later messages still
            // have ids above _after and are read again next round.
            _show?.Invoke(m);
        }
    }

    /// <summary>
    /// Returns null when the answer is not a usable list; one entry that is not an object or has no
    /// id rejects the whole answer, so the cursor does not move past it. Missing or non-string text
    /// fields become empty.
    /// </summary>
    private static List<PushMessage>? ParseMessages(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("messages", out var list)
                || list.ValueKind != JsonValueKind.Array)
                return null;
            var result = new List<PushMessage>();
            foreach (var m in list.EnumerateArray())
            {
                if (m.ValueKind != JsonValueKind.Object || !m.TryGetProperty("id", out var id) || !id.TryGetInt64(out long n))
                    return null;
                result.Add(new PushMessage(n, Text(m, "from"), Text(m, "title"), Text(m, "body")));
            }
            // Ascending order is required by the id check in ReadMessagesAsync: with _after at 4
            // and ids 7, 5, handling 7 first would make 5 look old.
            result.Sort((a, b) => a.Id.CompareTo(b.Id));
            return result;
        }
        catch (JsonException)
        {
            return null;
        }

        static string Text(JsonElement e, string key) =>
            e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
    }

    /// <summary>
    /// Token that the cursor on disk belongs to; null until a cursor is loaded or saved.
    /// </summary>
    private string? _cursorToken;

    private void LoadCursor()
    {
        try
        {
            if (!File.Exists(_cursorPath)) return;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(_cursorPath));
            var r = doc.RootElement;
            // A file of another shape, or with a negative id, is ignored and _after stays 0.
            if (r.ValueKind == JsonValueKind.Object && r.TryGetProperty("token", out var t) && t.ValueKind == JsonValueKind.String
                && r.TryGetProperty("after", out var a) && a.TryGetInt64(out long after) && after >= 0)
            {
                lock (_gate) { _cursorToken = t.GetString(); _after = after; }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogWarning($"Services: {_cursorPath} cannot be read ({e.Message}); messages are read from the start");
        }
    }

    private void SaveCursor(string token, long after)
    {
        try
        {
            Directory.CreateDirectory(_settings.DataFolder);
            DataFiles.WriteAtomic(_cursorPath, JsonSerializer.Serialize(new MessagingCursorFile(token, after), ServicesJson.Default.MessagingCursorFile));
            // Set only after the write succeeds, so it matches the file. If the write fails,
            // _after in memory still prevents repeats during this run.
            lock (_gate) _cursorToken = token;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Services: cannot remember the last message in {_cursorPath}: {e.Message}");
        }
    }

    private void Raise<T>(EventHandler<T>? handlers, T args)
    {
        if (handlers == null) return;
        // Handlers are called one by one because invoking the combined delegate would stop at the
        // first exception and skip the rest.
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((EventHandler<T>)d)(this, args); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public async ValueTask DisposeAsync()
    {
        Task? poller;
        lock (_gate)
        {
            if (_stop.IsCancellationRequested) return;
            // Cancelling under the lock, before _poller is read, ensures that the task awaited
            // below is the last one. The token also ends a pending wait, so disposal need not sit
            // out the poll interval.
            _stop.Cancel();
            poller = _poller;
        }
        if (poller != null)
        {
            try { await poller.ConfigureAwait(false); }
            catch (OperationCanceledException) { }
        }
    }
}
