using Fireline.LiveOps.Storage;

namespace Fireline.LiveOps.Endpoints;

internal sealed class ServerContext(LiveOpsStore store, OperatorAuth auth, LiveOpsOptions options)
{
    public LiveOpsStore Store { get; } = store;
    public OperatorAuth Auth { get; } = auth;
    public LiveOpsOptions Options { get; } = options;
}
