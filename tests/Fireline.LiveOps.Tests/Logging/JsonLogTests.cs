/*
 * Checks the JSON log format at three depths: the logger provider writing to a string, the server
 * run as a separate process with its standard output read back, and the command-line reader that
 * accepts or refuses a format name. The process test depends on order: it learns the address from
 * the first log line, sends a request, stops the server with a signal, and then reads the
 * remaining output to its end. Both logging tests parse what they get as JSON and look for secrets
 * that must have been masked.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Fireline.LiveOps.Logging;
using Microsoft.Extensions.Logging;

namespace Fireline.LiveOps.Tests.Logging;

public sealed class JsonLogTests
{
    [Fact]
    public void EachEntryIsOneRedactedJsonObjectOnOneLine()
    {
        var output = new StringWriter();
        using var provider = LineLoggerProvider.Json(output);
        var logger = provider.CreateLogger("Microsoft.AspNetCore.Hosting.Diagnostics");
        // The message carries a query token, a raw line break and quotes. The break has to come
        // out escaped inside the JSON string; written as it is, it would split the entry and the
        // count of two lines below would fail.
        logger.Log(LogLevel.Information, new EventId(2), "GET /v1/messaging/messages?token=secret-1&after=0\nsecond \"line\"", null,
            (s, _) => s);
        // Here the secret sits in the exception's text and not in the message, so masking has to
        // cover that property too. Event id 0 is expected to leave out the eventId property, while
        // id 2 above is written.
        logger.Log(LogLevel.Error, new EventId(0), "failed", new InvalidOperationException("Authorization: Bearer abc.def"), (s, _) => s);

        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        var first = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal("info", first.GetProperty("level").GetString());
        Assert.Equal("Microsoft.AspNetCore.Hosting.Diagnostics", first.GetProperty("category").GetString());
        Assert.Equal(2, first.GetProperty("eventId").GetInt32());
        Assert.Equal("GET /v1/messaging/messages?token=***&after=0\nsecond \"line\"", first.GetProperty("message").GetString());
        Assert.True(DateTimeOffset.TryParse(first.GetProperty("time").GetString(), out _));
        var second = JsonDocument.Parse(lines[1]).RootElement;
        Assert.Equal("error", second.GetProperty("level").GetString());
        Assert.False(second.TryGetProperty("eventId", out _));
        Assert.Contains("Bearer ***", second.GetProperty("exception").GetString());
        Assert.DoesNotContain("abc.def", lines[1]);
    }

    /// <summary>
    /// Process.Kill ends a process on Unix without letting it shut down, so the test sends signal
    /// 15 (SIGTERM) through libc to get the orderly stop whose "stopped" line it looks for.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [Fact]
    public async Task TheServerWithLogFormatJsonWritesOnlyJsonLines()
    {
        string dir = Path.Combine(Path.GetTempPath(), "fireline-liveops-jsonlog-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Port 0 lets the system pick a free port, so the address is known only once the server
        // has logged it.
        using var server = Process.Start(ServerProcess.Command(null, "--urls", "http://127.0.0.1:0", "--db", Path.Combine(dir, "l.db"),
            "--log-format", "json", "--verbose"))!;
        try
        {
            string first = await server.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException(await server.StandardError.ReadToEndAsync());
            string message = JsonDocument.Parse(first).RootElement.GetProperty("message").GetString()!;
            var address = new Uri(message.Split(' ')[4]);
            using (var http = new HttpClient { BaseAddress = address })
                Assert.Equal(200, (int)(await http.GetAsync("health?token=never-logged")).StatusCode);
            Assert.Equal(0, kill(server.Id, 15));
            using (var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10))) await server.WaitForExitAsync(wait.Token);
            // The first line was already consumed above, so this holds what was logged after the
            // start. It reads to the end because the exited process has closed its output.
            string rest = await server.StandardOutput.ReadToEndAsync();
            var lines = rest.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Contains(lines, l => l.Contains("/health", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("stopped", StringComparison.Ordinal));
            foreach (string line in lines) Assert.Equal(JsonValueKind.Object, JsonDocument.Parse(line).RootElement.ValueKind);
            Assert.DoesNotContain("never-logged", rest);
        }
        finally
        {
            if (!server.HasExited) server.Kill();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// An empty value is refused like an unknown one and does not fall back to a default; the
    /// message quotes the value, so it shows as "".
    /// </summary>
    [Theory]
    [InlineData("yaml")]
    [InlineData("")]
    public void AnUnknownLogFormatIsRefused(string value)
    {
        var options = new LiveOpsOptions();
        string? problem = LiveOpsProgram.ReadCommandLine(["--log-format", value], options, out _);
        Assert.Equal($"--log-format must be text or json, not \"{value}\"", problem);
    }
}
