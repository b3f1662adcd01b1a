using System.Globalization;
using System.Text;
using Fireline.Engine;
using Fireline.Kit;
using Raylib_cs;

namespace Fireline.Desktop.Input;

/// <summary>
/// The player's own pad mappings on top of those built into the window library: the lines of
/// <see cref="PadDatabase.FileName"/> in the config folder, then those of <see cref="PadDatabase.EnvironmentVariable"/>,
/// handed to the library in that order so that a later line for the same pad wins (the library keeps one mapping a
/// GUID, the last it was given). A bad line is left out with one warning and the rest load.
/// </summary>
internal static class PadMappings
{
    /// <summary>A file full of bad lines says so this often, then once for the rest.</summary>
    internal const int MaxWarningsPerSource = 10;

    public readonly record struct Gathered(string Text, int Mappings, string Sources);

    /// <summary>Reads both sources, logging what is left out; the text holds the good lines in order.</summary>
    public static Gathered Gather(Func<string, string?> environment, string home)
    {
        var text = new StringBuilder();
        var guids = new HashSet<string>(StringComparer.Ordinal);
        var sources = new List<string>();
        string path = PadDatabase.FilePath(environment, home);
        if (ReadFile(path) is { } fileLines)
        {
            int n = Take(fileLines, LogText.Bounded(path), text, guids);
            sources.Add(string.Format(CultureInfo.InvariantCulture, "{0} from {1}", n, LogText.Bounded(path)));
        }
        string? variable = environment(PadDatabase.EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(variable))
        {
            int n = Take(variable.Split('\n'), PadDatabase.EnvironmentVariable, text, guids);
            sources.Add(string.Format(CultureInfo.InvariantCulture, "{0} from {1}", n, PadDatabase.EnvironmentVariable));
        }
        return new Gathered(text.ToString(), guids.Count, string.Join(", ", sources));
    }

    /// <summary>Gathers and hands the mappings to the library (after the window has opened), with one line saying how many.</summary>
    public static void Load(Func<string, string?> environment, string home)
    {
        var gathered = Gather(environment, home);
        if (gathered.Mappings == 0)
        {
            if (gathered.Sources.Length == 0)
                Debug.Log(HostTexts.Format(PadTexts.MappingsNone, LogText.Bounded(PadDatabase.FilePath(environment, home)), PadDatabase.EnvironmentVariable));
            else Debug.Log(HostTexts.Format(PadTexts.MappingsAdded, 0, gathered.Sources));
            return;
        }
        if (Raylib.SetGamepadMappings(gathered.Text) == 0)
        {
            Debug.LogWarning(HostTexts.Format(PadTexts.MappingsRefused, gathered.Mappings, gathered.Sources));
            return;
        }
        Debug.Log(HostTexts.Format(PadTexts.MappingsAdded, gathered.Mappings, gathered.Sources));
    }

    private static string[]? ReadFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                if (Directory.Exists(path)) Debug.LogWarning(HostTexts.Format(PadTexts.Unreadable, LogText.Bounded(path), "it is a folder"));
                return null;
            }
            if (info.Length > PadDatabase.MaxFileBytes)
            {
                Debug.LogWarning(HostTexts.Format(PadTexts.TooLarge, LogText.Bounded(path), PadDatabase.MaxFileBytes / (1024 * 1024)));
                return null;
            }
            return File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogWarning(HostTexts.Format(PadTexts.Unreadable, LogText.Bounded(path), LogText.Bounded(e.Message)));
            return null;
        }
    }

    private static int Take(string[] lines, string source, StringBuilder text, HashSet<string> guids)
    {
        int taken = 0, bad = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            switch (PadDatabase.Check(lines[i], out string guid, out string? problem))
            {
                case PadDatabase.LineKind.Mapping:
                    text.Append(lines[i].Trim()).Append('\n');
                    guids.Add(guid);
                    taken++;
                    break;
                case PadDatabase.LineKind.Bad:
                    if (++bad <= MaxWarningsPerSource) Debug.LogWarning(HostTexts.Format(PadTexts.BadLine, source, i + 1, problem!));
                    break;
            }
        }
        if (bad > MaxWarningsPerSource) Debug.LogWarning(HostTexts.Format(PadTexts.MoreBadLines, source, bad - MaxWarningsPerSource));
        return taken;
    }
}
