using System.Runtime.InteropServices;
using Debug = Fireline.Engine.Debug;

namespace Fireline.Desktop;

/// <summary>
/// Catches what native libraries print straight to the process's stdout and stderr during one call. The sound
/// library's device probe prints dozens of lines on a machine without a sound card; the player is told once,
/// by our own line, and the probe's words belong in the log file.
/// </summary>
public static class NativeOutput
{
    private const int StdOut = 1, StdErr = 2;

    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int oldFd, int newFd);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libc")] private static extern int fflush(IntPtr stream);

    /// <summary>
    /// Runs <paramref name="call"/> with the process's stdout and stderr going to a scratch file and returns what
    /// was written there. Where the descriptors cannot be moved (not Linux, or a failed dup) the call runs as is and
    /// the result is empty. While it runs, the log keeps off the console, so a line logged on another thread lands
    /// in the log file only rather than among the captured text.
    /// </summary>
    public static string Capture(Action call)
    {
        if (!OperatingSystem.IsLinux())
        {
            call();
            return "";
        }
        string path = Path.Combine(Path.GetTempPath(), $"fireline-native-{Environment.ProcessId}-{Guid.NewGuid():N}.txt");
        using var sink = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.ReadWrite, 4096, FileOptions.DeleteOnClose);
        int sinkFd = (int)sink.SafeFileHandle.DangerousGetHandle();
        Console.Out.Flush();
        Console.Error.Flush();
        fflush(IntPtr.Zero);
        int savedOut = dup(StdOut), savedErr = dup(StdErr);
        if (savedOut < 0 || savedErr < 0 || dup2(sinkFd, StdOut) < 0 || dup2(sinkFd, StdErr) < 0)
        {
            Restore(savedOut, savedErr);
            call();
            return "";
        }
        bool echo = Debug.EchoToConsole;
        Debug.EchoToConsole = false;
        try
        {
            call();
        }
        finally
        {
            // C's stdout is fully buffered when it is a file: push it out before the descriptor goes back.
            fflush(IntPtr.Zero);
            Restore(savedOut, savedErr);
            Debug.EchoToConsole = echo;
        }
        sink.Position = 0;
        using var reader = new StreamReader(sink, leaveOpen: true);
        return reader.ReadToEnd();
    }

    private static void Restore(int savedOut, int savedErr)
    {
        if (savedOut >= 0) { dup2(savedOut, StdOut); close(savedOut); }
        if (savedErr >= 0) { dup2(savedErr, StdErr); close(savedErr); }
    }
}
