using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.RegularExpressions;
using Fireline.LiveOps.Documents;
using Fireline.LiveOps.Operators;
using Fireline.LiveOps.Storage;

namespace Fireline.LiveOps.Endpoints;

/// <summary>
/// The operator page, for a signed-in operator only: a level funnel per mode from the mission's own analytics events,
/// the latest events, an editor for the two remote documents with every parameter's history, and for admins the audit
/// trail. Everything that came from outside is HTML-encoded, and the page's one script runs under a per-response
/// nonce.
/// </summary>
internal static partial class OperatorPage
{
    // The mission's cloud events: the start event has no underscore between the mode and "level_".
    public const string StartPrefix = "start_mode_";
    /// <summary>
    /// A prefix and its pattern below must change together: the prefix selects names in the store,
    /// the pattern parses them, and a name that fits just one of the two is not counted.
    /// </summary>
    public const string CompletePrefix = "complete_mode_";
    public const string FailPrefix = "fail_mode_";

    /// <summary>
    /// In all three patterns group 1 is the mode and group 2 the level, which Funnel relies on. The
    /// end anchor matters because the store filters by prefix: "start_mode_1level_5_x" passes that
    /// filter but is dropped here.
    /// </summary>
    [GeneratedRegex(@"^start_mode_(\d{1,3})level_(\d{1,6})$")]
    private static partial Regex StartName();

    [GeneratedRegex(@"^complete_mode_(\d{1,3})_level_(\d{1,6})$")]
    private static partial Regex CompleteName();

    [GeneratedRegex(@"^fail_mode_(\d{1,3})_level_(\d{1,6})$")]
    private static partial Regex FailName();

    public const int RecentCount = 50;
    /// <summary>Last page number offered (the database reads skipped rows, so the page does not go back forever).</summary>
    public const int MaxPage = 1000;
    /// <summary>Highest level number the funnel counts (the game's levels stay far below it).</summary>
    public const int MaxLevel = 1000;
    private const int MaxLevelsDrawn = 60;
    internal static readonly int[] GameModes = { 0, 1, 2 };

    // The names the funnel asks the database for: the mission's three events of the game's own modes only, so events
    // named after invented modes are never even read ("start_mode_1level_" does not match "start_mode_12level_").
    internal static readonly string[] FunnelPrefixes = GameModes
        .SelectMany(m => new[] { $"{StartPrefix}{m}level_", $"{CompletePrefix}{m}_level_", $"{FailPrefix}{m}_level_" })
        .ToArray();

    public static void Map(WebApplication app, ServerContext ctx)
    {
        // ?page=N shows the N-th page of older events (0 the newest); anything else shows the newest. ?key= and ?rev=
        // pick the history shown and the revision compared with the current value. Without a sign-in: the form alone.
        app.MapGet("/", async (HttpContext http, string? page, string? key, string? rev, string? auditBefore) =>
        {
            var choice = ReadChoice(http.Request.Query);
            int pageNumber = int.TryParse(page, NumberStyles.None, CultureInfo.InvariantCulture, out int p) ? Math.Min(p, MaxPage) : 0;
            string nonce = PageHeaders(http.Response);
            SignedOperator? who;
            if (http.Request.Headers.Authorization.Count > 0)
            {
                var (bearer, refused) = await ctx.Auth.Require(http, OperatorRole.Viewer, "page.read");
                if (refused != null) return refused;
                who = bearer;
            }
            else who = await ctx.Auth.Session(http);
            if (who == null) return await SignInPage(ctx, http, null, StatusCodes.Status200OK);
            var view = new PageView(who, pageNumber, key, rev, auditBefore);
            string html = await ctx.Store.Run(s => Render(s, ctx, nonce, view, choice));
            return Results.Content(html, "text/html; charset=utf-8");
        });
    }

    /// <summary>Sets the headers every page answer carries and returns the nonce of its one script.</summary>
    public static string PageHeaders(HttpResponse response)
    {
        string nonce = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        response.Headers.ContentSecurityPolicy =
            $"default-src 'none'; style-src 'unsafe-inline'; script-src 'nonce-{nonce}'; connect-src 'self'; base-uri 'none'; form-action 'self'; frame-ancestors 'none'";
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers.XFrameOptions = "DENY";
        response.Headers["Referrer-Policy"] = "no-referrer";
        response.Headers.CacheControl = "no-store";
        return nonce;
    }

    /// <summary>
    /// The mode, level and kind (0 start, 1 complete, 2 fail) of a mission event's name; null for any other name,
    /// and for modes the game does not have or levels past <see cref="MaxLevel"/>.
    /// </summary>
    public static (int Mode, int Level, int Kind)? ParseLevelEvent(string name)
    {
        int kind;
        Match match;
        if ((match = StartName().Match(name)).Success) kind = 0;
        else if ((match = CompleteName().Match(name)).Success) kind = 1;
        else if ((match = FailName().Match(name)).Success) kind = 2;
        else return null;
        int mode = int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        int level = int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture);
        if (Array.IndexOf(GameModes, mode) < 0 || level < 1 || level > MaxLevel) return null;
        return (mode, level, kind);
    }

    /// <summary>Starts, completions and failures per mode and level, from the cloud event names.</summary>
    public static SortedDictionary<int, SortedDictionary<int, LevelFunnelRow>> Funnel(ILiveOpsStore store)
    {
        var modes = new SortedDictionary<int, SortedDictionary<int, LevelFunnelRow>>();
        // Seeding each mode gives it a section even with no plays, and makes this dictionary the
        // list of modes accepted below.
        foreach (int m in GameModes) modes[m] = new SortedDictionary<int, LevelFunnelRow>();
        foreach (var (name, count) in store.CloudEventCounts(FunnelPrefixes))
        {
            int kind;
            Match match;
            if ((match = StartName().Match(name)).Success) kind = 0;
            else if ((match = CompleteName().Match(name)).Success) kind = 1;
            else if ((match = FailName().Match(name)).Success) kind = 2;
            else continue;
            int mode = int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
            int level = int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture);
            // Anyone may send events: names of modes the game does not have, or of levels past any it has, are not
            // plays and must not grow the page (one section per invented mode).
            if (!modes.TryGetValue(mode, out var levels) || level < 1 || level > MaxLevel) continue;
            // Counts are added, not set, because different names can mean one level:
            // "start_mode_1level_5" counted 3 times and "start_mode_1level_05" counted twice give
            // level 5 of mode 1 five starts.
            var row = levels.TryGetValue(level, out var r) ? r : new LevelFunnelRow(mode, level, 0, 0, 0);
            levels[level] = kind switch
            {
                0 => row with { Starts = row.Starts + count },
                1 => row with { Completions = row.Completions + count },
                _ => row with { Failures = row.Failures + count },
            };
        }
        return modes;
    }

    private static string Render(ILiveOpsStore store, ServerContext ctx, string nonce, PageView view, AnalyticsChoice choice)
    {
        int page = view.Page;
        var h = HtmlEncoder.Default;
        var sb = new StringBuilder(16 * 1024);
        sb.Append("""
            <!doctype html>
            <html lang="en"><head><meta charset="utf-8"><title>Fireline live ops</title>
            <style>
            body { font-family: sans-serif; margin: 24px; color: #1b1f24; background: #f5f6f8; }
            h1 { margin-top: 0; } h2 { margin-top: 32px; }
            section.mode { background: #fff; padding: 12px 16px; margin: 12px 0; border-radius: 6px; box-shadow: 0 1px 2px #0002; }
            table { border-collapse: collapse; font-size: 13px; }
            td, th { padding: 3px 8px; border-bottom: 1px solid #e3e5e8; text-align: left; vertical-align: top; }
            .legend span { display: inline-block; width: 10px; height: 10px; margin: 0 4px 0 12px; }
            textarea { width: 100%; height: 220px; font-family: monospace; font-size: 12px; }
            .status { margin-left: 12px; font-weight: bold; }
            .ok { color: #2e7d32; } .bad { color: #c62828; }
            code { font-size: 12px; }
            form.controls { margin: 8px 0; } form.controls label { margin-right: 8px; }
            svg.chart { background: #fff; border-radius: 6px; box-shadow: 0 1px 2px #0002; }
            div.bar { height: 10px; background: #4a7bd0; } div.bar.complete { background: #3a9d5d; }
            </style></head><body>
            <h1>Fireline live ops</h1>
            """);
        AppendSignedIn(sb, view);
        AppendOverTime(sb, store, choice);

        sb.Append("<h2>Level funnel</h2><p class=\"legend\">From the mission's analytics events"
                  + " (<code>start_mode_{m}level_{L}</code>, <code>complete_mode_{m}_level_{L}</code>,"
                  + " <code>fail_mode_{m}_level_{L}</code>):"
                  + "<span style=\"background:#4a7bd0\"></span>starts<span style=\"background:#3a9d5d\"></span>completions"
                  + "<span style=\"background:#c94c4c\"></span>failures</p>");
        foreach (var (mode, levels) in Funnel(store))
        {
            sb.Append("<section class=\"mode\"><h3>Mode ").Append(mode).Append("</h3>");
            if (levels.Count == 0) sb.Append("<p>No plays yet.</p>");
            else AppendChart(sb, mode, levels.Values.Take(MaxLevelsDrawn).ToList(), levels.Count);
            sb.Append("</section>");
        }

        AppendInstalls(sb, store, choice);

        sb.Append("<h2 id=\"events\">Recent events</h2>");
        // One more than a page is read to know whether an older page exists.
        var recent = store.RecentEvents(RecentCount + 1, page * RecentCount);
        bool older = recent.Count > RecentCount;
        if (older) recent.RemoveAt(RecentCount);
        sb.Append("<p class=\"pages\">");
        if (page > 0) sb.Append("<a href=\"/?page=").Append(page - 1).Append("#events\">newer</a> ");
        sb.Append("page ").Append(page + 1);
        if (older && page < MaxPage) sb.Append(" <a href=\"/?page=").Append(page + 1).Append("#events\">older</a>");
        sb.Append("</p>");
        if (recent.Count == 0) sb.Append(page == 0 ? "<p>No events yet.</p>" : "<p>No events this far back.</p>");
        else
        {
            sb.Append("<table><tr><th>time</th><th>source</th><th>name</th><th>params</th><th>install</th></tr>");
            foreach (var e in recent)
            {
                sb.Append("<tr><td>").Append(h.Encode(e.Time)).Append("</td><td>").Append(h.Encode(e.Source))
                  .Append("</td><td>").Append(h.Encode(e.Name)).Append("</td><td><code>").Append(h.Encode(e.ParamsJson))
                  .Append("</code></td><td>").Append(h.Encode(e.InstallId.Length > 12 ? e.InstallId[..12] + "…" : e.InstallId))
                  .Append("</td></tr>");
            }
            sb.Append("</table>");
        }

        AppendConsole(sb, store, view, nonce);
        sb.Append("</body></html>");
        return sb.ToString();
    }

    private static void AppendChart(StringBuilder sb, int mode, List<LevelFunnelRow> rows, int total)
    {
        const int bar = 10, groupGap = 10, chartHeight = 160, top = 16, bottom = 22;
        int group = bar * 3 + groupGap;
        // Starts at 1 so that the scale Bar divides by is not zero.
        long max = 1;
        foreach (var r in rows) max = Math.Max(max, Math.Max(r.Starts, Math.Max(r.Completions, r.Failures)));
        // Room for the scale's top label at 10 px type (about 6 px a digit): a shared database's counts run long.
        int left = Math.Max(36, 14 + 6 * max.ToString(CultureInfo.InvariantCulture).Length);
        // Three levels with a top count of 120 give left 36, width 36 + 3 * 40 + 8 = 164 and
        // height 198. A top count of 1234567 has seven digits and widens left to 56.
        int width = left + rows.Count * group + 8;
        int height = top + chartHeight + bottom;
        sb.Append("<svg role=\"img\" aria-label=\"Level funnel of mode ").Append(mode).Append("\" width=\"").Append(width)
          .Append("\" height=\"").Append(height).Append("\" viewBox=\"0 0 ").Append(width).Append(' ').Append(height)
          .Append("\" xmlns=\"http://www.w3.org/2000/svg\" font-size=\"10\">");
        sb.Append("<line x1=\"").Append(left - 4).Append("\" y1=\"").Append(top + chartHeight).Append("\" x2=\"").Append(width)
          .Append("\" y2=\"").Append(top + chartHeight).Append("\" stroke=\"#999\"/>");
        sb.Append("<text x=\"").Append(left - 8).Append("\" y=\"").Append(top + 4).Append("\" text-anchor=\"end\">").Append(max).Append("</text>");
        sb.Append("<text x=\"").Append(left - 8).Append("\" y=\"").Append(top + chartHeight).Append("\" text-anchor=\"end\">0</text>");
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            int x = left + i * group;
            Bar(sb, x, r.Starts, max, "#4a7bd0", $"Level {r.Level}: {r.Starts} starts");
            Bar(sb, x + bar, r.Completions, max, "#3a9d5d", $"Level {r.Level}: {r.Completions} completions");
            Bar(sb, x + 2 * bar, r.Failures, max, "#c94c4c", $"Level {r.Level}: {r.Failures} failures");
            // The label is centred 15 px into the group, the middle of its three 10 px bars.
            sb.Append("<text x=\"").Append(x + bar * 3 / 2).Append("\" y=\"").Append(top + chartHeight + 14)
              .Append("\" text-anchor=\"middle\">").Append(r.Level).Append("</text>");
        }
        sb.Append("</svg>");
        if (total > rows.Count) sb.Append("<p>Showing the first ").Append(rows.Count).Append(" of ").Append(total).Append(" levels.</p>");

        // The table gives exact counts for the same rows, including those whose bars are too short
        // to see.
        sb.Append("<table><tr><th>level</th><th>starts</th><th>completions</th><th>failures</th></tr>");
        foreach (var r in rows)
            sb.Append("<tr><td>").Append(r.Level).Append("</td><td>").Append(r.Starts).Append("</td><td>").Append(r.Completions)
              .Append("</td><td>").Append(r.Failures).Append("</td></tr>");
        sb.Append("</table>");

        // Colour and title are written without encoding, so callers must pass only constants and
        // numbers, as those above do.
        void Bar(StringBuilder s, int x, long value, long scale, string color, string title)
        {
            // A value of 30 on a scale of 120 gives 40 px, drawn from y = 136 down to the base
            // line at 176, as SVG's y grows downward. Very small shares round to 0. The cast to
            // double keeps the division from dropping the fraction.
            int h = (int)Math.Round(chartHeight * (double)value / scale);
            s.Append("<rect x=\"").Append(x).Append("\" y=\"").Append(top + chartHeight - h).Append("\" width=\"").Append(bar - 1)
             .Append("\" height=\"").Append(h).Append("\" fill=\"").Append(color).Append("\"><title>").Append(title)
             .Append("</title></rect>");
        }
    }
}
