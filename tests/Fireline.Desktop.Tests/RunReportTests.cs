/*
 * Checks that a run report given NaN and infinite numbers still parses as JSON. The constructor
 * gives each test its own folder and clears the static RunStats, and Dispose clears them again so
 * that these values don't reach later tests.
 */
using System.Text.Json.Nodes;
using Fireline.Engine;
using Fireline.Game.Diagnostics;

namespace Fireline.Desktop.Tests;

public sealed class RunReportTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-report-" + Guid.NewGuid().ToString("N"));
    private readonly Engine.Engine _engine = new(1);

    public RunReportTests()
    {
        Directory.CreateDirectory(_dir);
        RunStats.Reset();
        PlayerPrefs.Configure(_dir);
    }

    public void Dispose()
    {
        RunStats.Reset();
        _engine.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void NumbersJsonCannotHoldAreWrittenAsNullAndTheReportStaysWhole()
    {
        RunStats.PlayerHitPoints = float.NaN;
        RunStats.CameraFovDeg = float.PositiveInfinity;
        string path = Path.Combine(_dir, "report.json");
        // An existing file makes the write replace old content, which would fail to parse if any
        // were left.
        File.WriteAllText(path, "an older report");

        RunReport.Write(path, _engine, 1, double.NaN, new FrameTimes());

        var report = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        Assert.Null(report["playerHitPoints"]);
        // The indexer also gives null for a missing key, so this tells a written null from an
        // omitted one.
        Assert.True(report.ContainsKey("playerHitPoints"));
        Assert.Null(report["wallSeconds"]);
        Assert.Null(report["camera"]!["fovDeg"]);
        Assert.Equal(1, (int)report["frames"]!);
        Assert.False(File.Exists(path + ".partial"));
    }
}
