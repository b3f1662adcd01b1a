/*
 * Follows the page's cookie session from sign-in to its end, on a server that each test starts for
 * itself with Start. Run keeps that server together with its options, its clock, the lines it
 * reports and the token of the editor ben. PageSession acts as the browser: it carries the cookies
 * and reads the anti-forgery value that a post has to send back. Results are checked both in the
 * HTTP answers and in the server's store, through its history and audit. Time comes from a
 * ManualClock, so expiry and the window for failed sign-ins are reached with Advance and not by
 * waiting.
 */
using System.Net;
using System.Text.Json;
using Fireline.LiveOps.Documents;
using Fireline.LiveOps.Endpoints;
using Fireline.LiveOps.Operators;
using static Fireline.LiveOps.Tests.Operators.UserCommandTests;

namespace Fireline.LiveOps.Tests.Endpoints;

/// <summary>The page's sign-in, its session cookie, anti-forgery tokens, sign-out, expiry and the limits on failed sign-ins.</summary>
public abstract class SessionTests(ServerFixture fixture) : StoreTests(fixture)
{
    private const string Key = RemoteDocuments.ReviewKey;
    /// <summary>
    /// Easy to recognise on purpose: the test of failed sign-ins searches the report lines and the
    /// audit for it and must not find it.
    /// </summary>
    private const string Guess = "guess-SECRET-4711";

    /// <summary>
    /// Server and Options are null until Start has filled them, and disposing a Run without a
    /// server throws. Tests therefore take a Run from Start and dispose it with await using.
    /// </summary>
    private sealed class Run : IAsyncDisposable
    {
        public readonly ManualClock Clock = new();
        /// <summary>
        /// Filled by the server's Report callback while requests run, so lock the list itself
        /// before reading it.
        /// </summary>
        public readonly List<string> Lines = new();
        public LiveOpsServer Server = null!;
        public LiveOpsOptions Options = null!;
        public string Ben = "";

        public async ValueTask DisposeAsync() => await Server.DisposeAsync();
    }

    /// <summary>
    /// ben is added and the clock, limit and report are set before StartAsync, so the server has
    /// them from its first request. The default of ten thousand failures per address keeps the
    /// limit out of the way of tests that fail a sign-in on purpose; the test of the limit itself
    /// passes 3.
    /// </summary>
    private async Task<Run> Start(int perAddress = 10_000)
    {
        var run = new Run { Options = f.NewDatabase() };
        run.Ben = Add(f, run.Options, "ben", "editor");
        run.Options.Clock = run.Clock;
        run.Options.FailedSignInsPerAddress = perAddress;
        // Requests may report at the same time and List is not made for concurrent writes, hence
        // the lock, which the reading test takes too.
        run.Options.Report = line => { lock (run.Lines) run.Lines.Add(line); };
        run.Server = await LiveOpsServer.StartAsync(run.Options);
        return run;
    }

    /// <summary>
    /// Gives the whole Set-Cookie line with its attributes, or an empty string if the cookie is not
    /// set. An empty string passes any DoesNotContain, so pair such a check with a Contains that
    /// proves the cookie is there. The equals sign in the prefix keeps a longer name with the same
    /// start from matching.
    /// </summary>
    private static string SetCookie(HttpResponseMessage response, string name) =>
        response.Headers.TryGetValues("Set-Cookie", out var all) ? all.FirstOrDefault(c => c.StartsWith(name + "=", StringComparison.Ordinal)) ?? "" : "";

    [SkippableFact]
    public async Task WithoutASessionThePageIsTheSignInFormAndNothingElse()
    {
        await using var run = await Start();
        using var browser = new PageSession(run.Server.BaseAddress);
        // Puts an install id and a level name into the store, so that their absence from the form
        // below means they were held back and not that there was nothing to show.
        using (await browser.Http.PostAsync("v1/events", new StringContent(ServerFixture.EventsBody("secret-install-42", ("s1", "cloud", "start_mode_0level_1"))))) { }
        using var response = await browser.Http.GetAsync("/");
        string html = await response.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("name=\"token\" type=\"password\"", html);
        foreach (string data in new[] { "secret-install", "start_mode_0level_1", "rateus", "Recent events", "Level funnel", "Audit" })
            Assert.DoesNotContain(data, html);
        string cookie = SetCookie(response, OperatorAuth.SignInCookie);
        Assert.Contains("httponly", cookie);
        Assert.Contains("samesite=strict", cookie);
        // This request came over plain HTTP, where a Secure cookie would not be sent back and
        // sign-in could not work.
        Assert.DoesNotContain("secure", cookie);
        Assert.Contains("form-action 'self'", response.Headers.GetValues("Content-Security-Policy").Single());

        // Behind a TLS proxy on this machine the cookies are Secure; the same header from elsewhere is not believed
        // (loopback is the only peer a test has, so only the first half is shown here).
        using var proxied = new HttpRequestMessage(HttpMethod.Get, "/");
        proxied.Headers.Add("X-Forwarded-Proto", "https");
        using var viaProxy = await new HttpClient { BaseAddress = run.Server.BaseAddress }.SendAsync(proxied);
        Assert.Contains("secure", SetCookie(viaProxy, OperatorAuth.SignInCookie));
    }

    /// <summary>
    /// Each step leans on the one before: the cookie from sign-in, the anti-forgery value from the
    /// page, then revision 2 to be undone. The refused posts in between must leave no trace in the
    /// history.
    /// </summary>
    [SkippableFact]
    public async Task ASignedInEditorChangesAndRestoresFromThePageWithItsAntiForgeryToken()
    {
        await using var run = await Start();
        using var browser = new PageSession(run.Server.BaseAddress);

        // The sign-in form's own anti-forgery value must come back with it.
        string form = await browser.Http.GetStringAsync("/");
        // The operator token is right and the anti-forgery value alone is wrong, so the 403 shows
        // that this check does not depend on who signs in.
        using (var forged = await browser.Post("/signin", ("token", run.Ben), ("csrf", "made-up-elsewhere")))
            Assert.Equal(HttpStatusCode.Forbidden, forged.StatusCode);
        // The reverse case: the anti-forgery value is right and the operator token wrong, which
        // gives 401 and an explanation on the page.
        using (var wrong = await browser.Post("/signin", ("token", Guess), ("csrf", PageSession.Csrf(form))))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
            Assert.Contains("not accepted", await wrong.Content.ReadAsStringAsync());
        }
        using (var signIn = await browser.SignIn(run.Ben))
        {
            Assert.Equal(HttpStatusCode.SeeOther, signIn.StatusCode);
            Assert.Equal("/", signIn.Headers.Location!.OriginalString);
            // path=/ makes the cookie go to the /console and v1 routes as well as the page, which
            // the later steps depend on.
            string cookie = SetCookie(signIn, OperatorAuth.SessionCookie);
            foreach (string part in new[] { "httponly", "samesite=strict", "expires=", "path=/" }) Assert.Contains(part, cookie);
        }
        string page = await browser.Http.GetStringAsync("/");
        Assert.Contains("Signed in as <b>ben</b> (editor)", page);
        // Signing in changes the anti-forgery value, so the one read from the form is of no use
        // now and has to be read again from the page.
        string csrf = PageSession.Csrf(page);
        Assert.NotEqual(PageSession.Csrf(form), csrf);

        const string typed = "{ \"rateus\": {\r\n  \"enabled\": false } }";
        using (var noToken = await browser.Post("/console/remote-config", ("key", Key), ("value", typed), ("csrf", "x")))
            Assert.Equal(HttpStatusCode.Forbidden, noToken.StatusCode);
        using (var invalid = await browser.Post("/console/remote-config", ("key", Key), ("value", "{\"rateus\": 5}"), ("csrf", csrf)))
        {
            Assert.Equal(HttpStatusCode.BadRequest, invalid.StatusCode);
            Assert.Contains("rateus must be a JSON object", await invalid.Content.ReadAsStringAsync());
        }
        // Neither the forged nor the invalid post may have added a revision. The seed's is still
        // alone, which makes the next save revision 2.
        Assert.Single(run.Server.Store.ParameterHistory(Key, null, 10));
        using (var saved = await browser.Post("/console/remote-config", ("key", Key), ("value", typed), ("comment", "from the page"), ("csrf", csrf)))
        {
            // The 303 makes a browser load the page with a GET, so a reload does not post the
            // change again. It is visible here because PageSession does not follow redirects.
            Assert.Equal(HttpStatusCode.SeeOther, saved.StatusCode);
            Assert.Equal($"/?key={Key}#history", saved.Headers.Location!.OriginalString);
        }
        var latest = run.Server.Store.ParameterHistory(Key, null, 10)[0];
        // The browser's CR LF line ends are stored as the line feeds that were typed.
        Assert.Equal((2, "ben", "from the page", "{ \"rateus\": {\n  \"enabled\": false } }"), (latest.Revision, latest.Author, latest.Comment, latest.Value));

        // The JSON routes take the session too, but a change needs the token in its header.
        using (var put = new HttpRequestMessage(HttpMethod.Put, "v1/remote-config/Welcome_Text") { Content = new StringContent("hi") })
        using (var refused = await browser.Http.SendAsync(put))
            Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        // A new message is built because HttpClient refuses to send the same one twice. It differs
        // from the refused one in the header alone.
        using (var put = new HttpRequestMessage(HttpMethod.Put, "v1/remote-config/Welcome_Text") { Content = new StringContent("hi") })
        {
            put.Headers.Add(OperatorAuth.CsrfHeader, csrf);
            using var taken = await browser.Http.SendAsync(put);
            Assert.Equal(HttpStatusCode.NoContent, taken.StatusCode);
        }
        // Reading changes nothing, so the session cookie is enough without the anti-forgery
        // header.
        using (var read = await browser.Http.GetAsync($"v1/remote-config/history?key={Key}"))
            Assert.Equal(HttpStatusCode.OK, read.StatusCode);

        using (var restored = await browser.Post("/console/rollback", ("key", Key), ("revision", "1"), ("csrf", csrf)))
            Assert.Equal(HttpStatusCode.SeeOther, restored.StatusCode);
        // Looks at the current values and not just at the history, so the rollback must have
        // changed what is in force.
        Assert.Equal(run.Server.Store.ParameterRevisionAt(Key, 1)!.Value, run.Server.Store.ReadParameters().Values[Key]);
        using (var missing = await browser.Post("/console/rollback", ("key", Key), ("revision", "77"), ("csrf", csrf)))
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);

        // The audit comes newest first, and Reverse puts it in the order of events. The two
        // ParameterSet rows are the save from the page and the PUT with the header. The list is
        // compared whole, so the refused posts must not appear under ben's name.
        var actions = run.Server.Store.Audit(null, 50).Where(e => e.Operator == "ben").Select(e => e.Action).Reverse().ToList();
        Assert.Equal(new[] { AuditActions.SignIn, AuditActions.ParameterSet, AuditActions.ParameterSet, AuditActions.ParameterRollback }, actions);
        Assert.Contains(run.Server.Store.Audit(null, 50), e => e.Action == AuditActions.SignInFailed && e.Source == "127.0.0.1");
    }

    /// <summary>
    /// Ends a session in three ways, by sign-out, by expiry and by removing the operator. After
    /// each one the same browser must get the sign-in form, recognised by its token field.
    /// </summary>
    [SkippableFact]
    public async Task SignOutAndExpiryEndTheSessionOnTheServer()
    {
        await using var run = await Start();
        using var browser = new PageSession(run.Server.BaseAddress);
        string csrf = await browser.SignedIn(run.Ben);
        // Copied before the sign-out, so that it can be sent once more after the browser has lost
        // its session.
        string cookie = browser.Cookies.GetCookies(run.Server.BaseAddress)[OperatorAuth.SessionCookie]!.Value;

        // A forged sign-out must leave the session alone, or the proper one that follows could not
        // succeed.
        using (var forged = await browser.Post("/signout", ("csrf", "x")))
            Assert.Equal(HttpStatusCode.Forbidden, forged.StatusCode);
        using (var signOut = await browser.Post("/signout", ("csrf", csrf)))
            Assert.Equal(HttpStatusCode.SeeOther, signOut.StatusCode);
        Assert.Contains("name=\"token\"", await browser.Http.GetStringAsync("/"));
        // The old cookie, sent again by hand, opens nothing: the session is gone from the store.
        using (var replay = new HttpRequestMessage(HttpMethod.Get, "/"))
        {
            replay.Headers.Add("Cookie", $"{OperatorAuth.SessionCookie}={cookie}");
            using var answer = await new HttpClient { BaseAddress = run.Server.BaseAddress }.SendAsync(replay);
            Assert.Contains("name=\"token\"", await answer.Content.ReadAsStringAsync());
        }
        Assert.Contains(run.Server.Store.Audit(null, 10), e => e.Action == AuditActions.SignOut && e.Operator == "ben");

        await browser.SignedIn(run.Ben);
        // One minute short of the lifetime the session still holds; two minutes more put it one
        // minute past. The page read in between must not extend it, or the last check would still
        // find ben signed in.
        run.Clock.Advance(run.Options.SessionLifetime - TimeSpan.FromMinutes(1));
        Assert.Contains("Signed in as", await browser.Http.GetStringAsync("/"));
        run.Clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Contains("name=\"token\"", await browser.Http.GetStringAsync("/"));

        // A removed operator's open session ends with it.
        await browser.SignedIn(run.Ben);
        // Nothing is sent to sign ben out, so the next request has to notice by itself that his
        // operator is gone, although the cookie is fresh.
        Assert.True(run.Server.Store.RemoveOperator("ben"));
        Assert.Contains("name=\"token\"", await browser.Http.GetStringAsync("/"));
    }

    /// <summary>
    /// Uses up a limit of three failures, shows that further sign-ins are held back, checks what
    /// was logged, and then moves the clock until the address may try again.
    /// </summary>
    [SkippableFact]
    public async Task FailedSignInsAreSlowedPerAddressAndLoggedWithoutTheToken()
    {
        await using var run = await Start(perAddress: 3);
        using var http = new HttpClient { BaseAddress = run.Server.BaseAddress };
        // A guess, a token of the right form for no operator, and ben's id with a wrong secret (which costs a hash).
        string wrongSecret = run.Ben[..^4] + (run.Ben.EndsWith("AAAA", StringComparison.Ordinal) ? "BBBB" : "AAAA");
        // wrongSecret swaps ben's last four characters and keeps the id in front. Choosing between
        // AAAA and BBBB makes it differ from the real token whatever that ends in. The order
        // matters, as the asserts below expect ben's case third.
        string[] tries = { Guess, OperatorTokens.New().Token, wrongSecret };
        foreach (string token in tries)
        {
            // With a limit of 3, these three tries still get a plain 401. The next one is the
            // first to be held.
            using var r = await http.SendAsync(ServerFixture.Request(HttpMethod.Get, "v1/ads/units", token: token));
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        }
        // Past the limit even the right token waits, on the JSON routes and the page alike, and no hash is spent on it.
        using (var held = await http.SendAsync(ServerFixture.Request(HttpMethod.Get, "v1/ads/units", token: run.Ben)))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, held.StatusCode);
            Assert.InRange(int.Parse(held.Headers.GetValues("Retry-After").Single()), 1, 60);
        }
        // The browser is a separate client without shared cookies, yet it is held too, because
        // failures are counted by address and not by client.
        using (var browser = new PageSession(run.Server.BaseAddress))
        using (var page = await browser.SignIn(run.Ben))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, page.StatusCode);
            Assert.Contains("Too many failed sign-ins", await page.Content.ReadAsStringAsync());
        }

        List<string> lines;
        lock (run.Lines) lines = run.Lines.Where(l => l.Contains("failed sign-in")).ToList();
        // Five sign-ins were turned away but three lines are expected: the two held ones, made
        // with ben's right token, are not reported as failures.
        Assert.Equal(3, lines.Count);
        Assert.All(lines, l => Assert.StartsWith("Live ops: failed sign-in from 127.0.0.1 (Authorization header: ", l));
        Assert.Contains("a wrong token for ben", lines[2]);
        // The third failure reaches the limit, so its line also announces the wait.
        Assert.Contains("further sign-ins from there wait", lines[2]);
        // Covers ben's real token as well as the three wrong ones, since a held sign-in could leak
        // a valid token into the log.
        foreach (string secret in tries.Append(run.Ben))
            Assert.DoesNotContain(lines.Concat(run.Server.Store.Audit(null, 50).Select(e => e.Target + e.Operator)), l => l.Contains(secret));
        // Reversed into the order of the tries. The first two match no operator, while the third
        // is filed under ben because it carries his id.
        var failed = run.Server.Store.Audit(null, 50).Where(e => e.Action == AuditActions.SignInFailed).Select(e => e.Operator).Reverse();
        Assert.Equal(new[] { OperatorNames.Unknown, OperatorNames.Unknown, "ben" }, failed);

        // A full window later the three failures no longer count, and the token that was just
        // answered with 429 works again without a restart.
        run.Clock.Advance(run.Options.FailedSignInWindow);
        using var again = await http.SendAsync(ServerFixture.Request(HttpMethod.Get, "v1/ads/units", token: run.Ben));
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
    }
}

/// <summary>
/// The fixture serves here as the source of new databases: each test runs against a server of its
/// own, so clocks, limits and failure counts do not mix.
/// </summary>
public sealed class SqliteSessionTests(ServerFixture f) : SessionTests(f), IClassFixture<ServerFixture>;

/// <summary>
/// Sessions, history and audit are read back through the store, so the same tests on this fixture
/// check that Postgres keeps them alike.
/// </summary>
public sealed class PostgresSessionTests(PostgresServerFixture f) : SessionTests(f), IClassFixture<PostgresServerFixture>;
