/*
 * Tests how the server limits open connections, from the arithmetic of the cap up to a real
 * process under a low file limit. Most tests open raw sockets that send nothing, because an idle
 * connection is what the server may close, and then watch from the client side and through the
 * server's own counters. Those counters change a little after the sockets do, so WaitFor polls
 * them before a test goes on to its next step. Each test that needs a server starts its own with a
 * new database.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Fireline.LiveOps.Connections;

namespace Fireline.LiveOps.Tests.Connections;

public sealed partial class ConnectionCapTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture _fixture;

    public ConnectionCapTests(ServerFixture fixture) => _fixture = fixture;

    /// <summary>
    /// The address is taken from the start line, so the test follows whichever port the process
    /// really listens on.
    /// </summary>
    [GeneratedRegex(@"^Fireline live ops on (http://\S+) ")]
    private static partial Regex Started();

    [GeneratedRegex(@"at most (\d+) connections at once \(open-file limit (\d+)\)")]
    private static partial Regex LimitsLine();

    /// <summary>
    /// The cap is the smaller of the operator's number and what the file limit leaves: 5000 asked
    /// for under a limit of 1024 still gives 641. The hard limit lies above the cap, by 100 for a
    /// cap of 100 and by 3125, a sixteenth, for 50000. Without a file limit the operator's number
    /// stands as given.
    /// </summary>
    [Theory]
    // limit, open at start, operator's cap -> cap, hard
    [InlineData(1024L, 170, null, 641, 694)]
    [InlineData(20000L, 170, null, 14873, 16112)]
    [InlineData(1024L, 170, 100, 100, 200)]
    [InlineData(1024L, 170, 5000, 641, 694)]
    [InlineData(256L, 200, null, 28, 35)]
    [InlineData(null, 0, null, ConnectionCap.CapWithoutFileLimit, 10625)]
    [InlineData(null, 0, 50000, 50000, 53125)]
    public void TheCapLeavesDescriptorsForTheRestOfTheProcess(long? limit, int open, int? configured, int cap, int hard)
    {
        var (c, h) = ConnectionCap.Limits(limit, open, configured);
        Assert.Equal((cap, hard), (c, h));
        // For a limit of 1024 with 170 already open, 170 + 694 is 864, which leaves 160
        // descriptors for other uses.
        if (limit is { } l) Assert.True(open + h <= l, "even the hard limit stays below the file limit");
    }

    /// <summary>
    /// Opens a bare TCP connection and sends nothing, so the server sees it as idle before its
    /// first request. Only the port of the address is used, and the caller owns the socket.
    /// </summary>
    private static async Task<Socket> Connect(Uri address)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await s.ConnectAsync(IPAddress.Loopback, address.Port);
        return s;
    }

    /// <summary>True when the server closed the connection (end of stream or reset) within the wait.</summary>
    private static async Task<bool> ClosedWithin(Socket s, TimeSpan wait)
    {
        var buffer = new byte[4096];
        // One deadline covers the whole loop, so data that keeps arriving does not extend the
        // wait.
        using var cancel = new CancellationTokenSource(wait);
        try
        {
            while (true)
            {
                // Bytes are read and ignored, since an answer may come before the close; only a
                // read of 0 marks the end of the stream.
                if (await s.ReceiveAsync(buffer, SocketFlags.None, cancel.Token) == 0) return true;
            }
        }
        catch (OperationCanceledException) { return false; }
        catch (SocketException) { return true; }
    }

    /// <summary>
    /// Polls every 10 ms and fails with the given text after 10 seconds, so a state that never
    /// comes is named instead of hanging the test.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "waited 10 s for " + what);
            await Task.Delay(10);
        }
    }

    [Fact]
    public async Task AConnectionIdleBeforeOrAfterARequestIsClosedAfterTheIdleTimeOut()
    {
        var options = _fixture.NewDatabase();
        options.IdleTimeout = TimeSpan.FromSeconds(1);
        await using var server = await LiveOpsServer.StartAsync(options);
        using var silent = await Connect(server.BaseAddress);
        using var kept = await Connect(server.BaseAddress);
        // Written by hand on a raw socket so that the connection stays open afterwards and the
        // test, not HttpClient's pool, decides when it ends.
        await kept.SendAsync(Encoding.ASCII.GetBytes("GET /v1/probe HTTP/1.1\r\nHost: x\r\n\r\n"));
        var answer = new byte[1024];
        int n = await kept.ReceiveAsync(answer);
        Assert.StartsWith("HTTP/1.1 204", Encoding.ASCII.GetString(answer, 0, n));

        // Kestrel checks its time-outs once a second.
        Assert.True(await ClosedWithin(silent, TimeSpan.FromSeconds(8)), "a connection that never sent a request stayed open");
        Assert.True(await ClosedWithin(kept, TimeSpan.FromSeconds(8)), "a connection idle after its request stayed open");
        await WaitFor(() => server.Connections.Open == 0, "the closed connections to be let go");
    }

    [Fact]
    public async Task AtTheCapTheLongestIdleConnectionMakesRoomForANewOne()
    {
        var options = _fixture.NewDatabase();
        options.MaxConnections = 3;
        var lines = new List<string>();
        // The report may be called from a server thread while the test reads the list, so both
        // sides take the lock.
        options.Report = line => { lock (lines) lines.Add(line); };
        await using var server = await LiveOpsServer.StartAsync(options);
        var idle = new List<Socket>();
        try
        {
            for (int i = 0; i < 3; i++)
            {
                idle.Add(await Connect(server.BaseAddress));
                // Waiting for each connection to be counted before opening the next fixes their
                // order, which makes idle[0] the longest idle.
                await WaitFor(() => server.Connections.Open == i + 1, $"connection {i + 1} to be taken");
            }
            using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
            // This is the fourth connection under a cap of 3, so it can be answered only if one of
            // the others gives way.
            using (var probe = await http.GetAsync("v1/probe")) Assert.Equal(HttpStatusCode.NoContent, probe.StatusCode);

            Assert.True(await ClosedWithin(idle[0], TimeSpan.FromSeconds(5)), "the longest idle connection was kept");
            Assert.False(await ClosedWithin(idle[1], TimeSpan.FromMilliseconds(200)), "a later idle connection was closed");
            Assert.False(await ClosedWithin(idle[2], TimeSpan.FromMilliseconds(200)), "the latest idle connection was closed");
            // Exactly one was closed to make room and none was turned away: at the cap an idle
            // connection is given up before a new one is refused.
            Assert.Equal(1, server.Connections.ClosedForRoom);
            Assert.Equal(0, server.Connections.Refused);
            lock (lines) Assert.Single(lines, l => l.Contains("3 connections are open, the most this server holds"));
        }
        finally
        {
            foreach (var s in idle) s.Dispose();
        }
    }

    [Fact]
    public async Task WhenEveryConnectionIsBusyANewOneIsClosedAndTheServerServesOnceTheyAreDone()
    {
        var options = _fixture.NewDatabase();
        options.MaxConnections = 2;
        await using var server = await LiveOpsServer.StartAsync(options);
        using (var setup = new HttpClient { BaseAddress = server.BaseAddress })
        using (var slow = await setup.SendAsync(ServerFixture.Request(HttpMethod.Put, "v1/ads/units/slow", """{"fill":true,"latencyMs":3000}""")))
            Assert.Equal(HttpStatusCode.NoContent, slow.StatusCode);
        // The set-up client's connection would otherwise still take one of the two places, and one
        // of the fills below could not count on getting in.
        await WaitFor(() => server.Connections.Open == 0, "the set-up connection to close");

        using var a = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
        using var b = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
        // Two clients, each with its own pool, make two connections. The unit's latency of 3000 ms
        // keeps both requests busy while the third connection is tried.
        var fills = new[] { a.GetAsync("v1/ads/fill?unit=slow&format=banner"), b.GetAsync("v1/ads/fill?unit=slow&format=banner") };
        // Two open and none idle means that both requests have begun, so there is no idle
        // connection to close in favour of the next one.
        await WaitFor(() => server.Connections.Open == 2 && server.Connections.Idle == 0, "both fills to be in hand");

        using (var refused = await Connect(server.BaseAddress))
        {
            // The server may have closed the connection already, in which case the send fails;
            // that counts as a refusal too, and the next check confirms it.
            try { await refused.SendAsync(Encoding.ASCII.GetBytes("GET /v1/probe HTTP/1.1\r\nHost: x\r\n\r\n")); }
            catch (SocketException) { }
            // Two seconds is shorter than the 3-second fills, so the refusal cannot simply have
            // waited for them to finish.
            Assert.True(await ClosedWithin(refused, TimeSpan.FromSeconds(2)), "a connection past the cap was held");
        }
        Assert.Equal(1, server.Connections.Refused);
        Assert.All(await Task.WhenAll(fills), r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));

        using var after = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
        using (var probe = await after.GetAsync("v1/probe")) Assert.Equal(HttpStatusCode.NoContent, probe.StatusCode);
    }

    /// <summary>
    /// The server as its own process under a low open-file limit, with three thousand sockets that only sit there:
    /// at the limit it used to print "Out of memory." and abort.
    /// </summary>
    [SkippableFact]
    public async Task ThreeThousandIdleSocketsUnderAFileLimitOf1024LeaveTheServerAnsweringAndItRecovers()
    {
        Skip.IfNot(ServerProcess.HasPrlimit, "prlimit (util-linux) is not installed");
        const int sockets = 3000;
        // The test holds the client end of each socket, so it needs 3000 descriptors plus 1000 to
        // spare. When no limit can be read the test goes ahead.
        Skip.If(FileLimit.Read() is { } own && own < sockets + 1000, "this test process may not open 3,000 sockets itself");
        var options = _fixture.NewDatabase();
        using var process = Process.Start(ServerProcess.StartInfo(_fixture, options, fileLimit: 1024))!;
        var idle = new List<Socket>(sockets);
        try
        {
            // The two start lines are read one at a time before the rest of the stream is handed
            // to ReadToEndAsync, because a StreamReader allows only one pending read.
            string first = await process.StandardOutput.ReadLineAsync() ?? "";
            string limits = await process.StandardOutput.ReadLineAsync() ?? "";
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            Assert.Matches(Started(), first);
            var address = new Uri(Started().Match(first).Groups[1].Value);
            var match = LimitsLine().Match(limits);
            Assert.True(match.Success, limits);
            int cap = int.Parse(match.Groups[1].Value);
            Assert.Equal("1024", match.Groups[2].Value);
            // The upper bound of 896 makes sure that at least 128 of the 1024 descriptors are kept
            // back from connections.
            Assert.InRange(cap, 100, 1024 - 128);

            for (int i = 0; i < sockets; i++)
            {
                try { idle.Add(await Connect(address)); }
                catch (SocketException) { } // a full backlog refuses: that is the kernel's answer, not the server's
            }
            // Refused connects are tolerated above, so this makes sure that enough got through to
            // push the server past its cap.
            Assert.True(idle.Count > cap, $"only {idle.Count} sockets connected");

            using (var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) })
            {
                // The idle sockets are still held on this side, so these answers show that new
                // clients get in during the flood, also for a request that returns a document.
                using (var probe = await http.GetAsync("v1/probe")) Assert.Equal(HttpStatusCode.NoContent, probe.StatusCode);
                using (var config = await http.GetAsync("v1/remote-config")) Assert.Equal(HttpStatusCode.OK, config.StatusCode);
            }

            foreach (var s in idle) s.Dispose();
            // Emptied so that the finally block has nothing left to dispose once the recovery part
            // begins.
            idle.Clear();
            using (var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) })
            {
                for (int i = 0; i < 20; i++)
                    using (var probe = await http.GetAsync("v1/probe")) Assert.Equal(HttpStatusCode.NoContent, probe.StatusCode);
                // A stored event shows that the server can also write after the flood, not only
                // answer probes.
                string body = ServerFixture.EventsBody("install-sockets", ("sockets-1", "cloud", "a"));
                using var stored = await http.PostAsync("v1/events", new StringContent(body));
                Assert.Equal(HttpStatusCode.OK, stored.StatusCode);
            }
            Assert.False(process.HasExited, "the server ended");

            // The two ReadToEndAsync tasks finish only when the process closes its streams, so it
            // has to be ended before they are awaited.
            process.Kill();
            await process.WaitForExitAsync();
            string errors = await stderr;
            Assert.DoesNotContain("Out of memory", errors + await stdout);
            Assert.Contains("connections are open, the most this server holds", errors);
        }
        finally
        {
            foreach (var s in idle) s.Dispose();
            // Reached with a live process only when an assertion failed earlier; without this the
            // server would outlive the test.
            if (!process.HasExited) process.Kill();
        }
    }
}
