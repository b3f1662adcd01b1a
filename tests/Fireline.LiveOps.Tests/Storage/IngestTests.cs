/*
 * Checks how the server takes in events when its write queue is full, when the database fails, and
 * when one batch exceeds the queue's capacity. Each test starts its own server on options from a
 * fixture that is never initialised, so the fixture supplies a database and cleans up but runs no
 * server. The first two tests slip a GatedStore between server and database through WrapStore,
 * which assigns the gate during StartAsync. The server is disposed at the end of the try block,
 * before the fixture deletes its folder.
 */
using System.Net;
using System.Text.Json;

namespace Fireline.LiveOps.Tests.Storage;

public sealed class IngestTests
{
    [Fact]
    public async Task AFullWriteQueueAnswers503WithRetryAfterAndTheResendIsStoredOnce()
    {
        var fixture = new ServerFixture();
        GatedStore? gate = null;
        var options = fixture.NewDatabase();
        // Capacity counts events, not batches: the single batch of ten below fills it, and one
        // more event is refused.
        options.EventQueueCapacity = 10;
        options.WrapStore = s => gate = new GatedStore(s);
        try
        {
            await using var server = await LiveOpsServer.StartAsync(options);
            using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
            var ten = Enumerable.Range(0, 10).Select(i => ($"held-{i}", "cloud", "a")).ToArray();
            // Not awaited here, because the answer comes only after the gate opens.
            var held = http.PostAsync("v1/events", new StringContent(ServerFixture.EventsBody("i", ten)));
            // Waits until the ten events have reached the store. Without this the late batch could
            // arrive first and be accepted. Events being written still count against the capacity.
            Assert.True(await gate!.Entered.WaitAsync(TimeSpan.FromSeconds(10)));

            string late = ServerFixture.EventsBody("i", ("late-1", "cloud", "a"));
            using (var busy = await http.PostAsync("v1/events", new StringContent(late)))
            {
                Assert.Equal(HttpStatusCode.ServiceUnavailable, busy.StatusCode);
                Assert.Equal(TimeSpan.FromSeconds(1), busy.Headers.RetryAfter?.Delta);
                Assert.Contains("send again later", await busy.Content.ReadAsStringAsync());
            }
            Assert.False(held.IsCompleted, "a batch is answered only once it is stored");
            Assert.Equal(1, server.RefusedEventBatches);

            gate.Open();
            using (var first = await held) Assert.Equal(HttpStatusCode.OK, first.StatusCode);
            using (var again = await http.PostAsync("v1/events", new StringContent(late)))
            {
                Assert.Equal(HttpStatusCode.OK, again.StatusCode);
                // An accepted count of 1 shows that the resent event was taken as new, so the
                // refused send had left nothing behind.
                Assert.Equal(1, JsonDocument.Parse(await again.Content.ReadAsStringAsync()).RootElement.GetProperty("accepted").GetInt32());
            }
            // Both sides are sorted, so this compares the exact set of ids and would also show a
            // missing or repeated one.
            Assert.Equal(ten.Select(e => e.Item1).Append("late-1").Order(), server.Store.EventIds().Order());
        }
        finally
        {
            await fixture.DisposeAsync();
        }
    }

    [Fact]
    public async Task AFailingDatabaseIsReportedOnceAnsweredWith503AndItsRecoveryReported()
    {
        var fixture = new ServerFixture();
        GatedStore? gate = null;
        var lines = new List<string>();
        var options = fixture.NewDatabase();
        options.WrapStore = s => gate = new GatedStore(s);
        // The lock is there because the server may report from a thread other than the test's.
        options.Report = line => { lock (lines) lines.Add(line); };
        try
        {
            await using var server = await LiveOpsServer.StartAsync(options);
            // The gate is opened at once, so in this test writes fail immediately instead of being
            // held.
            gate!.Open();
            gate.FailWrites = true;
            using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
            string body = ServerFixture.EventsBody("i", ("kept-1", "cloud", "a"), ("kept-2", "cloud", "a"));
            // The same batch is refused three times, yet the final check allows a single "not
            // stored" line: the report marks the change of state, not each failed write.
            for (int i = 0; i < 3; i++)
            {
                using var refused = await http.PostAsync("v1/events", new StringContent(body));
                Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
                Assert.NotNull(refused.Headers.RetryAfter);
            }
            Assert.Equal(0, server.Store.EventCount());

            gate.FailWrites = false;
            using (var stored = await http.PostAsync("v1/events", new StringContent(body)))
                Assert.Equal(HttpStatusCode.OK, stored.StatusCode);
            // Four sends of the same two events leave two rows.
            Assert.Equal(2, server.Store.EventCount());
            lock (lines)
                Assert.Equal(new[] { Fireline.LiveOps.Storage.LogLines.EventsNotStored("the database is gone"),
                    Fireline.LiveOps.Storage.LogLines.EventsStoredAgain }, lines);
        }
        finally
        {
            await fixture.DisposeAsync();
        }
    }

    [Fact]
    public async Task ABatchLargerThanTheWholeQueueStillGoesInWhenNothingWaits()
    {
        var fixture = new ServerFixture();
        var options = fixture.NewDatabase();
        // 40 events against a capacity of 5 would never fit, so a strict limit would refuse this
        // batch on every resend.
        options.EventQueueCapacity = 5;
        try
        {
            await using var server = await LiveOpsServer.StartAsync(options);
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            var many = Enumerable.Range(0, 40).Select(i => ($"big-{i}", "cloud", "a")).ToArray();
            using var r = await http.PostAsync("v1/events", new StringContent(ServerFixture.EventsBody("i", many)));
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Equal(40, server.Store.EventCount());
        }
        finally
        {
            await fixture.DisposeAsync();
        }
    }
}
