/*
 * Supplies the shared fixtures: a real server that can be taken down and brought back, a log
 * recorder and a polling wait. A test gets its server from StartAsync, passes Settings to the
 * client services, and may call DownAsync and UpAsync between steps to act out an outage. The
 * folder and address outlive an outage, so clients keep working with the same settings. LogCapture
 * listens to the engine's static log event for as long as it lives, and must be disposed to stop.
 */
using Fireline.Engine;
using Fireline.LiveOps;

namespace Fireline.Services.Tests;

/// <summary>
/// A real live-ops server on loopback over a temporary folder, which a test can stop and start again on the same
/// port and database (an outage), plus the client data folder the services use.
/// </summary>
public sealed class LiveServer : IAsyncDisposable
{
    public const string Token = "services-test-operator";
    public readonly string Root = Path.Combine(Path.GetTempPath(), "fireline-services-" + Guid.NewGuid().ToString("N"));
    public string ClientFolder => Path.Combine(Root, "client");
    public LiveOpsServer? Server { get; private set; }
    public Uri BaseAddress { get; private set; } = null!;

    public static async Task<LiveServer> StartAsync()
    {
        Debug.EchoToConsole = false;
        var s = new LiveServer();
        await s.UpAsync();
        return s;
    }

    public async Task UpAsync()
    {
        // The first start asks for any free port; later ones reuse the port kept in BaseAddress.
        // If the first start was given 51234, a restart after DownAsync binds 51234 again, so
        // running clients can reconnect.
        string url = Server == null && BaseAddress == null ? "http://127.0.0.1:0" : $"http://127.0.0.1:{BaseAddress.Port}";
        Server = await LiveOpsServer.StartAsync(new LiveOpsOptions
        {
            DatabasePath = Path.Combine(Root, "server", "liveops.db"),
            Url = url,
            OperatorToken = Token,
        });
        BaseAddress = Server.BaseAddress;
    }

    public async Task DownAsync()
    {
        // Makes a second call harmless, which DisposeAsync relies on when a test has already
        // stopped the server.
        if (Server == null) return;
        await Server.DisposeAsync();
        Server = null;
    }

    /// <summary>
    /// Without a folder, repeated calls name the same client folder, so a second services instance
    /// sees what the first one stored. Pass a folder to start clean. The short intervals keep polls
    /// and retries quick enough for tests.
    /// </summary>
    public ServiceSettings Settings(string? folder = null) => new(folder ?? ClientFolder)
    {
        ServicesUrl = BaseAddress,
        RequestTimeout = TimeSpan.FromSeconds(5),
        ProbeTimeout = TimeSpan.FromSeconds(2),
        MessagePollInterval = TimeSpan.FromMilliseconds(100),
        AnalyticsRetryMin = TimeSpan.FromMilliseconds(50),
        AnalyticsRetryMax = TimeSpan.FromMilliseconds(200),
        ShutdownFlushTimeout = TimeSpan.FromMilliseconds(200),
    };

    public List<string> StoredEventIds() => Server!.Store.EventIds();

    /// <summary>
    /// The caller disposes the response. SendAsync buffers the body by default, so it can still be
    /// read after this client is gone.
    /// </summary>
    public async Task<HttpResponseMessage> OperatorAsync(HttpMethod method, string path, string body)
    {
        using var http = new HttpClient { BaseAddress = BaseAddress };
        using var request = new HttpRequestMessage(method, path) { Content = new StringContent(body) };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", Token);
        return await http.SendAsync(request);
    }

    public async ValueTask DisposeAsync()
    {
        await DownAsync();
        // A file still held open must not fail a test that has otherwise passed, so the folder may
        // be left behind.
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Log lines written while it lives (the services log through the engine's log).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(string Text, LogType Type)> _lines = new();

    public LogCapture()
    {
        Debug.EchoToConsole = false;
        // The event is static, so this hears log lines from every source in the process, and Lines
        // has to filter by text.
        Debug.MessageReceived += OnLog;
    }

    /// <summary>
    /// Services log from background threads, so adding and reading both take the lock.
    /// </summary>
    private void OnLog(string text, string stack, LogType type) { lock (_lines) _lines.Add((text, type)); }

    public List<string> Lines(string containing)
    {
        lock (_lines) return _lines.Where(l => l.Text.Contains(containing)).Select(l => l.Text).ToList();
    }

    public void Dispose() => Debug.MessageReceived -= OnLog;
}

public static class Wait
{
    /// <summary>Polls a condition that real network work will make true, up to a bound.</summary>
    public static async Task<bool> UntilAsync(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            await Task.Delay(20);
        }
        // One last look, since the condition may have come true during the final delay.
        return condition();
    }
}
