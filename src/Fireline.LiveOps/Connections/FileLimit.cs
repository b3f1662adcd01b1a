using System.Runtime.InteropServices;

namespace Fireline.LiveOps.Connections;

/// <summary>
/// The process's open-file limit, read once at start. Every connection costs a descriptor; at the limit the runtime
/// itself fails (it printed "Out of memory." and aborted), so the connection cap is taken from this number.
/// </summary>
internal static class FileLimit
{
    // Linux on x86-64 and ARM64; other processors and systems fall back to a fixed cap.
    private const int RlimitNofile = 7;
    private const ulong Infinity = ulong.MaxValue;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetRLimit(int resource, out RLimit limit);

    /// <summary>Descriptors this process has open now (0 where that cannot be read).</summary>
    public static int OpenNow()
    {
        try { return Directory.Exists("/proc/self/fd") ? Directory.GetFileSystemEntries("/proc/self/fd").Length : 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>The soft limit on open files, or null when it is unlimited or cannot be read here.</summary>
    public static long? Read()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (GetRLimit(RlimitNofile, out var limit) != 0 || limit.Current == Infinity || limit.Current > long.MaxValue) return null;
            return (long)limit.Current;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
