/*
 * Checks what the operator routes demand before they act, which is the right bearer token, a
 * document that fits its key and sound ad unit settings, and what the public routes serve
 * afterwards. Operator calls are built with ServerFixture.Request, while the config and the ad
 * fill are read without a token. Two sealed classes run the abstract one, each with its own
 * fixture, and the tests of a class share that fixture's server, so what one test writes can be
 * seen by the next. UnguardedServerTests stands apart: no operator token is configured on its
 * server, and operator calls get 403 there instead of 401.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Fireline.LiveOps.Documents;

namespace Fireline.LiveOps.Tests.Endpoints;

/// <summary>What both stores must answer alike; each store runs these through its own fixture.</summary>
public abstract class OperatorTests(ServerFixture fixture) : StoreTests(fixture)
{
    /// <summary>
    /// The rateus object is what this document cannot do without. The settings inside it may be
    /// left out, as ingame_review is here, and the PUT still answers 204.
    /// </summary>
    private const string ValidReview = """{ "rateus": { "enabled": true } }""";

    /// <summary>
    /// The columns are method, path, body and the status that the right token earns. The member is
    /// public and static because MemberData needs that to read it.
    /// </summary>
    public static TheoryData<string, string, string?, int> OperatorCalls => new()
    {
        { "PUT", "v1/remote-config/" + RemoteDocuments.ReviewKey, ValidReview, 204 },
        { "PUT", "v1/ads/units/UNIT-AUTH", """{"fill": true}""", 204 },
        { "POST", "v1/messaging/messages", """{"title": "hello"}""", 202 },
        { "GET", "v1/ads/units", null, 200 },
    };

    /// <summary>
    /// Runs each call with four bad tokens and then the good one, so a route that forgot its token
    /// check fails on the first of them.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(OperatorCalls))]
    public async Task OperatorCallsNeedTheRightToken(string method, string path, string? body, int success)
    {
        // The right token with one character added catches a comparison that stops at the right
        // token's length. The right token comes last, and its success shows that the call itself
        // was sound and that the token alone caused the 401s.
        foreach (var (token, status) in new (string?, int)[] { (null, 401), ("wrong-token", 401), ("", 401), (ServerFixture.Token + "x", 401), (ServerFixture.Token, success) })
        {
            using var request = ServerFixture.Request(new HttpMethod(method), path, body, token);
            using var response = await f.Http.SendAsync(request);
            Assert.Equal(status, (int)response.StatusCode);
            // HTTP asks a 401 to name the scheme to use, so a refusal without the Bearer challenge
            // fails as well.
            if (status == 401) Assert.Contains("Bearer", response.Headers.WwwAuthenticate.ToString());
        }
    }

    /// <summary>
    /// A 401 does not by itself prove that nothing was stored, so the public config is read back
    /// after the refusal.
    /// </summary>
    [SkippableFact]
    public async Task AWrongTokenChangesNothing()
    {
        // The document would be valid with the right token, so the token is the one reason to
        // refuse it. Level 99 is the marker looked for in the served text.
        const string doc = """{ "rateus": { "enabled": false, "ingame_review": { "level_number": 99 } } }""";
        using (var response = await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Put, "v1/remote-config/Rate_Us_V_1", doc, "guess")))
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        string served = (await f.GetJson("v1/remote-config")).GetProperty("parameters").GetProperty("Rate_Us_V_1").GetString()!;
        Assert.DoesNotContain("99", served);
    }

    /// <summary>
    /// The cases cover text that is not a JSON object, a missing top key, a wrong type and a number
    /// out of range. The timer is a string that holds seconds from 0 to 30: "1e30" parses and fails
    /// on range, while "NaN" does not count as a number. 99999999999 does not fit in 32 bits and
    /// gets the whole-number message. The expected text is a part of the error, often with the path
    /// to the setting.
    /// </summary>
    [SkippableTheory]
    [InlineData(RemoteDocuments.MonetizationKey, "not json at all", "not valid JSON")]
    [InlineData(RemoteDocuments.MonetizationKey, "[]", "must be a JSON object")]
    [InlineData(RemoteDocuments.MonetizationKey, "{}", "needs the key \"monetization\"")]
    [InlineData(RemoteDocuments.MonetizationKey, """{"monetization": {"splash_loading_timer": 6}}""", "splash_loading_timer must be a string")]
    [InlineData(RemoteDocuments.MonetizationKey, """{"monetization": {"splash_loading_timer": "soon"}}""", "number of seconds")]
    [InlineData(RemoteDocuments.MonetizationKey, """{"monetization": {"admob": {"mediation_enabled": "yes"}}}""", "mediation_enabled must be true or false")]
    [InlineData(RemoteDocuments.MonetizationKey, """{"monetization": {"admob": {"ads": {"Interstitial_Ads": {"show_ads_from_level": 2.5}}}}}""", "show_ads_from_level must be a whole number")]
    [InlineData(RemoteDocuments.MonetizationKey, """{"monetization": {"admob": {"ads": {"Rewarded_Ads": {"Coins": {"R_ad_unit_id": 5}}}}}}""", "Coins.R_ad_unit_id must be a string")]
    [InlineData(RemoteDocuments.ReviewKey, """{"rateus": {"ingame_review": {"stars_count": "4"}}}""", "stars_count must be a whole number")]
    [InlineData(RemoteDocuments.ReviewKey, """{"rate_us": {}}""", "needs the key \"rateus\"")]
    [InlineData(RemoteDocuments.MonetizationKey, """{"monetization": {"splash_loading_timer": "1e30"}}""", "Ads_Handler_01_Oct_2024.monetization.splash_loading_timer must be from 0 to 30")]
    [InlineData(RemoteDocuments.MonetizationKey, """{"monetization": {"splash_loading_timer": "99999999"}}""", "splash_loading_timer must be from 0 to 30")]
    [InlineData(RemoteDocuments.MonetizationKey, """{"monetization": {"splash_loading_timer": "-0.5"}}""", "splash_loading_timer must be from 0 to 30")]
    [InlineData(RemoteDocuments.MonetizationKey, """{"monetization": {"splash_loading_timer": "NaN"}}""", "number of seconds")]
    [InlineData(RemoteDocuments.MonetizationKey, """{"monetization": {"admob": {"ads": {"Interstitial_Ads": {"show_ads_from_level": 5000}}}}}""", "show_ads_from_level must be at most 1000")]
    [InlineData(RemoteDocuments.MonetizationKey, """{"monetization": {"admob": {"ads": {"Interstitial_Ads": {"Interstitial_Ads_Multiple_Id": {"Infinty_Mode_Time_Base": {"next_ad_request_seconds": 1.5}}}}}}}""", "Infinty_Mode_Time_Base.next_ad_request_seconds must be a whole number")]
    [InlineData(RemoteDocuments.ReviewKey, """{"rateus": {"ingame_review": {"level_number": 99999999999}}}""", "level_number must be a whole number")]
    public async Task TheEditorRefusesAValueThatIsNotItsDocument(string key, string value, string message)
    {
        // Read afresh and not held as a constant, because another test on this server may have
        // replaced the document. The same read after the refusal must give the same text.
        string before = (await f.GetJson("v1/remote-config")).GetProperty("parameters").GetProperty(key).GetString()!;
        using var response = await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Put, "v1/remote-config/" + key, value));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        string error = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString()!;
        Assert.Contains(message, error);
        Assert.Equal(before, (await f.GetJson("v1/remote-config")).GetProperty("parameters").GetProperty(key).GetString());
    }

    // Numbers the game only carries are whole numbers of any size; a level below 1 is "no gate".
    [SkippableTheory]
    [InlineData(RemoteDocuments.ReviewKey, """{"rateus": {"ingame_review": {"stars_count": 6, "level_number": -1}}}""")]
    [InlineData(RemoteDocuments.MonetizationKey, """{"monetization": {"admob": {"ads": {"Interstitial_Ads": {"show_ads_from_level": -5000, "Interstitial_Ads_Multiple_Id": {"Infinty_Mode_Time_Base": {"next_ad_request_seconds": 601, "next_ad_impression_seconds": -5}}}}}}}""")]
    public async Task TheEditorTakesNumbersTheGameDoesNotActOn(string key, string value)
    {
        string before = (await f.GetJson("v1/remote-config")).GetProperty("parameters").GetProperty(key).GetString()!;
        // The upper limit on show_ads_from_level has no match below zero: 5000 is refused by the
        // test above, -5000 is taken here.
        using (var r = await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Put, "v1/remote-config/" + key, value)))
            Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        // The served text must equal the posted text, so the server may check the document but not
        // reformat it or drop its unusual numbers.
        Assert.Equal(value, (await f.GetJson("v1/remote-config")).GetProperty("parameters").GetProperty(key).GetString());
        // The other cases share this server: put the document back.
        using (var r = await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Put, "v1/remote-config/" + key, before)))
            Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
    }

    /// <summary>
    /// Shows where the checks end: unknown keys inside a known document are kept, and a parameter
    /// without document rules takes any text, but the key itself must still be well formed.
    /// </summary>
    [SkippableFact]
    public async Task DocumentsKeepUnknownKeysAndOtherParametersAreFreeText()
    {
        // new_flag and later are unknown to the check and must come back with the rest, spacing
        // included. The 4.5 shows that the timer may hold a fraction of a second.
        const string withExtra = """{ "monetization": { "splash_loading_timer": "4.5", "new_flag": [1, 2] }, "later": true }""";
        using (var r = await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Put, "v1/remote-config/" + RemoteDocuments.MonetizationKey, withExtra)))
            Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        using (var r = await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Put, "v1/remote-config/Welcome_Text", "hello, soldier")))
            Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        // The escape decodes to a space, which a key may not contain, so this is refused for its
        // key, whatever the value.
        using (var r = await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Put, "v1/remote-config/bad%20key", "x")))
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        var parameters = (await f.GetJson("v1/remote-config")).GetProperty("parameters");
        Assert.Equal("hello, soldier", parameters.GetProperty("Welcome_Text").GetString());
        Assert.Equal(withExtra, parameters.GetProperty(RemoteDocuments.MonetizationKey).GetString());
    }

    /// <summary>
    /// Moves from a unit without settings, which fills, to one made empty and one made slow. Each
    /// step has a unit name of its own, so the settings of one cannot affect another.
    /// </summary>
    [SkippableFact]
    public async Task UnitsFillByDefaultAndCanBeMadeEmptyOrSlow()
    {
        using (var fill = await f.Http.GetAsync("v1/ads/fill?unit=UNIT-DEFAULT&format=rewarded"))
        {
            Assert.Equal(HttpStatusCode.OK, fill.StatusCode);
            var ad = JsonDocument.Parse(await fill.Content.ReadAsStringAsync()).RootElement;
            foreach (string key in new[] { "id", "title", "body", "color" })
                Assert.False(string.IsNullOrEmpty(ad.GetProperty(key).GetString()), key);
            Assert.True(ad.GetProperty("seconds").GetInt32() > 0);
        }

        // The set drops repeats, so eight requests need to bring these two titles at least once,
        // and neither the order nor the number of ads in rotation is fixed here.
        var titles = new HashSet<string>();
        for (int i = 0; i < 8; i++)
        {
            using var r = await f.Http.GetAsync("v1/ads/fill?unit=UNIT-ROTATE&format=interstitial");
            titles.Add(JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("title").GetString()!);
        }
        Assert.Contains("Fireline: Night Ops", titles);
        Assert.Contains("Unlock all guns", titles);

        // An empty unit answers 204, which tells the caller that there is no ad, as opposed to the
        // 400 for a bad request.
        await SetUnit("UNIT-EMPTY", """{"fill": false}""");
        using (var empty = await f.Http.GetAsync("v1/ads/fill?unit=UNIT-EMPTY&format=interstitial"))
            Assert.Equal(HttpStatusCode.NoContent, empty.StatusCode);

        // Sets the delay and the ad's length together: the 2 seconds must come back in the fill
        // below.
        await SetUnit("UNIT-SLOW", """{"fill": true, "latencyMs": 400, "seconds": 2}""");
        var watch = Stopwatch.StartNew();
        using (var slow = await f.Http.GetAsync("v1/ads/fill?unit=UNIT-SLOW&format=banner"))
        {
            Assert.Equal(HttpStatusCode.OK, slow.StatusCode);
            Assert.Equal(2, JsonDocument.Parse(await slow.Content.ReadAsStringAsync()).RootElement.GetProperty("seconds").GetInt32());
        }
        // The bound is 20 ms under the configured 400, which leaves room for a timer that fires
        // slightly early. There is no upper bound, so a busy machine cannot fail the test.
        Assert.True(watch.ElapsedMilliseconds >= 380, $"answered after {watch.ElapsedMilliseconds} ms");

        using var listing = await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Get, "v1/ads/units"));
        // ToDictionary throws on a repeated key, so this also checks that no unit is listed twice,
        // even after its settings were written.
        var units = JsonDocument.Parse(await listing.Content.ReadAsStringAsync()).RootElement.GetProperty("units").EnumerateArray()
            .ToDictionary(u => u.GetProperty("unit").GetString()!, u => u.GetProperty("fill").GetBoolean());
        Assert.False(units["UNIT-EMPTY"]);
        Assert.True(units["UNIT-SLOW"]);
    }

    /// <summary>
    /// An unknown format, a missing unit and a missing format each give 400. Taking them for an
    /// empty unit would hide a caller's mistake behind a 204.
    /// </summary>
    [SkippableTheory]
    [InlineData("v1/ads/fill?unit=U&format=video")]
    [InlineData("v1/ads/fill?format=banner")]
    [InlineData("v1/ads/fill?unit=U")]
    public async Task FillNeedsAUnitAndAKnownFormat(string path)
    {
        using var r = await f.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
    }

    /// <summary>
    /// fill is required and must be a JSON boolean. With fill in order, a latency below zero or far
    /// too long is refused, and so is an ad of 0 seconds.
    /// </summary>
    [SkippableTheory]
    [InlineData("""{"latencyMs": 10}""")]
    [InlineData("""{"fill": "no"}""")]
    [InlineData("""{"fill": true, "latencyMs": -1}""")]
    [InlineData("""{"fill": true, "latencyMs": 9999999}""")]
    [InlineData("""{"fill": true, "seconds": 0}""")]
    public async Task UnitSettingsAreChecked(string body)
    {
        using var r = await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Put, "v1/ads/units/UNIT-CHECK", body));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
    }

    /// <summary>
    /// Insists on 204, so settings that are refused fail here and not later as a puzzling fill
    /// result.
    /// </summary>
    private async Task SetUnit(string unit, string body)
    {
        using var r = await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Put, "v1/ads/units/" + unit, body));
        Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
    }
}

/// <summary>
/// The class fixture gives these tests one server and one store for the whole class, so a new test
/// should use its own unit or put a changed document back.
/// </summary>
public sealed class SqliteOperatorTests(ServerFixture f) : OperatorTests(f), IClassFixture<ServerFixture>;

/// <summary>
/// PostgresServerFixture is passed on as a ServerFixture, so the tests above cannot tell the stores
/// apart and hold both to the same answers.
/// </summary>
public sealed class PostgresOperatorTests(PostgresServerFixture f) : OperatorTests(f), IClassFixture<PostgresServerFixture>;

/// <summary>
/// The status is 403 and not 401 because no token could succeed here: asking the caller for a
/// better one would be misleading.
/// </summary>
public sealed class UnguardedServerTests(UnguardedServerFixture f) : IClassFixture<UnguardedServerFixture>
{
    /// <summary>
    /// A missing, a made-up and an empty token must all be refused, so an empty one does not pass
    /// as equal to the setting that was left out.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("anything")]
    [InlineData("")]
    public async Task WithoutAConfiguredTokenOperatorCallsAreRefused(string? token)
    {
        using var put = await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Put, "v1/remote-config/Rate_Us_V_1", """{"rateus": {}}""", token));
        Assert.Equal(HttpStatusCode.Forbidden, put.StatusCode);
        using var send = await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Post, "v1/messaging/messages", """{"title": "x"}""", token));
        Assert.Equal(HttpStatusCode.Forbidden, send.StatusCode);
        // The page still answers a visitor without a token, and says why nobody can sign in
        // instead of leaving the operator to guess.
        using var page = await f.Http.GetAsync("/");
        Assert.Contains("Sign-in is off", await page.Content.ReadAsStringAsync());
    }
}
