/*
 * Builds the start information for running the server's own assembly under the dotnet host, on a
 * free port and with the database option that the fixture supplies. Both outputs are redirected,
 * so a caller has to read them or a full pipe can block the child.
 */
using System.Diagnostics;

namespace Fireline.LiveOps.Tests;

/// <summary>The standalone server as a child process, on the database of a fixture's options.</summary>
public static class ServerProcess
{
    public static ProcessStartInfo StartInfo(ServerFixture fixture, LiveOpsOptions options)
    {
        string dll = typeof(LiveOpsServer).Assembly.Location;
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var (option, value) = fixture.DatabaseArgument(options);
        foreach (string a in new[] { "exec", dll, "--urls", "http://127.0.0.1:0", option, value }) start.ArgumentList.Add(a);
        return start;
    }
}
