/*
 * Checks what a server does with the schema version it finds in a database: refuse a newer one,
 * keep its own, and upgrade an older one without losing data. The shared tests start a server once
 * to create the tables, change the version from outside with Execute, and start again. The sealed
 * classes run them on SQLite and PostgreSQL and add upgrade tests from hand-made tables. Each test
 * asks for a new database, so an altered version does not reach the others. The last class checks
 * how a database is described in messages.
 */
using Fireline.LiveOps.Storage;

namespace Fireline.LiveOps.Tests.Storage;

public abstract class SchemaTests(ServerFixture fixture) : StoreTests(fixture)
{
    [SkippableFact]
    public async Task ANewerSchemaIsRefusedWithOneClearLineAndLeftAsItWas()
    {
        var options = f.NewDatabase();
        await (await LiveOpsServer.StartAsync(options)).DisposeAsync();
        // One above the newest version this server knows is the smallest step that has to be
        // refused.
        f.Execute(options, $"UPDATE schema_version SET version = {f.SchemaVersion + 1}");

        var refused = await Assert.ThrowsAsync<StoreSchemaException>(() => LiveOpsServer.StartAsync(options));
        // The version found comes first, the newest one known second.
        Assert.Equal(StoreSchema.NewerSchemaMessage(f.SchemaVersion + 1, f.SchemaVersion), refused.Message);
        Assert.DoesNotContain('\n', refused.Message);
        Assert.Contains($"version {f.SchemaVersion + 1}", refused.Message);

        // Nothing was stepped down: the same server still refuses, and a newer one would find its version.
        await Assert.ThrowsAsync<StoreSchemaException>(() => LiveOpsServer.StartAsync(options));
    }

    [SkippableFact]
    public async Task TheServerProgramRefusesANewerSchemaWithOneLineAndExitCode3()
    {
        var options = f.NewDatabase();
        await (await LiveOpsServer.StartAsync(options)).DisposeAsync();
        f.Execute(options, $"UPDATE schema_version SET version = {f.SchemaVersion + 5}");

        using var process = System.Diagnostics.Process.Start(ServerProcess.StartInfo(f, options))!;
        // Both outputs are read from the start, before the wait for exit, because a full pipe
        // would block the child.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        Assert.Equal(3, process.ExitCode);
        Assert.Equal("", await stdout);
        // Empty entries are dropped, so the newline at the end does not count as a second line.
        string line = Assert.Single((await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Fireline live ops cannot start on " + options.DescribeDatabase(), line);
        Assert.EndsWith(StoreSchema.NewerSchemaMessage(f.SchemaVersion + 5, f.SchemaVersion), line);
    }

    [SkippableFact]
    public async Task RestartsKeepTheVersionAndTheData()
    {
        var options = f.NewDatabase();
        // The block disposes the first server before the second opens the same database.
        await using (var first = await LiveOpsServer.StartAsync(options))
        {
            using var http = new HttpClient { BaseAddress = first.BaseAddress };
            using var r = await http.PostAsync("v1/events", new StringContent(ServerFixture.EventsBody("i", ("kept", "cloud", "a"))));
            Assert.True(r.IsSuccessStatusCode);
        }
        await using var second = await LiveOpsServer.StartAsync(options);
        Assert.Equal(new[] { "kept" }, second.Store.EventIds());
        // Seeds are not written twice.
        Assert.Equal(StoreSeeds.HouseAds.Length, second.Store.HouseAds().Count);
    }
}

public sealed class SqliteSchemaTests(ServerFixture fixture) : SchemaTests(fixture), IClassFixture<ServerFixture>
{
    [Fact]
    public async Task AFileFromBeforeVersionsWereKeptIsAdoptedWithItsData()
    {
        // No server has run on this database, and the tables below include no schema_version,
        // which is the state under test.
        var options = f.NewDatabase();
        // The tables as servers made them before they kept a version, with an operator's edit and one event.
        f.Execute(options, """
            CREATE TABLE parameters (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL, updated_at TEXT NOT NULL);
            CREATE TABLE events (id TEXT PRIMARY KEY NOT NULL, install_id TEXT NOT NULL, source TEXT NOT NULL,
                name TEXT NOT NULL, params TEXT NOT NULL, time TEXT NOT NULL, received_at TEXT NOT NULL);
            INSERT INTO parameters VALUES ('Rate_Us_V_1', '{"rateus": {"enabled": false}}', '2024-10-01T00:00:00Z');
            INSERT INTO events VALUES ('old-1', 'i', 'cloud', 'a', '{}', '2024-10-01T00:00:00Z', '2024-10-01T00:00:00Z');
            """);
        await using var server = await LiveOpsServer.StartAsync(options);
        // The operator's value survives, so seeding at start does not overwrite a parameter that
        // is already there.
        Assert.Equal("""{"rateus": {"enabled": false}}""", server.Store.ReadParameters().Values["Rate_Us_V_1"]);
        Assert.Equal(new[] { "old-1" }, server.Store.EventIds());
        // The old file had no table for house ads, so the start must have both made and filled it.
        Assert.NotEmpty(server.Store.HouseAds());
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + options.DatabasePath);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT version FROM schema_version";
        // SQLite returns integers as long, so the expected version is cast; PostgreSQL returns an
        // int for its INTEGER column and needs no cast.
        Assert.Equal((long)f.SchemaVersion, cmd.ExecuteScalar());
        // Drops the pooled connection, which could otherwise keep the file open when the fixture
        // deletes its folder.
        Microsoft.Data.Sqlite.SqliteConnection.ClearPool(c);
    }
}

public sealed class PostgresSchemaTests(PostgresServerFixture fixture) : SchemaTests(fixture), IClassFixture<PostgresServerFixture>
{
    [SkippableFact]
    public async Task AFirstVersionDatabaseKeepsItsEventsAndTheirCountsWhenUpgraded()
    {
        // The first step's script is joined directly to the text below, so it has to end its own
        // last statement. The events go in by plain SQL, with no counts beside them.
        var options = f.NewDatabase();
        // The tables as the first version made them, with three events in them.
        f.Execute(options, PostgresLiveOpsStore.SchemaSteps[0] + """
            CREATE TABLE schema_version (version INTEGER NOT NULL);
            INSERT INTO schema_version VALUES (1);
            INSERT INTO events(id, install_id, source, name, params, time, received_at) VALUES
                ('old-1', 'i', 'cloud', 'start_mode_1level_2', '{}', '2024-10-01T00:00:00Z', '2024-10-01T00:00:00Z'),
                ('old-2', 'i', 'cloud', 'start_mode_1level_2', '{}', '2024-10-01T00:00:00Z', '2024-10-01T00:00:00Z'),
                ('old-3', 'i', 'cloud', 'fail_mode_1_level_2', '{}', '2024-10-01T00:00:00Z', '2024-10-01T00:00:00Z');
            """);
        await using var server = await LiveOpsServer.StartAsync(options);
        // The indexes are mode 1 and level 2, taken from the event names.
        var row = Fireline.LiveOps.Endpoints.OperatorPage.Funnel(server.Store)[1][2];
        // Two start events and one fail event give 2, 0 and 1, so the upgrade must account for
        // events stored before it.
        Assert.Equal((2L, 0L, 1L), (row.Starts, row.Completions, row.Failures));

        // Goes through the upgraded store, to show that new events add to the old count: 2 + 1 =
        // 3.
        server.Store.AddEvents([new EventBatch("i", [new IncomingEvent("new-1", "cloud", "start_mode_1level_2", "{}", "2024-10-02T00:00:00Z")])]);
        Assert.Equal(3, Fireline.LiveOps.Endpoints.OperatorPage.Funnel(server.Store)[1][2].Starts);
        // Newest first. The three old events share the same times, so the expected order among
        // them can only come from the order in which they were inserted.
        Assert.Equal(new[] { "new-1", "old-3", "old-2", "old-1" }, server.Store.RecentEvents(10).Select(e => e.Id));
        using var c = new Npgsql.NpgsqlConnection(options.PostgresConnection);
        c.Open();
        using var cmd = new Npgsql.NpgsqlCommand("SELECT version FROM schema_version", c);
        Assert.Equal(PostgresLiveOpsStore.SchemaVersion, cmd.ExecuteScalar());
    }
}

public sealed class DatabaseDescriptionTests
{
    /// <summary>
    /// The second row has no password and shows its settings as they are. The third has an unknown
    /// keyword, so it cannot be parsed, and the description must say so without repeating the text,
    /// which holds the secret twice.
    /// </summary>
    [Theory]
    [InlineData("Host=db;Username=ops;Password=s3cret;Database=live", "Password=***")]
    [InlineData("Host=db;Username=ops;Database=live", "Database=live")]
    [InlineData("Host=db;Password=s3cret;Bogus=s3cret", "does not parse")]
    public void AConnectionStringIsShownWithoutItsPassword(string connection, string shown)
    {
        // Needs only the options: no server is started and no connection is opened.
        string description = new LiveOpsOptions { PostgresConnection = connection }.DescribeDatabase();
        Assert.Contains(shown, description);
        Assert.DoesNotContain("s3cret", description);
        Assert.StartsWith("PostgreSQL", description);
    }
}
