using System.Diagnostics;

namespace Fireline.Engine;

public enum LogType { Log, Warning, Error, Exception }

/// <summary>A log hook: message text, stack trace, type. Called on the thread that logged.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogType type);

/// <summary>
/// The process log. Any thread may log; the console and file sinks write under one lock so lines never
/// interleave. Hooks run outside the lock, on the logging thread, so a hook that logs cannot deadlock.
/// The stall and error monitor subscribes to <see cref="MessageReceived"/> and decides what is fatal.
/// Logging never throws: a sink that fails is silenced (see <see cref="LogFile"/>), and the last
/// <see cref="RecentCapacity"/> lines are kept for a crash report.
/// </summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static readonly List<LogCallback> Hooks = new();
    private static LogCallback[] _hookSnapshot = Array.Empty<LogCallback>();
    private static readonly long[] Counts = new long[4];
    private static LogFile? _fileSink;

    public const int RecentCapacity = 200;
    // The ring holds the line strings the log made anyway, so keeping them costs no allocation.
    private static readonly string[] RecentText = new string[RecentCapacity];
    private static readonly DateTimeOffset[] RecentTime = new DateTimeOffset[RecentCapacity];
    private static long _recentWritten;

    /// <summary>Write lines to stderr as well as to hooks. Tests switch it off to keep their output readable.</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>
    /// Plain lines reach the terminal too, not only warnings and errors. A player's terminal is no place for the
    /// game's running commentary (the file keeps it all); the host turns it on for --verbose.
    /// </summary>
    public static bool ConsoleShowsInfo { get; set; } = true;

    public static event LogCallback MessageReceived
    {
        add { lock (Gate) { Hooks.Add(value); _hookSnapshot = Hooks.ToArray(); } }
        remove { lock (Gate) { Hooks.Remove(value); _hookSnapshot = Hooks.ToArray(); } }
    }

    public static void Log(object? message) => Write(message?.ToString() ?? "Null", LogType.Log, null);
    public static void LogWarning(object? message) => Write(message?.ToString() ?? "Null", LogType.Warning, null);
    public static void LogError(object? message) => Write(message?.ToString() ?? "Null", LogType.Error, null);

    /// <summary>
    /// A plain line for the log file and the hooks but not the console: what native libraries print on their own,
    /// which a player has no use for and a bug report does.
    /// </summary>
    public static void LogToFileOnly(object? message) => Write(message?.ToString() ?? "Null", LogType.Log, null, console: false);

    public static void LogException(Exception exception) =>
        Write($"{exception.GetType().FullName}: {exception.Message}", LogType.Exception, exception.StackTrace ?? "");

    /// <summary>Lines written per type since the process started (or since <see cref="ResetCounts"/>).</summary>
    public static long CountOf(LogType type) { lock (Gate) return Counts[(int)type]; }

    public static void ResetCounts() { lock (Gate) Array.Clear(Counts); }

    /// <summary>
    /// Also append every line, with its time, to this file, rotated at <see cref="LogFile.DefaultMaxBytes"/> with
    /// <see cref="LogFile.DefaultKeptFiles"/> old files kept (the host points it at the log folder). Null closes it.
    /// </summary>
    public static void SetFileSink(string? path) => UseLogFile(path == null ? null : new LogFile(path));

    /// <summary>Writes to this file from now on (closing the one before); the log owns it.</summary>
    public static void UseLogFile(LogFile? sink)
    {
        lock (Gate)
        {
            _fileSink?.Dispose();
            _fileSink = sink;
        }
    }

    /// <summary>The file lines go to, or null.</summary>
    public static string? FileSinkPath { get { lock (Gate) return _fileSink?.Path; } }

    /// <summary>
    /// The last lines written (at most <see cref="RecentCapacity"/>), oldest first, each with its time as the file has it.
    /// Waits a bounded time for the log's lock, since a crash may come while another thread holds it.
    /// </summary>
    public static List<string> RecentLines()
    {
        bool locked = Monitor.TryEnter(Gate, TimeSpan.FromSeconds(2));
        try
        {
            long written = _recentWritten;
            int count = (int)Math.Min(written, RecentCapacity);
            var lines = new List<string>(count);
            Span<char> stamp = stackalloc char[LogFile.TimeLength];
            for (long i = written - count; i < written; i++)
            {
                int slot = (int)(i % RecentCapacity);
                int length = LogFile.FormatTime(RecentTime[slot], stamp);
                lines.Add(string.Concat(stamp[..length], " ", RecentText[slot]));
            }
            return lines;
        }
        finally
        {
            if (locked) Monitor.Exit(Gate);
        }
    }

    /// <summary>Removes every hook; tests call it between cases.</summary>
    public static void ClearHooks() { lock (Gate) { Hooks.Clear(); _hookSnapshot = Array.Empty<LogCallback>(); } }

    private static void Write(string text, LogType type, string? stackTrace, bool console = true)
    {
        text = LogText.RedactSecrets(text);
        LogCallback[] hooks;
        lock (Gate)
        {
            Counts[(int)type]++;
            hooks = _hookSnapshot;
            string line = type == LogType.Log ? text : $"[{type}] {text}";
            var now = DateTimeOffset.Now;
            int slot = (int)(_recentWritten++ % RecentCapacity);
            RecentText[slot] = line;
            RecentTime[slot] = now;
            if (console && EchoToConsole && (type != LogType.Log || ConsoleShowsInfo))
            {
                try { Console.Error.WriteLine(line); }
                catch (IOException) { /* a terminal that went away takes no lines; the file still does */ }
            }
            _fileSink?.WriteLine(now, line);
        }
        // Stack traces are only built for hooks that exist, since a trace costs far more than the line.
        if (hooks.Length == 0) return;
        stackTrace ??= type == LogType.Log ? "" : new StackTrace(2, false).ToString();
        foreach (var hook in hooks)
        {
            try { hook(text, stackTrace, type); }
            catch (Exception e) { Console.Error.WriteLine($"[Error] log hook failed: {e.Message}"); }
        }
    }
}
