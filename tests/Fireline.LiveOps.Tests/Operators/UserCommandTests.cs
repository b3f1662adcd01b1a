/*
 * Runs the user command against a store and then checks the result through a server opened on the
 * same database. The tests sit in an abstract class and run through the two subclasses at the end,
 * which differ in the fixture that makes databases and names the store option. Two helpers call
 * the command in this process, while the last test starts the server program itself. Exit codes
 * follow one pattern: 0 for success, 1 when the store's contents refuse the request, 2 when the
 * command line is wrong.
 */
using Fireline.LiveOps.Operators;

namespace Fireline.LiveOps.Tests.Operators;

/// <summary>The <c>user</c> command on a store of each kind, as the server's own program runs it.</summary>
public abstract class UserCommandTests(ServerFixture fixture) : StoreTests(fixture)
{
    /// <summary>Runs <c>user ARGS</c> on the database of <paramref name="options"/>; the exit code and both outputs.</summary>
    internal static (int Code, string[] Out, string Err) User(ServerFixture f, LiveOpsOptions options, params string[] args)
    {
        var (option, value) = f.DatabaseArgument(options);
        var output = new StringWriter();
        var errors = new StringWriter();
        // The options object is new and empty, so the command has to find the database through the
        // arguments added at the end, for example --pg and its connection string.
        int code = UserCommand.Run([.. args, option, value], new LiveOpsOptions(), output, errors);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), errors.ToString());
    }

    /// <summary>Adds an operator and returns its token, read from the last line as a script would.</summary>
    internal static string Add(ServerFixture f, LiveOpsOptions options, string name, string role)
    {
        var (code, output, errors) = User(f, options, "add", name, role);
        // The command's error output serves as the assertion message, so a failed add shows its
        // reason.
        Assert.True(code == 0, errors);
        return output[^1];
    }

    [SkippableFact]
    public async Task AddPrintsTheTokenOnceOnItsLastLineAndKeepsOnlyItsHash()
    {
        var options = f.NewDatabase();
        var (code, output, errors) = User(f, options, "add", "ana", "viewer");
        Assert.Equal(0, code);
        Assert.Equal("", errors);
        string token = output[^1];
        Assert.NotNull(OperatorTokens.IdOf(token));
        // Exactly one line may hold the token; a second copy elsewhere in the output would fail
        // here.
        Assert.Single(output, line => line.Contains(token));

        var (_, listed, _) = User(f, options, "list");
        string line = Assert.Single(listed);
        Assert.StartsWith("ana ", line);
        Assert.Contains(" viewer ", line);
        Assert.DoesNotContain(token, string.Join("\n", listed));

        await using var server = await LiveOpsServer.StartAsync(options);
        // The row is read straight from the store, to show that the token itself was not saved as
        // the hash and that the saved hash still accepts it.
        var row = Assert.Single(server.Store.Operators());
        Assert.NotEqual(token, row.Hash);
        Assert.True(OperatorTokens.Matches(token, row));
        var added = Assert.Single(server.Store.Audit(null, 10));
        Assert.Equal((OperatorNames.CommandLine, AuditActions.OperatorAdded, "ana (viewer)"), (added.Operator, added.Action, added.Target));
    }

    [SkippableFact]
    public async Task NamesAreCheckedTakenNamesRefusedAndRemovalEndsTheToken()
    {
        var options = f.NewDatabase();
        string token = Add(f, options, "ben", "editor");
        // The command is well formed but the name is taken, so the code is 1, even though another
        // role is asked for.
        Assert.Equal(1, User(f, options, "add", "ben", "admin").Code);
        // Covers an upper-case letter, the name operator, an unknown role, a missing role, a
        // missing name, an unknown subcommand, punctuation in a name, and an option the command
        // does not take. These give code 2, nothing on the output and a single error line.
        foreach (var bad in new[] { new[] { "add", "Ben", "admin" }, ["add", "operator", "admin"], ["add", "cy", "owner"], ["add", "cy"],
                     ["remove"], ["frobnicate"], ["add", "a;drop table operators", "admin"], ["list", "--urls", "http://x"] })
        {
            var (code, output, errors) = User(f, options, bad);
            Assert.True(code == 2, string.Join(" ", bad));
            Assert.Empty(output);
            Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }

        await using (var server = await LiveOpsServer.StartAsync(options))
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            // The token must work before the removal; otherwise the 401 afterwards would prove
            // nothing.
            using (var ok = await http.SendAsync(ServerFixture.Request(HttpMethod.Get, "v1/ads/units", token: token)))
                Assert.Equal(200, (int)ok.StatusCode);
            // Removed while the server runs (from another process, as the command line is): refused at once.
            Assert.Equal(0, User(f, options, "remove", "ben").Code);
            using (var gone = await http.SendAsync(ServerFixture.Request(HttpMethod.Get, "v1/ads/units", token: token)))
                Assert.Equal(401, (int)gone.StatusCode);
        }
        // Removing a name that is no longer there gives 1, and listing an empty store still prints
        // one line.
        Assert.Equal(1, User(f, options, "remove", "ben").Code);
        Assert.Equal("No operators.", Assert.Single(User(f, options, "list").Out));
    }

    [SkippableFact]
    public async Task TheServerProgramRunsTheCommandOnItsStoreOptions()
    {
        var options = f.NewDatabase();
        var (option, value) = f.DatabaseArgument(options);
        using var process = System.Diagnostics.Process.Start(ServerProcess.Command(null, "user", "add", "cy", "admin", option, value))!;
        // The output is read to its end before waiting for the exit, so the child cannot hang on a
        // full pipe.
        string output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.Equal(0, process.ExitCode);
        // The final line break is trimmed first; otherwise the last piece of the split would be an
        // empty string and not the token.
        string token = output.TrimEnd('\n').Split('\n')[^1];
        Assert.NotNull(OperatorTokens.IdOf(token));
        await using var server = await LiveOpsServer.StartAsync(options);
        Assert.Equal("cy", Assert.Single(server.Store.Operators()).Name);
    }
}

/// <summary>
/// xUnit does not run tests on an abstract class, so a store kind is tested only once a subclass
/// like this one names its fixture.
/// </summary>
public sealed class SqliteUserCommandTests(ServerFixture f) : UserCommandTests(f), IClassFixture<ServerFixture>;

/// <summary>
/// Its fixture makes databases on a PostgreSQL cluster; without a reachable one it gives a reason
/// to skip.
/// </summary>
public sealed class PostgresUserCommandTests(PostgresServerFixture f) : UserCommandTests(f), IClassFixture<PostgresServerFixture>;
