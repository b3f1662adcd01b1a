namespace Fireline.LiveOps.Storage;

internal sealed record StoredEvent(string Id, string InstallId, string Source, string Name, string ParamsJson, string Time, string ReceivedAt);

internal sealed record IncomingEvent(string Id, string Source, string Name, string ParamsJson, string Time);

/// <summary>The events of one request, from one install.</summary>
internal sealed record EventBatch(string InstallId, IReadOnlyList<IncomingEvent> Events);

internal sealed record PushMessageRow(long Id, string From, string Title, string Body);

internal sealed record AdUnitSettings(string Unit, bool Fill, int LatencyMs, int? Seconds);

internal sealed record HouseAd(string Id, string Title, string Body, string Color);

/// <summary>Counts of one level of one mode, read from the mission's start, complete and fail events.</summary>
internal sealed record LevelFunnelRow(int Mode, int Level, long Starts, long Completions, long Failures);

/// <summary>A day's new installs (first seen that day) and how many of them came back one and seven days later.</summary>
internal sealed record RetentionRow(string Day, long Installs, long Day1, long Day7);

/// <summary>
/// What the server keeps: parameters, analytics events (stored once by id), messaging tokens and messages, ad-unit
/// settings and house ads. Every implementation is safe to call from many request threads at once and keeps the same
/// answers whichever server process asks.
/// </summary>
internal partial interface ILiveOpsStore : IDisposable
{
    /// <summary>Every parameter, and the latest time any of them changed.</summary>
    (Dictionary<string, string> Values, string UpdatedAt) ReadParameters();

    void SetParameter(string key, string value);

    /// <summary>
    /// Stores the events whose ids are new, all batches in one transaction; returns how many were new. An id already
    /// stored (by this process or another on the same database) is left as it is.
    /// </summary>
    int AddEvents(IReadOnlyList<EventBatch> batches);

    /// <summary>The latest stored events, newest first.</summary>
    List<StoredEvent> RecentEvents(int count) => RecentEvents(count, 0);

    /// <summary>Stored events, newest first, after skipping the <paramref name="skip"/> newest (a page of them).</summary>
    List<StoredEvent> RecentEvents(int count, int skip);

    long EventCount();

    /// <summary>Every stored event id, oldest first.</summary>
    List<string> EventIds();

    /// <summary>Counts of cloud events by name, for the names that start with one of the prefixes.</summary>
    List<(string Name, long Count)> CloudEventCounts(string[] prefixes);

    /// <summary>The token of an install (made on its first registration); it sees messages sent after that.</summary>
    string RegisterToken(string installId);

    /// <summary>Messages for this token (addressed to it, or to everyone) after the given id; null for an unknown token.</summary>
    List<PushMessageRow>? MessagesFor(string token, long after, int limit);

    /// <summary>Stores a message (to one token, or to everyone when null) and returns its id.</summary>
    long AddMessage(string from, string title, string body, string? token);

    /// <summary>A unit nobody has configured fills at once.</summary>
    AdUnitSettings UnitSettings(string unit);

    void SetUnitSettings(AdUnitSettings s);

    List<AdUnitSettings> AllUnitSettings();

    List<HouseAd> HouseAds();

    /// <summary>Reads one row: throws when the database does not answer.</summary>
    void Ping();

    // ---- analytics over time, from roll-ups kept beside the events as they are stored (hours are "yyyy-MM-ddTHH",
    // days "yyyy-MM-dd", both of the events' own UTC times) ----

    /// <summary>
    /// Events of one name per bucket from <paramref name="fromHour"/> up to (not including) <paramref name="toHour"/>,
    /// oldest first; a bucket is the first <paramref name="bucketLength"/> characters of the hour (13: the hour, 10: the
    /// day). Buckets without events are left out.
    /// </summary>
    List<(string Bucket, long Count)> EventsOverTime(string name, string fromHour, string toHour, int bucketLength);

    /// <summary>Event names, most frequent first.</summary>
    List<string> EventNames(int limit);

    /// <summary>Unique installs that sent each cloud event whose name starts with one of the prefixes.</summary>
    List<(string Name, long Installs)> StepInstalls(string[] prefixes);

    /// <summary>Installs by the day they were first seen, from <paramref name="fromDay"/> to <paramref name="toDay"/> inclusive.</summary>
    List<RetentionRow> Retention(string fromDay, string toDay);

    /// <summary>
    /// A page of the events with times from <paramref name="from"/> up to (not including) <paramref name="to"/>, in
    /// the order they were stored, after the store's position <paramref name="after"/> (0 for the first page): at most
    /// <paramref name="limit"/> events, the position to go on from, and whether the last stored event has been passed.
    /// A page may be empty and not the last.
    /// </summary>
    (List<StoredEvent> Events, long Next, bool Done) EventsBetween(string from, string to, long after, int limit);
}
