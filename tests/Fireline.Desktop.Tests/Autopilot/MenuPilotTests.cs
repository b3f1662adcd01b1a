/*
 * Drives the program from the splash or straight into a mission, and checks both where it ended
 * and how it got there. Run executes Program.Run in this process, then returns the JSON report
 * together with the walk, which is the text of the log lines carrying the menu pilot's prefix. The
 * walk shows which controls were pressed or why the pilot gave up; the report shows the final
 * scene, the result and the stored preferences. Each test names its own data folder, so a store is
 * fresh unless the test fills it first.
 */
using System.Text.Json.Nodes;
using Fireline.Engine;
using Fireline.Desktop.Autopilot;
using Fireline.Game.Content;
using Microsoft.Data.Sqlite;

namespace Fireline.Desktop.Tests.Autopilot;

/// <summary>
/// The whole application played headless from a fresh store: the splash with its consent, the menu walked by
/// the autopilot through the same controls a player presses, the mission, and what the store holds afterwards.
/// </summary>
public sealed class MenuPilotTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-menupilot-" + Guid.NewGuid().ToString("N"));

    public MenuPilotTests()
    {
        Debug.EchoToConsole = false;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        Debug.EchoToConsole = true;
        // Pooled SQLite connections keep the database file open after they are disposed, so the
        // pools are emptied before the folder is deleted.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Data(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// The frame count and seed 1 are already on the line, so extra must not give --frames again:
    /// the parser rejects a repeated option. As the line is split on spaces, no value may contain
    /// one.
    /// </summary>
    private (JsonObject Report, string[] Walk) Run(string name, string extra, int frames = 60000)
    {
        string report = Path.Combine(_dir, name + ".json");
        var args = $"--headless --data-dir {Data(name)} --report {report} --frames {frames} --seed 1 {extra}"
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var options = HostOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(Program.ExitOk, Program.Run(options));
        // Each kept line is cut just after the first prefix, so timestamps or log levels before it
        // do not matter and tests can compare whole messages.
        var walk = File.ReadAllLines(Path.Combine(Data(name), Program.LogFileName))
            .Where(l => l.Contains(MenuPilot.LogPrefix, StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf(MenuPilot.LogPrefix, StringComparison.Ordinal) + MenuPilot.LogPrefix.Length)..])
            .ToArray();
        return (JsonNode.Parse(File.ReadAllText(report))!.AsObject(), walk);
    }

    /// <summary>
    /// The gun's ObjectName is the preference key under which its SOLD mark is stored.
    /// </summary>
    private static string[] Gun(int index) => new[] { GunCatalog.Guns[index].ObjectName };

    [Fact]
    public void TheWholeLoopFromTheSplashClearsTheFirstLevelAndStoresIt()
    {
        var (r, walk) = Run("loop", "--scene 0 --mode 1 --level 1 --autoplay hunt --until-end");

        Assert.Equal("complete", (string)r["result"]!);
        // Mission scenes follow the mode as 2 plus mode, so mode 1 ends in scene 3, mode 0 in
        // scene 2 and mode 2 in scene 4. Scene 1 is the menu.
        Assert.Equal(3, (int)r["scene"]!);
        Assert.Equal(1, (int)r["mode"]!);
        Assert.Equal(1, (int)r["level"]!);
        Assert.Equal(9, (int)r["kills"]!);
        Assert.True((int)r["frames"]! < 60000, "--until-end should have stopped the run");
        var prefs = r["prefs"]!.AsObject();
        Assert.Equal(1, (int)prefs["MaxLevelCleared_Mode_1"]!);
        Assert.Equal(1, (int)prefs["Level"]!);
        Assert.Equal(0.2, (double)prefs["PlayerRankFillBar"]!, 4);
        Assert.Equal(125, (int)prefs["GameCoins"]!);
        Assert.Equal("SOLD", (string)prefs[Gun(0)[0]]!);
        Assert.Equal("SOLD", (string)prefs[Gun(1)[0]]!);
        // A gun that is not owned has no key at all, and the JSON indexer gives null for a missing
        // key.
        Assert.Null(prefs[GunCatalog.Guns[2].ObjectName]);
        // Ad loads over loopback can fail on a loaded machine (one error line each, the game goes on); nothing throws.
        Assert.Equal(0, (int)r["logCounts"]!["exception"]!);

        // The splash's questions are answered before the walk, then one press per step, in the menu's order.
        Assert.Equal(
            new[] { "PLAY", "mode 1", "level 1", "gun 0", "PLAY with gun 0" },
            walk.Where(l => !l.StartsWith("notification", StringComparison.Ordinal)).ToArray());
    }

    [Fact]
    public void ALockedLevelStopsTheWalkWithOneLineAndTheMenuStays()
    {
        // There is no --until-end here, so the run lasts all 2400 frames, 40 seconds of game time,
        // and shows that the menu stays up after the walk has stopped.
        var (r, walk) = Run("locked", "--scene 0 --mode 0 --level 3 --autoplay idle", frames: 2400);

        Assert.Equal(1, (int)r["scene"]!);
        Assert.Equal("none", (string)r["result"]!);
        Assert.Equal("level 3 of mode 0 is locked; the walk stops", walk[^1]);
        Assert.Single(walk, l => l.Contains("walk stops", StringComparison.Ordinal));
        // This overload looks for a whole element equal to "level 3", the line a press would log.
        // The refusal, which only contains those words, would not match.
        Assert.DoesNotContain("level 3", walk[..^1]);
    }

    [Fact]
    public void AWalkThatStopsEndsARunThatWaitsForTheLevelsEnd()
    {
        // Weapon 9 passes the parser because the run starts at scene 0; only a direct mission
        // start limits the index to 6. The refusal therefore has to come from the pilot, once it
        // sees the showroom.
        var (r, walk) = Run("stuck", "--scene 0 --mode 1 --level 1 --weapon 9 --autoplay hunt --until-end");

        Assert.Equal($"gun 9 is not in the showroom ({GunCatalog.Guns.Count} guns); the walk stops", walk[^1]);
        // With --until-end a stopped walk has to end the run itself, since no level will ever
        // finish. Otherwise it would go on to the 60000 frame limit.
        Assert.True((int)r["frames"]! < 2400, "the run should have quit when the walk stopped");
        Assert.Equal(1, (int)r["scene"]!);
        Assert.Equal("none", (string)r["result"]!);
    }

    [Fact]
    public void AGunTheCoinsDoNotCoverGivesWayToTheFirstOwnedGun()
    {
        var (r, walk) = Run("poor", "--scene 0 --mode 0 --level 1 --weapon 2 --autoplay idle", frames: 2400);

        // The pilot falls back to an owned gun rather than stopping, so the walk still ends with
        // PLAY and the mission scene loads.
        Assert.Contains("gun 2 costs 6000$ and only 0$ are stored; taking gun 0", walk);
        Assert.Equal("PLAY with gun 0", walk[^1]);
        Assert.Equal(2, (int)r["scene"]!);
        var prefs = r["prefs"]!.AsObject();
        Assert.Null(prefs[GunCatalog.Guns[2].ObjectName]);
        Assert.Null(prefs["GameCoins"]);
    }

    [Fact]
    public void AGunTheCoinsCoverIsBoughtAndTakenIntoTheMission()
    {
        // A store that already holds coins, written the way the game writes it.
        Directory.CreateDirectory(Data("rich"));
        // This must be the same folder Run passes as --data-dir. 7000 coins less the price of 6000
        // leave the 1000 checked below.
        PlayerPrefs.Configure(Data("rich")).SetInt("GameCoins", 7000);

        var (r, walk) = Run("rich", "--scene 0 --mode 2 --level 1 --weapon 2 --autoplay idle", frames: 2400);

        Assert.Contains("buy gun 2 for 6000$", walk);
        Assert.Equal("PLAY with gun 2", walk[^1]);
        Assert.Equal(4, (int)r["scene"]!);
        var prefs = r["prefs"]!.AsObject();
        Assert.Equal("SOLD", (string)prefs[GunCatalog.Guns[2].ObjectName]!);
        Assert.Equal(1000, (int)prefs["GameCoins"]!);
        Assert.Equal(2, (int)prefs["LastSelectedGun"]!);
        // The static field can be read here because the program ran inside the test process.
        Assert.Equal(2, Fireline.Game.Menus.UIManager.weaponSelected);
    }

    [Fact]
    public void AMissionStartedDirectlySendsItsAnalyticsToTheServer()
    {
        // With --mode and no --scene the program starts in the mission, so the pilot has no menu
        // to walk and no PLAY line may appear.
        var (r, walk) = Run("direct", "--mode 1 --level 1 --autoplay hunt --until-end");

        Assert.Equal("complete", (string)r["result"]!);
        Assert.DoesNotContain(walk, l => l.StartsWith("PLAY", StringComparison.Ordinal));
        using var db = new SqliteConnection($"Data Source={Path.Combine(Data("direct"), "liveops.db")};Mode=ReadOnly");
        db.Open();
        using var query = db.CreateCommand();
        // Sorting by source and name makes the result independent of arrival order, so the
        // complete event comes before the start event.
        query.CommandText = "SELECT source || ' ' || name FROM events ORDER BY source, name";
        var events = new List<string>();
        using (var reader = query.ExecuteReader())
            while (reader.Read()) events.Add(reader.GetString(0));
        Assert.Equal(
            new[] { "cloud complete_mode_1_level_1", "cloud start_mode_1level_1", "progression Complete:1_:Level_1", "progression Start:1_:Level_1" },
            events);
    }
}
