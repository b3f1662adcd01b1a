namespace Fireline.LiveOps;

/// <summary>How a live-ops server is started. Nothing here is read from the environment unless the caller asks.</summary>
public sealed class LiveOpsOptions
{
    public const string OperatorTokenVariable = "FIRELINE_OPERATOR_TOKEN";
    public const string DatabaseFileName = "liveops.db";

    /// <summary>Folder that holds the SQLite file when <see cref="DatabasePath"/> is not given.</summary>
    public string? DataFolder { get; set; }

    /// <summary>The SQLite file; defaults to <see cref="DatabaseFileName"/> in <see cref="DataFolder"/>.</summary>
    public string? DatabasePath { get; set; }

    /// <summary>Where to listen. Port 0 picks a free port; the default stays on loopback.</summary>
    public string Url { get; set; } = "http://127.0.0.1:0";

    /// <summary>
    /// The bearer token operator calls must present. Without one, operator calls are refused: there is no built-in
    /// token.
    /// </summary>
    public string? OperatorToken { get; set; }

    /// <summary>Write the server's request log to the console (off: the server is quiet inside the game).</summary>
    public bool Verbose { get; set; }

    /// <summary>Longest latency an operator may set on an ad unit.</summary>
    public int MaxAdLatencyMs { get; set; } = 60_000;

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

    internal string ResolveDatabasePath()
    {
        if (!string.IsNullOrEmpty(DatabasePath)) return DatabasePath;
        if (!string.IsNullOrEmpty(DataFolder)) return Path.Combine(DataFolder, DatabaseFileName);
        throw new ArgumentException("LiveOpsOptions needs a DatabasePath or a DataFolder");
    }
}
