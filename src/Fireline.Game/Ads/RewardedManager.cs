/*
 * Turns a reward request into one loaded and shown ad, with the list of entries and the current
 * placement as its shared state. InitializeRewarded has to run before a request can succeed,
 * because requests find their ad unit and keep their loaded ad in the entries it builds. A request
 * stores the reward function and placement, picks an id, freezes time and either shows an ad
 * already held or loads one; the load callback stores the ad and shows it, or raises the retry
 * bar. Earning and closing arrive as separate SDK callbacks: the first queues the payout through
 * the dispatcher, the second destroys the ad and empties its slot.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using Fireline.Engine;
using Fireline.Services.Ads;

namespace Fireline.Game.Ads;

/// <summary>
/// Serves the rewarded placements on demand: the game freezes behind the request panel while a rewarded (or
/// rewarded interstitial) ad loads, the ad is shown at once, and the caller's reward function runs on the main
/// thread one frame after the SDK reports the reward. A failed load brings up the retry bar. Lives under the ads root.
/// </summary>
public sealed class RewardedManager : Behaviour
{
    /// <summary>
    /// Pairs one placement's settings with the ad loaded for it. An ad slot is filled by a
    /// successful load and set back to null after the ad closes.
    /// </summary>
    public sealed class RewardedBase
    {
        public RewardedAd? rewardedAd;
        public RewardedInterstitialAd? rewardedInterstitialAd;
        public RewardedPlacements myPlacement;
        public RewardedAdConfig config = new();
    }

    public readonly List<RewardedBase> myRewardeds = new();
    /// <summary>The reward function of the last request.</summary>
    public Action? RewardCollectedFunction;
    /// <summary>
    /// Set by each request and read again by the load callback, the show step, the close step and
    /// retry, so these all act on the latest request.
    /// </summary>
    public RewardedPlacements currentRewardedPlacement = RewardedPlacements.Unlock_All_Guns;
    public RewardedAdsConfig rewardedInterstitialAdsConfig = new();
    /// <summary>Game seconds the close routine waits before it ends.</summary>
    public float closeSettleSeconds = 0.1f;

    /// <summary>
    /// Read once because GetValues builds a new array per call; it is ordered by value, so the
    /// entries run from Unlock_All_Guns (0) to Coins (4).
    /// </summary>
    private static readonly RewardedPlacements[] AllPlacements = Enum.GetValues<RewardedPlacements>();

    /// <summary>
    /// Evaluated at each use, so callbacks that arrive late see null once the root is no longer
    /// alive.
    /// </summary>
    private static AdsManager? Root => AdsManager.Instance.IsAlive() ? AdsManager.Instance : null;

    // ---------------- set-up ----------------

    public void InitializeRewarded()
    {
        var root = Root;
        // Without a fetched document the field keeps its default object, whose entries are all
        // null, so the list gains nothing. The assignment shares the document's object; it does
        // not copy it.
        if (root != null && root.configDataFetched) rewardedInterstitialAdsConfig = root.configData.monetization.admob.ads.Rewarded_Ads;
        PopulateRewardedsList();
    }

    /// <summary>One entry per placement the document has, whatever its switches say.</summary>
    public void PopulateRewardedsList()
    {
        // Entries are appended, and Find takes the first match, so the entry from the first run is
        // the one used.
        foreach (var placement in AllPlacements)
        {
            var entry = GetConfigForPlacement(placement);
            if (entry == null)
            {
                Debug.LogWarning(Format(AdsTexts.RewConfigNotFound, placement));
                continue;
            }
            myRewardeds.Add(entry);
        }
    }

    /// <summary>
    /// Builds a fresh entry from the document, without any ad. The overload without parameters
    /// returns the stored entry instead, which is the one that carries loaded ads.
    /// </summary>
    public RewardedBase? GetConfigForPlacement(RewardedPlacements placement)
    {
        // The field is found by the enum value's name, so renaming a value or its field on one
        // side only ends in the not-found branch.
        var field = typeof(RewardedAdsConfig).GetField(placement.ToString(), BindingFlags.Public | BindingFlags.Instance);
        if (field == null)
        {
            Debug.LogError(Format(AdsTexts.RewFieldNotFound, placement));
            return null;
        }
        // The pattern also fails on null, which is how a placement missing from the document shows
        // up: with Coins absent, this returns null and the caller skips it.
        if (field.GetValue(rewardedInterstitialAdsConfig) is not RewardedAdConfig config)
        {
            Debug.LogError(Format(AdsTexts.RewConfigNull, placement));
            return null;
        }
        return new RewardedBase { myPlacement = placement, config = config };
    }

    public RewardedBase? GetConfigForPlacement() => Find(currentRewardedPlacement);

    /// <summary>
    /// Returns an empty string when there is no entry or both switches are off; RequestRewarded
    /// takes that as a reason to stop.
    /// </summary>
    public string GetAdUnitIdForPlacement()
    {
        var entry = GetConfigForPlacement();
        if (entry == null)
        {
            Debug.LogError(AdsTexts.ForPlacement(AdsTexts.RewPlacementConfigNotFound, currentRewardedPlacement));
            return "";
        }
        // Tested first, so with both switches on the RI id is returned. RequestRewardedVideoAd
        // tests in the same order and must stay in step, or an id would be loaded as the wrong ad
        // type.
        if (entry.config.rewarded_interstitial_enabled)
        {
            Debug.Log(AdsTexts.RewReturningInterstitialId + entry.config.RI_ad_unit_id);
            return entry.config.RI_ad_unit_id;
        }
        if (entry.config.rewarded_normal_enabled)
        {
            Debug.Log(AdsTexts.RewReturningRewardedId + entry.config.R_ad_unit_id);
            return entry.config.R_ad_unit_id;
        }
        Debug.LogError(AdsTexts.ForPlacement(AdsTexts.RewAdUnitNotConfigured, currentRewardedPlacement));
        return "";
    }

    // ---------------- request ----------------

    /// <summary>The one entry point: freezes the game, loads the placement's ad and shows it; the reward function runs once earned.</summary>
    public void RequestRewarded(Action? rewardFunction, RewardedPlacements placement)
    {
        // Stored rather than passed along, because the payout and the retry button both read it
        // later.
        RewardCollectedFunction = rewardFunction;
        currentRewardedPlacement = placement;
        var root = Root;
        if (root == null) return;
        if (!root.configDataFetched)
        {
            // Tapped before the document arrived: start the cloud bootstrap again; the player taps again later.
            var bootstrap = root.firebaseInitialize;
            if (bootstrap != null && !bootstrap.initialized) bootstrap.InitializeFirebase();
            return;
        }
        // The id is checked before time is stopped, so a placement without one never freezes the
        // game here.
        string id = GetAdUnitIdForPlacement();
        if (id.Length == 0)
        {
            Debug.LogError(AdsTexts.ForPlacement(AdsTexts.RewAdIdEmpty, placement));
            return;
        }
        Debug.Log(AdsTexts.RewRequesting + placement);
        // Time runs again through ShowLoaded, a successful load or the cancel button; a failed
        // load leaves it at 0 behind the retry bar.
        Time.timeScale = 0f;
        RequestRewardedVideoAd(id);
    }

    public void RequestRewardedVideoAd(string id)
    {
        SetPanels(request: true, retry: false);
        var entry = GetConfigForPlacement();
        if (entry == null) return;
        if (entry.config.rewarded_interstitial_enabled)
        {
            // An ad that is still held and can be shown is used without another load.
            if (entry.rewardedInterstitialAd != null && entry.rewardedInterstitialAd.CanShowAd())
            {
                ShowLoaded();
                return;
            }
            Debug.Log(AdsTexts.RewLoadingInterstitial + id);
            // The ad goes in the argument matching its type and the other is null; the last flag
            // tells the handler which one to look at.
            RewardedInterstitialAd.Load(id, new AdRequest(), (ad, error) => HandleAdLoadResult(ad, null, error, true));
        }
        else if (entry.config.rewarded_normal_enabled)
        {
            if (entry.rewardedAd != null && entry.rewardedAd.CanShowAd())
            {
                ShowLoaded();
                return;
            }
            Debug.Log(AdsTexts.RewLoadingRewarded + id);
            RewardedAd.Load(id, new AdRequest(), (ad, error) => HandleAdLoadResult(null, ad, error, false));
        }
    }

    /// <summary>
    /// Gives the same release as a successful load: time and panels are restored before the ad is
    /// shown.
    /// </summary>
    private void ShowLoaded()
    {
        Time.timeScale = 1f;
        SetPanels(request: false, retry: false);
        ShowRewardedVideoAd();
    }

    /// <summary>Load completion (on the main thread: the SDK's main-thread option is on).</summary>
    public void HandleAdLoadResult(RewardedInterstitialAd? riAd, RewardedAd? ad, LoadAdError? error, bool isInterstitial)
    {
        var placement = currentRewardedPlacement;
        // Only the ad named by the flag counts: with isInterstitial true, a null riAd is a failure
        // even when error is null, while a null ad is expected.
        if (error != null || (isInterstitial ? riAd == null : ad == null))
        {
            Debug.LogError(Format(AdsTexts.RewLoadFailed, placement) + (error?.ToString() ?? ""));
            ShowRetryBar();
            return;
        }
        Time.timeScale = 1f;
        var entry = GetConfigForPlacement();
        if (entry != null)
        {
            // Must come before ShowRewardedVideoAd, which takes its ad from the entry and not from
            // a parameter.
            if (isInterstitial) entry.rewardedInterstitialAd = riAd;
            else entry.rewardedAd = ad;
        }
        Debug.Log(Format(isInterstitial ? AdsTexts.RewRiLoaded : AdsTexts.RewLoaded, placement));
        Debug.Log(Format(AdsTexts.RewRequested, placement));
        SetPanels(request: false, retry: false);
        ShowRewardedVideoAd();
    }

    /// <summary>Shows the retry bar; the time scale stays 0 until retry or cancel.</summary>
    public void ShowRetryBar()
    {
        SetPanels(request: false, retry: true);
        Debug.Log(AdsTexts.ForPlacement(AdsTexts.RewShowingRetry, currentRewardedPlacement));
    }

    // ---------------- show ----------------

    public void ShowRewardedVideoAd()
    {
        var entry = GetConfigForPlacement();
        var placement = currentRewardedPlacement;
        // Chooses by which slot is filled, without looking at the switches again.
        if (entry?.rewardedInterstitialAd != null)
        {
            Debug.Log(Format(AdsTexts.RewShowingRi, placement));
            ShowAd(entry.rewardedInterstitialAd, placement);
        }
        else if (entry?.rewardedAd != null)
        {
            Debug.Log(Format(AdsTexts.RewShowing, placement));
            ShowAd(entry.rewardedAd, placement);
        }
        else
        {
            Debug.LogError(Format(AdsTexts.RewNoAd, placement));
        }
    }

    public void ShowAd(RewardedInterstitialAd ad, RewardedPlacements placement)
    {
        MarkAppShowingAd();
        // Attached before Show, so the close event has its handler by the time the ad can close.
        RegisterRewardedEventHandlers(ad, placement);
        Debug.Log(Format(AdsTexts.RewDisplayingRi, placement));
        ad.Show(_ => OnRewardEarned(placement, interstitial: true));
    }

    public void ShowAd(RewardedAd ad, RewardedPlacements placement)
    {
        MarkAppShowingAd();
        RegisterRewardedEventHandlers(ad, placement);
        Debug.Log(Format(AdsTexts.RewDisplaying, placement));
        ad.Show(_ => OnRewardEarned(placement, interstitial: false));
    }

    private static void MarkAppShowingAd()
    {
        var root = Root;
        if (root == null) return;
        // The pause the ad causes opens no welcome panel, and no interstitial may start meanwhile.
        root.appShowingAd = true;
        root.stopInter = true;
    }

    public void RegisterRewardedEventHandlers(RewardedInterstitialAd ad, RewardedPlacements placement)
    {
        ad.OnAdFullScreenContentClosed += () =>
        {
            Debug.Log(Format(AdsTexts.RewRiClosed, placement));
            // AfterClose destroys the ad and changes the entry, so it is moved to the main thread
            // whichever thread raised the event.
            MobileAds.RunOnMainThread(() => AfterClose(ad, interstitial: true));
        };
    }

    public void RegisterRewardedEventHandlers(RewardedAd ad, RewardedPlacements placement)
    {
        ad.OnAdFullScreenContentClosed += () =>
        {
            Debug.Log(Format(AdsTexts.RewClosed, placement));
            MobileAds.RunOnMainThread(() => AfterClose(ad, interstitial: false));
        };
    }

    // May run on an SDK thread: it only logs and queues; the reward itself waits for the main thread.
    private void OnRewardEarned(RewardedPlacements placement, bool interstitial)
    {
        Debug.Log(Format(interstitial ? AdsTexts.RewRiCompleted : AdsTexts.RewCompleted, placement));
        var dispatcher = Root?.dispatcher;
        // Without a dispatcher nothing is paid; the warning is the only trace.
        if (dispatcher != null) dispatcher.Enqueue(CompleteReward());
        else Debug.LogWarning(AdsTexts.ForPlacement(AdsTexts.RewardDropped, placement));
    }

    private IEnumerator CompleteReward()
    {
        // The dispatcher starts this routine when it drains its queue, and this wait adds a frame:
        // drained in frame 100, paid in frame 101.
        yield return null;
        CollectReward();
    }

    /// <summary>Pays the last request's reward and lifts the ad flags.</summary>
    public void CollectReward()
    {
        // A null function pays nothing, but the flags are still lifted.
        RewardCollectedFunction?.Invoke();
        var root = Root;
        if (root == null) return;
        root.appShowingAd = false;
        root.stopInter = false;
    }

    private void AfterClose(FullScreenAd ad, bool interstitial)
    {
        ad.Destroy();
        var entry = GetConfigForPlacement();
        if (entry != null)
        {
            // An emptied slot makes the next request for this entry load a new ad instead of
            // reaching for the destroyed one.
            if (interstitial) entry.rewardedInterstitialAd = null;
            else entry.rewardedAd = null;
        }
        Root?.dispatcher?.Enqueue(SettleAfterClose());
    }

    private IEnumerator SettleAfterClose()
    {
        yield return new WaitForSeconds(closeSettleSeconds);
    }

    // ---------------- retry bar ----------------

    public void OnRetryButtonClicked()
    {
        Debug.Log(AdsTexts.ForPlacement(AdsTexts.RewRetryClicked, currentRewardedPlacement));
        SetPanels(request: true, retry: false);
        // Goes through the whole request again with the stored function and placement, so the
        // document check and id lookup are repeated too.
        RequestRewarded(RewardCollectedFunction, currentRewardedPlacement);
    }

    /// <summary>Cancel on the retry bar: time runs again (the button's own wiring closes the bar).</summary>
    public void OnCancelButtonClicked() => Time.timeScale = 1f;

    /// <summary>
    /// Sets both panels on every call, and callers pass at most one true, so the request panel and
    /// retry bar are not raised together. Each panel may be missing on its own.
    /// </summary>
    private static void SetPanels(bool request, bool retry)
    {
        var root = Root;
        if (root == null) return;
        if (root.rewardedRequestTimeoutPanel != null) root.rewardedRequestTimeoutPanel.SetActive(retry);
        if (root.rewardedRequestPanel != null) root.rewardedRequestPanel.SetActive(request);
    }

    /// <summary>
    /// Null means the document had no entry for the placement or the list has not been filled yet.
    /// </summary>
    private RewardedBase? Find(RewardedPlacements placement)
    {
        for (int i = 0; i < myRewardeds.Count; i++)
            if (myRewardeds[i].myPlacement == placement) return myRewardeds[i];
        return null;
    }

    /// <summary>
    /// Inserts the placement by name, such as Coins and not 4, independent of the device's culture.
    /// </summary>
    private static string Format(string format, RewardedPlacements placement) =>
        string.Format(CultureInfo.InvariantCulture, format, placement.ToString());
}
