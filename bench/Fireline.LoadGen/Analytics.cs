/*
 * Runs a fixed table of GET requests against one server, one after another with the operator's
 * token as bearer, and prints a line of figures for each. The date windows are worked out from the
 * current UTC day, so they move with the day of the run. An answer other than 200 ends that read's
 * rounds and makes the result false, but the reads after it still run; Main turns a false result
 * into exit status 1.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;

namespace Fireline.LoadGen;

/// <summary>
/// Times the operator's analytics reads against a server, as an operator's browser or script would make them: each
/// read several times, printing the median and the slowest (the first of each is a cold read).
/// </summary>
internal static class Analytics
{
    /// <summary>
    /// Odd, so a full set has a true middle: index 5 / 2 = 2, with two times on each side.
    /// </summary>
    private const int Rounds = 5;

    public static async Task<bool> Measure(HttpClient http, Uri server, string token, int days)
    {
        var inv = CultureInfo.InvariantCulture;
        string today = DateTime.UtcNow.ToString("yyyy-MM-dd", inv);
        // Counting today, the window holds as many dates as asked for: 14 starts it at today minus
        // 13.
        string from = DateTime.UtcNow.AddDays(1 - days).ToString("yyyy-MM-dd", inv);
        string week = DateTime.UtcNow.AddDays(-6).ToString("yyyy-MM-dd", inv);
        string yesterday = DateTime.UtcNow.AddDays(-1).ToString("yyyy-MM-dd", inv);
        // Paths resolve against the server address; the one that is only a query keeps that
        // address's own path. FirstByte stops the clock after one read of the body.
        var reads = new (string What, string Path, bool FirstByte)[]
        {
            ("event names", "v1/analytics/names", false),
            ($"events per day, {days} days", $"v1/analytics/events?name=start_mode_0level_1&from={from}&to={today}&bucket=day", false),
            ("events per hour, 7 days", $"v1/analytics/events?name=complete_mode_1_level_2&from={week}&to={today}&bucket=hour", false),
            ("funnel by unique installs", "v1/analytics/funnel", false),
            ($"retention, {days} days", $"v1/analytics/retention?from={from}&to={today}", false),
            ("operator page (all of it)", $"?from={from}&to={today}&bucket=day", false),
            ("CSV export, first byte", $"v1/analytics/events.csv?from={from}&to={today}", true),
            ("CSV export of one day, whole", $"v1/analytics/events.csv?from={yesterday}&to={yesterday}", false),
        };
        bool ok = true;
        Console.WriteLine("analytics reads (median and slowest of " + Rounds + "):");
        foreach (var (what, path, firstByte) in reads)
        {
            var times = new List<double>();
            long bytes = 0;
            for (int i = 0; i < Rounds; i++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server, path));
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                var started = Stopwatch.GetTimestamp();
                // Returns once the headers are in. Buffering the whole body here would make a
                // first-byte time equal to a full download.
                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
                await using var body = await response.Content.ReadAsStreamAsync();
                var buffer = new byte[81920];
                int read = await body.ReadAsync(buffer);
                if (!firstByte)
                {
                    bytes = read;
                    while ((read = await body.ReadAsync(buffer)) > 0) bytes += read;
                }
                // Added before the status is checked, so the list holds at least one time when it
                // is sorted and indexed below, even if the first round fails.
                times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    Console.WriteLine($"  {what}: {(int)response.StatusCode}");
                    ok = false;
                    break;
                }
            }
            times.Sort();
            Console.WriteLine(string.Format(inv, "  {0,-32} {1,8:F1} ms  (slowest {2:F1} ms){3}", what, times[times.Count / 2], times[^1],
                firstByte ? "" : string.Format(inv, ", {0:N0} bytes", bytes)));
        }
        return ok;
    }
}
