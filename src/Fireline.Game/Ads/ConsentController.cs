using System.Collections;
using System.Globalization;
using Fireline.Engine;
using Fireline.Game.Managers;
using Fireline.Services.Ads;

namespace Fireline.Game.Ads;

/// <summary>
/// Gathers ad consent once the ad SDK is up and, at the end of every frame until consent is settled, keeps the
/// game waiting behind a required form. When it is settled the splash loading bar restarts with the document's
/// timer and the splash interstitial is asked for. Lives under the ads root.
/// </summary>
public sealed class ConsentController : Behaviour
{
    /// <summary>A gathering is running.</summary>
    public bool isInitializing;
    /// <summary>The consent information has been updated without error.</summary>
    public bool shown;
    /// <summary>Consent is settled and the splash continuation has started.</summary>
    public bool gathered;
    /// <summary>The splash loading screen (scene data of the splash scene; gone once the menu is up).</summary>
    public Loading? splashLoader;
    /// <summary>Real seconds between settled consent and the splash interstitial request.</summary>
    public float splashAdDelaySeconds = 1.5f;

    private Action<string?>? _onComplete;

    /// <summary>Updates the consent information and, where required, shows the form; <paramref name="onComplete"/> gets an error text or null.</summary>
    public void GatherConsent(Action<string?> onComplete)
    {
        var root = AdsManager.Instance;
        if (root.IsAlive() && root!.noInternet)
        {
            onComplete?.Invoke(AdsTexts.NoInternetConnection);
            return;
        }
        if (isInitializing)
        {
            Debug.LogWarning(AdsTexts.ConsentAlreadyRunning);
            return;
        }
        isInitializing = true;
        _onComplete = onComplete;
        var request = new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = false,
            ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = DebugGeography.EEA },
        };
        ConsentInformation.Update(request, OnUpdated);
    }

    private void OnUpdated(FormError? error)
    {
        if (error != null)
        {
            isInitializing = false;
            _onComplete?.Invoke(error.Message);
            return;
        }
        shown = true;
        var status = ConsentInformation.ConsentStatus;
        if (status is ConsentStatus.Obtained or ConsentStatus.NotRequired)
        {
            isInitializing = false;
            _onComplete?.Invoke(null);
            return;
        }
        ConsentForm.LoadAndShowConsentFormIfRequired(OnFormDismissed);
    }

    private void OnFormDismissed(FormError? error)
    {
        isInitializing = false;
        if (error != null) _onComplete?.Invoke(error.Message);
    }

    // After every other per-frame step, so nothing later in the frame lets time run behind the form.
    protected override void LateUpdate()
    {
        var root = AdsManager.Instance;
        if (!root.IsAlive() || !root!.configDataFetched || root.noInternet || !shown || gathered) return;
        if (ConsentInformation.ConsentStatus == ConsentStatus.Required)
        {
            Time.timeScale = 0f;
            return;
        }
        gathered = true;
        if (splashLoader.IsAlive())
        {
            string timer = root.configData.monetization.splash_loading_timer;
            if (float.TryParse(timer, NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds)
                && float.IsFinite(seconds) && seconds >= 0f)
                splashLoader!.RestartLoading(seconds);
            else
                Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, AdsTexts.SplashTimerNotANumber, timer));
            StartRoutine(RequestSplashLater());
        }
        Time.timeScale = 1f;
    }

    private IEnumerator RequestSplashLater()
    {
        yield return new WaitForSecondsRealtime(splashAdDelaySeconds);
        var root = AdsManager.Instance;
        if (root.IsAlive() && root!.interstitialManager != null) root.interstitialManager.RequestSplash();
    }
}
