/*
 * Bundles the store, operator check, options and event ingest that LiveOpsServer creates once and
 * hands to each Map method.
 */
using Fireline.LiveOps.Storage;

namespace Fireline.LiveOps.Endpoints;

internal sealed class ServerContext(ILiveOpsStore store, OperatorAuth auth, LiveOpsOptions options, EventIngest ingest)
{
    public ILiveOpsStore Store { get; } = store;
    public OperatorAuth Auth { get; } = auth;
    public LiveOpsOptions Options { get; } = options;
    public EventIngest Ingest { get; } = ingest;
}
