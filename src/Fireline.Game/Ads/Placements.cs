namespace Fireline.Game.Ads;

/// <summary>Interstitial slots; each name is also the key of its entry in the monetization document.</summary>
public enum InterstitialPlacements
{
    Splash = 0,
    Level_Complete = 1,
    Level_Selection = 2,
    Pause = 3,
    Start_Button = 4,
    Welcome_Back_Resume = 5,
    Infinty_Mode_Time_Base = 6,
}

/// <summary>Rewarded slots; each name is also the key of its entry in the monetization document.</summary>
public enum RewardedPlacements
{
    Unlock_All_Guns = 0,
    Unlock_All_Levels = 1,
    Unlock_Everything = 2,
    Remove_Ads = 3,
    Coins = 4,
}

/// <summary>
/// The entry of a placement: the document field whose name equals the placement's name. The lookup goes by name,
/// not by position, so reordering either side cannot pair a slot with another slot's ad unit.
/// </summary>
public static class Placements
{
    /// <summary>The placement's entry, or null when the document has none under its name.</summary>
    public static InterstitialConfig? EntryOf(this InterstitialAdsMultipleIdConfig? ids, InterstitialPlacements placement) =>
        ids == null ? null : InterstitialEntry(ids, Enum.GetName(placement));

    public static RewardedAdConfig? EntryOf(this RewardedAdsConfig? rewarded, RewardedPlacements placement) =>
        rewarded == null ? null : RewardedEntry(rewarded, Enum.GetName(placement));

    /// <summary>The entry stored under a placement name; null for a name the document class does not have.</summary>
    public static InterstitialConfig? InterstitialEntry(InterstitialAdsMultipleIdConfig ids, string? name) => name switch
    {
        nameof(InterstitialAdsMultipleIdConfig.Splash) => ids.Splash,
        nameof(InterstitialAdsMultipleIdConfig.Level_Complete) => ids.Level_Complete,
        nameof(InterstitialAdsMultipleIdConfig.Level_Selection) => ids.Level_Selection,
        nameof(InterstitialAdsMultipleIdConfig.Pause) => ids.Pause,
        nameof(InterstitialAdsMultipleIdConfig.Start_Button) => ids.Start_Button,
        nameof(InterstitialAdsMultipleIdConfig.Welcome_Back_Resume) => ids.Welcome_Back_Resume,
        nameof(InterstitialAdsMultipleIdConfig.Infinty_Mode_Time_Base) => ids.Infinty_Mode_Time_Base,
        _ => null,
    };

    public static RewardedAdConfig? RewardedEntry(RewardedAdsConfig rewarded, string? name) => name switch
    {
        nameof(RewardedAdsConfig.Unlock_All_Guns) => rewarded.Unlock_All_Guns,
        nameof(RewardedAdsConfig.Unlock_All_Levels) => rewarded.Unlock_All_Levels,
        nameof(RewardedAdsConfig.Unlock_Everything) => rewarded.Unlock_Everything,
        nameof(RewardedAdsConfig.Remove_Ads) => rewarded.Remove_Ads,
        nameof(RewardedAdsConfig.Coins) => rewarded.Coins,
        _ => null,
    };
}
