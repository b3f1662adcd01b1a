using System.Text.RegularExpressions;

namespace Fireline.Engine;

/// <summary>
/// Outside input in log and error lines: quoted within bounds, so a line stays readable however long what it
/// quotes is, and never carrying a secret a link or address held in its query.
/// </summary>
public static partial class LogText
{
    /// <summary>The most characters of outside input one line quotes.</summary>
    public const int MaxQuoted = 200;

    /// <summary>The text itself when short; otherwise its start and how long the whole was.</summary>
    public static string Bounded(string? text)
    {
        if (text == null) return "";
        if (text.Length <= MaxQuoted) return text;
        return string.Concat(text.AsSpan(0, MaxQuoted), $"… ({text.Length} characters in all)");
    }

    private const string Redacted = "REDACTED";

    /// <summary>
    /// The text with the values of token, access_token and password query parameters replaced: a link the game
    /// logs (an address from the remote document, a page it opens) may carry one, and a log is read by others.
    /// </summary>
    public static string RedactSecrets(string text)
    {
        // Nearly every line has no query at all: one scan decides.
        if (text.IndexOf('=') < 0) return text;
        if (text.IndexOf("token=", StringComparison.OrdinalIgnoreCase) < 0 && text.IndexOf("password=", StringComparison.OrdinalIgnoreCase) < 0)
            return text;
        return SecretParameter().Replace(text, Redacted);
    }

    [GeneratedRegex(@"(?<=[?&;](?:token|access_token|password)=)[^&#\s'""]+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretParameter();
}
