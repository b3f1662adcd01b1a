namespace Fireline.Desktop.Logging;

/// <summary>
/// At start, one line naming the newest crash file that no start has named yet. The name last told is kept in
/// <see cref="SeenFileName"/> beside the crash files; crash file names sort by time, so every later one is new.
/// </summary>
public static class CrashNotice
{
    public const string SeenFileName = "crash-seen";

    /// <summary>The line to print for <paramref name="folder"/>, or null when there is no new crash file; marks it told.</summary>
    public static string? Take(string folder)
    {
        try
        {
            string seenPath = Path.Combine(folder, SeenFileName);
            string seen = File.Exists(seenPath) ? File.ReadAllText(seenPath).Trim() : "";
            var fresh = Directory.GetFiles(folder, CrashReport.FilePrefix + "*" + CrashReport.FileExtension)
                .Select(Path.GetFileName).OfType<string>()
                .Where(n => CrashReport.IsCrashFile(n) && string.CompareOrdinal(n, seen) > 0)
                .OrderBy(n => n, StringComparer.Ordinal).ToList();
            if (fresh.Count == 0) return null;
            string newest = fresh[^1];
            File.WriteAllText(seenPath, newest + "\n");
            string path = Path.Combine(folder, newest);
            return fresh.Count == 1
                ? $"An earlier run crashed; its crash report is {path}"
                : $"Earlier runs crashed {fresh.Count} times; the newest crash report is {path}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
