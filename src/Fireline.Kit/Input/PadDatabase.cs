using Fireline.Engine;

namespace Fireline.Kit;

/// <summary>
/// The player's own pad mappings, in the community SDL format (one pad a line: <c>GUID,name,element:control,...</c>):
/// where they live, and which lines the window library can take. The host reads them and hands the good lines on.
/// </summary>
public static class PadDatabase
{
    public const string FileName = "gamecontrollerdb.txt";
    public const string EnvironmentVariable = "SDL_GAMECONTROLLERCONFIG";
    /// <summary>The window library takes no longer line.</summary>
    public const int MaxLineLength = 1023;
    /// <summary>The community file is under a megabyte; a larger one is no mapping file.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;
    /// <summary>This system's name in a line's platform field.</summary>
    public const string Platform = "Linux";

    // The elements the window library maps; other names (SDL's misc1, paddles, touchpad, crc, hint) are left alone.
    private static readonly string[] Elements =
    {
        "a", "b", "x", "y", "back", "start", "guide", "leftshoulder", "rightshoulder", "leftstick", "rightstick",
        "dpup", "dpright", "dpdown", "dpleft", "lefttrigger", "righttrigger", "leftx", "lefty", "rightx", "righty",
    };

    /// <summary>$XDG_CONFIG_HOME/fireline, else ~/.config/fireline (a relative XDG_CONFIG_HOME is ignored, as the base-directory rules say).</summary>
    public static string Folder(Func<string, string?> environment, string home)
    {
        string? xdg = environment("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "fireline");
        return Path.Combine(home, ".config", "fireline");
    }

    public static string FilePath(Func<string, string?> environment, string home) => Path.Combine(Folder(environment, home), FileName);

    /// <summary>The file's place as the player would type it: the home folder as ~.</summary>
    public static string ShownPath(Func<string, string?> environment, string home)
    {
        string path = FilePath(environment, home);
        string prefix = home.TrimEnd('/') + "/";
        return home.Length > 1 && path.StartsWith(prefix, StringComparison.Ordinal) ? "~/" + path[prefix.Length..] : path;
    }

    public enum LineKind { Skip, Mapping, OtherPlatform, Bad }

    /// <summary>
    /// What one line is: blank or a comment (skipped), a mapping for this system (with its GUID), a mapping for
    /// another system (left out without a word: the community file holds every system's), or a bad line with the
    /// reason.
    /// </summary>
    public static LineKind Check(string line, out string guid, out string? problem)
    {
        guid = "";
        problem = null;
        var text = line.AsSpan().Trim();
        if (text.Length == 0 || text[0] == '#') return LineKind.Skip;
        if (text.Length > MaxLineLength) return Bad(out problem, $"the line is longer than {MaxLineLength} characters");
        int first = text.IndexOf(',');
        if (first < 0) return Bad(out problem, "a mapping is GUID,name,element:control,...");
        var id = text[..first];
        if (id.Length != 32 || !IsHex(id)) return Bad(out problem, "the GUID must be 32 hexadecimal digits");
        var rest = text[(first + 1)..];
        int second = rest.IndexOf(',');
        var name = second < 0 ? rest : rest[..second];
        if (name.Trim().Length == 0) return Bad(out problem, "the pad's name is empty");
        if (name.Length >= 128) return Bad(out problem, "the pad's name is longer than 127 characters");
        bool otherPlatform = false;
        int mapped = 0;
        var fields = second < 0 ? ReadOnlySpan<char>.Empty : rest[(second + 1)..];
        while (fields.Length > 0)
        {
            int comma = fields.IndexOf(',');
            var field = (comma < 0 ? fields : fields[..comma]).Trim();
            fields = comma < 0 ? ReadOnlySpan<char>.Empty : fields[(comma + 1)..];
            if (field.Length == 0) continue;
            int colon = field.IndexOf(':');
            if (colon <= 0) return Bad(out problem, $"'{LogText.Bounded(field.ToString())}' is not element:control");
            var key = field[..colon];
            var value = field[(colon + 1)..];
            if (key.SequenceEqual("platform"))
            {
                otherPlatform = !value.SequenceEqual(Platform);
                continue;
            }
            if (!IsElement(key)) continue;
            if (!IsControl(value)) return Bad(out problem, $"'{LogText.Bounded(field.ToString())}' does not name a button (b0), an axis (a0, +a0, -a0, a0~) or a hat (h0.1)");
            mapped++;
        }
        if (otherPlatform) return LineKind.OtherPlatform;
        if (mapped == 0) return Bad(out problem, "the line maps no button, axis or hat");
        guid = id.ToString().ToLowerInvariant();
        return LineKind.Mapping;
    }

    private static LineKind Bad(out string? problem, string why)
    {
        problem = why;
        return LineKind.Bad;
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    private static bool IsElement(ReadOnlySpan<char> key)
    {
        foreach (var e in Elements)
            if (key.SequenceEqual(e)) return true;
        return false;
    }

    /// <summary>b3, a2, +a1, -a1, a5~, h0.4.</summary>
    private static bool IsControl(ReadOnlySpan<char> v)
    {
        if (v.Length > 0 && (v[0] == '+' || v[0] == '-')) v = v[1..];
        if (v.Length > 0 && v[^1] == '~') v = v[..^1];
        if (v.Length < 2) return false;
        char kind = v[0];
        var number = v[1..];
        if (kind == 'h')
        {
            int dot = number.IndexOf('.');
            return dot > 0 && dot < number.Length - 1 && Digits(number[..dot]) && Digits(number[(dot + 1)..]);
        }
        return (kind == 'a' || kind == 'b') && Digits(number);
    }

    private static bool Digits(ReadOnlySpan<char> s)
    {
        if (s.Length == 0 || s.Length > 3) return false;
        foreach (char c in s)
            if (!char.IsAsciiDigit(c)) return false;
        return true;
    }
}
