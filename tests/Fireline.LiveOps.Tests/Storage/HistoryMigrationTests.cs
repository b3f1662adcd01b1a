/*
 * Checks the numbered history kept for each parameter: that an older database gains it on upgrade,
 * and that numbering holds when two servers write at once. The upgrade test makes its old database
 * by letting a server create a current one and then undoing the later schema steps with SQL. The
 * derived classes supply the engine's fixture and the SQL that undoes its roll-ups.
 */
using Fireline.LiveOps.Documents;
using Fireline.LiveOps.Operators;
using Fireline.LiveOps.Storage;

namespace Fireline.LiveOps.Tests.Storage;

public abstract class HistoryMigrationTests(ServerFixture fixture) : StoreTests(fixture)
{
    /// <summary>SQL that undoes the schema steps that come after history's (the analytics roll-ups).</summary>
    protected abstract string UndoLaterSteps { get; }

    [SkippableFact]
    public async Task ADatabaseFromBeforeHistoryAdoptsEachCurrentValueAsRevisionOne()
    {
        var options = f.NewDatabase();
        // Started and stopped only to create the schema and the default parameters; it is closed
        // before the tables are changed underneath it.
        await (await LiveOpsServer.StartAsync(options)).DisposeAsync();
        // Back to the schema before operators and history, with an operator's edit made then.
        const string edited = """{"rateus": {"enabled": false}}""";
        // UndoLaterSteps is joined on directly, so it must end as a complete statement. The
        // version goes back by two, for instance from 5 to 3, so that the next start runs both
        // undone steps; a further schema step would have to be undone and counted here too.
        f.Execute(options, UndoLaterSteps + $"""
            DROP TABLE parameter_revisions; DROP TABLE operators; DROP TABLE sessions; DROP TABLE audit;
            UPDATE schema_version SET version = {f.SchemaVersion - 2};
            UPDATE parameters SET value = '{edited}', updated_at = '2024-10-01T00:00:00Z' WHERE key = '{RemoteDocuments.ReviewKey}';
            INSERT INTO parameters(key, value, updated_at) VALUES ('Old_Flag', 'on', '2024-09-01T00:00:00Z');
            """);

        await using (var server = await LiveOpsServer.StartAsync(options))
        {
            foreach (var (key, value, time) in new[] { (RemoteDocuments.ReviewKey, edited, "2024-10-01T00:00:00Z"), ("Old_Flag", "on", "2024-09-01T00:00:00Z") })
            {
                var only = Assert.Single(server.Store.ParameterHistory(key, null, 10));
                // The time is that of the old edit, not of the upgrade.
                Assert.Equal((1, OperatorNames.Earlier, value, time), (only.Revision, only.Author, only.Value, only.Time));
            }
            Assert.Single(server.Store.ParameterHistory(RemoteDocuments.MonetizationKey, null, 10));
            // Numbering goes on from the adopted value, so the first new write is revision 2.
            Assert.Equal(2, server.Store.SetParameter("Old_Flag", "off", "ben", "later"));
        }
        // Started again, nothing is adopted twice.
        await using var again = await LiveOpsServer.StartAsync(options);
        Assert.Equal(new[] { 2, 1 }, again.Store.ParameterHistory("Old_Flag", null, 10).Select(r => r.Revision));
    }

    [SkippableFact]
    public async Task ServersSettingOneKeyAtOnceNeverShareARevision()
    {
        var options = f.NewDatabase();
        await using var a = await LiveOpsServer.StartAsync(options);
        await using var b = await LiveOpsServer.StartAsync(options);
        // Even numbers go to one server and odd ones to the other, 20 writes each on the same key.
        var writes = Enumerable.Range(0, 40).Select(i => Task.Run(() => (i % 2 == 0 ? a : b).Store.SetParameter("Busy_Key", "v" + i, "w", "")));
        int[] revisions = await Task.WhenAll(writes);
        // Exactly 1 to 40: a shared number or a gap would both break the equality.
        Assert.Equal(Enumerable.Range(1, 40), revisions.Order());
        var history = a.Store.ParameterHistory("Busy_Key", null, 100);
        // Which write comes last is open, so the newest revision is compared with the current
        // value and not with a fixed one.
        Assert.Equal(a.Store.ReadParameters().Values["Busy_Key"], history[0].Value);
    }
}

public sealed class SqliteHistoryMigrationTests(ServerFixture f) : HistoryMigrationTests(f), IClassFixture<ServerFixture>
{
    protected override string UndoLaterSteps => Endpoints.SqliteAnalyticsEndpointsTests.UndoRollUps;
}

public sealed class PostgresHistoryMigrationTests(PostgresServerFixture f) : HistoryMigrationTests(f), IClassFixture<PostgresServerFixture>
{
    protected override string UndoLaterSteps => Endpoints.PostgresAnalyticsEndpointsTests.UndoRollUps;
}
