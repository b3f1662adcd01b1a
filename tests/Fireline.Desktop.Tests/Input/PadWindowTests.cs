/*
 * Starts the real program under xvfb-run with a private config folder, a mapping in the
 * environment and a timed pad script, then judges the run by its log file and its JSON report. The
 * log shows which mappings were added and which line was refused; the report shows that the
 * scripted pad turned the camera and fired. Everything the run reads or writes by path sits in a
 * temp folder that Dispose removes.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Fireline.Desktop.Tests.Input;

/// <summary>The window with the player's pad mappings and a scripted pad, as a child process under Xvfb.</summary>
public sealed class PadWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-padwin-" + Guid.NewGuid().ToString("N"));
    private static readonly string ProgramDll = Path.Combine(AppContext.BaseDirectory, "fireline.dll");

    public PadWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [XvfbFact]
    public void TheWindowTakesThePlayersMappingsAndAScriptedPadPlaysAsHeadless()
    {
        string config = Path.Combine(_dir, "config"), data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(Path.Combine(config, "fireline"));
        File.WriteAllLines(Path.Combine(config, "fireline", "gamecontrollerdb.txt"), new[]
        {
            "03000000de2800000112000001000000,My Deck,a:b0,b:b1,x:b2,y:b3,platform:Linux,",
            "03000000de2800000112000001000000,My Deck Windows,a:b0,platform:Windows,",
            "this is no mapping",
        });
        string script = Path.Combine(_dir, "script.txt"), report = Path.Combine(_dir, "report.json");
        var lines = new List<string> { "0 pad Back", "10 stick right 1 0", "40 stick right 0 0" };
        // Presses RT every 6 frames from 50 to 104, ten times, after the stick is centred at frame
        // 40 and before the run ends at frame 120.
        for (int f = 50; f < 110; f += 6) lines.Add($"{f} pad RT");
        File.WriteAllLines(script, lines);

        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
                 {
                     "-a", "-s", "-screen 0 1280x720x24", WindowTests.DotnetHost, ProgramDll, "--mode", "0", "--level", "1",
                     "--frames", "120", "--fixed-dt", "1/60", "--input-script", script, "--data-dir", data, "--report", report,
                 })
            psi.ArgumentList.Add(a);
        psi.Environment["FIRELINE_CONSENT_GEOGRAPHY"] = "other";
        // Points the program at the config folder made above, so the player's own mappings on this
        // machine stay out of the count.
        psi.Environment["XDG_CONFIG_HOME"] = config;
        psi.Environment["SDL_GAMECONTROLLERCONFIG"] = "050000004c050000cc09000000810000,My Other Pad,a:b1,b:b2,platform:Linux,";
        using var p = Process.Start(psi)!;
        // Both streams are drained while the program runs; a full pipe would otherwise block it
        // and the wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the host did not finish within two minutes");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");

        string log = File.ReadAllText(Path.Combine(data, Program.LogFileName));
        string file = Path.Combine(config, "fireline", "gamecontrollerdb.txt");
        Assert.Contains($"Pad mappings: 2 added on top of the window library's own (1 from {file}, 1 from SDL_GAMECONTROLLERCONFIG)", log);
        Assert.Contains($"Pad mappings: {file} line 3: a mapping is GUID,name,element:control,...; that line is left out", log);
        Assert.DoesNotContain("GLFW: Error", log);

        var figures = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        Assert.False((bool)figures["autoFire"]!);
        Assert.True((int)figures["shotsFired"]! > 0);
        // Compared after rounding to one decimal, so a yaw that rounds to 0.0 fails: the stick
        // must have visibly turned the camera.
        Assert.NotEqual(0.0, (double)figures["camera"]!["yawDeg"]!, 1);
    }
}
