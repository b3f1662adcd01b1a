/*
 * Checks what the connectivity probe counts as being online. Start gives each instance its own
 * folder and an optional probe address and time-out. The first test stops and restarts a live
 * server, while the others use a raw socket to return chosen status lines, garbage or nothing.
 * Failures come back as false, not as exceptions.
 */
using System.Diagnostics;
using Fireline.Services.Tests.Http;

namespace Fireline.Services.Tests.Connectivity;

public sealed class ConnectivityProbeTests : IAsyncLifetime
{
    private LiveServer _live = null!;

    public async Task InitializeAsync() => _live = await LiveServer.StartAsync();
    public async Task DisposeAsync() => await _live.DisposeAsync();

    private FirelineServices Start(Uri? probe, TimeSpan? timeout = null)
    {
        // The fresh folder keeps instances from sharing stored state.
        var settings = _live.Settings(Path.Combine(_live.Root, "probe-" + Guid.NewGuid().ToString("N")));
        settings.ProbeUrl = probe;
        if (timeout != null) settings.ProbeTimeout = timeout.Value;
        return FirelineServices.Start(settings, mainThread: null, makeCurrent: false);
    }

    [Fact]
    public async Task TheServersOwnProbeIsOnlineUntilTheServerStops()
    {
        await using var services = Start(probe: null);
        // With no probe address set, the probe falls back to v1/probe under the services address.
        Assert.Equal(new Uri(_live.BaseAddress, "v1/probe"), services.Connectivity.Address);
        Assert.True(await services.Connectivity.ProbeAsync());
        await _live.DownAsync();
        // The previous success is not reused: this call asks again and notices the outage, as the
        // one after UpAsync notices the recovery.
        Assert.False(await services.Connectivity.ProbeAsync());
        await _live.UpAsync();
        Assert.True(await services.Connectivity.ProbeAsync());
    }

    /// <summary>
    /// An answer alone is not enough. The 302 to a login page counts as offline, as do error
    /// statuses and bytes that are not HTTP.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 200 OK\nContent-Length: 2", "ok", true)]
    [InlineData("HTTP/1.1 204 No Content", "", true)]
    [InlineData("HTTP/1.1 302 Found\nLocation: http://127.0.0.1:1/login\nContent-Length: 0", "", false)]
    [InlineData("HTTP/1.1 404 Not Found\nContent-Length: 0", "", false)]
    [InlineData("HTTP/1.1 503 Service Unavailable\nContent-Length: 0", "", false)]
    [InlineData("garbage that is not http", "", false)]
    public async Task OnlyA2xxAnswerIsOnline(string head, string body, bool online)
    {
        using var raw = new RawHttpServer(() => RawHttpServer.Response(head, body));
        await using var services = Start(new Uri(raw.BaseAddress, "generate_204"));
        Assert.Equal(online, await services.Connectivity.ProbeAsync());
    }

    [Fact]
    public async Task ASilentServerIsOfflineWhenTheTimeOutRunsOut()
    {
        using var raw = new RawHttpServer(() => null);
        await using var services = Start(raw.BaseAddress, TimeSpan.FromMilliseconds(300));
        using var log = new LogCapture();
        var watch = Stopwatch.StartNew();
        Assert.False(await services.Connectivity.ProbeAsync());
        // The lower bound sits a little under the 300 ms time-out to allow for timer precision,
        // and the upper one leaves room for a slow machine.
        Assert.InRange(watch.ElapsedMilliseconds, 250, 5000);
        Assert.False(await services.Connectivity.ProbeAsync());
        // A run of failures is one line, not one per probe.
        Assert.Single(log.Lines("connectivity probe failed"));
    }
}
