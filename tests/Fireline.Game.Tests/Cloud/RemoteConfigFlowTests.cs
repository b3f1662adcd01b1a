/*
 * Runs the start-up fetch of the remote configuration end to end and checks what reaches
 * AdsManager after a good answer, a bad parameter, a broken HTTP answer, a stopped server or no
 * services. A test starts the services, calls ServicesRoot.Create and steps frames until an
 * expected flag or log line turns up. The fixture's own server answers unless a test points the
 * client at a RawHttpServer, whose bytes the test controls. The failure cases share one rule: the
 * documents are applied only when both can be read, and otherwise the game keeps what it had.
 */
using System.Text;
using Fireline.Engine;
using Fireline.Game.Ads;
using Fireline.Game.Cloud;
using Fireline.Game.Scenes;
using Fireline.Services;

namespace Fireline.Game.Tests.Cloud;

/// <summary>The fetch as the splash scene starts it: services root made, frames stepped, real HTTP on loopback.</summary>
public sealed class RemoteConfigFlowTests : CloudTest
{
    /// <summary>
    /// The start of the failure line. The fetch status follows it, so the whole line expected below
    /// is this text plus "Failure".
    /// </summary>
    private const string Unsuccessful = "FetchComplete was unsuccessful\nLastFetchStatus: ";

    /// <summary>
    /// Looked up on each use, because the tests read the instances only after ServicesRoot.Create
    /// has been called.
    /// </summary>
    private static AdsManager Ads => AdsManager.Instance!;
    private static RemoteConfig Fetcher => FirebaseInitialize.Instance!.remoteConfig!;

    [Fact]
    public void TheSplashFetchAppliesTheServersDocuments()
    {
        StartServices();
        ServicesRoot.Create();
        // Held before any frame is stepped, so the NotSame check below shows that the whole object
        // was replaced and not filled in place.
        var defaults = AdsManager.Instance!.configData;
        Assert.False(Ads.configDataFetched);

        Assert.True(FramesUntilReal(() => Ads.configDataFetched), "the document never arrived");
        Assert.Single(Lines(CloudTexts.FetchingData));
        var loaded = Assert.Single(Lines("Remote data loaded and ready for use. Last fetch time "));
        Assert.EndsWith(".", loaded);
        Assert.NotSame(defaults, Ads.configData);
        Assert.Same(Fetcher.configData, Ads.configData);
        Assert.Same(Fetcher.reviewData, Ads.reviewData);
        Assert.Equal("6", Ads.configData.monetization.splash_loading_timer);
        // Level_Complete has the enum value 1 and the example's ids count from 1, hence
        // UNIT-INTER-2.
        Assert.Equal("UNIT-INTER-2", Ads.configData.monetization.admob.ads.Interstitial_Ads.Interstitial_Ads_Multiple_Id.EntryOf(InterstitialPlacements.Level_Complete)!.ad_unit_id);
        Assert.Equal(4, Ads.reviewData.rateus.ingame_review.stars_count);
        Assert.True(Fetcher.fetched);
        Assert.True(FirebaseInitialize.Instance!.initialized);
        Assert.Equal(0, Count(LogType.Error) + Count(LogType.Exception));

        // A second start-up after the document has been applied does not fetch again.
        FirebaseInitialize.Instance.InitializeFirebase();
        Step(10);
        // The second initialised line shows that the repeated start-up is done. The ten frames
        // after it give an unwanted second fetch time to log its own line before the count is
        // checked.
        Assert.True(FramesUntilReal(() => Lines(CloudTexts.FirebaseInitialised).Count == 2));
        Step(10);
        Assert.Single(Lines(CloudTexts.FetchingData));
    }

    [Fact]
    public async Task LinkParametersReplaceTheBuiltInAddressesOnlyWhenUsable()
    {
        // Stores one parameter through the operator's API and insists on 204, so a refused write
        // fails here and not later as a puzzling default. The writes come before StartServices, so
        // that the first fetch already carries them.
        async Task Put(string key, string value)
        {
            using var response = await OperatorAsync(HttpMethod.Put, "v1/remote-config/" + key, value);
            Assert.Equal(204, (int)response.StatusCode);
        }
        await Put(GameLinks.AppPageKey, "https://store.example.org/fireline");
        // The two spaces on either side are there to be trimmed; the expected share text has none.
        await Put(GameLinks.ShareTextKey, "  Play Fireline with me  ");
        await Put(GameLinks.DeveloperPageKey, "javascript:alert(1)");
        StartServices();
        ServicesRoot.Create();
        Assert.True(FramesUntilReal(() => Ads.configDataFetched), "the document never arrived");

        Assert.Equal("https://store.example.org/fireline", GameLinks.AppPageUrl);
        Assert.Equal("Play Fireline with me", GameLinks.ShareText);
        // A link that is not http or https keeps the built-in page, with one line naming the parameter.
        Assert.Equal(Fireline.Game.Menus.MenuTexts.DeveloperPageUrl, GameLinks.DeveloperPageUrl);
        Assert.Single(Lines(GameLinks.DeveloperPageKey, LogType.Warning));
        // Nothing was stored for this address and, unlike the developer page, it has no built-in
        // one to fall back on, so it stays null.
        Assert.Null(GameLinks.PrivacyPolicyUrl);
    }

    [Fact]
    public async Task AStoppedServerLogsTheFailedStatusAndTheGameGoesOn()
    {
        // Read while the server is still there, so that the client is pointed at the place where
        // it used to listen and the request fails.
        var address = Server!.BaseAddress;
        await Server.DisposeAsync();
        Server = null;
        StartServices(address);
        ServicesRoot.Create();

        Assert.True(FramesUntilReal(() => Lines(Unsuccessful).Count > 0), "no failure line");
        Assert.Equal(Unsuccessful + "Failure", Assert.Single(Lines(Unsuccessful, LogType.Error)));
        Assert.Empty(Lines("Remote data loaded"));
        Assert.False(Ads.configDataFetched);
        Assert.False(Fetcher.fetched);
        Assert.False(FirebaseInitialize.Instance!.initialized);
        Assert.Equal(0, Count(LogType.Exception));
        // The counter has to rise by exactly the 120 frames stepped, which shows that the failed
        // fetch neither stalled the loop nor ended the game.
        int before = Time.frameCount;
        Step(120);
        Assert.Equal(before + 120, Time.frameCount);
        Assert.False(Engine.App.QuitRequested);
    }

    [Fact]
    public void WithoutServicesTheStartUpFailsSoftly()
    {
        ServicesRoot.Create();
        Exception? failure = null;
        Step(1); // objects taken in
        FirebaseInitialize.Instance!.OnInitializationFailed.AddListener(e => failure = e);
        Step(5);
        Assert.Null(failure); // the first attempt ran at Start, before the listener
        // No frame is stepped between this call and the assert, so the failure has to reach the
        // listener before the call returns.
        FirebaseInitialize.Instance.InitializeFirebase();
        Assert.NotNull(failure);
        Assert.False(Ads.configDataFetched);
        Assert.Equal(0, Count(LogType.Exception));
    }

    /// <summary>
    /// Each row holds a label for the failure message, the monetization text, the review text and
    /// the key that the error line must name; null stands for an absent parameter. A row spoils
    /// just one of the two documents, so it also shows that the sound one is not applied on its
    /// own.
    /// </summary>
    public static TheoryData<string, string?, string?, string> BadParameters => new()
    {
        { "monetization absent", null, Documents.Review, CloudTexts.MonetizationKey },
        { "monetization empty", "", Documents.Review, CloudTexts.MonetizationKey },
        { "monetization not JSON", "{oops", Documents.Review, CloudTexts.MonetizationKey },
        { "monetization wrong type", Documents.MonetizationWith("\"show_ads_from_level\": 2", "\"show_ads_from_level\": true"), Documents.Review, CloudTexts.MonetizationKey },
        { "review absent", Documents.Monetization, null, CloudTexts.ReviewKey },
        { "review wrong type", Documents.Monetization, """{"rateus": {"ingame_review": {"stars_count": "4"}}}""", CloudTexts.ReviewKey },
        { "splash timer out of range", Documents.MonetizationWith("\"splash_loading_timer\": \"6\"", "\"splash_loading_timer\": \"1e30\""), Documents.Review, CloudTexts.MonetizationKey },
        { "lone surrogate in a value", Documents.MonetizationWith("\"UNIT-INTER-2\"", "\"UNIT-\\ud800\""), Documents.Review, CloudTexts.MonetizationKey },
    };

    [Theory]
    [MemberData(nameof(BadParameters))]
    public void ABadParameterIsOneLineNamingItAndChangesNothing(string what, string? ads, string? review, string named)
    {
        using var raw = new RawHttpServer(() => RawHttpServer.Parameters(ads, review));
        StartServices(raw.BaseAddress);
        ServicesRoot.Create();
        var defaults = AdsManager.Instance!.configData;

        // The fetch itself succeeds, so this line is logged even though a document is refused; it
        // tells only that the answer arrived. The three extra frames leave time for the error
        // line, and for a wrong second one to show up.
        Assert.True(FramesUntilReal(() => Lines("Remote data loaded").Count > 0), what);
        Step(3);
        var line = Assert.Single(Lines("Remote configuration: ", LogType.Error));
        // The space after the key keeps a longer key with the same beginning from passing.
        Assert.StartsWith("Remote configuration: " + named + " ", line);
        Assert.False(Fetcher.fetched);
        Assert.False(Ads.configDataFetched);
        Assert.Same(defaults, Ads.configData);
        Assert.Null(Fetcher.configData);
        Assert.Equal(0, Count(LogType.Exception));
    }

    [Fact]
    public void ABadDocumentAfterAGoodOneKeepsTheGoodOne()
    {
        using var raw = new RawHttpServer(() => RawHttpServer.Parameters(Documents.Monetization, Documents.Review));
        StartServices(raw.BaseAddress);
        ServicesRoot.Create();
        Assert.True(FramesUntilReal(() => Ads.configDataFetched));
        var good = Ads.configData;

        // Only the served answer changes. "[1, 2" is cut off and therefore not JSON, while the
        // review text stays good.
        raw.Answer = () => RawHttpServer.Parameters("[1, 2", Documents.Review);
        var cycle = Fetcher.CheckRemoteConfigValues();
        Assert.True(FramesUntilReal(() => Lines("Remote configuration: ").Count > 0));
        // Both holders must still have the very same object. The fetched flag therefore tells that
        // a document was applied at some time, not that the latest fetch was good.
        Assert.Same(good, Ads.configData);
        Assert.Same(good, Fetcher.configData);
        Assert.True(Fetcher.fetched); // never reset
        Assert.True(cycle.IsCompleted);
    }

    /// <summary>
    /// Complete answers as raw bytes, each bad in its own way. The "truncated" row promises 5000
    /// bytes and closes after far fewer; the "huge" row is well-formed JSON and fails only because
    /// of the size limit set in the test.
    /// </summary>
    public static TheoryData<string, byte[]> BadResponses => new()
    {
        { "not JSON", RawHttpServer.Response("HTTP/1.1 200 OK\nContent-Length: 11\nConnection: close", "hello world") },
        { "truncated", RawHttpServer.Response("HTTP/1.1 200 OK\nContent-Length: 5000\nConnection: close", "{\"parameters\": {\"Ads_Handler_01_Oct_2024\": \"{") },
        { "huge", RawHttpServer.Json("{\"parameters\": {\"x\": \"" + new string('a', 64 * 1024) + "\"}}") },
        { "server error", RawHttpServer.Response("HTTP/1.1 500 Internal Server Error\nContent-Length: 0\nConnection: close", "") },
        { "values not text", RawHttpServer.Json("{\"parameters\": {\"Ads_Handler_01_Oct_2024\": {\"monetization\": {}}}}") },
        { "lone surrogate escaped", RawHttpServer.Json("{\"parameters\": {\"Ads_Handler_01_Oct_2024\": \"\\ud800\"}}") },
        { "invalid UTF-8 in a value", WithBytes("{\"parameters\": {\"Ads_Handler_01_Oct_2024\": \"", [0xC3, 0x28, 0xFF], "\"}}") },
    };

    /// <summary>
    /// Works on bytes because a C# string encoded as UTF-8 cannot come out invalid. Content-Length
    /// counts the body's bytes, the raw ones included, so the length is right and only the encoding
    /// is wrong: 0xC3 needs a continuation byte, which 0x28 is not, and 0xFF does not occur in
    /// UTF-8.
    /// </summary>
    private static byte[] WithBytes(string before, byte[] raw, string after)
    {
        byte[] body = [.. Encoding.UTF8.GetBytes(before), .. raw, .. Encoding.UTF8.GetBytes(after)];
        return [.. Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), .. body];
    }

    [Theory]
    [MemberData(nameof(BadResponses))]
    public void ABadResponseIsAFailedFetch(string what, byte[] answer)
    {
        using var raw = new RawHttpServer(() => answer);
        // The limit is 16 * 1024 = 16,384 bytes. The "huge" row carries a value of 65,536
        // characters and so passes it, while the other rows stay well below.
        StartServices(raw.BaseAddress, s => s.MaxResponseBytes = 16 * 1024);
        ServicesRoot.Create();

        Assert.True(FramesUntilReal(() => Lines(Unsuccessful).Count > 0), what);
        // Here the fetch itself fails, whereas a bad parameter arrives by a successful fetch and
        // is refused when it is read.
        Assert.Equal(Unsuccessful + "Failure", Assert.Single(Lines(Unsuccessful)));
        Assert.Equal(LastFetchStatus.Failure, FirelineServices.Current!.RemoteConfig.Info.LastFetchStatus);
        Assert.False(Ads.configDataFetched);
        Assert.Equal(0, Count(LogType.Exception));
    }
}
