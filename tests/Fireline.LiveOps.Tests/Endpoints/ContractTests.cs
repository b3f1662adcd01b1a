/*
 * Runs a LiveOps server through its HTTP endpoints and checks the answers for the probe, remote
 * config, event intake and messaging. The test bodies sit in an abstract class, which xUnit does
 * not run by itself; two sealed classes at the end inherit them, one per fixture type. xUnit
 * creates a class fixture once and hands it to the tests of that class, so they share one server
 * and its stored data, in an order that must not matter. For this reason the tests use install ids
 * of their own, compare counts with a value read beforehand, and now and then look into the store
 * directly.
 */
using System.Net;
using System.Text.Json;
using Fireline.LiveOps.Documents;

namespace Fireline.LiveOps.Tests.Endpoints;

/// <summary>What both stores must answer alike; each store runs these through its own fixture.</summary>
public abstract class ContractTests(ServerFixture fixture) : StoreTests(fixture)
{
    [SkippableFact]
    public async Task ProbeAnswersNoContent()
    {
        using var response = await f.Http.GetAsync("v1/probe");
        Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
    }

    [SkippableFact]
    public async Task RemoteConfigDeliversTheSeededDocumentsAsStrings()
    {
        var root = await f.GetJson("v1/remote-config");
        var parameters = root.GetProperty("parameters");
        // The documents travel as JSON text inside a JSON string, so the kind must be String and
        // the content is parsed a second time. Validate answers null when it has no complaint, so
        // a seeded document that breaks its own rules fails here.
        foreach (string key in RemoteDocuments.SeededKeys)
        {
            var value = parameters.GetProperty(key);
            Assert.Equal(JsonValueKind.String, value.ValueKind);
            using var doc = JsonDocument.Parse(value.GetString()!);
            Assert.Null(RemoteDocuments.Validate(key, value.GetString()!));
        }
        using var monetization = JsonDocument.Parse(parameters.GetProperty(RemoteDocuments.MonetizationKey).GetString()!);
        var ads = monetization.RootElement.GetProperty("monetization").GetProperty("admob").GetProperty("ads");
        Assert.Equal("UNIT-INTER-2", ads.GetProperty("Interstitial_Ads").GetProperty("Interstitial_Ads_Multiple_Id")
            .GetProperty("Level_Complete").GetProperty("ad_unit_id").GetString());
        // Another test of this class replaces this document. Checking just that rateus is an
        // object holds for the seed and for the replacement, whichever test ran first.
        using var review = JsonDocument.Parse(parameters.GetProperty(RemoteDocuments.ReviewKey).GetString()!);
        Assert.Equal(JsonValueKind.Object, review.RootElement.GetProperty("rateus").ValueKind);
        Assert.True(DateTimeOffset.TryParse(root.GetProperty("updatedAt").GetString(), out _));
    }

    [SkippableFact]
    public async Task AnEditedParameterIsServedAndMovesUpdatedAt()
    {
        string before = (await f.GetJson("v1/remote-config")).GetProperty("updatedAt").GetString()!;
        // The spacing inside this text matters: the comparison below is on the exact string, so a
        // server that parsed the document and wrote it out again in another layout would fail.
        const string doc = """{ "rateus": { "enabled": false, "ingame_review": { "enabled": true, "level_number": 7, "stars_count": 5 } } }""";
        using (var put = await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Put, "v1/remote-config/" + RemoteDocuments.ReviewKey, doc)))
            Assert.Equal(HttpStatusCode.NoContent, put.StatusCode);
        var root = await f.GetJson("v1/remote-config");
        Assert.Equal(doc, root.GetProperty("parameters").GetProperty(RemoteDocuments.ReviewKey).GetString());
        // Comparing the stamps as text gives time order as long as both have the same layout and
        // offset. Equal stamps pass too, since the edit may fall within the same clock tick as the
        // earlier stamp.
        Assert.True(string.CompareOrdinal(root.GetProperty("updatedAt").GetString(), before) >= 0);
    }

    [SkippableFact]
    public async Task EventTimesAreStoredInTheRoundTripFormInUtc()
    {
        // The game's own form first, then others a client may send; the last one is no time at all.
        var sent = new[]
        {
            ("2024-10-01T12:00:00.1234567Z", "2024-10-01T12:00:00.1234567+00:00"),
            ("2024-10-01T14:00:00.1234567+02:00", "2024-10-01T12:00:00.1234567+00:00"),
            ("2024-10-01T12:00:00Z", "2024-10-01T12:00:00.0000000+00:00"),
            ("2024-10-01T12:00:00.5-01:30", "2024-10-01T13:30:00.5000000+00:00"),
            ("2024-10-01T12:00:00.1234567Zulu", null),
        };
        // The ids follow the position in the array, t-0 to t-4, which is how the stored rows are
        // paired with their expected times further down.
        string body = JsonSerializer.Serialize(new
        {
            installId = "install-times",
            events = sent.Select((t, i) => new { id = "t-" + i, source = "cloud", name = "timed", time = t.Item1 }),
        });
        // StringContent without a media type is sent as text/plain, so the endpoint has to read
        // the JSON without insisting on a JSON content type.
        using (var response = await f.Http.PostAsync("v1/events", new StringContent(body)))
        {
            using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            // The one rejected event is t-4, whose trailing "Zulu" makes the time unreadable. The
            // other four are kept, among them 12:00:00.5 at -01:30, which becomes 13:30:00.5000000
            // in UTC.
            Assert.Equal(1, doc.RootElement.GetProperty("rejected").GetInt32());
        }
        // Other tests store events on the same server, hence the filter by install id. The lookup
        // comes right after the post, so these events are still well within the newest fifty.
        var stored = f.Server.Store.RecentEvents(50).Where(e => e.InstallId == "install-times").ToDictionary(e => e.Id, e => e.Time);
        // A null second item marks an event that must not be stored, so it is dropped from the
        // expected list. Sorting the ids as text keeps the sending order while they have one
        // digit; with more than ten entries t-10 would come before t-2.
        Assert.Equal(sent.Select((t, i) => ("t-" + i, t.Item2)).Where(t => t.Item2 != null),
            stored.OrderBy(e => e.Key).Select(e => (e.Key, (string?)e.Value)));
    }

    [SkippableFact]
    public async Task EventsAreStoredOnceByIdAcrossBatches()
    {
        string install = "install-dedup";
        string first = ServerFixture.EventsBody(install, ("d1", "cloud", "start_mode_0level_1"), ("d2", "progression", "Start:0_:Level_1"));
        // Here d2 repeats an event of the first batch and d3 appears twice within one batch, so
        // both ways of sending a duplicate are covered.
        string again = ServerFixture.EventsBody(install, ("d2", "progression", "Start:0_:Level_1"), ("d3", "cloud", "fail_mode_0_level_1"),
            ("d3", "cloud", "fail_mode_0_level_1"));
        // Read before posting, because the total includes whatever other tests of this class have
        // stored.
        long before = f.Server.Store.EventCount();

        // "Accepted" counts well-formed events, including those already stored, so a client that
        // resends a batch sees it as delivered. The three posts accept 2 + 3 + 2 = 7 events, yet
        // the store grows by 3.
        foreach (var (body, accepted) in new[] { (first, 2), (again, 3), (first, 2) })
        {
            using var response = await f.Http.PostAsync("v1/events", new StringContent(body));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            Assert.Equal(accepted, doc.RootElement.GetProperty("accepted").GetInt32());
        }
        Assert.Equal(before + 3, f.Server.Store.EventCount());
        var stored = f.Server.Store.RecentEvents(50).Where(e => e.InstallId == install).Select(e => e.Id).Order();
        Assert.Equal(new[] { "d1", "d2", "d3" }, stored);
    }

    /// <summary>
    /// These faults lie in the envelope, not in a single event: unreadable JSON, a root that is no
    /// object, a missing or empty installId, and events that are not an array. The whole request is
    /// then answered with 400 and a body that mentions an error.
    /// </summary>
    [SkippableTheory]
    [InlineData("not json", 400)]
    [InlineData("[]", 400)]
    [InlineData("""{"events": []}""", 400)]
    [InlineData("""{"installId": "i", "events": {}}""", 400)]
    [InlineData("""{"installId": "", "events": []}""", 400)]
    public async Task MalformedBatchesAreRefused(string body, int status)
    {
        using var response = await f.Http.PostAsync("v1/events", new StringContent(body));
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Contains("error", await response.Content.ReadAsStringAsync());
    }

    [SkippableFact]
    public async Task MalformedEventsInABatchAreCountedAsRejected()
    {
        // Four events are broken in one way each: an unknown source, an unreadable time, params
        // given as an array, and no id. Only ok-1 is well formed, which gives the counts 1 and 4
        // below.
        string body = """
            {"installId": "install-bad", "events": [
              {"id": "ok-1", "source": "cloud", "name": "x", "time": "2024-10-01T00:00:00Z"},
              {"id": "bad-1", "source": "elsewhere", "name": "x", "time": "2024-10-01T00:00:00Z"},
              {"id": "bad-2", "source": "cloud", "name": "x", "time": "yesterday"},
              {"id": "bad-3", "source": "cloud", "name": "x", "time": "2024-10-01T00:00:00Z", "params": [1]},
              {"source": "cloud", "name": "x", "time": "2024-10-01T00:00:00Z"}
            ]}
            """;
        using var response = await f.Http.PostAsync("v1/events", new StringContent(body));
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // One bad event does not sink its batch: the good one is still accepted, in contrast to a
        // fault in the envelope, which refuses everything.
        Assert.Equal(1, doc.RootElement.GetProperty("accepted").GetInt32());
        Assert.Equal(4, doc.RootElement.GetProperty("rejected").GetInt32());
    }

    [SkippableFact]
    public async Task AnOversizedBatchIsRefusedWithoutStoringIt()
    {
        // The padding alone is 2 * 1024 * 1024 = 2,097,152 characters, so the body as a whole is a
        // little over 2 MiB.
        string body = "{\"installId\": \"big\", \"events\": [], \"pad\": \"" + new string('x', 2 * 1024 * 1024) + "\"}";
        // As a careful client sends a large body: the server refuses before the body is written, so the refusal
        // is read instead of racing the server's close of the connection (a broken pipe on a busy machine).
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/events") { Content = new StringContent(body) };
        request.Headers.ExpectContinue = true;
        using var response = await f.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    [SkippableFact]
    public async Task MessagesReachTokensRegisteredBeforeThemOnly()
    {
        // Registers an install and returns its token. In the $$ raw string double braces insert
        // the value, so the single braces of the JSON can stay as they are.
        async Task<string> Register(string install)
        {
            using var r = await f.Http.PostAsync("v1/messaging/tokens", new StringContent($$"""{"installId": "{{install}}"}"""));
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
        }
        // Posts a message and returns its id, which serves later as the "after" position. A null
        // token addresses everyone; a given token addresses that install alone.
        async Task<long> Send(string title, string? token = null)
        {
            string body = JsonSerializer.Serialize(new { title, body = "b-" + title, token });
            using var r = await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Post, "v1/messaging/messages", body));
            Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
            return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetInt64();
        }

        string early = await Register("msg-early");
        // Registering the same install again must return the same token, so a client may repeat
        // the call without losing its place.
        Assert.Equal(early, await Register("msg-early"));
        // The order of the next calls is what is being tested: the first broadcast goes out before
        // msg-late exists, the other two messages after it.
        long first = await Send("to everyone");
        string late = await Register("msg-late");
        await Send("only early", early);
        await Send("second to everyone");

        var earlyTitles = (await f.GetJson($"v1/messaging/messages?token={early}&after=0")).GetProperty("messages")
            .EnumerateArray().Select(m => m.GetProperty("title").GetString()).ToArray();
        Assert.Equal(new[] { "to everyone", "only early", "second to everyone" }, earlyTitles);
        // "after" is exclusive: of the three messages for this token, asking after the first
        // leaves two, and the next one sent comes first in the array.
        var afterFirst = (await f.GetJson($"v1/messaging/messages?token={early}&after={first}")).GetProperty("messages");
        Assert.Equal(2, afterFirst.GetArrayLength());
        Assert.Equal("Fireline", afterFirst[0].GetProperty("from").GetString());
        // The late install misses the first broadcast, sent before it registered, and the message
        // addressed to the early token. Leaving out "after" is allowed and lists what remains.
        var lateTitles = (await f.GetJson($"v1/messaging/messages?token={late}")).GetProperty("messages")
            .EnumerateArray().Select(m => m.GetProperty("title").GetString()).ToArray();
        Assert.Equal(new[] { "second to everyone" }, lateTitles);

        using var unknown = await f.Http.GetAsync("v1/messaging/messages?token=nobody");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        // The token is a known one here, so the 400 can come only from the unreadable "after"
        // value and not from the token.
        using var bad = await f.Http.GetAsync($"v1/messaging/messages?token={early}&after=x");
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }
}

/// <summary>
/// Holds no tests of its own; deriving from the abstract class makes xUnit run the inherited ones.
/// A test added to the base therefore runs against both fixtures and must hold for both stores.
/// </summary>
public sealed class SqliteContractTests(ServerFixture f) : ContractTests(f), IClassFixture<ServerFixture>;

public sealed class PostgresContractTests(PostgresServerFixture f) : ContractTests(f), IClassFixture<PostgresServerFixture>;
