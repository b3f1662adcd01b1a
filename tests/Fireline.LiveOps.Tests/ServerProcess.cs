using System.Diagnostics;

namespace Fireline.LiveOps.Tests;

/// <summary>The standalone server as a child process, on the database of a fixture's options.</summary>
public static class ServerProcess
{
    public static ProcessStartInfo StartInfo(ServerFixture fixture, LiveOpsOptions options) => StartInfo(fixture, options, null);

    /// <param name="fileLimit">When set, the server runs under <c>prlimit --nofile</c> with that open-file limit.</param>
    public static ProcessStartInfo StartInfo(ServerFixture fixture, LiveOpsOptions options, int? fileLimit, params string[] extra)
    {
        var (option, value) = fixture.DatabaseArgument(options);
        return Command(fileLimit, ["--urls", "http://127.0.0.1:0", option, value, .. extra]);
    }

    /// <summary>The server with these arguments alone.</summary>
    public static ProcessStartInfo Command(int? fileLimit, params string[] args)
    {
        string dll = typeof(LiveOpsServer).Assembly.Location;
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var start = new ProcessStartInfo(fileLimit != null ? "prlimit" : host)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        if (fileLimit != null)
        {
            start.ArgumentList.Add($"--nofile={fileLimit}");
            start.ArgumentList.Add(host);
        }
        foreach (string a in new[] { "exec", dll }.Concat(args)) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>Whether <c>prlimit</c> (util-linux) can be run here.</summary>
    public static bool HasPrlimit => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
        .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "prlimit")));
}
