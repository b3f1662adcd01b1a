/*
 * Maps the routes by which an install gets a messaging token and polls for messages, and by which
 * an editor sends one. Each handler checks its input before calling the store through
 * ctx.Store.Run, so a request with bad input stores no token or message. Sending only stores the
 * message: a device receives it by asking with its token and the last message id it holds.
 */
using System.Text.Json;
using Fireline.LiveOps.Operators;

namespace Fireline.LiveOps.Endpoints;

internal static class MessagingEndpoints
{
    public const int MaxMessagesPerRead = 100;

    public static void Map(WebApplication app, ServerContext ctx)
    {
        // Body: {"installId": "..."}; the same install always gets the same token back.
        app.MapPost("/v1/messaging/tokens", async (HttpRequest request) =>
        {
            var (doc, error) = await RequestBodies.ReadJsonObjectAsync(request, 4096);
            // The document is there only when error is null, which is what makes doc! below hold.
            if (error != null) return error;
            using (doc)
            {
                string? installId = RequestBodies.ShortString(doc!.RootElement, "installId", 128);
                if (installId == null) return RequestBodies.Error(400, "installId must be a string of 1 to 128 characters");
                string token = await ctx.Store.Run(s => s.RegisterToken(installId));
                return Results.Json(new TokenAnswer(token), LiveOpsJson.Answers.TokenAnswer);
            }
        });

        app.MapGet("/v1/messaging/messages", async (string? token, string? after) =>
        {
            if (string.IsNullOrEmpty(token) || token.Length > 128) return RequestBodies.Error(400, "token is required");
            long afterId = 0;
            // A missing or empty after leaves afterId at 0, which reads from the start; "-1" and
            // "abc" are both answered with 400.
            if (!string.IsNullOrEmpty(after) && (!long.TryParse(after, out afterId) || afterId < 0))
                return RequestBodies.Error(400, "after must be a message id");
            var rows = await ctx.Store.Run(s => s.MessagesFor(token, afterId, MaxMessagesPerRead));
            // Null means the token is unknown; a known token with nothing waiting gives an empty
            // list and a 200.
            if (rows == null) return RequestBodies.Error(404, "unknown token: register again");
            var messages = rows.ConvertAll(m => new MessageAnswer(m.Id, m.From, m.Title, m.Body));
            return Results.Json(new MessagesAnswer(messages), LiveOpsJson.Answers.MessagesAnswer);
        });

        // Body: {"title": "...", "body": "...", "from": "...", "token": "..."}; without a token it goes to every device.
        app.MapPost("/v1/messaging/messages", async (HttpContext http) =>
        {
            var request = http.Request;
            // The role is checked before the body is read, so a refused caller's JSON is never
            // parsed.
            var (who, refused) = await ctx.Auth.Require(http, OperatorRole.Editor, AuditActions.MessageSent);
            if (refused != null) return refused;
            var (doc, error) = await RequestBodies.ReadJsonObjectAsync(request, 16 * 1024);
            if (error != null) return error;
            using (doc)
            {
                var root = doc!.RootElement;
                string? title = RequestBodies.ShortString(root, "title", 200);
                if (title == null) return RequestBodies.Error(400, "title must be a string of 1 to 200 characters");
                string body = "";
                // An absent body becomes an empty text, but an explicit JSON null is not a string
                // and is refused.
                if (root.TryGetProperty("body", out var b))
                {
                    if (b.ValueKind != JsonValueKind.String || b.GetString()!.Length > 4000)
                        return RequestBodies.Error(400, "body must be a string of at most 4000 characters");
                    body = b.GetString()!;
                }
                string from = "Fireline";
                // Only an absent sender gets the default. One that is present but unusable becomes
                // an empty string, which the next check refuses.
                if (root.TryGetProperty("from", out _))
                    from = RequestBodies.ShortString(root, "from", 100) ?? string.Empty;
                if (from.Length == 0) return RequestBodies.Error(400, "from must be a string of 1 to 100 characters");
                string? token = null;
                // A JSON null counts as no token and so reaches everyone, while a malformed token
                // is refused and never turns into a broadcast.
                if (root.TryGetProperty("token", out var t) && t.ValueKind != JsonValueKind.Null)
                {
                    token = RequestBodies.ShortString(root, "token", 128);
                    if (token == null) return RequestBodies.Error(400, "token must be a registration token");
                }
                long id = await ctx.Store.Run(s => s.AddMessage(from, title, body, token));
                // The audit entry needs the id that the store has just given, so it can only
                // follow the insert.
                await ctx.Auth.Audit(http, who!.Name, AuditActions.MessageSent, $"{id}: {title}" + (token == null ? " (to everyone)" : " (to one device)"));
                return Results.Json(new MessageQueuedAnswer(id), LiveOpsJson.Answers.MessageQueuedAnswer, statusCode: StatusCodes.Status202Accepted);
            }
        });
    }
}
