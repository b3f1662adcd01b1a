using System.Text.Json.Nodes;
using Fireline.Engine;

namespace Fireline.Desktop.Tests.Autopilot;

/// <summary>Whole levels played headless by the autopilot, as the end-to-end check runs them.</summary>
public sealed class AutoPlayerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-autoplay-" + Guid.NewGuid().ToString("N"));

    public AutoPlayerTests()
    {
        Debug.EchoToConsole = false;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        Debug.EchoToConsole = true;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private JsonObject Run(string name, string extra, int frames = 60000)
    {
        string report = Path.Combine(_dir, name + ".json");
        var args = $"--headless --data-dir {Path.Combine(_dir, name)} --report {report} --frames {frames} {extra}"
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var options = HostOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(Program.ExitOk, Program.Run(options));
        return JsonNode.Parse(File.ReadAllText(report))!.AsObject();
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(1, 3)]
    [InlineData(2, 2)]
    public void HuntClearsTheLevelWithExactlyTheQuota(int mode, int level)
    {
        var r = Run($"m{mode}l{level}", $"--mode {mode} --level {level} --autoplay hunt --until-end --seed 1");
        int quota = level + 8;
        Assert.Equal("complete", (string)r["result"]!);
        Assert.Equal(quota, (int)r["kills"]!);
        Assert.Equal(quota, (int)r["quota"]!);
        Assert.Equal(quota, (int)r["soldiersMade"]!);
        Assert.True((int)r["frames"]! < 60000, "--until-end should have stopped the run");
        var prefs = r["prefs"]!.AsObject();
        Assert.Equal(level, (int)prefs["MaxLevelCleared_Mode_" + mode]!);
        Assert.Equal(mode == 2 ? 0 : level, (int)prefs["Level"]!);
        Assert.Equal(0.2, (double)prefs["PlayerRankFillBar"]!, 4);
        Assert.Equal(100 + 25 * level, (int)prefs["GameCoins"]!);
        // Ad loads over loopback can fail on a loaded machine (one error line each, the game goes on); nothing throws.
        Assert.Equal(0, (int)r["logCounts"]!["exception"]!);
    }

    [Fact]
    public void SameSeedPlaysTheSameLevel()
    {
        var a = Run("a", "--mode 0 --level 2 --autoplay hunt --until-end --seed 7");
        var b = Run("b", "--mode 0 --level 2 --autoplay hunt --until-end --seed 7");
        foreach (var key in new[] { "frames", "result", "kills", "soldiersMade", "shotsFired", "playerHitPoints" })
            Assert.Equal(a[key]!.ToJsonString(), b[key]!.ToJsonString());
    }

    [Fact]
    public void IdleStandsStillAndTheLevelGoesOn()
    {
        var r = Run("idle", "--mode 1 --level 1 --autoplay idle --seed 2", frames: 600);
        Assert.Equal(600, (int)r["frames"]!);
        Assert.Equal(9, (int)r["quota"]!);
        Assert.Equal(4, (int)r["soldiersMade"]!);
    }
}
