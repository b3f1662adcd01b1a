namespace Fireline.Game.Ads;

// The two remote documents. Field names are the JSON keys, letter for letter ("Infinty" included), so the
// readers need no renaming. Containers start out present and empty, so an absent key reads as all flags false,
// all numbers 0 and all ids empty; placement entries stay null when absent, because an absent entry means "this
// placement is not configured" and the ad managers report it as not found. Non-nullable fields refuse an explicit
// JSON null (the document is then not valid), nullable ones take it as absent.

/// <summary>Root of the monetization document "Ads_Handler_01_Oct_2024".</summary>
public sealed class RootConfig
{
    public MonetizationConfig monetization = new();

    /// <summary>The document the ads root holds until a remote one arrives: every sub-object and entry present, all off.</summary>
    public static RootConfig CreateDefault()
    {
        var root = new RootConfig();
        var ids = root.monetization.admob.ads.Interstitial_Ads.Interstitial_Ads_Multiple_Id;
        ids.Splash = new InterstitialConfig();
        ids.Level_Complete = new InterstitialConfig();
        ids.Level_Selection = new InterstitialConfig();
        ids.Pause = new InterstitialConfig();
        ids.Start_Button = new InterstitialConfig();
        ids.Welcome_Back_Resume = new InterstitialConfig();
        ids.Infinty_Mode_Time_Base = new InterstitialTimeBasedConfig();
        var rewarded = root.monetization.admob.ads.Rewarded_Ads;
        rewarded.Unlock_All_Guns = new RewardedAdConfig();
        rewarded.Unlock_All_Levels = new RewardedAdConfig();
        rewarded.Unlock_Everything = new RewardedAdConfig();
        rewarded.Remove_Ads = new RewardedAdConfig();
        rewarded.Coins = new RewardedAdConfig();
        return root;
    }
}

public sealed class MonetizationConfig
{
    /// <summary>Seconds of the splash loading bar, as decimal text ("6").</summary>
    public string splash_loading_timer = "";
    public AdMobConfig admob = new();
}

public sealed class AdMobConfig
{
    public bool enabled;
    public bool mediation_enabled;
    public AdsCategories ads = new();
}

public sealed class AdsCategories
{
    public BannerAdsConfig Banner_Ads = new();
    public InterstitialAdsConfig Interstitial_Ads = new();
    public RewardedAdsConfig Rewarded_Ads = new();
}

public sealed class BannerAdsConfig
{
    public bool enabled;
    public BannerConfig Home = new();
    public BannerConfig GamePlay = new();
    public BannerReactConfig Banner_React = new();
}

public sealed class BannerConfig
{
    public string ad_unit_id = "";
    public bool Banner_Normal_Enabled;
    public bool Banner_Adaptive_Enabled;
    public bool Banner_Collapsible_Enabled;
}

public sealed class BannerReactConfig
{
    public string ad_unit_id = "";
    public bool Banner_React_Enabled;
}

public sealed class InterstitialAdsConfig
{
    /// <summary>Interstitials only once the saved level total reaches this; 0 or less means no gate.</summary>
    public int show_ads_from_level;
    public bool enabled;
    public InterstitialAdsMultipleIdConfig Interstitial_Ads_Multiple_Id = new();
}

/// <summary>One entry per <see cref="InterstitialPlacements"/> value, named exactly as the value.</summary>
public sealed class InterstitialAdsMultipleIdConfig
{
    public InterstitialConfig? Splash;
    public InterstitialConfig? Level_Complete;
    public InterstitialConfig? Level_Selection;
    public InterstitialConfig? Pause;
    public InterstitialConfig? Start_Button;
    public InterstitialConfig? Welcome_Back_Resume;
    public InterstitialTimeBasedConfig? Infinty_Mode_Time_Base;
}

public class InterstitialConfig
{
    public string ad_unit_id = "";
    public bool enabled;
}

public sealed class InterstitialTimeBasedConfig : InterstitialConfig
{
    public int next_ad_request_seconds;
    public int next_ad_impression_seconds;
}

/// <summary>One entry per <see cref="RewardedPlacements"/> value, named exactly as the value.</summary>
public sealed class RewardedAdsConfig
{
    public bool enabled;
    public RewardedAdConfig? Unlock_All_Guns;
    public RewardedAdConfig? Unlock_All_Levels;
    public RewardedAdConfig? Unlock_Everything;
    public RewardedAdConfig? Remove_Ads;
    public RewardedAdConfig? Coins;
}

public sealed class RewardedAdConfig
{
    public string R_ad_unit_id = "";
    public bool rewarded_normal_enabled;
    public string RI_ad_unit_id = "";
    /// <summary>Wins over <see cref="rewarded_normal_enabled"/> when both are on.</summary>
    public bool rewarded_interstitial_enabled;
}

/// <summary>Root of the review document "Rate_Us_V_1" (kept with the ads root; nothing acts on it).</summary>
public sealed class RootReview
{
    public Rateus rateus = new();
}

public sealed class Rateus
{
    public bool enabled;
    public IngameReview ingame_review = new();
}

public sealed class IngameReview
{
    public bool enabled;
    public int level_number;
    public int stars_count;
}
