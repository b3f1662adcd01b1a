using System.Data.Common;

namespace Fireline.LiveOps.Storage;

/// <summary>A database whose schema is newer than this server knows: it refuses to start rather than guess.</summary>
internal sealed class StoreSchemaException(string message) : Exception(message);

/// <summary>
/// Versioned schema changes. Both engines keep one <c>schema_version</c> row and one step per version; a step runs
/// once, inside the transaction that moves the row on. Version 1 means the same tables in both; later steps are an
/// engine's own (how it lays out what it stores), so each engine's newest version is the number of its steps.
/// </summary>
internal static class StoreSchema
{
    public static string NewerSchemaMessage(int found, int known) =>
        $"the live-ops database has schema version {found}, newer than this server knows ({known}); start a newer server on it";

    /// <summary>Runs the steps the database has not had yet, in <paramref name="tx"/>; returns the version found.</summary>
    public static int Migrate(DbConnection c, DbTransaction tx, IReadOnlyList<string> steps)
    {
        int version = steps.Count;
        Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        int found;
        using (var read = Command(c, tx, "SELECT MAX(version) FROM schema_version"))
            found = read.ExecuteScalar() is { } v and not DBNull ? Convert.ToInt32(v) : 0;
        if (found > version) throw new StoreSchemaException(NewerSchemaMessage(found, version));
        if (found == version) return found;
        for (int step = found; step < version; step++) Exec(c, tx, steps[step]);
        Exec(c, tx, "DELETE FROM schema_version");
        using var write = Command(c, tx, "INSERT INTO schema_version(version) VALUES (@v)");
        var p = write.CreateParameter();
        p.ParameterName = "v";
        p.Value = version;
        write.Parameters.Add(p);
        write.ExecuteNonQuery();
        return found;
    }

    private static DbCommand Command(DbConnection c, DbTransaction tx, string sql)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd;
    }

    private static void Exec(DbConnection c, DbTransaction tx, string sql)
    {
        using var cmd = Command(c, tx, sql);
        cmd.ExecuteNonQuery();
    }
}
