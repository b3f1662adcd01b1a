/*
 * Puts two server processes under load on one database, kills one partway and checks that
 * acknowledged events are all stored, each once. StartInstance launches a process and reads its
 * address; eight clients then post batches, switching servers and resending after a failed answer.
 * When a third of the batches are acknowledged, the test kills the first server and lets the
 * clients finish on the other. A fresh server then reads the ids back. The abstract class holds
 * the test, and the two sealed classes run it on SQLite and PostgreSQL.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;

namespace Fireline.LiveOps.Tests.Storage;

/// <summary>
/// Two server processes on one database; one is killed (SIGKILL) while clients post to both. A client that gets no
/// answer sends the same batch to the other server, as a client behind a load balancer would get.
/// </summary>
public abstract partial class InstanceKillTests(ServerFixture fixture, Xunit.Abstractions.ITestOutputHelper output)
    : StoreTests(fixture)
{
    /// <summary>
    /// Captures the address up to the next space, so the line must go on after it.
    /// </summary>
    [GeneratedRegex(@"^Fireline live ops on (http://\S+) ")]
    private static partial Regex Started();

    private sealed class Instance(Process process, Uri address) : IDisposable
    {
        public Process Process { get; } = process;
        public HttpClient Http { get; } = new() { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };

        public void Dispose()
        {
            Http.Dispose();
            // The process can end between the check and the kill, which then throws.
            try { if (!Process.HasExited) Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            Process.WaitForExit(10_000);
            Process.Dispose();
        }
    }

    private async Task<Instance> StartInstance(LiveOpsOptions options)
    {
        var process = Process.Start(ServerProcess.StartInfo(f, options))!;
        var line = process.StandardOutput.ReadLineAsync();
        // Three ways to fail: no line within 30 seconds, a closed output (null), or a line that is
        // not the start message. In each case the process is killed first, so that reading its
        // error output comes to an end.
        if (await Task.WhenAny(line, Task.Delay(30_000)) != line || await line is not { } text || !Started().IsMatch(text))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the server process did not start: " + await process.StandardError.ReadToEndAsync());
        }
        // Keep reading so a full pipe never blocks the server.
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        return new Instance(process, new Uri(Started().Match(text).Groups[1].Value));
    }

    [SkippableFact]
    public async Task EveryAcknowledgedEventIsStoredOnceWhenOneOfTwoServersIsKilledMidLoad()
    {
        const int clients = 8, batches = 25, perBatch = 20;
        var options = f.NewDatabase();
        // Made first, so the two processes find the schema in place.
        await (await LiveOpsServer.StartAsync(options)).DisposeAsync();
        using var a = await StartInstance(options);
        using var b = await StartInstance(options);
        var servers = new[] { a, b };

        var acknowledged = new ConcurrentBag<string>();
        int acknowledgedBatches = 0, resent = 0;
        var killed = new TaskCompletionSource();
        async Task Client(int client)
        {
            for (int batch = 0; batch < batches; batch++)
            {
                var events = Enumerable.Range(0, perBatch).Select(i => ($"c{client}-b{batch}-e{i}", "cloud", "start_mode_0level_1")).ToArray();
                string body = ServerFixture.EventsBody("install-" + client, events);
                // Spreads the load over both servers: client 3 starts batch 4 on server (3 + 4) %
                // 2 = 1, and its next batch on server 0.
                int target = (client + batch) % 2;
                var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
                while (true)
                {
                    try
                    {
                        using var r = await servers[target].Http.PostAsync("v1/events", new StringContent(body));
                        // Other statuses, such as a 503, fall through to the resend below, just as
                        // a broken connection or a timeout does.
                        if (r.StatusCode == HttpStatusCode.OK) break;
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
                    Assert.True(DateTime.UtcNow < deadline, $"batch {batch} of client {client} was never acknowledged");
                    Interlocked.Increment(ref resent);
                    target = 1 - target;
                    // Once the first server is dead, switching to it would waste a try, so the
                    // target goes back to 1.
                    if (servers[target] == a && a.Process.HasExited) target = 1;
                }
                foreach (var e in events) acknowledged.Add(e.Item1);
                // 8 * 25 / 3 is 66 in integer division. Increment hands out each number once, so a
                // single client triggers the kill, with 134 batches still to be acknowledged.
                if (Interlocked.Increment(ref acknowledgedBatches) == clients * batches / 3) killed.TrySetResult();
            }
        }

        var load = Enumerable.Range(0, clients).Select(Client).ToArray();
        // Also waits for the load itself, so the test does not hang if the clients end before
        // batch 66; their failure then surfaces at the WhenAll below.
        await Task.WhenAny(killed.Task, Task.WhenAll(load));
        a.Process.Kill();
        await a.Process.WaitForExitAsync();
        await Task.WhenAll(load);
        output.WriteLine($"{f.Engine}: killed one server after {clients * batches / 3} batches; {resent} sends went again");

        // Reads through a new server, so the ids come from the database and not from anything the
        // surviving process holds in memory.
        await using var reader = await LiveOpsServer.StartAsync(options);
        var stored = reader.Store.EventIds();
        Assert.Equal(stored.Count, stored.Distinct().Count());
        // 8 * 25 * 20 = 4000 events. With no duplicates, none missing and equal totals, the stored
        // ids are exactly the acknowledged ones.
        Assert.Equal(clients * batches * perBatch, acknowledged.Count);
        Assert.Empty(acknowledged.Except(stored));
        Assert.Equal(clients * batches * perBatch, stored.Count);
    }
}

public sealed class SqliteInstanceKillTests(ServerFixture f, Xunit.Abstractions.ITestOutputHelper o)
    : InstanceKillTests(f, o), IClassFixture<ServerFixture>;

public sealed class PostgresInstanceKillTests(PostgresServerFixture f, Xunit.Abstractions.ITestOutputHelper o)
    : InstanceKillTests(f, o), IClassFixture<PostgresServerFixture>;
