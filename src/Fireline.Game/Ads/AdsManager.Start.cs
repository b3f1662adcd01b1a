using Fireline.Engine;
using Fireline.Game.Progress;
using Fireline.Services;

namespace Fireline.Game.Ads;

// Start of the ads root: the saved level total, the remove-ads switch and the connectivity watch; the three ad
// managers and the consent controller it hands work to.
public sealed partial class AdsManager
{
    /// <summary>Consent controller; without one the consent step is skipped and ads still run.</summary>
    public ConsentController? _consentController;
    public BannerManager? bannerManager;
    public InterstitialManager? interstitialManager;
    public RewardedManager? rewardedManager;
    /// <summary>Runs work that ad SDK threads hand over, on the main thread; lives under this root.</summary>
    public MainThreadDispatcher? dispatcher;

    protected override void Start()
    {
        // Created with 0 when absent, then the total of modes 0 and 1 (mode 2 has no level total of its own).
        ProgressRules.InitLevelTotal(PlayerPref_Level_Complete);
        Debug.Log(AdsTexts.LevelTotalPrefix + PlayerPrefs.GetInt(PlayerPref_Level_Complete));
        CheckRemoveAds();
        StartRoutine(CheckInternet());
    }

    /// <summary>Re-reads the remove-ads switch: on when the key holds 1 or exists at all (any stored value counts).</summary>
    public void CheckRemoveAds()
    {
        RemoveAds = PlayerPrefs.GetInt(PlayerPref_RemoveAds) == 1 || PlayerPrefs.HasKey(PlayerPref_RemoveAds);
    }

    /// <summary>Scene-event handler: four "ApplicationProgress" events, the last with the given status.</summary>
    public void LogFirebaseEvent(string eventName)
    {
        var analytics = FirelineServices.Current?.Analytics;
        if (analytics == null)
        {
            Debug.LogWarning("Analytics: services are not running; " + AdsTexts.ApplicationProgressEvent + " " + eventName + " not sent");
            return;
        }
        analytics.LogEvent(AdsTexts.ApplicationProgressEvent, AdsTexts.StatusParameter, AdsTexts.StatusStarted);
        analytics.LogEvent(AdsTexts.ApplicationProgressEvent, AdsTexts.StatusParameter, AdsTexts.StatusMenu);
        analytics.LogEvent(AdsTexts.ApplicationProgressEvent, AdsTexts.StatusParameter, AdsTexts.StatusGameplay);
        analytics.LogEvent(AdsTexts.ApplicationProgressEvent, AdsTexts.StatusParameter, eventName ?? "");
    }
}
