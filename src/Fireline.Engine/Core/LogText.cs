namespace Fireline.Engine;

/// <summary>Quoting outside input in log and error lines: a line stays readable however long what it quotes is.</summary>
public static class LogText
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
}
