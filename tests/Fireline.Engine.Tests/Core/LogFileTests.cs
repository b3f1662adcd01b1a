/*
 * Checks LogFile: stamping each line with its time, moving full files on to .1, .2 and so on, and
 * carrying on when the disk or folder fails. Most tests write to a LogFile with times of their own
 * choosing, dispose it, and compare the files on disk; one goes through Debug instead, to see real
 * times. A fixed stamp makes every "line NNNN" equally long, so the tests can work out where each
 * rotation falls.
 */
using System.Text.RegularExpressions;

namespace Fireline.Engine.Tests.Core;

public sealed class LogFileTests : IDisposable
{
    /// <summary>A line as the file has it: local time to the millisecond with its offset, a space, the text.</summary>
    public static readonly Regex StampedLine = new(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d .*$");

    /// <summary>
    /// xUnit makes a new instance for each case, so each has a folder of its own, created in the
    /// constructor and removed in Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-logfile-" + Guid.NewGuid().ToString("N"));
    private string LogPath => Path.Combine(_dir, "fireline.log");

    public LogFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that is already gone or still in use raises an IOException, which must not turn
        // a passed test into a failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static readonly DateTimeOffset Noon = new(2025, 6, 1, 12, 0, 0, 250, TimeSpan.FromHours(2));

    // A stamp of 29 characters, a space, "line NNNN" and a newline: 40 bytes a line.
    private const int LineBytes = 40;

    [Theory]
    [InlineData(1000, 3, 200)] // 25 lines a file: the limit is met exactly
    [InlineData(1010, 3, 200)] // still 25 lines: a line that would pass the limit starts the next file
    [InlineData(1000, 1, 60)]
    [InlineData(1000, 3, 30)] // one rotation only: .2 and .3 do not exist yet
    public void RotatesAtTheLimitKeepingTheNewestOldFilesInOrder(int maxBytes, int kept, int lineCount)
    {
        // Leaving the using block closes the file, so the sizes and contents read below are final.
        using (var file = new LogFile(LogPath, maxBytes, kept))
            for (int i = 0; i < lineCount; i++) file.WriteLine(Noon, $"line {i:D4}");

        int perFile = maxBytes / LineBytes;
        var files = new List<string>();
        // The highest number is the oldest file, so counting down and adding the current file last
        // puts the lines in the order they were written.
        for (int i = kept; i >= 1; i--)
            if (File.Exists($"{LogPath}.{i}")) files.Add($"{LogPath}.{i}");
        files.Add(LogPath);
        Assert.False(File.Exists($"{LogPath}.{kept + 1}"));
        // A file is moved on only when a line arrives that no longer fits, hence the minus one.
        // 200 lines at 25 a file fill 8 files exactly, which takes (200 - 1) / 25 = 7 rotations,
        // not 8.
        int rotations = (lineCount - 1) / perFile;
        Assert.Equal(Math.Min(rotations, kept) + 1, files.Count);

        // Oldest first: .N … .1, then the current file, and the line numbers run on without a gap.
        var lines = files.SelectMany(File.ReadAllLines).ToList();
        foreach (var old in files.SkipLast(1)) Assert.Equal(perFile * LineBytes, new FileInfo(old).Length);
        Assert.InRange(new FileInfo(LogPath).Length, LineBytes, maxBytes);
        // What is missing must be the oldest lines. With 3 files kept, 4 files hold 100 of 200
        // lines, so they start at 100; for 60 lines and 1 kept, 25 + 10 remain and they start at
        // 25.
        int first = lineCount - lines.Count;
        Assert.Equal(Enumerable.Range(first, lines.Count).Select(i => $"line {i:D4}"), lines.Select(LogFile.TextOf));
    }

    [Fact]
    public void AFileLeftByTheLastRunCountsTowardsTheLimit()
    {
        // 991 bytes are there already, and 40 more would make 1031, over the limit of 1000. The
        // first write must therefore move the old file on whole before it adds its line.
        File.WriteAllText(LogPath, new string('x', 990) + "\n");
        using (var file = new LogFile(LogPath, maxBytes: 1000))
            file.WriteLine(Noon, "line 0000");
        Assert.Equal(991, new FileInfo(LogPath + ".1").Length);
        Assert.Equal(new[] { "line 0000" }, File.ReadAllLines(LogPath).Select(LogFile.TextOf));
    }

    [Fact]
    public void EveryLineOfTheFileCarriesItsTimeTextsOfSeveralLinesIncluded()
    {
        using (var file = new LogFile(LogPath))
        {
            file.WriteLine(Noon, "one");
            file.WriteLine(Noon.AddMilliseconds(1), "two\r\n  at a frame\n  at another");
            // Even an empty text takes up a line: the stamp and its space with nothing after.
            file.WriteLine(Noon.AddMilliseconds(2), "");
        }
        string[] lines = File.ReadAllLines(LogPath);
        // One line, then three from the text with breaks, then the empty one. The three share the
        // time of their single call.
        Assert.Equal(5, lines.Length);
        Assert.All(lines, l => Assert.Matches(StampedLine, l));
        Assert.Equal("2025-06-01T12:00:00.250+02:00 one", lines[0]);
        Assert.Equal(new[] { "two", "  at a frame", "  at another" }, lines[1..4].Select(LogFile.TextOf));
        Assert.All(lines[1..4], l => Assert.StartsWith("2025-06-01T12:00:00.251+02:00 ", l));
    }

    [Fact]
    public void ThroughTheLogEveryLineHasATimeThatNeverGoesBack()
    {
        Debug.EchoToConsole = false;
        Debug.SetFileSink(LogPath);
        try
        {
            Debug.Log("plain");
            Debug.LogWarning("warned");
            Debug.LogError("failed");
            Debug.LogToFileOnly("native noise");
            // Never thrown, so it has no stack trace and fits on one line. The warning and error
            // also add just their text, which gives the exact five lines below.
            Debug.LogException(new InvalidOperationException("thrown"));
        }
        finally
        {
            Debug.SetFileSink((string?)null);
        }
        string[] lines = File.ReadAllLines(LogPath);
        Assert.Equal(new[] { "plain", "[Warning] warned", "[Error] failed", "native noise", "[Exception] System.InvalidOperationException: thrown" },
            lines.Select(LogFile.TextOf));
        Assert.All(lines, l => Assert.Matches(StampedLine, l));
        var times = lines.Select(l => DateTimeOffset.Parse(l[..LogFile.TimeLength])).ToList();
        // Sorting leaves equal times in place, so lines written within the same millisecond pass.
        Assert.Equal(times.OrderBy(t => t), times);
    }

    [Fact]
    public void AFullDiskNeverThrowsAndIsSaidOnce()
    {
        if (!File.Exists("/dev/full")) return; // Linux only
        var notices = new StringWriter();
        using var file = new LogFile("/dev/full", notices: notices, retryAfter: TimeSpan.Zero);
        // With no rest between tries, every line opens the file again and fails again: still one line said.
        for (int i = 0; i < 200; i++) file.WriteLine(Noon, $"line {i}");
        Assert.False(file.Writing);
        // All 200 writes fail, but repeated failures add nothing to the first notice.
        var told = Assert.Single(notices.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("cannot be written (No space left on device", told);
    }

    [Fact]
    public void ARemovedFolderStopsTheFileAtItsNextRotationAndItComesBackWithTheCountOfLostLines()
    {
        var notices = new StringWriter();
        using var file = new LogFile(LogPath, maxBytes: 1000, notices: notices, retryAfter: TimeSpan.Zero);
        file.WriteLine(Noon, "line 0000");
        // Relies on a system that lets an open file be deleted, as Linux does; the handle then
        // goes on taking lines that no folder lists.
        Directory.Delete(_dir, true);
        // The open file takes lines until the rotation needs the folder; then nothing throws.
        for (int i = 1; i < 60; i++) file.WriteLine(Noon, $"line {i:D4}");
        Assert.False(file.Writing);
        Assert.Contains("cannot be written", Assert.Single(notices.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));

        Directory.CreateDirectory(_dir);
        // With no wait between tries, this very line opens the file again. The note about the
        // missing lines goes in ahead of it, so a reader meets the gap where it happened.
        file.WriteLine(Noon, "line 0060");
        Assert.True(file.Writing);
        var text = File.ReadAllLines(LogPath).Select(LogFile.TextOf).ToArray();
        Assert.Matches(@"^\[Warning\] The log file could be written again; \d+ lines before this one are missing$", text[0]);
        Assert.Equal("line 0060", text[^1]);
    }

    /// <summary>
    /// A time is taken off only when a space follows it: the last row, a bare stamp, comes back
    /// whole, as does text with no stamp. The second row covers an offset that is negative and not
    /// a whole hour.
    /// </summary>
    [Theory]
    [InlineData("2025-06-01T12:00:00.250+02:00 text", "text")]
    [InlineData("2025-06-01T12:00:00.250-05:30 [Warning] a b", "[Warning] a b")]
    [InlineData("no time here", "no time here")]
    [InlineData("2025-06-01T12:00:00.250+02:00", "2025-06-01T12:00:00.250+02:00")]
    public void TextOfTakesTheTimeOffOnlyWhereThereIsOne(string line, string text) => Assert.Equal(text, LogFile.TextOf(line));
}
