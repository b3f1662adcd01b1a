namespace Fireline.Desktop;

/// <summary>
/// Where saved progress and the services' files live: --data-dir, else $XDG_DATA_HOME/fireline, else ~/.local/share/fireline.
/// The log has a folder of its own (see <see cref="Logging.LogFolder"/>) unless --data-dir names one for everything.
/// </summary>
public static class DataFolder
{
    public static string Resolve(string? dataDirOption, Func<string, string?> environment, string home)
    {
        if (!string.IsNullOrEmpty(dataDirOption)) return Path.GetFullPath(dataDirOption);
        // A relative XDG_DATA_HOME is invalid and is ignored, as the base-directory rules say.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "fireline");
        return Path.Combine(home, ".local", "share", "fireline");
    }

    public static string Resolve(string? dataDirOption) =>
        Resolve(dataDirOption, Environment.GetEnvironmentVariable, Home());

    /// <summary>
    /// $HOME even when it does not exist yet (a fresh account): the default lookup answers "" for a missing folder,
    /// which would put the files in the working directory.
    /// </summary>
    internal static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
}
