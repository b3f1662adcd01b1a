using Fireline.Engine;
using Fireline.Services.Ads;

namespace Fireline.Game.Ads;

// The ad SDK start: mediation or plain, then, on the main thread, the consent signals, the ad lists, consent
// gathering and the first welcome-back load.
public sealed partial class AdsManager
{
    private Action<InitializationStatus>? _mediationComplete;
    private Action<InitializationStatus>? _initComplete;
    private Action? _afterInit;
    private Action<string?>? _consentComplete;

    /// <summary>Starts the ad SDK with the handler the document asks for; events then come on the main thread.</summary>
    partial void InitAdmob()
    {
        _mediationComplete ??= HandleMediationInit;
        _initComplete ??= HandleInitCompleteAction;
        if (configData.monetization.admob.mediation_enabled) MobileAds.Initialize(_mediationComplete);
        else MobileAds.Initialize(_initComplete);
        MobileAds.RaiseAdEventsOnMainThread = true;
    }

    /// <summary>May run on an SDK thread: only prints there, the rest goes through the SDK's main-thread executor.</summary>
    private void HandleMediationInit(InitializationStatus status)
    {
        HandleInitCompleteAction(status);
        foreach (var (name, adapter) in status.GetAdapterStatusMap())
        {
            Debug.Log(adapter.InitializationState == AdapterState.NotReady
                ? AdsTexts.AdapterPrefix + name + AdsTexts.AdapterNotReady
                : AdsTexts.AdapterPrefix + name + AdsTexts.AdapterReady);
        }
    }

    public void HandleInitCompleteAction(InitializationStatus status)
    {
        _afterInit ??= AfterInit;
        MobileAds.RunOnMainThread(_afterInit);
    }

    private void AfterInit()
    {
        if (configData.monetization.admob.mediation_enabled)
        {
            MediationAdapters.Beacon.SetHasUserConsent(true);
            MediationAdapters.Harbor.SetGdprStatus(true, AdsTexts.ConsentVersion);
            MediationAdapters.Meridian.SetGdprConsent(1);
        }
        if (interstitialManager != null) interstitialManager.InitializeInterstitials();
        if (rewardedManager != null) rewardedManager.InitializeRewarded();
        if (_consentController != null)
        {
            _consentComplete ??= OnConsentGathered;
            _consentController.GatherConsent(_consentComplete);
        }
        if (welcomeBackAd != null) welcomeBackAd.SetActive(true);
    }

    private static void OnConsentGathered(string? error)
    {
        if (error == null) Debug.Log(AdsTexts.ConsentUpdated);
    }
}
