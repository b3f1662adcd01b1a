using System.Globalization;
using System.Text.Json;
using Fireline.LiveOps.Documents;
using Fireline.LiveOps.Operators;
using Fireline.LiveOps.Storage;

namespace Fireline.LiveOps.Endpoints;

/// <summary>
/// Every value a parameter has had: each change is a revision (number, author, time, comment and the whole value),
/// listed newest first, and any revision can be made current again, as a new revision, so nothing is ever lost.
/// </summary>
internal static class RemoteConfigHistory
{
    public const int MaxCommentLength = 500;
    public const int DefaultRevisions = 20;
    public const int MaxRevisions = 100;

    public static void Map(WebApplication app, ServerContext ctx)
    {
        // ?key=KEY[&before=N][&limit=N]: revisions below N, newest first.
        app.MapGet("/v1/remote-config/history", async (string? key, string? before, string? limit, HttpContext http) =>
        {
            if ((await ctx.Auth.Require(http, OperatorRole.Viewer, "remote-config.history", key ?? "")).Refused is { } refused) return refused;
            if (key == null || !RemoteConfigEndpoints.KeyPattern().IsMatch(key)) return RequestBodies.Error(400, "key must be a parameter key");
            if (Number(before, 1, int.MaxValue, out int? below) is { } badBefore) return RequestBodies.Error(400, "before " + badBefore);
            if (Number(limit, 1, MaxRevisions, out int? count) is { } badLimit) return RequestBodies.Error(400, "limit " + badLimit);
            var revisions = await ctx.Store.Run(s => s.ParameterHistory(key, below, count ?? DefaultRevisions));
            if (revisions.Count == 0 && below == null) return RequestBodies.Error(404, "the parameter has no history: it was never set");
            http.Response.Headers.CacheControl = "no-store";
            return Results.Json(new HistoryAnswer(key, revisions.ConvertAll(r => new RevisionAnswer(r.Revision, r.Author, r.Time, r.Comment, r.Value))),
                LiveOpsJson.Answers.HistoryAnswer);
        });

        // Body: {"key": KEY, "revision": N, "comment": "..."}; answers the new revision that holds revision N's value.
        app.MapPost("/v1/remote-config/rollback", async (HttpContext http) =>
        {
            var (who, refused) = await ctx.Auth.Require(http, OperatorRole.Editor, AuditActions.ParameterRollback);
            if (refused != null) return refused;
            var (doc, error) = await RequestBodies.ReadJsonObjectAsync(http.Request, 4096);
            if (error != null) return error;
            string? key, comment = null;
            int revision;
            using (doc)
            {
                var root = doc!.RootElement;
                key = RequestBodies.ShortString(root, "key", 128);
                if (key == null || !RemoteConfigEndpoints.KeyPattern().IsMatch(key)) return RequestBodies.Error(400, "key must be a parameter key");
                if (!root.TryGetProperty("revision", out var r) || r.ValueKind != JsonValueKind.Number || !r.TryGetInt32(out revision) || revision < 1)
                    return RequestBodies.Error(400, "revision must be a revision number (1 or more)");
                if (root.TryGetProperty("comment", out var c) && c.ValueKind != JsonValueKind.Null)
                {
                    if (c.ValueKind != JsonValueKind.String || c.GetString()!.Length > MaxCommentLength)
                        return RequestBodies.Error(400, $"comment must be a string of at most {MaxCommentLength} characters");
                    comment = c.GetString();
                }
            }
            var (made, problem, status) = await Rollback(ctx, http, who!, key, revision, comment);
            if (problem != null) return RequestBodies.Error(status, problem);
            return Results.Json(new RollbackAnswer(key, made, revision), LiveOpsJson.Answers.RollbackAnswer);
        });
    }

    /// <summary>Stores a new value as the next revision and audits it; returns the revision.</summary>
    public static async Task<int> Set(ServerContext ctx, HttpContext http, SignedOperator who, string key, string value, string comment)
    {
        int revision = await ctx.Store.Run(s => s.SetParameter(key, value, who.Name, comment));
        await ctx.Auth.Audit(http, who.Name, AuditActions.ParameterSet, Target(key, revision));
        return revision;
    }

    /// <summary>Makes revision <paramref name="revision"/>'s value current as a new revision; the new number, or why not.</summary>
    public static async Task<(int Made, string? Problem, int Status)> Rollback(ServerContext ctx, HttpContext http, SignedOperator who,
        string key, int revision, string? comment)
    {
        var kept = await ctx.Store.Run(s => s.ParameterRevisionAt(key, revision));
        if (kept == null) return (0, $"{key} has no revision {revision.ToString(CultureInfo.InvariantCulture)}", 404);
        // Kept values were checked when they were set, but one adopted from before history began never was.
        if (RemoteDocuments.Validate(key, kept.Value) is { } invalid) return (0, "that revision is not a valid document: " + invalid, 409);
        string why = string.IsNullOrWhiteSpace(comment) ? $"restores revision {revision.ToString(CultureInfo.InvariantCulture)}" : comment;
        int made = await ctx.Store.Run(s => s.SetParameter(key, kept.Value, who.Name, why));
        await ctx.Auth.Audit(http, who.Name, AuditActions.ParameterRollback,
            $"{Target(key, made)} (the value of revision {revision.ToString(CultureInfo.InvariantCulture)})");
        return (made, null, 200);
    }

    private static string Target(string key, int revision) => $"{key} revision {revision.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>Reads an optional whole number from <paramref name="min"/> to <paramref name="max"/>; why not, or null.</summary>
    public static string? Number(string? text, int min, int max, out int? value)
    {
        value = null;
        if (text == null) return null;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            return $"must be a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
        value = n;
        return null;
    }
}
