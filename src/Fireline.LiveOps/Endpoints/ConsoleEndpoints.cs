/*
 * Handles the forms the operator page posts. Sign-in checks the form's token against its cookie,
 * then that an operator exists, then whether the source must wait, and only then the operator
 * token itself. The other handlers begin with SignedForm, which gives either the signed-in
 * operator or the page to return. The two that change parameters then ask Refused for the editor
 * role and leave the write to RemoteConfigHistory. They may read http.Request.Form only after
 * SignedForm, because that is where the body is read and parsed.
 */
using System.Globalization;
using Fireline.LiveOps.Documents;
using Fireline.LiveOps.Operators;

namespace Fireline.LiveOps.Endpoints;

/// <summary>
/// The page's forms: sign-in, sign-out, saving a document and restoring a revision. Each answers a redirect back to
/// the page (303) or a short page that says why not. Every form carries an anti-forgery token: the session's own,
/// kept with the session in the store and compared in constant time, so it holds across every server on one
/// database; the sign-in form's is a cookie repeated in the form.
/// </summary>
internal static class ConsoleEndpoints
{
    public const int MaxTokenLength = 256;

    public static void Map(WebApplication app, ServerContext ctx)
    {
        app.MapPost("/signin", async (HttpContext http) =>
        {
            OperatorPage.PageHeaders(http.Response);
            var form = await ReadForm(http);
            if (form == null) return await OperatorPage.SignInPage(ctx, http, "The form did not arrive whole: sign in again.", 400);
            // There is no session yet to hold a token, so the form's field is compared with the
            // cookie set for the sign-in page.
            if (!OperatorTokens.SameSecret(form[OperatorAuth.CsrfField].ToString(), http.Request.Cookies[OperatorAuth.SignInCookie]))
                return await OperatorPage.SignInPage(ctx, http, "The sign-in form had expired: sign in again.", 403);
            if (!await ctx.Auth.AnyOperator()) return await OperatorPage.SignInPage(ctx, http, null, 403);
            // Checked before the token is looked at, so while a source has to wait even a right
            // token does not sign it in.
            if (ctx.Auth.Limiter.Wait(OperatorAuth.Source(http)) is { } wait)
            {
                http.Response.Headers.RetryAfter = OperatorAuth.Seconds(wait);
                return await OperatorPage.SignInPage(ctx, http,
                    $"Too many failed sign-ins: try again in {OperatorAuth.Seconds(wait)} s.", StatusCodes.Status429TooManyRequests);
            }
            string token = form["token"].ToString().Trim();
            if (token.Length == 0) return await OperatorPage.SignInPage(ctx, http, "Give your operator token.", 400);
            // A token over the limit is not looked up. It gets a null operator and the unknown
            // name, so it goes through the same failure steps and the same answer as a wrong one.
            var (who, claimed) = token.Length <= MaxTokenLength ? await ctx.Auth.CheckToken(token) : (null, OperatorNames.Unknown);
            if (who == null)
            {
                // Recorded under the name CheckToken returned beside the null operator, since
                // nobody is signed in to name.
                await ctx.Auth.Failed(http, claimed, "page sign-in");
                ctx.Metrics.SignIn(false);
                return await OperatorPage.SignInPage(ctx, http, "That token was not accepted.", StatusCodes.Status401Unauthorized);
            }
            // A new session id at every sign-in: one set before it (by anyone) is never the one that signs in.
            await ctx.Auth.OpenSession(http, who);
            // The sign-in cookie has done its work once a session is open; later forms are checked
            // against the session's own token.
            http.Response.Cookies.Delete(OperatorAuth.SignInCookie, ctx.Auth.Cookie(http, null));
            await ctx.Auth.Audit(http, who.Name, AuditActions.SignIn, "page");
            ctx.Metrics.SignIn(true);
            return SeeOther("/");
        });

        app.MapPost("/signout", async (HttpContext http) =>
        {
            OperatorPage.PageHeaders(http.Response);
            var (who, refused) = await SignedForm(ctx, http);
            if (refused != null) return refused;
            await ctx.Auth.CloseSession(http);
            // The name comes from the operator SignedForm returned, so it is still at hand after
            // the session has been closed.
            await ctx.Auth.Audit(http, who!.Name, AuditActions.SignOut, "page");
            return SeeOther("/");
        });

        app.MapPost("/console/remote-config", async (HttpContext http) =>
        {
            OperatorPage.PageHeaders(http.Response);
            var (who, refused) = await SignedForm(ctx, http);
            if (refused != null) return refused;
            var form = http.Request.Form;
            string key = form["key"].ToString();
            if (!RemoteConfigEndpoints.KeyPattern().IsMatch(key)) return OperatorPage.MessagePage("That is not a parameter key.", 400);
            // Comes after the key check, so the audit entry of a refusal names a well-formed key,
            // and before the value is examined, so a viewer learns nothing about its validity.
            if (await Refused(ctx, http, who!, AuditActions.ParameterSet, key) is { } no) return no;
            // Browsers send a text area's line ends as CR LF whatever was typed.
            string value = form["value"].ToString().ReplaceLineEndings("\n");
            string comment = form["comment"].ToString().Trim();
            if (value.Length > RemoteConfigEndpoints.MaxValueBytes) return OperatorPage.MessagePage("The value is too long.", 413);
            if (comment.Length > RemoteConfigHistory.MaxCommentLength)
                return OperatorPage.MessagePage($"A comment is at most {RemoteConfigHistory.MaxCommentLength} characters.", 400);
            // Validation sees the value with its line ends already made LF, the same text that is
            // stored. A problem stops here, so no revision is made of a document that fails.
            if (RemoteDocuments.Validate(key, value) is { } problem)
                return OperatorPage.MessagePage("Not saved: " + problem, 400, "/#config");
            await RemoteConfigHistory.Set(ctx, http, who!, key, value, comment);
            return SeeOther(History(key));
        });

        app.MapPost("/console/rollback", async (HttpContext http) =>
        {
            OperatorPage.PageHeaders(http.Response);
            var (who, refused) = await SignedForm(ctx, http);
            if (refused != null) return refused;
            var form = http.Request.Form;
            string key = form["key"].ToString();
            if (!RemoteConfigEndpoints.KeyPattern().IsMatch(key)) return OperatorPage.MessagePage("That is not a parameter key.", 400);
            // Digits only, and at least 1: "+3", " 3" and "0" are all refused before the history
            // is asked.
            if (!int.TryParse(form["revision"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out int revision) || revision < 1)
                return OperatorPage.MessagePage("That is not a revision number.", 400);
            if (await Refused(ctx, http, who!, AuditActions.ParameterRollback, key) is { } no) return no;
            // The restored value becomes a new revision rather than replacing the later ones. A
            // problem comes back with the status to answer, and the page shown then links to the
            // key's history.
            var (_, problem, status) = await RemoteConfigHistory.Rollback(ctx, http, who!, key, revision, null);
            return problem != null ? OperatorPage.MessagePage("Not restored: " + problem, status, History(key)) : SeeOther(History(key));
        });
    }

    /// <summary>
    /// The key is escaped so that a character such as &amp; or # cannot end the query early. The
    /// fragment stays outside the escaping, as the browser uses it to scroll to the history.
    /// </summary>
    private static string History(string key) => "/?key=" + Uri.EscapeDataString(key) + "#history";

    // 303: the browser follows with a GET, so a reload does not post the form again.
    private static IResult SeeOther(string location) => new SeeOtherResult(location);

    /// <summary>
    /// Sets the status and Location itself and writes no body; what was set on the response before,
    /// such as the page headers, goes out with it.
    /// </summary>
    private sealed class SeeOtherResult(string location) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            http.Response.StatusCode = StatusCodes.Status303SeeOther;
            http.Response.Headers.Location = location;
            return Task.CompletedTask;
        }
    }

    /// <summary>The session of a posted form whose anti-forgery token matches it, or the page that says why not.</summary>
    private static async Task<(SignedOperator? Who, IResult? Refused)> SignedForm(ServerContext ctx, HttpContext http)
    {
        // The session is looked up first because it holds the token the form is compared with.
        // Exactly one half of the result is non-null, which is why callers may write who! once
        // refused is null.
        var who = await ctx.Auth.Session(http);
        if (who == null) return (null, OperatorPage.MessagePage("You are not signed in (the session ended): sign in again.", 401));
        var form = await ReadForm(http);
        if (form == null) return (null, OperatorPage.MessagePage("The form did not arrive whole.", 400));
        if (!OperatorTokens.SameSecret(form[OperatorAuth.CsrfField].ToString(), who.Csrf))
            return (null, OperatorPage.MessagePage("The form's anti-forgery token is missing or wrong: reload the page and try again.", 403));
        return (who, null);
    }

    /// <summary>
    /// Returns null when the operator may go on; otherwise the attempt is written to the audit
    /// trail with its action and target before the 403 page is returned.
    /// </summary>
    private static async Task<IResult?> Refused(ServerContext ctx, HttpContext http, SignedOperator who, string action, string target)
    {
        // Compares roles by their order in the enum, so a role added there must stand at or above
        // Editor exactly when it may change parameters.
        if (who.Role >= OperatorRole.Editor) return null;
        await ctx.Auth.Audit(http, who.Name, AuditActions.Refused, action + " " + target);
        return OperatorPage.MessagePage($"{who.Name} is a viewer: changes need an editor.", 403);
    }

    private static async Task<IFormCollection?> ReadForm(HttpContext http)
    {
        // ReadFormAsync throws InvalidOperationException for another content type, which the catch
        // below does not take, so this check has to come first.
        if (!http.Request.HasFormContentType) return null;
        try
        {
            // The request keeps the parsed form, so reading http.Request.Form later does not read
            // the body again. A cancelled request is not caught here and ends the handler, while a
            // malformed or cut-off body becomes null.
            return await http.Request.ReadFormAsync(http.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            return null;
        }
    }
}
