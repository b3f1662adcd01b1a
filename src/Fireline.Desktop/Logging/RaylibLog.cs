using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Debug = Fireline.Engine.Debug;

namespace Fireline.Desktop.Logging;

/// <summary>
/// The window library's messages through our log. Its information lines go to the log file (and to the terminal
/// with --verbose), its warnings and errors to the terminal too, as when it printed them itself. The GL device
/// lines are kept for a crash report. A fatal message ends the process, as the library itself would (exit with
/// EXIT_FAILURE), after the crash report is written: with a callback set, the library leaves the exit to it.
/// </summary>
internal static unsafe class RaylibLog
{
    // The library's own messages stay well under this; a longer one is cut.
    private const int MessageBytes = 1024;
    private const string Prefix = "raylib: ";

    private static volatile bool _verbose;
    private static string? _vendor, _renderer, _version;

    [DllImport("libc", EntryPoint = "vsnprintf")] private static extern int VsnPrintf(byte* buffer, nuint size, sbyte* format, void* args);
    [DllImport("libc", EntryPoint = "exit")] private static extern void Exit(int status);

    /// <summary>Call before the window opens.</summary>
    public static void Install(bool verbose)
    {
        _verbose = verbose;
        // Information lines must reach the callback even when the terminal does not show them: the GL device is one.
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        // Nothing may unwind into the library.
        try
        {
            Span<byte> buffer = stackalloc byte[MessageBytes];
            string text;
            fixed (byte* b = buffer)
            {
                // A va_list is read once, so one formatting call into a fixed buffer.
                int written = VsnPrintf(b, MessageBytes, format, args);
                text = written < 0 ? "(a message that could not be formatted)" : Marshal.PtrToStringUTF8((IntPtr)b) ?? "";
            }
            Handle((TraceLogLevel)level, text);
        }
        catch (Exception)
        {
        }
    }

    /// <summary>The library said it cannot drive a pad's motors on this platform (its vibration call only says so).</summary>
    public static volatile bool VibrationUnavailable;

    internal static void Handle(TraceLogLevel level, string text)
    {
        NoteDevice(text);
        // The rumble player says this once in its own words and stops asking; it is no warning of the window's.
        if (text.Contains("Vibration() not available", StringComparison.Ordinal))
        {
            VibrationUnavailable = true;
            return;
        }
        switch (level)
        {
            case TraceLogLevel.Fatal:
                CrashReport.Write("a fatal message of the window library", Prefix + text);
                Exit(1);
                break;
            case TraceLogLevel.Error: Debug.LogError(Prefix + text); break;
            case TraceLogLevel.Warning: Debug.LogWarning(Prefix + text); break;
            default:
                if (_verbose) Debug.Log(Prefix + text);
                else Debug.LogToFileOnly(Prefix + text);
                break;
        }
    }

    /// <summary>The library describes the GL device in lines of their own when the window opens ("    > Renderer: ...").</summary>
    private static void NoteDevice(string text)
    {
        var line = text.AsSpan().Trim();
        if (line.StartsWith("> ")) line = line[2..];
        else if (line.StartsWith("GL: ")) line = line[4..];
        else return;
        if (Value(line, "Vendor:") is { } vendor) _vendor = vendor;
        else if (Value(line, "Renderer:") is { } renderer) _renderer = renderer;
        else if (Value(line, "Version:") is { } version) _version = version;
        else return;
        if (_renderer != null) CrashReport.GlRenderer = $"{_renderer} (vendor {_vendor ?? "unknown"}, OpenGL {_version ?? "unknown"})";
    }

    private static string? Value(ReadOnlySpan<char> line, string key) =>
        line.StartsWith(key, StringComparison.Ordinal) ? line[key.Length..].Trim().ToString() : null;
}
