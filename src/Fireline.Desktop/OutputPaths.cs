namespace Fireline.Desktop;

/// <summary>
/// Checks at start that a file the run is to write can be written, so a long run does not find out at its end.
/// </summary>
public static class OutputPaths
{
    /// <summary>Null when <paramref name="path"/> can be written (its folder is made when missing); otherwise why not.</summary>
    public static string? Problem(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "it is a folder";
            string? folder = Path.GetDirectoryName(full);
            if (folder != null) Directory.CreateDirectory(folder);
            if (File.Exists(full))
            {
                // Opened for writing without truncating: what is there stays until the run writes it.
                using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
            }
            else
            {
                // A trial file goes again at once, so a run that stops early leaves nothing behind.
                using (new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
