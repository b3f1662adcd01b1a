using System.Diagnostics;
using System.Text.Json.Nodes;
using Fireline.Desktop.Rendering;
using Raylib_cs;

namespace Fireline.Desktop.Tests;

/// <summary>Runs only where xvfb-run is installed (the CI script installs it).</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (WindowTests.FindOnPath("xvfb-run") == null) Skip = "xvfb-run is not installed; the window tests need a virtual screen";
    }
}

/// <summary>A table of window cases; runs only where xvfb-run is installed.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (WindowTests.FindOnPath("xvfb-run") == null) Skip = "xvfb-run is not installed; the window tests need a virtual screen";
    }
}

/// <summary>The built program as a child process: the window under Xvfb, and the refusal without a display.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-window-" + Guid.NewGuid().ToString("N"));
    private static readonly string ProgramDll = Path.Combine(AppContext.BaseDirectory, "fireline.dll");

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    internal static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p ? p : "dotnet";

    private static (int exit, string stdout, string stderr) RunChild(IEnumerable<string> command, Action<ProcessStartInfo>? adjust = null)
    {
        var list = command.ToList();
        var psi = new ProcessStartInfo(list[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in list.Skip(1)) psi.ArgumentList.Add(a);
        adjust?.Invoke(psi);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the host did not finish within two minutes");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":31999")] // set, but no X server answers there
    public void WithoutADisplayTheWindowRefusesWithOneLineAndExitCodeTwo(string? display)
    {
        var (exit, stdout, stderr) = RunChild(new[] { DotnetHost, ProgramDll, "--frames", "1", "--data-dir", Path.Combine(_dir, "data") }, psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display != null) psi.Environment["DISPLAY"] = display;
        });
        Assert.Equal(2, exit);
        var lines = (stdout + stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("--headless", lines[0]);
        Assert.Contains("xvfb-run", lines[0]);
    }

    [XvfbFact]
    public void AScriptDrivesTheWindowAsHeadlessAndF11GoesBorderlessOverTheWholeScreen()
    {
        string shot = Path.Combine(_dir, "borderless.png");
        string report = Path.Combine(_dir, "report.json");
        string script = Path.Combine(_dir, "script.txt");
        File.WriteAllLines(script, new[] { "10 key F11", "20 mouse 0 500", "60 down Fire", "100 up Fire" });
        var (exit, stdout, stderr) = RunChild(new[]
        {
            "xvfb-run", "-a", "-s", "-screen 0 1920x1080x24",
            DotnetHost, ProgramDll, "--mode", "0", "--level", "1", "--frames", "120", "--fixed-dt", "1/60",
            "--input-script", script, "--data-dir", Path.Combine(_dir, "data"), "--screenshot", shot, "--report", report,
        }, psi => psi.Environment["FIRELINE_CONSENT_GEOGRAPHY"] = "other");   // no consent form holding the game
        Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
        var figures = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        Assert.Equal(1, (int)figures["prefs"]!["DisplayMode"]!);
        Assert.True((int)figures["shotsFired"]! > 0);
        Assert.Equal(-75.0, (double)figures["camera"]!["pitchDeg"]!, 1);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1920, 1080), (image.Width, image.Height));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// A fresh store straight into a mission: the notification question comes up four game seconds in and holds
    /// the fight behind it, as the phone's own permission screen would. Escape behind it does nothing, and the one
    /// click on NOT NOW answers it without firing the gun.
    /// </summary>
    [XvfbTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheNotificationQuestionHoldsTheMissionAndItsClickFiresNothing(bool answer)
    {
        string data = Path.Combine(_dir, "data"), report = Path.Combine(_dir, "report.json"), script = Path.Combine(_dir, "script.txt");
        // The question opens at frame 240; Escape at 270, then NOT NOW (centre of the screen, left button) at 300.
        File.WriteAllLines(script, answer ? new[] { "270 key Escape", "300 click 520 438" } : new[] { "270 key Escape" });
        var (exit, stdout, stderr) = RunChild(new[]
        {
            "xvfb-run", "-a", "-s", "-screen 0 1280x720x24",
            DotnetHost, ProgramDll, "--mode", "0", "--level", "1", "--seed", "1", "--frames", answer ? "310" : "420", "--fixed-dt", "1/60",
            "--input-script", script, "--data-dir", data, "--report", report,
        }, psi => psi.Environment["FIRELINE_CONSENT_GEOGRAPHY"] = "other");   // no consent form before it
        Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
        var figures = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        Assert.Equal(0, (int)figures["shotsFired"]!);
        Assert.Equal(100, (int)figures["playerHitPoints"]!);
        Assert.Equal(1.0, (double)figures["timeScale"]!); // no pause menu from the Escape behind it
        double seconds = (double)figures["gameSeconds"]!;
        string permissions = Path.Combine(data, "permissions.json");
        if (!answer)
        {
            // 7 s of frames, of which the 3 s since the question came up did not count.
            Assert.InRange(seconds, 3.9, 4.1);
            Assert.False(File.Exists(permissions), "a question nobody answered was counted");
        }
        else
        {
            // Answered at the first click, and the fight went on from there.
            Assert.InRange(seconds, 4.05, 4.4);
            Assert.Contains("\"android.permission.POST_NOTIFICATIONS\":1", File.ReadAllText(permissions));
        }
    }

    /// <summary>
    /// A laptop's suspend, a debugger or a stalled desktop stops the whole process: the frame that spans it is long,
    /// but the game was not slow, and the mission must go on. Real time is the point here, so the test waits out a
    /// real 7 s stop.
    /// </summary>
    [XvfbFact]
    public void AStopAndContinueOfSevenSecondsLeavesTheMissionRunning()
    {
        string data = Path.Combine(_dir, "data"), report = Path.Combine(_dir, "report.json"), pidFile = Path.Combine(_dir, "pid");
        string game = $"'{DotnetHost}' '{ProgramDll}' --mode 0 --autoplay idle --frames 600 --fps-cap 60 --data-dir '{data}' --report '{report}'";
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "sh", "-c", $"{game} & echo $! > '{pidFile}'; wait $!" }) psi.ArgumentList.Add(a);
        psi.Environment["FIRELINE_CONSENT_GEOGRAPHY"] = "other";
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        string log = Path.Combine(data, Program.LogFileName);
        var waited = Stopwatch.StartNew();
        // Stopped once the mission is on screen: its first frames are behind it.
        while (!(File.Exists(log) && File.ReadAllText(log).Contains("Fireline host: seed", StringComparison.Ordinal)) && waited.Elapsed < TimeSpan.FromSeconds(60))
            Thread.Sleep(100);
        Thread.Sleep(2000);
        string pid = File.ReadAllText(pidFile).Trim();
        Process.Start("kill", new[] { "-STOP", pid })!.WaitForExit();
        Thread.Sleep(7000);
        Process.Start("kill", new[] { "-CONT", pid })!.WaitForExit();
        Assert.True(p.WaitForExit(60_000), "the game did not finish after it was continued");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{output.Result}\n{errors.Result}");

        string lines = File.ReadAllText(log);
        Assert.DoesNotContain(Fireline.Game.Diagnostics.GlobalErrorMonitor.StallWarning, lines);
        Assert.Contains("is not judged as a stall", lines);
        Assert.Equal(600, (int)JsonNode.Parse(File.ReadAllText(report))!["frames"]!);
    }

    // The render bench plays each map in one process, opening a window for each: whatever the first window's GL
    // left behind (entry points into a library unloaded when it closed) must not be used by the next one.
    [XvfbFact]
    public void OneProcessOpeningWindowsInTurnDrawsEveryOne()
    {
        var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string configuration = tfm.Parent!.Name, repository = tfm.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
        string bench = Path.Combine(repository, "bench", "Fireline.Bench", "bin", configuration, tfm.Name, "Fireline.Bench.dll");
        Assert.True(File.Exists(bench), $"no bench at {bench}");
        var (exit, stdout, stderr) = RunChild(new[]
        {
            "xvfb-run", "-a", "-s", "-screen 0 1280x720x24",
            DotnetHost, bench, "--render", "--frames", "20", "--window", "640x360", "--modes", "0,1", "--quality", "low",
        });
        Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
        // One table row a map: both missions ran to their end.
        Assert.Equal(2, stdout.Split('\n').Count(l => l.Contains(" low ", StringComparison.Ordinal)));
    }

    [XvfbFact]
    public void TheSunIsABrightDiscWhoseHaloFadesSmoothlyIntoTheSky()
    {
        string shot = Path.Combine(_dir, "sun.png");
        var (exit, stdout, stderr) = RunChild(new[]
        {
            "xvfb-run", "-a", "-s", "-screen 0 1280x720x24",
            DotnetHost, ProgramDll, "--scene", RenderCheckScene.SunBuildIndex.ToString(), "--frames", "30",
            "--data-dir", Path.Combine(_dir, "data"), "--screenshot", shot,
        });
        Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
        var image = Raylib.LoadImage(shot);
        try
        {
            // The camera looks straight at the sun: the middle of the picture is its disc.
            var disc = Raylib.GetImageColor(image, 640, 360);
            Assert.True(disc.R > 235 && disc.G > 235 && disc.B > 235, $"sun disc {disc.R},{disc.G},{disc.B}");
            var sky = Raylib.GetImageColor(image, 640 + 260, 360);
            Assert.True(sky.B > sky.R + 40, $"sky beside the sun {sky.R},{sky.G},{sky.B}");
            // Outward from the disc the halo only dims, with no step where the sun's own square ends.
            int Luma(int x) { var c = Raylib.GetImageColor(image, x, 360); return c.R + c.G + c.B; }
            for (int x = 640 + 24; x < 640 + 300; x++)
            {
                int step = Luma(x + 1) - Luma(x);
                Assert.True(step <= 3 && step >= -12, $"brightness steps by {step} at {x - 640} px from the sun");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [XvfbFact]
    public void ScreenshotShowsRightOnTheRightAndUpAtTheTop()
    {
        string shot = Path.Combine(_dir, "check.png");
        string report = Path.Combine(_dir, "report.json");
        var (exit, stdout, stderr) = RunChild(new[]
        {
            "xvfb-run", "-a", "-s", "-screen 0 1280x720x24",
            DotnetHost, ProgramDll, "--scene", RenderCheckScene.BuildIndex.ToString(), "--frames", "60",
            "--data-dir", Path.Combine(_dir, "data"), "--screenshot", shot, "--report", report,
        });
        Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
        var figures = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        Assert.Equal(60, (int)figures["frames"]!);
        // A window run says what its drawing cost: the check scene's shapes, sky and shadow are a handful of draws.
        Assert.Equal(new[] { "p50", "p95", "p99" }, figures["renderMs"]!.AsObject().Select(p => p.Key));
        Assert.True((double)figures["renderMs"]!["p50"]! > 0);
        Assert.InRange((int)figures["drawCalls"]!, 2, 20);
        Assert.True(figures.ContainsKey("fps") && figures.ContainsKey("cpuMsPerFrame"));

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            int redLeft = 0, redRight = 0, blueLeft = 0, blueRight = 0, greenTop = 0, greenBottom = 0;
            for (int y = 0; y < image.Height; y += 4)
            for (int x = 0; x < image.Width; x += 4)
            {
                var c = Raylib.GetImageColor(image, x, y);
                bool left = x < image.Width / 2, top = y < image.Height / 2;
                if (c.R > 120 && c.G < 50 && c.B < 50) { if (left) redLeft++; else redRight++; }
                if (c.B > 120 && c.R < 50 && c.G < 60) { if (left) blueLeft++; else blueRight++; }
                if (c.G > 120 && c.R < 50 && c.B < 60) { if (top) greenTop++; else greenBottom++; }
            }
            // The red box stands at +X of the camera, the blue one at -X, the green one above.
            Assert.True(redRight > 300 && redLeft == 0, $"red pixels: left {redLeft}, right {redRight}");
            Assert.True(blueLeft > 300 && blueRight == 0, $"blue pixels: left {blueLeft}, right {blueRight}");
            Assert.True(greenTop > 50 && greenBottom == 0, $"green pixels: top {greenTop}, bottom {greenBottom}");
            // The sky gradient fills the top of the frame: blue above a paler horizon.
            var zenith = Raylib.GetImageColor(image, 640, 5);
            var horizon = Raylib.GetImageColor(image, 20, 340);
            Assert.True(zenith.B > zenith.R + 40, $"sky at the top is {zenith.R},{zenith.G},{zenith.B}");
            Assert.True(horizon.R > zenith.R, "the horizon is paler than the zenith");

            // The purple capsule stands for a character: the floor right under its foot is in a contact shadow,
            // clearly darker than open floor on the same row.
            int bottom = -1, sumX = 0, countX = 0;
            for (int y = image.Height / 3; y < image.Height; y++)
            for (int x = image.Width / 2; x < image.Width * 3 / 4; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (c.B > c.G + 25 && c.R > c.G + 15) { bottom = y; sumX += x; countX++; }
            }
            Assert.True(countX > 300, $"capsule pixels: {countX}");
            int foot = sumX / countX, below = bottom + 3;
            var shaded = Raylib.GetImageColor(image, foot, below);
            var open = Raylib.GetImageColor(image, foot + 150, below);
            Assert.True(shaded.G < open.G * 0.85f, $"floor under the capsule {shaded.G}, open floor {open.G}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
