namespace Fireline.LiveOps;

/// <summary>How a live-ops server is started. Nothing here is read from the environment unless the caller asks.</summary>
public sealed class LiveOpsOptions
{
    public const string OperatorTokenVariable = "FIRELINE_OPERATOR_TOKEN";
    public const string DatabaseFileName = "liveops.db";
    public const string PostgresVariable = "FIRELINE_PG";
    public const string DatabaseTimeoutVariable = "FIRELINE_DB_TIMEOUT";
    public const int DefaultDatabaseTimeoutSeconds = 5;
    public const int MaxDatabaseTimeoutSeconds = 300;

    /// <summary>Folder that holds the SQLite file when <see cref="DatabasePath"/> is not given.</summary>
    public string? DataFolder { get; set; }

    /// <summary>The SQLite file; defaults to <see cref="DatabaseFileName"/> in <see cref="DataFolder"/>.</summary>
    public string? DatabasePath { get; set; }

    /// <summary>
    /// A PostgreSQL connection string (Npgsql's form). When set, the server keeps everything in that database, which
    /// several servers may share, and ignores the SQLite file.
    /// </summary>
    public string? PostgresConnection { get; set; }

    /// <summary>How many analytics events may wait for the database before a batch is answered 503.</summary>
    public int EventQueueCapacity { get; set; } = 50_000;

    /// <summary>Most events stored in one transaction.</summary>
    public int EventsPerWrite { get; set; } = 5_000;

    /// <summary>Threads that store queued events; SQLite has one writer whatever this says.</summary>
    public int EventWriters { get; set; } = 4;

    /// <summary>
    /// Where the server's own problem lines go (the database failing and working again); none when null. They never
    /// hold a connection string.
    /// </summary>
    public Action<string>? Report { get; set; }

    /// <summary>Where to listen. Port 0 picks a free port; the default stays on loopback.</summary>
    public string Url { get; set; } = "http://127.0.0.1:0";

    /// <summary>
    /// The bearer token operator calls must present. Without one, operator calls are refused: there is no built-in
    /// token.
    /// </summary>
    public string? OperatorToken { get; set; }

    /// <summary>Write the server's request log to the console (off: the server is quiet inside the game).</summary>
    public bool Verbose { get; set; }

    /// <summary>
    /// Log lines as JSON objects, one a line (<c>--log-format json</c>); the framework's warnings and errors are then
    /// written as well, and with <see cref="Verbose"/> its request log.
    /// </summary>
    public bool JsonLog { get; set; }

    /// <summary>
    /// Seconds any one database call may take: opening a connection (or waiting for one) and each statement. Past it
    /// an event post is answered 503 with Retry-After and every other route that needs the database 503 with a reason.
    /// </summary>
    public int DatabaseTimeoutSeconds { get; set; } = DefaultDatabaseTimeoutSeconds;

    /// <summary>A connection that sends no request for this long is closed (before its first request as well).</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Most connections held at once; the cap taken from the process's open-file limit when null or higher (see
    /// <c>ConnectionCap</c>).
    /// </summary>
    public int? MaxConnections { get; set; }

    /// <summary>Database calls run at once by request threads; null for the default (half the processors).</summary>
    internal int? StoreCallsAtOnce { get; set; }

    /// <summary>Longest latency an operator may set on an ad unit.</summary>
    public int MaxAdLatencyMs { get; set; } = 60_000;

    /// <summary>How long a page sign-in lasts; the session ends then whatever the operator does.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(8);

    /// <summary>Failed sign-ins one address may make within <see cref="FailedSignInWindow"/> before it must wait.</summary>
    public int FailedSignInsPerAddress { get; set; } = 10;

    /// <summary>Failed sign-ins from all addresses together within the window before every sign-in waits.</summary>
    public int FailedSignInsOverall { get; set; } = 100;

    public TimeSpan FailedSignInWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>The clock of sessions and of the sign-in limits (tests move it on by hand).</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Options with the operator token taken from <see cref="OperatorTokenVariable"/>, if set.</summary>
    public static LiveOpsOptions FromEnvironment(string? dataFolder)
    {
        string? token = Environment.GetEnvironmentVariable(OperatorTokenVariable);
        return new LiveOpsOptions
        {
            DataFolder = dataFolder,
            OperatorToken = string.IsNullOrEmpty(token) ? null : token,
        };
    }

    /// <summary>The database in words, for a log line: the file, or the connection string with its password masked.</summary>
    public string DescribeDatabase() =>
        !string.IsNullOrEmpty(PostgresConnection) ? Storage.PostgresLiveOpsStore.Describe(PostgresConnection) : ResolveDatabasePath();

    /// <summary>Tests wrap the store to hold writes back or count calls.</summary>
    internal Func<Storage.ILiveOpsStore, Storage.ILiveOpsStore>? WrapStore { get; set; }

    internal Storage.ILiveOpsStore OpenStore()
    {
        Storage.ILiveOpsStore store = !string.IsNullOrEmpty(PostgresConnection)
            ? new Storage.PostgresLiveOpsStore(PostgresConnection, DatabaseTimeoutSeconds)
            : new Storage.SqliteLiveOpsStore(ResolveDatabasePath(), DatabaseTimeoutSeconds);
        return WrapStore != null ? WrapStore(store) : store;
    }

    internal string ResolveDatabasePath()
    {
        if (!string.IsNullOrEmpty(DatabasePath)) return DatabasePath;
        if (!string.IsNullOrEmpty(DataFolder)) return Path.Combine(DataFolder, DatabaseFileName);
        throw new ArgumentException("LiveOpsOptions needs a DatabasePath or a DataFolder");
    }
}
