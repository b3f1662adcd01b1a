using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Fireline.LiveOps.Operators;
using Fireline.LiveOps.Storage;

namespace Fireline.LiveOps.Endpoints;

internal sealed record TimePoint(string Start, long Count);

internal sealed record EventsOverTimeAnswer(string Name, string From, string To, string Bucket, long Total, List<TimePoint> Points);

internal sealed record EventNamesAnswer(List<string> Names);

internal sealed record FunnelStep(int Level, string Step, long Installs, double? Conversion);

internal sealed record FunnelMode(int Mode, List<FunnelStep> Steps);

internal sealed record FunnelAnswer(List<FunnelMode> Modes);

internal sealed record RetentionCohort(string Day, long Installs, long Day1, long Day7, double? Day1Rate, double? Day7Rate);

internal sealed record RetentionAnswer(string From, string To, List<RetentionCohort> Cohorts);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(EventsOverTimeAnswer))]
[JsonSerializable(typeof(EventNamesAnswer))]
[JsonSerializable(typeof(FunnelAnswer))]
[JsonSerializable(typeof(RetentionAnswer))]
internal sealed partial class AnalyticsJson : JsonSerializerContext
{
    public static AnalyticsJson Answers { get; } = new(new JsonSerializerOptions(JsonSerializerDefaults.Web)
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });
}

/// <summary>A checked date range and bucket size of an analytics question.</summary>
internal readonly record struct TimeRange(DateOnly From, DateOnly To, bool Hourly)
{
    public const int MaxHourlyDays = 31;
    public const int MaxDays = 366;
    public const int DefaultDays = 14;

    public string FromText => From.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    public string ToText => To.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    /// <summary>The day after the range, the exclusive upper bound of times and hours.</summary>
    public string EndText => To.AddDays(1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    public int Days => To.DayNumber - From.DayNumber + 1;

    /// <summary>
    /// The range from the query's <c>from</c> and <c>to</c> (days, yyyy-MM-dd, both included) and <c>bucket</c>
    /// (hour or day), each defaulting (the last <see cref="DefaultDays"/> days to <paramref name="today"/>, by day;
    /// by hour for a range of up to two days); the reason when they cannot stand.
    /// </summary>
    public static (TimeRange Range, string? Problem) Read(string? from, string? to, string? bucket, DateOnly today)
    {
        DateOnly end = today, start;
        if (!string.IsNullOrEmpty(to) && !Day(to, out end)) return (default, "to must be a day as yyyy-MM-dd");
        if (string.IsNullOrEmpty(from)) start = end.AddDays(1 - DefaultDays);
        else if (!Day(from, out start)) return (default, "from must be a day as yyyy-MM-dd");
        if (start > end) return (default, "from must not be after to");
        int days = end.DayNumber - start.DayNumber + 1;
        if (bucket is not (null or "" or "hour" or "day")) return (default, "bucket must be hour or day");
        bool hourly = bucket == "hour" || (string.IsNullOrEmpty(bucket) && days <= 2);
        if (hourly && days > MaxHourlyDays) return (default, $"hourly buckets cover at most {MaxHourlyDays} days");
        if (days > MaxDays) return (default, $"a range covers at most {MaxDays} days");
        return (new TimeRange(start, end, hourly), null);
    }

    private static bool Day(string text, out DateOnly day) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);
}

/// <summary>
/// Analytics over time for operators, as JSON and as a streamed CSV export: events of one name per hour or day, the
/// level funnel by unique installs, day-1 and day-7 retention by first-seen day. They read the roll-ups the stores
/// keep as events arrive, so each answers from a few thousand rows whatever the number of events.
/// </summary>
internal static class AnalyticsEndpoints
{
    public const int MaxNames = 500;
    /// <summary>Events read from the store per turn while exporting: the export holds one page in memory at a time.</summary>
    public const int ExportPage = 2000;

    public static DateOnly Today() => DateOnly.FromDateTime(DateTime.UtcNow);

    public static void Map(WebApplication app, ServerContext ctx)
    {
        app.MapGet("/v1/analytics/names", async (HttpRequest request) =>
        {
            if ((await ctx.Auth.Require(request.HttpContext, OperatorRole.Viewer, "analytics.read")).Refused is { } refused) return refused;
            var names = await ctx.Store.Run(s => s.EventNames(MaxNames));
            return Results.Json(new EventNamesAnswer(names), AnalyticsJson.Answers.EventNamesAnswer);
        });

        app.MapGet("/v1/analytics/events", async (HttpRequest request, string? name, string? from, string? to, string? bucket) =>
        {
            if ((await ctx.Auth.Require(request.HttpContext, OperatorRole.Viewer, "analytics.read")).Refused is { } refused) return refused;
            if (string.IsNullOrEmpty(name) || name.Length > 200) return RequestBodies.Error(400, "name must be an event name of 1 to 200 characters");
            var (range, problem) = TimeRange.Read(from, to, bucket, Today());
            if (problem != null) return RequestBodies.Error(400, problem);
            var answer = await ctx.Store.Run(s => EventsOverTime(s, name, range));
            return Results.Json(answer, AnalyticsJson.Answers.EventsOverTimeAnswer);
        });

        app.MapGet("/v1/analytics/funnel", async (HttpRequest request) =>
        {
            if ((await ctx.Auth.Require(request.HttpContext, OperatorRole.Viewer, "analytics.read")).Refused is { } refused) return refused;
            var answer = await ctx.Store.Run(Funnel);
            return Results.Json(answer, AnalyticsJson.Answers.FunnelAnswer);
        });

        app.MapGet("/v1/analytics/retention", async (HttpRequest request, string? from, string? to) =>
        {
            if ((await ctx.Auth.Require(request.HttpContext, OperatorRole.Viewer, "analytics.read")).Refused is { } refused) return refused;
            var (range, problem) = TimeRange.Read(from, to, "day", Today());
            if (problem != null) return RequestBodies.Error(400, problem);
            var answer = await ctx.Store.Run(s => Retention(s, range, Today()));
            return Results.Json(answer, AnalyticsJson.Answers.RetentionAnswer);
        });

        // Columns: time, received_at, id, install_id, source, name, params; in the order the events were stored.
        app.MapGet("/v1/analytics/events.csv", async (HttpContext http, string? from, string? to) =>
        {
            if ((await ctx.Auth.Require(http, OperatorRole.Viewer, "analytics.export")).Refused is { } refused)
            {
                await refused.ExecuteAsync(http);
                return;
            }
            var (range, problem) = TimeRange.Read(from, to, "day", Today());
            if (problem != null)
            {
                await RequestBodies.Error(400, problem).ExecuteAsync(http);
                return;
            }
            // The first page is read before anything is sent, so a database that does not answer is still a 503.
            var page = await ctx.Store.Run(s => s.EventsBetween(range.FromText, range.EndText, 0, ExportPage));
            var response = http.Response;
            response.ContentType = "text/csv; charset=utf-8";
            response.Headers.ContentDisposition = $"attachment; filename=\"events-{range.FromText}-to-{range.ToText}.csv\"";
            response.Headers.CacheControl = "no-store";
            response.Headers.XContentTypeOptions = "nosniff";
            await using var writer = new StreamWriter(response.Body, new UTF8Encoding(false), 64 * 1024);
            await writer.WriteAsync("time,received_at,id,install_id,source,name,params\n");
            var line = new StringBuilder(512);
            while (true)
            {
                foreach (var e in page.Events)
                {
                    line.Clear();
                    Csv.Field(line, e.Time).Append(',');
                    Csv.Field(line, e.ReceivedAt).Append(',');
                    Csv.Field(line, e.Id).Append(',');
                    Csv.Field(line, e.InstallId).Append(',');
                    Csv.Field(line, e.Source).Append(',');
                    Csv.Field(line, e.Name).Append(',');
                    Csv.Field(line, e.ParamsJson).Append('\n');
                    await writer.WriteAsync(line, http.RequestAborted);
                }
                if (page.Done) break;
                await writer.FlushAsync(http.RequestAborted);
                long next = page.Next;
                try
                {
                    page = await ctx.Store.Run(s => s.EventsBetween(range.FromText, range.EndText, next, ExportPage));
                }
                catch (StoreUnavailableException)
                {
                    // Too late for a status: the download ends short, without its last line's end.
                    http.Abort();
                    return;
                }
            }
            await writer.FlushAsync(http.RequestAborted);
        });
    }

    /// <summary>Every bucket of the range, those without events as 0.</summary>
    public static EventsOverTimeAnswer EventsOverTime(ILiveOpsStore store, string name, TimeRange range)
    {
        int length = range.Hourly ? 13 : 10;
        var counts = store.EventsOverTime(name, range.FromText, range.EndText, length)
            .ToDictionary(c => c.Bucket, c => c.Count, StringComparer.Ordinal);
        var points = new List<TimePoint>();
        long total = 0;
        var at = range.From.ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc);
        var end = range.To.AddDays(1).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc);
        var step = range.Hourly ? TimeSpan.FromHours(1) : TimeSpan.FromDays(1);
        for (; at < end; at += step)
        {
            string key = at.ToString(range.Hourly ? "yyyy-MM-dd'T'HH" : "yyyy-MM-dd", CultureInfo.InvariantCulture);
            long n = counts.GetValueOrDefault(key);
            total += n;
            points.Add(new TimePoint(at.ToString("yyyy-MM-dd'T'HH':00:00Z'", CultureInfo.InvariantCulture), n));
        }
        return new EventsOverTimeAnswer(name, range.FromText, range.ToText, range.Hourly ? "hour" : "day", total, points);
    }

    /// <summary>
    /// Per game mode, the steps start and complete of each level in order, with the unique installs that reached each
    /// and the share of the previous step's installs that did (null for the first step, or after a step nobody reached).
    /// </summary>
    public static FunnelAnswer Funnel(ILiveOpsStore store)
    {
        var byMode = new SortedDictionary<int, SortedDictionary<int, (long Started, long Completed)>>();
        foreach (int m in OperatorPage.GameModes) byMode[m] = new SortedDictionary<int, (long, long)>();
        foreach (var (name, installs) in store.StepInstalls(OperatorPage.FunnelPrefixes))
        {
            if (OperatorPage.ParseLevelEvent(name) is not { } e || e.Kind == 2) continue;
            if (!byMode.TryGetValue(e.Mode, out var levels)) continue;
            var row = levels.GetValueOrDefault(e.Level);
            levels[e.Level] = e.Kind == 0 ? row with { Started = installs } : row with { Completed = installs };
        }
        var modes = new List<FunnelMode>();
        foreach (var (mode, levels) in byMode)
        {
            var steps = new List<FunnelStep>();
            long? previous = null;
            foreach (var (level, row) in levels)
            {
                foreach (var (step, installs) in new[] { ("start", row.Started), ("complete", row.Completed) })
                {
                    steps.Add(new FunnelStep(level, step, installs, previous is > 0 ? Math.Round((double)installs / previous.Value, 4) : null));
                    previous = installs;
                }
            }
            modes.Add(new FunnelMode(mode, steps));
        }
        return new FunnelAnswer(modes);
    }

    /// <summary>Cohorts of the range; a rate is null while its day is still to come (or the cohort is empty).</summary>
    public static RetentionAnswer Retention(ILiveOpsStore store, TimeRange range, DateOnly today)
    {
        var cohorts = new List<RetentionCohort>();
        foreach (var row in store.Retention(range.FromText, range.ToText))
        {
            var day = DateOnly.ParseExact(row.Day, "yyyy-MM-dd", CultureInfo.InvariantCulture);
            double? Rate(long back, int after) => row.Installs > 0 && day.AddDays(after) <= today ? Math.Round((double)back / row.Installs, 4) : null;
            cohorts.Add(new RetentionCohort(row.Day, row.Installs, row.Day1, row.Day7, Rate(row.Day1, 1), Rate(row.Day7, 7)));
        }
        return new RetentionAnswer(range.FromText, range.ToText, cohorts);
    }
}

/// <summary>CSV fields as RFC 4180 writes them, made safe to open in a spreadsheet.</summary>
internal static class Csv
{
    public static StringBuilder Field(StringBuilder sb, string value)
    {
        // Anyone may send events: a field that a spreadsheet would take for a formula is written as text.
        bool formula = value.Length > 0 && value[0] is '=' or '+' or '-' or '@' or '\t' or '\r';
        bool quote = formula || value.AsSpan().IndexOfAny(",\"\r\n") >= 0;
        if (!quote) return sb.Append(value);
        sb.Append('"');
        if (formula) sb.Append('\'');
        foreach (char c in value)
        {
            if (c == '"') sb.Append('"');
            sb.Append(c);
        }
        return sb.Append('"');
    }
}
