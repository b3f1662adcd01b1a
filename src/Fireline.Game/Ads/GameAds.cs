using System.Globalization;
using Fireline.Engine;
using Fireline.Game.Menus;
using Fireline.Game.Mission;
using Fireline.Game.Progress;
using Fireline.Services.Ads;

namespace Fireline.Game.Ads;

/// <summary>
/// The ad layer as the mission, the menu and the level selection see it: placement names in, the ads root's
/// managers called. Installed into their service holders when the ads root is made; every call returns at once.
/// </summary>
public sealed class GameAds : IMissionAds, IMenuAds
{
    public static readonly GameAds Instance = new();

    private readonly Action<string> _showInterstitial;

    private GameAds() => _showInterstitial = ShowInterstitial;

    /// <summary>Routes the mission's, the menu's and the level selection's ad calls here.</summary>
    public static void Install()
    {
        MissionServices.Ads = Instance;
        MenuServices.Ads = Instance;
        LevelSystemHandler.ShowInterstitial = Instance._showInterstitial;
    }

    /// <summary>Puts the logging defaults back (tests, a shut-down ads layer).</summary>
    public static void Uninstall()
    {
        if (ReferenceEquals(MissionServices.Ads, Instance)) MissionServices.Reset();
        if (ReferenceEquals(MenuServices.Ads, Instance)) MenuServices.Reset();
        if (LevelSystemHandler.ShowInterstitial == Instance._showInterstitial) LevelSystemHandler.ShowInterstitial = null;
    }

    /// <summary>
    /// The ads root of the running engine. A root left by an earlier engine in this process (a second host run,
    /// tests) is not this run's: calls then do nothing.
    /// </summary>
    private static AdsManager? Root
    {
        get
        {
            var root = AdsManager.Instance;
            return root.IsAlive() && ReferenceEquals(root!.gameObject.scene, Fireline.Engine.Engine.Current.Scenes.Persistent) ? root : null;
        }
    }

    public void ShowGameplayBanner() => ShowBanner(gameplay: true);

    public void ShowBanner() => ShowBanner(gameplay: false);

    private static void ShowBanner(bool gameplay)
    {
        var banners = Root?.bannerManager;
        if (banners == null) return;
        banners.isGamePlay = gameplay;
        banners.ShowBannerAd();
    }

    public void RequestInterstitial(string placement, bool showAtLoad)
    {
        var manager = Root?.interstitialManager;
        if (manager != null && TryParse(placement, out InterstitialPlacements p)) manager.RequestInterstitialAd(p, showAtLoad);
    }

    public void ShowInterstitial(string placement)
    {
        var manager = Root?.interstitialManager;
        if (manager != null && TryParse(placement, out InterstitialPlacements p)) manager.ShowInterstitialAd(p);
    }

    public bool FullScreenAdShowing
    {
        get
        {
            var root = Root;
            if (root == null) return false;
            // The cover is up from the lead-in until the ad has closed and faded out.
            var cover = root.interstitialScreen;
            return (cover != null && cover.activeInHierarchy) || root.interstitialManager is { isPlayingInterstitial: true };
        }
    }

    public void RequestRewarded(Action onReward, string placement)
    {
        var manager = Root?.rewardedManager;
        if (manager != null && TryParse(placement, out RewardedPlacements p)) manager.RequestRewarded(onReward, p);
    }

    public void CheckRemoveAds() => Root?.CheckRemoveAds();

    /// <summary>The consent form again, with the current answer open to change; the SDK keeps what the player picks.</summary>
    public void ShowPrivacyOptions() => ConsentForm.ShowPrivacyOptionsForm(PrivacyOptionsClosed);

    private static void PrivacyOptionsClosed(FormError? error)
    {
        if (error == null) Debug.Log(AdsTexts.PrivacyOptionsClosed);
        else Debug.LogWarning(AdsTexts.PrivacyOptionsFailed + error.Message);
    }

    // Placement names come from the callers' constants and match the enums letter for letter.
    private static bool TryParse<T>(string placement, out T value) where T : struct, Enum
    {
        if (Enum.TryParse(placement, ignoreCase: false, out value) && Enum.IsDefined(value)) return true;
        Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, AdsTexts.UnknownPlacement, placement));
        return false;
    }
}
