using System.Text.Json;
using System.Text.Json.Nodes;
using Fireline.Engine;

namespace Fireline.Desktop.Tests;

/// <summary>Whole headless runs of the host in this process.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-host-" + Guid.NewGuid().ToString("N"));

    public ProgramTests()
    {
        Debug.EchoToConsole = false;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        Debug.EchoToConsole = true;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private (int exit, JsonObject? report) RunHeadless(string extra, string reportName = "report.json")
    {
        string report = Path.Combine(_dir, reportName);
        // Splitting on spaces knows no quoting, so neither the temp path nor a value in extra may
        // contain a space.
        var args = $"--headless --data-dir {Path.Combine(_dir, "data")} --report {report} {extra}"
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var options = HostOptions.Parse(args, out var error);
        Assert.Null(error);
        int exit = Program.Run(options);
        // A missing report becomes null rather than an exception, which lets a test assert that a
        // refused run wrote none.
        return (exit, File.Exists(report) ? JsonNode.Parse(File.ReadAllText(report))!.AsObject() : null);
    }

    /// <summary>
    /// The whole way from the splash on a fresh store by pad alone, with room for the consent form to come whenever
    /// the ad SDK has its answer (on the splash or over the menu; by frame 2400 either way): NOT NOW on the notification question (one step
    /// left of ALLOW), Consent, PLAY, the second operation, level 1, the starter gun (left to the foot of the gun list,
    /// up to the top, picked, down again and right to PLAY), then the trigger in the mission.
    /// </summary>
    private static readonly string[] PadRun =
    {
        "260 pad DpadLeft", "270 pad FaceDown",
        "2400 pad FaceDown",
        "3000 pad FaceDown",
        "3030 pad DpadRight", "3040 pad FaceDown",
        "3070 pad FaceDown",
        "3100 pad DpadLeft", "3110 pad DpadUp", "3120 pad DpadUp", "3130 pad DpadUp", "3140 pad DpadUp", "3150 pad DpadUp", "3160 pad DpadUp",
        "3170 pad FaceDown",
        "3180 pad DpadDown", "3190 pad DpadDown", "3200 pad DpadDown", "3210 pad DpadDown", "3220 pad DpadDown", "3230 pad DpadDown",
        "3240 pad DpadRight", "3250 pad FaceDown",
        "3900 pad RightTrigger", "3930 pad RightTrigger", "3960 pad RightTrigger", "3990 pad RightTrigger",
    };

    /// <summary>
    /// The same by keys alone (arrows, Enter, Escape). Fire has no key by default, so on the way the settings'
    /// controls page binds Enter to it (down to FIRE's keyboard cell, Enter, Enter), and Escape twice closes the
    /// pages, which leaves the focus on SETTINGS.
    /// </summary>
    private static readonly string[] KeyRun =
    {
        "260 key Left", "270 key Enter",
        "2400 key Enter",
        "3000 key Down", "3010 key Down", "3020 key Down", "3030 key Enter",
        "3060 key Down", "3070 key Down", "3080 key Down", "3090 key Down", "3100 key Down", "3110 key Enter",
        "3140 key Down", "3150 key Down", "3160 key Down", "3170 key Down", "3180 key Enter", "3190 key Enter",
        "3210 key Escape", "3220 key Escape",
        "3230 key Up", "3240 key Up", "3250 key Up", "3260 key Enter",
        "3290 key Right", "3300 key Enter",
        "3330 key Enter",
        "3360 key Left", "3370 key Up", "3380 key Up", "3390 key Up", "3400 key Up", "3410 key Up", "3420 key Up",
        "3430 key Enter",
        "3440 key Down", "3450 key Down", "3460 key Down", "3470 key Down", "3480 key Down", "3490 key Down",
        "3500 key Right", "3510 key Enter",
        "4100 key Enter", "4130 key Enter", "4160 key Enter", "4190 key Enter",
    };

    [Theory]
    [InlineData("pad", 4100)]
    [InlineData("keys", 4300)]
    public void AFreshStoreIsPlayedFromTheSplashToAShotByPadAloneOrByKeysAlone(string device, int frames)
    {
        string script = Path.Combine(_dir, device + ".txt"), data = Path.Combine(_dir, "data-" + device), reportFile = Path.Combine(_dir, device + ".json");
        File.WriteAllLines(script, device == "pad" ? PadRun : KeyRun);
        // A process of its own: what one run leaves in the process (the refused question, the consent answer) stays out of the next.
        var (exit, _, stderr) = Logging.HostProcess.Run(
            new[] { "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "4",
                "--data-dir", data, "--report", reportFile, "--input-script", script },
            new Dictionary<string, string?> { ["FIRELINE_CONSENT_GEOGRAPHY"] = null, ["FIRELINE_SERVICES_URL"] = null });
        Assert.True(exit == Program.ExitOk, stderr);
        var report = JsonNode.Parse(File.ReadAllText(reportFile))!.AsObject();
        Assert.Equal(3, (int)report["scene"]!);
        Assert.Equal(1, (int)report["mode"]!);
        Assert.Equal(1, (int)report["level"]!);
        Assert.True((int)report["shotsFired"]! > 0);
        var log = File.ReadAllLines(Path.Combine(data, Program.LogFileName)).Select(LogFile.TextOf).ToArray();
        Assert.Contains(log, l => l.Contains("consent answered: consent", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("nobody answers questions", StringComparison.Ordinal));
        Assert.Equal(0, (int)report["prefs"]!["LastSelectedGun"]!);
        if (device == "keys") Assert.Equal("Key:Enter", (string)report["prefs"]!["KeyBinding_Fire"]!);
    }

    [Fact]
    public void HeadlessRunWritesTheWholeReport()
    {
        var (exit, report) = RunHeadless("--frames 600 --seed 3 --mode 1 --level 2");
        Assert.Equal(Program.ExitOk, exit);
        Assert.NotNull(report);
        string[] keys =
        {
            "frames", "gameSeconds", "wallSeconds", "scene", "result", "mode", "level", "kills", "quota",
            "soldiersMade", "shotsFired", "playerHitPoints", "timeScale", "prefs", "logCounts", "frameMs",
        };
        Assert.Equal(keys, report.Select(p => p.Key).Take(keys.Length));
        Assert.Equal(600, (int)report["frames"]!);
        Assert.Equal(10.0, (double)report["gameSeconds"]!, 3);
        Assert.Equal(3, (int)report["scene"]!); // --mode 1 starts at its mission scene
        Assert.Equal("none", (string)report["result"]!);
        Assert.Equal(1, (int)report["mode"]!);
        Assert.Equal(2, (int)report["level"]!);
        Assert.Equal(1.0, (double)report["timeScale"]!);
        // A fresh store: the level total, which the ads root refreshes when it starts, and the mark that this first
        // mission has shown the control prompts.
        Assert.Equal("{\"FirstMissionPromptsShown\":1,\"Level\":0}", report["prefs"]!.ToJsonString());
        Assert.Equal(new[] { "log", "warning", "error", "exception" }, report["logCounts"]!.AsObject().Select(p => p.Key));
        Assert.Equal(0, (int)report["logCounts"]!["exception"]!);
        var ms = report["frameMs"]!.AsObject();
        Assert.Equal(new[] { "p50", "p95", "p99", "max" }, ms.Select(p => p.Key));
        Assert.True((double)ms["p50"]! <= (double)ms["p99"]! && (double)ms["p99"]! <= (double)ms["max"]!);
        // Headless runs draw nothing, so the window's figures are left out rather than reported as zeros.
        Assert.False(report.ContainsKey("renderMs") || report.ContainsKey("drawCalls") || report.ContainsKey("fps"));
        // The peak covers the runtime, the scene and the embedded server: tens of MiB at least, and well under a GiB.
        Assert.InRange((double)report["peakMemoryMb"]!, 20, 1024);
        // The player at exit: a fresh store starts with auto-fire on and today's 60-degree view.
        Assert.True((bool)report["autoFire"]!);
        Assert.True((int)report["hitsOnSoldiers"]! >= 0);
        var camera = report["camera"]!.AsObject();
        Assert.Equal(new[] { "fovDeg", "pitchDeg", "yawDeg" }, camera.Select(p => p.Key));
        Assert.Equal(60.0, (double)camera["fovDeg"]!, 3);

        string log = File.ReadAllText(Path.Combine(_dir, "data", Program.LogFileName));
        Assert.Contains("Scene loaded: Mission_Mode1 (3)", log);
    }

    [Fact]
    public void SameSeedGivesTheSameReportApartFromWallClockFigures()
    {
        // Different report names keep both results, while the data folder is shared between the
        // two runs.
        var (_, first) = RunHeadless("--frames 300 --seed 42 --scene 2", "a.json");
        var (_, second) = RunHeadless("--frames 300 --seed 42 --scene 2", "b.json");
        foreach (var r in new[] { first!, second! })
        {
            r.Remove("wallSeconds");
            r.Remove("frameMs");
            r.Remove("peakMemoryMb");
            // The services' lines hang on network replies and on what the first run left in the data folder
            // (its consent answer), not on the seed.
            r.Remove("logCounts");
        }
        // Comparing the whole text means every figure left in the report, and the key order, has
        // to match.
        Assert.Equal(first!.ToJsonString(), second!.ToJsonString());
    }

    /// <summary>A mission run of 300 frames with a script and a store prepared beforehand; the report at exit.</summary>
    private JsonObject ScriptedMission(string[] script, Action<PrefsStore>? store = null, string name = "s")
    {
        string path = Path.Combine(_dir, name + ".txt");
        File.WriteAllLines(path, script);
        string data = Path.Combine(_dir, "data-" + name);
        // The store has to be filled before Program.Run is given the same folder, since the
        // mission takes its starting settings from it.
        store?.Invoke(PrefsStore.Open(data));
        // The script, data folder and report all take their names from name, so two runs in one
        // test need different names to stay independent.
        var args = $"--headless --mode 0 --level 1 --seed 5 --frames 300 --data-dir {data} --input-script {path} --report {Path.Combine(_dir, name + ".json")}";
        var options = HostOptions.Parse(args.Split(' '), out var error);
        Assert.Null(error);
        Assert.Equal(Program.ExitOk, Program.Run(options));
        return JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, name + ".json")))!.AsObject();
    }

    [Fact]
    public void HeldFireShootsOverEmptyGroundWithAutoFireOnAndTheToggleSwitchesItOff()
    {
        // Looking down at the ground in front of the feet: nothing auto-fire would shoot at.
        var on = ScriptedMission(new[] { "0 mouse 0 500", "60 down Fire", "240 up Fire" }, name: "on");
        Assert.True((bool)on["autoFire"]!);
        Assert.True((int)on["shotsFired"]! > 0);
        Assert.Equal(0, (int)on["hitsOnSoldiers"]!);

        var off = ScriptedMission(new[] { "0 tap AutoFireToggle", "1 mouse 0 500", "60 down Fire", "240 up Fire" }, name: "off");
        Assert.False((bool)off["autoFire"]!);
        Assert.True((int)off["shotsFired"]! > 0);
        // T switches this mission only; the menu's stored setting is not written.
        Assert.False(off["prefs"]!.AsObject().ContainsKey("AutoShootStatus"));
    }

    [Fact]
    public void AScriptedPadTurnsWithTheRightStickAndFiresWithTheTrigger()
    {
        // Back switches auto fire off (its default pad binding), so every shot is the trigger's.
        var script = new List<string> { "0 pad Back", "10 stick right 1 0", "40 stick RIGHT 0 0" };
        for (int frame = 60; frame < 240; frame += 6) script.Add($"{frame} pad RT");
        var report = ScriptedMission(script.ToArray(), name: "pad");
        Assert.False((bool)report["autoFire"]!);
        Assert.True((int)report["shotsFired"]! > 0);
        Assert.NotEqual(0.0, (double)report["camera"]!["yawDeg"]!, 1);
    }

    [Fact]
    public void AStoredAutoShootStatusOfZeroStartsTheMissionWithAutoFireOff()
    {
        // The script moves the mouse by nothing; it is there because ScriptedMission needs one,
        // and the stored value alone decides the result.
        var report = ScriptedMission(new[] { "0 mouse 0 0" }, s => s.SetInt("AutoShootStatus", 0));
        Assert.False((bool)report["autoFire"]!);
    }

    [Fact]
    public void APresenceFlagOfTheWrongKindInTheSavedFileIsKeptAsSet()
    {
        string data = Path.Combine(_dir, "data-flag");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, PrefsStore.FileName), """{"int": {"RemoveAds": true, "UnlockAllGuns": "yes", "GameCoins": "lots"}}""");
        var report = ScriptedMission(new[] { "0 mouse 0 0" }, name: "flag");
        var prefs = report["prefs"]!.AsObject();
        Assert.Equal(1, (int)prefs["RemoveAds"]!);
        Assert.Equal(1, (int)prefs["UnlockAllGuns"]!);
        Assert.False(prefs.ContainsKey("GameCoins"));
    }

    [Theory]
    [InlineData(false, -15.0)]
    [InlineData(true, 15.0)]
    public void MouseMotionMovesThePitchDownOrUpWithInvertY(bool invert, double pitch)
    {
        var report = ScriptedMission(new[] { "30 mouse 0 100" }, s => { if (invert) s.SetInt("InvertMouseY", 1); }, invert ? "inv" : "std");
        // Looking down is negative. A motion of 100 turns the view 15 degrees, 0.15 per unit, and
        // InvertMouseY changes only the sign.
        Assert.Equal(pitch, (double)report["camera"]!["pitchDeg"]!, 1);
    }

    [Fact]
    public void AStoredFieldOfViewChangesTheCamerasView()
    {
        var report = ScriptedMission(new[] { "0 mouse 0 0" }, s => s.SetFloat("FieldOfView", 100f));
        // The stored angle is horizontal and the report gives the vertical one. Half of 100 is 50
        // degrees, its tangent is scaled by 9/16 for the screen shape, and doubling the arctangent
        // gives about 67.7 degrees.
        Assert.Equal(2 * Math.Atan(Math.Tan(50 * Math.PI / 180) * 9 / 16) * 180 / Math.PI, (double)report["camera"]!["fovDeg"]!, 2);
    }

    [Fact]
    public void ABadScriptLineExitsWithTwoNamingTheLine()
    {
        string path = Path.Combine(_dir, "bad.txt");
        File.WriteAllLines(path, new[] { "0 down Fire", "12 jump" });
        var saved = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            // Main is called instead of Run so that the text on stderr and the exit code are those
            // a user would get.
            Assert.Equal(Program.ExitUsage, Program.Main(new[] { "--headless", "--frames", "5", "--input-script", path }));
        }
        finally
        {
            Console.SetError(saved);
        }
        var lines = captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("line 2", lines[0]);
    }

    [Fact]
    public void FixedFrameTimeSetsTheGameClock()
    {
        var (_, report) = RunHeadless("--frames 40 --fixed-dt 0.05");
        // 40 frames of 0.05 s make 2 s; at the default step they would make about 0.67 s.
        Assert.Equal(2.0, (double)report!["gameSeconds"]!, 3);
    }

    [Fact]
    public void AMissionSceneAloneStartsItsOwnModeAtLevelOne()
    {
        var (exit, report) = RunHeadless("--frames 60 --scene 3");
        Assert.Equal(Program.ExitOk, exit);
        Assert.Equal(3, (int)report!["scene"]!);
        // The mode follows from the scene: scene 3 belongs to mode 1, the same pair that --mode 1
        // gives the other way round.
        Assert.Equal(1, (int)report["mode"]!);
        Assert.Equal(1, (int)report["level"]!);
        Assert.Equal(9, (int)report["quota"]!);
    }

    [Theory]
    [InlineData("--mode 0 --level 999 --weapon 6", "it is played for this run only", "it is lent for this run")]
    [InlineData("--level 999 --weapon 6", "the menu keeps it locked", "the menu offers it for sale")]
    [InlineData("--mode 0 --level 1 --weapon 1", null, null)]
    public void LockedLevelsAndUnownedGunsWarnOnceEachAndNothingIsSavedOwned(string selection, string? levelLine, string? gunLine)
    {
        var (exit, report) = RunHeadless("--frames 60 " + selection);
        Assert.Equal(Program.ExitOk, exit);
        string[] log = File.ReadAllLines(Path.Combine(_dir, "data", Program.LogFileName)).Select(LogFile.TextOf).ToArray();
        string[] warnings = log.Where(l => l.StartsWith("[Warning] Command line:", StringComparison.Ordinal)).ToArray();
        string?[] expected = { levelLine, gunLine };
        Assert.Equal(expected.Count(e => e != null), warnings.Length);
        foreach (var part in expected.Where(e => e != null)) Assert.Single(warnings, w => w.Contains(part!, StringComparison.Ordinal));
        Assert.Null(report!["prefs"]!["Gun_SR50"]);
    }

    /// <summary>
    /// Each path fails in a way that does not depend on user rights: {file} is a plain file used as
    /// a folder, and {dir} is an existing folder where a file should go.
    /// </summary>
    [Theory]
    [InlineData("--report", "{file}/r.json", "")]
    [InlineData("--export-level", "{dir}", "--scene 2")]
    [InlineData("--screenshot", "{file}/shot.png", "")]
    public void AnOutputThatCannotBeWrittenStopsTheRunBeforeItStarts(string option, string path, string extra)
    {
        string file = Path.Combine(_dir, "plain-file");
        File.WriteAllText(file, "");
        path = path.Replace("{file}", file).Replace("{dir}", _dir);
        string data = Path.Combine(_dir, "data");
        // Parsing accepts these paths; it is Run that finds them unwritable. Neither --headless
        // nor --frames is given, so the run has to stop before it would open a window.
        var options = HostOptions.Parse($"--data-dir {data} {option} {path} {extra}".Split(' ', StringSplitOptions.RemoveEmptyEntries), out var error);
        Assert.Null(error);

        var saved = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        int exit;
        try { exit = Program.Run(options); }
        finally { Console.SetError(saved); }

        Assert.Equal(Program.ExitUsage, exit);
        string line = Assert.Single(captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"fireline: {option} {path} cannot be written: ", line);
        // The data folder is not created beforehand, so its absence shows that the output check
        // came before any other work on disk.
        Assert.False(Directory.Exists(data), "the run started");
    }

    [Fact]
    public void ExportLevelWritesTheMissionsCollisionGeometry()
    {
        string obj = Path.Combine(_dir, "map.obj");
        var (exit, _) = RunHeadless($"--frames 2 --scene 2 --export-level {obj}");
        Assert.Equal(Program.ExitOk, exit);
        // In an OBJ file a vertex line starts with "v" and a space; the space keeps out normals
        // (vn) and texture coordinates (vt).
        Assert.True(File.ReadLines(obj).Count(l => l.StartsWith("v ", StringComparison.Ordinal)) > 100);
    }

    [Fact]
    public void UnknownSceneIsACommandLineError()
    {
        // The number parses but no such scene exists, so this goes through Run and still has to
        // end as a usage error with no report written.
        var (exit, report) = RunHeadless("--frames 5 --scene 7");
        Assert.Equal(Program.ExitUsage, exit);
        Assert.Null(report);
    }

    [Fact]
    public void BadOptionExitsWithTwoAndOneLine()
    {
        var saved = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            Assert.Equal(Program.ExitUsage, Program.Main(new[] { "--frames", "soon" }));
        }
        finally
        {
            Console.SetError(saved);
        }
        // Exactly one line is allowed on stderr, so usage text or a stack trace would fail the
        // test.
        var lines = captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("--frames", lines[0]);
    }

    [Theory]
    [InlineData("--version", 0, "fireline 1.")]
    [InlineData("--help", 0, "--input-script FILE")]
    [InlineData("-h", 0, "usage: fireline [options]")]
    [InlineData("--colour", 2, "unknown option --colour")]
    [InlineData("-v", 2, "unexpected argument '-v'")]
    public void InformationOptionsPrintAndExitWithoutARun(string option, int expectedExit, string expectedText)
    {
        var savedOut = Console.Out;
        var savedErr = Console.Error;
        var captured = new StringWriter();
        Console.SetOut(captured);
        Console.SetError(captured);
        int exit;
        try { exit = Program.Main(new[] { option }); }
        finally { Console.SetOut(savedOut); Console.SetError(savedErr); }
        Assert.Equal(expectedExit, exit);
        Assert.Contains(expectedText, captured.ToString());
    }
}
