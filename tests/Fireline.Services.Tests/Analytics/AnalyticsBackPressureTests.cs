/*
 * Checks that an event batch refused by a server whose write queue is full stays with the client,
 * is sent again and ends up stored once. A gated store blocks the server's first write, another
 * install's batch keeps the single queue place occupied, and the client's batch is refused until
 * the gate opens.
 */
using System.Net;
using Fireline.LiveOps;
using Fireline.LiveOps.Tests.Storage;
using Fireline.Services.Analytics;

namespace Fireline.Services.Tests.Analytics;

public sealed class AnalyticsBackPressureTests
{
    [Fact]
    public async Task ABatchTurnedAwayByABusyServerIsSentAgainAndStoredOnce()
    {
        Fireline.Engine.Debug.EchoToConsole = false;
        string root = Path.Combine(Path.GetTempPath(), "fireline-services-" + Guid.NewGuid().ToString("N"));
        // Assigned by WrapStore while the server starts, so it may be used only after StartAsync
        // has returned.
        GatedStore? gate = null;
        try
        {
            await using var server = await LiveOpsServer.StartAsync(new LiveOpsOptions
            {
                DatabasePath = Path.Combine(root, "server", "liveops.db"),
                EventQueueCapacity = 1,
                WrapStore = s => gate = new GatedStore(s),
            });
            // Another install's batch holds the only place in the write queue.
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            // Not awaited here: the answer can't come before the gate opens, so waiting now would
            // hang the test.
            var holder = http.PostAsync("v1/events", new StringContent(
                """{"installId": "other", "events": [{"id": "hold", "source": "cloud", "name": "hold", "time": "2024-10-01T00:00:00Z"}]}"""));
            // Waits until the other batch has reached the store. Without this the client's batch
            // could take the queue place first and never be refused.
            Assert.True(await gate!.Entered.WaitAsync(TimeSpan.FromSeconds(10)));

            var settings = new ServiceSettings(Path.Combine(root, "client"))
            {
                ServicesUrl = server.BaseAddress,
                RequestTimeout = TimeSpan.FromSeconds(5),
                AnalyticsRetryMin = TimeSpan.FromMilliseconds(50),
                AnalyticsRetryMax = TimeSpan.FromMilliseconds(200),
                ShutdownFlushTimeout = TimeSpan.FromMilliseconds(200),
            };
            await using var services = FirelineServices.Start(settings, mainThread: null, makeCurrent: false);
            services.Analytics.SetAnalyticsCollectionEnabled(true);
            services.Analytics.LogEvent("while_busy");
            // The first refusal is the original attempt; the second one proves a resend.
            Assert.True(await Wait.UntilAsync(() => server.RefusedEventBatches >= 2, 10), "the client did not send again");
            Assert.Equal(1, services.AnalyticsQueue.PendingCount);

            // The gate must open before the held request is awaited, since that request is stuck
            // behind it.
            gate.Open();
            using (var held = await holder) Assert.Equal(HttpStatusCode.OK, held.StatusCode);
            Assert.True(await services.FlushAsync(TimeSpan.FromSeconds(10)));
            var names = server.Store.RecentEvents(100).Select(e => e.Name).Order();
            // The comparison is of whole sorted lists, so a second copy of "while_busy" would make
            // three entries and fail.
            Assert.Equal(new[] { "hold", "while_busy" }, names);
        }
        finally
        {
            // The client and server are disposed on leaving the try block, before this delete. An
            // IOException is ignored so that a failed clean-up doesn't hide the test's own result.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
