using System.Net;
using System.Net.Sockets;
using System.Text;
using Fireline.Engine;
using Fireline.Game.Cloud;
using Fireline.Game.Scenes;
using Fireline.LiveOps;
using Fireline.Services;
using Microsoft.Data.Sqlite;

namespace Fireline.Game.Tests.Cloud;

/// <summary>
/// A game engine with the real service clients, talking over loopback to a real live-ops server (or to a raw
/// socket that plays a misbehaving one). Frames are stepped like the headless host steps them: each waits for the
/// cloud calls in flight, so replies arrive within a few frames and nothing sleeps on a guess.
/// </summary>
public abstract class CloudTest : GameTest, IAsyncLifetime
{
    public const string OperatorToken = "game-test-operator";
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "fireline-cloud-" + Guid.NewGuid().ToString("N"));
    protected readonly List<(string Text, LogType Type)> Log = new();
    protected LiveOpsServer? Server;
    protected FirelineServices Services = null!;

    protected string ClientFolder => Path.Combine(Root, "client");
    protected string DatabasePath => Path.Combine(Root, "server", "liveops.db");

    protected CloudTest()
    {
        ServicesRoot.ForgetInstances();
        Debug.MessageReceived += (text, _, type) => { lock (Log) Log.Add((text, type)); };
    }

    /// <summary>Starts the server unless the case says otherwise; the services start in <see cref="StartServices"/>.</summary>
    public virtual async Task InitializeAsync() => await StartServerAsync();

    protected async Task StartServerAsync()
    {
        Server = await LiveOpsServer.StartAsync(new LiveOpsOptions { DatabasePath = DatabasePath, OperatorToken = OperatorToken });
    }

    protected void StartServices(Uri? servicesUrl = null, Action<ServiceSettings>? adjust = null)
    {
        var settings = new ServiceSettings(ClientFolder)
        {
            ServicesUrl = servicesUrl ?? Server!.BaseAddress,
            RequestTimeout = TimeSpan.FromSeconds(5),
            ProbeTimeout = TimeSpan.FromSeconds(2),
            MessagePollInterval = TimeSpan.FromMilliseconds(50),
            AnalyticsRetryMin = TimeSpan.FromMilliseconds(50),
            AnalyticsRetryMax = TimeSpan.FromMilliseconds(200),
            ShutdownFlushTimeout = TimeSpan.FromMilliseconds(500),
        };
        adjust?.Invoke(settings);
        // After an await the case may go on on another thread, whose own current engine could be an old one.
        Engine.MakeCurrent();
        Services = FirelineServices.Start(settings, Engine.Dispatch);
    }

    /// <summary>One frame as the headless host runs it: the cloud calls in flight get up to a second to answer first.</summary>
    protected void Frame(float dt = Dt)
    {
        CloudCalls.WaitIdle(TimeSpan.FromSeconds(1));
        Engine.Tick(dt);
    }

    /// <summary>Frames until the condition holds; false if it still does not after the bound.</summary>
    protected bool FramesUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        if (condition()) return true;
        lock (Log) Console.WriteLine("FramesUntil gave up with " + CloudCalls.InFlight + " calls in flight; log:\n  " + string.Join("\n  ", Log.Select(l => l.Type + " " + l.Text)));
        return false;
    }

    /// <summary>Frames until work on other threads (messaging, analytics) has made the condition true, bounded by real time.</summary>
    protected bool FramesUntilReal(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            Frame();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return condition();
    }

    protected List<string> Lines(string containing, LogType? type = null)
    {
        lock (Log)
            return Log.Where(l => l.Text.Contains(containing, StringComparison.Ordinal) && (type == null || l.Type == type))
                .Select(l => l.Text).ToList();
    }

    protected int Count(LogType type)
    {
        lock (Log) return Log.Count(l => l.Type == type);
    }

    protected async Task<HttpResponseMessage> OperatorAsync(HttpMethod method, string path, string body)
    {
        using var http = new HttpClient { BaseAddress = Server!.BaseAddress };
        using var request = new HttpRequestMessage(method, path) { Content = new StringContent(body) };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", OperatorToken);
        return await http.SendAsync(request);
    }

    /// <summary>The events the server has stored, read straight from its SQLite file: (source, name) in arrival order.</summary>
    protected List<(string Source, string Name)> StoredEvents()
    {
        var result = new List<(string, string)>();
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT source, name FROM events ORDER BY rowid";
        using var r = cmd.ExecuteReader();
        while (r.Read()) result.Add((r.GetString(0), r.GetString(1)));
        return result;
    }

    public virtual async Task DisposeAsync()
    {
        if (Services != null) await Services.DisposeAsync();
        if (Server != null) await Server.DisposeAsync();
        ServicesRoot.ForgetInstances();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A loopback socket that answers every request with the same raw bytes: the misbehaving server.</summary>
public sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public Func<byte[]> Answer;

    public RawHttpServer(Func<byte[]> answer)
    {
        Answer = answer;
        _listener.Start();
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                _ = Task.Run(async () =>
                {
                    var stream = client.GetStream();
                    var buffer = new byte[8192];
                    try { _ = await stream.ReadAsync(buffer, _stop.Token); } catch (Exception) { }
                    try { await stream.WriteAsync(Answer(), _stop.Token); await stream.FlushAsync(); } catch (Exception) { }
                    client.Close();
                });
            }
        });
    }

    public Uri BaseAddress => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    public static byte[] Response(string head, string body) => Encoding.UTF8.GetBytes(head.Replace("\n", "\r\n") + "\r\n\r\n" + body);

    /// <summary>A well-formed 200 answer with this JSON body.</summary>
    public static byte[] Json(string body) =>
        Response($"HTTP/1.1 200 OK\nContent-Type: application/json\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\nConnection: close", body);

    /// <summary>The remote-configuration answer with these parameter values (null leaves a key out).</summary>
    public static byte[] Parameters(string? ads, string? review)
    {
        var p = new Dictionary<string, string>();
        if (ads != null) p[CloudTexts.MonetizationKey] = ads;
        if (review != null) p[CloudTexts.ReviewKey] = review;
        return Json(System.Text.Json.JsonSerializer.Serialize(new { parameters = p, updatedAt = "2026-01-01T00:00:00Z" }));
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
