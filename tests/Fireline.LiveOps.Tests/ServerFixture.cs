using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Fireline.LiveOps.Tests;

/// <summary>A real server on a free loopback port over its own temporary SQLite file, one per test class.</summary>
public class ServerFixture : IAsyncLifetime
{
    public const string Token = "operator-test-token-1234";
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "fireline-liveops-" + Guid.NewGuid().ToString("N"));
    public LiveOpsServer Server { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;

    protected virtual string? OperatorToken => Token;

    /// <summary>Why this fixture's tests cannot run here, or null when they can.</summary>
    public virtual string? SkipReason => null;

    /// <summary>The kind of database, for messages.</summary>
    public virtual string Engine => "SQLite";

    /// <summary>The newest schema version the server knows on this kind of database.</summary>
    public virtual int SchemaVersion => Fireline.LiveOps.Storage.SqliteLiveOpsStore.SchemaVersion;

    /// <summary>Options for a server on a new, empty database of this fixture's kind.</summary>
    public virtual LiveOpsOptions NewDatabase() =>
        Lenient(new() { DatabasePath = Path.Combine(Folder, "db-" + Guid.NewGuid().ToString("N") + ".db"), OperatorToken = Token });

    /// <summary>
    /// Room for the wrong tokens that tests send on purpose from one address: the sign-in limits have tests of their own.
    /// </summary>
    public static LiveOpsOptions Lenient(LiveOpsOptions options)
    {
        options.FailedSignInsPerAddress = 10_000;
        options.FailedSignInsOverall = 10_000;
        return options;
    }

    /// <summary>Runs one statement on the database of <paramref name="options"/>, outside any server.</summary>
    public virtual void Execute(LiveOpsOptions options, string sql)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + options.DatabasePath);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
        Microsoft.Data.Sqlite.SqliteConnection.ClearPool(c);
    }

    /// <summary>
    /// Holds the write lock of the events table from another connection, as another process would, until disposed.
    /// </summary>
    public virtual IDisposable LockEvents(LiveOpsOptions options)
    {
        var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + options.DatabasePath + ";Pooling=False");
        c.Open();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "BEGIN EXCLUSIVE";
            cmd.ExecuteNonQuery();
        }
        return c;
    }

    /// <summary>The command-line option that names the database of <paramref name="options"/> to a server process.</summary>
    public virtual (string Option, string Value) DatabaseArgument(LiveOpsOptions options) => ("--db", options.DatabasePath!);

    public virtual async Task InitializeAsync()
    {
        if (SkipReason != null) return;
        var options = NewDatabase();
        options.OperatorToken = OperatorToken;
        if (DataFolderDefault) { options.DatabasePath = null; options.DataFolder = Folder; }
        Server = await LiveOpsServer.StartAsync(options);
        Http = new HttpClient { BaseAddress = Server.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
    }

    /// <summary>The SQLite fixture keeps its file where a game's data folder would have it.</summary>
    protected virtual bool DataFolderDefault => true;

    public virtual async Task DisposeAsync()
    {
        // A fixture used only for NewDatabase has started no server.
        Http?.Dispose();
        if (Server != null) await Server.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    public static HttpRequestMessage Request(HttpMethod method, string path, string? body = null, string? token = Token)
    {
        var request = new HttpRequestMessage(method, path);
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    /// <summary>The operator page at <paramref name="path"/>, read as the environment's admin.</summary>
    public async Task<string> Page(string path)
    {
        using var response = await Http.SendAsync(Request(HttpMethod.Get, path));
        Assert.Equal(200, (int)response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    public async Task<JsonElement> GetJson(string path)
    {
        using var response = await Http.GetAsync(path);
        Assert.Equal(200, (int)response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    public static string EventsBody(string installId, params (string Id, string Source, string Name)[] events) =>
        JsonSerializer.Serialize(new
        {
            installId,
            events = events.Select(e => new { id = e.Id, source = e.Source, name = e.Name, @params = new { }, time = "2024-10-01T12:00:00Z" }),
        });
}

/// <summary>A server started without an operator token.</summary>
public sealed class UnguardedServerFixture : ServerFixture
{
    protected override string? OperatorToken => null;
}
