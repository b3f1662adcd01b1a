/*
 * Turns the page's query into a checked choice of event and date range, and appends the matching
 * HTML to the caller's StringBuilder. ReadChoice runs first; its AnalyticsChoice feeds both
 * AppendOverTime and AppendInstalls, so the chart and the retention table cover the same days.
 * AnalyticsEndpoints computes the figures from the store, and the code here scales and formats
 * them. Event names are HTML-encoded wherever they are written, and fractional SVG coordinates use
 * the invariant culture so that they keep a decimal point.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Fireline.LiveOps.Storage;

namespace Fireline.LiveOps.Endpoints;

// The page's analytics over time: a chart of one event name per hour or day, the funnel by unique installs and the
// retention table, drawn on the server as plain SVG and tables (no script, nothing fetched from elsewhere).
internal static partial class OperatorPage
{
    /// <summary>
    /// The margins leave a plot of 836 by 180: 900 less 56 on the left for the counts and 8 on the
    /// right, and 220 less 12 above and 28 below for the time labels.
    /// </summary>
    private const int ChartWidth = 900, ChartHeight = 220, ChartLeft = 56, ChartTop = 12, ChartBottom = 28;

    /// <summary>The page's analytics choices, from its query: unusable values fall back to the defaults with a note.</summary>
    internal sealed record AnalyticsChoice(string? Name, TimeRange Range, string? Problem);

    internal static AnalyticsChoice ReadChoice(IQueryCollection query)
    {
        string? name = query["name"].FirstOrDefault();
        // An empty or overlong name becomes null without a note, and AppendOverTime then takes the
        // first stored name.
        if (name is { Length: 0 or > 200 }) name = null;
        var (range, problem) = TimeRange.Read(query["from"].FirstOrDefault(), query["to"].FirstOrDefault(), query["bucket"].FirstOrDefault(),
            AnalyticsEndpoints.Today());
        // One unusable value drops the whole range, not just its own field. The problem text is
        // kept so that the page can say why the defaults are shown.
        if (problem != null) range = TimeRange.Read(null, null, null, AnalyticsEndpoints.Today()).Range;
        return new AnalyticsChoice(name, range, problem);
    }

    /// <summary>The chart of one event name over the chosen range, its controls and the export's.</summary>
    private static void AppendOverTime(StringBuilder sb, ILiveOpsStore store, AnalyticsChoice choice)
    {
        var h = HtmlEncoder.Default;
        var names = store.EventNames(AnalyticsEndpoints.MaxNames);
        // Null remains only when the query names no event and the store has none; a name from the
        // query is charted even if it is not in the list.
        string? name = choice.Name ?? names.FirstOrDefault();
        var range = choice.Range;

        sb.Append("<h2 id=\"over-time\">Events over time</h2>");
        sb.Append("<form class=\"controls\" method=\"get\" action=\"/#over-time\"><label>Event <select name=\"name\">");
        // The list is capped at MaxNames and may lack the chosen name. Without this insert no
        // option would be selected, and the browser would show another event than the chart does.
        if (name != null && !names.Contains(name)) names.Insert(0, name);
        foreach (string n in names)
            sb.Append("<option").Append(n == name ? " selected" : "").Append('>').Append(h.Encode(n)).Append("</option>");
        sb.Append("</select></label> <label>from <input type=\"date\" name=\"from\" value=\"").Append(range.FromText)
          .Append("\"></label> <label>to <input type=\"date\" name=\"to\" value=\"").Append(range.ToText)
          .Append("\"></label> <label>per <select name=\"bucket\"><option value=\"hour\"").Append(range.Hourly ? " selected" : "")
          .Append(">hour</option><option value=\"day\"").Append(range.Hourly ? "" : " selected").Append(">day</option></select></label> ")
          .Append("<button type=\"submit\">Show</button></form>");
        if (choice.Problem != null)
            sb.Append("<p class=\"bad\">").Append(h.Encode(choice.Problem)).Append(": showing the last ").Append(TimeRange.DefaultDays).Append(" days.</p>");
        if (name == null) sb.Append("<p>No events yet.</p>");
        else
        {
            var series = AnalyticsEndpoints.EventsOverTime(store, name, range);
            AppendTimeChart(sb, series);
            sb.Append("<p><b>").Append(series.Total.ToString("N0", CultureInfo.InvariantCulture)).Append("</b> <code>").Append(h.Encode(name))
              .Append("</code> events from ").Append(range.FromText).Append(" to ").Append(range.ToText).Append(" (UTC, by the events' own times).</p>");
        }
        // The export is a form of its own because it goes to another address. It sends the dates
        // only, so the chosen event does not narrow the file.
        sb.Append("<form class=\"controls\" method=\"get\" action=\"/v1/analytics/events.csv\">Every event as CSV <label>from <input type=\"date\" name=\"from\" value=\"")
          .Append(range.FromText).Append("\"></label> <label>to <input type=\"date\" name=\"to\" value=\"").Append(range.ToText)
          .Append("\"></label> <button type=\"submit\">Export</button></form>");
    }

    /// <summary>The funnel by unique installs and the retention table of the chosen range.</summary>
    private static void AppendInstalls(StringBuilder sb, ILiveOpsStore store, AnalyticsChoice choice)
    {
        var range = choice.Range;
        sb.Append("<h2 id=\"installs-funnel\">Level funnel by unique installs</h2>")
          .Append("<p>Installs that started and completed each level; the conversion is the share of the step before.</p>");
        // The funnel is asked for without the range, so changing the dates leaves these counts
        // alone.
        foreach (var mode in AnalyticsEndpoints.Funnel(store).Modes)
        {
            sb.Append("<section class=\"mode\"><h3>Mode ").Append(mode.Mode).Append("</h3>");
            if (mode.Steps.Count == 0)
            {
                sb.Append("<p>No plays yet.</p></section>");
                continue;
            }
            // Max throws on an empty list, which the branch above has already dealt with. The
            // floor of 1 prevents a division by zero when no step has installs.
            long top = Math.Max(1, mode.Steps.Max(s => s.Installs));
            sb.Append("<table><tr><th>level</th><th>step</th><th>installs</th><th></th><th>conversion</th></tr>");
            // A level takes two rows, started and completed, hence twice the level limit.
            foreach (var step in mode.Steps.Take(MaxLevelsDrawn * 2))
            {
                // The largest step is 240 pixels wide: with a top of 80, a step of 20 installs
                // gets 60. Writing 240.0 keeps the division from being cut to whole numbers.
                int width = (int)Math.Round(240.0 * step.Installs / top);
                sb.Append("<tr><td>").Append(step.Level).Append("</td><td>").Append(step.Step).Append("</td><td>")
                  .Append(step.Installs.ToString("N0", CultureInfo.InvariantCulture))
                  .Append("</td><td><div class=\"bar ").Append(step.Step).Append("\" style=\"width:").Append(width).Append("px\"></div></td><td>")
                  .Append(Percent(step.Conversion)).Append("</td></tr>");
            }
            sb.Append("</table></section>");
        }

        sb.Append("<h2 id=\"retention\">Retention</h2><p>Installs by the day they were first seen, from ").Append(range.FromText)
          .Append(" to ").Append(range.ToText).Append(", and the share seen again one and seven days later.</p>");
        var retention = AnalyticsEndpoints.Retention(store, range, AnalyticsEndpoints.Today());
        if (retention.Cohorts.Count == 0) sb.Append("<p>No installs first seen in this range.</p>");
        else
        {
            sb.Append("<table><tr><th>first seen</th><th>installs</th><th>day 1</th><th>day 7</th></tr>");
            foreach (var c in retention.Cohorts)
                sb.Append("<tr><td>").Append(c.Day).Append("</td><td>").Append(c.Installs.ToString("N0", CultureInfo.InvariantCulture))
                  .Append("</td><td>").Append(Percent(c.Day1Rate)).Append("</td><td>").Append(Percent(c.Day7Rate)).Append("</td></tr>");
            sb.Append("</table>");
        }
    }

    /// <summary>
    /// A missing rate prints a dash, so it is not mistaken for a real 0.0 %; 0.256 prints as 25.6
    /// %.
    /// </summary>
    private static string Percent(double? rate) =>
        rate is { } r ? (r * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %" : "–";

    /// <summary>
    /// Draws one bar per point. SVG's y axis runs downwards, so grid lines and bars are placed by
    /// subtracting their height from the base line at ChartTop + plotHeight, which is 192.
    /// </summary>
    private static void AppendTimeChart(StringBuilder sb, EventsOverTimeAnswer series)
    {
        var points = series.Points;
        long peak = 0;
        foreach (var p in points) peak = Math.Max(peak, p.Count);
        // At least 1, so the divisions by scale hold for a series of zeros. A peak of 37 gives a
        // scale of 50.
        long scale = NiceCeiling(Math.Max(peak, 1));
        int plotWidth = ChartWidth - ChartLeft - 8, plotHeight = ChartHeight - ChartTop - ChartBottom;
        // Kept fractional so that the bars fill the width exactly: 24 points get about 34.83 each.
        double slot = (double)plotWidth / Math.Max(1, points.Count);
        var inv = CultureInfo.InvariantCulture;
        sb.Append("<svg role=\"img\" aria-label=\"").Append(HtmlEncoder.Default.Encode(series.Name)).Append(" events per ").Append(series.Bucket)
          .Append("\" width=\"").Append(ChartWidth).Append("\" height=\"").Append(ChartHeight).Append("\" viewBox=\"0 0 ").Append(ChartWidth)
          .Append(' ').Append(ChartHeight).Append("\" xmlns=\"http://www.w3.org/2000/svg\" font-size=\"10\" class=\"chart\">");
        for (int i = 0; i <= 4; i++)
        {
            long value = scale * i / 4;
            int y = ChartTop + plotHeight - (int)Math.Round(plotHeight * (double)value / scale);
            sb.Append("<line x1=\"").Append(ChartLeft).Append("\" y1=\"").Append(y).Append("\" x2=\"").Append(ChartWidth - 8).Append("\" y2=\"").Append(y)
              .Append("\" stroke=\"").Append(i == 0 ? "#999" : "#e3e5e8").Append("\"/><text x=\"").Append(ChartLeft - 6).Append("\" y=\"").Append(y + 3)
              .Append("\" text-anchor=\"end\">").Append(value.ToString("N0", inv)).Append("</text>");
        }
        // About ten labels along the time axis, on whole days for a daily chart and on midnights where hours allow.
        int every = Math.Max(1, (int)Math.Ceiling(points.Count / 10.0));
        // The step is rounded up to 3, 6, 12 or whole days, so that ticks fall on the same hours
        // each day. 72 hourly points give 8, which becomes 12; 168 give 17, which becomes 24.
        if (series.Bucket == "hour" && every > 1) every = every <= 3 ? 3 : every <= 6 ? 6 : every <= 12 ? 12 : (int)Math.Ceiling(every / 24.0) * 24;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            double x = ChartLeft + i * slot;
            int height = (int)Math.Round(plotHeight * (double)p.Count / scale);
            // The cuts rely on Start beginning with yyyy-MM-ddTHH: 13 characters reach the hour,
            // 10 the day.
            string label = series.Bucket == "hour" ? p.Start[..13].Replace('T', ' ') + ":00" : p.Start[..10];
            // Bars leave a one-pixel gap only where a slot is wider than 4, and are never thinner
            // than 1, so a long range still shows.
            sb.Append("<rect x=\"").Append(x.ToString("0.##", inv)).Append("\" y=\"").Append(ChartTop + plotHeight - height)
              .Append("\" width=\"").Append(Math.Max(1, slot - (slot > 4 ? 1 : 0)).ToString("0.##", inv)).Append("\" height=\"").Append(height)
              .Append("\" fill=\"#4a7bd0\"><title>").Append(label).Append(": ").Append(p.Count.ToString("N0", inv)).Append("</title></rect>");
            if (i % every == 0)
            {
                // Midnight is labelled with month and day, characters 5 to 9, and other hours as
                // "07h", so the start of each day stands out.
                string tick = series.Bucket == "hour" ? (p.Start[11..13] == "00" ? p.Start[5..10] : p.Start[11..13] + "h") : p.Start[5..10];
                sb.Append("<text x=\"").Append((x + slot / 2).ToString("0.#", inv)).Append("\" y=\"").Append(ChartHeight - ChartBottom + 14)
                  .Append("\" text-anchor=\"middle\">").Append(tick).Append("</text>");
            }
        }
        sb.Append("</svg>");
    }

    /// <summary>The smallest of 1, 2 or 5 times a power of ten at or above <paramref name="value"/>: a scale that reads.</summary>
    internal static long NiceCeiling(long value)
    {
        // Finds the largest power of ten not above value; the second condition keeps power * 10
        // from overflowing. For 37 the power is 10, and of 10, 20 and 50 the last is the first
        // that fits. Zero gives 1.
        long power = 1;
        while (power * 10 <= value && power < long.MaxValue / 100) power *= 10;
        foreach (long m in new long[] { 1, 2, 5, 10 })
            if (m * power >= value) return m * power;
        // Reached only by values above 10 to the 18th, where the loop has stopped at its bound.
        return 10 * power;
    }
}
