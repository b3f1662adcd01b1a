using Fireline.LiveOps.Endpoints;
using Fireline.LiveOps.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Fireline.LiveOps;

/// <summary>
/// The live-ops server: remote configuration, analytics ingestion, house-ad fill, push messaging, the connectivity
/// probe and the operator page, over one SQLite file or a PostgreSQL database that several servers may share. The game
/// starts it in-process on a free loopback port; it runs as well on its own (see <c>LiveOpsProgram</c>).
/// </summary>
public sealed class LiveOpsServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _disposed;

    private readonly EventIngest _ingest;

    internal ILiveOpsStore Store { get; }

    /// <summary>Event batches answered 503 because the write queue was full.</summary>
    internal long RefusedEventBatches => _ingest.Refused;

    /// <summary>The address the server answers on, with the port it actually bound.</summary>
    public Uri BaseAddress { get; }

    private LiveOpsServer(WebApplication app, ILiveOpsStore store, EventIngest ingest, Uri baseAddress)
    {
        _app = app;
        _ingest = ingest;
        Store = store;
        BaseAddress = baseAddress;
    }

    public static async Task<LiveOpsServer> StartAsync(LiveOpsOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ILiveOpsStore store = options.OpenStore();
        // SQLite takes one writer at a time: more threads would only queue on its lock.
        int writers = string.IsNullOrEmpty(options.PostgresConnection) ? 1 : options.EventWriters;
        var ingest = new EventIngest(store, options.EventQueueCapacity, writers, options.EventsPerWrite, options.Report);
        WebApplication? app = null;
        try
        {
            // The empty builder reads no settings files and no environment, so nothing but the options shapes it.
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
            builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                k.Limits.MaxRequestBodySize = EventsEndpoints.MaxBatchBytes;
                k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            });
            builder.WebHost.UseUrls(options.Url);
            builder.Services.AddRoutingCore();
            builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(2));
            // The process that runs the server owns its signals (the game's host, or LiveOpsProgram): the default
            // console lifetime would take SIGINT and SIGTERM, announce a shut-down and leave the server answering.
            builder.Services.AddSingleton<IHostLifetime, OwnerLifetime>();
            if (options.Verbose)
            {
                builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
                builder.Logging.SetMinimumLevel(LogLevel.Information);
            }
            app = builder.Build();
            // A query that is not UTF-8 once unescaped is the caller's fault on every route; the framework would
            // otherwise hand the handlers its own guess at the text.
            app.Use(async (http, next) =>
            {
                if (RequestBodies.QueryProblem(http.Request.QueryString.Value) is { } problem)
                {
                    await RequestBodies.Error(StatusCodes.Status400BadRequest, problem).ExecuteAsync(http);
                    return;
                }
                await next(http);
            });
            app.UseRouting();

            var ctx = new ServerContext(store, new OperatorAuth(options.OperatorToken), options, ingest);
            RemoteConfigEndpoints.Map(app, ctx);
            EventsEndpoints.Map(app, ctx);
            AdsEndpoints.Map(app, ctx);
            MessagingEndpoints.Map(app, ctx);
            app.MapGet("/v1/probe", (HttpResponse response) =>
            {
                response.Headers.CacheControl = "no-store";
                return Results.NoContent();
            });
            OperatorPage.Map(app, ctx);

            await app.StartAsync();
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
            string address = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("the server bound no address");
            return new LiveOpsServer(app, store, ingest, new Uri(address.TrimEnd('/') + "/"));
        }
        catch
        {
            if (app != null) await app.DisposeAsync();
            ingest.Dispose();
            store.Dispose();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        try
        {
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(3));
            await _app.StopAsync(stop.Token);
        }
        finally
        {
            await _app.DisposeAsync();
            _ingest.Dispose();
            Store.Dispose();
        }
    }
}

/// <summary>A host lifetime that leaves start and stop to whoever owns the server.</summary>
internal sealed class OwnerLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
