/*
 * Runs the built program as a child process against a live-ops server hosted by the test, takes
 * that server away in mid-mission and later brings it back on the same port. The child's output
 * lines pace the steps, so each change to the server happens only once the game has reached the
 * state it is meant to disturb. The report file shows whether the run has ended: it must be
 * missing during the outage and present after it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Fireline.LiveOps;

namespace Fireline.Desktop.Tests.Autopilot;

/// <summary>A headless autopilot run against a server on its own that goes away mid-mission and comes back.</summary>
public sealed class OutageTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-outage-" + Guid.NewGuid().ToString("N"));
    private static readonly string ProgramDll = Path.Combine(AppContext.BaseDirectory, "fireline.dll");

    public OutageTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// An unset or empty variable falls back to the dotnet found on PATH.
    /// </summary>
    private static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p ? p : "dotnet";

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener is stopped before returning so that
    /// the server can bind that number.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Both starts use the same database path and port, so the address handed to the child at
    /// launch becomes valid again after the restart.
    /// </summary>
    private LiveOpsServer Up(int port) => LiveOpsServer.StartAsync(new LiveOpsOptions
    {
        DatabasePath = Path.Combine(_dir, "server", "liveops.db"),
        Url = $"http://127.0.0.1:{port}",
    }).GetAwaiter().GetResult();

    [Fact]
    public async Task TheAutopilotRidesOutA20SecondOutageAndTheLevelEnds()
    {
        int port = FreePort();
        var server = Up(port);
        string report = Path.Combine(_dir, "report.json");
        using var child = ChildRun.Start(DotnetHost,
            [ProgramDll, "--headless", "--verbose", "--seed", "11", "--mode", "0", "--level", "1", "--autoplay", "hunt", "--until-end",
             "--data-dir", Path.Combine(_dir, "data"), "--report", report],
            ("FIRELINE_SERVICES_URL", $"http://127.0.0.1:{port}/"));
        try
        {
            // The server may go only after the remote data has arrived; otherwise this would test
            // a failed first fetch instead of an outage during play.
            child.WaitForLine("Remote data loaded");
            await server.DisposeAsync();
            // The watch finds the network gone and freezes the mission behind the retry panel; the autopilot keeps
            // pressing TRY AGAIN, which keeps failing while the server is away.
            child.WaitForLine("Zelvik Network not working");
            child.WaitForLine(Fireline.Desktop.Autopilot.AutoPlayer.OfflineRetryLine);
            await Task.Delay(TimeSpan.FromSeconds(20));
            Assert.False(File.Exists(report), "the run ended while the services were away\n" + child.Output);
            server = Up(port);
            Assert.True(child.WaitForExit(TimeSpan.FromMinutes(3)), "the level did not end after the services came back\n" + child.Output);
        }
        finally
        {
            // The variable holds the restarted server once Up has run again, so that is the one
            // stopped here.
            await server.DisposeAsync();
        }
        Assert.True(child.ExitCode == 0, $"exit {child.ExitCode}\n{child.Output}");
        Assert.Contains("Network working", child.Output);
        string result = (string)JsonNode.Parse(File.ReadAllText(report))!["result"]!;
        // Either ending will do: the test is about the level finishing after the outage, not about
        // who wins.
        Assert.Contains(result, new[] { "complete", "failed" });
    }
}
