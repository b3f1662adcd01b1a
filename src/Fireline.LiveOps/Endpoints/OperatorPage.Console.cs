/*
 * Builds the signed-in console, the sign-in form and a plain message page as HTML on the server. A
 * PageView carries the operator and the raw query values, which the sections parse themselves,
 * falling back to a default when one is unusable. AppendConsole reads the parameters once, draws
 * the editors and passes the values and the edits flag on to the history; the audit trail and the
 * operator list follow for an admin only. Forms that change something carry the session's
 * anti-forgery value from CsrfInput. SignInPage needs no PageView, since nobody is signed in yet.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Fireline.LiveOps.Documents;
using Fireline.LiveOps.Operators;
using Fireline.LiveOps.Storage;

namespace Fireline.LiveOps.Endpoints;

/// <summary>What one answer of the page shows, from its query.</summary>
internal sealed record PageView(SignedOperator Who, int Page, string? Key, string? Revision, string? AuditBefore);

/// <summary>The page's sign-in form, the document editor, the history with its diff and the audit trail.</summary>
internal static partial class OperatorPage
{
    public const int AuditShown = 50;
    /// <summary>
    /// How many unchanged lines AppendDiff keeps on each side of a change.
    /// </summary>
    private const int DiffContext = 3;

    /// <summary>
    /// Shared by the console and the sign-in page. AppendDiff relies on the display: block of .del,
    /// .add and .gap for its line breaks.
    /// </summary>
    private const string ConsoleStyle = """
        <style>
        .who { float: right; font-size: 14px; } .who form { display: inline; margin-left: 8px; }
        form.doc textarea { margin-bottom: 4px; } input[type=text] { width: 420px; }
        pre.diff { background: #fff; border: 1px solid #e3e5e8; padding: 8px; font-size: 12px; overflow: auto; }
        pre.diff .del { background: #fde3e3; color: #8a1c1c; display: block; } pre.diff .add { background: #def5e3; color: #1d5e2c; display: block; }
        pre.diff .gap { color: #888; display: block; }
        table.history td form { display: inline; } .current { font-weight: bold; }
        .signin { max-width: 420px; margin: 80px auto; background: #fff; padding: 24px 28px; border-radius: 6px; box-shadow: 0 1px 3px #0003; }
        .signin input[type=password] { width: 100%; box-sizing: border-box; padding: 6px; font-family: monospace; }
        .signin button { margin-top: 12px; padding: 6px 18px; }
        .note { color: #555; font-size: 13px; }
        </style>
        """;

    private static void AppendSignedIn(StringBuilder sb, PageView view)
    {
        var h = HtmlEncoder.Default;
        sb.Append(ConsoleStyle);
        sb.Append("<div class=\"who\">Signed in as <b>").Append(h.Encode(view.Who.Name)).Append("</b> (")
          .Append(OperatorNames.Of(view.Who.Role)).Append(')');
        // Csrf is null for a caller with a bearer token, who has no session to close and so gets
        // no button.
        if (view.Who.Csrf != null)
            sb.Append("<form method=\"post\" action=\"/signout\">").Append(CsrfInput(view.Who.Csrf)).Append("<button>Sign out</button></form>");
        sb.Append("</div>");
    }

    /// <summary>
    /// The field name comes from OperatorAuth, so that the forms and the code that reads them share
    /// one constant.
    /// </summary>
    private static string CsrfInput(string csrf) =>
        $"<input type=\"hidden\" name=\"{OperatorAuth.CsrfField}\" value=\"{HtmlEncoder.Default.Encode(csrf)}\">";

    /// <summary>
    /// The nonce is written into the script tag as it stands, so it must contain no quotes or
    /// markup.
    /// </summary>
    private static void AppendConsole(StringBuilder sb, ILiveOpsStore store, PageView view, string nonce)
    {
        var h = HtmlEncoder.Default;
        // Both parts are needed: the role permits changes, and the session's value lets a form
        // carry them. An admin with a bearer token therefore sees a read-only page. Code that runs
        // under this flag may use Csrf! because of the second part.
        bool edits = view.Who.Role >= OperatorRole.Editor && view.Who.Csrf != null;
        var (values, _) = store.ReadParameters();

        sb.Append("<h2 id=\"config\">Remote configuration</h2>");
        if (view.Who.Role < OperatorRole.Editor)
            sb.Append("<p class=\"note\">A viewer reads the documents; an editor or admin changes them.</p>");
        // Every seeded key gets an editor, even when the store holds no value for it; the text
        // area is then empty. Other stored keys appear only among the history links.
        foreach (string key in RemoteDocuments.SeededKeys)
        {
            string id = h.Encode(key);
            values.TryGetValue(key, out string? value);
            sb.Append("<h3><code>").Append(id).Append("</code> <a href=\"/?key=").Append(UrlEncoder.Default.Encode(key))
              .Append("#history\">history</a></h3>");
            // The form opened here is closed in the second edits block below; both must test the
            // same flag or the markup is left unbalanced.
            if (edits) sb.Append("<form class=\"doc\" method=\"post\" action=\"/console/remote-config\">");
            // The line feed after the tag is eaten by the parser, so a value's own first line feed survives.
            sb.Append("<textarea name=\"value\" id=\"v-").Append(id).Append("\" spellcheck=\"false\"").Append(edits ? "" : " readonly").Append(">\n")
              .Append(h.Encode(value ?? "")).Append("</textarea>");
            if (edits)
                sb.Append("<input type=\"hidden\" name=\"key\" value=\"").Append(id).Append("\">").Append(CsrfInput(view.Who.Csrf!))
                  .Append("<label>Comment <input type=\"text\" name=\"comment\" maxlength=\"").Append(RemoteConfigHistory.MaxCommentLength)
                  .Append("\" placeholder=\"why this change\"></label> <button>Save</button></form>");
        }

        AppendHistory(sb, store, view, values, edits);
        // Roles are compared by their order, so an admin also passes the editor checks above.
        if (view.Who.Role >= OperatorRole.Admin)
        {
            AppendAudit(sb, store, view);
            AppendOperators(sb, store);
        }

        // The page's one script: Restore asks first.
        sb.Append("<script nonce=\"").Append(nonce).Append("\">").Append("""
            for (const form of document.querySelectorAll('form[data-confirm]')) {
              form.addEventListener('submit', e => { if (!confirm(form.dataset.confirm)) e.preventDefault(); });
            }
            """).Append("</script>");
    }

    private static void AppendHistory(StringBuilder sb, ILiveOpsStore store, PageView view, Dictionary<string, string> values, bool edits)
    {
        var h = HtmlEncoder.Default;
        // A key that is missing or breaks the pattern falls back to the first seeded one. A
        // well-formed key that was never set is kept and ends at the "No revisions" answer.
        string key = view.Key is { } k && RemoteConfigEndpoints.KeyPattern().IsMatch(k) ? k : RemoteDocuments.SeededKeys[0];
        sb.Append("<h2 id=\"history\">History of <code>").Append(h.Encode(key)).Append("</code></h2><p>");
        // Sorted by ordinal value, so the links keep the same order on each load whatever order
        // the dictionary yields.
        var keys = new SortedSet<string>(values.Keys, StringComparer.Ordinal);
        foreach (string other in keys)
        {
            if (other == key) sb.Append("<b>").Append(h.Encode(other)).Append("</b> ");
            else sb.Append("<a href=\"/?key=").Append(UrlEncoder.Default.Encode(other)).Append("#history\">").Append(h.Encode(other)).Append("</a> ");
        }
        sb.Append("</p>");
        var revisions = store.ParameterHistory(key, null, RemoteConfigHistory.MaxRevisions);
        if (revisions.Count == 0)
        {
            sb.Append("<p>No revisions: the parameter was never set.</p>");
            return;
        }
        // The list is read as newest first: its first entry is the current value, and the second
        // is the one before it.
        int current = revisions[0].Revision;
        // Without a usable number the previous revision is compared, so the page opens on the
        // latest change: of 7, 6 and 5 it takes 6. NumberStyles.None accepts digits only, so "-1"
        // and " 6" fall back too. A lone revision is compared with nothing.
        int chosen = int.TryParse(view.Revision, NumberStyles.None, CultureInfo.InvariantCulture, out int r) ? r
            : revisions.Count > 1 ? revisions[1].Revision : current;
        string urlKey = UrlEncoder.Default.Encode(key);

        sb.Append("<table class=\"history\"><tr><th>revision</th><th>time</th><th>author</th><th>comment</th><th></th></tr>");
        foreach (var rev in revisions)
        {
            string n = rev.Revision.ToString(CultureInfo.InvariantCulture);
            sb.Append("<tr").Append(rev.Revision == current ? " class=\"current\"" : "").Append("><td>").Append(n).Append("</td><td>")
              .Append(h.Encode(rev.Time)).Append("</td><td>").Append(h.Encode(rev.Author)).Append("</td><td>").Append(h.Encode(rev.Comment))
              .Append("</td><td>");
            if (rev.Revision == current) sb.Append("current");
            else
            {
                sb.Append("<a href=\"/?key=").Append(urlKey).Append("&amp;rev=").Append(n).Append("#history\">diff</a>");
                // The data-confirm text is what the script in AppendConsole asks before the form
                // is sent. The current revision gets no such form, as restoring it would change
                // nothing.
                if (edits)
                    sb.Append(" <form method=\"post\" action=\"/console/rollback\" data-confirm=\"Restore revision ").Append(n).Append(" of ")
                      .Append(h.Encode(key)).Append("?\"><input type=\"hidden\" name=\"key\" value=\"").Append(h.Encode(key))
                      .Append("\"><input type=\"hidden\" name=\"revision\" value=\"").Append(n).Append("\">").Append(CsrfInput(view.Who.Csrf!))
                      .Append("<button>Restore</button></form>");
            }
            sb.Append("</td></tr>");
        }
        sb.Append("</table>");
        // A full list is the only sign that more may exist, so the note also appears when there
        // are exactly MaxRevisions.
        if (revisions.Count == RemoteConfigHistory.MaxRevisions)
            sb.Append("<p class=\"note\">The newest ").Append(RemoteConfigHistory.MaxRevisions).Append(" revisions; older ones through <code>GET /v1/remote-config/history</code>.</p>");

        if (chosen == current) return;
        // The number comes from the query and may be older than the fetched list, so the store is
        // asked for that revision alone before it is called missing.
        var old = revisions.Find(x => x.Revision == chosen) ?? store.ParameterRevisionAt(key, chosen);
        if (old == null)
        {
            sb.Append("<p>There is no revision ").Append(chosen).Append(".</p>");
            return;
        }
        sb.Append("<h3>Revision ").Append(chosen).Append(" against the current value (revision ").Append(current).Append(")</h3>")
          .Append("<p class=\"note\"><span style=\"color:#8a1c1c\">− only in the current value</span>, ")
          .Append("<span style=\"color:#1d5e2c\">+ only in revision ").Append(chosen).Append("</span>: what Restore would change.</p>");
        // The order of the arguments gives the signs their meaning: lines only in the current
        // value count as removed, lines only in the chosen one as added. Swapping them would
        // contradict the legend above.
        AppendDiff(sb, revisions[0].Value, old.Value);
    }

    /// <summary>
    /// Works in two passes, because whether an unchanged line is shown depends on changes after it
    /// as well as before it.
    /// </summary>
    private static void AppendDiff(StringBuilder sb, string current, string other)
    {
        var h = HtmlEncoder.Default;
        var lines = TextDiff.Lines(current, other);
        // Unchanged lines further than a few from any change are shown as one gap.
        var near = new bool[lines.Count];
        // A change at index 10 marks 7 to 13. The bounds are clamped to the list, and windows of
        // neighbouring changes simply overlap.
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].Change != TextDiff.Change.Same)
                for (int j = Math.Max(0, i - DiffContext); j <= Math.Min(lines.Count - 1, i + DiffContext); j++) near[j] = true;
        sb.Append("<pre class=\"diff\">");
        bool any = false, inGap = false;
        for (int i = 0; i < lines.Count; i++)
        {
            var (change, line) = lines[i];
            // Only the first line of a hidden run writes the gap mark; inGap holds back the rest
            // until a shown line resets it.
            if (!near[i])
            {
                if (!inGap) sb.Append("<span class=\"gap\">…</span>");
                inGap = true;
                continue;
            }
            inGap = false;
            // Unchanged lines need their own line feed. Changed lines are block elements and break
            // by themselves, so a line feed there would add an empty row.
            if (change == TextDiff.Change.Same) sb.Append("  ").Append(h.Encode(line)).Append('\n');
            else
            {
                any = true;
                sb.Append(change == TextDiff.Change.Removed ? "<span class=\"del\">− " : "<span class=\"add\">+ ")
                  .Append(h.Encode(line)).Append("</span>");
            }
        }
        // With no change no line is near one, so equal texts show a single gap mark followed by
        // this sentence.
        if (!any) sb.Append("The two values are the same.");
        sb.Append("</pre>");
    }

    private static void AppendAudit(StringBuilder sb, ILiveOpsStore store, PageView view)
    {
        var h = HtmlEncoder.Default;
        // Only a positive number of plain digits is taken as a position; anything else shows the
        // newest entries.
        long? before = long.TryParse(view.AuditBefore, NumberStyles.None, CultureInfo.InvariantCulture, out long b) && b > 0 ? b : null;
        // One row more than is shown is fetched, just to learn whether older ones exist: 51 rows
        // give a link, 50 do not. The extra row is removed before drawing.
        var rows = store.Audit(before, AuditShown + 1);
        bool older = rows.Count > AuditShown;
        if (older) rows.RemoveAt(AuditShown);
        sb.Append("<h2 id=\"audit\">Audit trail</h2>");
        if (rows.Count == 0)
        {
            sb.Append("<p>Nothing yet.</p>");
            return;
        }
        sb.Append("<table><tr><th>time</th><th>operator</th><th>action</th><th>target</th><th>source</th></tr>");
        foreach (var e in rows)
            sb.Append("<tr><td>").Append(h.Encode(e.Time)).Append("</td><td>").Append(h.Encode(e.Operator)).Append("</td><td>")
              .Append(h.Encode(e.Action)).Append("</td><td>").Append(h.Encode(e.Target)).Append("</td><td>").Append(h.Encode(e.Source))
              .Append("</td></tr>");
        sb.Append("</table>");
        // The extra row is gone by now, so this is the id of the last entry drawn. The next page
        // starts before it, and the removed row comes up there.
        if (older)
            sb.Append("<p><a href=\"/?auditBefore=").Append(rows[^1].Id.ToString(CultureInfo.InvariantCulture)).Append("#audit\">older</a></p>");
    }

    private static void AppendOperators(StringBuilder sb, ILiveOpsStore store)
    {
        var h = HtmlEncoder.Default;
        sb.Append("<h2 id=\"operators\">Operators</h2><p class=\"note\">Added and removed with <code>Fireline.LiveOps user add NAME ROLE</code>")
          .Append(" and <code>user remove NAME</code> on the server's store; <code>").Append(OperatorNames.FromEnvironment)
          .Append("</code> is the admin of FIRELINE_OPERATOR_TOKEN when it is set.</p>");
        // The environment's operator is not a stored row, so this list can be empty while that
        // admin is reading it.
        var rows = store.Operators();
        if (rows.Count == 0)
        {
            sb.Append("<p>No stored operators.</p>");
            return;
        }
        sb.Append("<table><tr><th>name</th><th>role</th><th>added</th></tr>");
        foreach (var o in rows)
            sb.Append("<tr><td>").Append(h.Encode(o.Name)).Append("</td><td>").Append(OperatorNames.Of(o.Role)).Append("</td><td>")
              .Append(h.Encode(o.CreatedAt)).Append("</td></tr>");
        sb.Append("</table>");
    }

    /// <summary>
    /// The sign-in form, and nothing else. Its anti-forgery value is a cookie of its own (same-site only) repeated in
    /// the form: a form posted from another site carries neither.
    /// </summary>
    public static async Task<IResult> SignInPage(ServerContext ctx, HttpContext http, string? message, int status)
    {
        var h = HtmlEncoder.Default;
        string? csrf = http.Request.Cookies[OperatorAuth.SignInCookie];
        // A cookie of plausible length is reused, so a sign-in form already open in another tab
        // stays valid; a new value would no longer match the one in that form.
        if (csrf is not { Length: > 20 and <= 64 })
        {
            csrf = OperatorTokens.NewSecret();
            // The cookie lasts an hour and is not renewed when reused, so a form left open longer
            // is posted without it.
            http.Response.Cookies.Append(OperatorAuth.SignInCookie, csrf, ctx.Auth.Cookie(http, ctx.Auth.Clock.GetUtcNow() + TimeSpan.FromHours(1)));
        }
        // When nobody can sign in the form is still drawn, with a notice that says how to enable
        // it.
        bool open = await ctx.Auth.AnyOperator();
        var sb = new StringBuilder(4096);
        sb.Append("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Fireline live ops: sign in</title>")
          .Append("<style>body { font-family: sans-serif; margin: 24px; color: #1b1f24; background: #f5f6f8; }</style>")
          .Append(ConsoleStyle).Append("</head><body><div class=\"signin\"><h1>Fireline live ops</h1>");
        if (message != null) sb.Append("<p class=\"bad\" style=\"color:#c62828\"><b>").Append(h.Encode(message)).Append("</b></p>");
        if (!open)
            sb.Append("<p class=\"bad\" style=\"color:#c62828\">Sign-in is off: the server has no operator token and no operators. ")
              .Append("Set FIRELINE_OPERATOR_TOKEN, or add one with <code>Fireline.LiveOps user add NAME admin</code>.</p>");
        // The session length is cut to whole hours, so 90 minutes would read as 1.
        sb.Append("<form method=\"post\" action=\"/signin\"><label for=\"token\">Operator token</label><br>")
          .Append("<input id=\"token\" name=\"token\" type=\"password\" autocomplete=\"off\" required autofocus>")
          .Append(CsrfInput(csrf)).Append("<br><button>Sign in</button></form>")
          .Append("<p class=\"note\">The token was printed once when your operator was added. Sessions last ")
          .Append(((int)ctx.Options.SessionLifetime.TotalHours).ToString(CultureInfo.InvariantCulture)).Append(" hours.</p>")
          .Append("</div></body></html>");
        // The caller picks the status, so the same form can serve a first visit and a failed
        // attempt with its error code.
        return Results.Content(sb.ToString(), "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    /// <summary>A short page that says why a form was not taken, with the way back.</summary>
    public static IResult MessagePage(string message, int status, string back = "/")
    {
        // Message and back are encoded here, so callers pass plain text; encoding them beforehand
        // would show the entities to the reader.
        var h = HtmlEncoder.Default;
        string html = "<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Fireline live ops</title>"
            + "<style>body { font-family: sans-serif; margin: 24px; }</style></head><body><h1>Fireline live ops</h1><p style=\"color:#c62828\"><b>"
            + h.Encode(message) + "</b></p><p><a href=\"" + h.Encode(back) + "\">Back</a></p></body></html>";
        return Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8, status);
    }
}
