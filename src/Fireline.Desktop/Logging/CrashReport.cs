using System.Globalization;
using System.Text;
using Debug = Fireline.Engine.Debug;

namespace Fireline.Desktop.Logging;

/// <summary>
/// What a run that ends by a fault leaves behind: crash-TIME.txt beside the log, with the version and commit, the
/// machine, the GL renderer, the fault with its stack and the log's last lines. Written for an unhandled exception on
/// any thread, an exception escaping the host's loop, and a fatal message of the window library (which ends the
/// process). TIME is UTC, so the files sort by when they were written whatever the time zone did in between.
/// </summary>
public static class CrashReport
{
    public const string FilePrefix = "crash-";
    public const string FileExtension = ".txt";
    /// <summary>Older crash files beyond this many are removed, so a game that crashes at every start cannot fill the disk.</summary>
    public const int KeptFiles = 10;

    // Section headings; the tests and a reader look for them.
    public const string VersionHeading = "Version:";
    public const string OsHeading = "OS:";
    public const string GlHeading = "GL renderer:";
    public const string FaultHeading = "Fault:";
    public const string LogHeading = "Last log lines";

    private static readonly object Gate = new();
    private static string? _folder;
    private static int _installed;
    private static int _mainThread = -1;
    private static object? _lastFault;
    private static string? _lastPath;

    /// <summary>The GL device as the window library described it when the window opened, or null before.</summary>
    public static string? GlRenderer { get; set; }

    /// <summary>The folder crash files go to (the log's); null writes none.</summary>
    public static string? Folder
    {
        get { lock (Gate) return _folder; }
        set { lock (Gate) _folder = value; }
    }

    /// <summary>Hooks unhandled exceptions of every thread; once per process, later calls do nothing.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        _mainThread = Environment.CurrentManagedThreadId;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            Write($"an unhandled exception on {ThreadName()}", e.ExceptionObject);
    }

    /// <summary>
    /// For an exception filter around the host's loop: writes the report while the stack is whole and returns false,
    /// so the exception goes on as before.
    /// </summary>
    public static bool Unhandled(Exception exception, string where)
    {
        Write($"an exception escaping {where} on {ThreadName()}", exception);
        return false;
    }

    /// <summary>
    /// Writes a crash file for <paramref name="fault"/> (an exception, or a message of a native library) and returns its
    /// path, or null when there is no folder or it cannot be written (said in one line). The same fault seen twice
    /// (by the loop's filter, then as unhandled) is written once. Never throws.
    /// </summary>
    public static string? Write(string what, object fault)
    {
        lock (Gate)
        {
            if (ReferenceEquals(fault, _lastFault)) return _lastPath;
            _lastFault = fault;
            _lastPath = null;
            try
            {
                string summary = fault is Exception e ? $"{e.GetType().FullName}: {e.Message}" : fault.ToString() ?? "";
                Debug.LogError($"Crash: {what}: {summary}");
                if (_folder == null) return null;
                var now = DateTimeOffset.Now;
                string path = Path.Combine(_folder, FileName(now));
                File.WriteAllText(path, Compose(now, what, fault, Debug.RecentLines()), new UTF8Encoding(false));
                Prune(_folder);
                Debug.LogError($"Crash report written: {path}");
                return _lastPath = path;
            }
            catch (Exception e)
            {
                try { Console.Error.WriteLine($"fireline: the crash report cannot be written in {_folder}: {e.Message}"); }
                catch (Exception) { /* nowhere left to say it */ }
                return null;
            }
        }
    }

    /// <summary>crash-20250601T120307.512Z.txt: UTC, sortable as text, no colons.</summary>
    public static string FileName(DateTimeOffset time) =>
        FilePrefix + time.UtcDateTime.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture) + FileExtension;

    public static bool IsCrashFile(string name) =>
        name.StartsWith(FilePrefix, StringComparison.Ordinal) && name.EndsWith(FileExtension, StringComparison.Ordinal);

    internal static string Compose(DateTimeOffset time, string what, object fault, IReadOnlyList<string> lines)
    {
        var text = new StringBuilder();
        Span<char> stamp = stackalloc char[Fireline.Engine.LogFile.TimeLength];
        int stampLength = Fireline.Engine.LogFile.FormatTime(time, stamp);
        text.Append("Fireline crash report, ").Append(stamp[..stampLength]).Append('\n');
        text.Append("What: ").Append(what).Append('\n');
        text.Append(VersionHeading).Append(' ').Append(BuildInfo.VersionLine).Append('\n');
        text.Append("Runtime: ").Append(SystemDescription.Runtime()).Append('\n');
        text.Append(OsHeading).Append(' ').Append(SystemDescription.OperatingSystem()).Append('\n');
        text.Append(GlHeading).Append(' ').Append(GlRenderer ?? "none (no window was open)").Append('\n');
        text.Append("Command line: ").Append(string.Join(' ', Environment.GetCommandLineArgs().Skip(1))).Append('\n');
        text.Append("Log file: ").Append(Debug.FileSinkPath ?? "none").Append('\n');
        text.Append('\n').Append(FaultHeading).Append('\n');
        if (fault is Exception e) text.Append(e).Append('\n');
        else text.Append(fault).Append("\nThe managed stack when it came:\n").Append(new System.Diagnostics.StackTrace(2, true)).Append('\n');
        text.Append('\n').Append(LogHeading).Append(" (").Append(lines.Count).Append("):\n");
        foreach (var line in lines) text.Append(line).Append('\n');
        return text.ToString();
    }

    /// <summary>Keeps the newest <see cref="KeptFiles"/> crash files.</summary>
    private static void Prune(string folder)
    {
        var names = Directory.GetFiles(folder, FilePrefix + "*" + FileExtension).Select(Path.GetFileName).OfType<string>()
            .Where(IsCrashFile).OrderBy(n => n, StringComparer.Ordinal).ToList();
        for (int i = 0; i < names.Count - KeptFiles; i++) File.Delete(Path.Combine(folder, names[i]));
    }

    private static string ThreadName()
    {
        var thread = Thread.CurrentThread;
        string name = thread.ManagedThreadId == _mainThread ? "the main thread"
            : thread.Name is { Length: > 0 } n ? $"thread \"{n}\"" : "a thread";
        return $"{name} (managed id {thread.ManagedThreadId})";
    }
}
