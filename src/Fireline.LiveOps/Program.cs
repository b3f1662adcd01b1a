using System.Runtime.InteropServices;

namespace Fireline.LiveOps;

/// <summary>
/// The live-ops server on its own:
/// <c>dotnet run --project src/Fireline.LiveOps -- [--urls http://127.0.0.1:5080] [--db FILE] [--verbose]</c>.
/// The operator token comes from FIRELINE_OPERATOR_TOKEN; without it operator calls are refused.
/// </summary>
public static class LiveOpsProgram
{
    public static async Task<int> Main(string[] args)
    {
        var options = LiveOpsOptions.FromEnvironment(DefaultDataFolder());
        options.Url = "http://127.0.0.1:5080";
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (arg)
            {
                case "--urls" when next != null: options.Url = next; i++; break;
                case "--db" when next != null: options.DatabasePath = next; i++; break;
                case "--verbose": options.Verbose = true; break;
                case "--help" or "-h":
                    Console.WriteLine("usage: Fireline.LiveOps [--urls URL] [--db FILE] [--verbose]");
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown option {arg} (try --help)");
                    return 2;
            }
        }

        // From before the first answer on: SIGINT and SIGTERM stop the server cleanly (open requests get the host's
        // shut-down time, the database is closed); a second SIGINT while that runs ends the process at once.
        var stopped = new TaskCompletionSource<PosixSignal>(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnSignal(PosixSignalContext c) => c.Cancel = stopped.TrySetResult(c.Signal) || c.Signal != PosixSignal.SIGINT;
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = OperatingSystem.IsWindows() ? null : PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        await using var server = await LiveOpsServer.StartAsync(options);
        Console.WriteLine($"Fireline live ops on {server.BaseAddress} (database {options.ResolveDatabasePath()})");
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
