/*
 * Plays an events endpoint that can refuse chosen batches, so a test can see how a sender splits,
 * resends or gives up. StartAsync builds a minimal web app with one POST route, starts it on a
 * free port and only then creates the instance the route handler records into. Handlers run on
 * server threads while tests read, so the lists are shared under one lock and handed out as
 * copies. Dispose stops the app before releasing it.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Fireline.Services.Tests.Analytics;

/// <summary>
/// An events endpoint on loopback that refuses, with a chosen status, every batch holding an event of one name,
/// and accepts the others whole; it keeps every event id it accepted and the names of every batch it answered.
/// </summary>
public sealed class RefusingEventsServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly object _gate = new();
    private readonly List<string> _acceptedIds = new();
    private readonly List<string> _acceptedNames = new();
    private readonly List<string[]> _batches = new();

    /// <summary>While set, every batch is answered 503, a failure that a resend may cure.</summary>
    public volatile bool Unavailable;

    public Uri BaseAddress { get; }

    private RefusingEventsServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    public static async Task<RefusingEventsServer> StartAsync(string refusedName, int status)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().UseUrls("http://127.0.0.1:0");
        builder.Services.AddRoutingCore();
        var app = builder.Build();
        app.UseRouting();
        // The handler captures this variable, not its present null value. It is assigned once the
        // port is known, before StartAsync returns the address to a caller, so requests made
        // through BaseAddress find it set.
        RefusingEventsServer? self = null;
        app.MapPost("/v1/events", async (HttpRequest request) =>
        {
            using var doc = await JsonDocument.ParseAsync(request.Body);
            var events = doc.RootElement.GetProperty("events").EnumerateArray()
                .Select(e => (Id: e.GetProperty("id").GetString()!, Name: e.GetProperty("name").GetString()!)).ToArray();
            // Checked before anything is recorded, so a batch answered 503 does not show up in
            // Batches.
            if (self!.Unavailable) return Results.StatusCode(503);
            // Recorded before the refusal check, so refused batches appear in Batches too but add
            // nothing to the accepted lists.
            lock (self._gate) self._batches.Add(events.Select(e => e.Name).ToArray());
            if (events.Any(e => e.Name == refusedName)) return Results.Json(new { error = "refused" }, statusCode: status);
            // Ids and names are added under one lock, so index i in both lists refers to the same
            // event.
            lock (self._gate)
            {
                self._acceptedIds.AddRange(events.Select(e => e.Id));
                self._acceptedNames.AddRange(events.Select(e => e.Name));
            }
            return Results.Json(new { accepted = events.Length, rejected = 0 });
        });
        await app.StartAsync();
        // Port 0 in the URL lets the system pick a free port, so the real address can be read only
        // after the app has started.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // The trailing slash makes relative paths resolve beneath the address.
        self = new RefusingEventsServer(app, new Uri(address.TrimEnd('/') + "/"));
        return self;
    }

    public List<string> AcceptedIds() { lock (_gate) return _acceptedIds.ToList(); }
    public List<string> AcceptedNames() { lock (_gate) return _acceptedNames.ToList(); }
    public List<string[]> Batches() { lock (_gate) return _batches.ToList(); }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
