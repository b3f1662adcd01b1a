namespace Fireline.Desktop.Logging;

/// <summary>
/// Where the log and crash files live: --data-dir (everything in one folder), else $XDG_STATE_HOME/fireline, else
/// ~/.local/state/fireline. The log is state, not data: it may be lost without losing progress, which stays in
/// <see cref="DataFolder"/>.
/// </summary>
public static class LogFolder
{
    public static string Resolve(string? dataDirOption, Func<string, string?> environment, string home)
    {
        if (!string.IsNullOrEmpty(dataDirOption)) return Path.GetFullPath(dataDirOption);
        // A relative XDG_STATE_HOME is invalid and is ignored, as the base-directory rules say.
        string? xdg = environment("XDG_STATE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "fireline");
        return Path.Combine(home, ".local", "state", "fireline");
    }

    public static string Resolve(string? dataDirOption) =>
        Resolve(dataDirOption, Environment.GetEnvironmentVariable, DataFolder.Home());
}
