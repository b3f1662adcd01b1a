using System.Text;
using Fireline.Engine;

namespace Fireline.Services;

/// <summary>Small files of the services in the data folder, written so that a crash never leaves a torn one.</summary>
internal static class DataFiles
{
    public const string InstallIdFile = "install-id";

    /// <summary>Write to a temporary file, flush it to the disk, then rename it over the old one.</summary>
    public static void WriteAtomic(string path, string text)
    {
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = new UTF8Encoding(false).GetBytes(text);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The id of this install, made on the first run; an unwritable folder gives an id for this run only.</summary>
    public static string LoadInstallId(string folder)
    {
        string path = Path.Combine(folder, InstallIdFile);
        try
        {
            if (File.Exists(path))
            {
                string existing = File.ReadAllText(path).Trim();
                if (existing.Length is > 0 and <= 128) return existing;
                Debug.LogWarning($"Services: {path} holds no install id; a new one is made");
            }
            Directory.CreateDirectory(folder);
            string id = Guid.NewGuid().ToString("N");
            WriteAtomic(path, id);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Services: cannot keep the install id in {folder}: {e.Message}");
            return Guid.NewGuid().ToString("N");
        }
    }
}
