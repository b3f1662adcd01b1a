/*
 * Checks where the program keeps its log and progress, and what it does when the log cannot be
 * written. The tests start the program through HostProcess.Run and then read its exit code, its
 * output and the files it left under _dir. Two of them, one using /dev/full and one a full tmpfs,
 * hand their data folder to RunsOnWithOneLine, which holds the shared expectations. Mounting goes
 * through Command, which MountFactAttribute also uses to decide whether the tmpfs test can run at
 * all. Dispose has to unmount before it deletes.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Fireline.Desktop.Tests.Logging;

/// <summary>Runs only where a small tmpfs can be mounted (root with the right to mount; CI runs as root).</summary>
public sealed class MountFactAttribute : FactAttribute
{
    /// <summary>
    /// Evaluated once per process, on first use, so the trial mount is not repeated each time the
    /// attribute is constructed. The result is null when mounting works, otherwise the reason to
    /// skip.
    /// </summary>
    private static readonly Lazy<string?> Problem = new(() =>
    {
        string probe = Path.Combine(Path.GetTempPath(), "fireline-mount-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(probe);
        try
        {
            // A non-zero exit means nothing was mounted, so this path returns without unmounting.
            if (GameLogTests.Command("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", probe) != 0) return "a tmpfs cannot be mounted here (not root, or no right to mount)";
            GameLogTests.Command("umount", probe);
            return null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // Process.Start throws Win32Exception when the executable cannot be started, for
            // example when mount is not installed; that becomes a skip reason instead of an error
            // while tests are being discovered.
            return "mount cannot be run here: " + e.Message;
        }
        finally
        {
            // The delete is not recursive, so it removes only an empty folder. If the unmount
            // failed, the IOException is swallowed and the folder stays behind.
            try { Directory.Delete(probe); } catch (IOException) { }
        }
    });

    public MountFactAttribute()
    {
        // Setting Skip to a non-null text is what makes xUnit skip the test; when it stays null
        // the test runs.
        if (Problem.Value is { } why) Skip = why + "; the full-disk run needs one";
    }
}

/// <summary>Where the program puts its files, and a log it cannot write.</summary>
public sealed class GameLogTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so every case, including each row of a
    /// theory, gets its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-gamelog-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Holds the mount point only once the mount has succeeded; null tells Dispose there is nothing
    /// to unmount.
    /// </summary>
    private string? _mounted;

    public GameLogTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Unmounting comes first, because a folder that is still a mount point cannot be removed.
        // The -l option detaches it even while something has it open.
        if (_mounted != null) Command("umount", "-l", _mounted);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns the exit code without judging it, so each caller decides whether failure matters.
    /// Arguments go through ArgumentList, so paths need no shell quoting. A program that cannot be
    /// started throws instead of returning a code.
    /// </summary>
    internal static int Command(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    [Theory]
    [InlineData(true, "xdg-data/fireline", "xdg-state/fireline")]
    [InlineData(false, "home/.local/share/fireline", "home/.local/state/fireline")]
    public void ProgressStaysInTheDataFolderAndTheLogGoesToTheStateFolder(bool xdg, string dataFolder, string logFolder)
    {
        // A null value makes HostProcess.Run remove the variable, so the second row tests the HOME
        // fallback even on a machine that sets the XDG variables itself. There the log is expected
        // in _dir/home/.local/state/fireline.
        var environment = new Dictionary<string, string?>
        {
            ["HOME"] = Path.Combine(_dir, "home"),
            ["XDG_DATA_HOME"] = xdg ? Path.Combine(_dir, "xdg-data") : null,
            ["XDG_STATE_HOME"] = xdg ? Path.Combine(_dir, "xdg-state") : null,
        };
        var (exit, _, stderr) = HostProcess.Run(new[] { "--headless", "--frames", "1" }, environment);
        Assert.True(exit == 0, stderr);
        Assert.True(File.Exists(Path.Combine(_dir, dataFolder, "prefs.json")));
        Assert.False(File.Exists(Path.Combine(_dir, dataFolder, Program.LogFileName)));
        // Reading the log from the state folder also proves it exists, since ReadAllLines throws
        // if it is missing.
        string[] log = File.ReadAllLines(Path.Combine(_dir, logFolder, Program.LogFileName));
        Assert.Contains(log, l => l.EndsWith("Scene loaded: Splash (0)", StringComparison.Ordinal));
        Assert.All(log, l => Assert.Matches(HostProcess.StampedLine, l));
    }

    /// <summary>600 frames with the log unwritable: exit 0, a whole report elsewhere, one line about the log.</summary>
    private void RunsOnWithOneLine(string data)
    {
        // The report is kept outside the data folder, because in the tmpfs case that folder has no
        // space left for it.
        string report = Path.Combine(_dir, "report.json");
        var (exit, stdout, stderr) = HostProcess.Run(new[] { "--headless", "--frames", "600", "--data-dir", data, "--report", report });
        Assert.True(exit == 0, stdout + stderr);
        Assert.Equal(600, (int)JsonNode.Parse(File.ReadAllText(report))!["frames"]!);
        // Assert.Single fails on no match as well as on two, so the failure must be reported, and
        // not once per frame or per message.
        string told = Assert.Single(HostProcess.Lines(stderr), l => l.Contains("The log file"));
        Assert.Contains("cannot be written (No space left on device", told);
        Assert.DoesNotContain("IOException", stderr);
    }

    [Fact]
    public void ALogFileOnAFullDeviceCostsOneLineAndTheRunGoesOn()
    {
        if (!File.Exists("/dev/full")) return; // Linux only
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // Opening /dev/full succeeds and each write to it fails with "No space left on device".
        // Only the log is affected here; other files in the data folder can still be written.
        File.CreateSymbolicLink(Path.Combine(data, Program.LogFileName), "/dev/full");
        RunsOnWithOneLine(data);
    }

    [MountFact]
    public void AFullFileSystemCostsTheLogOneLineAndTheRunGoesOn()
    {
        string data = Path.Combine(_dir, "full");
        Directory.CreateDirectory(data);
        Assert.Equal(0, Command("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", data));
        // Recorded straight after the mount is confirmed, so a later failing assertion still leads
        // to an unmount. The exit code of dd below is ignored, since running out of space makes it
        // non-zero.
        _mounted = data;
        // Fill it: dd stops with "No space left on device" once the file system is full.
        Command("dd", "if=/dev/zero", $"of={Path.Combine(data, "filler")}", "bs=4k");
        RunsOnWithOneLine(data);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTerminalShowsWarningsAndErrorsOnlyUnlessVerboseAndTheFileKeepsEverything(bool verbose)
    {
        string data = Path.Combine(_dir, "data");
        var args = new List<string> { "--headless", "--mode", "0", "--frames", "120", "--data-dir", data };
        if (verbose) args.Add("--verbose");
        // Setting the consent geography keeps a consent form from holding the game.
        var (exit, stdout, stderr) = HostProcess.Run(args, new Dictionary<string, string?> { ["FIRELINE_CONSENT_GEOGRAPHY"] = "other" });
        Assert.Equal(0, exit);
        var shown = HostProcess.Lines(stdout + stderr);
        // Terminal lines carry no time stamp, so the scene line is matched from its start. In the
        // quiet case an empty output passes too, because Assert.All accepts an empty list.
        if (verbose) Assert.Contains(shown, l => l.StartsWith("Scene loaded: Mission_Mode0", StringComparison.Ordinal));
        else Assert.All(shown, l => Assert.Matches(@"^\[(Warning|Error|Exception)\] ", l));
        // Checked for both rows: the verbose switch changes the terminal only. Contains is used
        // because lines in the log begin with a time stamp.
        Assert.Contains("Scene loaded: Mission_Mode0", File.ReadAllText(Path.Combine(data, Program.LogFileName)));
    }
}
