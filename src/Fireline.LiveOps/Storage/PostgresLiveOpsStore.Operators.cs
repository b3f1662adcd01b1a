/*
 * Runs the PostgreSQL statements behind operators, sessions, audit entries and parameter history.
 * Each method opens its own connection from the shared source and disposes it on return, so
 * nothing carries over between calls but the database rows. Work that needs several statements
 * runs in one transaction and takes effect only at its commit. Row-returning queries hand their
 * reader to OperatorRows, which reads columns by position, so the order of a select list must
 * match the reader that consumes it.
 */
using Fireline.LiveOps.Operators;
using Npgsql;

namespace Fireline.LiveOps.Storage;

/// <summary>Operators, their sessions, the audit trail and every parameter's history, shared by every server process.</summary>
internal sealed partial class PostgresLiveOpsStore
{
    // Parameter writes take turns on this lock, whichever process makes them, so no two draw the same revision.
    private const long ParameterLock = MigrationLock + 2;

    public int SetParameter(string key, string value, string author, string comment)
    {
        using var c = _source.OpenConnection();
        using var tx = c.BeginTransaction();
        // Blocks until no other transaction holds the lock, and PostgreSQL releases it when this
        // one commits or rolls back. It must come before the MAX query: two writers that both read
        // 4 would both try to insert revision 5, and the second would break the primary key.
        Exec(c, tx, "SELECT pg_advisory_xact_lock(@l)", ("l", ParameterLock));
        int revision;
        // Numbers run per key: a highest revision of 4 gives 5, and a key without history gives 1
        // because COALESCE turns the null MAX into 0.
        using (var next = Command(c, tx, "SELECT COALESCE(MAX(revision), 0) + 1 FROM parameter_revisions WHERE key = @k", ("k", key)))
            revision = Convert.ToInt32(next.ExecuteScalar());
        // Taken once, so the revision and the current value carry the same time.
        string now = Now();
        Exec(c, tx, $"INSERT INTO parameter_revisions({OperatorRows.RevisionColumns}) VALUES (@k, @r, @a, @t, @c, @v)",
            ("k", key), ("r", revision), ("a", author), ("t", now), ("c", comment), ("v", value));
        Exec(c, tx, """
            INSERT INTO parameters(key, value, updated_at) VALUES (@k, @v, @t)
            ON CONFLICT (key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at
            """, ("k", key), ("v", value), ("t", now));
        // An exception before this point rolls back both rows, so the current value and its newest
        // revision never part here.
        tx.Commit();
        return revision;
    }

    /// <summary>
    /// The bound is exclusive: with revisions 1 to 5, before = 4 and limit = 2 give 3 and 2, and
    /// passing 2 next gives 1. A null bound becomes int.MaxValue, which starts at the newest.
    /// </summary>
    public List<ParameterRevision> ParameterHistory(string key, int? before, int limit)
    {
        using var c = _source.OpenConnection();
        using var cmd = Command(c, null, $"""
            SELECT {OperatorRows.RevisionColumns} FROM parameter_revisions
            WHERE key = @k AND revision < @before ORDER BY revision DESC LIMIT @n
            """, ("k", key), ("before", before ?? int.MaxValue), ("n", limit));
        using var r = cmd.ExecuteReader();
        return OperatorRows.Revisions(r);
    }

    public ParameterRevision? ParameterRevisionAt(string key, int revision)
    {
        using var c = _source.OpenConnection();
        using var cmd = Command(c, null, $"SELECT {OperatorRows.RevisionColumns} FROM parameter_revisions WHERE key = @k AND revision = @r",
            ("k", key), ("r", revision));
        using var r = cmd.ExecuteReader();
        // Key and revision form the primary key, so the list holds one row or none; none becomes
        // null.
        return OperatorRows.Revisions(r) is [var one] ? one : null;
    }

    public bool AddOperator(OperatorRow row)
    {
        using var c = _source.OpenConnection();
        using var cmd = Command(c, null, $"""
            INSERT INTO operators({OperatorRows.OperatorColumns}) VALUES (@n, @r, @id, @s, @h, @i, @t) ON CONFLICT (name) DO NOTHING
            """, ("n", row.Name), ("r", OperatorNames.Of(row.Role)), ("id", row.TokenId), ("s", row.Salt), ("h", row.Hash),
            ("i", row.Iterations), ("t", row.CreatedAt));
        // A taken name inserts nothing, so the count is 0 and the result false. The conflict
        // clause covers the name alone: a duplicate token id still throws.
        return cmd.ExecuteNonQuery() == 1;
    }

    public bool RemoveOperator(string name)
    {
        using var c = _source.OpenConnection();
        using var tx = c.BeginTransaction();
        // Sessions go in the same transaction as the operator. They are deleted even when no
        // operator row has that name and the result is false.
        Exec(c, tx, "DELETE FROM sessions WHERE operator = @n", ("n", name));
        bool removed;
        using (var remove = Command(c, tx, "DELETE FROM operators WHERE name = @n", ("n", name)))
            removed = remove.ExecuteNonQuery() == 1;
        tx.Commit();
        return removed;
    }

    public List<OperatorRow> Operators()
    {
        using var c = _source.OpenConnection();
        using var cmd = Command(c, null, $"SELECT {OperatorRows.OperatorColumns} FROM operators ORDER BY name");
        using var r = cmd.ExecuteReader();
        return OperatorRows.Operators(r);
    }

    public bool HasOperators()
    {
        using var c = _source.OpenConnection();
        using var cmd = Command(c, null, "SELECT EXISTS (SELECT 1 FROM operators)");
        // EXISTS yields one non-null boolean even on an empty table, so the cast holds.
        return (bool)cmd.ExecuteScalar()!;
    }

    public OperatorRow? OperatorByTokenId(string tokenId)
    {
        using var c = _source.OpenConnection();
        using var cmd = Command(c, null, $"SELECT {OperatorRows.OperatorColumns} FROM operators WHERE token_id = @id", ("id", tokenId));
        using var r = cmd.ExecuteReader();
        return OperatorRows.Operators(r) is [var one] ? one : null;
    }

    public void AddSession(string idHash, string name, OperatorRole role, string csrf, string expiresAt)
    {
        using var c = _source.OpenConnection();
        using var tx = c.BeginTransaction();
        // Times are compared as text, so expiresAt must have the same sortable format as Now().
        Exec(c, tx, "DELETE FROM sessions WHERE expires_at < @now", ("now", Now()));
        Exec(c, tx, "INSERT INTO sessions(id_hash, operator, role, csrf, expires_at) VALUES (@id, @n, @r, @c, @e)",
            ("id", idHash), ("n", name), ("r", OperatorNames.Of(role)), ("c", csrf), ("e", expiresAt));
        tx.Commit();
    }

    public SessionRow? FindSession(string idHash, string now)
    {
        using var c = _source.OpenConnection();
        // The left join keeps a session whose operator has no row; its current role then reads as
        // null. A session expiring exactly at now is not returned.
        using var cmd = Command(c, null, """
            SELECT s.operator, s.role, o.role, s.csrf, s.expires_at FROM sessions s LEFT JOIN operators o ON o.name = s.operator
            WHERE s.id_hash = @id AND s.expires_at > @now
            """, ("id", idHash), ("now", now));
        using var r = cmd.ExecuteReader();
        return OperatorRows.Session(r);
    }

    public void RemoveSession(string idHash)
    {
        using var c = _source.OpenConnection();
        Exec(c, null, "DELETE FROM sessions WHERE id_hash = @id", ("id", idHash));
    }

    public void AddAudit(string op, string action, string target, string source)
    {
        using var c = _source.OpenConnection();
        Exec(c, null, "INSERT INTO audit(time, operator, action, target, source) VALUES (@t, @o, @a, @g, @s)",
            ("t", Now()), ("o", op), ("a", action), ("g", target), ("s", source));
    }

    /// <summary>
    /// Pages like ParameterHistory, by an exclusive upper id, so entries added meanwhile do not
    /// shift later pages.
    /// </summary>
    public List<AuditEntry> Audit(long? before, int limit)
    {
        using var c = _source.OpenConnection();
        using var cmd = Command(c, null, $"SELECT {OperatorRows.AuditColumns} FROM audit WHERE id < @before ORDER BY id DESC LIMIT @n",
            ("before", before ?? long.MaxValue), ("n", limit));
        using var r = cmd.ExecuteReader();
        return OperatorRows.Audit(r);
    }
}
