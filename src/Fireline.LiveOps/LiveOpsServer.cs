using System.Globalization;
using Fireline.LiveOps.Connections;
using Fireline.LiveOps.Endpoints;
using Fireline.LiveOps.Logging;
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

    internal ConnectionCap Connections { get; }

    /// <summary>One line that says the connection cap, the file limit it comes from and the idle time-out.</summary>
    public string LimitsLine { get; }

    /// <summary>The counters <c>/metrics</c> writes out.</summary>
    internal Operations.ServerMetrics Metrics { get; }

    /// <summary>The route patterns the server answers, as the framework's route table holds them.</summary>
    internal IEnumerable<string> RoutePatterns =>
        ((IEndpointRouteBuilder)_app).DataSources.SelectMany(d => d.Endpoints).OfType<RouteEndpoint>()
            .Select(e => e.RoutePattern.RawText ?? "");

    /// <summary>Event batches answered 503 because the write queue was full.</summary>
    internal long RefusedEventBatches => _ingest.Refused;

    /// <summary>The address the server answers on, with the port it actually bound.</summary>
    public Uri BaseAddress { get; }

    private LiveOpsServer(WebApplication app, ILiveOpsStore store, EventIngest ingest, ConnectionCap connections, string limitsLine, Uri baseAddress,
        Operations.ServerMetrics metrics)
    {
        Metrics = metrics;
        _app = app;
        _ingest = ingest;
        Store = store;
        Connections = connections;
        LimitsLine = limitsLine;
        BaseAddress = baseAddress;
    }

    public static async Task<LiveOpsServer> StartAsync(LiveOpsOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (ListenAddress.Problem(options.Url) is { } badUrl) throw new ArgumentException(badUrl, nameof(options));
        // Every line the server reports goes out redacted, whoever reads it.
        Action<string>? report = options.Report is { } sink ? line => sink(Redaction.Redact(line)) : null;
        ILiveOpsStore store = options.OpenStore();
        // SQLite takes one writer at a time: more threads would only queue on its lock.
        int writers = string.IsNullOrEmpty(options.PostgresConnection) ? 1 : options.EventWriters;
        var ingest = new EventIngest(store, options.EventQueueCapacity, writers, options.EventsPerWrite, report);
        var metrics = new Operations.ServerMetrics { QueuedEvents = () => ingest.Queued, QueueCapacity = options.EventQueueCapacity };
        var access = new StoreAccess(store, TimeSpan.FromSeconds(options.DatabaseTimeoutSeconds),
            options.StoreCallsAtOnce ?? StoreAccess.DefaultCallsAtOnce, watchEveryCall: !string.IsNullOrEmpty(options.PostgresConnection), report)
        {
            Metrics = metrics,
        };
        var connections = new ConnectionCap(FileLimit.Read(), FileLimit.OpenNow(), options.MaxConnections, report);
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
                // Kestrel keeps an idle connection for 130 s by default, also one that never sends a request: enough
                // sockets that only sit there ran the process out of file descriptors.
                k.Limits.KeepAliveTimeout = options.IdleTimeout;
                k.Limits.RequestHeadersTimeout = options.IdleTimeout;
                k.ConfigureEndpointDefaults(listen => listen.Use(next => c => connections.OnConnectionAsync(c, () => next(c))));
            });
            builder.WebHost.UseUrls(options.Url);
            builder.Services.AddRoutingCore();
            builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(2));
            // The process that runs the server owns its signals (the game's host, or LiveOpsProgram): the default
            // console lifetime would take SIGINT and SIGTERM, announce a shut-down and leave the server answering.
            builder.Services.AddSingleton<IHostLifetime, OwnerLifetime>();
            if (options.Verbose || options.JsonLog)
            {
                // The framework's request lines carry whole query strings: they go out redacted.
                builder.Logging.AddProvider(options.JsonLog ? LineLoggerProvider.Json() : LineLoggerProvider.Text());
                builder.Logging.SetMinimumLevel(options.Verbose ? LogLevel.Information : LogLevel.Warning);
                // Its "Now listening" and "Press Ctrl+C" lines say again, and less well, what the owner prints.
                builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
            }
            // The description of every route at /openapi/v1.json, made by the framework from the routes themselves.
            builder.Services.AddOpenApi();
            app = builder.Build();
            app.Use(connections.OnRequestAsync);
            // Latency and status by route pattern (never the path itself: its values come from callers).
            app.Use(async (http, next) =>
            {
                long started = System.Diagnostics.Stopwatch.GetTimestamp();
                try
                {
                    await next(http);
                }
                finally
                {
                    string route = (http.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? Operations.ServerMetrics.UnmatchedRoute;
                    metrics.Request(route, http.Response.StatusCode, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds);
                }
            });
            // A database that fails or does not answer in time is a 503 with the reason, on every route that needs it.
            app.Use(async (http, next) =>
            {
                try
                {
                    await next(http);
                }
                catch (StoreUnavailableException e) when (!http.Response.HasStarted)
                {
                    http.Response.Clear();
                    http.Response.Headers.RetryAfter = EventsEndpoints.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
                    await RequestBodies.Error(StatusCodes.Status503ServiceUnavailable, e.Reason).ExecuteAsync(http);
                }
            });            // A query that is not UTF-8 once unescaped is the caller's fault on every route; the framework would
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

            var ctx = new ServerContext(access, new OperatorAuth(options, access, report), options, ingest) { Metrics = metrics };
            RemoteConfigEndpoints.Map(app, ctx);
            EventsEndpoints.Map(app, ctx);
            AdsEndpoints.Map(app, ctx);
            MessagingEndpoints.Map(app, ctx);
            app.MapGet("/v1/probe", (HttpResponse response) =>
            {
                response.Headers.CacheControl = "no-store";
                return Results.NoContent();
            });
            AnalyticsEndpoints.Map(app, ctx);
            OperationsEndpoints.Map(app, ctx);
            OperatorPage.Map(app, ctx);
            AuditEndpoints.Map(app, ctx);
            ConsoleEndpoints.Map(app, ctx);
            app.MapOpenApi("/openapi/{documentName}.json");

            try
            {
                await app.StartAsync();
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException)
            {
                throw new ListenException(e.Message, e);
            }
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
            string address = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("the server bound no address");
            return new LiveOpsServer(app, store, ingest, connections, connections.Describe(options.IdleTimeout),
                new Uri(address.TrimEnd('/') + "/"), metrics);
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

/// <summary>The server could not listen on its address (taken, not on this machine, not permitted).</summary>
public sealed class ListenException(string message, Exception inner) : IOException(message, inner);

/// <summary>A host lifetime that leaves start and stop to whoever owns the server.</summary>
internal sealed class OwnerLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
