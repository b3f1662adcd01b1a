using System.Globalization;

namespace Fireline.Game.Ads;

/// <summary>
/// The range each number of the two remote documents must keep. A value outside its range is not a setting but a
/// slip (a splash timer of "1e30" never leaves the splash), so a document holding one is treated like a document of
/// the wrong types: refused whole, the documents in use kept. The live-ops server's editor refuses the same values.
/// </summary>
public static class DocumentRanges
{
    public const float MaxSplashSeconds = 30f;
    /// <summary>Ad intervals and lead-ins, in seconds.</summary>
    public const int MaxAdSeconds = 600;
    public const int MaxLevel = 1000;
    public const int MaxStars = 5;

    /// <summary>Null when every number of the monetization document is in range, else the first one that is not.</summary>
    public static string? Check(RootConfig doc)
    {
        var m = doc.monetization;
        // Text that is no number at all keeps the splash bar's own duration (the consent step says so); a number
        // must be a duration the player can sit through.
        if (float.TryParse(m.splash_loading_timer, NumberStyles.Float, CultureInfo.InvariantCulture, out float splash)
            && !(splash >= 0f && splash <= MaxSplashSeconds))
            return OutOf("monetization.splash_loading_timer", m.splash_loading_timer, 0, MaxSplashSeconds);
        var inter = m.admob.ads.Interstitial_Ads;
        // A level of 0 or less means "no gate", so negative levels keep that meaning down to the same bound.
        if (inter.show_ads_from_level is < -MaxLevel or > MaxLevel)
            return OutOf("monetization.admob.ads.Interstitial_Ads.show_ads_from_level", inter.show_ads_from_level, -MaxLevel, MaxLevel);
        if (inter.Interstitial_Ads_Multiple_Id.Infinty_Mode_Time_Base is { } timed)
        {
            const string path = "monetization.admob.ads.Interstitial_Ads.Interstitial_Ads_Multiple_Id.Infinty_Mode_Time_Base.";
            if (timed.next_ad_request_seconds is < 0 or > MaxAdSeconds)
                return OutOf(path + "next_ad_request_seconds", timed.next_ad_request_seconds, 0, MaxAdSeconds);
            if (timed.next_ad_impression_seconds is < 0 or > MaxAdSeconds)
                return OutOf(path + "next_ad_impression_seconds", timed.next_ad_impression_seconds, 0, MaxAdSeconds);
        }
        return null;
    }

    /// <summary>Null when every number of the review document is in range, else the first one that is not.</summary>
    public static string? Check(RootReview doc)
    {
        var review = doc.rateus.ingame_review;
        if (review.level_number is < 0 or > MaxLevel) return OutOf("rateus.ingame_review.level_number", review.level_number, 0, MaxLevel);
        if (review.stars_count is < 0 or > MaxStars) return OutOf("rateus.ingame_review.stars_count", review.stars_count, 0, MaxStars);
        return null;
    }

    private static string OutOf(string path, object value, float min, float max) =>
        string.Format(CultureInfo.InvariantCulture, "{0} is {1}, outside {2} to {3}", path, value, min, max);
}
