using System.Globalization;

namespace Fireline.Desktop;

/// <summary>The process's peak resident memory, as the kernel counts it (VmHWM), for the run report.</summary>
public static class ProcessMemory
{
    private const string StatusFile = "/proc/self/status";
    private const string PeakField = "VmHWM:";

    /// <summary>Peak resident set in MiB since the process started; null where the kernel does not say.</summary>
    public static double? PeakResidentMb()
    {
        try
        {
            return PeakFromStatus(File.ReadAllText(StatusFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The VmHWM line of a /proc status text (kB) in MiB; null when it is missing or unreadable.</summary>
    public static double? PeakFromStatus(string status)
    {
        foreach (var line in status.AsSpan().EnumerateLines())
        {
            if (!line.StartsWith(PeakField, StringComparison.Ordinal)) continue;
            var value = line[PeakField.Length..].Trim();
            if (value.EndsWith("kB", StringComparison.Ordinal)) value = value[..^2].TrimEnd();
            return long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long kb) ? kb / 1024.0 : null;
        }
        return null;
    }
}
