/*
 * Splits the arguments into store options and plain words, checks the words, then opens the store
 * and runs one of add, remove or list on it. Checks that need no database come first, so a
 * mistyped command returns 2 before the store is opened. Add and remove write an audit entry after
 * the store reports the change made; list only reads. Results go to one writer and problems to the
 * other, and the returned number is the exit code.
 */
using System.Globalization;
using Fireline.LiveOps.Logging;
using Fireline.LiveOps.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Fireline.LiveOps.Operators;

/// <summary>
/// <c>Fireline.LiveOps user add NAME viewer|editor|admin | user remove NAME | user list [--db FILE | --pg CONNECTION]</c>:
/// operators are managed on the store itself, with the same store options (and FIRELINE_PG) as the server, so only
/// someone who can reach the store can make an admin. A new operator's token is printed once, on the last line of
/// the output, and kept only as its hash. Exit 0 done, 1 refused (a name taken or unknown), 2 a command line it
/// cannot use, 3 a store it cannot open.
/// </summary>
internal static class UserCommand
{
    public const string Usage =
        "usage: Fireline.LiveOps user add NAME viewer|editor|admin | user remove NAME | user list  [--db FILE | --pg CONNECTION] [--db-timeout SECONDS]";

    public static int Run(string[] args, LiveOpsOptions options, TextWriter output, TextWriter errors)
    {
        var words = new List<string>();
        var storeArgs = new List<string>();
        // Store options may stand before, between or after the words: "add --db x.db ann viewer"
        // leaves the words add, ann, viewer and the store arguments --db, x.db.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is "--db" or "--pg" or "--db-timeout")
            {
                storeArgs.Add(args[i]);
                // The value is taken unread, even when it starts with dashes. An option that comes
                // last is passed on alone, so ReadCommandLine answers that it needs a value.
                if (i + 1 < args.Length) storeArgs.Add(args[++i]);
                continue;
            }
            if (args[i] is "--help" or "-h")
            {
                output.WriteLine(Usage);
                return 0;
            }
            if (args[i].StartsWith("--", StringComparison.Ordinal))
                return Fail(errors, 2, $"user: unknown option {LogLines.Bounded(args[i])} (try user --help)");
            words.Add(args[i]);
        }
        // Also fills the options from the environment where no argument was given, so it must run
        // before OpenStore even when storeArgs is empty.
        if (LiveOpsProgram.ReadCommandLine(storeArgs.ToArray(), options, out _) is { } problem) return Fail(errors, 2, "user: " + problem);

        string? verb = words.Count > 0 ? words[0] : null;
        OperatorRole? role = null;
        // Exact counts, so a missing or extra word gets the usage line; past the next check,
        // words[1] exists whenever named is true.
        bool named = (verb == "add" && words.Count == 3) || (verb == "remove" && words.Count == 2);
        if (!named && !(verb == "list" && words.Count == 1)) return Fail(errors, 2, Usage);
        if (verb == "add")
        {
            // Role words match by exact case: "Admin" gives null and exit 2.
            role = OperatorNames.RoleNamed(words[2]);
            if (role == null) return Fail(errors, 2, $"user add: the role must be viewer, editor or admin, not \"{LogLines.Bounded(words[2])}\"");
        }
        if (named)
        {
            string name = words[1];
            if (!OperatorNames.Pattern().IsMatch(name))
                return Fail(errors, 2, $"user {verb}: a name is {OperatorNames.PatternWords}, not \"{LogLines.Bounded(name)}\"");
            if (name == OperatorNames.FromEnvironment)
                return Fail(errors, 2, $"user {verb}: \"{name}\" is the admin of {LiveOpsOptions.OperatorTokenVariable}; choose another name");
        }

        ILiveOpsStore store;
        try
        {
            store = options.OpenStore();
        }
        catch (Exception e) when (e is StoreSchemaException or NpgsqlException or ArgumentException or SqliteException
                                      or IOException or InvalidOperationException or UnauthorizedAccessException or TimeoutException)
        {
            // The exception's text may repeat parts of a connection string, so the whole line goes
            // through Redact before it is printed.
            return Fail(errors, 3, Redaction.Redact($"user: cannot open {options.DescribeDatabase()}: {LogLines.Bounded(e.Message)}"));
        }
        using (store)
        {
            try
            {
                // The role is non-null for add, because an unknown role has already returned
                // above.
                return verb switch
                {
                    "add" => Add(store, words[1], role!.Value, output, errors),
                    "remove" => Remove(store, words[1], output, errors),
                    _ => List(store, output),
                };
            }
            catch (Exception e) when (StoreAccess.IsStoreFailure(e))
            {
                return Fail(errors, 3, Redaction.Redact($"user: the store failed: {LogLines.Bounded(e.Message)}"));
            }
        }
    }

    /// <summary>
    /// The audit author is the same for every command-line run, so the system account name is what
    /// tells runs apart.
    /// </summary>
    private static string Source() => "command line of " + Environment.UserName;

    private static int Add(ILiveOpsStore store, string name, OperatorRole role, TextWriter output, TextWriter errors)
    {
        var (token, id) = OperatorTokens.New();
        var row = OperatorTokens.NewRow(name, role, token, id, DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        // The store decides whether the name is taken. The token is printed only after it accepts
        // the row, so a refused add shows none.
        if (!store.AddOperator(row)) return Fail(errors, 1, $"user add: there is already an operator named {name}");
        store.AddAudit(OperatorNames.CommandLine, AuditActions.OperatorAdded, $"{name} ({OperatorNames.Of(role)})", Source());
        output.WriteLine($"Added {name} as {OperatorNames.Of(role)}. The token is on the next line: it is shown only now and kept only as a hash.");
        output.WriteLine(token);
        return 0;
    }

    private static int Remove(ILiveOpsStore store, string name, TextWriter output, TextWriter errors)
    {
        if (!store.RemoveOperator(name)) return Fail(errors, 1, $"user remove: there is no operator named {name}");
        store.AddAudit(OperatorNames.CommandLine, AuditActions.OperatorRemoved, name, Source());
        output.WriteLine($"Removed {name}; its token and sessions no longer work.");
        return 0;
    }

    private static int List(ILiveOpsStore store, TextWriter output)
    {
        var rows = store.Operators();
        if (rows.Count == 0) output.WriteLine("No operators.");
        // The widths fit the longest values: 32 characters for a name the pattern allows, 6 for
        // "viewer" and "editor".
        foreach (var o in rows) output.WriteLine($"{o.Name,-32} {OperatorNames.Of(o.Role),-6} added {o.CreatedAt}");
        return 0;
    }

    private static int Fail(TextWriter errors, int code, string line)
    {
        errors.WriteLine(line);
        return code;
    }
}
