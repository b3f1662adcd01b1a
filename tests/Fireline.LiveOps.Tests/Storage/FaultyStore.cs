/*
 * Stands between a server and its real store and makes the calls fail or block on demand, so an
 * outage can be tested without harming a database. The interface's methods, apart from Dispose,
 * pass through Call, which looks at Broken and then either throws, waits or goes on to the inner
 * store. A test starts the server with the store whole, sets Broken, and later calls Mend, which
 * also frees the calls that are waiting. The kind of fault is fixed when the store is built.
 */
using Fireline.LiveOps.Storage;
using Microsoft.Data.Sqlite;

namespace Fireline.LiveOps.Tests.Storage;

/// <summary>
/// A store whose every call fails as a broken database does (<see cref="Fault.Fail"/>), or waits as one that stopped
/// answering does (<see cref="Fault.Hang"/>): until mended, or until a driver would give up, three times the server's
/// time-out later (as Npgsql did), while <see cref="Broken"/> is set.
/// </summary>
internal sealed class FaultyStore(ILiveOpsStore inner, FaultyStore.Fault fault, TimeSpan driverGivesUp) : ILiveOpsStore
{
    public enum Fault { Fail, Hang }

    /// <summary>
    /// A manual-reset event stays set, so one Set frees all the waiting calls. Nothing resets it:
    /// after Mend, setting Broken again would no longer make a hanging store wait.
    /// </summary>
    private readonly ManualResetEventSlim _released = new(false);

    /// <summary>
    /// Volatile because the test's thread writes it while the server's threads read it.
    /// </summary>
    public volatile bool Broken;

    /// <summary>Mends the store and lets the waiting calls go on.</summary>
    public void Mend()
    {
        // Calls that arrive from now on skip the fault; those already past the check in Call are
        // blocked on the event and need the Set as well.
        Broken = false;
        _released.Set();
    }

    private T Call<T>(Func<T> call)
    {
        if (Broken)
        {
            if (fault == Fault.Fail) throw new SqliteException("disk I/O error", 10);
            // Wait returns false only when the time runs out. With 3 s and a Mend after 2 s it
            // returns true, and the call goes on to the inner store 2 s late, so a write whose
            // request was already answered 503 can still be stored.
            if (!_released.Wait(driverGivesUp)) throw new TimeoutException("the driver gave up");
        }
        return call();
    }

    /// <summary>
    /// Gives void methods the same path by wrapping them in a function with a dummy result. The
    /// lambda returns a value, so it binds to the generic overload and does not call this one
    /// again.
    /// </summary>
    private void Call(Action call) => Call(() => { call(); return true; });

    public (Dictionary<string, string> Values, string UpdatedAt) ReadParameters() => Call(inner.ReadParameters);
    /// <summary>
    /// The inner method returns nothing, so the lambda binds to the Action overload; the
    /// four-argument SetParameter returns its revision and takes the generic one.
    /// </summary>
    public void SetParameter(string key, string value) => Call(() => inner.SetParameter(key, value));
    public int AddEvents(IReadOnlyList<EventBatch> batches) => Call(() => inner.AddEvents(batches));
    public List<StoredEvent> RecentEvents(int count) => Call(() => inner.RecentEvents(count));
    public List<StoredEvent> RecentEvents(int count, int skip) => Call(() => inner.RecentEvents(count, skip));
    public long EventCount() => Call(inner.EventCount);
    public List<string> EventIds() => Call(inner.EventIds);
    public List<(string Name, long Count)> CloudEventCounts(string[] prefixes) => Call(() => inner.CloudEventCounts(prefixes));
    public string RegisterToken(string installId) => Call(() => inner.RegisterToken(installId));
    public List<PushMessageRow>? MessagesFor(string token, long after, int limit) => Call(() => inner.MessagesFor(token, after, limit));
    public long AddMessage(string from, string title, string body, string? token) => Call(() => inner.AddMessage(from, title, body, token));
    public AdUnitSettings UnitSettings(string unit) => Call(() => inner.UnitSettings(unit));
    public void SetUnitSettings(AdUnitSettings s) => Call(() => inner.SetUnitSettings(s));
    public List<AdUnitSettings> AllUnitSettings() => Call(inner.AllUnitSettings);
    public List<HouseAd> HouseAds() => Call(inner.HouseAds);
    public void Ping() => Call(inner.Ping);
    public int SetParameter(string key, string value, string author, string comment) => Call(() => inner.SetParameter(key, value, author, comment));
    public List<ParameterRevision> ParameterHistory(string key, int? before, int limit) => Call(() => inner.ParameterHistory(key, before, limit));
    public ParameterRevision? ParameterRevisionAt(string key, int revision) => Call(() => inner.ParameterRevisionAt(key, revision));
    public bool AddOperator(OperatorRow row) => Call(() => inner.AddOperator(row));
    public bool RemoveOperator(string name) => Call(() => inner.RemoveOperator(name));
    public List<OperatorRow> Operators() => Call(inner.Operators);
    public bool HasOperators() => Call(inner.HasOperators);
    public OperatorRow? OperatorByTokenId(string tokenId) => Call(() => inner.OperatorByTokenId(tokenId));
    public void AddSession(string idHash, string name, Fireline.LiveOps.Operators.OperatorRole role, string csrf, string expiresAt) =>
        Call(() => inner.AddSession(idHash, name, role, csrf, expiresAt));
    public SessionRow? FindSession(string idHash, string now) => Call(() => inner.FindSession(idHash, now));
    public void RemoveSession(string idHash) => Call(() => inner.RemoveSession(idHash));
    public void AddAudit(string op, string action, string target, string source) => Call(() => inner.AddAudit(op, action, target, source));
    public List<AuditEntry> Audit(long? before, int limit) => Call(() => inner.Audit(before, limit));
    public List<(string Bucket, long Count)> EventsOverTime(string name, string fromHour, string toHour, int bucketLength) =>
        Call(() => inner.EventsOverTime(name, fromHour, toHour, bucketLength));
    public List<string> EventNames(int limit) => Call(() => inner.EventNames(limit));
    public List<(string Name, long Installs)> StepInstalls(string[] prefixes) => Call(() => inner.StepInstalls(prefixes));
    public List<RetentionRow> Retention(string fromDay, string toDay) => Call(() => inner.Retention(fromDay, toDay));
    public (List<StoredEvent> Events, long Next, bool Done) EventsBetween(string from, string to, long after, int limit) =>
        Call(() => inner.EventsBetween(from, to, after, limit));

    /// <summary>
    /// Does not go through Call, so a broken store can still be closed. Setting the event first
    /// keeps blocked threads from sitting out the rest of their wait.
    /// </summary>
    public void Dispose()
    {
        _released.Set();
        inner.Dispose();
    }
}
