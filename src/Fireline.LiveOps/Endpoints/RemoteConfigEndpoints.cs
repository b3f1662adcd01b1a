/*
 * Serves the current remote parameters and lets an editor replace one value at a time. A write
 * passes the role, key, comment, body and document checks in that order, and only then reaches
 * RemoteConfigHistory.Set, which stores it as a new revision and audits it. A failed check returns
 * at once, so nothing is stored.
 */
using System.Text.RegularExpressions;
using Fireline.LiveOps.Documents;
using Fireline.LiveOps.Operators;

namespace Fireline.LiveOps.Endpoints;

internal static partial class RemoteConfigEndpoints
{
    public const int MaxValueBytes = 256 * 1024;

    /// <summary>
    /// The history and rollback endpoints test keys with this pattern too, so narrowing it would
    /// also cut off the history of keys already stored.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_.-]{1,128}$")]
    public static partial Regex KeyPattern();

    public static void Map(WebApplication app, ServerContext ctx)
    {
        app.MapGet("/v1/remote-config", async (HttpResponse response) =>
        {
            var (values, updatedAt) = await ctx.Store.Run(s => s.ReadParameters());
            response.Headers.CacheControl = "no-store";
            return Results.Json(new RemoteConfigAnswer(values, updatedAt), LiveOpsJson.Answers.RemoteConfigAnswer);
        });

        // The body is the parameter's value itself (for the two documents, the JSON document text); ?comment= says
        // why, for the history.
        app.MapPut("/v1/remote-config/{key}", async (string key, string? comment, HttpContext http) =>
        {
            var (who, refused) = await ctx.Auth.Require(http, OperatorRole.Editor, AuditActions.ParameterSet, key);
            if (refused != null) return refused;
            if (!KeyPattern().IsMatch(key))
                return RequestBodies.Error(400, "a parameter key is 1 to 128 letters, digits, '_', '-' or '.'");
            if (comment is { Length: > RemoteConfigHistory.MaxCommentLength })
                return RequestBodies.Error(400, $"a comment is at most {RemoteConfigHistory.MaxCommentLength} characters");
            var (value, error) = await RequestBodies.ReadTextAsync(http.Request, MaxValueBytes);
            if (error != null) return error;
            // Null means the value is acceptable; Rollback repeats this check on the revision it
            // restores.
            if (RemoteDocuments.Validate(key, value!) is { } problem) return RequestBodies.Error(400, problem);
            // A missing comment is kept as an empty string, whereas a rollback without one records
            // which revision it restores.
            await RemoteConfigHistory.Set(ctx, http, who!, key, value!, comment ?? "");
            return Results.NoContent();
        });

        RemoteConfigHistory.Map(app, ctx);
    }
}
