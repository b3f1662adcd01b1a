using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;

namespace Fireline.Desktop.Tests;

/// <summary>
/// Runs only where SIGINT reaches a child: a process started in the background by a shell without job control
/// ignores SIGINT, its children inherit that, and the runtime keeps an inherited ignore (as a background job should).
/// </summary>
public sealed class SigIntFactAttribute : FactAttribute
{
    public SigIntFactAttribute()
    {
        if (SigIntIgnored()) Skip = "SIGINT is ignored in this process (a background job), so a child would ignore it too";
    }

    /// <summary>Bit 1 (SIGINT) of the ignored-signal mask in /proc/self/status.</summary>
    public static bool SigIntIgnored()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                    return (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & 2UL) != 0;
        }
        catch (IOException) { }
        return false;
    }
}

/// <summary>The built program as a child process, stopped by signals as a terminal or a service manager would (with --verbose, so its terminal shows the plain lines the tests wait for).</summary>
public sealed class QuitSignalsTests : IDisposable
{
    private const int SigInt = 2;
    private const int SigTerm = 15;
    private const int SigHup = 1;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-signals-" + Guid.NewGuid().ToString("N"));
    private static readonly string ProgramDll = Path.Combine(AppContext.BaseDirectory, "fireline.dll");

    public QuitSignalsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p ? p : "dotnet";

    private string Data => Path.Combine(_dir, "data");
    private string Report => Path.Combine(_dir, "report.json");

    [Fact]
    public void SigTermEndsAHeadlessRunCleanly() => ASignalEndsAHeadlessRunCleanly(SigTerm);

    [SigIntFact]
    public void SigIntEndsAHeadlessRunCleanly() => ASignalEndsAHeadlessRunCleanly(SigInt);

    [Fact]
    public void SigHupOfAClosedTerminalEndsAHeadlessRunCleanly() => ASignalEndsAHeadlessRunCleanly(SigHup);

    private void ASignalEndsAHeadlessRunCleanly(int signal)
    {
        using var child = ChildRun.Start(DotnetHost, [ProgramDll, "--headless", "--verbose", "--seed", "5", "--mode", "0", "--data-dir", Data, "--report", Report]);
        // Running a mission with its services up: the analytics queue has events to write.
        child.WaitForLine("Scene loaded: Mission_Mode0");
        child.WaitForLine("Remote data loaded");
        Assert.Equal(0, kill(child.Pid, signal));
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(10)), "the run did not end within 10 s of the signal\n" + child.Output);

        Assert.True(child.ExitCode == 0, $"exit {child.ExitCode}\n{child.Output}");
        var report = JsonNode.Parse(File.ReadAllText(Report))!;
        Assert.True((int)report["frames"]! > 0);
        Assert.Equal(2, (int)report["scene"]!);
        Assert.Contains(signal switch { SigTerm => "SIGTERM", SigHup => "SIGHUP", _ => "SIGINT" } + " received", child.Output);
        Assert.Contains("\"Level\"", File.ReadAllText(Path.Combine(Data, "prefs.json")));
        // The queue file is written (empty when the last send made it before the server stopped).
        Assert.True(File.Exists(Path.Combine(Data, "analytics-queue.jsonl")));
        Assert.DoesNotContain("stopping the services failed", child.Output);
    }

    [XvfbFact]
    public void SigTermEndsAWindowedRunCleanly()
    {
        // The shell prints its own id and becomes the game (exec), so the signal reaches the game, not xvfb-run.
        string shot = Path.Combine(_dir, "last.png");
        using var child = ChildRun.Start("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24", "sh", "-c",
            $"echo pid $$ >&2; exec \"{DotnetHost}\" \"{ProgramDll}\" --verbose --seed 5 --data-dir \"{Data}\" --report \"{Report}\" --screenshot \"{shot}\""]);
        int pid = int.Parse(child.WaitForLine("pid ").Split(' ')[1]);
        child.WaitForLine("Remote data loaded"); // frames are running
        Assert.Equal(0, kill(pid, SigTerm));
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(15)), "the window did not close within 15 s of the signal\n" + child.Output);
        Assert.True(child.ExitCode == 0, $"exit {child.ExitCode}\n{child.Output}");
        Assert.True((int)JsonNode.Parse(File.ReadAllText(Report))!["frames"]! > 0);
        Assert.True(File.Exists(shot));
    }

    [SigIntFact]
    public void ASecondSigIntDuringAHangingShutDownQuitsAtOnce()
    {
        // A server that takes connections and never answers: the last analytics send waits out its time limit.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<Socket>();
        _ = Task.Run(async () =>
        {
            try { while (true) held.Add(await silent.AcceptSocketAsync()); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        try
        {
            string url = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/";
            using var child = ChildRun.Start(DotnetHost, [ProgramDll, "--headless", "--verbose", "--seed", "5", "--mode", "0", "--data-dir", Data, "--report", Report],
                env: ("FIRELINE_SERVICES_URL", url));
            child.WaitForLine("Scene loaded: Mission_Mode0");
            Assert.Equal(0, kill(child.Pid, SigInt));
            child.WaitForLine("SIGINT received");
            var second = Stopwatch.StartNew();
            Assert.Equal(0, kill(child.Pid, SigInt));
            Assert.True(child.WaitForExit(TimeSpan.FromSeconds(10)), child.Output);
            Assert.True(second.Elapsed < TimeSpan.FromSeconds(3), $"the second SIGINT took {second.Elapsed} to end the process");
            Assert.Equal(130, child.ExitCode); // ended by the signal, not by the clean path
        }
        finally
        {
            silent.Stop();
            foreach (var s in held) s.Dispose();
        }
    }
}

/// <summary>A child process whose stderr and stdout lines are collected as they come.</summary>
internal sealed class ChildRun : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly object _gate = new();

    private ChildRun(Process process) => _process = process;

    public static ChildRun Start(string file, IEnumerable<string> args, params (string Name, string Value)[] env)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The run's services are the test's choice, not the environment's.
        psi.Environment.Remove("FIRELINE_SERVICES_URL");
        foreach (var (name, value) in env) psi.Environment[name] = value;
        var run = new ChildRun(new Process { StartInfo = psi });
        run._process.OutputDataReceived += (_, e) => run.Add(e.Data);
        run._process.ErrorDataReceived += (_, e) => run.Add(e.Data);
        run._process.Start();
        run._process.BeginOutputReadLine();
        run._process.BeginErrorReadLine();
        return run;
    }

    public int Pid => _process.Id;
    public int ExitCode => _process.ExitCode;

    public string Output { get { lock (_gate) return string.Join('\n', _lines); } }

    private void Add(string? line)
    {
        if (line == null) return;
        lock (_gate)
        {
            _lines.Add(line);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>The first line containing <paramref name="text"/>, waiting up to a minute for it.</summary>
    public string WaitForLine(string text)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        lock (_gate)
        {
            while (true)
            {
                foreach (var line in _lines) if (line.Contains(text, StringComparison.Ordinal)) return line;
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _process.HasExited) throw new TimeoutException($"no line with \"{text}\"\n{string.Join('\n', _lines)}");
                Monitor.Wait(_gate, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        _process.WaitForExit(); // drains the output readers
        return true;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
