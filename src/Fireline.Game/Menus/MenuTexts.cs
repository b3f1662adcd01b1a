using System.Globalization;

namespace Fireline.Game.Menus;

/// <summary>Every label, title, format and log line the menu writes, in one place.</summary>
public static class MenuTexts
{
    public const string MainMenuTitle = "MAIN MENU";
    public const string LevelSelectionTitle = "LEVEL SELECTION";
    public const string WeaponSelectionTitle = "WEAPON SELECTION";
    public const string GameQuitTitle = "GAME QUIT";

    /// <summary>Coins: the decimal number followed by "$".</summary>
    public const string CoinSuffix = "$";
    /// <summary>Watch-video counters: count, target.</summary>
    public const string WatchVideoFormat = "WATCH VIDEO : {0} / {1}";
    public const string LessCashReward = "Congrat's You Got 1000 Cash";
    public const string Sold = "SOLD";

    // Debug log lines.
    public const string LogClickRemoveAd = "click remove ad";
    public const string LogClickUnlockEverything = "on click unlock everything";
    public const string LogRemoveAdsReward = "remove ads reward";
    public const string LogUnlockEverythingReward = "unlock every thing reward";
    public const string LogGunNotOwned = "Showroom gun not owned: ";
    /// <summary>An on/off option holding something else: key, what it holds, the default used.</summary>
    /// <summary>The render quality row's Auto choice before and after it has measured (level name).</summary>
    public const string AutoQualityLabel = "Auto";
    public const string AutoQualityPickedFormat = "Auto: {0}";
    public static readonly string[] QualityNames = { "Low", "Medium", "High" };
    public const string RemeasureQuality = "MEASURE AGAIN";
    /// <summary>Level, target fps, then each level measured with its drawing time a frame.</summary>
    public const string LogAutoQualityFormat = "Auto quality: {0}, the best that holds {1} fps on this machine (drawing a frame, 80th percentile: {2})";
    public const string LogAutoQualityRemeasure = "Auto quality: measuring again while a mission is played";
    public const string LogBadSwitchFormat = "Saved option \"{0}\" holds {1}, not 0 or 1; using the default ({2})";

    public const string PrivacyOptionsLabel = "Privacy options";
    public const string AdPrivacyLabel = "AD PRIVACY";
    public const string AdPrivacyHint = "Change your answer to the ad consent question";
    public const string ShareToast = "Copied to the clipboard";
    public const string ShareFailedToast = "Could not copy to the clipboard";
    public const string LogShareCopied = "Share: the text is on the clipboard";
    public const string LogShareNotCopied = "Share: the clipboard could not take the text";
    public const string ShareBody = "I'm clearing enemy bases in Fireline. Join the fight: https://fireline.example.com/play";

    /// <summary>Built-in store pages opened by <see cref="UIManager.OpenExternalUrl"/> (remote configuration may give others).</summary>
    public const string DeveloperPageUrl = "https://fireline.example.com/games";
    public const string AppPageUrl = "https://fireline.example.com/fireline";

    public static readonly string[] ModeNames = { "DESERT OUTPOST", "HARBOR YARD", "SNOW BASE" };

    public static string Coins(int coins) => coins.ToString(CultureInfo.InvariantCulture) + CoinSuffix;

    public static string WatchVideo(int count, int target) =>
        string.Format(CultureInfo.InvariantCulture, WatchVideoFormat, count, target);

    // 0% to 200% made once: the loading text and the stat bars change them every frame without building strings.
    private static readonly string[] Percents = MakePercents(200);

    /// <summary>A 0..1 fraction as a whole percentage ("0" format, rounded half away from zero) followed by "%".</summary>
    public static string Percent(float fraction)
    {
        int p = PercentValue(fraction);
        return (uint)p < (uint)Percents.Length ? Percents[p] : p.ToString(CultureInfo.InvariantCulture) + "%";
    }

    public static int PercentValue(float fraction) => (int)MathF.Round(fraction * 100f, MidpointRounding.AwayFromZero);

    private static string[] MakePercents(int max)
    {
        var a = new string[max + 1];
        for (int i = 0; i <= max; i++) a[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return a;
    }
}
