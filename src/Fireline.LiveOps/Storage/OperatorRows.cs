using System.Data.Common;
using Fireline.LiveOps.Operators;

namespace Fireline.LiveOps.Storage;

/// <summary>
/// The operators', revisions', sessions' and audit rows, read back the same way from either database, and the schema
/// step that adds their tables (the same text in both but for the audit's id and the salt's and hash's types).
/// </summary>
internal static class OperatorRows
{
    public const string RevisionColumns = "key, revision, author, time, comment, value";
    public const string OperatorColumns = "name, role, token_id, salt, hash, iterations, created_at";
    public const string AuditColumns = "id, time, operator, action, target, source";

    /// <summary>The tables of operators, sessions, the audit trail and parameter history; every current value becomes revision 1.</summary>
    public static string SchemaStep(string auditId) => $"""
        CREATE TABLE IF NOT EXISTS parameter_revisions (
            key TEXT NOT NULL,
            revision INTEGER NOT NULL,
            author TEXT NOT NULL,
            time TEXT NOT NULL,
            comment TEXT NOT NULL,
            value TEXT NOT NULL,
            PRIMARY KEY (key, revision));
        INSERT INTO parameter_revisions(key, revision, author, time, comment, value)
            SELECT key, 1, '{OperatorNames.Earlier}', updated_at, '{EarlierComment}', value FROM parameters;
        CREATE TABLE IF NOT EXISTS operators (
            name TEXT PRIMARY KEY NOT NULL,
            role TEXT NOT NULL,
            token_id TEXT NOT NULL UNIQUE,
            salt TEXT NOT NULL,
            hash TEXT NOT NULL,
            iterations INTEGER NOT NULL,
            created_at TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS sessions (
            id_hash TEXT PRIMARY KEY NOT NULL,
            operator TEXT NOT NULL,
            role TEXT NOT NULL,
            csrf TEXT NOT NULL,
            expires_at TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS sessions_by_operator ON sessions(operator);
        CREATE TABLE IF NOT EXISTS audit (
            id {auditId},
            time TEXT NOT NULL,
            operator TEXT NOT NULL,
            action TEXT NOT NULL,
            target TEXT NOT NULL,
            source TEXT NOT NULL);
        """;

    public const string EarlierComment = "the value it had when history began";
    public const string SeedComment = "first-start value";

    /// <summary>Gives every parameter that has no history (a seed just written) its value as revision 1.</summary>
    public const string AdoptWithoutHistory = $"""
        INSERT INTO parameter_revisions(key, revision, author, time, comment, value)
        SELECT key, 1, '{OperatorNames.Seed}', updated_at, '{SeedComment}', value FROM parameters p
        WHERE NOT EXISTS (SELECT 1 FROM parameter_revisions r WHERE r.key = p.key)
        """;

    public static List<ParameterRevision> Revisions(DbDataReader r)
    {
        var list = new List<ParameterRevision>();
        while (r.Read())
            list.Add(new ParameterRevision(r.GetString(0), Convert.ToInt32(r.GetValue(1)), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5)));
        return list;
    }

    public static List<OperatorRow> Operators(DbDataReader r)
    {
        var list = new List<OperatorRow>();
        while (r.Read())
        {
            // A role this server does not know (written by a newer one) reads as the least: a viewer.
            var role = OperatorNames.RoleNamed(r.GetString(1)) ?? OperatorRole.Viewer;
            list.Add(new OperatorRow(r.GetString(0), role, r.GetString(2), r.GetString(3), r.GetString(4), Convert.ToInt32(r.GetValue(5)), r.GetString(6)));
        }
        return list;
    }

    /// <summary>Columns: operator, role, the operator's role now (null when removed), csrf, expires_at.</summary>
    public static SessionRow? Session(DbDataReader r)
    {
        if (!r.Read()) return null;
        return new SessionRow(r.GetString(0), OperatorNames.RoleNamed(r.GetString(1)) ?? OperatorRole.Viewer,
            r.IsDBNull(2) ? null : OperatorNames.RoleNamed(r.GetString(2)) ?? OperatorRole.Viewer, r.GetString(3), r.GetString(4));
    }

    public static List<AuditEntry> Audit(DbDataReader r)
    {
        var list = new List<AuditEntry>();
        while (r.Read())
            list.Add(new AuditEntry(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5)));
        return list;
    }
}
