/*
 * Wraps a real store and holds back only its event writes, so a test decides when they finish and
 * whether they succeed. AddEvents signals Entered, waits at the gate, then throws or passes the
 * batches on. A test can wait on Entered to know that a write has reached the store, queue more
 * behind it, and then call Open. Reads and the other writes go straight to the inner store, even
 * while the gate is shut.
 */
using Fireline.LiveOps.Storage;

namespace Fireline.LiveOps.Tests.Storage;

/// <summary>
/// A store whose event writes wait until the test opens the gate, so the write queue fills up, or fail while
/// <see cref="FailWrites"/> is set, as with a database that went away.
/// </summary>
internal sealed class GatedStore(ILiveOpsStore inner) : ILiveOpsStore
{
    /// <summary>
    /// Manual-reset, so once opened the gate stays open for later writes too.
    /// </summary>
    private readonly ManualResetEventSlim _open = new(false);
    /// <summary>
    /// Gains one count for each AddEvents call, on entry and before the gate. Waiting on it twice
    /// therefore means that two calls have come in, not that anything is stored.
    /// </summary>
    public readonly SemaphoreSlim Entered = new(0);

    /// <summary>
    /// Read after the gate, so it can still be set while a write is being held. Cleared again, it
    /// lets the next write through, as when a database comes back.
    /// </summary>
    public bool FailWrites { get; set; }

    public void Open() => _open.Set();

    public int AddEvents(IReadOnlyList<EventBatch> batches)
    {
        Entered.Release();
        // The result is ignored: after 30 s the write goes on as if the gate were open, so a test
        // that never opens it does not block the writer for good.
        _open.Wait(TimeSpan.FromSeconds(30));
        // Thrown before the inner store is called, so nothing from the failed batches is stored
        // and the same events can be sent again.
        if (FailWrites) throw new InvalidOperationException("the database is gone");
        return inner.AddEvents(batches);
    }

    public (Dictionary<string, string> Values, string UpdatedAt) ReadParameters() => inner.ReadParameters();
    public void SetParameter(string key, string value) => inner.SetParameter(key, value);
    public List<StoredEvent> RecentEvents(int count) => inner.RecentEvents(count);
    public List<StoredEvent> RecentEvents(int count, int skip) => inner.RecentEvents(count, skip);
    public long EventCount() => inner.EventCount();
    public List<string> EventIds() => inner.EventIds();
    public List<(string Name, long Count)> CloudEventCounts(string[] prefixes) => inner.CloudEventCounts(prefixes);
    public string RegisterToken(string installId) => inner.RegisterToken(installId);
    public List<PushMessageRow>? MessagesFor(string token, long after, int limit) => inner.MessagesFor(token, after, limit);
    public long AddMessage(string from, string title, string body, string? token) => inner.AddMessage(from, title, body, token);
    public AdUnitSettings UnitSettings(string unit) => inner.UnitSettings(unit);
    public void SetUnitSettings(AdUnitSettings s) => inner.SetUnitSettings(s);
    public List<AdUnitSettings> AllUnitSettings() => inner.AllUnitSettings();
    public List<HouseAd> HouseAds() => inner.HouseAds();
    public void Ping() => inner.Ping();
    public int SetParameter(string key, string value, string author, string comment) => inner.SetParameter(key, value, author, comment);
    public List<ParameterRevision> ParameterHistory(string key, int? before, int limit) => inner.ParameterHistory(key, before, limit);
    public ParameterRevision? ParameterRevisionAt(string key, int revision) => inner.ParameterRevisionAt(key, revision);
    public bool AddOperator(OperatorRow row) => inner.AddOperator(row);
    public bool RemoveOperator(string name) => inner.RemoveOperator(name);
    public List<OperatorRow> Operators() => inner.Operators();
    public bool HasOperators() => inner.HasOperators();
    public OperatorRow? OperatorByTokenId(string tokenId) => inner.OperatorByTokenId(tokenId);
    public void AddSession(string idHash, string name, Fireline.LiveOps.Operators.OperatorRole role, string csrf, string expiresAt) =>
        inner.AddSession(idHash, name, role, csrf, expiresAt);
    public SessionRow? FindSession(string idHash, string now) => inner.FindSession(idHash, now);
    public void RemoveSession(string idHash) => inner.RemoveSession(idHash);
    public void AddAudit(string op, string action, string target, string source) => inner.AddAudit(op, action, target, source);
    public List<AuditEntry> Audit(long? before, int limit) => inner.Audit(before, limit);
    public List<(string Bucket, long Count)> EventsOverTime(string name, string fromHour, string toHour, int bucketLength) =>
        inner.EventsOverTime(name, fromHour, toHour, bucketLength);
    public List<string> EventNames(int limit) => inner.EventNames(limit);
    public List<(string Name, long Installs)> StepInstalls(string[] prefixes) => inner.StepInstalls(prefixes);
    public List<RetentionRow> Retention(string fromDay, string toDay) => inner.Retention(fromDay, toDay);
    public (List<StoredEvent> Events, long Next, bool Done) EventsBetween(string from, string to, long after, int limit) =>
        inner.EventsBetween(from, to, after, limit);

    /// <summary>
    /// Opens the gate first, so a write still held there is not left waiting for up to 30 s while
    /// the store closes.
    /// </summary>
    public void Dispose()
    {
        _open.Set();
        inner.Dispose();
    }
}
