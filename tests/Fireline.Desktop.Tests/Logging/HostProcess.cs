/*
 * Starts the built program as a child process for the tests and returns its exit code and both
 * output streams. Run builds the command line, adjusts the inherited environment and enforces a
 * time limit; Lines and StampedLine then help the tests pick the output and the log apart.
 */
using System.Diagnostics;

namespace Fireline.Desktop.Tests.Logging;

/// <summary>The built program as a child process, with the environment a test gives it.</summary>
internal static class HostProcess
{
    private static readonly string ProgramDll = Path.Combine(AppContext.BaseDirectory, "fireline.dll");

    public static (int Exit, string Stdout, string Stderr) Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, bool xvfb = false)
    {
        var command = new List<string>();
        // The wrapper goes in front, so it becomes command[0] and receives the dotnet command as
        // its arguments; -a lets it choose a free display number.
        if (xvfb) command.AddRange(new[] { "xvfb-run", "-a", "-s", "-screen 0 1280x720x24" });
        command.Add(WindowTests.DotnetHost);
        command.Add(ProgramDll);
        command.AddRange(args);
        var psi = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            // The child inherits the test's environment; null removes a variable, while any other
            // value replaces it.
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs; otherwise it could block on a full pipe and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // The whole tree is killed, as the game may be a grandchild beneath xvfb-run.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the host did not finish within two minutes");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A line of the log file: local time to the millisecond with its offset, a space, the text.</summary>
    public static readonly System.Text.RegularExpressions.Regex StampedLine = new(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d .*$");

    /// <summary>
    /// Blank lines vanish and each line is trimmed: "a\n\n b\r\n" gives "a" and "b".
    /// </summary>
    public static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
