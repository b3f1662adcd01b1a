/*
 * Tests the analytics queue from end to end: events are logged through a client, written to a
 * queue file, sent to a live server and read back from its store. Each test starts its own
 * LiveServer, which can be taken down and brought up again while clients are closed and reopened
 * on the same folder. Tests that look at the file or close the client first await WhenPersisted,
 * and FlushAsync tells by its result whether the queue was emptied in the time given. Two tests
 * start this assembly as a child process and kill it, to show that the file alone is enough to
 * recover the events.
 */
using System.Diagnostics;
using Fireline.Services.Analytics;

namespace Fireline.Services.Tests.Analytics;

public sealed class AnalyticsQueueTests(Xunit.Abstractions.ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method runs. xUnit makes a new
    /// instance of the class per test, so no server is shared between tests.
    /// </summary>
    private LiveServer _live = null!;

    public async Task InitializeAsync() => _live = await LiveServer.StartAsync();
    public async Task DisposeAsync() => await _live.DisposeAsync();

    private string QueueFile => Path.Combine(_live.ClientFolder, AnalyticsQueue.QueueFileName);

    /// <summary>
    /// Opens a client with both event sources switched on. To simulate a restart, a test disposes
    /// the client and calls this again with settings for the same folder; the caller owns the
    /// result and must dispose it.
    /// </summary>
    private static FirelineServices Start(ServiceSettings settings)
    {
        var services = FirelineServices.Start(settings, mainThread: null, makeCurrent: false);
        services.Analytics.SetAnalyticsCollectionEnabled(true);
        services.GameAnalytics.Initialize();
        return services;
    }

    /// <summary>
    /// Names are sorted because arrival order isn't under test, and duplicates are kept, so
    /// comparing the list with the expected names also catches an event stored twice. At most
    /// 10,000 events are read, so a test that stores more would see only part of them.
    /// </summary>
    private List<string> StoredNames() => _live.Server!.Store.RecentEvents(10_000).Select(e => e.Name).Order().ToList();

    [Fact]
    public async Task EventsReachTheServerWithTheirSourceAndParams()
    {
        await using var services = Start(_live.Settings());
        services.Analytics.LogEvent("start_mode_1level_4");
        services.Analytics.LogEvent("ApplicationProgress", "Status", "Menu");
        // The event's name is its parts joined with colons, here "Fail:1_:Level_4", and the second
        // part is also sent as the parameter progression02.
        services.GameAnalytics.NewProgressionEvent(ProgressionStatus.Fail, "1_", "Level_4");
        Assert.True(await services.FlushAsync(TimeSpan.FromSeconds(10)));

        // ToDictionary throws on a repeated name, so an event stored twice would already fail
        // here.
        var stored = _live.Server!.Store.RecentEvents(10).ToDictionary(e => e.Name);
        Assert.Equal("cloud", stored["start_mode_1level_4"].Source);
        Assert.Equal("""{"Status":"Menu"}""", stored["ApplicationProgress"].ParamsJson);
        var progression = stored["Fail:1_:Level_4"];
        Assert.Equal("progression", progression.Source);
        Assert.Contains("\"progression02\":\"Level_4\"", progression.ParamsJson);
        Assert.All(stored.Values, e => Assert.Equal(services.InstallId, e.InstallId));
        Assert.Equal(0, services.AnalyticsQueue.PendingCount);
        // Acknowledged events are taken out of the file; the file itself stays, empty.
        Assert.Equal("", File.ReadAllText(QueueFile));
    }

    [Fact]
    public async Task EventsLoggedWhileTheServerIsDownArriveOnceAfterARestartOfTheClient()
    {
        await _live.DownAsync();
        var first = Start(_live.Settings());
        for (int i = 0; i < 25; i++) first.Analytics.LogEvent("offline_" + i);
        await first.AnalyticsQueue.WhenPersisted();
        // The flush gives up after 300 ms and reports false. The events must stay queued, which
        // the line count below confirms.
        Assert.False(await first.FlushAsync(TimeSpan.FromMilliseconds(300)));
        await first.DisposeAsync();
        // The file holds one line per event. It is read only after the client has been disposed
        // and is done with it.
        Assert.Equal(25, File.ReadAllLines(QueueFile).Length);

        await _live.UpAsync();
        await using var second = Start(_live.Settings());
        Assert.Equal(25, second.AnalyticsQueue.PendingCount);
        Assert.True(await second.FlushAsync(TimeSpan.FromSeconds(10)));
        // Both sides are sorted as strings, where "offline_10" comes before "offline_2", so the
        // expected names need the same Order call.
        Assert.Equal(Enumerable.Range(0, 25).Select(i => "offline_" + i).Order(), StoredNames());
        Assert.Equal(first.InstallId, second.InstallId);
    }

    [Fact]
    public async Task AnOutageWhileRunningIsRiddenOutAndOneLineIsLogged()
    {
        using var log = new LogCapture();
        await using var services = Start(_live.Settings());
        services.Analytics.LogEvent("before_outage");
        Assert.True(await services.FlushAsync(TimeSpan.FromSeconds(10)));

        await _live.DownAsync();
        for (int i = 0; i < 5; i++) services.Analytics.LogEvent("during_outage_" + i);
        // The 600 ms give the sender time to run into the outage. However many attempts fail in
        // it, the log must show one failure line and, after recovery, one line saying that sending
        // works again.
        Assert.False(await services.FlushAsync(TimeSpan.FromMilliseconds(600)));
        Assert.Equal(5, services.AnalyticsQueue.PendingCount);

        await _live.UpAsync();
        // No flush: the sender's own retry brings them in.
        Assert.True(await Wait.UntilAsync(() => services.AnalyticsQueue.PendingCount == 0));
        // One event from before the outage and five from during it; a resend that was stored again
        // would make more than six.
        Assert.Equal(6, _live.StoredEventIds().Count);
        Assert.Single(log.Lines("sending analytics failed"));
        Assert.Single(log.Lines("sending analytics works again"));
    }

    [Fact]
    public async Task AQueueFileThatStillHoldsAcknowledgedEventsDoesNotStoreThemTwice()
    {
        // A crash between the server's answer and the rewrite of the file: the batch goes again after the restart.
        var settings = _live.Settings();
        await _live.DownAsync();
        var first = Start(settings);
        for (int i = 0; i < 10; i++) first.Analytics.LogEvent("resent_" + i);
        await first.AnalyticsQueue.WhenPersisted();
        await first.DisposeAsync();
        // Taken while none of the ten events has been acknowledged, so it shows the file as it
        // would be if the later rewrite had not happened.
        string snapshot = File.ReadAllText(QueueFile);

        await _live.UpAsync();
        // Disposed by hand and not with await using, because this client must be done with the
        // file before the snapshot is written over it.
        var second = Start(settings);
        Assert.True(await second.FlushAsync(TimeSpan.FromSeconds(10)));
        await second.DisposeAsync();
        File.WriteAllText(QueueFile, snapshot);

        await using var third = Start(settings);
        Assert.Equal(10, third.AnalyticsQueue.PendingCount);
        Assert.True(await third.FlushAsync(TimeSpan.FromSeconds(10)));
        // The third client really sends the ten events again, under the ids saved in the file. The
        // count stays at 10 and not 20 because the server recognises ids it has already stored.
        Assert.Equal(10, _live.StoredEventIds().Count);
    }

    [Fact]
    public async Task ATornOrCorruptQueueFileKeepsEveryReadableEvent()
    {
        var settings = _live.Settings();
        await _live.DownAsync();
        var first = Start(settings);
        first.Analytics.LogEvent("kept_1");
        first.Analytics.LogEvent("kept_2");
        await first.AnalyticsQueue.WhenPersisted();
        await first.DisposeAsync();
        // A garbage line in the middle and a line cut off by a crash at the end.
        var lines = File.ReadAllLines(QueueFile);
        // The file becomes a good line, a garbage line, a good line and a tail without a newline.
        // kept_3 is logged after this file has been opened, so its arrival also shows that a new
        // event isn't run together with the cut-off tail.
        File.WriteAllText(QueueFile, lines[0] + "\n{not json\n" + lines[1] + "\n{\"id\":\"cut\",\"sou");

        using var log = new LogCapture();
        await _live.UpAsync();
        await using var second = Start(settings);
        second.Analytics.LogEvent("kept_3");
        Assert.True(await second.FlushAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { "kept_1", "kept_2", "kept_3" }, StoredNames());
        // One log line is expected although two lines of the file are bad.
        Assert.Single(log.Lines("unreadable line(s)"));
    }

    [Fact]
    public async Task ASecondProcessOnTheSameFolderDoesNotShareTheQueueFile()
    {
        // Stays open for the whole test, because the second client must find the folder already in
        // use.
        await using var owner = Start(_live.Settings());
        using var log = new LogCapture();
        await using var second = Start(_live.Settings());
        Assert.True(owner.AnalyticsQueue.Durable);
        // The client that comes second gets no file and keeps its events in memory. It can still
        // deliver them while it runs, as the flush below shows.
        Assert.False(second.AnalyticsQueue.Durable);
        second.Analytics.LogEvent("from_second");
        Assert.True(await second.FlushAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { "from_second" }, StoredNames());
        Assert.Single(log.Lines("events are kept in memory"));
    }

    [Fact]
    public async Task AKilledProcessLosesNoEventAndNoEventIsStoredTwice()
    {
        const int count = 300;
        string dll = typeof(ChildProgram).Assembly.Location;
        // The dotnet command line sets DOTNET_HOST_PATH to the host it runs under, so the child
        // uses the same one. If the variable is missing or empty, "dotnet" is looked up on the
        // path.
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each string as one argument, so a folder name with spaces needs no
        // quoting. "exec" runs the test assembly itself, and "queue-child" selects what the child
        // does.
        foreach (string a in new[] { "exec", dll, "queue-child", _live.ClientFolder, _live.BaseAddress.ToString(), count.ToString() })
            start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        try
        {
            var line = child.StandardOutput.ReadLineAsync();
            Assert.True(await Task.WhenAny(line, Task.Delay(30_000)) == line, "the child did not start");
            // The child must not be killed before this line: the counts below rely on its 300
            // events being in the file by then.
            Assert.Equal("persisted", await line);
            // Kill it while it is sending, as soon as the first batch has arrived.
            await Wait.UntilAsync(() => _live.StoredEventIds().Count > 0, 10);
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            // Kill doesn't wait for the process to end. The restarted client needs the queue file,
            // so the child must be gone before it opens.
            await child.WaitForExitAsync();
        }
        int beforeRestart = _live.StoredEventIds().Count;
        output.WriteLine($"killed with {beforeRestart} of {count} events stored");

        await using var restarted = Start(_live.Settings());
        Assert.True(await restarted.FlushAsync(TimeSpan.FromSeconds(20)));
        var ids = _live.StoredEventIds();
        // The total shows that nothing was lost and the distinct count that nothing came twice,
        // even if the kill fell between the server's answer and the rewrite of the file.
        Assert.Equal(count, ids.Count);
        Assert.Equal(count, ids.Distinct().Count());
        var names = StoredNames();
        Assert.Equal(count / 2, names.Count(n => n.StartsWith("child_")));
        Assert.Equal(count / 2, names.Count(n => n.StartsWith("Start:")));
        // At least one event must have arrived before the kill, or the test would not cover a
        // process that dies while sending. The upper end allows for a child that had sent
        // everything by then.
        Assert.InRange(beforeRestart, 1, count);
    }

    [Fact]
    public async Task AFullQueueKeepsTheNewestEventsAndDropsTheOldestWithOneLine()
    {
        await _live.DownAsync();
        var first = Start(_live.Settings());
        // The two-digit form makes string order the same as age order, so the names can be
        // compared sorted at the end.
        for (int i = 0; i < 15; i++) first.Analytics.LogEvent($"queued_{i:D2}");
        await first.AnalyticsQueue.WhenPersisted();
        await first.DisposeAsync();

        // A smaller limit at the next start: the file is trimmed as it is read.
        using var log = new LogCapture();
        var settings = _live.Settings();
        settings.AnalyticsMaxQueued = 10;
        await using var second = Start(settings);
        // Of the 15 events in the file, queued_00 to queued_04 are dropped and queued_05 to
        // queued_14 remain.
        Assert.Equal(10, second.AnalyticsQueue.PendingCount);
        Assert.Contains("5 oldest", Assert.Single(log.Lines("analytics queue is full")));
        // The trimming must reach the file too, or the dropped events would come back at the next
        // start.
        Assert.Equal(10, File.ReadAllLines(QueueFile).Length);

        // Full while running: one more event pushes out one more of the oldest.
        second.Analytics.LogEvent("queued_15");
        await second.AnalyticsQueue.WhenPersisted();
        Assert.Equal(10, second.AnalyticsQueue.PendingCount);
        // One line from the trimming at start and one for the event pushed out just now.
        Assert.Equal(2, log.Lines("analytics queue is full").Count);

        await _live.UpAsync();
        Assert.True(await second.FlushAsync(TimeSpan.FromSeconds(10)));
        // Adding queued_15 pushed out queued_05, which leaves the ten names from queued_06 to
        // queued_15.
        Assert.Equal(Enumerable.Range(6, 10).Select(i => $"queued_{i:D2}"), StoredNames());
    }

    [Theory]
    [InlineData(400)]
    [InlineData(413)]
    [InlineData(422)]
    public async Task ARefusedBatchIsSplitToFindTheBadEventWhichAloneIsDropped(int status)
    {
        await using var server = await RefusingEventsServer.StartAsync("bad_event", status);
        server.Unavailable = true;
        var settings = _live.Settings();
        // Only the address changes. The client still keeps its data in the live server's client
        // folder, so QueueFile points at the right file.
        settings.ServicesUrl = server.BaseAddress;
        using var log = new LogCapture();
        await using var services = Start(settings);
        // Gathered while the server is away, so that the first batch holds them all.
        var names = new[] { "good_1", "good_2", "bad_event", "good_3", "good_4" };
        foreach (var name in names) services.Analytics.LogEvent(name);
        await services.AnalyticsQueue.WhenPersisted();
        Assert.False(await services.FlushAsync(TimeSpan.FromMilliseconds(300)));

        server.Unavailable = false;
        Assert.True(await services.FlushAsync(TimeSpan.FromSeconds(10)), $"still {services.AnalyticsQueue.PendingCount} pending");
        Assert.Equal(new[] { "good_1", "good_2", "good_3", "good_4" }, server.AcceptedNames().Order());
        var ids = server.AcceptedIds();
        Assert.Equal(ids.Count, ids.Distinct().Count()); // each delivered once
        Assert.Contains($"(HTTP {status}", Assert.Single(log.Lines("refused analytics event bad_event")));
        // The whole batch once, then on its own once: a refusal is never resent.
        // The whole batch once, then the bad event on its own once: a refusal is never sent again.
        var refused = server.Batches().Where(b => b.Contains("bad_event")).ToList();
        // The bad event may appear in two refused batches only: first among all five names, then
        // alone. Splitting into halves would break this, since the half with bad_event, say
        // bad_event, good_3 and good_4, would be refused as well and make a third batch.
        Assert.Equal(2, refused.Count);
        Assert.Equal(names, refused[0]);
        Assert.Equal(new[] { "bad_event" }, refused[1]);
        Assert.Equal("", File.ReadAllText(QueueFile));
    }

    [Fact]
    public async Task EventsTheServerRejectsAreDroppedWithOneLineAndTheRestAreStored()
    {
        // With the server down, the three events gather in the queue and go out as one batch,
        // which the "2 of 3" in the log line depends on.
        await _live.DownAsync();
        using var log = new LogCapture();
        await using var services = Start(_live.Settings());
        services.Analytics.LogEvent("kept_before");
        // Parameters past the server's size for one event: the server stores the others and says how many.
        services.Analytics.LogEvent("too_big", "blob", new string('x', 9 * 1024));
        services.Analytics.LogEvent("kept_after");
        await services.AnalyticsQueue.WhenPersisted();

        await _live.UpAsync();
        Assert.True(await services.FlushAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { "kept_after", "kept_before" }, StoredNames());
        Assert.Single(log.Lines("the server accepted 2 of 3 analytics events"));
        // A partly accepted batch counts as finished: the rejected event leaves the queue and the
        // file with the others and isn't tried again.
        Assert.Equal(0, services.AnalyticsQueue.PendingCount);
        Assert.Equal("", File.ReadAllText(QueueFile));
    }

    /// <summary>
    /// A child is killed right after the call that raises an event has returned (the parent kills as soon as it reads
    /// the child's "raised" line for that event), 200 times over four data folders. Every event whose raising call
    /// returned reaches the server once the folder's queue is next opened, and none is stored twice.
    /// </summary>
    [Fact]
    public async Task AnEventIsInTheQueueFileBeforeTheRaisingCallReturns()
    {
        const int lanes = 4, killsPerLane = 50;
        string dll = typeof(ChildProgram).Assembly.Location;
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        // The lanes add to this from several threads at once, so it has to be a concurrent
        // collection.
        var raised = new System.Collections.Concurrent.ConcurrentBag<string>();

        // Runs its children one after another in one folder, so each child opens the queue that
        // the killed one before it left behind. Lanes have separate folders because a second
        // process on a folder in use would keep its events in memory only, and the kill would lose
        // them.
        async Task Lane(int lane)
        {
            // A fixed seed per lane makes the number of lines read before each kill the same on
            // every run.
            var rng = new Random(1000 + lane);
            string folder = Path.Combine(_live.Root, "lane" + lane);
            for (int round = 0; round < killsPerLane; round++)
            {
                var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                // The last argument is a name prefix such as "k2_17_", unique to lane and round,
                // so the final check for repeated names can't trip over two different events.
                foreach (string a in new[] { "exec", dll, "raise-child", folder, _live.BaseAddress.ToString(), $"k{lane}_{round}_" })
                    start.ArgumentList.Add(a);
                using var child = Process.Start(start)!;
                // The upper bound is exclusive: the kill comes after 1, 2 or 3 lines.
                int killAfter = rng.Next(1, 4);
                try
                {
                    for (int seen = 0; seen < killAfter; seen++)
                    {
                        var line = child.StandardOutput.ReadLineAsync();
                        if (await Task.WhenAny(line, Task.Delay(30_000)) != line) Assert.Fail("the child did not raise within 30 s");
                        // A null line means the child closed its output without being killed, so
                        // its error output goes into the exception. Otherwise the "raised " prefix
                        // is cut off and the event name is kept.
                        raised.Add((await line ?? throw new InvalidOperationException("the child ended: " + await child.StandardError.ReadToEndAsync()))["raised ".Length..]);
                    }
                }
                finally
                {
                    child.Kill();
                    await child.WaitForExitAsync();
                }
                // Lines already in the pipe were printed after their call returned; a line cut off by the kill was not.
                string rest = await child.StandardOutput.ReadToEndAsync();
                var complete = rest.Split('\n');
                // The last piece after the split is either empty or a cut-off line, so it is left
                // out. For example, "raised a\nraised b\nrai" splits into three pieces, and only a
                // and b are counted.
                for (int i = 0; i < complete.Length - 1; i++) raised.Add(complete[i]["raised ".Length..]);
            }
        }

        await Task.WhenAll(Enumerable.Range(0, lanes).Select(lane => Task.Run(() => Lane(lane))));
        for (int lane = 0; lane < lanes; lane++)
        {
            // Reopening each lane's folder sends what its last child left in the file. This must
            // happen for all lanes before the stored names are read.
            await using var restarted = Start(_live.Settings(Path.Combine(_live.Root, "lane" + lane)));
            Assert.True(await restarted.FlushAsync(TimeSpan.FromSeconds(30)));
        }

        var stored = StoredNames();
        // Checked in one direction only: an event may have been saved and sent although the kill
        // came before its line was printed, so the server may hold more names than were counted as
        // raised.
        var lost = raised.Except(stored).Order().ToList();
        Assert.True(lost.Count == 0, $"{lost.Count} of {raised.Count} raised events lost: {string.Join(", ", lost.Take(10))}");
        Assert.Equal(stored.Count, stored.Distinct().Count());
        Assert.Equal(stored.Count, _live.StoredEventIds().Count);
        output.WriteLine($"{lanes * killsPerLane} kills, {raised.Count} events raised before them, {stored.Count} stored");
    }
}
