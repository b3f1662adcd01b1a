/*
 * Checks what monitoring and tooling read from the server: liveness, readiness, metrics in the
 * text format and the OpenAPI description. Fixed answers are checked on the fixture's server,
 * while tests that compare exact counts start a server of their own and read it through Scrape,
 * which turns the metrics text into a dictionary. Two tests put a wrapper round the store through
 * the options, to hold a write or make the store hang, and watch what the server answers
 * meanwhile. Sealed classes at the end run it all once per store.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Fireline.LiveOps.Tests.Storage;

namespace Fireline.LiveOps.Tests.Endpoints;

/// <summary>Health, readiness, metrics and the OpenAPI description, on both stores.</summary>
public abstract partial class OperationsEndpointsTests(ServerFixture fixture) : StoreTests(fixture)
{
    // A sample line of the text format: a metric name, optional labels, a value.
    [GeneratedRegex("""^[a-zA-Z_:][a-zA-Z0-9_:]*(\{[a-zA-Z_][a-zA-Z0-9_]*="(\\.|[^"\\])*"(,[a-zA-Z_][a-zA-Z0-9_]*="(\\.|[^"\\])*")*\})? -?[0-9.eE+-]+$""")]
    private static partial Regex SampleLine();

    /// <summary>
    /// The requests go through the client directly, without the helper that adds a token. Comparing
    /// the whole body means that a field added to either answer fails the test.
    /// </summary>
    [SkippableTheory]
    [InlineData("health", """{"status":"ok"}""")]
    [InlineData("ready", """{"status":"ready"}""")]
    public async Task HealthAndReadyAnswerWithoutATokenAndWithoutData(string path, string body)
    {
        using var response = await f.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(body, await response.Content.ReadAsStringAsync());
        Assert.Equal("no-store", response.Headers.CacheControl?.ToString());
    }

    [SkippableTheory]
    [InlineData(null, 401)]
    [InlineData("wrong-token", 401)]
    [InlineData(ServerFixture.Token, 200)]
    public async Task MetricsAreAnOperatorsRead(string? token, int status)
    {
        using var response = await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Get, "metrics", token: token));
        Assert.Equal(status, (int)response.StatusCode);
        string text = await response.Content.ReadAsStringAsync();
        if (status != 200)
        {
            // A refusal must not give away metric names either. The format checks below apply to
            // the 200 answer only, hence the return.
            Assert.DoesNotContain("fireline_", text);
            return;
        }
        Assert.Equal("text/plain; version=0.0.4; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            Assert.True(line.StartsWith("# HELP ", StringComparison.Ordinal) || line.StartsWith("# TYPE ", StringComparison.Ordinal)
                        || SampleLine().IsMatch(line), "not a line of the text format: " + line);
    }

    [SkippableFact]
    public async Task MetricsCountEventsResponsesAndStoreCalls()
    {
        await using var server = await LiveOpsServer.StartAsync(f.NewDatabase());
        using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
        // Two valid events and one whose source is not accepted. The batch as a whole still
        // answers 200, and the bad event shows up only in the refused count.
        string body = """
            {"installId":"i-metrics","events":[
              {"id":"m-1","source":"cloud","name":"a","time":"2024-10-01T12:00:00Z"},
              {"id":"m-2","source":"cloud","name":"a","time":"2024-10-01T12:00:00Z"},
              {"id":"m-3","source":"nowhere","name":"a","time":"2024-10-01T12:00:00Z"}]}
            """;
        using (var posted = await http.PostAsync("v1/events", new StringContent(body))) Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        // A path that matches no route is counted under the fixed label "(unmatched)", so the path
        // asked for does not become a label of its own.
        using (var missing = await http.GetAsync("no/such/path")) Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        // The answer does not matter here; the request is made so that at least one store call has
        // been timed before the scrape.
        using (await http.GetAsync("v1/remote-config")) { }

        var m = await Scrape(http);
        Assert.Equal(2, m["fireline_events_accepted_total"]);
        Assert.Equal(1, m["fireline_events_refused_total{reason=\"invalid\"}"]);
        // The indexer throws when a key is missing, so this also checks that a series is written
        // out at 0 before anything was counted in it.
        Assert.Equal(0, m["fireline_events_refused_total{reason=\"unavailable\"}"]);
        Assert.Equal(0, m["fireline_event_queue_depth"]);
        Assert.Equal(1, m["fireline_http_responses_total{route=\"/v1/events\",status=\"200\"}"]);
        Assert.Equal(1, m["fireline_http_responses_total{route=\"(unmatched)\",status=\"404\"}"]);
        Assert.Equal(1, m["fireline_http_request_duration_seconds_count{route=\"/v1/events\"}"]);
        // Histogram buckets are cumulative, and the +Inf bucket takes in every observation, so it
        // must equal the count. The same holds for the store calls below.
        Assert.Equal(1, m["fireline_http_request_duration_seconds_bucket{route=\"/v1/events\",le=\"+Inf\"}"]);
        Assert.True(m["fireline_store_call_duration_seconds_count"] >= 1, "the parameters read is a store call");
        Assert.Equal(m["fireline_store_call_duration_seconds_count"], m["fireline_store_call_duration_seconds_bucket{le=\"+Inf\"}"]);
        Assert.Equal(0, m["fireline_operator_signins_total{result=\"success\"}"]);

        // The counter is driven directly, without a sign-in over HTTP: true counts as a success
        // and false as a failure.
        server.Metrics.SignIn(true);
        server.Metrics.SignIn(false);
        server.Metrics.SignIn(false);
        m = await Scrape(http);
        Assert.Equal(1, m["fireline_operator_signins_total{result=\"success\"}"]);
        Assert.Equal(2, m["fireline_operator_signins_total{result=\"failure\"}"]);
        // The scrape before this one is counted under its own route.
        Assert.Equal(1, m["fireline_http_responses_total{route=\"/metrics\",status=\"200\"}"]);
    }

    [SkippableFact]
    public async Task ABatchTurnedAwayIsCountedAsA503AndItsEventsAsUnavailable()
    {
        // Set by the WrapStore callback while the server starts, so it is null until StartAsync
        // has run.
        GatedStore? gate = null;
        var options = f.NewDatabase();
        options.EventQueueCapacity = 1;
        options.WrapStore = s => gate = new GatedStore(s);
        await using var server = await LiveOpsServer.StartAsync(options);
        using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
        // Not awaited on purpose: this post stays open, with its event in the queue of capacity 1,
        // until the gate is opened.
        var held = http.PostAsync("v1/events", new StringContent(ServerFixture.EventsBody("i", ("held", "cloud", "a"))));
        // Without waiting for the write to reach the store, the second post could arrive before
        // the first had taken the queue's place and the outcome would depend on timing.
        Assert.True(await gate!.Entered.WaitAsync(TimeSpan.FromSeconds(10)));
        using (var busy = await http.PostAsync("v1/events", new StringContent(ServerFixture.EventsBody("i", ("b-1", "cloud", "a"), ("b-2", "cloud", "a")))))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, busy.StatusCode);

        var m = await Scrape(http);
        Assert.Equal(1, m["fireline_event_queue_depth"]);
        // Refusals are counted per event, responses per request: the one batch turned away adds 2
        // here and 1 to the 503 count.
        Assert.Equal(2, m["fireline_events_refused_total{reason=\"unavailable\"}"]);
        Assert.Equal(1, m["fireline_http_responses_total{route=\"/v1/events\",status=\"503\"}"]);
        // Opening the gate lets the held post finish with 200. Only then does the depth return to
        // 0 and its event count as accepted, so the second scrape has to come after it.
        gate.Open();
        using (var first = await held) Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        m = await Scrape(http);
        Assert.Equal(0, m["fireline_event_queue_depth"]);
        Assert.Equal(1, m["fireline_events_accepted_total"]);
    }

    [SkippableFact]
    public async Task ReadyAnswers503WithinASecondWhileTheStoreHangsAndReadyOnceItAnswers()
    {
        FaultyStore? store = null;
        var options = f.NewDatabase();
        // The limits are set far apart so that the measured time tells which one applied:
        // readiness gives up after 1 s, the database after 10 s, and the store hangs for 20 s. The
        // client's 30 s outlast them all, so a slow answer fails an assertion here and not the
        // request.
        options.DatabaseTimeoutSeconds = 10;
        options.WrapStore = s => store = new FaultyStore(s, FaultyStore.Fault.Hang, TimeSpan.FromSeconds(20));
        await using var server = await LiveOpsServer.StartAsync(options);
        using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
        // Broken only once the server is up, since starting needs a working store.
        store!.Broken = true;

        var clock = Stopwatch.StartNew();
        using (var ready = await http.GetAsync("ready"))
        {
            clock.Stop();
            Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
            Assert.Equal("the database did not answer within 1 s",
                JsonDocument.Parse(await ready.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString());
        }
        // The database's own time-out is ten seconds: readiness does not wait for it.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), $"/ready took {clock.Elapsed.TotalSeconds:0.0} s");
        // Health does not depend on the store: it must answer 200 while readiness is failing.
        using (var health = await http.GetAsync("health")) Assert.Equal(HttpStatusCode.OK, health.StatusCode);

        // The same server must become ready again without a restart.
        store.Mend();
        using (var ready = await http.GetAsync("ready")) Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
    }

    [SkippableFact]
    public async Task TheOpenApiDocumentDescribesEveryRoute()
    {
        var doc = await f.GetJson("openapi/v1.json");
        Assert.StartsWith("3.", doc.GetProperty("openapi").GetString());
        var paths = doc.GetProperty("paths").EnumerateObject().Select(p => p.Name).ToHashSet();
        // The routes come from the running server, so a new endpoint missing from the document
        // fails here without a change to the test. The check goes one way: a described path
        // without a route would pass. The document's own route is left out.
        var routes = f.Server.RoutePatterns.Where(r => !r.StartsWith("/openapi/", StringComparison.Ordinal)).ToList();
        // Guards the loop below, which would pass without checking anything if the list were
        // empty.
        Assert.Contains("/metrics", routes);
        foreach (string route in routes) Assert.Contains(route, paths);
        var put = doc.GetProperty("paths").GetProperty("/v1/remote-config/{key}");
        Assert.True(put.TryGetProperty("put", out _));
    }

    /// <summary>
    /// Reads the metrics with the operator's token into a dictionary keyed by name and labels
    /// exactly as printed, so label order matters in lookups. Each call is itself a request that
    /// the next scrape counts.
    /// </summary>
    private static async Task<Dictionary<string, double>> Scrape(HttpClient http)
    {
        using var response = await http.SendAsync(ServerFixture.Request(HttpMethod.Get, "metrics"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var samples = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (string line in (await response.Content.ReadAsStringAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.StartsWith('#')) continue;
            // The value follows the last space; an earlier one may belong to a label value. A line
            // ending in status="200"} 1 gives everything up to the brace as key and 1 as value.
            int space = line.LastIndexOf(' ');
            samples[line[..space]] = double.Parse(line[(space + 1)..], CultureInfo.InvariantCulture);
        }
        return samples;
    }
}

public sealed class SqliteOperationsEndpointsTests(ServerFixture f) : OperationsEndpointsTests(f), IClassFixture<ServerFixture>;

public sealed class PostgresOperationsEndpointsTests(PostgresServerFixture f) : OperationsEndpointsTests(f), IClassFixture<PostgresServerFixture>;
