/*
 * Checks how the desktop host finds and starts xdg-open, and how it reports trouble. StubOpener
 * writes a small shell script that records its arguments and exits with a chosen code, and Host
 * builds a platform host that sees only the PATH it is given. A start is reported at once by
 * OpenUrl's return value. A bad exit is known only later, and reaches the game through the
 * engine's dispatch queue when Tick runs.
 */
using System.Diagnostics;
using Fireline.Engine;
using Debug = Fireline.Engine.Debug;

namespace Fireline.Desktop.Tests;

/// <summary>The desktop's opener as a real child process: a stub <c>xdg-open</c> in a folder the host is given as PATH.</summary>
public sealed class DesktopPlatformHostTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-opener-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Log messages may arrive from a thread other than the test's, so the list is locked wherever
    /// it is written or read.
    /// </summary>
    private readonly List<(string Text, LogType Type)> _log = new();
    private readonly Fireline.Engine.Engine _engine = new(1);

    public DesktopPlatformHostTests()
    {
        Directory.CreateDirectory(_dir);
        Debug.EchoToConsole = false;
        // The hooks are static, so those of other tests are dropped before this one listens, and
        // Dispose drops this one.
        Debug.ClearHooks();
        Debug.MessageReceived += (text, _, type) => { lock (_log) _log.Add((text, type)); };
    }

    public void Dispose()
    {
        Debug.ClearHooks();
        _engine.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The lookup answers for PATH alone. Passing null stands for a variable that is not set.
    /// </summary>
    private DesktopPlatformHost Host(string? path) =>
        new(_engine.Dispatch, name => name == "PATH" ? path : null, hasWindow: false);

    /// <summary>An opener that writes each argument on a line of its own, then exits with the given code.</summary>
    private string StubOpener(int exitCode, string record)
    {
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException();
        string bin = Path.Combine(_dir, "bin");
        Directory.CreateDirectory(bin);
        string script = Path.Combine(bin, DesktopPlatformHost.OpenerName);
        // The arguments go to a .part file that is then renamed, so a waiting test never sees a
        // half-written record. The record path sits in single quotes in the script and must not
        // contain one itself.
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > '{record}.part'\nmv '{record}.part' '{record}'\necho 'no browser here' >&2\nexit {exitCode}\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return bin;
    }

    /// <summary>
    /// Checks the condition at once and then about every 10 milliseconds, failing with the given
    /// text after 10 seconds.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), what);
            Thread.Sleep(10);
        }
    }

    [Fact]
    public void TheAddressReachesTheOpenerAsOneArgumentAndNoShellReadsIt()
    {
        if (!OperatingSystem.IsLinux()) return;
        string record = Path.Combine(_dir, "args.txt");
        string marker = Path.Combine(_dir, "pwned");
        // If a shell read this address, the dollar form or the backticks would create the marker
        // file, and the ampersand and spaces would split the text.
        string url = $"https://example.com/a?b=1&c=$(touch {marker});d=`touch {marker}` e";
        var host = Host(StubOpener(0, record) + ":/nonexistent");

        Assert.True(host.OpenUrl(url));
        WaitFor(() => File.Exists(record), "the opener never ran");
        // The stub writes one line per argument, so a single line equal to the address proves it
        // arrived whole.
        Assert.Equal(new[] { url }, File.ReadAllLines(record));
        Assert.False(File.Exists(marker));
        // A clean exit posts nothing back.
        Thread.Sleep(50);
        var failed = new List<string>();
        _engine.MakeCurrent();
        Application.urlOpenFailed += failed.Add;
        // Failures are delivered during a tick, so one tick after the pause would bring out a
        // failure already queued.
        _engine.Tick(1f / 60f);
        Assert.Empty(failed);
    }

    [Fact]
    public void AnOpenerThatFailsIsReportedBackOnTheMainThread()
    {
        if (!OperatingSystem.IsLinux()) return;
        string record = Path.Combine(_dir, "args.txt");
        var host = Host(StubOpener(4, record));
        _engine.MakeCurrent();
        var failed = new List<string>();
        Application.urlOpenFailed += failed.Add;

        // True means only that the opener started; its exit code 4 comes back later.
        Assert.True(host.OpenUrl("https://example.com/rate"));
        // The condition itself ticks the engine. Without that the queued failure would never be
        // delivered and the wait would time out.
        WaitFor(() => { _engine.Tick(1f / 60f); return failed.Count > 0; }, "the failure never came back");
        Assert.Equal(new[] { "https://example.com/rate" }, failed);
        lock (_log) Assert.Single(_log, l => l.Type == LogType.Warning && l.Text.Contains("exit 4", StringComparison.Ordinal)
            && l.Text.Contains("no browser here", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("/nonexistent:/also-not-there")]
    public void WithoutAnOpenerOnPathNothingStartsAndOneLineSaysSo(string? path)
    {
        // No stub is needed here, so these cases run on every system. An unset PATH, an empty one
        // and one with missing folders must all give false and exactly one warning.
        Assert.False(Host(path).OpenUrl("https://example.com/page"));
        lock (_log)
        {
            var line = Assert.Single(_log);
            Assert.Equal(LogType.Warning, line.Type);
            Assert.Contains("xdg-open", line.Text);
            Assert.Contains("https://example.com/page", line.Text);
        }
    }

    [Fact]
    public void AFileNamedLikeTheOpenerThatCannotRunIsNotTaken()
    {
        if (!OperatingSystem.IsLinux()) return;
        string bin = Path.Combine(_dir, "plain");
        Directory.CreateDirectory(bin);
        File.WriteAllText(Path.Combine(bin, DesktopPlatformHost.OpenerName), "not a program");
        // Read and write rights without the execute bit make the file one that cannot be started,
        // so the search must pass over it.
        File.SetUnixFileMode(Path.Combine(bin, DesktopPlatformHost.OpenerName), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Null(Host(bin).FindOpener());
    }

    [Fact]
    public void AnOpenerInARelativePathFolderIsNotTaken()
    {
        if (!OperatingSystem.IsLinux()) return;
        string bin = StubOpener(0, Path.Combine(_dir, "args.txt"));
        string relative = Path.GetRelativePath(Environment.CurrentDirectory, bin);
        Assert.False(Path.IsPathRooted(relative));
        Assert.Null(Host(relative).FindOpener());
        // The relative folder is skipped, not treated as the end of the search: the same folder
        // given as an absolute path after it is found.
        Assert.Equal(Path.Combine(bin, DesktopPlatformHost.OpenerName), Host(relative + ":" + bin).FindOpener());
    }

    [Fact]
    public void WithoutTheWindowNothingIsCopied() => Assert.False(Host("/usr/bin").SetClipboardText("text"));
}
