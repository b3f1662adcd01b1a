using Fireline.Engine;
using Debug = Fireline.Engine.Debug;

namespace Fireline.Desktop.Logging;

/// <summary>
/// The host's side of the log: the file in the log folder, crash reports beside it, and the line about a crash
/// of an earlier run. A log folder that cannot be made costs the file, never the run.
/// </summary>
public static class GameLog
{
    /// <summary>Opens the log for a run; returns the log folder, or null when it cannot be made.</summary>
    public static string? Open(string? dataDirOption)
    {
        CrashReport.Install();
        string folder = LogFolder.Resolve(dataDirOption);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"[Warning] The log folder {folder} cannot be created ({e.Message}); the game goes on without a log file");
            CrashReport.Folder = null;
            return null;
        }
        Debug.UseLogFile(new LogFile(Path.Combine(folder, Program.LogFileName)));
        CrashReport.Folder = folder;
        if (CrashNotice.Take(folder) is { } notice) Debug.LogWarning(notice);
        return folder;
    }

    /// <summary>Closes the file; crash reports still go to the folder until the process ends.</summary>
    public static void Close() => Debug.UseLogFile(null);
}
