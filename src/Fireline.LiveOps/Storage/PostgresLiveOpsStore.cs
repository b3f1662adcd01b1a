using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Fireline.LiveOps.Documents;
using Fireline.LiveOps.Operators;
using Npgsql;
using NpgsqlTypes;

namespace Fireline.LiveOps.Storage;

/// <summary>
/// The store on a PostgreSQL database that any number of server processes share. Every statement is parameterised;
/// connections come from one pooled data source. Ids that must grow across processes (event order, message ids) come
/// from the database's own sequences, never from a counter in this process.
/// </summary>
internal sealed partial class PostgresLiveOpsStore : ILiveOpsStore
{
    // Any fixed number: processes starting at once on one database take turns on it while they migrate.
    private const long MigrationLock = 0x46_49_52_45_4C_49_4E_45;
    // Message inserts take turns on this one, so ids become visible in the order they were drawn.
    private const long MessageLock = MigrationLock + 1;

    /// <summary>One step per schema version, meaning what the SQLite store's step of the same number means.</summary>
    private static readonly string[] Steps =
    {
        """
        CREATE TABLE IF NOT EXISTS parameters (
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL,
            updated_at TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS events (
            seq BIGINT GENERATED ALWAYS AS IDENTITY UNIQUE,
            id TEXT PRIMARY KEY,
            install_id TEXT NOT NULL,
            source TEXT NOT NULL,
            name TEXT NOT NULL,
            params TEXT NOT NULL,
            time TEXT NOT NULL,
            received_at TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS events_by_name ON events(source, name);
        CREATE TABLE IF NOT EXISTS messaging_tokens (
            token TEXT PRIMARY KEY,
            install_id TEXT NOT NULL UNIQUE,
            since_message BIGINT NOT NULL,
            created_at TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS messages (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            sender TEXT NOT NULL,
            title TEXT NOT NULL,
            body TEXT NOT NULL,
            token TEXT NULL,
            created_at TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS ad_units (
            unit TEXT PRIMARY KEY,
            fill BOOLEAN NOT NULL,
            latency_ms INTEGER NOT NULL,
            seconds INTEGER NULL);
        CREATE TABLE IF NOT EXISTS house_ads (
            id TEXT PRIMARY KEY,
            title TEXT NOT NULL,
            body TEXT NOT NULL,
            color TEXT NOT NULL);
        """,
        // Every server's writers add to events at once. A btree on the ever-growing seq and one on (source, name),
        // with its handful of names, sent all of them to the same few index pages, where they queued on each other:
        // more servers stored no more. The newest events are found through a BRIN on seq instead (it changes only
        // when a run of pages fills), and the funnel's counts are kept beside the events, in the same statement.
        // Ids are opaque: compared byte by byte, not by the database's language rules.
        """
        CREATE TABLE IF NOT EXISTS event_counts (
            source TEXT COLLATE "C" NOT NULL,
            name TEXT COLLATE "C" NOT NULL,
            shard SMALLINT NOT NULL,
            count BIGINT NOT NULL,
            PRIMARY KEY (source, name, shard));
        INSERT INTO event_counts(source, name, shard, count) SELECT source, name, 0, COUNT(*) FROM events GROUP BY source, name;
        DROP INDEX IF EXISTS events_by_name;
        ALTER TABLE events ALTER COLUMN id TYPE TEXT COLLATE "C";
        ALTER TABLE events DROP CONSTRAINT IF EXISTS events_seq_key;
        CREATE INDEX IF NOT EXISTS events_by_seq ON events USING brin (seq) WITH (autosummarize = on);
        """,
        // Summarising each run of pages as it filled asked the autovacuum for more than its work list holds under a
        // steady stream of events, and every refused ask was a line in the database's log. Vacuum summarises the
        // runs as well: it now comes after every 100,000 new events rather than after a fifth of the table.
        """
        ALTER INDEX events_by_seq SET (autosummarize = off);
        ALTER TABLE events SET (autovacuum_vacuum_insert_threshold = 100000, autovacuum_vacuum_insert_scale_factor = 0);
        """,
        OperatorRows.SchemaStep("BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY"),
        // Analytics over time answer from roll-ups kept in the events' own insert statement (events per name and
        // hour, sharded like event_counts; the days each install was seen; the installs that reached each level
        // step), so a chart, the funnel and retention read thousands of rows, not the events. The export reads the
        // events in stored order, a window of seq at a time, and a BRIN on time skips the runs of pages outside its
        // range: a btree on time, whose newest page every writer adds to, cost half the events stored per second.
        // Times are compared byte by byte: they are all one ISO-8601 form.
        """
        ALTER TABLE events ALTER COLUMN time TYPE TEXT COLLATE "C";
        CREATE TABLE IF NOT EXISTS event_hours (
            name TEXT COLLATE "C" NOT NULL,
            hour TEXT COLLATE "C" NOT NULL,
            shard SMALLINT NOT NULL,
            count BIGINT NOT NULL,
            PRIMARY KEY (name, hour, shard));
        CREATE TABLE IF NOT EXISTS install_days (
            install_id TEXT COLLATE "C" NOT NULL,
            day TEXT COLLATE "C" NOT NULL,
            PRIMARY KEY (install_id, day));
        CREATE TABLE IF NOT EXISTS install_steps (
            name TEXT COLLATE "C" NOT NULL,
            install_id TEXT COLLATE "C" NOT NULL,
            PRIMARY KEY (name, install_id));
        INSERT INTO event_hours(name, hour, shard, count) SELECT name, left(time, 13), 0, COUNT(*) FROM events GROUP BY 1, 2;
        INSERT INTO install_days(install_id, day) SELECT DISTINCT install_id, left(time, 10) FROM events;
        INSERT INTO install_steps(name, install_id) SELECT DISTINCT name, install_id FROM events
            WHERE source = 'cloud' AND (name ^@ 'start_mode_' OR name ^@ 'complete_mode_' OR name ^@ 'fail_mode_');
        CREATE INDEX IF NOT EXISTS events_by_time ON events USING brin (time);
        """,
    };

    /// <summary>
    /// Rows per event name in <c>event_counts</c>: a write adds to one of them, picked at random, so writers storing
    /// the same names at once seldom wait on each other's row; readers add them up.
    /// </summary>
    private const int CountShards = 16;

    /// <summary>The newest schema version this store knows.</summary>
    public static int SchemaVersion => Steps.Length;

    internal static IReadOnlyList<string> SchemaSteps => Steps;

    private const int CancellationWaitMs = -1;

    private readonly NpgsqlDataSource _source;
    private readonly ConcurrentBag<NpgsqlCommand> _eventWriters = new();

    /// <param name="timeoutSeconds">
    /// Bounds every call: opening a connection (or waiting for a free one of the pool) and each statement. A
    /// statement past it is cancelled on the server and its connection given up, so a hung database cannot hold a
    /// request for longer. It replaces any time-out the connection string names.
    /// </param>
    public PostgresLiveOpsStore(string connectionString, int timeoutSeconds = LiveOpsOptions.DefaultDatabaseTimeoutSeconds)
    {
        int seconds = Math.Max(1, timeoutSeconds);
        var settings = new NpgsqlConnectionStringBuilder(connectionString)
        {
            Timeout = seconds,
            CommandTimeout = seconds,
            // Waiting for the server to confirm a cancellation is more waiting on a server that does not answer.
            CancellationTimeout = CancellationWaitMs,
        };
        _source = NpgsqlDataSource.Create(settings.ConnectionString);
        try
        {
            using var c = _source.OpenConnection();
            using var tx = c.BeginTransaction();
            Exec(c, tx, "SELECT pg_advisory_xact_lock(@k)", ("k", MigrationLock));
            StoreSchema.Migrate(c, tx, Steps);
            Seed(c, tx);
            tx.Commit();
        }
        catch
        {
            _source.Dispose();
            throw;
        }
    }

    /// <summary>The connection string as it may be shown: the password, if any, masked.</summary>
    public static string Describe(string connectionString)
    {
        try
        {
            var b = new NpgsqlConnectionStringBuilder(connectionString);
            if (!string.IsNullOrEmpty(b.Password)) b.Password = "***";
            return "PostgreSQL " + b.ConnectionString;
        }
        catch (ArgumentException)
        {
            // The parser's message may quote the text, password included.
            return "PostgreSQL (a connection string that does not parse)";
        }
    }

    private static NpgsqlCommand Command(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = new NpgsqlCommand(sql, c, tx);
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private static void Exec(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        cmd.ExecuteNonQuery();
    }

    private static string Now() => DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture);

    private static void Seed(NpgsqlConnection c, NpgsqlTransaction tx)
    {
        // Only keys that have never existed get their first value; an operator's edit is never overwritten.
        foreach (string key in RemoteDocuments.SeededKeys)
            Exec(c, tx, "INSERT INTO parameters(key, value, updated_at) VALUES (@k, @v, @t) ON CONFLICT (key) DO NOTHING",
                ("k", key), ("v", RemoteDocuments.Seed(key)), ("t", Now()));
        foreach (var ad in StoreSeeds.HouseAds)
            Exec(c, tx, "INSERT INTO house_ads(id, title, body, color) VALUES (@id, @t, @b, @c) ON CONFLICT (id) DO NOTHING",
                ("id", ad.Id), ("t", ad.Title), ("b", ad.Body), ("c", ad.Color));
        Exec(c, tx, OperatorRows.AdoptWithoutHistory);
    }

    // ---------------- remote configuration ----------------

    public (Dictionary<string, string> Values, string UpdatedAt) ReadParameters()
    {
        using var c = _source.OpenConnection();
        using var cmd = Command(c, null, "SELECT key, value, updated_at FROM parameters ORDER BY key");
        using var r = cmd.ExecuteReader();
        var (values, updated) = StoreRows.Parameters(r);
        return (values, updated.Length > 0 ? updated : Now());
    }

    public void SetParameter(string key, string value) => SetParameter(key, value, OperatorNames.Unknown, "");

    // ---------------- analytics ----------------

    public int AddEvents(IReadOnlyList<EventBatch> batches)
    {
        var rows = new List<(string Install, IncomingEvent Event)>();
        foreach (var batch in batches)
            foreach (var e in batch.Events) rows.Add((batch.InstallId, e));
        if (rows.Count == 0) return 0;
        // One lock order for every writer: two processes storing the same retried ids at once then wait on each
        // other instead of deadlocking.
        rows.Sort((a, b) => string.CompareOrdinal(a.Event.Id, b.Event.Id));
        var ids = new string[rows.Count];
        var installs = new string[rows.Count];
        var sources = new string[rows.Count];
        var names = new string[rows.Count];
        var parameters = new string[rows.Count];
        var times = new string[rows.Count];
        for (int i = 0; i < rows.Count; i++)
        {
            var (install, e) = rows[i];
            ids[i] = e.Id;
            installs[i] = install;
            sources[i] = e.Source;
            names[i] = e.Name;
            parameters[i] = e.ParamsJson;
            times[i] = e.Time;
        }
        var writer = _eventWriters.TryTake(out var kept) ? kept : OpenEventWriter();
        try
        {
            var p = writer.Parameters;
            p["received"].Value = Now();
            p["shard"].Value = (short)Random.Shared.Next(CountShards);
            p["ids"].Value = ids;
            p["installs"].Value = installs;
            p["sources"].Value = sources;
            p["names"].Value = names;
            p["params"].Value = parameters;
            p["times"].Value = times;
            int added = (int)(long)writer.ExecuteScalar()!;
            _eventWriters.Add(writer);
            return added;
        }
        catch
        {
            // The connection may be broken (the database restarted, say): the next write opens a new one.
            var c = writer.Connection;
            writer.Dispose();
            c?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A connection of its own with the event insert prepared on it, kept open between writes: parsing and planning
    /// the statement for every transaction, and resetting a pooled connection after each, cost the database more
    /// than a few hundred rows do.
    /// </summary>
    private NpgsqlCommand OpenEventWriter()
    {
        var c = _source.OpenConnection();
        try
        {
            // Only the rows that were new are counted, in the same statement, so a resent event counts once as well.
            // Count rows are taken in name order: two writers on one shard wait, never deadlock.
            var cmd = new NpgsqlCommand("""
                WITH added AS (
                    INSERT INTO events(id, install_id, source, name, params, time, received_at)
                    SELECT id, install_id, source, name, params, time, @received
                    FROM unnest(@ids, @installs, @sources, @names, @params, @times) AS t(id, install_id, source, name, params, time)
                    ON CONFLICT (id) DO NOTHING
                    RETURNING source, name, install_id, time),
                counted AS (
                    INSERT INTO event_counts(source, name, shard, count)
                    SELECT source, name, @shard, COUNT(*) FROM added GROUP BY source, name ORDER BY source, name
                    ON CONFLICT (source, name, shard) DO UPDATE SET count = event_counts.count + excluded.count),
                hours AS (
                    INSERT INTO event_hours(name, hour, shard, count)
                    SELECT name, left(time, 13), @shard, COUNT(*) FROM added GROUP BY 1, 2 ORDER BY 1, 2
                    ON CONFLICT (name, hour, shard) DO UPDATE SET count = event_hours.count + excluded.count),
                days AS (
                    INSERT INTO install_days(install_id, day)
                    SELECT DISTINCT install_id, left(time, 10) FROM added ORDER BY 1, 2
                    ON CONFLICT DO NOTHING),
                steps AS (
                    INSERT INTO install_steps(name, install_id)
                    SELECT DISTINCT name, install_id FROM added
                    WHERE source = 'cloud' AND (name ^@ 'start_mode_' OR name ^@ 'complete_mode_' OR name ^@ 'fail_mode_')
                    ORDER BY 1, 2
                    ON CONFLICT DO NOTHING)
                SELECT COUNT(*) FROM added
                """, c);
            cmd.Parameters.Add(new NpgsqlParameter("received", NpgsqlDbType.Text));
            cmd.Parameters.Add(new NpgsqlParameter("shard", NpgsqlDbType.Smallint));
            foreach (string name in new[] { "ids", "installs", "sources", "names", "params", "times" })
                cmd.Parameters.Add(new NpgsqlParameter(name, NpgsqlDbType.Array | NpgsqlDbType.Text));
            cmd.Prepare();
            return cmd;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    public List<StoredEvent> RecentEvents(int count) => RecentEvents(count, 0);

    public List<StoredEvent> RecentEvents(int count, int skip)
    {
        using var c = _source.OpenConnection();
        long newest;
        using (var top = Command(c, null, "SELECT COALESCE(pg_sequence_last_value(pg_get_serial_sequence('events', 'seq')), 0)"))
            newest = (long)top.ExecuteScalar()!;
        // seq has no btree (see the schema), so the page is looked for among the newest seq values, whose rows the
        // BRIN finds in the last pages of the table. Resent events used up seq values too, and so may a page far
        // back: the range widens until it holds the whole page or reaches the first event.
        long range = Math.Max(1024, 4L * (count + skip));
        while (true)
        {
            long after = newest - range;
            using var cmd = Command(c, null, """
                SELECT id, install_id, source, name, params, time, received_at FROM events
                WHERE seq > @after ORDER BY seq DESC LIMIT @n OFFSET @skip
                """, ("after", after), ("n", count), ("skip", skip));
            List<StoredEvent> page;
            using (var r = cmd.ExecuteReader()) page = StoreRows.Events(r);
            if (page.Count >= count || after <= 0) return page;
            range = range > long.MaxValue / 8 ? long.MaxValue : range * 8;
        }
    }

    public long EventCount()
    {
        using var c = _source.OpenConnection();
        using var cmd = Command(c, null, "SELECT COUNT(*) FROM events");
        return (long)cmd.ExecuteScalar()!;
    }

    public List<string> EventIds()
    {
        using var c = _source.OpenConnection();
        using var cmd = Command(c, null, "SELECT id FROM events ORDER BY seq");
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    public List<(string Name, long Count)> CloudEventCounts(string[] prefixes)
    {
        using var c = _source.OpenConnection();
        using var cmd = Command(c, null, """
            SELECT name, SUM(count)::BIGINT FROM event_counts WHERE source = 'cloud' AND name ^@ ANY(@p) GROUP BY name
            """);
        cmd.Parameters.Add(new NpgsqlParameter("p", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = prefixes });
        using var r = cmd.ExecuteReader();
        var list = new List<(string, long)>();
        while (r.Read()) list.Add((r.GetString(0), r.GetInt64(1)));
        return list;
    }

    // ---------------- messaging ----------------

    public string RegisterToken(string installId)
    {
        using var c = _source.OpenConnection();
        string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        // Two processes registering one install at once: the first insert wins and both answer its token.
        Exec(c, null, """
            INSERT INTO messaging_tokens(token, install_id, since_message, created_at)
            VALUES (@t, @i, (SELECT COALESCE(MAX(id), 0) FROM messages), @at)
            ON CONFLICT (install_id) DO NOTHING
            """, ("t", token), ("i", installId), ("at", Now()));
        using var find = Command(c, null, "SELECT token FROM messaging_tokens WHERE install_id = @i", ("i", installId));
        return (string)find.ExecuteScalar()!;
    }

    public List<PushMessageRow>? MessagesFor(string token, long after, int limit)
    {
        using var c = _source.OpenConnection();
        long since;
        using (var find = Command(c, null, "SELECT since_message FROM messaging_tokens WHERE token = @t", ("t", token)))
        {
            if (find.ExecuteScalar() is not long s) return null;
            since = s;
        }
        using var cmd = Command(c, null, """
            SELECT id, sender, title, body FROM messages
            WHERE id > @after AND (token IS NULL OR token = @t)
            ORDER BY id LIMIT @n
            """, ("after", Math.Max(after, since)), ("t", token), ("n", limit));
        using var r = cmd.ExecuteReader();
        return StoreRows.Messages(r);
    }

    public long AddMessage(string from, string title, string body, string? token)
    {
        using var c = _source.OpenConnection();
        using var tx = c.BeginTransaction();
        // A reader's cursor is the highest id it has seen. Were two inserts to commit out of the order of their ids,
        // a reader between the two commits would step past the lower one for good; taking turns rules that out.
        Exec(c, tx, "SELECT pg_advisory_xact_lock(@k)", ("k", MessageLock));
        using var cmd = Command(c, tx, """
            INSERT INTO messages(sender, title, body, token, created_at) VALUES (@f, @ti, @b, @tok, @at) RETURNING id
            """, ("f", from), ("ti", title), ("b", body), ("tok", token), ("at", Now()));
        long id = (long)cmd.ExecuteScalar()!;
        tx.Commit();
        return id;
    }

    // ---------------- house ads ----------------

    public AdUnitSettings UnitSettings(string unit)
    {
        using var c = _source.OpenConnection();
        using var cmd = Command(c, null, "SELECT fill, latency_ms, seconds FROM ad_units WHERE unit = @u", ("u", unit));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return new AdUnitSettings(unit, true, 0, null);
        return new AdUnitSettings(unit, r.GetBoolean(0), r.GetInt32(1), r.IsDBNull(2) ? null : r.GetInt32(2));
    }

    public void SetUnitSettings(AdUnitSettings s)
    {
        using var c = _source.OpenConnection();
        Exec(c, null, """
            INSERT INTO ad_units(unit, fill, latency_ms, seconds) VALUES (@u, @f, @l, @s)
            ON CONFLICT (unit) DO UPDATE SET fill = excluded.fill, latency_ms = excluded.latency_ms, seconds = excluded.seconds
            """, ("u", s.Unit), ("f", s.Fill), ("l", s.LatencyMs), ("s", s.Seconds));
    }

    public List<AdUnitSettings> AllUnitSettings()
    {
        using var c = _source.OpenConnection();
        using var cmd = Command(c, null, "SELECT unit, fill, latency_ms, seconds FROM ad_units ORDER BY unit");
        using var r = cmd.ExecuteReader();
        var list = new List<AdUnitSettings>();
        while (r.Read())
            list.Add(new AdUnitSettings(r.GetString(0), r.GetBoolean(1), r.GetInt32(2), r.IsDBNull(3) ? null : r.GetInt32(3)));
        return list;
    }

    public List<HouseAd> HouseAds()
    {
        using var c = _source.OpenConnection();
        using var cmd = Command(c, null, "SELECT id, title, body, color FROM house_ads ORDER BY id");
        using var r = cmd.ExecuteReader();
        return StoreRows.HouseAds(r);
    }

    public void Ping()
    {
        using var c = _source.OpenConnection();
        Exec(c, null, "SELECT 1 FROM schema_version LIMIT 1");
    }

    // ---------------- analytics over time ----------------

    public List<(string Bucket, long Count)> EventsOverTime(string name, string fromHour, string toHour, int bucketLength)
    {
        using var c = _source.OpenConnection();
        using var cmd = Command(c, null, """
            SELECT left(hour, @len) AS bucket, SUM(count)::BIGINT FROM event_hours
            WHERE name = @n AND hour >= @from AND hour < @to GROUP BY bucket ORDER BY bucket
            """, ("len", bucketLength), ("n", name), ("from", fromHour), ("to", toHour));
        return StoreRows.Counts(cmd.ExecuteReader());
    }

    public List<string> EventNames(int limit)
    {
        using var c = _source.OpenConnection();
        using var cmd = Command(c, null, "SELECT name FROM event_counts GROUP BY name ORDER BY SUM(count) DESC, name LIMIT @n", ("n", limit));
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    public List<(string Name, long Installs)> StepInstalls(string[] prefixes)
    {
        using var c = _source.OpenConnection();
        using var cmd = Command(c, null, "SELECT name, COUNT(*) FROM install_steps WHERE name ^@ ANY(@p) GROUP BY name");
        cmd.Parameters.Add(new NpgsqlParameter("p", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = prefixes });
        return StoreRows.Counts(cmd.ExecuteReader());
    }

    public List<RetentionRow> Retention(string fromDay, string toDay)
    {
        using var c = _source.OpenConnection();
        // The two later days are made as text of the same form as the stored days, so the join compares like with like.
        using var cmd = Command(c, null, """
            WITH firsts AS (
                SELECT install_id, MIN(day) AS first FROM install_days GROUP BY install_id
                HAVING MIN(day) >= @from AND MIN(day) <= @to),
            cohorts AS (
                SELECT install_id, first,
                       to_char(first::date + 1, 'YYYY-MM-DD') COLLATE "C" AS day1,
                       to_char(first::date + 7, 'YYYY-MM-DD') COLLATE "C" AS day7
                FROM firsts)
            SELECT first, COUNT(*),
                   COUNT(*) FILTER (WHERE EXISTS (SELECT 1 FROM install_days d WHERE d.install_id = k.install_id AND d.day = k.day1)),
                   COUNT(*) FILTER (WHERE EXISTS (SELECT 1 FROM install_days d WHERE d.install_id = k.install_id AND d.day = k.day7))
            FROM cohorts k GROUP BY first ORDER BY first
            """, ("from", fromDay), ("to", toDay));
        return StoreRows.Retention(cmd.ExecuteReader());
    }

    /// <summary>Stored positions (seq values) one export query looks through: a few runs of pages of the BRIN.</summary>
    private const long ExportWindow = 50_000;

    public (List<StoredEvent> Events, long Next, bool Done) EventsBetween(string from, string to, long after, int limit)
    {
        using var c = _source.OpenConnection();
        long newest;
        using (var top = Command(c, null, "SELECT COALESCE(pg_sequence_last_value(pg_get_serial_sequence('events', 'seq')), 0)"))
            newest = (long)top.ExecuteScalar()!;
        // seq has no btree (see the schema): the events are read a window of seq values at a time, each found
        // through the BRINs on seq and time, so a page costs a few runs of pages and never a sort of the table.
        var page = new List<StoredEvent>();
        long position = after;
        for (int window = 0; window < 16 && position < newest && page.Count < limit; window++)
        {
            long upper = position + ExportWindow;
            int wanted = limit - page.Count;
            using var cmd = Command(c, null, """
                SELECT id, install_id, source, name, params, time, received_at, seq FROM events
                WHERE seq > @after AND seq <= @upper AND time >= @from AND time < @to
                ORDER BY seq LIMIT @n
                """, ("after", position), ("upper", upper), ("from", from), ("to", to), ("n", wanted));
            long last = position;
            List<StoredEvent> rows;
            using (var r = cmd.ExecuteReader()) rows = StoreRows.EventsWithPosition(r, ref last);
            page.AddRange(rows);
            position = rows.Count == wanted ? last : upper;
        }
        return (page, position, position >= newest);
    }

    public void Dispose()
    {
        while (_eventWriters.TryTake(out var writer))
        {
            var c = writer.Connection;
            writer.Dispose();
            c?.Dispose();
        }
        _source.Dispose();
    }
}
