using System.Globalization;
using System.Runtime.InteropServices;
using Fireline.LiveOps.Logging;
using Fireline.LiveOps.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Fireline.LiveOps;

/// <summary>
/// The live-ops server on its own:
/// <c>dotnet run --project src/Fireline.LiveOps -- [--urls http://127.0.0.1:5080] [--db FILE | --pg CONNECTION]
/// [--db-timeout SECONDS] [--max-connections N] [--verbose] [--log-format text|json]</c>, or <c>backup FILE</c> (see
/// <see cref="BackupCommand"/>). A command line it cannot use is one line and exit 2;
/// a database or an address it cannot open, one line and exit 3.
/// FIRELINE_OPERATOR_TOKEN, when set, is the token of an admin named "operator"; other operators are added with
/// <c>user add</c> (see <c>UserCommand</c>). FIRELINE_PG names a
/// PostgreSQL database when neither --db nor --pg is given (it keeps a password out of the process list).
/// </summary>
public static class LiveOpsProgram
{
    public const string Usage =
        "usage: Fireline.LiveOps [--urls URL] [--db FILE | --pg CONNECTION] [--db-timeout SECONDS] [--max-connections N] [--verbose]"
        + " [--log-format text|json]\n       Fireline.LiveOps backup FILE [--db FILE | --pg CONNECTION]";

    public static async Task<int> Main(string[] args)
    {
        var options = LiveOpsOptions.FromEnvironment(DefaultDataFolder());
        if (args is ["user", .. var rest]) return Operators.UserCommand.Run(rest, options, Console.Out, Console.Error);
        options.Url = "http://127.0.0.1:5080";
        if (args.Length > 0 && args[0] == BackupCommand.Name) return BackupCommand.Run(args[1..], options);
        if (ReadCommandLine(args, options, out bool help) is { } problem)
        {
            Console.Error.WriteLine(Redaction.Redact(problem));
            return 2;
        }
        if (help)
        {
            Console.WriteLine(Usage);
            Console.WriteLine($"  {LiveOpsOptions.PostgresVariable}=CONNECTION stands for --pg when neither --db nor --pg is given");
            Console.WriteLine($"  {LiveOpsOptions.DatabaseTimeoutVariable}=SECONDS stands for --db-timeout (default {LiveOpsOptions.DefaultDatabaseTimeoutSeconds})");
            Console.WriteLine("  " + Operators.UserCommand.Usage["usage: ".Length..] + ": manage the operators on the same store");
            return 0;
        }
        var log = new ProgramLog(options.JsonLog);
        options.Report = line => log.Error(line);

        // From before the first answer on: SIGINT and SIGTERM stop the server cleanly (open requests get the host's
        // shut-down time, the database is closed); a second SIGINT while that runs ends the process at once.
        var stopped = new TaskCompletionSource<PosixSignal>(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnSignal(PosixSignalContext c) => c.Cancel = stopped.TrySetResult(c.Signal) || c.Signal != PosixSignal.SIGINT;
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = OperatingSystem.IsWindows() ? null : PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        LiveOpsServer server;
        try
        {
            server = await LiveOpsServer.StartAsync(options);
        }
        catch (ListenException e)
        {
            log.Error(Redaction.Redact($"Fireline live ops cannot listen on {options.Url}: {LogLines.Bounded(e.Message)}"));
            return 3;
        }
        catch (Exception e) when (e is StoreSchemaException or NpgsqlException or ArgumentException or SqliteException
                                      or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            // One line, and never the connection string itself: it may hold a password.
            log.Error(Redaction.Redact(
                $"Fireline live ops cannot start on {options.DescribeDatabase()}: {LogLines.Bounded(e.Message)}"));
            return 3;
        }
        await using var running = server;
        log.Info($"Fireline live ops on {server.BaseAddress} (database {options.DescribeDatabase()})");
        log.Info(server.LimitsLine);
        if (options.OperatorToken == null)
            log.Info($"{LiveOpsOptions.OperatorTokenVariable} is not set: only operators added with `user add` can sign in");

        var signal = await stopped.Task;
        log.Info($"Fireline live ops: {signal} received; stopping");
        await server.DisposeAsync();
        log.Info("Fireline live ops: stopped");
        return 0;
    }

    /// <summary>The program's own lines: as they are on the console, or as JSON objects with <c>--log-format json</c>.</summary>
    private sealed class ProgramLog(bool json)
    {
        private const string Category = "Fireline.LiveOps";

        public void Info(string line) => Console.WriteLine(json ? JsonLog.Line(DateTimeOffset.UtcNow, "info", Category, line) : line);

        public void Error(string line) => Console.Error.WriteLine(json ? JsonLog.Line(DateTimeOffset.UtcNow, "error", Category, line) : line);
    }

    /// <summary>
    /// Fills <paramref name="options"/> from the arguments and the environment; the one line to print (exit 2) when
    /// they cannot stand, else null. Nothing is created on disk here.
    /// </summary>
    internal static string? ReadCommandLine(string[] args, LiveOpsOptions options, out bool help)
    {
        help = false;
        string? pg = null, db = null, timeout = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h")
            {
                help = true;
                return null;
            }
            if (arg == "--verbose")
            {
                options.Verbose = true;
                continue;
            }
            if (arg is not ("--urls" or "--db" or "--pg" or "--db-timeout" or "--max-connections" or "--log-format"))
                return $"unknown option {LogLines.Bounded(arg)} (try --help)";
            if (i + 1 >= args.Length) return $"{arg} needs a value (try --help)";
            string value = args[++i];
            switch (arg)
            {
                case "--urls": options.Url = value; break;
                case "--db": db = value; break;
                case "--pg": pg = value; break;
                case "--db-timeout": timeout = value; break;
                case "--log-format":
                    if (value is not ("text" or "json")) return $"--log-format must be text or json, not \"{LogLines.Bounded(value)}\"";
                    options.JsonLog = value == "json";
                    break;
                default:
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int max) || max < 1)
                        return $"--max-connections must be a whole number of 1 or more, not \"{LogLines.Bounded(value)}\"";
                    options.MaxConnections = max;
                    break;
            }
        }

        if (ListenAddress.Problem(options.Url) is { } badUrl) return "--urls: " + badUrl;
        if (pg != null && db != null) return "--db and --pg name two databases: give one";
        // An empty value is a mistake (an unset shell variable, say), never a quiet fall back to SQLite.
        if (pg is { Length: 0 }) return "--pg is empty: give a PostgreSQL connection string, or --db FILE for SQLite";
        if (db != null)
        {
            if (DatabaseFileProblem(db) is { } bad) return "--db " + bad;
            options.DatabasePath = db;
        }
        if (pg == null && db == null && Environment.GetEnvironmentVariable(LiveOpsOptions.PostgresVariable) is { } fromEnvironment)
        {
            if (fromEnvironment.Length == 0)
                return $"{LiveOpsOptions.PostgresVariable} is set but empty: give a PostgreSQL connection string, or unset it for SQLite";
            pg = fromEnvironment;
        }
        options.PostgresConnection = pg;

        string timeoutName = "--db-timeout";
        if (timeout == null && Environment.GetEnvironmentVariable(LiveOpsOptions.DatabaseTimeoutVariable) is { } t)
        {
            timeout = t;
            timeoutName = LiveOpsOptions.DatabaseTimeoutVariable;
        }
        if (timeout != null)
        {
            if (!int.TryParse(timeout, NumberStyles.None, CultureInfo.InvariantCulture, out int seconds)
                || seconds < 1 || seconds > LiveOpsOptions.MaxDatabaseTimeoutSeconds)
                return $"{timeoutName} must be a whole number of seconds from 1 to {LiveOpsOptions.MaxDatabaseTimeoutSeconds}, not \"{LogLines.Bounded(timeout)}\"";
            options.DatabaseTimeoutSeconds = seconds;
        }
        return null;
    }

    /// <summary>Why a database file named on the command line cannot be used, or null.</summary>
    private static string? DatabaseFileProblem(string path)
    {
        if (path.Length == 0) return "is empty: give a database file";
        string quoted = "\"" + LogLines.Bounded(path) + "\"";
        if (Directory.Exists(path)) return $"{quoted} is a folder: give a database file in it";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or PathTooLongException or NotSupportedException)
        {
            return $"{quoted} is not a usable path";
        }
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            return $"{quoted}: the folder {LogLines.Bounded(folder)} does not exist";
        return null;
    }

    private static string DefaultDataFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "fireline");
    }
}
