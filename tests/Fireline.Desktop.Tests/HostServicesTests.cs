/*
 * Runs the splash scene headless for 300 frames in process and reads the outcome from the log, the
 * report and the static AdsManager. With no address in the environment the host starts its
 * embedded server and creates a database; with one it uses that address and creates none. The
 * environment variable is the only difference between the two tests, so it has to be set before
 * RunSplash and cleared afterwards.
 */
using System.Text.Json.Nodes;
using Fireline.Engine;
using Fireline.Game.Ads;
using Fireline.Services;

namespace Fireline.Desktop.Tests;

/// <summary>Whole headless splash runs: the host's embedded server, or an address given in the environment.</summary>
public sealed class HostServicesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-hostservices-" + Guid.NewGuid().ToString("N"));

    public HostServicesTests()
    {
        Debug.EchoToConsole = false;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        Debug.EchoToConsole = true;
        // The variable belongs to the whole process; left set, it would send later runs to the
        // unreachable address instead of the embedded server.
        Environment.SetEnvironmentVariable(ServiceSettings.ServicesUrlVariable, null);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The exit code is returned, not asserted, so each test states the one it expects. The folder
    /// and report names are fixed, which suits one run per test instance.
    /// </summary>
    private (int Exit, string Log, JsonObject Report) RunSplash()
    {
        string data = Path.Combine(_dir, "data");
        string report = Path.Combine(_dir, "r.json");
        var options = HostOptions.Parse(new[] { "--headless", "--scene", "0", "--frames", "300", "--data-dir", data, "--report", report }, out var error);
        Assert.Null(error);
        int exit = Program.Run(options);
        // The log's text without the time that starts each line of the file.
        string log = string.Join('\n', File.ReadAllLines(Path.Combine(data, Program.LogFileName)).Select(LogFile.TextOf));
        return (exit, log, JsonNode.Parse(File.ReadAllText(report))!.AsObject());
    }

    [Fact]
    public void TheSplashFetchesTheDocumentFromTheEmbeddedServer()
    {
        var (exit, log, report) = RunSplash();
        Assert.Equal(Program.ExitOk, exit);
        Assert.Contains("Live ops: embedded server on http://127.0.0.1:", log);
        Assert.Contains("Fetching data...", log);
        Assert.Contains("Remote data loaded and ready for use. Last fetch time ", log);
        // The manager is reached through a static that is still set after the run, so the fetched
        // document can be inspected here.
        Assert.True(AdsManager.Instance!.configDataFetched);
        Assert.Equal("6", AdsManager.Instance.configData.monetization.splash_loading_timer);
        Assert.True(File.Exists(Path.Combine(_dir, "data", "liveops.db")));
        // Ad loads over loopback can fail on a loaded machine (one error line each, the game goes on); nothing throws.
        Assert.Equal(0, (int)report["logCounts"]!["exception"]!);
        Assert.Null(FirelineServices.Current); // stopped at exit
    }

    [Fact]
    public void AnUnreachableServerLogsTheFailedFetchAndTheRunGoesOn()
    {
        // A loopback port where no server is expected, so the fetch fails without leaving the
        // machine.
        Environment.SetEnvironmentVariable(ServiceSettings.ServicesUrlVariable, "http://127.0.0.1:9");
        var (exit, log, report) = RunSplash();
        Assert.Equal(Program.ExitOk, exit);
        Assert.Equal(300, (int)report["frames"]!);
        Assert.Contains("Live ops: using http://127.0.0.1:9/", log);
        // The message covers two lines; it can be matched across the break because RunSplash joins
        // the stripped lines with a newline.
        Assert.Contains("FetchComplete was unsuccessful\nLastFetchStatus: Failure", log);
        Assert.DoesNotContain("Remote data loaded", log);
        Assert.False(AdsManager.Instance!.configDataFetched);
        // No database file means that the embedded server did not start beside the given address.
        Assert.False(File.Exists(Path.Combine(_dir, "data", "liveops.db")));
        Assert.Equal(0, (int)report["logCounts"]!["exception"]!);
    }
}
