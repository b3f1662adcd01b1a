/*
 * Starts the built server as a child process, sends it a signal and checks that it ends cleanly.
 * The test reads the address from the server's first output line, makes a request to prove that it
 * serves, then signals it and inspects its exit code, its remaining output and its closed port.
 * Each case gets its own instance of the class, so the two signals use separate folders and
 * databases.
 */
using System.Diagnostics;
using System.Net.Http;
using System.Runtime.InteropServices;

namespace Fireline.LiveOps.Tests;

/// <summary>The server on its own as a child process, stopped by signals as a terminal or a service manager would.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-liveops-program-" + Guid.NewGuid().ToString("N"));

    public ProgramTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>
    /// The SigIgn line is a hexadecimal mask in which bit n-1 stands for signal n, so SIGINT (2) is
    /// tested with 2. A mask of 6 gives 6 &amp; 2 = 2, ignored; a mask of 0x1000 gives 0, not
    /// ignored.
    /// </summary>
    private static bool SigIntIgnored()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & 2UL) != 0;
        return false;
    }

    [SkippableTheory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public async Task ASignalStopsTheServerWithinFiveSeconds(int signal, string name)
    {
        // A process started in the background by a shell without job control ignores SIGINT, and so do its children.
        Skip.If(signal == 2 && SigIntIgnored(), "SIGINT is ignored in this process (a background job), so the server would ignore it too");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p ? p : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Fireline.LiveOps.dll"), "--urls", "http://127.0.0.1:0", "--db", Path.Combine(_dir, "liveops.db") })
            psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        try
        {
            // A null line means that the server closed its output without announcing an address,
            // so its error output becomes the exception's message.
            string first = await server.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException(await server.StandardError.ReadToEndAsync());
            // Splitting at spaces gives Fireline, live, ops, on, then the address at index 4; a
            // change to the wording of that line breaks this.
            var address = new Uri(first.Split(' ')[4]); // "Fireline live ops on http://127.0.0.1:PORT/ (database ...)"
            // A client with a connection kept open, as the game holds one.
            using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(5) };
            Assert.Equal(204, (int)(await http.GetAsync("v1/probe")).StatusCode);

            var clock = Stopwatch.StartNew();
            Assert.Equal(0, kill(server.Id, signal));
            // The wait throws when the five seconds run out, which is what fails the test for a
            // server that hangs.
            using (var wait = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
                await server.WaitForExitAsync(wait.Token);
            clock.Stop();
            string output = await server.StandardOutput.ReadToEndAsync();
            Assert.Equal(0, server.ExitCode);
            Assert.Contains(name + " received; stopping", output);
            Assert.Contains("stopped", output);
            // A refused connection shows that the port was released.
            await Assert.ThrowsAsync<HttpRequestException>(() => new HttpClient { BaseAddress = address }.GetAsync("v1/probe"));
        }
        finally
        {
            // Reached with a live process when a check above failed; the child would otherwise
            // outlive the test.
            if (!server.HasExited) server.Kill();
        }
    }
}
