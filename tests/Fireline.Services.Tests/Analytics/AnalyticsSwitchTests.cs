/*
 * Checks when analytics events reach the cloud queue and what a live server ends up storing. Both
 * tests start services against a LiveServer, raise events before the relevant switch or Initialize
 * call, and confirm that nothing is pending yet. They then open the gate, flush, and read the
 * server's store directly. The flush must come before the read, since sending happens in the
 * background.
 */
namespace Fireline.Services.Tests.Analytics;

public sealed class AnalyticsSwitchTests : IAsyncLifetime
{
    private LiveServer _live = null!;

    public async Task InitializeAsync() => _live = await LiveServer.StartAsync();
    public async Task DisposeAsync() => await _live.DisposeAsync();

    /// <summary>
    /// Sorted by name, so the assertions do not depend on storage order. Needs a running server,
    /// because Server is null while it is down.
    /// </summary>
    private List<string> StoredNames() => _live.Server!.Store.RecentEvents(100).Select(e => e.Name).Order().ToList();

    [Fact]
    public async Task CloudEventsWaitForCollectionAndAreDroppedWhileItIsOff()
    {
        await using var services = FirelineServices.Start(_live.Settings(), mainThread: null, makeCurrent: false);
        Assert.Null(services.Analytics.CollectionEnabled);
        services.Analytics.LogEvent("before_switch");
        // An event raised while the switch is still undecided is held outside the queue, so the
        // pending count stays 0 although the event is stored later.
        Assert.Equal(0, services.AnalyticsQueue.PendingCount);
        services.Analytics.SetAnalyticsCollectionEnabled(true);
        services.Analytics.LogEvent("while_on");
        services.Analytics.SetAnalyticsCollectionEnabled(false);
        services.Analytics.LogEvent("while_off");
        services.Analytics.LogEvent(new string('x', 201));
        services.Analytics.LogEvent("");
        Assert.True(await services.FlushAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { "before_switch", "while_on" }, StoredNames());
    }

    [Theory]
    [InlineData(ProgressionStatus.Start, "0_", "Level_3", null, "Start:0_:Level_3")]
    [InlineData(ProgressionStatus.Complete, "2_", "Level_10", null, "Complete:2_:Level_10")]
    [InlineData(ProgressionStatus.Fail, "1_", "Level_4", "Boss", "Fail:1_:Level_4:Boss")]
    [InlineData(ProgressionStatus.Fail, "1_", null, null, "Fail:1_")]
    public async Task ProgressionEventsAreHeldUntilInitializeAndNamedByTheirParts(ProgressionStatus status, string p1, string? p2,
        string? p3, string name)
    {
        await using var services = FirelineServices.Start(_live.Settings(), mainThread: null, makeCurrent: false);
        services.GameAnalytics.NewProgressionEvent(status, p1, p2, p3);
        services.GameAnalytics.NewProgressionEvent(ProgressionStatus.Undefined, "0_");
        // A third part without a second has no place in the name, so this event must be dropped
        // like the Undefined one above.
        services.GameAnalytics.NewProgressionEvent(status, "0_", null, "orphan");
        Assert.Equal(0, services.AnalyticsQueue.PendingCount);
        services.GameAnalytics.Initialize();
        Assert.True(await services.FlushAsync(TimeSpan.FromSeconds(10)));
        // Single also proves the two malformed events were dropped: had either been stored, it
        // would throw.
        var stored = _live.Server!.Store.RecentEvents(10).Single();
        Assert.Equal((name, "progression"), (stored.Name, stored.Source));
        Assert.Contains($"\"status\":\"{status}\"", stored.ParamsJson);
    }
}
