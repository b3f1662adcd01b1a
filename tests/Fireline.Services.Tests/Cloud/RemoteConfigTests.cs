/*
 * Checks the fetch-then-activate cycle of remote configuration, with a live server for good
 * answers and a raw socket for broken ones. FetchAsync brings in values without serving them,
 * ActivateAsync switches to them and tells whether anything changed, and GetValue reads the active
 * set. Failed fetches do not throw: they show up in Info and as a log line, and leave the active
 * values alone. The fixture's services share one server and client folder per test, while tests
 * needing other settings start a second instance in a folder of its own.
 */
using System.Text;
using Fireline.Services.Tests.Http;

namespace Fireline.Services.Tests.Cloud;

public sealed class RemoteConfigTests : IAsyncLifetime
{
    private LiveServer _live = null!;
    private FirelineServices _services = null!;

    public async Task InitializeAsync()
    {
        _live = await LiveServer.StartAsync();
        _services = FirelineServices.Start(_live.Settings(), mainThread: null, makeCurrent: false);
    }

    public async Task DisposeAsync()
    {
        // The client goes first, so it shuts down while its server is still there.
        await _services.DisposeAsync();
        await _live.DisposeAsync();
    }

    [Fact]
    public async Task AFetchThenActivationServesTheServersDocuments()
    {
        Assert.Equal(LastFetchStatus.Pending, _services.RemoteConfig.Info.LastFetchStatus);
        // Taken before the fetch to bound FetchTime from below; the range check allows a second of
        // slack on both sides.
        var before = DateTime.UtcNow;
        await _services.RemoteConfig.FetchAsync(TimeSpan.Zero);
        var info = _services.RemoteConfig.Info;
        Assert.Equal(LastFetchStatus.Success, info.LastFetchStatus);
        Assert.InRange(info.FetchTime, before.AddSeconds(-1), DateTime.UtcNow.AddSeconds(1));

        // The fetch has succeeded, but the value still reads as empty: fetched documents are not
        // served until they are activated.
        Assert.Equal("", _services.RemoteConfig.GetValue("Ads_Handler_01_Oct_2024").StringValue);
        Assert.True(await _services.RemoteConfig.ActivateAsync());
        // The second activation returns false because no newer fetch is waiting.
        Assert.False(await _services.RemoteConfig.ActivateAsync());
        var value = _services.RemoteConfig.GetValue("Ads_Handler_01_Oct_2024");
        Assert.Equal(ValueSource.Remote, value.Source);
        Assert.Contains("\"UNIT-INTER-2\"", value.StringValue);
        Assert.Contains("\"stars_count\": 4", _services.RemoteConfig.GetValue("Rate_Us_V_1").StringValue);
        Assert.Equal(ValueSource.Static, _services.RemoteConfig.GetValue("No_Such_Key").Source);
    }

    [Fact]
    public async Task ZeroExpirationAlwaysAsksWhileALongOneUsesTheLastFetch()
    {
        await _services.RemoteConfig.FetchAsync(TimeSpan.Zero);
        await _services.RemoteConfig.ActivateAsync();
        using (var put = await _live.OperatorAsync(HttpMethod.Put, "v1/remote-config/Rate_Us_V_1", """{"rateus": {"enabled": false}}"""))
            Assert.Equal(204, (int)put.StatusCode);

        // The last fetch is moments old, well within the hour, so the server is not asked and its
        // changed document stays unseen. Activation then has nothing new, and the old star count
        // remains.
        await _services.RemoteConfig.FetchAsync(TimeSpan.FromHours(1));
        Assert.False(await _services.RemoteConfig.ActivateAsync());
        Assert.Contains("\"stars_count\": 4", _services.RemoteConfig.GetValue("Rate_Us_V_1").StringValue);

        // Zero makes any earlier fetch too old, so the server is asked again and the edited
        // document arrives.
        await _services.RemoteConfig.FetchAsync(TimeSpan.Zero);
        Assert.True(await _services.RemoteConfig.ActivateAsync());
        Assert.Equal("""{"rateus": {"enabled": false}}""", _services.RemoteConfig.GetValue("Rate_Us_V_1").StringValue);
    }

    [Fact]
    public async Task AFetchFromAStoppedServerFailsAndKeepsTheActiveValues()
    {
        await _services.RemoteConfig.FetchAsync(TimeSpan.Zero);
        await _services.RemoteConfig.ActivateAsync();
        // Kept to show below that FetchTime records the last successful fetch and does not move on
        // a failed one.
        var firstFetch = _services.RemoteConfig.Info.FetchTime;
        await _live.DownAsync();

        using var log = new LogCapture();
        await _services.RemoteConfig.FetchAsync(TimeSpan.Zero);
        var info = _services.RemoteConfig.Info;
        Assert.Equal(LastFetchStatus.Failure, info.LastFetchStatus);
        Assert.Equal(firstFetch, info.FetchTime);
        // A failed fetch leaves nothing to activate, and the values activated earlier stay in
        // force.
        Assert.False(await _services.RemoteConfig.ActivateAsync());
        Assert.Contains("UNIT-INTER-2", _services.RemoteConfig.GetValue("Ads_Handler_01_Oct_2024").StringValue);
        Assert.Single(log.Lines("remote configuration fetch failed"));
    }

    /// <summary>
    /// The first three bodies match their Content-Length, so it is their content that must be
    /// rejected. "cut off" declares 500 bytes and then closes early. "chunked huge" sends 80 chunks
    /// of 0x4000 (16,384) bytes, 1,310,720 in all, without declaring a total, so its size shows
    /// only while it is being read. Null makes the server hold the connection without answering.
    /// </summary>
    public static TheoryData<string, byte[]?> BadAnswers => new()
    {
        { "not json", RawHttpServer.Response("HTTP/1.1 200 OK\nContent-Type: application/json\nContent-Length: 9", "not json!") },
        { "wrong shape", RawHttpServer.Response("HTTP/1.1 200 OK\nContent-Length: 20", """{"parameters": [1] }""") },
        { "non-string value", RawHttpServer.Response("HTTP/1.1 200 OK\nContent-Length: 22", """{"parameters":{"a":1}}""") },
        { "cut off", RawHttpServer.Response("HTTP/1.1 200 OK\nContent-Length: 500", """{"parameters": {"a": "b""") },
        { "declared huge", RawHttpServer.Response("HTTP/1.1 200 OK\nContent-Length: 50000000", "{") },
        { "chunked huge", Encoding.UTF8.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n" +
            string.Concat(Enumerable.Repeat("4000\r\n" + new string(' ', 0x4000) + "\r\n", 80)) + "0\r\n\r\n") },
        { "server error", RawHttpServer.Response("HTTP/1.1 500 Internal Server Error\nContent-Length: 0", "") },
        { "silence", null },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public async Task EveryKindOfBadAnswerIsOneFailureLineAndNoThrow(string kind, byte[]? answer)
    {
        using var raw = new RawHttpServer(() => answer);
        // A fresh folder keeps this instance apart from the fixture's services, which are running
        // on the default client folder.
        var settings = _live.Settings(Path.Combine(_live.Root, "raw-" + Guid.NewGuid().ToString("N")));
        settings.ServicesUrl = raw.BaseAddress;
        // This is what ends the "silence" case, where no answer ever comes.
        settings.RequestTimeout = TimeSpan.FromMilliseconds(500);
        await using var services = FirelineServices.Start(settings, mainThread: null, makeCurrent: false);
        using var log = new LogCapture();
        await services.RemoteConfig.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Failure, services.RemoteConfig.Info.LastFetchStatus);
        Assert.False(await services.RemoteConfig.ActivateAsync());
        var lines = log.Lines("remote configuration fetch failed");
        // Assert.True is used for its message, which names the failing case and prints the lines
        // that were logged.
        Assert.True(lines.Count == 1, $"{kind}: {string.Join(" | ", lines)}");
    }

    [Fact]
    public async Task WithoutAServicesAddressTheCheckSaysSoAndCallsFailSoftly()
    {
        // No ServicesUrl is set, so the fetch fails with a stated reason and the probe reports
        // offline, both without throwing.
        var settings = new ServiceSettings(Path.Combine(_live.Root, "nowhere"));
        await using var services = FirelineServices.Start(settings, mainThread: null, makeCurrent: false);
        Assert.Equal(DependencyStatus.ServicesAddressMissing, await services.App.CheckDependenciesAsync());
        await services.RemoteConfig.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Failure, services.RemoteConfig.Info.LastFetchStatus);
        Assert.Equal("no services address is set", services.RemoteConfig.Info.FailureReason);
        Assert.False(await services.Connectivity.ProbeAsync());
        // The fixture's instance has an address and a running server, so the same check reports
        // Available there.
        Assert.Equal(DependencyStatus.Available, await _services.App.CheckDependenciesAsync());
    }
}
