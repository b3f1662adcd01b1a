using Fireline.Engine;

namespace Fireline.Game.Progress;

/// <summary>
/// The rules derived from saved progress that several parts of the game share, in one place. Each reads the
/// store fresh and writes at once; the callers own the surrounding steps and their order.
/// Values read back are kept within their meaning whatever the file holds (it may have been edited, or written
/// by an older build): coins, counters and cleared levels are never below 0, sums saturate at the largest int
/// instead of wrapping, and the rank bar fill stays within 0 to 1.
/// </summary>
public static class ProgressRules
{
    /// <summary>What the unlock-all-levels offer stores for modes 0 and 1.</summary>
    public const int AllLevelsProgress = 20;
    public const float RankBarStep = 0.2f;

    /// <summary>
    /// Index of the highest open level button of a mode: min(cleared, buttonCount - 1), so with nothing cleared
    /// only button 0 (level 1) is open. -1 when no button opens (no buttons, or a negative stored value).
    /// </summary>
    public static int HighestOpenLevelIndex(int mode, int buttonCount)
    {
        int c = LevelsCleared(mode);
        if (c >= buttonCount) c = buttonCount - 1;
        return c < 0 ? -1 : c;
    }

    /// <summary>The stored highest cleared level of a mode; a negative value reads as 0 (nothing cleared).</summary>
    public static int LevelsCleared(int mode) => Math.Max(0, PlayerPrefs.GetInt(ProgressKeys.MaxLevelCleared(mode)));

    /// <summary>A level completion raises the mode's progress to the played level; replaying a lower one leaves it.</summary>
    public static void RecordLevelCleared(int mode, int level)
    {
        string key = ProgressKeys.MaxLevelCleared(mode);
        if (level >= LevelsCleared(mode)) PlayerPrefs.SetInt(key, Math.Max(0, level));
    }

    /// <summary>Stores and returns the level total: modes 0 and 1 count, mode 2 does not.</summary>
    public static int RecomputeLevelTotal(string totalKey = ProgressKeys.Level)
    {
        int total = SaturatingAdd(LevelsCleared(0), LevelsCleared(1));
        PlayerPrefs.SetInt(totalKey, total);
        return total;
    }

    /// <summary>The ads root's start: create the total with 0 when absent, then recompute it.</summary>
    public static int InitLevelTotal(string totalKey = ProgressKeys.Level)
    {
        if (!PlayerPrefs.HasKey(totalKey)) PlayerPrefs.SetInt(totalKey, 0);
        return RecomputeLevelTotal(totalKey);
    }

    /// <summary>Progress on completion: the mode's cleared level, then the level total.</summary>
    public static int RecordLevelCompletion(int mode, int level, string totalKey = ProgressKeys.Level)
    {
        RecordLevelCleared(mode, level);
        return RecomputeLevelTotal(totalKey);
    }

    /// <summary>One rank-bar step: below 1.0 it grows by 0.2 (a float sum), otherwise it restarts at 0.2. Returns the stored value.</summary>
    public static float AdvanceRankBar()
    {
        float r = RankFill();
        r = r < 1f ? r + RankBarStep : RankBarStep;
        PlayerPrefs.SetFloat(ProgressKeys.PlayerRankFillBar, r);
        return r;
    }

    /// <summary>The stored rank bar fill within 0 to 1 (a value that is not a number reads as 0).</summary>
    public static float RankFill()
    {
        float r = PlayerPrefs.GetFloat(ProgressKeys.PlayerRankFillBar);
        return float.IsNaN(r) ? 0f : Math.Clamp(r, 0f, 1f);
    }

    /// <summary>A stored count (coins, cash, watched videos): a negative value reads as 0.</summary>
    public static int ReadCount(string key) => Math.Max(0, PlayerPrefs.GetInt(key));

    /// <summary>
    /// Adds to a stored count and returns the new value, which stays within 0 and the largest int: a reward past
    /// the top keeps the top, a spend below 0 leaves 0.
    /// </summary>
    public static int AddToCount(string key, int delta)
    {
        int total = SaturatingAdd(ReadCount(key), delta);
        PlayerPrefs.SetInt(key, total);
        return total;
    }

    public static int Coins() => ReadCount(ProgressKeys.GameCoins);

    public static int AddCoins(int delta) => AddToCount(ProgressKeys.GameCoins, delta);

    private static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, 0L, int.MaxValue);

    /// <summary>
    /// A completed rewarded video toward an offer or pack: the counter grows by 1 and is stored at once.
    /// True when the new count has reached the maximum (the caller grants the offer).
    /// </summary>
    public static bool CountWatchedVideo(string counterKey, int maxCount, out int newCount)
    {
        newCount = AddToCount(counterKey, 1);
        return newCount >= maxCount;
    }

    public static bool CountWatchedVideo(string counterKey, int maxCount) => CountWatchedVideo(counterKey, maxCount, out _);

    /// <summary>The unlock-all-levels offer: modes 0 and 1 are raised to <see cref="AllLevelsProgress"/>; mode 2 is not touched.</summary>
    public static void UnlockAllLevelProgress()
    {
        PlayerPrefs.SetInt(ProgressKeys.MaxLevelCleared(0), AllLevelsProgress);
        PlayerPrefs.SetInt(ProgressKeys.MaxLevelCleared(1), AllLevelsProgress);
    }

    /// <summary>Presence flags count when the key exists, whatever it holds (a stored 0 still counts).</summary>
    public static bool IsFlagSet(string flagKey) => PlayerPrefs.HasKey(flagKey);

    public static void SetFlag(string flagKey) => PlayerPrefs.SetInt(flagKey, 1);

    /// <summary>The ads root's remove-ads switch: the stored value is 1, or the key exists at all.</summary>
    public static bool IsRemoveAdsSet(string removeAdsKey = ProgressKeys.RemoveAds) =>
        PlayerPrefs.GetInt(removeAdsKey) == 1 || PlayerPrefs.HasKey(removeAdsKey);

    /// <summary>A showroom gun is owned only when its name holds exactly "SOLD".</summary>
    public static bool IsGunOwned(string gunName) => PlayerPrefs.GetString(gunName) == ProgressKeys.Sold;

    public static void MarkGunOwned(string gunName) => PlayerPrefs.SetString(gunName, ProgressKeys.Sold);

    /// <summary>A paged-store item is owned only when its name holds exactly "Purchased".</summary>
    public static bool IsItemPurchased(string itemName) => PlayerPrefs.GetString(itemName) == ProgressKeys.Purchased;

    public static void MarkItemPurchased(string itemName) => PlayerPrefs.SetString(itemName, ProgressKeys.Purchased);
}
