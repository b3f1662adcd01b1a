using Fireline.Engine;
using Fireline.Services.Analytics;
using Fireline.Services.Http;

namespace Fireline.Services;

/// <summary>
/// The stand-ins of the platform SDKs, started together over one HTTP client and one data folder: the cloud SDK
/// (<see cref="App"/>, <see cref="Analytics"/>, <see cref="RemoteConfig"/>, <see cref="Messaging"/>), the game
/// analytics SDK, the connectivity probe and the platform services. Nothing here throws into game code: failures are
/// one log line and a safe result, and all network work runs off the main thread.
/// </summary>
public sealed class FirelineServices : IAsyncDisposable
{
    private static FirelineServices? _current;
    private readonly ServiceHttp _http;
    private int _disposed;

    /// <summary>The services the game started (null before, and after they are shut down).</summary>
    public static FirelineServices? Current => Volatile.Read(ref _current);

    public ServiceSettings Settings { get; }
    public string InstallId { get; }
    public CloudApp App { get; }
    public CloudAnalytics Analytics { get; }
    public RemoteConfigService RemoteConfig { get; }
    public CloudMessaging Messaging { get; }
    public GameAnalyticsService GameAnalytics { get; }
    public ConnectivityProbe Connectivity { get; }
    public PlatformServices Platform { get; }
    /// <summary>The durable queue behind both analytics SDKs.</summary>
    public AnalyticsQueue AnalyticsQueue { get; }

    private FirelineServices(ServiceSettings settings, MainThreadQueue? mainThread, TimeProvider clock)
    {
        Settings = settings;
        _http = new ServiceHttp(settings.RequestTimeout, settings.MaxResponseBytes);
        InstallId = DataFiles.LoadInstallId(settings.DataFolder);
        App = new CloudApp(settings);
        AnalyticsQueue = new AnalyticsQueue(_http, settings, InstallId);
        Analytics = new CloudAnalytics(AnalyticsQueue, clock);
        GameAnalytics = new GameAnalyticsService(AnalyticsQueue, clock);
        RemoteConfig = new RemoteConfigService(_http, settings, clock);
        Platform = new PlatformServices(settings.DataFolder, mainThread);
        Messaging = new CloudMessaging(_http, settings, InstallId, Platform.ShowNotification);
        Connectivity = new ConnectivityProbe(_http, settings);
    }

    /// <summary>
    /// Starts the services. Call on the main thread: notifications are shown through <paramref name="mainThread"/>,
    /// by default the current engine's dispatch queue. With <paramref name="makeCurrent"/> they become
    /// <see cref="Current"/>.
    /// </summary>
    public static FirelineServices Start(ServiceSettings settings, MainThreadQueue? mainThread = null, bool makeCurrent = true,
        TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        mainThread ??= Engine.Engine.HasCurrent ? Engine.Engine.Current.Dispatch : null;
        var services = new FirelineServices(settings, mainThread, clock ?? TimeProvider.System);
        if (makeCurrent) Volatile.Write(ref _current, services);
        return services;
    }

    /// <summary>Sends the queued analytics now; true once nothing is left unsent.</summary>
    public Task<bool> FlushAsync(TimeSpan timeout) => AnalyticsQueue.FlushAsync(timeout);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        Interlocked.CompareExchange(ref _current, null, this);
        await Messaging.DisposeAsync().ConfigureAwait(false);
        await AnalyticsQueue.DisposeAsync().ConfigureAwait(false);
        _http.Dispose();
    }
}
