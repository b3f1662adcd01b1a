/*
 * Shapes the JSON answers about parameter revisions, the audit trail and operators; LiveOpsJson
 * registers the four that are sent whole, and a new one must be registered there before it can be
 * serialised.
 */
namespace Fireline.LiveOps.Endpoints;

internal sealed record RevisionAnswer(int Revision, string Author, string Time, string Comment, string Value);

internal sealed record HistoryAnswer(string Key, List<RevisionAnswer> Revisions);

/// <param name="Revision">The new revision, which holds the value of <paramref name="Restored"/>.</param>
internal sealed record RollbackAnswer(string Key, int Revision, int Restored);

internal sealed record AuditEntryAnswer(long Id, string Time, string Operator, string Action, string Target, string Source);

/// <summary>
/// Next is null on the last page.
/// </summary>
internal sealed record AuditAnswer(List<AuditEntryAnswer> Entries, long? Next);

internal sealed record OperatorAnswer(string Name, string Role, string CreatedAt);

internal sealed record OperatorsAnswer(List<OperatorAnswer> Operators);
