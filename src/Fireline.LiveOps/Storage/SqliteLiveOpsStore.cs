using System.Globalization;
using System.Security.Cryptography;
using Fireline.LiveOps.Documents;
using Fireline.LiveOps.Operators;
using Microsoft.Data.Sqlite;

namespace Fireline.LiveOps.Storage;

/// <summary>
/// The server's SQLite file. Every statement is parameterised; a connection is opened per call (pooled by the
/// provider), so request threads never share one. WAL lets the operator page read while events are written.
/// The write-ahead log is kept small by hand: SQLite's own checkpoints never shrink the file and cannot finish while
/// readers keep coming, so under load with the page open it grew to hundreds of megabytes. A full checkpoint that
/// truncates the log runs after every <see cref="CheckpointEveryEvents"/> stored events and on a timer; every
/// connection of this store holds a shared gate while open and the checkpoint takes it alone for its few
/// milliseconds, so readers of this process can never starve it (other processes on the same file can).
/// </summary>
internal sealed partial class SqliteLiveOpsStore : ILiveOpsStore
{
    public const int CheckpointEveryEvents = 20_000;
    public static readonly TimeSpan CheckpointInterval = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan CheckpointWait = TimeSpan.FromSeconds(1);

    private readonly string _connectionString;
    private readonly TimeSpan _timeout;
    private readonly ReaderWriterLockSlim _connectionGate = new(LockRecursionPolicy.SupportsRecursion);
    private readonly Timer _checkpointTimer;
    private int _eventsSinceCheckpoint;
    private bool _writtenSinceCheckpoint;

    /// <summary>One step per schema version. The first matches files made before versions were kept, so they adopt it.</summary>
    private static readonly string[] Steps =
    {
        """
            CREATE TABLE IF NOT EXISTS parameters (
                key TEXT PRIMARY KEY NOT NULL,
                value TEXT NOT NULL,
                updated_at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS events (
                id TEXT PRIMARY KEY NOT NULL,
                install_id TEXT NOT NULL,
                source TEXT NOT NULL,
                name TEXT NOT NULL,
                params TEXT NOT NULL,
                time TEXT NOT NULL,
                received_at TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS events_by_name ON events(source, name);
            CREATE TABLE IF NOT EXISTS messaging_tokens (
                token TEXT PRIMARY KEY NOT NULL,
                install_id TEXT NOT NULL UNIQUE,
                since_message INTEGER NOT NULL,
                created_at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS messages (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                sender TEXT NOT NULL,
                title TEXT NOT NULL,
                body TEXT NOT NULL,
                token TEXT NULL,
                created_at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS ad_units (
                unit TEXT PRIMARY KEY NOT NULL,
                fill INTEGER NOT NULL,
                latency_ms INTEGER NOT NULL,
                seconds INTEGER NULL);
            CREATE TABLE IF NOT EXISTS house_ads (
                id TEXT PRIMARY KEY NOT NULL,
                title TEXT NOT NULL,
                body TEXT NOT NULL,
                color TEXT NOT NULL);
        """,
        OperatorRows.SchemaStep("INTEGER PRIMARY KEY AUTOINCREMENT"),
        // Analytics over time answer from roll-ups that a trigger keeps as each new event is stored (an ignored
        // resend fires nothing): events per name and hour, the days each install was seen, the installs that
        // reached each level step. The export pages through the events by time.
        """
            CREATE TABLE IF NOT EXISTS event_hours (
                name TEXT NOT NULL,
                hour TEXT NOT NULL,
                count INTEGER NOT NULL,
                PRIMARY KEY (name, hour)) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS install_days (
                install_id TEXT NOT NULL,
                day TEXT NOT NULL,
                PRIMARY KEY (install_id, day)) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS install_steps (
                name TEXT NOT NULL,
                install_id TEXT NOT NULL,
                PRIMARY KEY (name, install_id)) WITHOUT ROWID;
            INSERT INTO event_hours(name, hour, count) SELECT name, substr(time, 1, 13), COUNT(*) FROM events GROUP BY 1, 2;
            INSERT OR IGNORE INTO install_days(install_id, day) SELECT install_id, substr(time, 1, 10) FROM events;
            INSERT OR IGNORE INTO install_steps(name, install_id) SELECT name, install_id FROM events
                WHERE source = 'cloud' AND (substr(name, 1, 11) = 'start_mode_' OR substr(name, 1, 14) = 'complete_mode_' OR substr(name, 1, 10) = 'fail_mode_');
            CREATE TRIGGER IF NOT EXISTS events_roll_up AFTER INSERT ON events BEGIN
                INSERT INTO event_hours(name, hour, count) VALUES (NEW.name, substr(NEW.time, 1, 13), 1)
                    ON CONFLICT (name, hour) DO UPDATE SET count = count + 1;
                INSERT OR IGNORE INTO install_days(install_id, day) VALUES (NEW.install_id, substr(NEW.time, 1, 10));
                INSERT OR IGNORE INTO install_steps(name, install_id) SELECT NEW.name, NEW.install_id
                    WHERE NEW.source = 'cloud' AND (substr(NEW.name, 1, 11) = 'start_mode_' OR substr(NEW.name, 1, 14) = 'complete_mode_' OR substr(NEW.name, 1, 10) = 'fail_mode_');
            END;
        """,
    };

    /// <summary>The newest schema version this store knows.</summary>
    public static int SchemaVersion => Steps.Length;

    /// <param name="timeoutSeconds">
    /// How long a call waits for the file's lock (another process writing) and for this store's checkpoint before it
    /// fails with the driver's error or a <see cref="TimeoutException"/>.
    /// </param>
    public SqliteLiveOpsStore(string path, int timeoutSeconds = LiveOpsOptions.DefaultDatabaseTimeoutSeconds)
    {
        _timeout = TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds));
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = (int)_timeout.TotalSeconds,
        }.ToString();
        using var c = Open();
        Exec(c, "PRAGMA journal_mode=WAL;");
        using (var tx = c.BeginTransaction())
        {
            StoreSchema.Migrate(c, tx, Steps);
            tx.Commit();
        }
        Seed(c);
        _checkpointTimer = new Timer(_ => CheckpointIfWritten(), null, CheckpointInterval, CheckpointInterval);
    }

    /// <summary>Moves the log into the database and truncates it; waits for readers up to the busy time-out.</summary>
    public void Checkpoint()
    {
        // Not from inside a connection of this store: the gate cannot be taken alone while this thread shares it.
        if (_connectionGate.IsReadLockHeld) return;
        // Every call of this store waits behind the checkpoint, so it never holds the gate long: past a second of
        // waiting for the gate or for readers of other processes it gives up until the next burst or tick.
        if (!_connectionGate.TryEnterWriteLock(CheckpointWait)) return;
        try
        {
            using var c = new SqliteConnection(_connectionString);
            c.Open();
            using var cmd = Command(c, "PRAGMA wal_checkpoint(TRUNCATE);");
            cmd.CommandTimeout = (int)CheckpointWait.TotalSeconds;
            cmd.ExecuteNonQuery();
            _eventsSinceCheckpoint = 0;
            _writtenSinceCheckpoint = false;
        }
        catch (SqliteException)
        {
            // Another process keeps the log busy past the time-out: the next burst or tick tries again.
        }
        finally
        {
            _connectionGate.ExitWriteLock();
        }
    }

    private void CheckpointIfWritten()
    {
        if (Volatile.Read(ref _writtenSinceCheckpoint)) Checkpoint();
    }

    private SqliteConnection Open()
    {
        if (!_connectionGate.TryEnterReadLock(_timeout))
            throw new TimeoutException("the database file stayed busy with a checkpoint");
        try
        {
            var c = new GatedConnection(_connectionString, _connectionGate);
            c.Open();
            return c;
        }
        catch
        {
            _connectionGate.ExitReadLock();
            throw;
        }
    }

    /// <summary>A connection that lets go of the shared gate when it is disposed (on the thread that opened it).</summary>
    private sealed class GatedConnection(string connectionString, ReaderWriterLockSlim gate) : SqliteConnection(connectionString)
    {
        private int _released;

        protected override void Dispose(bool disposing)
        {
            base.Dispose(disposing);
            if (disposing && Interlocked.Exchange(ref _released, 1) == 0) gate.ExitReadLock();
        }
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private static string Now() => DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture);

    private static void Seed(SqliteConnection c)
    {
        // Only keys that have never existed get their first value; an operator's edit is never overwritten.
        foreach (string key in RemoteDocuments.SeededKeys)
        {
            using var cmd = Command(c, "INSERT OR IGNORE INTO parameters(key, value, updated_at) VALUES ($k, $v, $t)",
                ("$k", key), ("$v", RemoteDocuments.Seed(key)), ("$t", Now()));
            cmd.ExecuteNonQuery();
        }
        foreach (var ad in StoreSeeds.HouseAds)
        {
            using var cmd = Command(c, "INSERT OR IGNORE INTO house_ads(id, title, body, color) VALUES ($id, $t, $b, $c)",
                ("$id", ad.Id), ("$t", ad.Title), ("$b", ad.Body), ("$c", ad.Color));
            cmd.ExecuteNonQuery();
        }
        Exec(c, OperatorRows.AdoptWithoutHistory);
    }

    // ---------------- remote configuration ----------------

    public (Dictionary<string, string> Values, string UpdatedAt) ReadParameters()
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT key, value, updated_at FROM parameters ORDER BY key");
        using var r = cmd.ExecuteReader();
        var (values, updated) = StoreRows.Parameters(r);
        return (values, updated.Length > 0 ? updated : Now());
    }

    public void SetParameter(string key, string value) => SetParameter(key, value, OperatorNames.Unknown, "");

    // ---------------- analytics ----------------

    /// <summary>Stores the events whose ids are new, all batches in one transaction; returns how many were new.</summary>
    public int AddEvents(IReadOnlyList<EventBatch> batches)
    {
        int added = StoreEvents(batches);
        Volatile.Write(ref _writtenSinceCheckpoint, true);
        if (Interlocked.Add(ref _eventsSinceCheckpoint, added) >= CheckpointEveryEvents) Checkpoint();
        return added;
    }

    private int StoreEvents(IReadOnlyList<EventBatch> batches)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        using var cmd = Command(c, """
            INSERT OR IGNORE INTO events(id, install_id, source, name, params, time, received_at)
            VALUES ($id, $install, $source, $name, $params, $time, $received)
            """, ("$id", ""), ("$install", ""), ("$source", ""), ("$name", ""), ("$params", ""),
            ("$time", ""), ("$received", Now()));
        cmd.Transaction = tx;
        int added = 0;
        foreach (var batch in batches)
        {
            cmd.Parameters["$install"].Value = batch.InstallId;
            foreach (var e in batch.Events)
            {
                cmd.Parameters["$id"].Value = e.Id;
                cmd.Parameters["$source"].Value = e.Source;
                cmd.Parameters["$name"].Value = e.Name;
                cmd.Parameters["$params"].Value = e.ParamsJson;
                cmd.Parameters["$time"].Value = e.Time;
                added += cmd.ExecuteNonQuery();
            }
        }
        tx.Commit();
        return added;
    }

    public List<StoredEvent> RecentEvents(int count) => RecentEvents(count, 0);

    public List<StoredEvent> RecentEvents(int count, int skip)
    {
        using var c = Open();
        using var cmd = Command(c, """
            SELECT id, install_id, source, name, params, time, received_at FROM events ORDER BY rowid DESC LIMIT $n OFFSET $skip
            """, ("$n", count), ("$skip", skip));
        using var r = cmd.ExecuteReader();
        return StoreRows.Events(r);
    }

    public long EventCount()
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT COUNT(*) FROM events");
        return (long)cmd.ExecuteScalar()!;
    }

    public List<string> EventIds()
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT id FROM events ORDER BY rowid");
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    /// <summary>Counts of cloud events by name, for the names the funnel reads.</summary>
    public List<(string Name, long Count)> CloudEventCounts(string[] prefixes)
    {
        using var c = Open();
        var where = string.Join(" OR ", prefixes.Select((_, i) => $"substr(name, 1, length($p{i})) = $p{i}"));
        using var cmd = Command(c, $"SELECT name, COUNT(*) FROM events WHERE source = 'cloud' AND ({where}) GROUP BY name");
        for (int i = 0; i < prefixes.Length; i++) cmd.Parameters.AddWithValue($"$p{i}", prefixes[i]);
        using var r = cmd.ExecuteReader();
        var list = new List<(string, long)>();
        while (r.Read()) list.Add((r.GetString(0), r.GetInt64(1)));
        return list;
    }

    // ---------------- messaging ----------------

    /// <summary>The token of an install (made on its first registration); it sees messages sent after that.</summary>
    public string RegisterToken(string installId)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        using (var find = Command(c, "SELECT token FROM messaging_tokens WHERE install_id = $i", ("$i", installId)))
        {
            find.Transaction = tx;
            if (find.ExecuteScalar() is string existing) return existing;
        }
        string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        using var insert = Command(c, """
            INSERT INTO messaging_tokens(token, install_id, since_message, created_at)
            VALUES ($t, $i, (SELECT COALESCE(MAX(id), 0) FROM messages), $at)
            """, ("$t", token), ("$i", installId), ("$at", Now()));
        insert.Transaction = tx;
        insert.ExecuteNonQuery();
        tx.Commit();
        return token;
    }

    /// <summary>Messages for this token (addressed to it, or to everyone) after the given id; null for an unknown token.</summary>
    public List<PushMessageRow>? MessagesFor(string token, long after, int limit)
    {
        using var c = Open();
        long since;
        using (var find = Command(c, "SELECT since_message FROM messaging_tokens WHERE token = $t", ("$t", token)))
        {
            if (find.ExecuteScalar() is not long s) return null;
            since = s;
        }
        using var cmd = Command(c, """
            SELECT id, sender, title, body FROM messages
            WHERE id > $after AND (token IS NULL OR token = $t)
            ORDER BY id LIMIT $n
            """, ("$after", Math.Max(after, since)), ("$t", token), ("$n", limit));
        using var r = cmd.ExecuteReader();
        return StoreRows.Messages(r);
    }

    public long AddMessage(string from, string title, string body, string? token)
    {
        using var c = Open();
        using var cmd = Command(c, """
            INSERT INTO messages(sender, title, body, token, created_at) VALUES ($f, $ti, $b, $tok, $at) RETURNING id
            """, ("$f", from), ("$ti", title), ("$b", body), ("$tok", token), ("$at", Now()));
        return (long)cmd.ExecuteScalar()!;
    }

    // ---------------- house ads ----------------

    /// <summary>A unit nobody has configured fills at once.</summary>
    public AdUnitSettings UnitSettings(string unit)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT fill, latency_ms, seconds FROM ad_units WHERE unit = $u", ("$u", unit));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return new AdUnitSettings(unit, true, 0, null);
        return new AdUnitSettings(unit, r.GetInt64(0) != 0, r.GetInt32(1), r.IsDBNull(2) ? null : r.GetInt32(2));
    }

    public void SetUnitSettings(AdUnitSettings s)
    {
        using var c = Open();
        using var cmd = Command(c, """
            INSERT INTO ad_units(unit, fill, latency_ms, seconds) VALUES ($u, $f, $l, $s)
            ON CONFLICT(unit) DO UPDATE SET fill = excluded.fill, latency_ms = excluded.latency_ms, seconds = excluded.seconds
            """, ("$u", s.Unit), ("$f", s.Fill ? 1 : 0), ("$l", s.LatencyMs), ("$s", s.Seconds));
        cmd.ExecuteNonQuery();
    }

    public List<AdUnitSettings> AllUnitSettings()
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT unit, fill, latency_ms, seconds FROM ad_units ORDER BY unit");
        using var r = cmd.ExecuteReader();
        var list = new List<AdUnitSettings>();
        while (r.Read())
            list.Add(new AdUnitSettings(r.GetString(0), r.GetInt64(1) != 0, r.GetInt32(2), r.IsDBNull(3) ? null : r.GetInt32(3)));
        return list;
    }

    public List<HouseAd> HouseAds()
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT id, title, body, color FROM house_ads ORDER BY id");
        using var r = cmd.ExecuteReader();
        return StoreRows.HouseAds(r);
    }

    public void Ping()
    {
        using var c = Open();
        Exec(c, "SELECT 1 FROM schema_version LIMIT 1");
    }

    // ---------------- analytics over time ----------------

    public List<(string Bucket, long Count)> EventsOverTime(string name, string fromHour, string toHour, int bucketLength)
    {
        using var c = Open();
        using var cmd = Command(c, """
            SELECT substr(hour, 1, $len) AS bucket, SUM(count) FROM event_hours
            WHERE name = $n AND hour >= $from AND hour < $to GROUP BY bucket ORDER BY bucket
            """, ("$len", bucketLength), ("$n", name), ("$from", fromHour), ("$to", toHour));
        return StoreRows.Counts(cmd.ExecuteReader());
    }

    public List<string> EventNames(int limit)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT name FROM event_hours GROUP BY name ORDER BY SUM(count) DESC, name LIMIT $n", ("$n", limit));
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    public List<(string Name, long Installs)> StepInstalls(string[] prefixes)
    {
        using var c = Open();
        var where = string.Join(" OR ", prefixes.Select((_, i) => $"substr(name, 1, length($p{i})) = $p{i}"));
        using var cmd = Command(c, $"SELECT name, COUNT(*) FROM install_steps WHERE {where} GROUP BY name");
        for (int i = 0; i < prefixes.Length; i++) cmd.Parameters.AddWithValue($"$p{i}", prefixes[i]);
        return StoreRows.Counts(cmd.ExecuteReader());
    }

    public List<RetentionRow> Retention(string fromDay, string toDay)
    {
        using var c = Open();
        using var cmd = Command(c, """
            WITH firsts AS (
                SELECT install_id, MIN(day) AS first FROM install_days GROUP BY install_id
                HAVING MIN(day) >= $from AND MIN(day) <= $to)
            SELECT first, COUNT(*),
                   SUM(EXISTS (SELECT 1 FROM install_days d WHERE d.install_id = f.install_id AND d.day = date(f.first, '+1 day'))),
                   SUM(EXISTS (SELECT 1 FROM install_days d WHERE d.install_id = f.install_id AND d.day = date(f.first, '+7 days')))
            FROM firsts f GROUP BY first ORDER BY first
            """, ("$from", fromDay), ("$to", toDay));
        return StoreRows.Retention(cmd.ExecuteReader());
    }

    public (List<StoredEvent> Events, long Next, bool Done) EventsBetween(string from, string to, long after, int limit)
    {
        using var c = Open();
        using var cmd = Command(c, """
            SELECT id, install_id, source, name, params, time, received_at, rowid FROM events
            WHERE rowid > $after AND time >= $from AND time < $to
            ORDER BY rowid LIMIT $n
            """, ("$after", after), ("$from", from), ("$to", to), ("$n", limit));
        long last = after;
        using var r = cmd.ExecuteReader();
        var page = StoreRows.EventsWithPosition(r, ref last);
        return (page, last, page.Count < limit);
    }

    public void Dispose()
    {
        _checkpointTimer.Dispose();
        Checkpoint();
        // Let the file go (tests delete it; the process may start another server on it).
        using var c = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(c);
    }
}
