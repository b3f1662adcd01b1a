/*
 * Tests the reading of options at two levels. The first two theories call ReadCommandLine
 * in-process, where null means the line was accepted and a string is the complaint; the last
 * starts the real server process and checks its exit code and streams, including settings that
 * come from environment variables. The cases share a temporary folder per test and placeholders
 * for paths that are known only at run time.
 */
using System.Diagnostics;

namespace Fireline.LiveOps.Tests;

/// <summary>What the standalone server makes of its command line: a line it cannot use is one line and exit 2.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-liveops-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Two levels that are never created. The tests then look for the upper one, so a server that
    /// made parent folders for its database would be caught.
    /// </summary>
    private string Missing => Path.Combine(_dir, "missing", "deeper");

    /// <summary>
    /// Attribute arguments must be constants, so the rows hold {dir} and {missing} and the real
    /// paths are put in here. Expected texts go through the same replacement.
    /// </summary>
    private string[] Expand(string[] args) => args.Select(a => a.Replace("{dir}", _dir).Replace("{missing}", Missing)).ToArray();

    [Theory]
    [InlineData(new[] { "--urls", "not a url" }, "--urls: cannot listen on \"not a url\": it is not an address of the form http://HOST:PORT")]
    [InlineData(new[] { "--urls", "http://127.0.0.1:99999" }, "--urls: cannot listen on \"http://127.0.0.1:99999\": the port 99999 is outside 0 to 65535")]
    [InlineData(new[] { "--urls", "http://127.0.0.1:5080;ftp://127.0.0.1:21" }, "cannot listen on \"ftp://127.0.0.1:21\": the scheme is ftp")]
    [InlineData(new[] { "--urls", "https://127.0.0.1:5443" }, "https needs a certificate")]
    [InlineData(new[] { "--urls", "http://127.0.0.1:5080/live" }, "the path /live after the port is not served")]
    [InlineData(new[] { "--urls", "" }, "--urls: no address to listen on")]
    [InlineData(new[] { "--urls" }, "--urls needs a value")]
    [InlineData(new[] { "--pg", "" }, "--pg is empty")]
    [InlineData(new[] { "--db", "" }, "--db is empty")]
    [InlineData(new[] { "--db", "{missing}/x.db" }, "--db \"{missing}/x.db\": the folder {missing} does not exist")]
    [InlineData(new[] { "--db", "{dir}" }, "--db \"{dir}\" is a folder")]
    [InlineData(new[] { "--db", "{dir}/a.db", "--pg", "Host=h" }, "--db and --pg name two databases")]
    [InlineData(new[] { "--db-timeout", "0" }, "--db-timeout must be a whole number of seconds from 1 to 300, not \"0\"")]
    [InlineData(new[] { "--db-timeout", "5s" }, "--db-timeout must be a whole number of seconds")]
    [InlineData(new[] { "--max-connections", "-3" }, "--max-connections must be a whole number of 1 or more")]
    [InlineData(new[] { "--port", "5080" }, "unknown option --port (try --help)")]
    public void ABadCommandLineIsOneLineNamingWhatAndWhy(string[] args, string expected)
    {
        var options = new LiveOpsOptions();
        string? problem = LiveOpsProgram.ReadCommandLine(Expand(args), options, out _);
        Assert.NotNull(problem);
        Assert.Contains(expected.Replace("{dir}", _dir).Replace("{missing}", Missing), problem);
        // The complaint has to fit on one line, since it is printed as the only output of a
        // refused start.
        Assert.DoesNotContain('\n', problem);
        Assert.False(Directory.Exists(Path.Combine(_dir, "missing")), "a folder was made");
    }

    [Theory]
    [InlineData(new[] { "--urls", "http://127.0.0.1:0" }, "http://127.0.0.1:0", null, null)]
    [InlineData(new[] { "--urls", "http://[::1]:5080;http://127.0.0.1:5081" }, "http://[::1]:5080;http://127.0.0.1:5081", null, null)]
    [InlineData(new[] { "--urls", "http://*:5080" }, "http://*:5080", null, null)]
    [InlineData(new[] { "--urls", "http://localhost:5080", "--db", "{dir}/live.db" }, "http://localhost:5080", "{dir}/live.db", null)]
    [InlineData(new[] { "--db", "{dir}/live.db", "--verbose", "--db-timeout", "12" }, "http://127.0.0.1:5080", "{dir}/live.db", null)]
    [InlineData(new[] { "--pg", "Host=127.0.0.1;Database=x", "--max-connections", "50" }, "http://127.0.0.1:5080", null, "Host=127.0.0.1;Database=x")]
    public void EveryValidCommandLineStillWorks(string[] args, string url, string? db, string? pg)
    {
        // The preset URL stands for the default: rows without --urls expect it to come through
        // untouched.
        var options = new LiveOpsOptions { Url = "http://127.0.0.1:5080" };
        // A null result alone would also fit a request for help, so the help flag is checked
        // separately.
        Assert.Null(LiveOpsProgram.ReadCommandLine(Expand(args), options, out bool help));
        Assert.False(help);
        Assert.Equal(url, options.Url);
        Assert.Equal(db?.Replace("{dir}", _dir), options.DatabasePath);
        // The connection string and the options below are compared only in rows that give them. In
        // the --verbose row another option follows directly, which shows that the flag takes no
        // value: --db-timeout must still be read as 12.
        if (pg != null) Assert.Equal(pg, options.PostgresConnection);
        if (args.Contains("--db-timeout")) Assert.Equal(12, options.DatabaseTimeoutSeconds);
        if (args.Contains("--max-connections")) Assert.Equal(50, options.MaxConnections);
        if (args.Contains("--verbose")) Assert.True(options.Verbose);
    }

    /// <summary>
    /// The given variables are laid over the environment the child inherits; null adds none. Both
    /// streams are read before the wait so that a full pipe cannot stall the child, and the wait
    /// gives up after 30 seconds.
    /// </summary>
    private static async Task<(int Code, string Out, string Error)> Run(Dictionary<string, string>? environment, params string[] args)
    {
        var start = ServerProcess.Command(null, args);
        if (environment != null) foreach (var (k, v) in environment) start.Environment[k] = v;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using (var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30))) await process.WaitForExitAsync(wait.Token);
        return (process.ExitCode, await output, await error);
    }

    [Theory]
    [InlineData("--urls", "not a url", null, "\"not a url\"")]
    [InlineData("--urls", "http://127.0.0.1:99999", null, "the port 99999")]
    [InlineData("--db", "{missing}/x.db", null, "the folder {missing} does not exist")]
    [InlineData(null, null, "FIRELINE_PG", "FIRELINE_PG is set but empty")]
    [InlineData(null, null, "FIRELINE_DB_TIMEOUT", "FIRELINE_DB_TIMEOUT must be a whole number")]
    public async Task TheServerProcessExitsWithCode2AndOneLine(string? option, string? value, string? emptyVariable, string expected)
    {
        // Starts from an address that is good, with port 0 for a free port, so the fault under
        // test is the only one. A row's own --urls or --db comes after it and must still be
        // reported.
        var args = new List<string> { "--urls", "http://127.0.0.1:0" };
        // In the FIRELINE_PG row --db is left out, so the variable is the only thing that names a
        // database. The timeout row keeps --db because its fault has nothing to do with which
        // database is used.
        if (emptyVariable == null || emptyVariable == "FIRELINE_DB_TIMEOUT") args.AddRange(["--db", Path.Combine(_dir, "live.db")]);
        if (option != null) args.AddRange(Expand([option, value!]));
        var environment = emptyVariable != null ? new Dictionary<string, string> { [emptyVariable] = "" } : null;

        var (code, output, error) = await Run(environment, args.ToArray());

        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Blank lines are dropped before counting, so the final line break is allowed but a second
        // line, such as a stack trace, is not.
        string line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(expected.Replace("{missing}", Missing), line);
        Assert.DoesNotContain("live.db", line); // the address's fault is not put on the database
        Assert.False(Directory.Exists(Path.Combine(_dir, "missing")), "a folder was made");
    }
}
