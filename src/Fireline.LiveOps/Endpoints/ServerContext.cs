using Fireline.LiveOps.Storage;

namespace Fireline.LiveOps.Endpoints;

internal sealed class ServerContext(StoreAccess store, OperatorAuth auth, LiveOpsOptions options, EventIngest ingest)
{
    /// <summary>The store, a few calls at a time and each bounded by its time-out (see <see cref="StoreAccess"/>).</summary>
    public StoreAccess Store { get; } = store;
    public OperatorAuth Auth { get; } = auth;
    public LiveOpsOptions Options { get; } = options;
    public EventIngest Ingest { get; } = ingest;

    /// <summary>The counters that <c>/metrics</c> writes out.</summary>
    public Operations.ServerMetrics Metrics { get; init; } = new();
}
