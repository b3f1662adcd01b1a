/*
 * Main reads the options, warms the servers up, then starts one task per client and waits for them
 * all under a single clock. Each task runs RunClient, or RunHistory with its helper Send when a
 * history is asked for, and fills a ClientResult of its own. Main adds these up only after the
 * last task has ended, prints the figures, and then runs the optional analytics reads and the
 * stored-event count outside the clock. The run's random prefix ties the parts together: it begins
 * the measured installs' names, and CountStored searches by it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Fireline.LoadGen;

/// <summary>
/// Plays many installs against one or more live-ops servers: each registers for messages, then posts its events in
/// batches (one request at a time, as the game's queue does) and polls its messages now and then. Prints events per
/// second, batch latency, errors and, given the database, how many of the sent events are stored.
/// <c>dotnet run -c Release --project bench/Fireline.LoadGen -- --url U [--url U2] --clients N --events M</c>.
/// </summary>
public static class Program
{
    private const string Usage = """
        usage: Fireline.LoadGen --url URL [--url URL ...] [--clients N] [--events M] [--batch B] [--poll-every K]
                                [--warmup W] [--warmup-seconds S] [--pg CONNECTION | --db FILE]
          --url         a live-ops server; several spread the clients over them in turn (also comma-separated)
          --clients     installs sending at once (default 50)
          --events      events each install sends (default 1000)
          --batch       events per request (default 50)
          --poll-every  poll messages after every K batches (default 5; 0: never)
          --warmup      events each install sends first, outside the clock and the counts (default 1000)
          --warmup-seconds  go on warming up in rounds of --warmup events until this much time has passed
                        (default 10: a server's code runs unoptimised, then at a middle tier, for its first
                        seconds under load; 0: one round)
          --pg / --db   the servers' database, to count the stored events against the sent ones
                        (FIRELINE_PG stands for --pg when neither is given)
          --history D   play a history instead: each client is a run of installs, each first seen on a day of the
                        last D days, playing levels of the three modes on that day and coming back on some later
                        ones (events timed on those days, about 50 an install)
          --analytics TOKEN  after the load, time the operator's analytics reads (JSON, the page, the CSV export)
                        with that operator token, and print the figures
        """;

    /// <summary>
    /// Returns 0 for a clean run or for help, 1 when an event went unacknowledged, a request
    /// failed, or an analytics or stored-count check did not pass, and 2 for bad options.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        var urls = new List<Uri>();
        // These defaults are repeated as text in Usage; change both together.
        int clients = 50, events = 1000, batch = 50, pollEvery = 5, warmup = 1000, warmupSeconds = 10, history = 0;
        string? pg = null, db = null, analytics = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            // Accepts a following argument that parses as an int of zero or more; options that
            // need at least 1 add their own test. A failed parse leaves the variable at 0, but
            // that value is not used: the case does not match, the switch falls to default and the
            // program ends.
            bool TakeInt(out int value) { value = 0; return next != null && int.TryParse(next, out value) && value >= 0; }
            switch (args[i])
            {
                case "--url" when next != null:
                    foreach (string u in next.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        if (!Uri.TryCreate(u.EndsWith('/') ? u : u + "/", UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                            return Fail($"--url {u} is not an http(s) address");
                        urls.Add(uri);
                    }
                    // Steps over the value just used, so that the loop does not read it as an
                    // option.
                    i++;
                    break;
                case "--clients" when TakeInt(out clients) && clients > 0: i++; break;
                case "--events" when TakeInt(out events) && events > 0: i++; break;
                case "--batch" when TakeInt(out batch) && batch is > 0 and <= 1000: i++; break;
                case "--poll-every" when TakeInt(out pollEvery): i++; break;
                case "--warmup" when TakeInt(out warmup): i++; break;
                case "--warmup-seconds" when TakeInt(out warmupSeconds): i++; break;
                case "--history" when TakeInt(out history) && history > 0: i++; break;
                case "--analytics" when next != null: analytics = next; i++; break;
                case "--pg" when next != null: pg = next; i++; break;
                case "--db" when next != null: db = next; i++; break;
                case "--help" or "-h": Console.WriteLine(Usage); return 0;
                // Also reached by a known option whose value is missing or out of range, since its
                // when clause then fails.
                default: return Fail($"unknown or incomplete option {args[i]}\n{Usage}");
            }
        }
        if (urls.Count == 0) return Fail("give at least one --url\n" + Usage);
        if (pg != null && db != null) return Fail("--pg and --db name two databases: give one");
        // The environment is read only when neither option is given, so --db is not overruled by a
        // variable left set. An empty variable counts as unset.
        if (pg == null && db == null && Environment.GetEnvironmentVariable("FIRELINE_PG") is { Length: > 0 } env) pg = env;

        // This run's installs share a fresh prefix, so the stored count reads only this run's events.
        string run = "load-" + Convert.ToHexString(Guid.NewGuid().ToByteArray(), 0, 6).ToLowerInvariant();
        // One handler serves all clients. Without a cap on connections, clients do not queue for
        // one inside this process, which would show up as server latency.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };

        // Connections, the servers' code paths and the database's caches warm up before the clock starts: what is
        // measured is a server that has been running, not one still compiling its code.
        if (warmup > 0)
        {
            // One stopwatch is shared by all clients. It is checked only between rounds, so a
            // round that has begun runs to its end and warm-up can last longer than asked.
            var warming = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
            {
                int round = 0;
                // The body runs before the test, so 0 seconds still gives one round. Each round
                // takes a new install name, and the w straight after the run prefix keeps it out
                // of the stored count: load-ab12w0-3 does not match load-ab12-%. The results are
                // dropped. Warm-up plays RunClient even when a history follows.
                do await RunClient(http, urls[c % urls.Count], $"{run}w{round++}-{c}", warmup, batch, pollEvery);
                while (warming.Elapsed.TotalSeconds < warmupSeconds);
            }));
        }

        // Each task writes only the slot of its own number, so the array needs no lock; it is read
        // after WhenAll, when every slot is filled.
        var results = new ClientResult[clients];
        var watch = Stopwatch.StartNew();
        // Clients are dealt to the servers in turn: with two addresses, clients 0, 2, 4 go to the
        // first and 1, 3, 5 to the second.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
            results[c] = history > 0
                ? await RunHistory(http, urls[c % urls.Count], $"{run}-{c}", c, events, batch, history)
                : await RunClient(http, urls[c % urls.Count], $"{run}-{c}", events, batch, pollEvery)));
        watch.Stop();

        // Sorted because Percentile picks by position and the maximum is taken as the last
        // element.
        var batchMs = results.SelectMany(r => r.BatchMs).Order().ToArray();
        var pollMs = results.SelectMany(r => r.PollMs).Order().ToArray();
        long sent = results.Sum(r => (long)r.Acknowledged);
        // Widened before multiplying: 3,000 clients of 1,000,000 events would overflow an int.
        long attempted = (long)clients * events;
        int errors = results.Sum(r => r.Errors), busy = results.Sum(r => r.Busy);
        double seconds = watch.Elapsed.TotalSeconds;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "servers {0}: {1}", urls.Count, string.Join(", ", urls)));
        Console.WriteLine(string.Format(inv, "clients {0} x {1} events in batches of {2}", clients, events, batch));
        Console.WriteLine(string.Format(inv, "acknowledged {0:N0} of {1:N0} events in {2:F2} s: {3:N0} events/s", sent, attempted, seconds, sent / seconds));
        Console.WriteLine(string.Format(inv, "batch latency p50 {0:F1} ms, p99 {1:F1} ms, max {2:F1} ms ({3:N0} batches)",
            Percentile(batchMs, 0.50), Percentile(batchMs, 0.99), batchMs.LastOrDefault(), batchMs.Length));
        if (pollMs.Length > 0)
            Console.WriteLine(string.Format(inv, "message polls p50 {0:F1} ms, p99 {1:F1} ms ({2:N0} polls)",
                Percentile(pollMs, 0.50), Percentile(pollMs, 0.99), pollMs.Length));
        Console.WriteLine(string.Format(inv, "errors {0}, busy answers (503, sent again) {1}", errors, busy));

        // Errors count failed attempts, so a batch that failed once and went through on the next
        // try still makes the status 1. Busy answers do not.
        int status = errors == 0 && sent == attempted ? 0 : 1;
        // Asks only the first server. Without a history the value is 0 and the reads span 14 days;
        // a longer history widens them to its own length.
        if (analytics != null && !await Analytics.Measure(http, urls[0], analytics, Math.Max(history, 14))) status = 1;
        if (pg != null || db != null)
        {
            try
            {
                long stored = CountStored(pg, db, run);
                Console.WriteLine(string.Format(inv, "stored {0:N0} of {1:N0} acknowledged events{2}", stored, sent,
                    stored == sent ? " (stored = sent)" : " (MISMATCH)"));
                // Too many stored events fail the run just as too few do.
                if (stored != sent) status = 1;
            }
            catch (Exception e) when (e is NpgsqlException or SqliteException or ArgumentException or InvalidOperationException)
            {
                Console.WriteLine("stored: the database cannot be read: " + e.Message);
                status = 1;
            }
        }
        return status;
    }

    /// <summary>
    /// Tallies of one client. Its requests follow one another, so only one writer touches an
    /// instance at a time and plain fields are enough. BatchMs holds acknowledged sends only, each
    /// timed from its last attempt without the back-off before it. Acknowledged counts events,
    /// while Errors and Busy count requests.
    /// </summary>
    private sealed class ClientResult
    {
        public readonly List<double> BatchMs = new();
        public readonly List<double> PollMs = new();
        public int Acknowledged, Errors, Busy;
    }

    /// <summary>
    /// Plays one install: registers it, then sends its events in order, one batch at a time. The
    /// result comes back even when the run stops early, with Acknowledged showing how far it got.
    /// </summary>
    private static async Task<ClientResult> RunClient(HttpClient http, Uri server, string install, int events, int batchSize, int pollEvery)
    {
        var result = new ClientResult();
        // Stays null when registration is refused or the connection fails. The events are still
        // sent; only the polls are left out.
        string? token = null;
        try
        {
            using var r = await http.PostAsync(new Uri(server, "v1/messaging/tokens"), Json(new { installId = install }));
            if (r.IsSuccessStatusCode)
                token = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString();
            else result.Errors++;
        }
        catch (HttpRequestException) { result.Errors++; }

        // Taken once, so all events of this call carry the same time.
        string time = DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        var sb = new StringBuilder(batchSize * 120);
        int batches = 0;
        for (int first = 0; first < events; first += batchSize)
        {
            // The last batch may be short: 120 events in batches of 50 go as 50, 50 and 20.
            int count = Math.Min(batchSize, events - first);
            sb.Clear();
            // The JSON is put together by hand, without escaping. That holds because install names
            // are made only of letters, digits and hyphens; a name with a quote or backslash would
            // break the body.
            sb.Append("{\"installId\":\"").Append(install).Append("\",\"events\":[");
            for (int i = 0; i < count; i++)
            {
                if (i > 0) sb.Append(',');
                // Levels go round from 1 to 20: event 19 gets level 20 and event 20 gets level 1
                // again.
                int level = 1 + (first + i) % 20;
                // The id is the install name and the event's position in the whole run, so it is
                // unique across batches. The body is built once per batch, so a repeated send
                // carries the same ids.
                sb.Append("{\"id\":\"").Append(install).Append('-').Append(first + i)
                  .Append("\",\"source\":\"cloud\",\"name\":\"start_mode_0level_").Append(level)
                  .Append("\",\"params\":{},\"time\":\"").Append(time).Append("\"}");
            }
            sb.Append("]}");
            string body = sb.ToString();
            // A batch is sent until it is acknowledged, as the game's queue does; 503 waits out Retry-After. A batch
            // that never is ends this install's run: the server is gone, and the run stops by itself.
            bool acknowledged = false;
            // A busy answer uses up an attempt as well, so a server that keeps answering 503 also
            // ends the run.
            for (int attempt = 0; attempt < MaxAttempts && !acknowledged; attempt++)
            {
                var started = Stopwatch.GetTimestamp();
                try
                {
                    using var r = await http.PostAsync(new Uri(server, "v1/events"), new StringContent(body, Encoding.UTF8, "application/json"));
                    double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                    if (r.StatusCode == HttpStatusCode.OK)
                    {
                        result.BatchMs.Add(ms);
                        result.Acknowledged += count;
                        acknowledged = true;
                        // Skips the back-off below; the loop then ends because acknowledged is
                        // set.
                        continue;
                    }
                    if (r.StatusCode == HttpStatusCode.ServiceUnavailable)
                    {
                        result.Busy++;
                        // Waits one second when the header is missing or gives a date instead of a
                        // number of seconds.
                        await Task.Delay(r.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(1));
                        continue;
                    }
                    result.Errors++;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    result.Errors++;
                }
                // Waits 100, 200, 400 and 800 ms, then 1600 ms each time. The cap on the shift
                // keeps the wait from doubling on: 20 failures add up to 27.1 s.
                await Task.Delay(TimeSpan.FromMilliseconds(100 << Math.Min(attempt, 4)));
            }
            if (!acknowledged) break;
            batches++;
            // The test for 0 must stand before the remainder, which would otherwise divide by
            // zero. With 20 batches and a value of 5, polls follow batches 5, 10, 15 and 20. A
            // failed poll is counted but not repeated.
            if (token != null && pollEvery > 0 && batches % pollEvery == 0)
            {
                var started = Stopwatch.GetTimestamp();
                try
                {
                    using var r = await http.GetAsync(new Uri(server, "v1/messaging/messages?token=" + Uri.EscapeDataString(token) + "&after=0"));
                    if (r.IsSuccessStatusCode) result.PollMs.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    else result.Errors++;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { result.Errors++; }
            }
        }
        return result;
    }

    /// <summary>
    /// One client's share of a history: installs one after another, each with its first day among the last
    /// <paramref name="days"/> days and later sessions on some of the days after it (the next day for about 40 in a
    /// hundred, the seventh for about 20), each session a few levels of one mode: a start, then a completion or a
    /// failure. Seeded by the client's number, so a run is the same history whatever the timing.
    /// </summary>
    private static async Task<ClientResult> RunHistory(HttpClient http, Uri server, string prefix, int client, int events, int batchSize, int days)
    {
        var result = new ClientResult();
        // All choices below draw from this one generator in a fixed order. Adding, removing or
        // moving a draw changes every later one, and so the whole history for that client number.
        // The dates still move with the current day.
        var random = new Random(client);
        var today = DateTime.UtcNow.Date;
        var batch = new List<(string Id, string Name, DateTime Time)>(batchSize);
        // Counts events made, not acknowledged, and also numbers their ids, so it runs on across
        // this client's installs.
        int sent = 0;
        // Ends because each install has its first day and plays at least one level there, which
        // adds two events or more.
        for (int install = 0; sent < events; install++)
        {
            string id = $"{prefix}-{install}";
            // From 0 to days - 1 days back, so today can be a first day.
            var first = today.AddDays(-random.Next(days));
            var sessionDays = new List<DateTime> { first };
            for (int later = 1; later < days; later++)
            {
                double chance = later == 1 ? 0.4 : later == 7 ? 0.2 : 0.08;
                // The draw comes before the date test, so each install uses days - 1 draws here
                // whatever its first day. With a first day three days ago, only offsets 1 to 3 can
                // be kept.
                if (random.NextDouble() < chance && first.AddDays(later) <= today) sessionDays.Add(first.AddDays(later));
            }
            // The last level won in each of the three modes, kept across the install's sessions: a
            // win moves on to the next level, a failure plays the same one again.
            var level = new int[3];
            foreach (var day in sessionDays)
            {
                // Starts within the first 20 hours. Five plays of at most 269 s add under 23
                // minutes, so a session does not run into the next day.
                var at = day.AddSeconds(random.Next(20 * 3600));
                int mode = random.Next(3);
                // Two to five plays, fewer when the client's quota of events is reached.
                for (int play = random.Next(2, 6); play > 0 && sent < events; play--)
                {
                    int l = level[mode] + 1;
                    batch.Add(($"{id}-{sent}", $"start_mode_{mode}level_{l}", at));
                    at = at.AddSeconds(30 + random.Next(240));
                    bool won = random.NextDouble() < 0.75;
                    batch.Add(($"{id}-{sent + 1}", won ? $"complete_mode_{mode}_level_{l}" : $"fail_mode_{mode}_level_{l}", at));
                    if (won) level[mode] = l;
                    // A start and its outcome are always added as a pair, so the quota is checked
                    // per play, not per event.
                    sent += 2;
                }
            }
            // An install's events go in its own requests, in batches of at most the batch size.
            for (int from = 0; from < batch.Count; from += batchSize)
            {
                var part = batch.GetRange(from, Math.Min(batchSize, batch.Count - from));
                var sb = new StringBuilder(part.Count * 120);
                sb.Append("{\"installId\":\"").Append(id).Append("\",\"events\":[");
                for (int i = 0; i < part.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    sb.Append("{\"id\":\"").Append(part[i].Id).Append("\",\"source\":\"cloud\",\"name\":\"").Append(part[i].Name)
                      .Append("\",\"params\":{},\"time\":\"").Append(part[i].Time.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)).Append("\"}");
                }
                sb.Append("]}");
                // A batch that is given up ends the whole client, not just this install.
                if (!await Send(http, server, sb.ToString(), part.Count, result)) return result;
            }
            batch.Clear();
        }
        return result;
    }

    /// <summary>Sends one batch until it is acknowledged (503 waits out Retry-After); false when it never is.</summary>
    private static async Task<bool> Send(HttpClient http, Uri server, string body, int count, ClientResult result)
    {
        // The attempts and waits match the loop in RunClient; keep the two in step, or the two
        // kinds of load will react differently to the same server.
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                using var r = await http.PostAsync(new Uri(server, "v1/events"), new StringContent(body, Encoding.UTF8, "application/json"));
                if (r.StatusCode == HttpStatusCode.OK)
                {
                    result.BatchMs.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    // Added only on a 200, so Acknowledged grows by whole batches.
                    result.Acknowledged += count;
                    return true;
                }
                if (r.StatusCode == HttpStatusCode.ServiceUnavailable)
                {
                    result.Busy++;
                    await Task.Delay(r.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(1));
                    continue;
                }
                result.Errors++;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                result.Errors++;
            }
            await Task.Delay(TimeSpan.FromMilliseconds(100 << Math.Min(attempt, 4)));
        }
        return false;
    }

    /// <summary>Sends of one batch before an install gives up (about half a minute of back-off).</summary>
    private const int MaxAttempts = 20;

    private static StringContent Json(object value) => new(JsonSerializer.Serialize(value), Encoding.UTF8, "application/json");

    /// <summary>
    /// Nearest rank on an ascending array: the smallest element with at least the share p of the
    /// samples at or below it. For 50 samples, 0.50 gives index 24 and 0.99 gives ceiling(49.5) - 1
    /// = 49, the largest. Clamping keeps the index inside the array, and an empty array gives 0.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>
    /// Counts the measured installs' events in whichever database was given; Main makes sure that
    /// only one is. Failures to connect or query are thrown to Main, which reports them and sets
    /// status 1.
    /// </summary>
    private static long CountStored(string? pg, string? db, string run)
    {
        const string sql = "SELECT COUNT(*) FROM events WHERE install_id LIKE @prefix";
        // The hyphen shuts out the warm-up installs. The prefix holds only letters, hex digits and
        // a hyphen, so the closing percent sign is the only LIKE wildcard in the pattern.
        string prefix = run + "-%";
        if (pg != null)
        {
            using var c = new NpgsqlConnection(pg);
            c.Open();
            using var cmd = new NpgsqlCommand(sql, c);
            cmd.Parameters.AddWithValue("prefix", prefix);
            return (long)cmd.ExecuteScalar()!;
        }
        // Read-only mode does not create a missing file: a mistyped path fails on opening instead
        // of leaving an empty database behind.
        using var s = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly }.ToString());
        s.Open();
        using var q = s.CreateCommand();
        q.CommandText = sql;
        q.Parameters.AddWithValue("@prefix", prefix);
        return (long)q.ExecuteScalar()!;
    }

    /// <summary>
    /// Writes to standard error, so the message stays apart from the figures on standard output,
    /// and returns the exit status for bad options.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }
}
