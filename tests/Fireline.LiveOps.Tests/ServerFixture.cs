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

    public async Task InitializeAsync()
    {
        Server = await LiveOpsServer.StartAsync(new LiveOpsOptions { DataFolder = Folder, OperatorToken = OperatorToken });
        Http = new HttpClient { BaseAddress = Server.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    public static HttpRequestMessage Request(HttpMethod method, string path, string? body = null, string? token = Token)
    {
        var request = new HttpRequestMessage(method, path);
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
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
