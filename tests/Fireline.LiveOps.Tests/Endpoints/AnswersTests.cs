/*
 * Sends requests to a test server and compares status, content type and answer text with fixed
 * strings, so a renamed key, a new key order or other escaping fails. The first test walks through
 * a table of requests in order, where later rows depend on earlier ones. The second registers a
 * token, sends a message to it and reads it back, using patterns where the server makes up the
 * value. Both share one server through the class fixture.
 */
namespace Fireline.LiveOps.Tests.Endpoints;

/// <summary>
/// The answers byte for byte as the game and operator tools have always read them: key names and order, nulls, and
/// the light escaping (accented letters and '&lt;' as they are, characters outside the basic plane as \u pairs).
/// </summary>
public sealed class AnswersTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    private const string Tricky = "Double «ü» <b>&amp;</b> \\\"q\\\" 😀";
    private const string TrickyOut = "Double «ü» <b>&amp;</b> \\\"q\\\" \\uD83D\\uDE00";

    [Fact]
    public async Task EveryAnswerKeepsItsExactText()
    {
        // The order matters: the two PUT rows store the ad units that the units row lists, where
        // a2, sent without seconds, shows null. The parse error carries the JSON library's own
        // wording, so a change of that wording fails here too; its position 13 is the length in
        // bytes of the cut-off body.
        var steps = new (string Method, string Path, string? Body, string? Token, int Status, string Answer)[]
        {
            ("POST", "v1/events", """{"installId":"i1","events":[{"id":"e1","source":"cloud","name":"n","time":"2024-10-01T00:00:00Z"},{"id":"bad"}]}""", null,
                200, """{"accepted":1,"rejected":1}"""),
            ("POST", "v1/events", """{"installId":""", null,
                400, """{"error":"the body is not valid JSON: Expected depth to be zero at the end of the JSON payload. There is an open JSON object or array that should be closed. LineNumber: 0 | BytePositionInLine: 13."}"""),
            ("POST", "v1/messaging/messages", """{"title":"t"}""", null,
                401, """{"error":"an operator token is required (Authorization: Bearer <token>)"}"""),
            ("POST", "v1/messaging/messages", """{"title":"t"}""", "wrong",
                401, """{"error":"the operator token is wrong"}"""),
            ("GET", "v1/messaging/messages?token=unknown", null, null,
                404, """{"error":"unknown token: register again"}"""),
            ("PUT", "v1/ads/units/a1", """{"fill":true,"seconds":7}""", ServerFixture.Token, 204, ""),
            ("PUT", "v1/ads/units/a2", """{"fill":false}""", ServerFixture.Token, 204, ""),
            ("GET", "v1/ads/units", null, ServerFixture.Token,
                200, """{"units":[{"unit":"a1","fill":true,"latencyMs":0,"seconds":7},{"unit":"a2","fill":false,"latencyMs":0,"seconds":null}]}"""),
            ("GET", "v1/probe?x=%ff", null, null,
                400, """{"error":"the query is not UTF-8 text once unescaped"}"""),
        };
        foreach (var s in steps)
        {
            using var response = await f.Http.SendAsync(ServerFixture.Request(new HttpMethod(s.Method), s.Path, s.Body, s.Token));
            string text = await response.Content.ReadAsStringAsync();
            // One condition with a message, so a failure names the request and shows the status
            // and text that came back.
            Assert.True(s.Status == (int)response.StatusCode && s.Answer == text, $"{s.Method} {s.Path}: {(int)response.StatusCode} {text}");
            // The 204 answers have no body, so their content type is not checked.
            if (text.Length > 0) Assert.Equal("application/json; charset=utf-8", response.Content.Headers.ContentType!.ToString());
        }
        // Which house ad fills rotates through the whole process.
        using var fill = await f.Http.GetAsync("v1/ads/fill?unit=a1&format=banner");
        // The pattern leaves the choice of ad open, but seconds must be the 7 stored for a1 by the
        // table above.
        Assert.Matches("""^\{"id":"house-[a-z-]+","title":"[^"]+","body":"[^"]+","color":"#[0-9A-F]{6}","seconds":7\}$""",
            await fill.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task TokenAndMessageListKeepTheirExactText()
    {
        using var register = await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Post, "v1/messaging/tokens", """{"installId":"answers"}""", null));
        string text = await register.Content.ReadAsStringAsync();
        Assert.Matches("^\\{\"token\":\"[0-9a-f]{48}\"\\}$", text);
        // Cuts the token out by position: the text before it, up to and including the opening
        // quote, is 10 characters, and the closing quote and brace are 2.
        string token = text[10..^2];
        using (var sent = await f.Http.SendAsync(ServerFixture.Request(HttpMethod.Post, "v1/messaging/messages",
                   $$"""{"title":"{{Tricky}}","body":"b\n\tline","from":"HQ","token":"{{token}}"}""")))
        {
            Assert.Equal(202, (int)sent.StatusCode);
            Assert.Matches("^\\{\"id\":\\d+\\}$", await sent.Content.ReadAsStringAsync());
        }
        using var list = await f.Http.GetAsync("v1/messaging/messages?token=" + token);
        // The expected title contains backslashes, which a pattern would read as its own escapes,
        // so it is escaped first. The token is fresh, so the list holds just the one message.
        Assert.Matches($$"""^\{"messages":\[\{"id":\d+,"from":"HQ","title":"{{System.Text.RegularExpressions.Regex.Escape(TrickyOut)}}","body":"b\\n\\tline"\}\]\}$""",
            await list.Content.ReadAsStringAsync());
    }
}
