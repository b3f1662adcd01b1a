using Fireline.LiveOps.Logging;
using Fireline.LiveOps.Storage;
using Microsoft.Data.Sqlite;

namespace Fireline.LiveOps;

/// <summary>
/// <c>Fireline.LiveOps backup FILE [--db FILE]</c>: a consistent copy of the SQLite store, taken with SQLite's online
/// backup while servers go on writing to it. The copy is made beside FILE and renamed over it once it checks out, so
/// FILE is the old copy or the new one, never half of one. A PostgreSQL store is copied with pg_dump (the README says
/// how); asked for one, the command says so and exits 2.
/// </summary>
internal static class BackupCommand
{
    public const string Name = "backup";

    public const string Usage = "usage: Fireline.LiveOps backup FILE [--db FILE | --pg CONNECTION] [--db-timeout SECONDS]";

    public const string PostgresAdvice =
        "a PostgreSQL store is backed up with pg_dump (pg_dump --format=custom --file FILE, restored with pg_restore; see the README)";

    public static int Run(string[] args, LiveOpsOptions options)
    {
        if (args.Length == 0 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine(args.Length > 0 && args[0] is "--help" or "-h" ? Usage : "backup needs the FILE to write (" + Usage + ")");
            return args.Length > 0 && args[0] is "--help" or "-h" ? 0 : 2;
        }
        string target = args[0];
        string[] rest = args[1..];
        for (int i = 0; i < rest.Length; i += 2)
            if (rest[i] is not ("--db" or "--pg" or "--db-timeout"))
            {
                Console.Error.WriteLine($"backup takes only --db, --pg and --db-timeout, not {LogLines.Bounded(rest[i])} ({Usage})");
                return 2;
            }
        if (LiveOpsProgram.ReadCommandLine(rest, options, out _) is { } problem)
        {
            Console.Error.WriteLine(Redaction.Redact(problem));
            return 2;
        }
        if (!string.IsNullOrEmpty(options.PostgresConnection))
        {
            Console.Error.WriteLine(PostgresAdvice);
            return 2;
        }
        string source = Path.GetFullPath(options.ResolveDatabasePath());
        string full;
        try { full = Path.GetFullPath(target); }
        catch (Exception e) when (e is ArgumentException or PathTooLongException or NotSupportedException)
        {
            Console.Error.WriteLine($"backup: \"{LogLines.Bounded(target)}\" is not a usable path");
            return 2;
        }
        if (string.Equals(full, source, StringComparison.Ordinal))
        {
            Console.Error.WriteLine("backup: FILE is the database itself: name another file");
            return 2;
        }
        if (Directory.Exists(full))
        {
            Console.Error.WriteLine($"backup: \"{LogLines.Bounded(target)}\" is a folder: name a file in it");
            return 2;
        }
        if (!File.Exists(source))
        {
            Console.Error.WriteLine($"backup: there is no database at {LogLines.Bounded(source)}");
            return 3;
        }

        string temp = full + ".partial-" + Environment.ProcessId;
        try
        {
            long events = Copy(source, temp, options.DatabaseTimeoutSeconds);
            File.Move(temp, full, overwrite: true);
            Console.WriteLine($"backup of {source} written to {full} ({events} events)");
            return 0;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or StoreSchemaException)
        {
            Console.Error.WriteLine($"backup of {LogLines.Bounded(source)} failed: {LogLines.Bounded(e.Message)}");
            return 3;
        }
        finally
        {
            foreach (string leftover in new[] { temp, temp + "-wal", temp + "-shm", temp + "-journal" })
                try { File.Delete(leftover); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Copies the database page by page in one read transaction, checks the copy; returns its event count.</summary>
    private static long Copy(string source, string destination, int timeoutSeconds)
    {
        // The copy holds what the database holds (operators' tokens' hashes among it): only its owner may read it.
        using (File.Create(destination)) { }
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(destination, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var from = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = timeoutSeconds };
        var to = new SqliteConnectionStringBuilder { DataSource = destination, Mode = SqliteOpenMode.ReadWrite, Pooling = false };
        using var src = new SqliteConnection(from.ToString());
        using var dst = new SqliteConnection(to.ToString());
        src.Open();
        dst.Open();
        src.BackupDatabase(dst);
        using var check = dst.CreateCommand();
        check.CommandText = "PRAGMA quick_check";
        if (check.ExecuteScalar() is not "ok") throw new IOException("the copy does not pass SQLite's check");
        // The copy keeps the live file's journal mode; a backup is one file, so its log goes back into it now.
        check.CommandText = "PRAGMA journal_mode=DELETE";
        check.ExecuteNonQuery();
        check.CommandText = "SELECT COUNT(*) FROM events";
        return (long)check.ExecuteScalar()!;
    }
}
