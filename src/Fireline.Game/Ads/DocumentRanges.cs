using System.Globalization;

namespace Fireline.Game.Ads;

/// <summary>
/// The range each number the game acts on must keep. A value outside its range is not a setting but a slip (a splash
/// timer of "1e30" never leaves the splash), so a document holding one is treated like a document of the wrong
/// types: refused whole, the documents in use kept. Numbers the game only carries (the time-based interstitial's
/// seconds, the whole review document) are taken as they stand: a slip there changes nothing the player meets, and
/// refusing the document for it would stop every ad and offer for the run. The live-ops server's editor refuses the
/// same values.
/// </summary>
public static class DocumentRanges
{
    public const float MaxSplashSeconds = 30f;
    public const int MaxLevel = 1000;

    /// <summary>Null when every number the game acts on is in range, else the first one that is not.</summary>
    public static string? Check(RootConfig doc)
    {
        var m = doc.monetization;
        // Text that is no number at all keeps the splash bar's own duration (the consent step says so); a number
        // must be a duration the player can sit through.
        if (float.TryParse(m.splash_loading_timer, NumberStyles.Float, CultureInfo.InvariantCulture, out float splash)
            && !(splash >= 0f && splash <= MaxSplashSeconds))
            return OutOf("monetization.splash_loading_timer", m.splash_loading_timer, 0, MaxSplashSeconds);
        // Any level below 1 means "no gate"; only a gate no player could reach is a slip.
        var inter = m.admob.ads.Interstitial_Ads;
        if (inter.show_ads_from_level > MaxLevel)
            return string.Format(CultureInfo.InvariantCulture, "{0} is {1}, above {2}",
                "monetization.admob.ads.Interstitial_Ads.show_ads_from_level", inter.show_ads_from_level, MaxLevel);
        return null;
    }

    private static string OutOf(string path, object value, float min, float max) =>
        string.Format(CultureInfo.InvariantCulture, "{0} is {1}, outside {2} to {3}", path, value, min, max);
}
