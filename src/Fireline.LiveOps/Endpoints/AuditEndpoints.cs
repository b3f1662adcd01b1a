/*
 * Serves the audit trail in pages and the list of operators, both read-only and for admins. Each
 * handler first asks ctx.Auth for the role, naming the action, and returns the refusal before it
 * touches the store. The rows are then mapped to answer records and written through LiveOpsJson.
 */
using Fireline.LiveOps.Operators;

namespace Fireline.LiveOps.Endpoints;

/// <summary>The audit trail and the operators, for admins.</summary>
internal static class AuditEndpoints
{
    public const int DefaultEntries = 50;
    public const int MaxEntries = 500;

    public static void Map(WebApplication app, ServerContext ctx)
    {
        // ?before=ID&limit=N: entries older than ID, newest first; "next" is the before= of the following page.
        app.MapGet("/v1/audit", async (string? before, string? limit, HttpContext http) =>
        {
            if ((await ctx.Auth.Require(http, OperatorRole.Admin, AuditActions.AuditRead)).Refused is { } refused) return refused;
            long? below = null;
            if (before != null)
            {
                // NumberStyles.None takes digits only, so a sign, spaces or separators are
                // refused, and so is 0. Without the parameter, below stays null and sets no upper
                // bound.
                if (!long.TryParse(before, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long b) || b < 1)
                    return RequestBodies.Error(400, "before must be an audit entry id");
                below = b;
            }
            if (RemoteConfigHistory.Number(limit, 1, MaxEntries, out int? count) is { } badLimit) return RequestBodies.Error(400, "limit " + badLimit);
            int n = count ?? DefaultEntries;
            // One more than asked says whether there is a next page.
            var rows = await ctx.Store.Run(s => s.Audit(below, n + 1));
            // With a limit of 2 and rows 9, 8, 7 read, next is 8 and row 7 is dropped; before=8
            // then starts at 7. Taking the id of the dropped row instead would skip it.
            long? next = rows.Count > n ? rows[n - 1].Id : null;
            if (rows.Count > n) rows.RemoveAt(n);
            http.Response.Headers.CacheControl = "no-store";
            return Results.Json(new AuditAnswer(rows.ConvertAll(e => new AuditEntryAnswer(e.Id, e.Time, e.Operator, e.Action, e.Target, e.Source)), next),
                LiveOpsJson.Answers.AuditAnswer);
        });

        app.MapGet("/v1/operators", async (HttpContext http) =>
        {
            if ((await ctx.Auth.Require(http, OperatorRole.Admin, AuditActions.OperatorsRead)).Refused is { } refused) return refused;
            var rows = await ctx.Store.Run(s => s.Operators());
            return Results.Json(new OperatorsAnswer(rows.ConvertAll(o => new OperatorAnswer(o.Name, OperatorNames.Of(o.Role), o.CreatedAt))),
                LiveOpsJson.Answers.OperatorsAnswer);
        });
    }
}
