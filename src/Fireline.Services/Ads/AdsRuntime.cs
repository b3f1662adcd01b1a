using Stopwatch = System.Diagnostics.Stopwatch;
using System.Text.Json;
using Fireline.Engine;
using Fireline.Services.Http;

namespace Fireline.Services.Ads;

/// <summary>The answer of one fill request: a creative, or why there is none.</summary>
internal readonly record struct FillOutcome(AdCreative? Creative, LoadAdError? Error, ResponseInfo Response);

/// <summary>
/// The shared state of the ads stand-in: where the server is, which thread is the main one and its dispatch queue,
/// and how ad events reach the game. Events go out one at a time, in the order they happened, on a worker thread,
/// or through the main-thread queue when <see cref="MobileAds.RaiseAdEventsOnMainThread"/> is set.
/// </summary>
internal static class AdsRuntime
{
    private static readonly object Gate = new();
    private static ServiceSettings? _configured;
    private static ServiceHttp? _http;
    private static Engine.Engine? _engine;
    private static MainThreadQueue? _dispatch;
    private static int _mainThreadId = -1;
    private static Task _eventTail = Task.CompletedTask;
    private static int _responseCounter;

    public static volatile bool RaiseOnMainThread;

    public static ServiceSettings? Settings
    {
        get { lock (Gate) return _configured ?? FirelineServices.Current?.Settings; }
    }

    public static void Configure(ServiceSettings? settings)
    {
        lock (Gate) _configured = settings;
    }

    /// <summary>Takes the calling thread as the main one, with the current engine's queue, if nothing is taken yet or the engine changed.</summary>
    public static void CaptureMainThread(bool force = false)
    {
        if (!Engine.Engine.HasCurrent) return;
        var engine = Engine.Engine.Current;
        lock (Gate)
        {
            if (!force && _engine == engine && _dispatch != null) return;
            _engine = engine;
            _dispatch = engine.Dispatch;
            _mainThreadId = Environment.CurrentManagedThreadId;
        }
    }

    public static bool IsMainThread
    {
        get { lock (Gate) return _mainThreadId == Environment.CurrentManagedThreadId && _engine != null && Engine.Engine.HasCurrent && _engine == Engine.Engine.Current; }
    }

    private static MainThreadQueue? Queue
    {
        get
        {
            lock (Gate)
            {
                if (_dispatch != null) return _dispatch;
            }
            return Engine.Engine.HasCurrent ? Engine.Engine.Current.Dispatch : null;
        }
    }

    /// <summary>Runs now when called on the main thread, else at the start of the next frame.</summary>
    public static void RunOnMain(Action action)
    {
        if (IsMainThread) Guard(action);
        else PostToMain(action);
    }

    /// <summary>Runs at the start of the next frame, whatever thread asks.</summary>
    public static void PostToMain(Action action)
    {
        var queue = Queue;
        if (queue == null)
        {
            Debug.LogWarning("Ads SDK: no engine is running; a main-thread action is dropped");
            return;
        }
        queue.Enqueue(action);
    }

    /// <summary>Reports an ad event to the game: on a worker, in order, or on the main thread when asked to.</summary>
    public static void Report(Action? handler)
    {
        if (handler == null) return;
        if (RaiseOnMainThread)
        {
            PostToMain(handler);
            return;
        }
        lock (Gate)
            _eventTail = _eventTail.ContinueWith(static (_, h) => Guard((Action)h!), handler, CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Waits until every event reported so far has been delivered to the workers' handlers (tests, shutdown).</summary>
    public static Task WhenReported()
    {
        lock (Gate) return _eventTail;
    }

    private static void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static ServiceHttp Http
    {
        get
        {
            lock (Gate) return _http ??= new ServiceHttp(TimeSpan.FromSeconds(10), 64 * 1024);
        }
    }

    public static string FormatName(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "interstitial",
        AdFormat.Rewarded => "rewarded",
        AdFormat.RewardedInterstitial => "rewarded_interstitial",
        _ => "banner",
    };

    /// <summary>Asks the server for a creative. Never throws; every failure is one log line and a load error.</summary>
    public static async Task<FillOutcome> FetchAsync(string adUnitId, AdFormat format)
    {
        string formatName = FormatName(format);
        if (string.IsNullOrEmpty(adUnitId) || adUnitId.Length > 128)
            return Fail(adUnitId, formatName, LoadAdError.InvalidRequest, "Invalid request: the ad unit id must be 1 to 128 characters.", ResponseInfo.Empty);
        var settings = Settings;
        if (settings?.ServicesUrl == null)
            return Fail(adUnitId, formatName, LoadAdError.NetworkError, "Network error: no services address is set.", ResponseInfo.Empty);

        // The unit id comes from the remote document: it is escaped so it can only ever be a query value.
        var url = new Uri(settings.ServicesUrl, $"v1/ads/fill?unit={Uri.EscapeDataString(adUnitId)}&format={formatName}");
        var watch = Stopwatch.StartNew();
        var outcome = await Http.SendAsync(HttpMethod.Get, url, null, settings.RequestTimeout).ConfigureAwait(false);
        watch.Stop();
        var response = new ResponseInfo($"fl-{Interlocked.Increment(ref _responseCounter):D6}", adUnitId, "", watch.ElapsedMilliseconds);
        if (!outcome.Ok)
            return Fail(adUnitId, formatName, LoadAdError.NetworkError, "Network error: " + outcome.Failure, response);
        if (outcome.Status == 204)
            return Fail(adUnitId, formatName, LoadAdError.NoFill, "No fill.", response, warning: false);
        var creative = ParseCreative(outcome.Body);
        if (creative == null)
            return Fail(adUnitId, formatName, LoadAdError.InternalError, "Internal error: the fill answer is not a creative.", response);
        response = new ResponseInfo(response.ResponseId, adUnitId, creative.Id, response.LatencyMs);
        return new FillOutcome(creative, null, response);
    }

    private static FillOutcome Fail(string unit, string format, int code, string message, ResponseInfo response, bool warning = true)
    {
        string line = $"Ads SDK: {format} ad for unit '{unit}' did not load: {message}";
        if (warning) Debug.LogWarning(line);
        else Debug.Log(line);
        return new FillOutcome(null, new LoadAdError(code, message, response), response);
    }

    internal static AdCreative? ParseCreative(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            string? id = Str(root, "id"), title = Str(root, "title"), text = Str(root, "body"), color = Str(root, "color");
            if (string.IsNullOrEmpty(id) || title == null || text == null) return null;
            int seconds = root.TryGetProperty("seconds", out var s) && s.TryGetInt32(out int v) ? Math.Clamp(v, 1, 3600) : 5;
            return new AdCreative(Trim(id, 64), Trim(title, 80), Trim(text, 240), color ?? "#333333", seconds);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;

    private static string Trim(string s, int max) => s.Length <= max ? s : s[..max];

    /// <summary>Back to a fresh process: tests run many engines one after another.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _configured = null;
            _engine = null;
            _dispatch = null;
            _mainThreadId = -1;
            _eventTail = Task.CompletedTask;
        }
        RaiseOnMainThread = false;
        MobileAds.ResetState();
        ConsentInformation.ResetState();
        ConsentForm.AutoAnswer = null;
        Presentation.AdsOverlay.Reset();
    }
}
