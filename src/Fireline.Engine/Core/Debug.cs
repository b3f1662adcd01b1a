using System.Diagnostics;
using System.Text;

namespace Fireline.Engine;

public enum LogType { Log, Warning, Error, Exception }

/// <summary>A log hook: message text, stack trace, type. Called on the thread that logged.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogType type);

/// <summary>
/// The process log. Any thread may log; the console and file sinks write under one lock so lines never
/// interleave. Hooks run outside the lock, on the logging thread, so a hook that logs cannot deadlock.
/// The stall and error monitor subscribes to <see cref="MessageReceived"/> and decides what is fatal.
/// </summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static readonly List<LogCallback> Hooks = new();
    private static LogCallback[] _hookSnapshot = Array.Empty<LogCallback>();
    private static readonly long[] Counts = new long[4];
    private static TextWriter? _fileSink;

    /// <summary>Write lines to stderr as well as to hooks. Tests switch it off to keep their output readable.</summary>
    public static bool EchoToConsole { get; set; } = true;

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

    /// <summary>Also append every line to this file (the host points it at the data folder's log).</summary>
    public static void SetFileSink(string? path)
    {
        lock (Gate)
        {
            _fileSink?.Dispose();
            _fileSink = null;
            if (path == null) return;
            try
            {
                var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                _fileSink = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[Warning] log file {path} cannot be opened: {e.Message}");
            }
        }
    }

    /// <summary>Removes every hook; tests call it between cases.</summary>
    public static void ClearHooks() { lock (Gate) { Hooks.Clear(); _hookSnapshot = Array.Empty<LogCallback>(); } }

    private static void Write(string text, LogType type, string? stackTrace, bool console = true)
    {
        LogCallback[] hooks;
        lock (Gate)
        {
            Counts[(int)type]++;
            hooks = _hookSnapshot;
            string line = type == LogType.Log ? text : $"[{type}] {text}";
            if (console && EchoToConsole) Console.Error.WriteLine(line);
            _fileSink?.WriteLine(line);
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
