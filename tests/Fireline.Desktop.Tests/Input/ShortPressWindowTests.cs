using System.Diagnostics;
using System.Text.Json.Nodes;
using Fireline.Desktop.Input;

namespace Fireline.Desktop.Tests.Input;

/// <summary>Runs only where xvfb-run and xdotool (to press keys and buttons on the virtual screen) are installed.</summary>
public sealed class XvfbPressFactAttribute : FactAttribute
{
    public XvfbPressFactAttribute()
    {
        if (WindowTests.FindOnPath("xvfb-run") == null || WindowTests.FindOnPath("xdotool") == null)
            Skip = "xvfb-run and xdotool are needed to press on a virtual screen";
    }
}

public sealed class ShortPressWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-short-press-" + Guid.NewGuid().ToString("N"));
    private static readonly string ProgramDll = Path.Combine(AppContext.BaseDirectory, "fireline.dll");

    public ShortPressWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void TheRaylibLibraryNamesTheWindowLayersMouseCallback()
    {
        string library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        if (!File.Exists(library)) library = Path.Combine(AppContext.BaseDirectory, "libraylib.so");
        Assert.True(File.Exists(library), $"no Raylib library beside the tests ({library})");
        var found = ElfSymbols.Find(File.ReadAllBytes(library), "InitWindow", "glfwSetMouseButtonCallback", "NoSuchFunction");
        Assert.NotNull(found);
        Assert.NotEqual(0ul, found![0]);
        Assert.NotEqual(0ul, found[1]);
        Assert.Equal(0ul, found[2]);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x7f, (byte)'E', (byte)'L', (byte)'F' })]
    [InlineData(new byte[] { (byte)'#', (byte)'!', (byte)'/', (byte)'b', (byte)'i', (byte)'n' })]
    public void AFileThatIsNoElfLibraryHasNoSymbols(byte[] bytes)
    {
        var padded = new byte[Math.Max(bytes.Length, 80)];
        bytes.CopyTo(padded, 0);
        Assert.Null(ElfSymbols.Find(bytes, "InitWindow"));
        Assert.Null(ElfSymbols.Find(padded, "InitWindow"));
    }

    /// <summary>
    /// The X server delivers a fake click's press and release together, as a touchpad tap does, and at five frames
    /// a second each falls within one frame: every one must still fire, and a key tap still toggles.
    /// </summary>
    [XvfbPressFact]
    public void ClicksAndAKeyTapWithinOneFrameReachTheGame()
    {
        string data = Path.Combine(_dir, "data"), report = Path.Combine(_dir, "report.json"), pidFile = Path.Combine(_dir, "pid");
        Directory.CreateDirectory(data);
        // Auto-fire off, so every shot is a click of ours.
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"int": {"AutoShootStatus": 0}, "float": {}, "string": {}}""");
        // The notification question would come up among the clicks and hold the game; it was answered before.
        File.WriteAllText(Path.Combine(data, "permissions.json"), """{"granted": ["android.permission.POST_NOTIFICATIONS"]}""");
        string game = $"'{WindowTests.DotnetHost}' '{ProgramDll}' --mode 0 --level 1 --fps-cap 5 --frames 3000 --data-dir '{data}' --report '{report}'";
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "sh", "-c", $"{game} & echo $! > '{pidFile}'; wait $!" }) psi.ArgumentList.Add(a);
        psi.Environment["FIRELINE_CONSENT_GEOGRAPHY"] = "other";
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        string log = Path.Combine(data, Program.LogFileName);
        var waited = Stopwatch.StartNew();
        // Once the mission's map is drawn, the mission is playing.
        while (!(File.Exists(log) && File.ReadAllText(log).Contains("Static shapes merged", StringComparison.Ordinal)) && waited.Elapsed < TimeSpan.FromSeconds(90))
            Thread.Sleep(100);
        Thread.Sleep(4000); // past the mission's opening, when the gun is ready
        var display = FindDisplay(File.ReadAllText(pidFile).Trim());
        for (int i = 0; i < 3; i++)
        {
            Xdotool(display, "click", "1");
            Thread.Sleep(700);
        }
        Xdotool(display, "key", "t");
        Thread.Sleep(700);
        Process.Start("kill", new[] { "-TERM", File.ReadAllText(pidFile).Trim() })!.WaitForExit();
        Assert.True(p.WaitForExit(60_000), "the game did not quit");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{output.Result}\n{errors.Result}");

        var figures = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        Assert.True((int)figures["shotsFired"]! >= 3, $"{figures["shotsFired"]} shots from 3 clicks\n{File.ReadAllText(log)}");
        Assert.True((bool)figures["autoFire"]!, "the T tap did not switch auto-fire on");
    }

    /// <summary>The display xvfb-run chose and its key, read from the game's own environment.</summary>
    private static Dictionary<string, string> FindDisplay(string pid)
    {
        var found = new Dictionary<string, string>();
        foreach (var entry in File.ReadAllText($"/proc/{pid}/environ").Split('\0'))
        {
            int eq = entry.IndexOf('=');
            if (eq > 0 && entry[..eq] is "DISPLAY" or "XAUTHORITY") found[entry[..eq]] = entry[(eq + 1)..];
        }
        Assert.True(found.ContainsKey("DISPLAY"), "the game has no DISPLAY");
        return found;
    }

    private static void Xdotool(Dictionary<string, string> display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in display) psi.Environment[name] = value;
        using var x = Process.Start(psi)!;
        Assert.True(x.WaitForExit(10_000), "xdotool hung");
        Assert.True(x.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed");
    }
}
