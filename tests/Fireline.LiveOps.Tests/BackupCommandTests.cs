/*
 * Checks that data copied out of a store can be served again, once with the backup command on a
 * file database and once with pg_dump and pg_restore on PostgreSQL. Both round trips run in the
 * same order: start a server, write over HTTP, copy, start a second server on the copy, then
 * compare through HTTP and the store. The copying tools run as child processes whose exit codes
 * are checked. A further test feeds the backup command lines it must refuse.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Npgsql;

namespace Fireline.LiveOps.Tests;

/// <summary><c>Fireline.LiveOps backup FILE</c> as a child process, against a server that goes on writing.</summary>
public sealed class BackupCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives each case its own folder
    /// and the fixed names live.db and copy.db cannot collide between cases.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-liveops-backup-" + Guid.NewGuid().ToString("N"));

    public BackupCommandTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // here only leaves the folder behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Both streams are read from the start, before the wait, because a child that fills an unread
    /// pipe blocks and would not exit. A child that runs past 60 seconds makes the wait throw
    /// instead of hanging the test run.
    /// </summary>
    private static async Task<(int Code, string Out, string Err)> Run(params string[] args)
    {
        using var p = Process.Start(ServerProcess.Command(null, args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using (var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60))) await p.WaitForExitAsync(wait.Token);
        return (p.ExitCode, await stdout, await stderr);
    }

    [Fact]
    public async Task ACopyTakenWhileEventsArriveIsWholeAndServesAsTheStore()
    {
        string db = Path.Combine(_dir, "live.db"), copy = Path.Combine(_dir, "copy.db");
        var options = new LiveOpsOptions { DatabasePath = db, OperatorToken = ServerFixture.Token };
        await using (var server = await LiveOpsServer.StartAsync(options))
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            using (var put = await http.SendAsync(ServerFixture.Request(HttpMethod.Put, "v1/remote-config/backup_key", "kept")))
                Assert.Equal(HttpStatusCode.NoContent, put.StatusCode);
            // Batch 0 puts 200 events in place before the copy starts, so the copy has a known
            // minimum; later batches hold 50 each, which the final remainder check relies on.
            await Post(http, 0, 200);
            // Writes go on while the copy is taken.
            using var stop = new CancellationTokenSource();
            // The loop ends on the stop signal or after batch 399, so a backup that hangs does not
            // let the database grow without end.
            var writing = Task.Run(async () =>
            {
                for (int batch = 1; !stop.IsCancellationRequested && batch < 400; batch++) await Post(http, batch, 50);
            });
            var (code, output, error) = await Run("backup", copy, "--db", db);
            // The writer is stopped and awaited while the server is still up: a Post after
            // disposal would fail, and awaiting also brings out an assertion that failed inside
            // the task.
            stop.Cancel();
            await writing;
            Assert.True(code == 0, error);
            Assert.Matches(@"^backup of .*live\.db written to .*copy\.db \(\d+ events\)$", output.Trim());
        }
        // The copy holds the whole store, so only its owner may read or write it (mode 600).
        // Windows has no such mode to read.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(copy));
        // Looks for leftovers whose names begin with copy.db.partial, which a finished backup must
        // not leave beside the copy.
        Assert.Empty(Directory.GetFiles(_dir, "copy.db.partial*"));

        // The copy is a store of its own: a server starts on it with the parameter and whole batches of events.
        await using var restored = await LiveOpsServer.StartAsync(new LiveOpsOptions { DatabasePath = copy });
        using var client = new HttpClient { BaseAddress = restored.BaseAddress };
        var config = JsonDocument.Parse(await client.GetStringAsync("v1/remote-config")).RootElement;
        Assert.Equal("kept", config.GetProperty("parameters").GetProperty("backup_key").GetString());
        long copied = restored.Store.EventCount();
        Assert.True(copied >= 200, $"{copied} events in the copy");
        // Each batch must be in the copy whole or not at all. With three later batches the copy
        // holds 350 events and (350 - 200) % 50 is 0; a copy that cut a batch short at 337 would
        // leave 37.
        Assert.Equal(0, (copied - 200) % 50);
    }

    private static async Task Post(HttpClient http, int batch, int count)
    {
        // The batch number is part of the id, so no two batches share an id and none of the events
        // can be dropped as a resend, which would upset the count.
        var events = Enumerable.Range(0, count).Select(i => ($"b{batch}-{i}", "cloud", "a")).ToArray();
        using var r = await http.PostAsync("v1/events", new StringContent(ServerFixture.EventsBody("i-backup", events)));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
    }

    [Theory]
    [InlineData(new string[0], 2, "backup needs the FILE")]
    [InlineData(new[] { "--db", "x.db" }, 2, "backup needs the FILE")]
    [InlineData(new[] { "copy.db", "--urls", "http://127.0.0.1:1" }, 2, "backup takes only --db, --pg and --db-timeout")]
    [InlineData(new[] { "copy.db", "--pg", "Host=db;Password=hunter2" }, 2, "pg_dump")]
    [InlineData(new[] { "live.db", "--db", "live.db" }, 2, "FILE is the database itself")]
    [InlineData(new[] { "copy.db", "--db", "missing.db" }, 3, "there is no database at")]
    public async Task WhatCannotBeCopiedIsOneLineAndANonZeroExit(string[] args, int code, string says)
    {
        // An empty live.db is enough to make the database exist for the row that names it as both
        // FILE and --db. missing.db is never created, which is what gives the last row its exit
        // code 3.
        File.WriteAllText(Path.Combine(_dir, "live.db"), "");
        // Only arguments ending in .db become paths in the test folder; options, the URL and the
        // connection string pass through unchanged.
        var resolved = args.Select(a => a.EndsWith(".db", StringComparison.Ordinal) ? Path.Combine(_dir, a) : a);
        var (exit, output, error) = await Run(["backup", .. resolved]);
        Assert.Equal(code, exit);
        Assert.Equal("", output);
        Assert.Contains(says, error);
        // The --pg row carries a password in its connection string, and the refusal must not
        // repeat it.
        Assert.DoesNotContain("hunter2", error);
        Assert.Single(error.Trim().Split('\n'));
        Assert.False(File.Exists(Path.Combine(_dir, "copy.db")));
    }
}

/// <summary>
/// The README's PostgreSQL backup: pg_dump in its custom format, pg_restore into an empty database, and a server on
/// the restored database that carries on where the old one stopped.
/// </summary>
public sealed class PostgresRestoreTests(PostgresServerFixture pg) : StoreTests(pg), IClassFixture<PostgresServerFixture>
{
    /// <summary>
    /// Looks in the bin folders under /usr/lib/postgresql before those on PATH and returns the
    /// first file that exists. Null means the tool was not found, which the test turns into a skip.
    /// </summary>
    private static string? Tool(string name)
    {
        var folders = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => Version.TryParse(Path.GetFileName(d), out var v) ? v : new Version(0, 0))
                .Select(d => Path.Combine(d, "bin"))
            : [];
        return folders.Concat((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
    }

    /// <summary>
    /// Standard output is drained and thrown away so the tool cannot block on a full pipe; standard
    /// error is kept for the failure message. A non-zero exit fails the test at once.
    /// </summary>
    private static async Task Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        using (var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60))) await p.WaitForExitAsync(wait.Token);
        Assert.True(p.ExitCode == 0, $"{Path.GetFileName(tool)} exited {p.ExitCode}: {await err}");
    }

    /// <summary>
    /// Breaks the connection string into the options that pg_dump and pg_restore share, so that one
    /// helper serves both the source and the target database.
    /// </summary>
    private static string[] Connection(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        return ["--host", b.Host!, "--port", b.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--username", b.Username!, "--dbname", b.Database!];
    }

    [SkippableFact]
    public async Task ADumpRestoredIntoAnEmptyDatabaseServesTheSameDataAndCarriesOn()
    {
        string? dump = Tool("pg_dump"), restore = Tool("pg_restore");
        Skip.If(dump == null || restore == null, "pg_dump and pg_restore are not installed");
        string file = Path.Combine(Path.GetTempPath(), "fireline-liveops-" + Guid.NewGuid().ToString("N") + ".dump");
        // The second database is requested only after the dump, and nothing starts a server on it
        // before pg_restore has filled it, so the restore meets no tables made by a server.
        var live = pg.NewDatabase();
        long firstMessage;
        try
        {
            await using (var server = await LiveOpsServer.StartAsync(live))
            {
                using var http = new HttpClient { BaseAddress = server.BaseAddress };
                // The empty using body only releases the response; a write that failed here would
                // show up later, when the restored data is compared.
                using (await http.SendAsync(ServerFixture.Request(HttpMethod.Put, "v1/remote-config/restore_key", "before"))) { }
                using (await http.PostAsync("v1/events", new StringContent(ServerFixture.EventsBody("i-r", ("r-1", "cloud", "start_mode_0level_1"), ("r-2", "cloud", "a"))))) { }
                using var sent = await http.SendAsync(ServerFixture.Request(HttpMethod.Post, "v1/messaging/messages", """{"title":"one"}"""));
                firstMessage = JsonDocument.Parse(await sent.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetInt64();
            }
            // The first server is disposed by now, so the dump sees finished writes. pg_restore
            // reads archive formats such as custom, not a plain SQL script.
            await Run(dump!, [.. Connection(live.PostgresConnection!), "--format=custom", "--file", file]);
            var empty = pg.NewDatabase();
            // With --no-owner the restored objects belong to the connecting role, so the old owner
            // need not exist. With --exit-on-error the first failed statement ends the restore,
            // and Run reports it.
            await Run(restore!, [.. Connection(empty.PostgresConnection!), "--no-owner", "--exit-on-error", file]);

            await using var restored = await LiveOpsServer.StartAsync(empty);
            using var client = new HttpClient { BaseAddress = restored.BaseAddress };
            var config = JsonDocument.Parse(await client.GetStringAsync("v1/remote-config")).RootElement;
            Assert.Equal("before", config.GetProperty("parameters").GetProperty("restore_key").GetString());
            Assert.Equal(new[] { "r-1", "r-2" }, restored.Store.EventIds().Order());
            // The sequences came along: a resent event is still stored once, and new rows carry on after the old ones.
            using (await client.PostAsync("v1/events", new StringContent(ServerFixture.EventsBody("i-r", ("r-2", "cloud", "a"), ("r-3", "cloud", "a"))))) { }
            // r-2 is sent a second time and r-3 for the first, so two restored events become
            // three, not four.
            Assert.Equal(3, restored.Store.EventCount());
            Assert.Equal("r-3", restored.Store.RecentEvents(1)[0].Id);
            using var next = await client.SendAsync(ServerFixture.Request(HttpMethod.Post, "v1/messaging/messages", """{"title":"two"}"""));
            // An id at or below the first message's would mean that the numbering started over
            // after the restore.
            Assert.True(JsonDocument.Parse(await next.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetInt64() > firstMessage);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
