/*
 * Checks the static log: what reaches hooks, the console, the log file and the ring of recent
 * lines, and that a failure in one of them does not stop the rest. Most tests attach a LogCapture
 * or a temporary file, log a few lines, and compare what each receiver got. The log's settings and
 * counters belong to the process, so tests that change the console or file sink undo it in a
 * finally block, and counts are compared with a value read beforehand.
 */
namespace Fireline.Engine.Tests.Core;

public class DebugTests : EngineTest
{
    [Theory]
    [InlineData(LogType.Log)]
    [InlineData(LogType.Warning)]
    [InlineData(LogType.Error)]
    public void HookSeesTextTypeAndATraceForProblems(LogType type)
    {
        var log = new LogCapture();
        long before = Debug.CountOf(type);
        switch (type)
        {
            case LogType.Log: Debug.Log("hello"); break;
            case LogType.Warning: Debug.LogWarning("hello"); break;
            default: Debug.LogError("hello"); break;
        }
        var line = Assert.Single(log.Lines);
        Assert.Equal(("hello", type), (line.text, line.type));
        // The trace must lead back to the calling method. A plain line is left out, as nothing is
        // promised about its trace.
        if (type != LogType.Log) Assert.Contains(nameof(HookSeesTextTypeAndATraceForProblems), line.trace);
        Assert.Equal(before + 1, Debug.CountOf(type));
    }

    [Fact]
    public void ExceptionsCarryTheirTypeMessageAndOwnStackTrace()
    {
        var log = new LogCapture();
        // The exception has to be really thrown, because .NET fills in the stack trace on the
        // throw; a new, unthrown one has none.
        try { Thrower(); }
        catch (Exception e) { Debug.LogException(e); }
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogType.Exception, line.type);
        Assert.Equal("System.InvalidOperationException: deep", line.text);
        Assert.Contains(nameof(Thrower), line.trace);
    }

    private static void Thrower() => throw new InvalidOperationException("deep");

    [Fact]
    public void AFailingHookDoesNotSilenceTheOthersAndRemovedHooksHearNothing()
    {
        int heard = 0;
        LogCallback bad = (_, _, _) => throw new Exception("hook broke");
        LogCallback good = (_, _, _) => heard++;
        // The failing hook goes first, so the good one hears the line only if delivery goes on
        // after the exception. The good hook joins through Application, which must pass on the
        // same log.
        Debug.MessageReceived += bad;
        Application.logMessageReceived += good;
        Debug.Log("one");
        Application.logMessageReceived -= good;
        Debug.Log("two");
        // Heard "one" but not "two", which came after its removal.
        Assert.Equal(1, heard);
    }

    [Fact]
    public void LinesFromManyThreadsAreAllCounted()
    {
        var log = new LogCapture();
        long before = Debug.CountOf(LogType.Warning);
        // Four threads with 250 lines each give exactly 1000. An increment without protection
        // could lose some when two threads log at once.
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 250; i++) Debug.LogWarning($"t{t} {i}");
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(1000, log.Count(LogType.Warning));
        Assert.Equal(before + 1000, Debug.CountOf(LogType.Warning));
    }

    [Fact]
    public void ASecretInALoggedLinkReachesNoSinkAndPlainLinesStayOffTheConsoleUnlessAskedFor()
    {
        string file = Path.Combine(Path.GetTempPath(), $"fireline-debug-{Guid.NewGuid():N}.log");
        var log = new LogCapture();
        var console = new StringWriter();
        var savedError = Console.Error;
        Console.SetError(console);
        Debug.EchoToConsole = true;
        // Keeps the plain line off the console, so the text compared below is the warning alone.
        Debug.ConsoleShowsInfo = false;
        Debug.SetFileSink(file);
        try
        {
            Debug.Log("Open URL: https://h/p?token=s3cret");
            Debug.LogWarning("Refused https://h/?password=hunter2");
        }
        finally
        {
            // Lets go of the file before it is read back, and a failed test leaves no redirected
            // console or open sink to the next one.
            Debug.SetFileSink(null);
            Debug.EchoToConsole = false;
            Debug.ConsoleShowsInfo = true;
            Console.SetError(savedError);
        }
        // Joins all three outputs, so a secret that slips through to any one of them fails the
        // test.
        string everything = File.ReadAllText(file) + console + string.Join("\n", log.Lines.Select(l => l.text));
        Assert.DoesNotContain("s3cret", everything);
        Assert.DoesNotContain("hunter2", everything);
        // Only the value is replaced: the key and the rest of the link stay readable. The console
        // line has the type in front but no time, unlike the file's.
        Assert.Equal("[Warning] Refused https://h/?password=REDACTED" + Environment.NewLine, console.ToString());
        File.Delete(file);
    }

    [Fact]
    public void FileOnlyLinesReachTheFileAndHooksButNotTheConsole()
    {
        string file = Path.Combine(Path.GetTempPath(), $"fireline-debug-{Guid.NewGuid():N}.log");
        var log = new LogCapture();
        var console = new StringWriter();
        var savedError = Console.Error;
        Console.SetError(console);
        Debug.EchoToConsole = true;
        Debug.SetFileSink(file);
        try
        {
            // Reaches the console only while ConsoleShowsInfo is true. This test does not set it,
            // so tests that switch it off must switch it back on.
            Debug.Log("for everyone");
            Debug.LogToFileOnly("native noise");
        }
        finally
        {
            Debug.SetFileSink(null);
            Debug.EchoToConsole = false;
            Console.SetError(savedError);
        }
        Assert.Equal(new[] { "for everyone", "native noise" }, File.ReadAllLines(file).Select(LogFile.TextOf));
        Assert.Equal("for everyone" + Environment.NewLine, console.ToString());
        // Skips the line meant for everyone; the file-only one reaches hooks as an ordinary Log
        // line.
        Assert.Equal(new[] { ("native noise", LogType.Log) }, log.Lines.Skip(1).Select(l => (l.text, l.type)));
        File.Delete(file);
    }

    [Fact]
    public void TheLastLinesAreKeptOldestFirstWithTheirTimes()
    {
        for (int i = 0; i < Debug.RecentCapacity + 50; i++)
        {
            if (i % 2 == 0) Debug.Log($"recent {i}");
            else Debug.LogWarning($"recent {i}");
        }
        var lines = Debug.RecentLines();
        Assert.Equal(Debug.RecentCapacity, lines.Count);
        Assert.Equal("recent 50", LogFile.TextOf(lines[0]));
        Assert.Equal($"[Warning] recent {Debug.RecentCapacity + 49}", LogFile.TextOf(lines[^1]));
        Assert.All(lines, l => Assert.Matches(LogFileTests.StampedLine, l));
    }

    [Fact]
    public void AFileSinkOnAFullDiskSaysSoOnceAndLoggingGoesOn()
    {
        if (!File.Exists("/dev/full")) return; // Linux only: writes there fail with "No space left on device"
        var log = new LogCapture();
        var notices = new StringWriter();
        long before = Debug.CountOf(LogType.Log);
        Debug.UseLogFile(new LogFile("/dev/full", notices: notices));
        try
        {
            for (int i = 0; i < 500; i++) Debug.Log($"into a full disk {i}");
        }
        finally
        {
            Debug.UseLogFile(null);
        }
        // Each of the 500 lines is still counted and heard by the hook, although none can be
        // stored.
        Assert.Equal(before + 500, Debug.CountOf(LogType.Log));
        Assert.Equal(500, log.Count(LogType.Log));
        var told = Assert.Single(notices.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("/dev/full", told);
        Assert.Contains("No space left on device", told);
    }

    [Fact]
    public void APlainLineToTheFileAllocatesNothingOfItsOwn()
    {
        string file = Path.Combine(Path.GetTempPath(), $"fireline-debug-{Guid.NewGuid():N}.log");
        Debug.SetFileSink(file);
        try
        {
            const string line = "a line the caller already made";
            // No LogCapture is attached here, since keeping the lines would allocate and hide what
            // the log itself does.
            for (int i = 0; i < 100; i++) Debug.Log(line); // warmed up: time zone, encoder, buffers
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++) Debug.Log(line);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // The time, the ring and the file write go through buffers kept for the purpose.
            Assert.True(allocated < 1000, $"{allocated} bytes for 1000 lines");
        }
        finally
        {
            Debug.SetFileSink((string?)null);
            File.Delete(file);
        }
    }
}
