using System.Reflection;

namespace Fireline.Desktop;

/// <summary>The version (from VERSION at the repository's root) and the commit the program was built from.</summary>
public static class BuildInfo
{
    public static readonly string Version;
    /// <summary>The commit's short hash, or "unknown" for a build made outside a git checkout.</summary>
    public static readonly string Commit;

    static BuildInfo()
    {
        // The SDK writes "VERSION+FULLHASH" when it builds inside a git checkout.
        string info = typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        int plus = info.IndexOf('+');
        Version = plus < 0 ? info : info[..plus];
        string hash = plus < 0 ? "" : info[(plus + 1)..];
        Commit = hash.Length == 0 ? "unknown" : hash[..Math.Min(12, hash.Length)];
    }

    /// <summary>The line --version prints.</summary>
    public static string VersionLine => $"fireline {Version} ({Commit})";
}
