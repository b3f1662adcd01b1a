/*
 * Checks that CrashNotice.Take reports crash files once and then stays silent until newer ones
 * appear, and that crash file names sort by time. Take keeps what it has told in the folder
 * itself, so the order of the calls within a test matters.
 */
using Fireline.Desktop.Logging;

namespace Fireline.Desktop.Tests.Logging;

public sealed class CrashNoticeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-notice-" + Guid.NewGuid().ToString("N"));

    public CrashNoticeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The minute sets the time in the file name, so a higher minute makes a newer crash.
    /// </summary>
    private string Crash(int minute)
    {
        string name = CrashReport.FileName(new DateTimeOffset(2025, 6, 1, 12, minute, 0, TimeSpan.Zero));
        File.WriteAllText(Path.Combine(_dir, name), "report");
        return Path.Combine(_dir, name);
    }

    [Fact]
    public void EachCrashFileIsToldAtOneStartOnly()
    {
        Assert.Null(CrashNotice.Take(_dir));
        string first = Crash(1);
        Assert.Equal($"An earlier run crashed; its crash report is {first}", CrashNotice.Take(_dir));
        Assert.Null(CrashNotice.Take(_dir));

        Crash(2);
        string third = Crash(3);
        // The crash of minute 1 was told already, so only minutes 2 and 3 count, and the path
        // given is the newest one's.
        Assert.Equal($"Earlier runs crashed 2 times; the newest crash report is {third}", CrashNotice.Take(_dir));
        Assert.Null(CrashNotice.Take(_dir));
        // The marker and other files of the folder are not crash files.
        File.WriteAllText(Path.Combine(_dir, "crash-notes.md"), "");
        // The name starts with "crash-" like a real report, so the prefix alone must not be
        // enough.
        Assert.Null(CrashNotice.Take(_dir));
    }

    [Fact]
    public void CrashFileNamesSortByTimeAcrossTimeZones()
    {
        // 12:30 at +02:00 is before 11:00 at +00:00.
        string earlier = CrashReport.FileName(new DateTimeOffset(2025, 10, 26, 12, 30, 0, TimeSpan.FromHours(2)));
        string later = CrashReport.FileName(new DateTimeOffset(2025, 10, 26, 11, 0, 0, TimeSpan.Zero));
        // The name carries UTC: 12:30 at +02:00 becomes 10:30, which is why plain ordinal
        // comparison gives time order.
        Assert.Equal("crash-20251026T103000.000Z.txt", earlier);
        Assert.True(string.CompareOrdinal(earlier, later) < 0);
    }
}
