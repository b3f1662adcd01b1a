using System.Runtime.InteropServices;

namespace Fireline.Desktop.Logging;

/// <summary>The machine in one line each, for a crash report: the distribution and kernel, and the runtime.</summary>
public static class SystemDescription
{
    public static string OperatingSystem()
    {
        string name = ReadOrNull("/etc/os-release") is { } osRelease ? PrettyName(osRelease) ?? RuntimeInformation.OSDescription : RuntimeInformation.OSDescription;
        string kernel = ReadOrNull("/proc/sys/kernel/osrelease")?.Trim() ?? Environment.OSVersion.VersionString;
        return $"{name}; kernel {kernel}; {RuntimeInformation.OSArchitecture}";
    }

    // The build switches IsDynamicCodeSupported off for both builds (it publishes ahead of time), so ask the JIT:
    // a native program has none and has compiled nothing.
    public static string Runtime() =>
        $"{RuntimeInformation.FrameworkDescription}, {(System.Runtime.JitInfo.GetCompiledMethodCount() > 0 ? "runtime-compiled" : "native")}, {Environment.ProcessorCount} processors";

    /// <summary>PRETTY_NAME of an os-release file (its value unquoted), or null when it has none.</summary>
    public static string? PrettyName(string osRelease)
    {
        foreach (var raw in osRelease.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal)) continue;
            var value = line["PRETTY_NAME=".Length..];
            if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
            return value.Length == 0 ? null : value;
        }
        return null;
    }

    private static string? ReadOrNull(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
