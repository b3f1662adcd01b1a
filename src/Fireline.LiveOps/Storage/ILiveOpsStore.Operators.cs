using Fireline.LiveOps.Operators;

namespace Fireline.LiveOps.Storage;

/// <summary>A stored operator. The token itself is never stored: only its salted PBKDF2 hash, found by its id.</summary>
internal sealed record OperatorRow(string Name, OperatorRole Role, string TokenId, string Salt, string Hash, int Iterations, string CreatedAt);

/// <summary>One kept value of a parameter: revision 1 is its first (or the value it had when history began).</summary>
internal sealed record ParameterRevision(string Key, int Revision, string Author, string Time, string Comment, string Value);

internal sealed record AuditEntry(long Id, string Time, string Operator, string Action, string Target, string Source);

/// <summary>A session found by its id's hash: its operator, the role it was opened with and that operator's role now.</summary>
/// <param name="CurrentRole">Null when the operator has been removed since (or never was stored: the environment's).</param>
internal sealed record SessionRow(string Operator, OperatorRole Role, OperatorRole? CurrentRole, string Csrf, string ExpiresAt);

internal partial interface ILiveOpsStore
{
    /// <summary>Sets a parameter and keeps the value as its next revision, in one transaction; returns that revision.</summary>
    int SetParameter(string key, string value, string author, string comment);

    /// <summary>Revisions of a key, newest first, below <paramref name="before"/> when given.</summary>
    List<ParameterRevision> ParameterHistory(string key, int? before, int limit);

    ParameterRevision? ParameterRevisionAt(string key, int revision);

    /// <summary>False when the name is taken.</summary>
    bool AddOperator(OperatorRow row);

    /// <summary>Removes the operator and ends its sessions; false when there was none of that name.</summary>
    bool RemoveOperator(string name);

    List<OperatorRow> Operators();

    bool HasOperators();

    OperatorRow? OperatorByTokenId(string tokenId);

    /// <summary>Stores a session under the hash of its id; expired sessions are cleared on the way.</summary>
    void AddSession(string idHash, string name, OperatorRole role, string csrf, string expiresAt);

    /// <summary>The session, or null when there is none or it expired before <paramref name="now"/>.</summary>
    SessionRow? FindSession(string idHash, string now);

    void RemoveSession(string idHash);

    void AddAudit(string op, string action, string target, string source);

    /// <summary>Audit entries, newest first, with ids below <paramref name="before"/> when given.</summary>
    List<AuditEntry> Audit(long? before, int limit);
}
