/*
 * Answers requests for a house ad and lets operators read and change how each ad unit responds. A
 * fill request loads the unit's settings, waits out any set latency, then answers 204 for no fill
 * or the next ad in a rotation shared by all units and formats. The two unit routes pass
 * ctx.Auth.Require before anything else, and the PUT stores the settings that later fill requests
 * read.
 */
using System.Text.Json;
using Fireline.LiveOps.Operators;
using Fireline.LiveOps.Storage;

namespace Fireline.LiveOps.Endpoints;

/// <summary>House-ad fill. Every unit fills by default; an operator can make a unit answer no fill, or slowly.</summary>
internal static class AdsEndpoints
{
    /// <summary>
    /// The accepted format values, compared exactly, so "Banner" is refused. A format added here
    /// gets 30 seconds unless DefaultSeconds names it.
    /// </summary>
    public static readonly string[] Formats = { "interstitial", "rewarded", "rewarded_interstitial", "banner" };

    /// <summary>How long a creative runs when its unit sets nothing: full-screen ads close themselves, banners refresh.</summary>
    public static int DefaultSeconds(string format) => format switch
    {
        "interstitial" => 3,
        "rewarded" or "rewarded_interstitial" => 5,
        _ => 30,
    };

    /// <summary>
    /// Starts at -1 so that the first increment gives 0, the first ad in the list.
    /// </summary>
    private static int _rotation = -1;

    public static void Map(WebApplication app, ServerContext ctx)
    {
        app.MapGet("/v1/ads/fill", async (string? unit, string? format, HttpContext http) =>
        {
            if (string.IsNullOrEmpty(unit) || unit.Length > 128)
                return RequestBodies.Error(400, "unit must be an ad unit id of 1 to 128 characters");
            if (format == null || Array.IndexOf(Formats, format) < 0)
                return RequestBodies.Error(400, "format must be one of " + string.Join(", ", Formats));
            var settings = await ctx.Store.Run(s => s.UnitSettings(unit));
            if (settings.LatencyMs > 0)
            {
                // The wait comes before the fill check, so a unit can be slow and empty: latency
                // 2000 with fill off answers 204 after two seconds. A client that hangs up ends
                // the wait early.
                try { await Task.Delay(settings.LatencyMs, http.RequestAborted); }
                catch (OperationCanceledException) { return Results.Empty; }
            }
            if (!settings.Fill) return Results.NoContent();
            var ads = await ctx.Store.Run(s => s.HouseAds());
            // Also keeps the modulo below from dividing by zero.
            if (ads.Count == 0) return Results.NoContent();
            // With 3 ads, successive requests take 0, 1, 2, 0. The increment is atomic because
            // requests run at once, and the cast to uint keeps the index from going negative once
            // the counter passes int.MaxValue.
            var ad = ads[(int)((uint)Interlocked.Increment(ref _rotation) % (uint)ads.Count)];
            // A cached answer would repeat one ad and never reach the rotation.
            http.Response.Headers.CacheControl = "no-store";
            return Results.Json(new AdFillAnswer(ad.Id, ad.Title, ad.Body, ad.Color, settings.Seconds ?? DefaultSeconds(format)),
                LiveOpsJson.Answers.AdFillAnswer);
        });

        // The operator's view of the inventory (which units are empty or slow) is the operator's.
        app.MapGet("/v1/ads/units", async (HttpContext http) =>
        {
            // Viewer is enough to read; the PUT below asks for Editor.
            if ((await ctx.Auth.Require(http, OperatorRole.Viewer, "ads.read")).Refused is { } refused) return refused;
            var units = (await ctx.Store.Run(s => s.AllUnitSettings())).ConvertAll(u => new AdUnitAnswer(u.Unit, u.Fill, u.LatencyMs, u.Seconds));
            return Results.Json(new AdUnitsAnswer(units), LiveOpsJson.Answers.AdUnitsAnswer);
        });

        // Body: {"fill": true|false, "latencyMs": 0.., "seconds": 1.. or null}.
        app.MapPut("/v1/ads/units/{unit}", async (string unit, HttpContext http) =>
        {
            var request = http.Request;
            // Comes before the unit and body are checked, so a refused caller gets the refusal
            // rather than a validation message.
            var (who, refused) = await ctx.Auth.Require(http, OperatorRole.Editor, AuditActions.AdUnitSet, unit);
            if (refused != null) return refused;
            if (unit.Length is 0 or > 128) return RequestBodies.Error(400, "unit must be 1 to 128 characters");
            var (doc, error) = await RequestBodies.ReadJsonObjectAsync(request, 4096);
            if (error != null) return error;
            using (doc)
            {
                var root = doc!.RootElement;
                // The one required key. The body describes the whole setting, not a change to it:
                // {"fill": true} alone stores latency 0 and null seconds.
                if (!root.TryGetProperty("fill", out var fill) || fill.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    return RequestBodies.Error(400, "fill must be true or false");
                int latency = 0;
                if (root.TryGetProperty("latencyMs", out var l)
                    && (!l.TryGetInt32(out latency) || latency < 0 || latency > ctx.Options.MaxAdLatencyMs))
                    return RequestBodies.Error(400, $"latencyMs must be a whole number from 0 to {ctx.Options.MaxAdLatencyMs}");
                int? seconds = null;
                // Absent and null mean the same: the fill route then uses the format's default,
                // such as 5 for rewarded.
                if (root.TryGetProperty("seconds", out var s) && s.ValueKind != JsonValueKind.Null)
                {
                    if (!s.TryGetInt32(out int sec) || sec < 1 || sec > 3600)
                        return RequestBodies.Error(400, "seconds must be a whole number from 1 to 3600, or null");
                    seconds = sec;
                }
                var settings = new AdUnitSettings(unit, fill.GetBoolean(), latency, seconds);
                await ctx.Store.Run(s => s.SetUnitSettings(settings));
                // Follows the write, so a store call that throws leaves no audit entry for a
                // change that was not made.
                await ctx.Auth.Audit(http, who!.Name, AuditActions.AdUnitSet, unit);
                return Results.NoContent();
            }
        });
    }
}
