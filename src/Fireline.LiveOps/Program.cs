using System.Runtime.InteropServices;
using Fireline.LiveOps.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Fireline.LiveOps;

/// <summary>
/// The live-ops server on its own:
/// <c>dotnet run --project src/Fireline.LiveOps -- [--urls http://127.0.0.1:5080] [--db FILE | --pg CONNECTION] [--verbose]</c>.
/// The operator token comes from FIRELINE_OPERATOR_TOKEN; without it operator calls are refused. FIRELINE_PG names a
/// PostgreSQL database when neither --db nor --pg is given (it keeps a password out of the process list).
/// </summary>
public static class LiveOpsProgram
{
    public static async Task<int> Main(string[] args)
    {
        var options = LiveOpsOptions.FromEnvironment(DefaultDataFolder());
        options.Url = "http://127.0.0.1:5080";
        string? pg = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (arg)
            {
                case "--urls" when next != null: options.Url = next; i++; break;
                case "--db" when next != null: options.DatabasePath = next; i++; break;
                case "--pg" when next != null: pg = next; i++; break;
                case "--verbose": options.Verbose = true; break;
                case "--help" or "-h":
                    Console.WriteLine("usage: Fireline.LiveOps [--urls URL] [--db FILE | --pg CONNECTION] [--verbose]");
                    Console.WriteLine($"  {LiveOpsOptions.PostgresVariable}=CONNECTION stands for --pg when neither --db nor --pg is given");
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown option {arg} (try --help)");
                    return 2;
            }
        }

        if (pg != null && options.DatabasePath != null)
        {
            Console.Error.WriteLine("--db and --pg name two databases: give one");
            return 2;
        }
        if (pg == null && options.DatabasePath == null)
        {
            string? fromEnvironment = Environment.GetEnvironmentVariable(LiveOpsOptions.PostgresVariable);
            if (!string.IsNullOrEmpty(fromEnvironment)) pg = fromEnvironment;
        }
        options.PostgresConnection = pg;
        options.Report = line => Console.Error.WriteLine(line);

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
        catch (Exception e) when (e is StoreSchemaException or NpgsqlException or ArgumentException or SqliteException
                                      or IOException or InvalidOperationException)
        {
            // One line, and never the connection string itself: it may hold a password.
            Console.Error.WriteLine($"Fireline live ops cannot start on {options.DescribeDatabase()}: {e.Message}");
            return 3;
        }
        await using var running = server;
        Console.WriteLine($"Fireline live ops on {server.BaseAddress} (database {options.DescribeDatabase()})");
        if (options.OperatorToken == null)
            Console.WriteLine($"{LiveOpsOptions.OperatorTokenVariable} is not set: operator calls are refused");

        var signal = await stopped.Task;
        Console.WriteLine($"Fireline live ops: {signal} received; stopping");
        await server.DisposeAsync();
        Console.WriteLine("Fireline live ops: stopped");
        return 0;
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
