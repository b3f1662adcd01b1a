namespace Fireline.Game.Progress;

/// <summary>
/// Every saved progress key, spelled letter for letter as the saved files already hold them (misspellings
/// included), and the ownership marks stored under item names. Keys are case-sensitive.
/// </summary>
public static class ProgressKeys
{
    /// <summary>Family: + mode index. Highest level number cleared in that mode (int, absent 0).</summary>
    public const string MaxLevelClearedPrefix = "MaxLevelCleared_Mode_";
    /// <summary>Total cleared levels of modes 0 and 1 (int); the ads root's default level-total key.</summary>
    public const string Level = "Level";
    /// <summary>Rank bar fill, 0 to 1 (float, absent 0).</summary>
    public const string PlayerRankFillBar = "PlayerRankFillBar";
    public const string GameCoins = "GameCoins";
    /// <summary>Showroom index of the last gun shown while owned, or just bought (int).</summary>
    public const string LastSelectedGun = "LastSelectedGun";

    // Rewarded videos watched toward each offer (int, absent 0).
    public const string RemoveAdsCounter = "RemoveAdsCounter";
    public const string UnlockEveryThingCounter = "UnlockEveryThingCounter";
    public const string UnlockAllLevelCounter = "UnlockAllLevelCounter";
    public const string UnlockAllGunsCounter = "UnlockAllGunsCounter";

    // Presence flags: only whether the key exists matters; they are always written as 1.
    public const string RemoveAds = "RemoveAds";
    public const string UnlockEveryThing = "UnlockEveryThing";
    public const string UnlockAllLevels = "UnlockAllLevels";
    public const string UnlockAllGuns = "UnlockAllGuns";
    /// <summary>The presence flags, which the store keeps on load whatever value a file holds under them.</summary>
    public static readonly string[] PresenceFlags = { RemoveAds, UnlockEveryThing, UnlockAllLevels, UnlockAllGuns };

    /// <summary>Family: + coin-shop pack index. Videos watched toward that pack (int, absent 0).</summary>
    public const string WatchAdCountPrefix = "WatchAdCount";
    /// <summary>Menu auto-shoot setting, 1 on and 0 off (int, created as 1).</summary>
    public const string AutoShootStatus = "AutoShootStatus";
    /// <summary>Settings panel look sensitivity slider (float, read with default 1).</summary>
    public const string Sensitivity = "sensitivity";
    /// <summary>Sensitivity given to the menu's handler; stored, never read (float).</summary>
    public const string SenstivityPref = "SenstivityPref";
    /// <summary>Music volume, linear 0 to 1 (float, read with default 1).</summary>
    public const string MusicVol = "musicVol";
    /// <summary>Sound-effects volume, linear 0 to 1 (float, read with default 1).</summary>
    public const string SoundVol = "SoundVol";
    /// <summary>Cash of the paged weapon store (int).</summary>
    public const string PlayerCash = "PlayerCash";

    /// <summary>Stored under a showroom gun's object name when the player owns it.</summary>
    public const string Sold = "SOLD";
    /// <summary>Stored under a paged-store item's object name when it is owned.</summary>
    public const string Purchased = "Purchased";

    // The three modes' keys are made once; other indices (a scene error) are built on demand.
    private static readonly string[] MaxLevelClearedKeys = { MaxLevelClearedPrefix + "0", MaxLevelClearedPrefix + "1", MaxLevelClearedPrefix + "2" };

    public static string MaxLevelCleared(int mode) =>
        (uint)mode < (uint)MaxLevelClearedKeys.Length ? MaxLevelClearedKeys[mode] : MaxLevelClearedPrefix + mode.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string WatchAdCount(int pack) => WatchAdCountPrefix + pack.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
