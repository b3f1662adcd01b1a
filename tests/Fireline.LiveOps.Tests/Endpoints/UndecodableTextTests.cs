/*
 * Sends text that cannot be decoded to the server's routes and checks that each request is
 * refused. One theory takes its rows from Routes, builds one or two bad requests per row, sends
 * them through the fixture's client and compares the event count before and after. Bad query text
 * goes into the path as percent-escapes; bad body text goes in as a JSON escape or as raw bytes
 * joined by Splice. A second theory makes no request: it hands parsed JSON straight to
 * UndecodableAt and checks the place it names.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Fireline.LiveOps.Tests.Endpoints;

/// <summary>
/// Text that cannot be decoded (an escaped lone surrogate inside JSON, bytes that are not UTF-8, a query that is not
/// UTF-8 once unescaped) is the caller's fault on every route: 400 with a reason, never a 500, and nothing stored.
/// </summary>
public sealed class UndecodableTextTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// 0xC3 opens a two-byte sequence that 0x28 does not continue, and 0xFF and 0xFE never occur in
    /// UTF-8.
    /// </summary>
    private static readonly byte[] NotUtf8 = [0xC3, 0x28, 0xFF, 0xFE];

    public static TheoryData<string, string, string, bool> Routes => new()
    {
        // method, path, body (with {0} where the bad text goes), operator call
        { "POST", "v1/events", """{"installId": "{0}", "events": []}""", false },
        { "POST", "v1/events", """{"installId": "i", "events": [{"id": "1", "source": "cloud", "name": "{0}", "time": "2024-10-01T12:00:00Z"}]}""", false },
        { "POST", "v1/events", """{"installId": "i", "events": [{"id": "2", "source": "cloud", "name": "n", "params": {"k": "{0}"}, "time": "2024-10-01T12:00:00Z"}]}""", false },
        { "POST", "v1/events", """{"installId": "i", "events": [{"id": "3", "source": "cloud", "name": "n", "params": {"{0}": 1}, "time": "2024-10-01T12:00:00Z"}]}""", false },
        { "POST", "v1/messaging/tokens", """{"installId": "{0}"}""", false },
        { "POST", "v1/messaging/messages", """{"title": "{0}"}""", true },
        { "POST", "v1/messaging/messages", """{"title": "t", "body": "{0}"}""", true },
        { "PUT", "v1/remote-config/Rate_Us_V_1", """{"rateus": {"note": "{0}"}}""", true },
        { "PUT", "v1/remote-config/Ads_Handler_01_Oct_2024", """{"monetization": {"admob": {"ads": {"Banner_Ads": {"Home": {"ad_unit_id": "{0}"}}}}}}""", true },
        { "PUT", "v1/remote-config/Welcome_Text", "hello {0}", true },
        { "PUT", "v1/ads/units/UNIT-TEXT", """{"fill": true, "note": "{0}"}""", true },
        { "GET", "v1/ads/fill?format=banner&unit={0}", "", false },
        { "GET", "v1/messaging/messages?after=0&token={0}", "", false },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public async Task UndecodableTextIsRefusedWithAReason(string method, string path, string body, bool operatorCall)
    {
        // The fixture is shared by the whole class, so the count is compared with its value at the
        // start of this case, not with zero.
        long eventsBefore = f.Server.Store.EventCount();
        var cases = new List<(string What, HttpRequestMessage Request)>();
        if (method == "GET")
        {
            // Percent-escapes of a lone surrogate's three bytes, and of bytes that are no UTF-8 at all.
            cases.Add(("escaped surrogate bytes", new HttpRequestMessage(HttpMethod.Get, path.Replace("{0}", "%ED%A0%80"))));
            cases.Add(("escaped bytes that are not UTF-8", new HttpRequestMessage(HttpMethod.Get, path.Replace("{0}", "%C3%28%FF"))));
        }
        else
        {
            // A free-text parameter carries JSON escapes as plain text, so only its bytes can be wrong.
            if (!path.EndsWith("Welcome_Text"))
                cases.Add(("lone surrogate escape", Request(method, path, Encoding.UTF8.GetBytes(body.Replace("{0}", "\\ud800")), operatorCall)));
            // The bad bytes must be joined in after encoding: Encoding.UTF8 turns a lone surrogate
            // in a string into a valid replacement character, so GetBytes cannot produce them.
            cases.Add(("bytes that are not UTF-8", Request(method, path, Splice(body, NotUtf8), operatorCall)));
        }
        foreach (var (what, request) in cases)
        {
            using var response = await f.Http.SendAsync(request);
            string text = await response.Content.ReadAsStringAsync();
            // Assert.True is used instead of Assert.Equal so that a failure can show the route,
            // the kind of bad text and the server's reply.
            Assert.True(400 == (int)response.StatusCode, $"{method} {path} with {what}: {(int)response.StatusCode} {text}");
            // GetProperty throws when "error" is missing, so a 400 without the JSON reason fails
            // here too.
            string reason = JsonDocument.Parse(text).RootElement.GetProperty("error").GetString()!;
            Assert.False(string.IsNullOrWhiteSpace(reason));
        }
        Assert.Equal(eventsBefore, f.Server.Store.EventCount());
    }

    [Theory]
    [InlineData("""{"a": "plain", "b": "\ud800"}""", "$.b")]
    [InlineData("""{"events": [{"id": "1"}, {"params": {"k": "x\udc00y"}}]}""", "$.events[1].params.k")]
    [InlineData("""{"ok": 1, "\ud800": 1}""", "$.(a key)")]
    [InlineData("""{"a": ["\u00e9t\u00e9 \n \ud83d\ude00", "plain"], "\u0041": {"b": null}}""", null)]
    public void TheReasonNamesWhereTheUndecodableTextIs(string json, string? at)
    {
        // Parsing accepts a lone surrogate escape, because JsonDocument decodes strings only when
        // they are read; the raw literals keep the escapes intact until then.
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(at, Fireline.LiveOps.Endpoints.RequestBodies.UndecodableAt(doc.RootElement, "$"));
    }

    private static HttpRequestMessage Request(string method, string path, byte[] body, bool operatorCall)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), path) { Content = new ByteArrayContent(body) };
        // ByteArrayContent sets no content type of its own, and it is used because StringContent
        // would encode the body again from a string.
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (operatorCall) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ServerFixture.Token);
        return request;
    }

    private static byte[] Splice(string body, byte[] raw)
    {
        // The body must contain {0}: without it the index is -1 and the slice below throws. For
        // "hello {0}" the index is 6, so the result is 6 bytes of text, the raw bytes and an empty
        // tail from position 9.
        int at = body.IndexOf("{0}", StringComparison.Ordinal);
        return [.. Encoding.UTF8.GetBytes(body[..at]), .. raw, .. Encoding.UTF8.GetBytes(body[(at + 3)..])];
    }
}
