using Npgsql;

namespace Fireline.LiveOps.Tests;

/// <summary>
/// A real server on its own new database of the PostgreSQL cluster named by <see cref="ClusterVariable"/> (.ci/run
/// starts a throw-away one and sets it). Without a cluster the tests that use this fixture skip and say why.
/// </summary>
public class PostgresServerFixture : ServerFixture
{
    /// <summary>A connection string for the cluster's maintenance database; the fixture makes and drops its own.</summary>
    public const string ClusterVariable = "FIRELINE_TEST_PG";

    private static readonly Lazy<string?> Unreachable = new(Probe);
    private readonly List<string> _databases = new();

    public static string? Cluster => Environment.GetEnvironmentVariable(ClusterVariable) is { Length: > 0 } c ? c : null;

    public override string? SkipReason => Unreachable.Value;
    public override string Engine => "PostgreSQL";
    public override int SchemaVersion => Fireline.LiveOps.Storage.PostgresLiveOpsStore.SchemaVersion;
    protected override bool DataFolderDefault => false;

    private static string? Probe()
    {
        if (Cluster == null) return $"{ClusterVariable} is not set: no PostgreSQL cluster to test against (.ci/run starts one)";
        try
        {
            using var c = new NpgsqlConnection(Cluster);
            c.Open();
            return null;
        }
        catch (Exception e) when (e is NpgsqlException or ArgumentException or InvalidOperationException)
        {
            return $"the PostgreSQL cluster in {ClusterVariable} cannot be reached: {e.Message}";
        }
    }

    public override LiveOpsOptions NewDatabase()
    {
        // The name is made here from a GUID, never from outside input: CREATE DATABASE takes no parameters.
        string name = "fireline_test_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(Cluster))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", c);
            cmd.ExecuteNonQuery();
        }
        lock (_databases) _databases.Add(name);
        var b = new NpgsqlConnectionStringBuilder(Cluster) { Database = name };
        return Lenient(new LiveOpsOptions { PostgresConnection = b.ConnectionString, OperatorToken = Token });
    }

    public override void Execute(LiveOpsOptions options, string sql)
    {
        using var c = new NpgsqlConnection(options.PostgresConnection);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        cmd.ExecuteNonQuery();
    }

    public override IDisposable LockEvents(LiveOpsOptions options)
    {
        var c = new NpgsqlConnection(options.PostgresConnection);
        c.Open();
        var tx = c.BeginTransaction();
        using (var cmd = new NpgsqlCommand("LOCK TABLE events IN ACCESS EXCLUSIVE MODE", c, tx)) cmd.ExecuteNonQuery();
        return c; // disposing the connection rolls the transaction back
    }

    /// <summary>
    /// Makes the database of <paramref name="options"/> refuse connections and ends those it has, as a stopped
    /// database would look to its servers, leaving the cluster's other databases alone; true gives it back.
    /// </summary>
    public void AllowConnections(LiveOpsOptions options, bool allow)
    {
        string name = new NpgsqlConnectionStringBuilder(options.PostgresConnection).Database!;
        using var c = new NpgsqlConnection(Cluster);
        c.Open();
        // The name was made by NewDatabase from a GUID; ALTER DATABASE takes no parameters.
        using (var alter = new NpgsqlCommand($"ALTER DATABASE \"{name}\" WITH ALLOW_CONNECTIONS {(allow ? "true" : "false")}", c))
            alter.ExecuteNonQuery();
        if (allow) return;
        using var end = new NpgsqlCommand("SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = @d AND pid <> pg_backend_pid()", c);
        end.Parameters.AddWithValue("d", name);
        end.ExecuteNonQuery();
    }

    public override (string Option, string Value) DatabaseArgument(LiveOpsOptions options) => ("--pg", options.PostgresConnection!);

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        if (SkipReason != null) return;
        NpgsqlConnection.ClearAllPools();
        using var c = new NpgsqlConnection(Cluster);
        c.Open();
        foreach (string name in _databases)
        {
            using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", c);
            cmd.ExecuteNonQuery();
        }
    }
}
