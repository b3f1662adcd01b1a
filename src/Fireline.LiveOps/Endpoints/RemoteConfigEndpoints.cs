using System.Text.RegularExpressions;
using Fireline.LiveOps.Documents;

namespace Fireline.LiveOps.Endpoints;

internal static partial class RemoteConfigEndpoints
{
    public const int MaxValueBytes = 256 * 1024;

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

        // The body is the parameter's value itself (for the two documents, the JSON document text).
        app.MapPut("/v1/remote-config/{key}", async (string key, HttpRequest request) =>
        {
            if (ctx.Auth.Refuse(request) is { } refused) return refused;
            if (!KeyPattern().IsMatch(key))
                return RequestBodies.Error(400, "a parameter key is 1 to 128 letters, digits, '_', '-' or '.'");
            var (value, error) = await RequestBodies.ReadTextAsync(request, MaxValueBytes);
            if (error != null) return error;
            if (RemoteDocuments.Validate(key, value!) is { } problem) return RequestBodies.Error(400, problem);
            await ctx.Store.Run(s => s.SetParameter(key, value!));
            return Results.NoContent();
        });
    }
}
