using System.Collections;
using Fireline.Engine;

namespace Fireline.Game.Ads;

// Trips to the background: the welcome-back panel on the way out, the interstitial veto on the way back.
public sealed partial class AdsManager
{
    /// <summary>Game seconds after a resume during which an interstitial is dropped instead of shown.</summary>
    public float interstitialVetoSeconds = 1f;
    /// <summary>Game seconds before the welcome-back ad object is switched on again (loading the next ad).</summary>
    public float welcomeBackReloadSeconds = 0.5f;

    private Routine? _veto;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            // The app's own full-screen ad or permission dialog causes this pause: no welcome panel for it.
            var root = Instance.IsAlive() ? Instance! : this;
            if (!appShowingAd && !root.isSplashScreen && welcomePanel != null) welcomePanel.SetActive(true);
            appShowingAd = false;
            return;
        }
        // Only the latest resume counts: an older veto would end early and let an interstitial through.
        StopRoutine(_veto);
        _veto = StartRoutine(InterstitialVeto());
    }

    private IEnumerator InterstitialVeto()
    {
        stopInter = true;
        yield return new WaitForSeconds(interstitialVetoSeconds);
        stopInter = false;
        _veto = null;
    }

    /// <summary>Button of the welcome panel: closes it and shows the welcome-back interstitial.</summary>
    public void WelcomeBack()
    {
        stopInter = false;
        if (welcomePanel != null) welcomePanel.SetActive(false);
        // Switching the ad object off shows its interstitial; on again loads the next one.
        if (welcomeBackAd != null) welcomeBackAd.SetActive(false);
        StartRoutine(ReloadWelcomeBackAd());
    }

    private IEnumerator ReloadWelcomeBackAd()
    {
        yield return new WaitForSeconds(welcomeBackReloadSeconds);
        if (welcomeBackAd != null) welcomeBackAd.SetActive(true);
    }
}
