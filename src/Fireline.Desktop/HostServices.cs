using Fireline.LiveOps;
using Fireline.Services;
using Debug = Fireline.Engine.Debug;

namespace Fireline.Desktop;

/// <summary>
/// The live-ops server and the service clients of one run. Without FIRELINE_SERVICES_URL the server runs in this
/// process on a free loopback port with its database in the data folder; with it, the clients talk to that
/// server instead. FIRELINE_PROBE_URL sets the connectivity probe (default: the server's probe endpoint). The game
/// runs whatever happens here: a server that cannot start leaves the clients without an address, and every call
/// then fails softly.
/// </summary>
public sealed class HostServices : IDisposable
{
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    private readonly LiveOpsServer? _server;

    public FirelineServices Services { get; }

    private HostServices(LiveOpsServer? server, FirelineServices services)
    {
        _server = server;
        Services = services;
    }

    /// <summary>Starts both; call on the main thread once the engine exists (notifications go to its queue).</summary>
    public static HostServices Start(string dataDir)
    {
        var settings = ServiceSettings.FromEnvironment(dataDir);
        LiveOpsServer? server = null;
        if (settings.ServicesUrl == null)
        {
            try
            {
                var options = LiveOpsOptions.FromEnvironment(dataDir);
                // The embedded server's own problems (its database failing) belong in the game's log.
                options.Report = line => Debug.LogWarning(line);
                server = LiveOpsServer.StartAsync(options).GetAwaiter().GetResult();
                settings.ServicesUrl = server.BaseAddress;
                Debug.Log($"Live ops: embedded server on {server.BaseAddress}");
                Debug.Log(server.LimitsLine);
            }
            catch (Exception e)
            {
                Debug.LogError($"Live ops: the embedded server cannot start ({e.Message}); the game runs without services");
            }
        }
        else
        {
            Debug.Log($"Live ops: using {settings.ServicesUrl}");
        }
        return new HostServices(server, FirelineServices.Start(settings));
    }

    /// <summary>Stops the clients (with their last analytics send), then the server.</summary>
    public void Dispose()
    {
        try
        {
            Services.DisposeAsync().AsTask().Wait(StopTimeout);
            _server?.DisposeAsync().AsTask().Wait(StopTimeout);
        }
        catch (AggregateException e)
        {
            Debug.LogWarning($"Live ops: stopping the services failed: {e.GetBaseException().Message}");
        }
    }
}
