/*
 * Checks that secrets are masked in log text, first on single strings and then in the output of a
 * real server process. The string cases fix which names count as secret and where a value ends.
 * The process test starts the server with verbose logging, waits for the line that gives its
 * address, sends secrets in a header and in query strings, then kills the process and searches
 * everything it wrote after that line.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.RegularExpressions;
using Fireline.LiveOps.Logging;

namespace Fireline.LiveOps.Tests.Logging;

public sealed partial class RedactionTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Names match whole and in either case, also when percent-encoded: %74oken reads as token and
    /// pass%77ord as password, yet the name is kept as it was written. A value ends at &amp;, ; or
    /// #, and the credentials after Basic at a comma. The names tokens and my_token are left alone,
    /// and an empty value gets no mask.
    /// </summary>
    [Theory]
    [InlineData("GET http://h/v1/messaging/messages?token=abc123&after=4 - 200", "GET http://h/v1/messaging/messages?token=***&after=4 - 200")]
    [InlineData("GET /p?after=4&token=abc", "GET /p?after=4&token=***")]
    [InlineData("GET /p?access_token=a.b.c&password=hunter2&x=1", "GET /p?access_token=***&password=***&x=1")]
    [InlineData("GET /p?TOKEN=a&Password=b", "GET /p?TOKEN=***&Password=***")]
    [InlineData("GET /p?%74oken=a&pass%77ord=b", "GET /p?%74oken=***&pass%77ord=***")]
    [InlineData("GET /p?x=1;password=b#frag", "GET /p?x=1;password=***#frag")]
    [InlineData("GET /p?token=a&token=b", "GET /p?token=***&token=***")]
    [InlineData("PostgreSQL Host=db;Username=u;Password=s3cret;Database=d", "PostgreSQL Host=db;Username=u;Password=***;Database=d")]
    [InlineData("Authorization: Bearer abc.def", "Authorization: Bearer ***")]
    [InlineData("authorization: basic dXNlcjpwYXNz, next", "authorization: basic ***, next")]
    [InlineData("GET /p?tokens=a&my_token=b&token=", "GET /p?tokens=a&my_token=b&token=")]
    [InlineData("Request finished in 3 ms - 204", "Request finished in 3 ms - 204")]
    public void SecretValuesAreMaskedAndEverythingElseKept(string line, string expected) =>
        Assert.Equal(expected, Redaction.Redact(line));

    [GeneratedRegex(@"^Fireline live ops on (http://\S+) ")]
    private static partial Regex Started();

    [Fact]
    public async Task TheVerboseRequestLogOfTheServerProcessHoldsNoSecret()
    {
        var options = fixture.NewDatabase();
        var start = ServerProcess.StartInfo(fixture, options, null, "--verbose");
        start.Environment[LiveOpsOptions.OperatorTokenVariable] = "operator-SECRET-0";
        using var process = Process.Start(start)!;
        try
        {
            string? first;
            // Lines before the start message are skipped. If the process exits early,
            // ReadLineAsync gives null, which ends the loop and fails the assertion below instead
            // of waiting forever.
            do first = await process.StandardOutput.ReadLineAsync();
            while (first != null && !Started().IsMatch(first));
            Assert.NotNull(first);
            // Reading starts before the requests are sent, so the pipe keeps draining and a
            // verbose server cannot block on a full one.
            var output = process.StandardOutput.ReadToEndAsync();
            using var http = new HttpClient { BaseAddress = new Uri(Started().Match(first).Groups[1].Value), Timeout = TimeSpan.FromSeconds(10) };
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", "operator-SECRET-0");
            // The header token and the query values share the word SECRET, so a single search of
            // the log finds a leak of any of them, whatever the response was.
            foreach (string path in new[]
            {
                "v1/messaging/messages?token=device-SECRET-1&after=0",
                "v1/probe?access_token=SECRET-2&password=SECRET-3",
                "v1/messaging/messages?%74oken=SECRET-4",
                "v1/ads/units?token=SECRET-5",
            })
                (await http.GetAsync(path)).Dispose();

            process.Kill();
            await process.WaitForExitAsync();
            string log = await output + await process.StandardError.ReadToEndAsync();
            // Shows that requests were really logged; without it, an empty log would pass the next
            // check.
            Assert.Contains("/v1/messaging/messages?token=***&after=0", log);
            Assert.DoesNotContain("SECRET", log);
        }
        finally
        {
            if (!process.HasExited) process.Kill();
        }
    }
}
