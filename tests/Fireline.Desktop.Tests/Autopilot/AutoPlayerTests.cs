/*
 * Plays whole levels in process through HostOptions.Parse and Program.Run, then judges them by
 * what they leave on disk: the JSON report, the log, the saved preferences and the analytics
 * events. Run gives each play a data folder and a report file named after its first argument, both
 * under a temporary folder owned by the test instance. A test that needs earlier progress or
 * settings writes them into that same folder before calling Run. The seed on the command line
 * makes a run repeatable, which is why exact kills, coins and frames can be asserted.
 */
using System.Text.Json.Nodes;
using Fireline.Engine;
using Fireline.LiveOps;
using Fireline.Services.Analytics;
using Microsoft.Data.Sqlite;

namespace Fireline.Desktop.Tests.Autopilot;

/// <summary>Whole levels played headless by the autopilot, as the end-to-end check runs them.</summary>
public sealed class AutoPlayerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives every theory row its own
    /// folder and no saved progress leaks from one row to the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-autoplay-" + Guid.NewGuid().ToString("N"));

    public AutoPlayerTests()
    {
        // The echo switch is static and outlives the instance, so Dispose has to turn it back on
        // for the tests that follow.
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
        // The line is split on spaces, so neither the temp path nor any value in extra may contain
        // one. Run "m0l1" gets the data folder _dir/m0l1 and the report _dir/m0l1.json.
        var args = $"--headless --data-dir {Path.Combine(_dir, name)} --report {report} --frames {frames} {extra}"
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var options = HostOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(Program.ExitOk, Program.Run(options));
        return JsonNode.Parse(File.ReadAllText(report))!.AsObject();
    }

    [Theory]
    [InlineData(0, 1, 125)]
    [InlineData(1, 1, 125)]
    [InlineData(1, 3, 175)]
    [InlineData(2, 2, 150)]
    public void HuntClearsTheLevelWithExactlyTheQuota(int mode, int level, int coins)
    {
        var r = Run($"m{mode}l{level}", $"--mode {mode} --level {level} --autoplay hunt --until-end --seed 1");
        // The quota grows by one per level: level 1 needs 9 kills, level 3 needs 11. Kills and
        // soldiers made must both equal it, so the level may neither spawn a spare soldier nor end
        // early.
        int quota = level + 8;
        Assert.Equal("complete", (string)r["result"]!);
        Assert.Equal(quota, (int)r["kills"]!);
        Assert.Equal(quota, (int)r["quota"]!);
        Assert.Equal(quota, (int)r["soldiersMade"]!);
        Assert.True((int)r["frames"]! < 60000, "--until-end should have stopped the run");
        var prefs = r["prefs"]!.AsObject();
        Assert.Equal(level, (int)prefs["MaxLevelCleared_Mode_" + mode]!);
        // Mode 2 records its cleared level under its own key but leaves the shared Level
        // preference at 0; in modes 0 and 1 the two hold the same number.
        Assert.Equal(mode == 2 ? 0 : level, (int)prefs["Level"]!);
        Assert.Equal(0.2, (double)prefs["PlayerRankFillBar"]!, 4);
        // The rows follow 100 + 25 × level: 125 for level 1, 150 for level 2 and 175 for level 3,
        // whatever the mode.
        Assert.Equal(coins, (int)prefs["GameCoins"]!);
        // Ad loads over loopback can fail on a loaded machine (one error line each, the game goes on); nothing throws.
        Assert.Equal(0, (int)r["logCounts"]!["exception"]!);
    }

    // A pistol (one shot per press) and an SMG (held): with auto-fire off the hunter pulls the trigger itself.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void HuntWithAutoFireSwitchedOffInTheMenuFiresItselfAndClearsTheLevel(int weapon)
    {
        // Written before the run into the folder that Run derives from the same name, so the game
        // starts with auto-fire already off. If the two names differed, the run would open an
        // empty store and the setting would be lost.
        PrefsStore.Open(Path.Combine(_dir, "off" + weapon)).SetInt("AutoShootStatus", 0);
        var r = Run("off" + weapon, $"--mode 0 --level 1 --weapon {weapon} --autoplay hunt --until-end --seed 1");
        Assert.False((bool)r["autoFire"]!);
        Assert.True((int)r["shotsFired"]! > 0);
        Assert.Equal("complete", (string)r["result"]!);
        Assert.Equal(9, (int)r["kills"]!);
        Assert.Equal(0, (int)r["prefs"]!["AutoShootStatus"]!);
    }

    [Fact]
    public void ALevelPastTheAdGateRequestsOnlyThePlacementsTheDocumentSwitchesOn()
    {
        // Two levels cleared open the served document's gate (show_ads_from_level 2); it switches Pause off.
        string data = Path.Combine(_dir, "gate");
        // Seeds the progress that the gate looks at. The run's name must stay "gate" to match this
        // folder.
        PrefsStore.Open(data).SetInt("MaxLevelCleared_Mode_0", 2);
        var r = Run("gate", "--scene 0 --mode 0 --level 3 --autoplay hunt --until-end --seed 1");
        Assert.Equal("complete", (string)r["result"]!);
        string log = File.ReadAllText(Path.Combine(data, "fireline.log"));
        Assert.Contains("Ads_Logs Level_Complete Requested", log);
        Assert.Contains("Ads_Logs Pause is switched off in the remote document; not requested", log);
        Assert.DoesNotContain("(placement Pause)", log);
        Assert.DoesNotContain("Placement configuration not found", log);
    }

    [Fact]
    public void SameSeedPlaysTheSameLevel()
    {
        var a = Run("a", "--mode 0 --level 2 --autoplay hunt --until-end --seed 7");
        var b = Run("b", "--mode 0 --level 2 --autoplay hunt --until-end --seed 7");
        // Each run has a fresh data folder, so only the seed and options are shared. Comparing
        // JSON text lets one loop cover numbers and strings alike.
        foreach (var key in new[] { "frames", "result", "kills", "soldiersMade", "shotsFired", "playerHitPoints" })
            Assert.Equal(a[key]!.ToJsonString(), b[key]!.ToJsonString());
    }

    [Fact]
    public void IdleStandsStillAndTheLevelGoesOn()
    {
        // Without --until-end the run uses up its frame budget: 600 frames at the headless default
        // of 1/60 s are 10 seconds of play, by which time 4 of the 9 soldiers have been made.
        var r = Run("idle", "--mode 1 --level 1 --autoplay idle --seed 2", frames: 600);
        Assert.Equal(600, (int)r["frames"]!);
        Assert.Equal(9, (int)r["quota"]!);
        Assert.Equal(4, (int)r["soldiersMade"]!);
    }

    [Fact]
    public void AnIdlePlayerIsKilledBySoldiersAndTheRunEndsFailed()
    {
        var r = Run("killed", "--mode 1 --level 1 --autoplay idle --until-end --seed 2");
        Assert.Equal("failed", (string)r["result"]!);
        Assert.True((int)r["frames"]! < 60000, "--until-end should have stopped the run once the failed panel showed");
        Assert.Equal(0.0, (double)r["playerHitPoints"]!);
        Assert.InRange((int)r["kills"]!, 0, (int)r["quota"]! - 1);
        // Nothing is won: no level cleared, no coins paid.
        var prefs = r["prefs"]!.AsObject();
        // The keys must be absent, not merely zero: a lost level may not write them at all.
        Assert.False(prefs.ContainsKey("MaxLevelCleared_Mode_1"));
        Assert.False(prefs.ContainsKey("GameCoins"));
        Assert.Equal(0, (int)r["logCounts"]!["exception"]!);

        // The mission's start and its failure, in the order they were logged: stored by the embedded server, or
        // still in the queue file when the last send at exit ran out of time on a loaded machine.
        var stored = new List<(string, string)>();
        string data = Path.Combine(_dir, "killed");
        string db = Path.Combine(data, LiveOpsOptions.DatabaseFileName);
        // Read-only mode keeps the check from creating or changing the database. With pooling off,
        // closing the connection releases the file, so Dispose can delete the folder.
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT source, name FROM events ORDER BY rowid";
            using var rows = cmd.ExecuteReader();
            while (rows.Read()) stored.Add((rows.GetString(0), rows.GetString(1)));
        }
        // Events still queued are later than those already stored, so appending them after the
        // rows keeps the logged order. The queue file has to exist even when it is empty, since
        // ReadAllLines throws on a missing file.
        foreach (var line in File.ReadAllLines(Path.Combine(data, AnalyticsQueue.QueueFileName)))
        {
            var e = JsonNode.Parse(line)!;
            stored.Add(((string)e["source"]!, (string)e["name"]!));
        }
        Assert.Equal(new[]
        {
            ("progression", "Start:1_:Level_1"),
            ("cloud", "start_mode_1level_1"),
            ("progression", "Fail:1_:Level_1"),
            ("cloud", "fail_mode_1_level_1"),
        }, stored);
    }
}
