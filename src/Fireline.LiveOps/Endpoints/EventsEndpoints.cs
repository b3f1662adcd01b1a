/*
 * Takes batches of game events, sorts out the malformed ones and hands the rest to the ingest
 * queue. The handler answers success only after the batch's stored task completes, so a client may
 * forget what was accepted. When the queue is full, the wait runs out or storing fails, Busy
 * answers 503 and the client sends the batch again. Resending is harmless because events are kept
 * once by id.
 */
using System.Globalization;
using System.Text.Json;
using Fireline.LiveOps.Storage;

namespace Fireline.LiveOps.Endpoints;

internal static class EventsEndpoints
{
    public const int MaxBatchBytes = 1024 * 1024;
    public const int MaxEventsPerBatch = 1000;
    public const int MaxParamsBytes = 8 * 1024;

    public static void Map(WebApplication app, ServerContext ctx)
    {
        app.MapPost("/v1/events", async (HttpRequest request, HttpResponse http) =>
        {
            var (doc, error) = await RequestBodies.ReadJsonObjectAsync(request, MaxBatchBytes);
            if (error != null) return error;
            using (doc)
            {
                var root = doc!.RootElement;
                string? installId = RequestBodies.ShortString(root, "installId", 128);
                if (installId == null) return RequestBodies.Error(400, "installId must be a string of 1 to 128 characters");
                if (!root.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array)
                    return RequestBodies.Error(400, "events must be an array");
                // An oversized batch is refused whole, before any event is parsed, so none of it
                // is stored or counted.
                if (list.GetArrayLength() > MaxEventsPerBatch)
                    return RequestBodies.Error(413, $"a batch holds at most {MaxEventsPerBatch} events");

                var valid = new List<IncomingEvent>(list.GetArrayLength());
                int rejected = 0;
                foreach (var e in list.EnumerateArray())
                {
                    // One bad event does not fail the batch. Of three events where one lacks a
                    // name, two are stored and the answer is accepted 2, rejected 1.
                    if (Parse(e) is { } ok) valid.Add(ok);
                    else rejected++;
                }
                // A batch that is empty or wholly malformed skips the queue and is answered at
                // once with accepted 0, so the client does not resend what could never be stored.
                if (valid.Count > 0)
                {
                    if (!ctx.Ingest.TryEnqueue(new EventBatch(installId, valid), out var stored))
                        return Busy(ctx, http, valid.Count, rejected, "the server is storing other events; send again later");
                    try
                    {
                        // WaitAsync gives up only the waiting; the work behind the task carries
                        // on.
                        await stored.WaitAsync(TimeSpan.FromSeconds(ctx.Options.DatabaseTimeoutSeconds));
                    }
                    catch (TimeoutException)
                    {
                        // The batch stays queued and may yet be stored; the resend is kept once by id.
                        ctx.Ingest.ReportTimedOut(ctx.Store.TimedOutReason);
                        return Busy(ctx, http, valid.Count, rejected, "the database did not answer in time; send again later");
                    }
                    catch (Exception)
                    {
                        // Nothing was acknowledged: the client keeps the batch and sends it again, stored once by id.
                        return Busy(ctx, http, valid.Count, rejected, "the events could not be stored; send again later");
                    }
                }
                // Events seen before count as accepted: the client only needs to know it may forget them.
                ctx.Metrics.EventsAnswered(valid.Count, rejected);
                return Results.Json(new EventsAnswer(valid.Count, rejected), LiveOpsJson.Answers.EventsAnswer);
            }
        });
    }

    /// <summary>Seconds a client is asked to wait after a 503.</summary>
    public const int RetryAfterSeconds = 1;

    /// <summary>
    /// Keeps the two counts apart: with 2 valid and 1 malformed, the metrics get 0 accepted, 1
    /// rejected and 2 turned away. The valid ones are expected again, so they must not count as
    /// accepted here.
    /// </summary>
    private static IResult Busy(ServerContext ctx, HttpResponse response, int valid, int invalid, string message)
    {
        ctx.Metrics.EventsAnswered(0, invalid);
        ctx.Metrics.EventsTurnedAway(valid);
        response.Headers.RetryAfter = RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
        return RequestBodies.Error(StatusCodes.Status503ServiceUnavailable, message);
    }

    /// <summary>
    /// Returns null for an event that cannot be kept, which the caller counts as rejected.
    /// </summary>
    private static IncomingEvent? Parse(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        string? id = RequestBodies.ShortString(e, "id", 128);
        string? source = RequestBodies.ShortString(e, "source", 16);
        string? name = RequestBodies.ShortString(e, "name", 200);
        string? time = RequestBodies.ShortString(e, "time", 64);
        // A null source also fails this pattern, so a missing or overlong source is rejected along
        // with an unknown one, and all four strings are non-null below.
        if (id == null || name == null || time == null || source is not ("cloud" or "progression")) return null;
        // The game sends the round-trip form, whose exact parse costs a fraction of the general one; other forms
        // still go through the general parse.
        if (!DateTimeOffset.TryParseExact(time, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at)
            && !DateTimeOffset.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out at)) return null;
        // Absent or null params become an empty object, so the stored text is always a JSON
        // object; an array, string or number rejects the event.
        string parameters = "{}";
        if (e.TryGetProperty("params", out var p) && p.ValueKind != JsonValueKind.Null)
        {
            if (p.ValueKind != JsonValueKind.Object) return null;
            // The raw text is a string of its own, so the event stays usable after the document is
            // disposed, even if the batch is still queued after a timeout.
            parameters = p.GetRawText();
            if (parameters.Length > MaxParamsBytes) return null;
        }
        // Times are stored in UTC in one fixed form, so 12:00 at +02:00 becomes 10:00 at +00:00.
        // Text order is then time order, and the first 13 or 10 characters name the hour or day
        // the analytics count by.
        return new IncomingEvent(id, source, name, parameters, at.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
    }
}
