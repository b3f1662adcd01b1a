/*
 * Runs two live-ops servers over one database and checks that clients can use either one
 * interchangeably. Each case asks the fixture for a database, starts a Pair on it and drives both
 * servers through their own HTTP clients, often at the same moment. The event case posts identical
 * batches to both sides and counts what was stored; the other case follows configuration, tokens
 * and messages from one server to the other. The cases live in an abstract class, and the two
 * sealed classes at the end run them on SQLite and on Postgres.
 */
using System.Net;
using System.Text.Json;

namespace Fireline.LiveOps.Tests.Storage;

/// <summary>Two servers on one database answer as one: whichever a client reaches, and whichever a retry reaches.</summary>
public abstract class SharedDatabaseTests(ServerFixture fixture) : StoreTests(fixture)
{
    /// <summary>Two servers on one database, with a client for each.</summary>
    private sealed class Pair : IAsyncDisposable
    {
        /// <summary>
        /// Null only until StartAsync has filled them in; DisposeAsync uses all four without
        /// checking.
        /// </summary>
        public LiveOpsServer A = null!, B = null!;
        public HttpClient HttpA = null!, HttpB = null!;

        /// <summary>
        /// Starts the servers one after the other with the same options, so the first has finished
        /// starting before the second opens the database.
        /// </summary>
        public static async Task<Pair> StartAsync(LiveOpsOptions options)
        {
            var pair = new Pair { A = await LiveOpsServer.StartAsync(options) };
            pair.B = await LiveOpsServer.StartAsync(options);
            pair.HttpA = new HttpClient { BaseAddress = pair.A.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
            pair.HttpB = new HttpClient { BaseAddress = pair.B.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
            return pair;
        }

        public async ValueTask DisposeAsync()
        {
            // Clients go before the servers they talk to, and the servers stop in the reverse of
            // their starting order.
            HttpA.Dispose();
            HttpB.Dispose();
            await B.DisposeAsync();
            await A.DisposeAsync();
        }
    }

    /// <summary>
    /// Has to be a skippable fact, because the base constructor calls Skip.If and a plain fact
    /// would report that as a failure.
    /// </summary>
    [SkippableFact]
    public async Task EventsRetriedOnTheOtherServerAreStoredOnce()
    {
        await using var pair = await Pair.StartAsync(f.NewDatabase());
        var (a, b, ha, hb) = (pair.A, pair.B, pair.HttpA, pair.HttpB);
        // The same batches reach both servers at once, as when a client gives up on one and resends to the other.
        var sends = new List<Task<HttpResponseMessage>>();
        // 20 batches of 50 make 1000 distinct ids, such as e-3-7 for event 7 of batch 3. Each
        // batch goes out twice, so 2000 events arrive in 40 requests and half of them must be
        // dropped.
        for (int batch = 0; batch < 20; batch++)
        {
            var events = Enumerable.Range(0, 50).Select(i => ($"e-{batch}-{i}", "cloud", "start_mode_0level_1")).ToArray();
            string body = ServerFixture.EventsBody("install-" + batch, events);
            sends.Add(ha.PostAsync("v1/events", new StringContent(body)));
            sends.Add(hb.PostAsync("v1/events", new StringContent(body)));
        }
        // A repeated batch is answered with OK as well, so a client that resends cannot tell that
        // the first copy had arrived.
        foreach (var response in await Task.WhenAll(sends))
            using (response) Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        // The ids are read through one server and the counts through the other, so both views of
        // the database are checked.
        var ids = a.Store.EventIds();
        Assert.Equal(20 * 50, ids.Count);
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.Equal(1000, b.Store.EventCount());
        // Every event is named start_mode_0level_1, so all 1000 starts fall under mode 0, level 1.
        Assert.Equal(1000, Fireline.LiveOps.Endpoints.OperatorPage.Funnel(b.Store)[0][1].Starts);
    }

    [SkippableFact]
    public async Task ConfigurationTokensAndMessagesAreTheSameFromEitherServer()
    {
        await using var pair = await Pair.StartAsync(f.NewDatabase());
        var (a, b, ha, hb) = (pair.A, pair.B, pair.HttpA, pair.HttpB);

        // The value is JSON text but is served as a string, not as a nested object, so it must
        // come back character for character.
        const string doc = """{ "rateus": { "enabled": false } }""";
        using (var put = await ha.SendAsync(ServerFixture.Request(HttpMethod.Put, "v1/remote-config/Rate_Us_V_1", doc)))
            Assert.Equal(HttpStatusCode.NoContent, put.StatusCode);
        using (var served = JsonDocument.Parse(await hb.GetStringAsync("v1/remote-config")))
            Assert.Equal(doc, served.RootElement.GetProperty("parameters").GetProperty("Rate_Us_V_1").GetString());

        // One install registering through both servers at once gets one token.
        var registrations = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Register(i % 2 == 0 ? ha : hb, "shared-install")));
        Assert.Single(registrations.Distinct());
        string token = registrations[0];

        // Messages sent through both servers at once, read through both while they arrive: every reader sees ids
        // grow and misses none.
        var sent = Enumerable.Range(0, 40).Select(i => Send(i % 2 == 0 ? ha : hb, "m" + i)).ToList();
        // Only the reading task touches the list and the cursor until it has been awaited; after
        // that the test may read them.
        var seen = new List<long>();
        long cursor = 0;
        var reading = Task.Run(async () =>
        {
            // The deadline turns a lost message into a failed comparison below instead of an
            // endless loop.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            for (int round = 0; seen.Count < 40 && DateTime.UtcNow < deadline; round++)
            {
                // One cursor is used against both servers in turn. If id 7 became readable before
                // id 6, the cursor would move to 7 and 6 would never be returned, leaving 39 ids
                // seen.
                var http = round % 2 == 0 ? ha : hb;
                using var page = JsonDocument.Parse(await http.GetStringAsync($"v1/messaging/messages?token={token}&after={cursor}"));
                foreach (var m in page.RootElement.GetProperty("messages").EnumerateArray())
                {
                    long id = m.GetProperty("id").GetInt64();
                    Assert.True(id > cursor, $"id {id} came after cursor {cursor}");
                    cursor = id;
                    seen.Add(id);
                }
            }
        });
        long[] ids = await Task.WhenAll(sent);
        await reading;
        // The ids are in the order of the sends, which ran concurrently, so they are sorted before
        // being compared with the reading order.
        Assert.Equal(ids.Order(), seen);
        Assert.Equal(40, ids.Distinct().Count());
    }

    private static async Task<string> Register(HttpClient http, string install)
    {
        // With two dollar signs, single braces are literal JSON and only the doubled ones insert
        // the install id.
        using var r = await http.PostAsync("v1/messaging/tokens", new StringContent($$"""{"installId": "{{install}}"}"""));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
    }

    /// <summary>
    /// Returns the id the server gave the message, which the caller compares with what the readers
    /// saw.
    /// </summary>
    private static async Task<long> Send(HttpClient http, string title)
    {
        string body = JsonSerializer.Serialize(new { title });
        using var r = await http.SendAsync(ServerFixture.Request(HttpMethod.Post, "v1/messaging/messages", body));
        Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
        return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetInt64();
    }
}

public sealed class SqliteSharedDatabaseTests(ServerFixture f) : SharedDatabaseTests(f), IClassFixture<ServerFixture>;

public sealed class PostgresSharedDatabaseTests(PostgresServerFixture f) : SharedDatabaseTests(f), IClassFixture<PostgresServerFixture>;
