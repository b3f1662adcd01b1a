/*
 * Makes the program crash in a child process, then reads the crash file, the log file and the
 * console output it left behind. Crash starts a run with the chosen kind of fault, CrashFiles
 * finds the reports, and AssertSections checks a report's layout and hands back the fault's text
 * for closer checks. The runs of one test share a data folder, which is how a later start can
 * learn of an earlier crash.
 */
using Fireline.Desktop.Logging;

namespace Fireline.Desktop.Tests.Logging;

/// <summary>Runs of the program that crash (through its test-only trigger) and the starts after them.</summary>
public sealed class CrashReportTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-crash-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The constructor makes only the parent folder; this one is passed to the runs as their data
    /// folder, so CrashFiles needs a run to have come first.
    /// </summary>
    private string Data => Path.Combine(_dir, "data");

    public CrashReportTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The kind reaches the program through an environment variable, not an argument. Both output
    /// streams come back joined, so a check on the text covers the whole console output.
    /// </summary>
    private (int Exit, string Stderr) Crash(string kind, bool window = false)
    {
        // Far more frames than the crash needs: the run must end by the crash.
        var args = new List<string> { "--frames", "100000", "--data-dir", Data };
        // Without a window the run is headless and needs no virtual screen; with one, the flag is
        // left off and the run goes through Xvfb.
        if (!window) args.Insert(0, "--headless");
        var (exit, stdout, stderr) = HostProcess.Run(args, new Dictionary<string, string?> { [TestCrash.Variable] = kind }, xvfb: window);
        return (exit, stdout + stderr);
    }

    private string[] CrashFiles() =>
        Directory.GetFiles(Data).Where(f => CrashReport.IsCrashFile(Path.GetFileName(f))).Order(StringComparer.Ordinal).ToArray();

    /// <summary>The report's sections in order; returns the fault's text.</summary>
    private static string AssertSections(string report, string glRenderer)
    {
        string[] lines = report.Split('\n');
        Assert.StartsWith("Fireline crash report, ", lines[0]);
        Assert.Equal($"{CrashReport.VersionHeading} {BuildInfo.VersionLine}", lines.Single(l => l.StartsWith(CrashReport.VersionHeading, StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.StartsWith(CrashReport.OsHeading + " ", StringComparison.Ordinal) && l.Contains("; kernel "));
        Assert.Contains(lines, l => l.StartsWith($"{CrashReport.GlHeading} {glRenderer}", StringComparison.Ordinal));
        // A missing heading gives -1, which the check below turns into a failure that prints the
        // whole report. The fault must come before the log, because the returned text is what lies
        // between the two headings.
        int fault = Array.IndexOf(lines, CrashReport.FaultHeading);
        int log = Array.FindIndex(lines, l => l.StartsWith(CrashReport.LogHeading, StringComparison.Ordinal));
        Assert.True(fault > 0 && log > fault, report);
        // The log's last lines, each with its time, the run's own among them.
        var logLines = lines[(log + 1)..].Where(l => l.Length > 0).ToArray();
        Assert.InRange(logLines.Length, 5, Fireline.Engine.Debug.RecentCapacity);
        // TextOf must return something other than the line itself, which shows that there was a
        // time to take off.
        Assert.All(logLines, l => Assert.NotEqual(l, Fireline.Engine.LogFile.TextOf(l)));
        Assert.Contains(logLines, l => l.Contains("Scene loaded: Splash (0)"));
        return string.Join('\n', lines[(fault + 1)..log]);
    }

    /// <summary>
    /// The two kinds differ in where the exception surfaces: "main" must show the host's headless
    /// loop in its stack, while "thread" must show the runtime's thread start and name the thread.
    /// </summary>
    [Theory]
    [InlineData("main", "an exception escaping the host's loop on the main thread", "at Fireline.Desktop.Program.RunHeadless")]
    [InlineData("thread", "an unhandled exception on thread \"test crash\"", "at System.Threading.Thread.StartCallback")]
    public void AnUnhandledExceptionWritesTheCrashFileAndTheNextStartSaysWhereOnce(string kind, string what, string stackFrame)
    {
        var (exit, output) = Crash(kind);
        Assert.NotEqual(0, exit);
        // Exactly one report may exist: a second file for the same crash would fail here.
        string file = Assert.Single(CrashFiles());
        string report = File.ReadAllText(file);
        Assert.Contains($"What: {what}", report);
        // A headless run has no GL device, so the renderer is given as "none".
        string fault = AssertSections(report, "none");
        Assert.StartsWith($"System.InvalidOperationException: a test crash of ", fault);
        Assert.Contains(stackFrame, fault);
        Assert.Contains($"Crash report written: {file}", output);
        // The crash is in the log file too.
        Assert.Contains("[Error] Crash: " + what, File.ReadAllText(Path.Combine(Data, Program.LogFileName)));

        string told = $"An earlier run crashed; its crash report is {file}";
        // One frame is enough, as the notice is given by a start and needs no play. This start
        // uses up the notice, so the next one must not mention a crash report.
        var (nextExit, _, nextErr) = HostProcess.Run(new[] { "--headless", "--frames", "1", "--data-dir", Data });
        Assert.Equal(0, nextExit);
        Assert.Single(HostProcess.Lines(nextErr), l => l.Contains("crash report is"));
        Assert.Contains($"[Warning] {told}", nextErr);
        var (_, _, laterErr) = HostProcess.Run(new[] { "--headless", "--frames", "1", "--data-dir", Data });
        Assert.DoesNotContain("crash report", laterErr);
    }

    [XvfbFact]
    public void AFatalMessageOfTheWindowLibraryWritesTheCrashFileWithTheGlRendererAndEndsTheRun()
    {
        // This fault comes from the window library's own logging and not from an exception, so it
        // needs a real window to be open.
        var (exit, output) = Crash("native", window: true);
        // The library's own exit status for a fatal message.
        Assert.Equal(1, exit);
        string report = File.ReadAllText(Assert.Single(CrashFiles()));
        Assert.Contains("What: a fatal message of the window library", report);
        // Under Xvfb the GL device is Mesa's software renderer; it was logged only to the file (no --verbose).
        string fault = AssertSections(report, "llvmpipe");
        Assert.StartsWith("raylib: TEST: a test crash of the window library", fault);
        // The fault's text also holds a managed stack, which leads back to the code that set off
        // the crash.
        Assert.Contains("at Fireline.Desktop.Logging.TestCrash", fault);
        string log = File.ReadAllText(Path.Combine(Data, Program.LogFileName));
        Assert.Contains("raylib:     > Renderer: llvmpipe", log);
        // The renderer line must be in the log file yet absent from the console, so the report
        // can't depend on what was printed.
        Assert.DoesNotContain("> Renderer:", output);
    }
}
