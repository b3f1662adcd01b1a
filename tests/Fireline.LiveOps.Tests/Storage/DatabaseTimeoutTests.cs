/*
 * Starts real servers over loopback HTTP, takes their database away in different ways, and checks
 * that requests get a 503 and that the same server works again once the database is back.
 * DatabaseTimeoutTests holds the test that runs on both engines, through two sealed classes that
 * supply the fixture; the PostgreSQL one adds a test with connections refused. StoreOutageTests
 * needs no engine fault, as it slips a FaultyStore between the server and its store through
 * WrapStore. The tests share one order: start healthy, break, ask, mend, ask again. Those that
 * collect report lines check them last.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Fireline.LiveOps.Storage;

namespace Fireline.LiveOps.Tests.Storage;

/// <summary>A database that holds its lock or stops answering costs each request a few seconds and a 503, never more.</summary>
public abstract class DatabaseTimeoutTests(ServerFixture fixture) : StoreTests(fixture)
{
    /// <summary>
    /// SkippableFact and not Fact, because the StoreTests constructor calls Skip.If, which throws
    /// to skip; a plain Fact would count that exception as a failure.
    /// </summary>
    [SkippableFact]
    public async Task ALockedEventsTableAnswersTheEventPost503WithinTenSecondsAndTheResendIsStoredOnce()
    {
        var lines = new List<string>();
        var options = f.NewDatabase();
        // The server may report from its own threads while the test reads, so both sides lock the
        // list.
        options.Report = line => { lock (lines) lines.Add(line); };
        await using var server = await LiveOpsServer.StartAsync(options);
        // The client waits longer than the ten seconds asserted below, so an answer that takes 15
        // s fails with its measured time and not as a cancelled request.
        using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
        string body = ServerFixture.EventsBody("install-locked", ("locked-1", "cloud", "a"), ("locked-2", "cloud", "a"));

        // The lock lasts for this block only, so the resend after it finds the table free.
        using (f.LockEvents(options))
        {
            var clock = Stopwatch.StartNew();
            using (var busy = await http.PostAsync("v1/events", new StringContent(body)))
            {
                // PostAsync returns once the body has arrived too, so the measured time covers the
                // whole answer.
                clock.Stop();
                Assert.Equal(HttpStatusCode.ServiceUnavailable, busy.StatusCode);
                Assert.Equal(TimeSpan.FromSeconds(EventsEndpointsRetryAfter), busy.Headers.RetryAfter?.Delta);
                Assert.Contains("send again later", await busy.Content.ReadAsStringAsync());
            }
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"{f.Engine}: the 503 took {clock.Elapsed.TotalSeconds:0.0} s");
            // What does not need the locked table goes on.
            using (var probe = await http.GetAsync("v1/probe")) Assert.Equal(HttpStatusCode.NoContent, probe.StatusCode);
            using (var config = await http.GetAsync("v1/remote-config")) Assert.Equal(HttpStatusCode.OK, config.StatusCode);
        }

        using (var stored = await http.PostAsync("v1/events", new StringContent(body)))
        {
            Assert.Equal(HttpStatusCode.OK, stored.StatusCode);
            Assert.Equal(2, JsonDocument.Parse(await stored.Content.ReadAsStringAsync()).RootElement.GetProperty("accepted").GetInt32());
        }
        // Comparing the whole list catches a duplicate as well as a loss: a third entry left by
        // the refused post would fail it. The ids are sorted so that the store's own order does
        // not matter.
        Assert.Equal(new[] { "locked-1", "locked-2" }, server.Store.EventIds().Order());
        lock (lines)
        {
            // One line for the outage and the recovery line last. Nothing waits here, so the
            // recovery must have been reported by the time the resend is answered.
            Assert.Single(lines, l => l.StartsWith("Live ops: events cannot be stored", StringComparison.Ordinal));
            Assert.Equal(LogLines.EventsStoredAgain, lines[^1]);
        }
    }

    private static int EventsEndpointsRetryAfter => Fireline.LiveOps.Endpoints.EventsEndpoints.RetryAfterSeconds;
}

/// <summary>
/// xUnit runs the inherited tests once for each sealed class, and IClassFixture supplies the
/// fixture that decides the engine.
/// </summary>
public sealed class SqliteDatabaseTimeoutTests(ServerFixture f) : DatabaseTimeoutTests(f), IClassFixture<ServerFixture>;

public sealed class PostgresDatabaseTimeoutTests(PostgresServerFixture pg) : DatabaseTimeoutTests(pg), IClassFixture<PostgresServerFixture>
{
    [SkippableFact]
    public async Task WithTheDatabaseStoppedEveryRouteThatNeedsItAnswers503WithAReasonAndTheProbeStill204()
    {
        var options = f.NewDatabase();
        await using var server = await LiveOpsServer.StartAsync(options);
        using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
        // Fetched while the database still answers: the messages route below needs a token, and
        // registration is itself one of the routes expected to fail.
        string token;
        using (var registered = await http.PostAsync("v1/messaging/tokens", new StringContent("""{"installId":"i-stopped"}""")))
            token = JsonDocument.Parse(await registered.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;

        pg.AllowConnections(options, false);
        try
        {
            foreach (var (method, path, body) in new (string, string, string?)[]
            {
                ("GET", "v1/remote-config", null),
                ("POST", "v1/messaging/tokens", """{"installId":"i-stopped"}"""),
                ("GET", "v1/messaging/messages?token=" + token, null),
                ("GET", "v1/ads/fill?unit=u&format=banner", null),
                ("GET", "ready", null),
            })
            {
                // A null token leaves out the Authorization header, so the 503 has to come without
                // any operator sign-in.
                using var answer = await http.SendAsync(ServerFixture.Request(new HttpMethod(method), path, body, token: null));
                Assert.True(answer.StatusCode == HttpStatusCode.ServiceUnavailable, $"{method} {path}: {(int)answer.StatusCode}");
                Assert.Equal("application/json; charset=utf-8", answer.Content.Headers.ContentType?.ToString());
                Assert.False(string.IsNullOrEmpty(JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString()));
            }
            using (var probe = await http.GetAsync("v1/probe")) Assert.Equal(HttpStatusCode.NoContent, probe.StatusCode);
        }
        finally
        {
            // Runs after a failed assertion too, so the database is not left refusing connections.
            pg.AllowConnections(options, true);
        }
        // The same server is asked again without a restart, so it has to find its way back to the
        // database by itself.
        using (var ready = await http.GetAsync("ready")) Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
        using (var config = await http.GetAsync("v1/remote-config")) Assert.Equal(HttpStatusCode.OK, config.StatusCode);
    }
}

/// <summary>Every route that needs the store, against one that fails or stops answering, without a database engine.</summary>
public sealed class StoreOutageTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Requests for these carry the operator token that Request adds by default, so a missing
    /// sign-in cannot be what refuses them. The timing reasoned out in the test counts on ten
    /// entries against two turns.
    /// </summary>
    private static readonly (string Method, string Path, string? Body)[] StoreRoutes =
    {
        ("GET", "v1/remote-config", null),
        ("PUT", "v1/remote-config/some_key", "value"),
        ("POST", "v1/messaging/tokens", """{"installId":"i-outage"}"""),
        ("GET", "v1/messaging/messages?token=t", null),
        ("POST", "v1/messaging/messages", """{"title":"t"}"""),
        ("GET", "v1/ads/fill?unit=u&format=banner", null),
        ("GET", "v1/ads/units", null),
        ("PUT", "v1/ads/units/u", """{"fill":false}"""),
        ("GET", "", null),
        ("GET", "ready", null),
    };

    /// <summary>
    /// The first case throws at once, the second blocks. The "1 s" in the second reason comes from
    /// DatabaseTimeoutSeconds below, so the two must change together.
    /// </summary>
    [Theory]
    [InlineData(false, "the database is unavailable")]
    [InlineData(true, "the database did not answer within 1 s")]
    public async Task EveryRouteAnswers503WithAJsonReasonTheProbe204AndAllServeAgainOnceMended(bool hangs, string reason)
    {
        // Filled in by WrapStore while the server starts, which is why it is read with "!"
        // afterwards.
        FaultyStore? store = null;
        var lines = new List<string>();
        var options = fixture.NewDatabase();
        options.DatabaseTimeoutSeconds = 1;
        options.StoreCallsAtOnce = 2;
        // Three seconds is three times the server's time-out, so a hanging call outlasts the
        // server's patience and an answer that waited for the driver can be told from one that did
        // not.
        options.WrapStore = s => store = new FaultyStore(s, hangs ? FaultyStore.Fault.Hang : FaultyStore.Fault.Fail, TimeSpan.FromSeconds(3));
        options.Report = line => { lock (lines) lines.Add(line); };
        await using var server = await LiveOpsServer.StartAsync(options);
        using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
        // Set only after the start, so whatever the server asks of its store while starting still
        // succeeds.
        store!.Broken = true;

        var clock = Stopwatch.StartNew();
        // ToArray sends all the requests now. Without it the lazy Select would start them only in
        // WhenAll, after the probe, and the probe would meet an idle server.
        var requests = StoreRoutes.Select(async r =>
        {
            using var answer = await http.SendAsync(ServerFixture.Request(new HttpMethod(r.Method), r.Path, r.Body));
            return (Route: r, Status: (int)answer.StatusCode, answer.Headers.RetryAfter,
                Type: answer.Content.Headers.ContentType?.ToString(), Text: await answer.Content.ReadAsStringAsync());
        }).ToArray();
        // Meanwhile the probe needs no turn and no thread that the store holds.
        var probeClock = Stopwatch.StartNew();
        using (var probe = await http.GetAsync("v1/probe")) Assert.Equal(HttpStatusCode.NoContent, probe.StatusCode);
        Assert.True(probeClock.Elapsed < TimeSpan.FromSeconds(1), "the probe waited for the store");
        var answers = await Task.WhenAll(requests);
        // Ten requests on two turns: the two first calls end when the driver gives up (3 s), the others once a turn
        // has not come within the time-out (1 s); the next calls are not waited for past it either.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(8), $"the 503s took {clock.Elapsed.TotalSeconds:0.0} s");
        foreach (var a in answers)
        {
            string what = $"{a.Route.Method} /{a.Route.Path}: {a.Status} {a.Text}";
            Assert.True(a.Status == 503, what);
            Assert.True(a.Type == "application/json; charset=utf-8", what);
            Assert.NotNull(a.RetryAfter);
            string error = JsonDocument.Parse(a.Text).RootElement.GetProperty("error").GetString()!;
            Assert.True(error == reason, what);
        }
        if (hangs)
        {
            // The server knows now that the database hangs: a call is no longer waited for past the time-out.
            var again = Stopwatch.StartNew();
            using (var config = await http.GetAsync("v1/remote-config")) Assert.Equal(HttpStatusCode.ServiceUnavailable, config.StatusCode);
            // The bound lies between the 1 s time-out and the 3 s at which the driver gives up: a
            // call that waited for the driver would take at least 3 s and fail here.
            Assert.True(again.Elapsed < TimeSpan.FromSeconds(2.5), $"a call was waited for {again.Elapsed.TotalSeconds:0.0} s");
        }

        // Also wakes the calls still blocked in the store, so they stop holding what the next
        // requests need.
        store.Mend();
        using (var ready = await http.GetAsync("ready"))
        {
            Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
            Assert.Equal("""{"status":"ready"}""", await ready.Content.ReadAsStringAsync());
        }
        using (var config = await http.GetAsync("v1/remote-config")) Assert.Equal(HttpStatusCode.OK, config.StatusCode);
        lock (lines)
        {
            // Ten refused requests, or eleven when the store hangs, must still give a single
            // outage line; the recovery line has to be the last.
            Assert.Single(lines, l => l.StartsWith("Live ops: the database", StringComparison.Ordinal) && l.Contains("answered 503"));
            Assert.Equal(LogLines.DatabaseAnswersAgain, lines[^1]);
        }
    }
}
