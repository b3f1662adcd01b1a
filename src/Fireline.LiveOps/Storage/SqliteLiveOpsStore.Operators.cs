/*
 * Keeps operators, their sessions, the audit trail and each parameter's revisions in SQLite. Every
 * method opens its own connection, so no state passes between calls except through the database.
 * Changes that span several statements run in one immediate transaction and take effect together
 * or not at all. Column lists and the mapping of rows to records come from OperatorRows, which
 * ties the order of values in the inserts here to the order of its lists.
 */
using Fireline.LiveOps.Operators;
using Microsoft.Data.Sqlite;

namespace Fireline.LiveOps.Storage;

/// <summary>Operators, their sessions, the audit trail and every parameter's history.</summary>
internal sealed partial class SqliteLiveOpsStore
{
    /// <summary>
    /// Stores the value twice, as a new revision and as the current value, and returns the
    /// revision's number. Saving an unchanged value still adds a revision.
    /// </summary>
    public int SetParameter(string key, string value, string author, string comment)
    {
        using var c = Open();
        // An immediate transaction takes the file's write lock first, so two writers never draw the same revision.
        using var tx = c.BeginTransaction(deferred: false);
        int revision;
        // Revisions count separately for each key. With no rows MAX is NULL, so the first save
        // gets 0 + 1 = 1; after revisions 1 to 4 the next is 5.
        using (var next = Command(c, "SELECT COALESCE(MAX(revision), 0) + 1 FROM parameter_revisions WHERE key = $k", ("$k", key)))
        {
            // Microsoft.Data.Sqlite refuses to run a command that lacks its connection's pending
            // transaction.
            next.Transaction = tx;
            revision = Convert.ToInt32(next.ExecuteScalar());
        }
        // Read once, so the revision and the current value carry the same time.
        string now = Now();
        using (var keep = Command(c, $"INSERT INTO parameter_revisions({OperatorRows.RevisionColumns}) VALUES ($k, $r, $a, $t, $c, $v)",
                   ("$k", key), ("$r", revision), ("$a", author), ("$t", now), ("$c", comment), ("$v", value)))
        {
            keep.Transaction = tx;
            keep.ExecuteNonQuery();
        }
        using (var set = Command(c, """
                   INSERT INTO parameters(key, value, updated_at) VALUES ($k, $v, $t)
                   ON CONFLICT(key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at
                   """, ("$k", key), ("$v", value), ("$t", now)))
        {
            set.Transaction = tx;
            set.ExecuteNonQuery();
        }
        tx.Commit();
        return revision;
    }

    public List<ParameterRevision> ParameterHistory(string key, int? before, int limit)
    {
        using var c = Open();
        // The bound is exclusive, so a caller pages back by passing the lowest revision it has.
        // With revisions 1 to 5 and a limit of 2, null gives 5 and 4, then 4 gives 3 and 2.
        using var cmd = Command(c, $"""
            SELECT {OperatorRows.RevisionColumns} FROM parameter_revisions
            WHERE key = $k AND revision < $before ORDER BY revision DESC LIMIT $n
            """, ("$k", key), ("$before", before ?? int.MaxValue), ("$n", limit));
        using var r = cmd.ExecuteReader();
        return OperatorRows.Revisions(r);
    }

    public ParameterRevision? ParameterRevisionAt(string key, int revision)
    {
        using var c = Open();
        using var cmd = Command(c, $"SELECT {OperatorRows.RevisionColumns} FROM parameter_revisions WHERE key = $k AND revision = $r",
            ("$k", key), ("$r", revision));
        using var r = cmd.ExecuteReader();
        return OperatorRows.Revisions(r) is [var one] ? one : null;
    }

    public bool AddOperator(OperatorRow row)
    {
        using var c = Open();
        // A name already taken leaves the existing row as it was and changes 0 rows, which the
        // caller sees as false.
        using var cmd = Command(c, $"""
            INSERT INTO operators({OperatorRows.OperatorColumns}) VALUES ($n, $r, $id, $s, $h, $i, $t) ON CONFLICT(name) DO NOTHING
            """, ("$n", row.Name), ("$r", OperatorNames.Of(row.Role)), ("$id", row.TokenId), ("$s", row.Salt), ("$h", row.Hash),
            ("$i", row.Iterations), ("$t", row.CreatedAt));
        return cmd.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// Ends the operator's sessions in the same transaction as the removal. The result speaks of
    /// the operator row alone: sessions under an unknown name are still deleted and committed, with
    /// false returned.
    /// </summary>
    public bool RemoveOperator(string name)
    {
        using var c = Open();
        using var tx = c.BeginTransaction(deferred: false);
        using var end = Command(c, "DELETE FROM sessions WHERE operator = $n", ("$n", name));
        end.Transaction = tx;
        end.ExecuteNonQuery();
        using var remove = Command(c, "DELETE FROM operators WHERE name = $n", ("$n", name));
        remove.Transaction = tx;
        bool removed = remove.ExecuteNonQuery() == 1;
        tx.Commit();
        return removed;
    }

    public List<OperatorRow> Operators()
    {
        using var c = Open();
        using var cmd = Command(c, $"SELECT {OperatorRows.OperatorColumns} FROM operators ORDER BY name");
        using var r = cmd.ExecuteReader();
        return OperatorRows.Operators(r);
    }

    public bool HasOperators()
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT EXISTS (SELECT 1 FROM operators)");
        return Convert.ToInt64(cmd.ExecuteScalar()) != 0;
    }

    public OperatorRow? OperatorByTokenId(string tokenId)
    {
        using var c = Open();
        using var cmd = Command(c, $"SELECT {OperatorRows.OperatorColumns} FROM operators WHERE token_id = $id", ("$id", tokenId));
        using var r = cmd.ExecuteReader();
        return OperatorRows.Operators(r) is [var one] ? one : null;
    }

    public void AddSession(string idHash, string name, OperatorRole role, string csrf, string expiresAt)
    {
        using var c = Open();
        using var tx = c.BeginTransaction(deferred: false);
        // Each sign-in sweeps out expired sessions. Times are compared as text, so expiresAt must
        // have the same form as Now().
        using var clear = Command(c, "DELETE FROM sessions WHERE expires_at < $now", ("$now", Now()));
        clear.Transaction = tx;
        clear.ExecuteNonQuery();
        using var add = Command(c, "INSERT INTO sessions(id_hash, operator, role, csrf, expires_at) VALUES ($id, $n, $r, $c, $e)",
            ("$id", idHash), ("$n", name), ("$r", OperatorNames.Of(role)), ("$c", csrf), ("$e", expiresAt));
        add.Transaction = tx;
        add.ExecuteNonQuery();
        tx.Commit();
    }

    public SessionRow? FindSession(string idHash, string now)
    {
        using var c = Open();
        // Returns both the role saved with the session and the operator's present one. The left
        // join keeps a session whose operator has no row, with NULL as the second role. A session
        // expiring exactly at now is not found.
        using var cmd = Command(c, """
            SELECT s.operator, s.role, o.role, s.csrf, s.expires_at FROM sessions s LEFT JOIN operators o ON o.name = s.operator
            WHERE s.id_hash = $id AND s.expires_at > $now
            """, ("$id", idHash), ("$now", now));
        using var r = cmd.ExecuteReader();
        return OperatorRows.Session(r);
    }

    public void RemoveSession(string idHash)
    {
        using var c = Open();
        using var cmd = Command(c, "DELETE FROM sessions WHERE id_hash = $id", ("$id", idHash));
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Written on its own connection, so the entry commits separately from the action it records.
    /// </summary>
    public void AddAudit(string op, string action, string target, string source)
    {
        using var c = Open();
        using var cmd = Command(c, "INSERT INTO audit(time, operator, action, target, source) VALUES ($t, $o, $a, $g, $s)",
            ("$t", Now()), ("$o", op), ("$a", action), ("$g", target), ("$s", source));
        cmd.ExecuteNonQuery();
    }

    public List<AuditEntry> Audit(long? before, int limit)
    {
        using var c = Open();
        // Newest first, with an exclusive bound: the lowest id of one page fetches the next, and
        // null starts from the latest entry.
        using var cmd = Command(c, $"SELECT {OperatorRows.AuditColumns} FROM audit WHERE id < $before ORDER BY id DESC LIMIT $n",
            ("$before", before ?? long.MaxValue), ("$n", limit));
        using var r = cmd.ExecuteReader();
        return OperatorRows.Audit(r);
    }
}
