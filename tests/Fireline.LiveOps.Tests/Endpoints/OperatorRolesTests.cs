/*
 * Drives a running server over HTTP as a viewer, an editor and an admin, and checks which status
 * each role gets, what the revision history and the audit then hold, and what the page shows.
 * Requests go through Call, which turns a response into a status and a JSON body; the page test
 * reads raw HTML instead. Two tests start servers of their own on a new database, and the other
 * two use the fixture's server. Order matters inside a test: each accepted change adds a revision,
 * and later asserts name revisions by number. The abstract class holds the tests, and the two
 * sealed classes at the end run them, one per store.
 */
using System.Net;
using System.Text.Json;
using Fireline.LiveOps.Documents;
using Fireline.LiveOps.Operators;
using static Fireline.LiveOps.Tests.Operators.UserCommandTests;

namespace Fireline.LiveOps.Tests.Endpoints;

/// <summary>Viewers, editors and admins on every operator route, the history and rollback, and the audit, on each store.</summary>
public abstract class OperatorRolesTests(ServerFixture fixture) : StoreTests(fixture)
{
    /// <summary>
    /// A new database already holds this parameter at revision 1, written by OperatorNames.Seed, so
    /// a rollback to revision 1 has a target without any setup.
    /// </summary>
    private const string Key = RemoteDocuments.ReviewKey;
    /// <summary>
    /// Has to pass the editor's check of the document, as the PUTs that send it expect 204. The
    /// page test also relies on enabled being false here: its diff sets that against the true of
    /// the seed.
    /// </summary>
    private const string Changed = """{ "rateus": { "enabled": false, "ingame_review": { "level_number": 9 } } }""";

    /// <summary>
    /// A null token stands for a caller who sends none. The status comes back as a plain number so
    /// that it can be compared with the numbers in Routes.
    /// </summary>
    private static async Task<(int Status, JsonElement Body)> Call(HttpClient http, HttpMethod method, string path, string? token, string? body = null)
    {
        using var response = await http.SendAsync(ServerFixture.Request(method, path, body, token));
        string text = await response.Content.ReadAsStringAsync();
        // Only text that starts with '{' is parsed. An HTML page or an empty 204 gives a default
        // element, on which GetProperty throws, so check the status before reading the body. Clone
        // frees the element from the lifetime of its JsonDocument.
        return ((int)response.StatusCode, text.Length > 0 && text[0] == '{' ? JsonDocument.Parse(text).RootElement.Clone() : default);
    }

    /// <summary>
    /// One story in fixed steps: the seed is revision 1, ben's change 2 and his rollback 3. A write
    /// put between them shifts the numbers that the later asserts expect.
    /// </summary>
    [SkippableFact]
    public async Task ViewersReadEditorsChangeAndRollBackAndARestartKeepsOperatorsHistoryAndAudit()
    {
        var options = f.NewDatabase();
        // Add gives back the operator's token, sent as the bearer token below. It runs before the
        // server starts, and its audit row is expected later under OperatorNames.CommandLine.
        string ana = Add(f, options, "ana", "viewer");
        string ben = Add(f, options, "ben", "editor");
        string first;
        await using (var server = await LiveOpsServer.StartAsync(options))
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            // The event is posted without a token. Its level name is the text looked for on ana's
            // page, which shows that a viewer gets the data and not the sign-in form.
            using (var events = await http.PostAsync("v1/events", new StringContent(ServerFixture.EventsBody("i", ("roles-1", "cloud", "start_mode_0level_1")))))
                Assert.Equal(HttpStatusCode.OK, events.StatusCode);

            // ana reads the events (on the page) and the history, and may change nothing.
            using (var page = await http.SendAsync(ServerFixture.Request(HttpMethod.Get, "/", token: ana)))
                Assert.Contains("start_mode_0level_1", await page.Content.ReadAsStringAsync());
            var (status, history) = await Call(http, HttpMethod.Get, "v1/remote-config/history?key=" + Key, ana);
            Assert.Equal(200, status);
            // Single also proves that start-up wrote exactly one revision, so ben's change has to
            // become number 2.
            var seed = Assert.Single(history.GetProperty("revisions").EnumerateArray());
            Assert.Equal((1, OperatorNames.Seed), (seed.GetProperty("revision").GetInt32(), seed.GetProperty("author").GetString()));
            first = seed.GetProperty("value").GetString()!;
            Assert.Equal(first, (await Call(http, HttpMethod.Get, "v1/remote-config", null)).Body.GetProperty("parameters").GetProperty(Key).GetString());
            // The refusal must add no revision, or ben's change would not be number 2. It does
            // leave an audit row under ana's name, looked for after the restart.
            Assert.Equal(403, (await Call(http, HttpMethod.Put, $"v1/remote-config/{Key}", ana, Changed)).Status);

            // ben's change is revision 2, by ben, with his comment.
            Assert.Equal(204, (await Call(http, HttpMethod.Put, $"v1/remote-config/{Key}?comment=level%209%20for%20the%20test", ben, Changed)).Status);
            // History comes newest first, so index 0 is the change just made. The comment is
            // compared with its %20 escapes decoded, the value character for character.
            var latest = (await Call(http, HttpMethod.Get, "v1/remote-config/history?key=" + Key, ana)).Body.GetProperty("revisions")[0];
            Assert.Equal((2, "ben", "level 9 for the test", Changed), (latest.GetProperty("revision").GetInt32(), latest.GetProperty("author").GetString(),
                latest.GetProperty("comment").GetString(), latest.GetProperty("value").GetString()));

            // ben's rollback to revision 1 serves the first value again, as revision 3.
            var (rolled, answer) = await Call(http, HttpMethod.Post, "v1/remote-config/rollback", ben, $$"""{"key": "{{Key}}", "revision": 1}""");
            Assert.Equal(200, rolled);
            // A rollback adds a revision and removes none: after 1 and 2 it answers revision 3
            // with restored 1, and the history later reads 3, 2, 1.
            Assert.Equal((3, 1), (answer.GetProperty("revision").GetInt32(), answer.GetProperty("restored").GetInt32()));
            Assert.Equal(first, (await Call(http, HttpMethod.Get, "v1/remote-config", null)).Body.GetProperty("parameters").GetProperty(Key).GetString());

            // Reading the audit needs an admin, so an editor is refused too. That refusal is
            // itself recorded, with AuditActions.AuditRead as its target.
            Assert.Equal(403, (await Call(http, HttpMethod.Get, "v1/audit", ben)).Status);
            // The environment's token works as it always did, as the admin named operator.
            Assert.Equal(204, (await Call(http, HttpMethod.Put, "v1/ads/units/UNIT-ROLES", ServerFixture.Token, """{"fill": false}""")).Status);
        }

        // The first server is disposed by now and this one starts on the same options, so what it
        // answers has to come from the store and not from the first server's memory.
        await using (var again = await LiveOpsServer.StartAsync(options))
        {
            using var http = new HttpClient { BaseAddress = again.BaseAddress };
            var revisions = (await Call(http, HttpMethod.Get, "v1/remote-config/history?key=" + Key, ana)).Body.GetProperty("revisions");
            Assert.Equal(new[] { 3, 2, 1 }, revisions.EnumerateArray().Select(r => r.GetProperty("revision").GetInt32()));
            var (status, audit) = await Call(http, HttpMethod.Get, "v1/audit", ServerFixture.Token);
            Assert.Equal(200, status);
            // Rows are cut down to operator, action and target and then looked up with Contains,
            // so their order and any further rows do not matter.
            var rows = audit.GetProperty("entries").EnumerateArray()
                .Select(e => (e.GetProperty("operator").GetString(), e.GetProperty("action").GetString(), e.GetProperty("target").GetString()))
                .ToList();
            Assert.Contains(("ana", AuditActions.Refused, "remote-config.set " + Key), rows);
            Assert.Contains(("ben", AuditActions.ParameterSet, Key + " revision 2"), rows);
            Assert.Contains(("ben", AuditActions.ParameterRollback, Key + " revision 3 (the value of revision 1)"), rows);
            Assert.Contains(("ben", AuditActions.Refused, AuditActions.AuditRead), rows);
            Assert.Contains((OperatorNames.FromEnvironment, AuditActions.AdUnitSet, "UNIT-ROLES"), rows);
            Assert.Contains((OperatorNames.CommandLine, AuditActions.OperatorAdded, "ben (editor)"), rows);
            Assert.All(audit.GetProperty("entries").EnumerateArray(), e => Assert.False(string.IsNullOrEmpty(e.GetProperty("source").GetString())));
            // The environment's admin acted above but is not a stored operator, so the list holds
            // just the two that Add created, ana first.
            Assert.Equal(new[] { "ana", "ben" }, again.Store.Operators().Select(o => o.Name));
        }
    }

    /// <summary>
    /// The columns are method, path, body, the lowest role that the route accepts and the status on
    /// success. A row that needs an editor is sent by the editor and again by the admin, so its
    /// call must succeed twice; a rollback does, since revision 1 stays in the history. A new
    /// operator route is covered here only once it has a row.
    /// </summary>
    private static TheoryData<string, string, string?, OperatorRole, int> Routes => new()
    {
        { "GET", "v1/ads/units", null, OperatorRole.Viewer, 200 },
        { "GET", "v1/remote-config/history?key=" + Key, null, OperatorRole.Viewer, 200 },
        { "GET", "/", null, OperatorRole.Viewer, 200 },
        { "PUT", "v1/remote-config/Welcome_Text", "hello", OperatorRole.Editor, 204 },
        { "POST", "v1/remote-config/rollback", $$"""{"key": "{{Key}}", "revision": 1}""", OperatorRole.Editor, 200 },
        { "PUT", "v1/ads/units/UNIT-ROUTES", """{"fill": true}""", OperatorRole.Editor, 204 },
        { "POST", "v1/messaging/messages", """{"title": "roles"}""", OperatorRole.Editor, 202 },
        { "GET", "v1/audit", null, OperatorRole.Admin, 200 },
        { "GET", "v1/operators", null, OperatorRole.Admin, 200 },
    };

    /// <summary>
    /// Sends each row of Routes once per role and once without a token, all to the fixture's shared
    /// server, so the changes it makes stay there for the other tests.
    /// </summary>
    [SkippableFact]
    public async Task EveryOperatorRouteAnswersByRole()
    {
        var tokens = new Dictionary<OperatorRole, string>();
        foreach (var role in new[] { OperatorRole.Viewer, OperatorRole.Editor, OperatorRole.Admin })
        {
            var (token, id) = OperatorTokens.New();
            // The first six characters of the new id go into the name, so names differ between
            // runs as far as the ids do. A false from AddOperator stops the test here, before a
            // token without an operator could confuse the results.
            Assert.True(f.Server.Store.AddOperator(OperatorTokens.NewRow("route-" + OperatorNames.Of(role) + "-" + id[..6], role, token, id, "t")));
            tokens[role] = token;
        }
        foreach (var row in Routes)
        {
            // TheoryData yields plain object arrays, so each cell is cast back by position. A
            // column added to or moved in Routes must change here too, or the cast throws.
            var (method, path, body, needs, success) = ((string)row[0], (string)row[1], (string?)row[2], (OperatorRole)row[3], (int)row[4]);
            foreach (var (role, token) in tokens)
            {
                var (status, answer) = await Call(f.Http, new HttpMethod(method), path, token, body);
                // Relies on the enum rising from Viewer through Editor to Admin. For a route that
                // needs Editor, the viewer expects 403, while the editor and the admin expect the
                // success status.
                int expected = role >= needs ? success : 403;
                Assert.True(expected == status, $"{method} {path} as {role}: {status}");
                if (status == 403) Assert.Contains("needs an", answer.GetProperty("error").GetString());
            }
            // Without a token the page answers its sign-in form; every other route, 401.
            Assert.Equal(path == "/" ? 200 : 401, (await Call(f.Http, new HttpMethod(method), path, null, body)).Status);
        }
    }

    /// <summary>
    /// Separates two kinds of refusal: 404 for a key or revision that is well formed but absent,
    /// and 400 for a request that is malformed.
    /// </summary>
    [SkippableFact]
    public async Task HistoryAndRollbackRefuseWhatIsNotThere()
    {
        Assert.Equal(404, (await Call(f.Http, HttpMethod.Get, "v1/remote-config/history?key=Never_Set", ServerFixture.Token)).Status);
        Assert.Equal(400, (await Call(f.Http, HttpMethod.Get, "v1/remote-config/history?key=bad%20key", ServerFixture.Token)).Status);
        Assert.Equal(400, (await Call(f.Http, HttpMethod.Get, $"v1/remote-config/history?key={Key}&limit=0", ServerFixture.Token)).Status);
        // 999 is a proper revision number that does not exist, so 404. Zero, a number sent as a
        // string, a missing key and a body that is an array are malformed, so 400. The body
        // doubles as the assert message and names the failing case.
        foreach (var (body, status) in new[] { ($$"""{"key": "{{Key}}", "revision": 999}""", 404), ($$"""{"key": "{{Key}}", "revision": 0}""", 400),
                     ($$"""{"key": "{{Key}}", "revision": "1"}""", 400), ("""{"revision": 1}""", 400), ("[]", 400) })
            Assert.True(status == (await Call(f.Http, HttpMethod.Post, "v1/remote-config/rollback", ServerFixture.Token, body)).Status, body);
        // Paging: before= and limit= walk the revisions newest first.
        for (int i = 0; i < 3; i++)
            Assert.Equal(204, (await Call(f.Http, HttpMethod.Put, "v1/remote-config/Paged_Key", ServerFixture.Token, "v" + i)).Status);
        // The loop stored v0, v1 and v2 as revisions 1, 2 and 3. before=3 leaves out 3 itself, and
        // limit=1 keeps the newest of the rest, revision 2 with v1.
        var page = (await Call(f.Http, HttpMethod.Get, "v1/remote-config/history?key=Paged_Key&before=3&limit=1", ServerFixture.Token)).Body;
        Assert.Equal("v1", Assert.Single(page.GetProperty("revisions").EnumerateArray()).GetProperty("value").GetString());
    }

    /// <summary>
    /// Compares four views of the page: a viewer and an editor by bearer token, the same editor in
    /// a session, and the admin. The new database makes ed's change revision 2, so that rev=1 below
    /// is the seed.
    /// </summary>
    [SkippableFact]
    public async Task ThePageShowsEachRoleOnlyWhatItMayDoAndEncodesComments()
    {
        var options = f.NewDatabase();
        string viewer = Add(f, options, "vera", "viewer");
        string editor = Add(f, options, "ed", "editor");
        await using var server = await LiveOpsServer.StartAsync(options);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // The escaped comment decodes to a script element. An editor stores it and the viewer's
        // page below must show it as encoded text, so that it cannot run in another operator's
        // browser.
        Assert.Equal(204, (await Call(http, HttpMethod.Put, $"v1/remote-config/{Key}?comment=%3Cscript%3Ex%3C%2Fscript%3E", editor, Changed)).Status);

        // Sends a bearer token and no cookie, so the server sees no session, and insists on 200 so
        // that the DoesNotContain checks are not met by an error page.
        async Task<string> Page(string token, string path = "/")
        {
            using var r = await http.SendAsync(ServerFixture.Request(HttpMethod.Get, path, token: token));
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            return await r.Content.ReadAsStringAsync();
        }
        // rev=1 asks for the difference from the current document to the seed. Current enabled
        // false is therefore the removed line and the seed's true the added one, which is what a
        // rollback to revision 1 would do.
        string seen = await Page(viewer, $"/?key={Key}&rev=1");
        Assert.Contains("readonly", seen);
        Assert.DoesNotContain("/console/rollback", seen);
        Assert.DoesNotContain("id=\"audit\"", seen);
        Assert.Contains("&lt;script&gt;x&lt;/script&gt;", seen);
        Assert.DoesNotContain("<script>x", seen);
        // The diff lays the documents out by key: the changed line shows on each side.
        Assert.Contains("<span class=\"del\">−     &quot;enabled&quot;: false,</span>", seen);
        Assert.Contains("<span class=\"add\">+     &quot;enabled&quot;: true,</span>", seen);

        // Forms are a session's: a bearer caller, which has no anti-forgery value, gets none.
        Assert.DoesNotContain("/console/remote-config", await Page(editor));
        // The same editor now comes with a session cookie and gets both forms, so the difference
        // from the bearer view lies in the session and not in the role.
        using var session = new PageSession(server.BaseAddress);
        await session.SignedIn(editor);
        string edited = await session.Http.GetStringAsync("/?key=" + Key);
        Assert.Contains("action=\"/console/rollback\"", edited);
        Assert.Contains("action=\"/console/remote-config\"", edited);
        Assert.DoesNotContain("id=\"audit\"", edited);

        // The environment's token counts as an admin, so this view has the audit, with ed's change
        // in it, and the operators with their roles.
        string admin = await Page(ServerFixture.Token);
        Assert.Contains("id=\"audit\"", admin);
        Assert.Contains("<td>ed</td><td>remote-config.set</td>", admin);
        Assert.Contains("<td>vera</td><td>viewer</td>", admin);
    }
}

/// <summary>
/// xUnit creates one ServerFixture for this class and hands it to each test, so tests that do not
/// start a server of their own see each other's writes.
/// </summary>
public sealed class SqliteOperatorRolesTests(ServerFixture f) : OperatorRolesTests(f), IClassFixture<ServerFixture>;

/// <summary>
/// A test added to the base class runs here as well, so it has to hold on both stores. The tests
/// are skippable, which lets a run pass over them instead of failing.
/// </summary>
public sealed class PostgresOperatorRolesTests(PostgresServerFixture f) : OperatorRolesTests(f), IClassFixture<PostgresServerFixture>;
