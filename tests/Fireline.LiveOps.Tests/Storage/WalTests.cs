/*
 * Writes 200,000 events to a SQLite store in batches while two tasks keep querying it, and checks
 * that the log file beside the database stays under a fixed size. The writer measures the file
 * after each batch and keeps the largest length, since the final size alone would hide a peak.
 */
using Fireline.LiveOps.Storage;

namespace Fireline.LiveOps.Tests.Storage;

/// <summary>The SQLite store's write-ahead log stays bounded under a long burst of events with the page being read.</summary>
public sealed class WalTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-wal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The store is disposed when the test method returns, before this runs; a folder that
        // still cannot be deleted does not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task TheLogStaysSmallWhile200000EventsArriveAndThePageIsRead()
    {
        const int events = 200_000, perBatch = 1000;
        string path = Path.Combine(_dir, "liveops.db");
        using var store = new SqliteLiveOpsStore(path);
        long largest = 0;
        using var stop = new CancellationTokenSource();
        // Readers of what the operator page reads, as fast as they can, for the whole burst.
        var readers = Enumerable.Range(0, 2).Select(_ => Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                store.RecentEvents(50);
                store.CloudEventCounts(["start_mode_", "complete_mode_", "fail_mode_"]);
            }
        })).ToArray();

        for (int b = 0; b < events / perBatch; b++)
        {
            // Ids run on across batches, so none is a duplicate: batch 2 starts with e2000, named
            // start_mode_2level_1.
            var batch = Enumerable.Range(b * perBatch, perBatch)
                .Select(n => new IncomingEvent("e" + n, "cloud", "start_mode_" + n % 3 + "level_" + (1 + n % 20), """{"k":"v"}""", "2024-10-01T12:00:00.0000000Z"))
                .ToList();
            Assert.Equal(perBatch, store.AddEvents([new EventBatch("install-" + b % 7, batch)]));
            var wal = new FileInfo(path + "-wal");
            if (wal.Exists) largest = Math.Max(largest, wal.Length);
        }
        stop.Cancel();
        await Task.WhenAll(readers);

        Assert.Equal(events, store.EventCount());
        // 64L << 20 is 64 MiB, or 67,108,864 bytes.
        Assert.True(largest < 64L << 20, $"the log reached {largest / (1 << 20)} MiB");
    }
}
