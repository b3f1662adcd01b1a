/*
 * Checks the analytics answers over HTTP: counts per hour and day, event names, the level funnel,
 * retention, the CSV export and the charts on the operator page. The tests live in an abstract
 * class and run once per store through two sealed classes, which supply the fixture and the SQL
 * that undoes the roll-ups. A test that stores events calls Start for a server on a fresh
 * database, sends events with Post and compares what Get or the page returns with counts worked
 * out by hand. The tests of refused questions and tokens store nothing and share the fixture's
 * server.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Fireline.LiveOps.Endpoints;

namespace Fireline.LiveOps.Tests.Endpoints;

/// <summary>Analytics over time on both stores, each test on a server of its own so that counts are exact.</summary>
public abstract class AnalyticsEndpointsTests(ServerFixture fixture) : StoreTests(fixture)
{
    /// <summary>
    /// Holds a running server together with a client bound to it, so that one await using in a test
    /// releases both. The client goes first and the server after it.
    /// </summary>
    private sealed class Server : IAsyncDisposable
    {
        public LiveOpsServer Live = null!;
        public HttpClient Http = null!;

        public async ValueTask DisposeAsync()
        {
            Http.Dispose();
            await Live.DisposeAsync();
        }

        /// <summary>
        /// Sends the events as one batch for one install and fails the test unless the answer is
        /// 200. Every event goes out with source "cloud" and empty params, which is why the CSV
        /// test expects a row ending in "cloud", the name and {}.
        /// </summary>
        public async Task Post(string install, params (string Id, string Name, string Time)[] events)
        {
            string body = JsonSerializer.Serialize(new
            {
                installId = install,
                events = events.Select(e => new { id = e.Id, source = "cloud", name = e.Name, @params = new { }, time = e.Time }),
            });
            using var r = await Http.PostAsync("v1/events", new StringContent(body));
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }

        /// <summary>
        /// The body is read before the status is checked, so that a failure shows the server's own
        /// error text. Clone detaches the element from its JsonDocument, and callers can keep it
        /// without having a document to dispose.
        /// </summary>
        public async Task<JsonElement> Get(string path)
        {
            using var r = await Http.SendAsync(ServerFixture.Request(HttpMethod.Get, path));
            string text = await r.Content.ReadAsStringAsync();
            Assert.True(r.StatusCode == HttpStatusCode.OK, text);
            return JsonDocument.Parse(text).RootElement.Clone();
        }
    }

    /// <summary>
    /// Without options the server gets a new, empty database. The upgrade test passes the same
    /// options twice instead, to open one database again after its first server has stopped.
    /// </summary>
    private async Task<Server> Start(LiveOpsOptions? options = null)
    {
        var live = await LiveOpsServer.StartAsync(options ?? f.NewDatabase());
        var http = new HttpClient { BaseAddress = live.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
        // The page is read as a signed-in operator would: the admin's token.
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ServerFixture.Token);
        return new Server { Live = live, Http = http };
    }

    [SkippableFact]
    public async Task EventsOverTimeCountEachStoredEventOncePerHourAndDayWithEmptyBucketsAsZero()
    {
        await using var s = await Start();
        // Events a to d fall on 1 and 2 March in UTC. Event f is one second before the hourly
        // range and g is the first instant after it, so they test both edges; e tests that another
        // name is left out.
        await s.Post("i1", ("a", "shot", "2024-03-01T00:10:00Z"), ("b", "shot", "2024-03-01T00:59:59Z"), ("c", "shot", "2024-03-01T23:00:00Z"),
            ("d", "shot", "2024-03-02T05:30:00+02:00"), ("e", "other", "2024-03-01T00:20:00Z"), ("f", "shot", "2024-02-29T23:59:59Z"),
            ("g", "shot", "2024-03-03T00:00:00Z"));
        // A resend of an event already stored counts nothing.
        await s.Post("i1", ("a", "shot", "2024-03-01T00:10:00Z"));

        // Both days are included, giving 2 x 24 = 48 buckets. Bucket 0 holds a and b, bucket 23
        // holds c, and d lands in bucket 24 + 3 = 27. The sum of 4 over all points shows that the
        // other 44 events' worth of doubt is nil: the remaining buckets are zero.
        var hourly = await s.Get("v1/analytics/events?name=shot&from=2024-03-01&to=2024-03-02&bucket=hour");
        Assert.Equal("hour", hourly.GetProperty("bucket").GetString());
        var points = hourly.GetProperty("points").EnumerateArray().Select(p => (p.GetProperty("start").GetString(), p.GetProperty("count").GetInt64())).ToList();
        Assert.Equal(48, points.Count);
        Assert.Equal(("2024-03-01T00:00:00Z", 2L), points[0]);
        Assert.Equal(("2024-03-01T23:00:00Z", 1L), points[23]);
        Assert.Equal(("2024-03-02T03:00:00Z", 1L), points[27]); // 05:30 at +02:00 is 03:30 UTC
        Assert.Equal(4, points.Sum(p => p.Item2));
        Assert.Equal(4, hourly.GetProperty("total").GetInt64());

        // The wider range takes in f and g as well: f on 29 February, then a, b and c, then d,
        // then g, which gives 1, 3, 1, 1. The leap day must have a bucket of its own.
        var daily = await s.Get("v1/analytics/events?name=shot&from=2024-02-29&to=2024-03-03&bucket=day");
        Assert.Equal(new long[] { 1, 3, 1, 1 }, daily.GetProperty("points").EnumerateArray().Select(p => p.GetProperty("count").GetInt64()));
        Assert.Equal("2024-02-29T00:00:00Z", daily.GetProperty("points")[0].GetProperty("start").GetString());

        // The order counts here: "shot", with six stored events, comes before "other", with one,
        // although the alphabet would put them the other way round.
        var names = await s.Get("v1/analytics/names");
        Assert.Equal(new[] { "shot", "other" }, names.GetProperty("names").EnumerateArray().Select(n => n.GetString()));
    }

    [SkippableFact]
    public async Task TheFunnelCountsUniqueInstallsPerStepWithTheShareOfTheStepBefore()
    {
        await using var s = await Start();
        const string t = "2024-03-01T10:00:00Z";
        // Repeated starts by one install must count once. Level 1 of mode 0 is started by ana, ben
        // and cid (3) and completed by ana and cid (2); level 2 is started by ana alone and
        // completed by nobody. The start names have no underscore between the mode number and
        // "level", while the complete and fail names do.
        await s.Post("ana", ("a1", "start_mode_0level_1", t), ("a2", "start_mode_0level_1", t), ("a3", "complete_mode_0_level_1", t),
            ("a4", "start_mode_0level_2", t), ("a5", "fail_mode_0_level_2", t));
        await s.Post("ben", ("b1", "start_mode_0level_1", t), ("b2", "start_mode_0level_1", t));
        // Mode 7 and level 1001 lie outside what the funnel shows: the modes must still be 0, 1
        // and 2, and mode 0 must get no step for level 1001.
        await s.Post("cid", ("c1", "start_mode_0level_1", t), ("c2", "complete_mode_0_level_1", t), ("c3", "start_mode_2level_1", t),
            ("c4", "start_mode_7level_1", t), ("c5", "start_mode_0level_1001", t));

        var funnel = await s.Get("v1/analytics/funnel");
        var modes = funnel.GetProperty("modes").EnumerateArray().ToList();
        Assert.Equal(new[] { 0, 1, 2 }, modes.Select(m => m.GetProperty("mode").GetInt32()));
        var steps = modes[0].GetProperty("steps").EnumerateArray()
            .Select(e => (e.GetProperty("level").GetInt32(), e.GetProperty("step").GetString(), e.GetProperty("installs").GetInt64(),
                e.GetProperty("conversion").ValueKind == JsonValueKind.Null ? (double?)null : e.GetProperty("conversion").GetDouble()))
            .ToList();
        // Conversion divides by the step before, across levels too: 2 / 3 = 0.6667, then 1 / 2 =
        // 0.5, then 0 / 1 = 0. The first step has none before it and so carries null. The doubles
        // are compared exactly, which holds the server to four decimals.
        Assert.Equal(new (int, string?, long, double?)[]
        {
            (1, "start", 3, null), (1, "complete", 2, 0.6667), (2, "start", 1, 0.5), (2, "complete", 0, 0.0),
        }, steps);
        // A mode without events is still listed, with no steps. Mode 2 has a single start from
        // cid, yet gives two steps, because a level that is shown has both its start and its
        // complete step.
        Assert.Empty(modes[1].GetProperty("steps").EnumerateArray());
        Assert.Equal(2, modes[2].GetProperty("steps").GetArrayLength());

        string page = await s.Http.GetStringAsync("/");
        Assert.Contains("Level funnel by unique installs", page);
        Assert.Contains("<td>1</td><td>complete</td><td>2</td>", page);
        Assert.Contains("66.7 %", page);
    }

    [SkippableFact]
    public async Task RetentionCountsInstallsByFirstSeenDaySeenAgainOneAndSevenDaysLater()
    {
        await using var s = await Start();
        // Only calendar days in UTC matter, not hours elapsed: ana's second event counts for day 1
        // though almost 40 hours after the first, and her event on 8 March counts for day 7 though
        // less than 168 hours after it.
        await s.Post("ana", ("a1", "open", "2024-03-01T08:00:00Z"), ("a2", "open", "2024-03-02T23:59:00Z"), ("a3", "open", "2024-03-08T01:00:00Z"));
        // Ben returns two days later, which is neither day 1 nor day 7. Cid returns at the first
        // instant of the next day, which counts, and then on 10 March, eight days after the first,
        // which does not.
        await s.Post("ben", ("b1", "open", "2024-03-01T12:00:00Z"), ("b2", "open", "2024-03-03T12:00:00Z"));
        await s.Post("cid", ("c1", "open", "2024-03-02T12:00:00Z"), ("c2", "open", "2024-03-03T00:00:00Z"), ("c3", "open", "2024-03-10T00:00:00Z"));
        // Seen first before the range: not a cohort of it, though seen in it.
        await s.Post("dan", ("d1", "open", "2024-02-20T12:00:00Z"), ("d2", "open", "2024-03-01T12:00:00Z"));

        // The range limits the day an install was first seen, not the day it came back: ana's
        // return on 8 March counts although the range ends on 5 March. Days on which no install
        // was first seen give no cohort, so two rows come back for five days.
        var answer = await s.Get("v1/analytics/retention?from=2024-03-01&to=2024-03-05");
        var cohorts = answer.GetProperty("cohorts").EnumerateArray()
            .Select(c => (c.GetProperty("day").GetString(), c.GetProperty("installs").GetInt64(), c.GetProperty("day1").GetInt64(),
                c.GetProperty("day7").GetInt64(), c.GetProperty("day1Rate").GetDouble(), c.GetProperty("day7Rate").GetDouble()))
            .ToList();
        Assert.Equal(new (string?, long, long, long, double, double)[]
        {
            ("2024-03-01", 2, 1, 1, 0.5, 0.5),
            ("2024-03-02", 1, 1, 0, 1.0, 0.0),
        }, cohorts);

        // A cohort whose seventh day has not come yet has no day-7 rate.
        string today = DateTime.UtcNow.ToString("yyyy-MM-dd'T'12:00:00'Z'", System.Globalization.CultureInfo.InvariantCulture);
        // Without from and to the range reaches up to today, so eve's cohort is the last one.
        // Tomorrow has not come either, and her day-1 rate must therefore be null too, not 0.
        await s.Post("eve", ("e1", "open", today));
        var recent = await s.Get("v1/analytics/retention");
        var last = recent.GetProperty("cohorts").EnumerateArray().Last();
        Assert.Equal(today[..10], last.GetProperty("day").GetString());
        Assert.Equal(JsonValueKind.Null, last.GetProperty("day1Rate").ValueKind);
        Assert.Equal(JsonValueKind.Null, last.GetProperty("day7Rate").ValueKind);
    }

    [SkippableFact]
    public async Task TheCsvExportStreamsEveryEventOfTheRangeInStoredOrderAcrossPages()
    {
        await using var s = await Start();
        // Two full pages and 17 rows more, derived from the constant so that the export has to
        // cross page boundaries and end on a partly filled page even if the page size changes.
        int inRange = AnalyticsEndpoints.ExportPage * 2 + 17;
        for (int batch = 0; batch * 1000 < inRange; batch++)
        {
            // The last batch is cut to what is left. Times jump about on purpose: n = 0, 1, 2 fall
            // on 1, 2 and 3 March and n = 3 is back on 1 March, so an export sorted by time would
            // not give the ids in the order expected below.
            var events = Enumerable.Range(batch * 1000, Math.Min(1000, inRange - batch * 1000))
                .Select(n => ($"x-{n:D5}", "tick", $"2024-03-{1 + n % 3:D2}T{n % 24:D2}:{n % 60:D2}:00Z")).ToArray();
            await s.Post("exporter", events);
        }
        // The name of q-1 has a leading equals sign, a comma and quotes, each of which needs care
        // in a CSV. Out-1 is at midnight just after the last day and out-2 one second before the
        // first.
        await s.Post("tricky", ("q-1", "=HYPERLINK(\"x\"),\"quoted\"", "2024-03-02T00:00:00Z"), ("out-1", "tick", "2024-03-04T00:00:00Z"),
            ("out-2", "tick", "2024-02-29T23:59:59Z"));

        using var request = ServerFixture.Request(HttpMethod.Get, "v1/analytics/events.csv?from=2024-03-01&to=2024-03-03");
        // ResponseHeadersRead returns as soon as the headers are in, without buffering the body in
        // the client, so the rows can be read from the stream.
        using var response = await s.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/csv; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        Assert.Null(response.Content.Headers.ContentLength); // sent as it is read, not gathered first
        Assert.Contains("events-2024-03-01-to-2024-03-03.csv", response.Content.Headers.ContentDisposition?.ToString());
        var lines = new List<string>();
        using (var reader = new StreamReader(await response.Content.ReadAsStreamAsync(), Encoding.UTF8))
            while (await reader.ReadLineAsync() is { } line) lines.Add(line);

        Assert.Equal("time,received_at,id,install_id,source,name,params", lines[0]);
        // The rows are the ticks in the range plus q-1; the header line is taken off.
        Assert.Equal(inRange + 1, lines.Count - 1);
        var rows = lines.Skip(1).ToList();
        Assert.DoesNotContain(rows, r => r.Contains("out-", StringComparison.Ordinal));
        // One at a time, the batches were stored in the order sent, and so are their rows.
        var ids = rows.Select(r => r.Split(',')[2]).ToList();
        // A plain split on commas is enough for the id, the third field, because the quoted name
        // with its commas comes later in the row. The distinct count then shows that no row is
        // repeated where two pages meet.
        Assert.Equal(Enumerable.Range(0, inRange).Select(n => $"x-{n:D5}").Append("q-1"), ids.Take(inRange).Append(ids[^1]));
        Assert.Equal(inRange + 1, ids.Distinct().Count());
        // The apostrophe in front keeps a spreadsheet from running the name as a formula. The
        // field is quoted because of its comma and quotes, and each quote inside it is doubled.
        Assert.Contains(rows, r => r.Contains(",q-1,tricky,cloud,\"'=HYPERLINK(\"\"x\"\"),\"\"quoted\"\"\",{}", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row is a path and the exact error text it must give. The hourly range spans 31 + 29 + 1
    /// = 61 days, over the limit of 31, though the daily limit of 366 would allow it.
    /// </summary>
    public static TheoryData<string, string> BadQuestions => new()
    {
        { "v1/analytics/events?from=2024-03-01&to=2024-03-02", "name must be an event name of 1 to 200 characters" },
        { "v1/analytics/events?name=a&from=2024-03-05&to=2024-03-01", "from must not be after to" },
        { "v1/analytics/events?name=a&from=2024-3-1", "from must be a day as yyyy-MM-dd" },
        { "v1/analytics/events?name=a&to=tomorrow", "to must be a day as yyyy-MM-dd" },
        { "v1/analytics/events?name=a&bucket=week", "bucket must be hour or day" },
        { "v1/analytics/events?name=a&from=2024-01-01&to=2024-03-01&bucket=hour", "hourly buckets cover at most 31 days" },
        { "v1/analytics/retention?from=2020-01-01&to=2024-01-01", "a range covers at most 366 days" },
        { "v1/analytics/events.csv?from=2024-03-05&to=2024-03-01", "from must not be after to" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadQuestions))]
    public async Task AQuestionThatCannotBeAnsweredIsA400WithTheReason(string path, string reason)
    {
        using var r = await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Get, path));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Equal(reason, JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString());
    }

    [SkippableTheory]
    [InlineData("v1/analytics/names")]
    [InlineData("v1/analytics/events?name=a")]
    [InlineData("v1/analytics/funnel")]
    [InlineData("v1/analytics/retention")]
    [InlineData("v1/analytics/events.csv")]
    public async Task AnalyticsAreAnOperatorsRead(string path)
    {
        // A missing token and a wrong one must be refused alike. The last request names no token,
        // so the helper's default applies, and the 200 also shows that these paths can do without
        // from and to.
        foreach (string? token in new[] { null, "wrong" })
        {
            using var r = await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Get, path, token: token));
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        }
        using var ok = await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Get, path));
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
    }

    [SkippableFact]
    public async Task ThePageDrawsTheChosenEventPerHourAndFallsBackOnAnUnusableRange()
    {
        await using var s = await Start();
        // The third event falls at 06:00 under another name, so the chart of "shot" must still
        // show zero for that hour. Its name is markup and must reach the list of choices encoded.
        await s.Post("i", ("a", "shot", "2024-03-01T05:10:00Z"), ("b", "shot", "2024-03-01T05:20:00Z"), ("c", "<b>odd</b>", "2024-03-01T06:00:00Z"));
        string page = await s.Http.GetStringAsync("/?name=shot&from=2024-03-01&to=2024-03-01&bucket=hour");
        Assert.Contains("aria-label=\"shot events per hour\"", page);
        Assert.Contains("<title>2024-03-01 05:00: 2</title>", page);
        Assert.Contains("<title>2024-03-01 06:00: 0</title>", page);
        Assert.Contains("<option>&lt;b&gt;odd&lt;/b&gt;</option>", page);
        Assert.DoesNotContain("<b>odd</b>", page);
        Assert.Contains("action=\"/v1/analytics/events.csv\"", page);

        // The JSON endpoint answers this same range with 400. The page must load all the same,
        // since GetStringAsync throws on an error status, and give the reason along with the range
        // it shows instead.
        string fallback = await s.Http.GetStringAsync("/?name=shot&from=2024-03-09&to=2024-03-01");
        Assert.Contains("from must not be after to: showing the last 14 days.", fallback);
    }

    /// <summary>SQL that takes a database back to the schema version before the roll-ups, keeping its events.</summary>
    protected abstract string BeforeRollUps { get; }

    [SkippableFact]
    public async Task EventsStoredBeforeTheRollUpsAreCountedOnceTheSchemaIsUpgraded()
    {
        var options = f.NewDatabase();
        await using (var s = await Start(options))
        {
            await s.Post("old", ("o1", "start_mode_1level_1", "2024-03-01T10:00:00Z"), ("o2", "start_mode_1level_1", "2024-03-02T10:00:00Z"));
            await s.Post("older", ("o3", "start_mode_1level_1", "2024-03-01T11:00:00Z"));
        }
        // The first server has stopped by now. Dropping the roll-ups and setting the version one
        // back makes the next start run that upgrade step again over the stored events. A schema
        // step added later would have to be undone here as well, with the version set back
        // further.
        f.Execute(options, BeforeRollUps + $"UPDATE schema_version SET version = {f.SchemaVersion - 1};");
        await using var upgraded = await Start(options);
        // One event after the upgrade shows that counting goes on from the rebuilt figures. 1
        // March has o1 and o3, 2 March has o2 and n1; three installs started the level; and "old",
        // seen on both days, is the one day-1 return.
        await upgraded.Post("new", ("n1", "start_mode_1level_1", "2024-03-02T12:00:00Z"));

        var daily = await upgraded.Get("v1/analytics/events?name=start_mode_1level_1&from=2024-03-01&to=2024-03-02&bucket=day");
        Assert.Equal(new long[] { 2, 2 }, daily.GetProperty("points").EnumerateArray().Select(p => p.GetProperty("count").GetInt64()));
        var funnel = await upgraded.Get("v1/analytics/funnel");
        Assert.Equal(3, funnel.GetProperty("modes")[1].GetProperty("steps")[0].GetProperty("installs").GetInt64());
        var retention = await upgraded.Get("v1/analytics/retention?from=2024-03-01&to=2024-03-02");
        Assert.Equal(new long[] { 2, 1 }, retention.GetProperty("cohorts").EnumerateArray().Select(c => c.GetProperty("installs").GetInt64()));
        Assert.Equal(1, retention.GetProperty("cohorts")[0].GetProperty("day1").GetInt64());
    }
}

public sealed class SqliteAnalyticsEndpointsTests(ServerFixture f) : AnalyticsEndpointsTests(f), IClassFixture<ServerFixture>
{
    /// <summary>
    /// The trigger hangs on the events table, so dropping the roll-up tables would leave it in
    /// place and it has to be dropped by name. The text must end in a semicolon, because the test
    /// appends its UPDATE directly.
    /// </summary>
    internal const string UndoRollUps = """
        DROP TRIGGER events_roll_up; DROP TABLE event_hours; DROP TABLE install_days; DROP TABLE install_steps;
        """;

    protected override string BeforeRollUps => UndoRollUps;
}

public sealed class PostgresAnalyticsEndpointsTests(PostgresServerFixture f) : AnalyticsEndpointsTests(f), IClassFixture<PostgresServerFixture>
{
    /// <summary>
    /// Here the index on time and the column's collation are put back too, so that the upgrade
    /// finds the events table as it was before that step.
    /// </summary>
    internal const string UndoRollUps = """
        DROP TABLE event_hours; DROP TABLE install_days; DROP TABLE install_steps; DROP INDEX events_by_time;
        ALTER TABLE events ALTER COLUMN time TYPE TEXT COLLATE "default";
        """;

    protected override string BeforeRollUps => UndoRollUps;
}
