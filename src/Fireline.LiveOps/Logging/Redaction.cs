using System.Text.RegularExpressions;

namespace Fireline.LiveOps.Logging;

/// <summary>
/// Takes secrets out of a log line: the values of <c>token</c>, <c>access_token</c> and <c>password</c> parameters
/// (in a query string, or a connection string's <c>Password=</c>) and the credentials of an Authorization header.
/// A parameter's name counts as the server reads it, so <c>%74oken=</c> and <c>TOKEN=</c> are redacted too.
/// </summary>
internal static partial class Redaction
{
    public const string Mask = "***";

    private static readonly string[] SecretNames = { "token", "access_token", "password" };

    [GeneratedRegex(@"(?<lead>^|[?&;\s])(?<name>[^=&;\s?#]+)=(?<value>[^&;\s#]+)")]
    private static partial Regex Parameter();

    [GeneratedRegex(@"\b(?<scheme>Bearer|Basic)\s+(?<credentials>[^\s,;""']+)", RegexOptions.IgnoreCase)]
    private static partial Regex Credentials();

    public static string Redact(string line)
    {
        if (line.IndexOf('=') >= 0) line = Parameter().Replace(line, m => IsSecret(m.Groups["name"].Value)
            ? m.Groups["lead"].Value + m.Groups["name"].Value + "=" + Mask
            : m.Value);
        if (line.Contains("bearer", StringComparison.OrdinalIgnoreCase) || line.Contains("basic", StringComparison.OrdinalIgnoreCase))
            line = Credentials().Replace(line, m => m.Groups["scheme"].Value + " " + Mask);
        return line;
    }

    private static bool IsSecret(string rawName)
    {
        string name = rawName;
        if (name.IndexOf('%') >= 0 || name.IndexOf('+') >= 0)
        {
            try { name = Uri.UnescapeDataString(name.Replace('+', ' ')); }
            catch (UriFormatException) { }
        }
        name = name.Trim();
        foreach (string secret in SecretNames)
            if (string.Equals(name, secret, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
