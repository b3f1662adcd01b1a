using System.Text;
using Fireline.LiveOps.Operators;

namespace Fireline.LiveOps.Endpoints;

/// <summary>
/// What a service manager, a load balancer and a monitoring system ask of the server: whether the process answers,
/// whether it can serve (its store answers), and its counters.
/// </summary>
internal static class OperationsEndpoints
{
    /// <summary>How long the store has to answer the readiness query.</summary>
    public static readonly TimeSpan ReadyWithin = TimeSpan.FromSeconds(1);

    public static void Map(WebApplication app, ServerContext ctx)
    {
        // The process answers: nothing else is asked, so a database outage never has the process restarted.
        app.MapGet("/health", (HttpResponse response) =>
        {
            response.Headers.CacheControl = "no-store";
            return Results.Json(new ReadyAnswer("ok"), LiveOpsJson.Answers.ReadyAnswer);
        });

        // Whether this server can serve: the store answers a query within a second (503 with the reason when not).
        // The probe stays the clients' connectivity check whatever the store does.
        app.MapGet("/ready", async (HttpResponse response) =>
        {
            response.Headers.CacheControl = "no-store";
            try
            {
                await ctx.Store.Probe(ReadyWithin);
            }
            catch (Storage.StoreUnavailableException e)
            {
                response.Headers.RetryAfter = EventsEndpoints.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                return RequestBodies.Error(StatusCodes.Status503ServiceUnavailable, e.Reason);
            }
            return Results.Json(new ReadyAnswer("ready"), LiveOpsJson.Answers.ReadyAnswer);
        });

        // A viewer's read like any other: the counters say how much the game is played and by how many, and a
        // reverse proxy on the same machine would make every caller look local.
        app.MapGet("/metrics", async (HttpRequest request, HttpResponse response) =>
        {
            if ((await ctx.Auth.Require(request.HttpContext, OperatorRole.Viewer, "metrics.read")).Refused is { } refused) return refused;
            var sb = new StringBuilder(8 * 1024);
            ctx.Metrics.Write(sb);
            response.Headers.CacheControl = "no-store";
            return Results.Text(sb.ToString(), "text/plain; version=0.0.4; charset=utf-8");
        });
    }
}
