using System.Collections;
using System.Globalization;
using System.Reflection;
using Fireline.Engine;
using Fireline.Services.Ads;

namespace Fireline.Game.Ads;

/// <summary>
/// Loads and shows the interstitials of the seven placements. A show never comes abruptly: the cover comes up,
/// the game freezes for a lead-in of real time, then the ad is put up; afterwards the cover fades out. Loading and
/// showing are separate calls, so a placement is loaded early and shown at its moment. Lives under the ads root.
/// </summary>
public sealed class InterstitialManager : Behaviour
{
    /// <summary>One placement's entry: its document config and the ad once loaded.</summary>
    public sealed class InterstitialBase
    {
        public InterstitialAd? interstitialAd;
        public InterstitialPlacements myPlacement;
        public InterstitialConfig config = new();
    }

    /// <summary>Object whose activation starts the splash interstitial (through its ad handler).</summary>
    public GameObject? splashAd;
    public bool splashRequested;
    public readonly List<InterstitialBase> myInterstitials = new();
    public bool isPlayingInterstitial;
    public InterstitialPlacements currentInterstitialPlacement = InterstitialPlacements.Splash;
    public InterstitialAdsConfig interstitialAdsConfig = new();
    /// <summary>Real seconds of the frozen lead-in before the ad goes up.</summary>
    public float leadInSeconds = 2f;
    /// <summary>Real seconds of the cover's fade once the ad is over.</summary>
    public float fadeSeconds = 0.5f;

    private static readonly InterstitialPlacements[] AllPlacements = Enum.GetValues<InterstitialPlacements>();
    /// <summary>The list has been built from the document (the ad SDK is up).</summary>
    [NoClone] private bool _listBuilt;
    /// <summary>Requests made after the document arrived but before the SDK was up; made again once it is.</summary>
    [NoClone] private readonly List<(InterstitialPlacements Placement, bool ShowAtLoad)> _early = new();
    private Tween _fade;
    private Action? _closePanel;
    private bool _inLeadIn;

    private static AdsManager? Root => AdsManager.Instance.IsAlive() ? AdsManager.Instance : null;

    // ---------------- set-up ----------------

    /// <summary>Builds the list from the document once the ad SDK is ready.</summary>
    public void InitializeInterstitials()
    {
        var root = Root;
        if (root == null || !root.configDataFetched)
        {
            Debug.LogWarning(AdsTexts.RemoteNotFetched);
            return;
        }
        interstitialAdsConfig = root.configData.monetization.admob.ads.Interstitial_Ads;
        PopulateInterstitialsList();
        _listBuilt = true;
        // A request that came while the SDK was starting (a fast splash reaches the menu first) is made now.
        var early = _early.ToArray();
        _early.Clear();
        foreach (var (placement, showAtLoad) in early) RequestInterstitialAd(placement, showAtLoad);
    }

    /// <summary>Appends one entry per enabled placement, in placement order.</summary>
    public void PopulateInterstitialsList()
    {
        foreach (var placement in AllPlacements)
        {
            var entry = GetConfigForPlacement(placement);
            if (entry != null && entry.config.enabled) myInterstitials.Add(entry);
            else Debug.LogWarning(Format(AdsTexts.InterstitialNotEnabled, placement));
        }
    }

    /// <summary>A fresh entry for the document field named after the placement, or null.</summary>
    public InterstitialBase? GetConfigForPlacement(InterstitialPlacements placement)
    {
        string name = placement.ToString();
        var field = typeof(InterstitialAdsMultipleIdConfig).GetField(name, BindingFlags.Public | BindingFlags.Instance);
        if (field == null)
        {
            Debug.LogError(Format(AdsTexts.FieldNotFound, placement));
            return null;
        }
        if (field.GetValue(interstitialAdsConfig.Interstitial_Ads_Multiple_Id) is not InterstitialConfig config)
        {
            Debug.LogError(Format(AdsTexts.ConfigNull, placement));
            return null;
        }
        return new InterstitialBase { myPlacement = placement, config = config };
    }

    /// <summary>The list entry of <see cref="currentInterstitialPlacement"/>, or null.</summary>
    public InterstitialBase? GetConfigForPlacement() => Find(currentInterstitialPlacement);

    public string GetAdUnitIdForPlacement()
    {
        var entry = GetConfigForPlacement();
        if (entry == null)
        {
            Debug.LogError(AdsTexts.ForPlacement(AdsTexts.PlacementConfigNotFound, currentInterstitialPlacement));
            return "";
        }
        if (entry.config.enabled)
        {
            Debug.Log(AdsTexts.ReturningInterstitialId + entry.config.ad_unit_id);
            return entry.config.ad_unit_id;
        }
        Debug.LogWarning(AdsTexts.ForPlacement(AdsTexts.NoValidAdUnitId, currentInterstitialPlacement));
        return "";
    }

    // ---------------- load ----------------

    /// <summary>Loads the placement's ad unless ads are off, the level gate holds or one is loaded already.</summary>
    public void RequestInterstitialAd(InterstitialPlacements placement, bool showAtLoad)
    {
        var root = Root;
        if (root == null || root.RemoveAds) return;
        int from = interstitialAdsConfig.show_ads_from_level;
        if (from > 0 && PlayerPrefs.GetInt(root.PlayerPref_Level_Complete) < from)
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture, AdsTexts.CompleteLevelToSeeAds, from));
            return;
        }
        currentInterstitialPlacement = placement;
        if (!root.configDataFetched) return;
        if (!_listBuilt)
        {
            Debug.Log(Format(AdsTexts.InterRequestedEarly, placement));
            _early.RemoveAll(r => r.Placement == placement);
            _early.Add((placement, showAtLoad));
            return;
        }
        // A placement the document switches off is meant to stay without ads (the served document has Pause off):
        // its requests are skipped with a note, not failed. One the document lacks is still an error.
        if (Find(placement) == null && interstitialAdsConfig.Interstitial_Ads_Multiple_Id.EntryOf(placement) is { enabled: false })
        {
            Debug.Log(Format(AdsTexts.InterSwitchedOff, placement));
            return;
        }
        string id = GetAdUnitIdForPlacement();
        if (id.Length == 0)
        {
            Debug.LogError(AdsTexts.ForPlacement(AdsTexts.AdIdEmpty, placement));
            return;
        }
        var entry = Find(placement);
        if (entry == null) return;
        if (entry.interstitialAd != null && entry.interstitialAd.CanShowAd()) return;
        Debug.Log(Format(AdsTexts.InterRequested, placement));
        entry.interstitialAd = null;
        InterstitialAd.Load(id, new AdRequest(), (ad, error) => OnLoaded(entry, showAtLoad, ad, error));
    }

    // Load completions come on the main thread: the ads root switches the SDK's main-thread option on.
    private void OnLoaded(InterstitialBase entry, bool showAtLoad, InterstitialAd? ad, LoadAdError? error)
    {
        if (ad == null || error != null)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, AdsTexts.InterLoadError, entry.myPlacement,
                error?.ToString() ?? "no ad"));
            return;
        }
        entry.interstitialAd = ad;
        Debug.Log(Format(AdsTexts.InterLoaded, entry.myPlacement));
        if (showAtLoad && !isPlayingInterstitial) ShowInterstitialAd(entry.myPlacement);
    }

    // ---------------- show ----------------

    /// <summary>Shows the placement's ad behind the cover and its lead-in when one is loaded; otherwise a warning.</summary>
    public void ShowInterstitialAd(InterstitialPlacements placement)
    {
        // A second show while one is in its lead-in is ignored like one while an ad is up.
        if (isPlayingInterstitial || _inLeadIn) return;
        var entry = Find(placement);
        if (entry == null) return;
        var ad = entry.interstitialAd;
        if (entry.config.enabled && ad != null && ad.CanShowAd())
        {
            Debug.Log(Format(AdsTexts.InterShowing, placement));
            var root = Root;
            _fade.Kill();
            if (root != null && root.interstitialScreen != null)
            {
                root.interstitialScreen.SetActive(true);
                var group = root.interstitialScreen.GetComponent<CanvasGroup>();
                if (group != null) group.alpha = 1f;
            }
            StartRoutine(LeadIn(ad));
            return;
        }
        Debug.LogWarning(Format(AdsTexts.InterNotLoaded, placement));
    }

    private IEnumerator LeadIn(InterstitialAd ad)
    {
        _inLeadIn = true;
        var leadIn = LeadInElement();
        if (leadIn != null) leadIn.SetActive(true);
        Time.timeScale = 0f;
        yield return new WaitForSecondsRealtime(leadInSeconds);
        _inLeadIn = false;
        var root = Root;
        if ((root != null && root.stopInter) || isPlayingInterstitial)
        {
            isPlayingInterstitial = false;
            Time.timeScale = 1f;
            FadeOutCover();
            yield break;
        }
        isPlayingInterstitial = true;
        if (leadIn != null) leadIn.SetActive(false);
        ad.OnAdFullScreenContentClosed += () => OnClosed(ad);
        ad.OnAdFullScreenContentFailed += _ => OnFailed();
        ad.Show();
        if (root != null) root.appShowingAd = true;
        Time.timeScale = 1f;
    }

    // Both may run on an SDK thread: they only free the ad and hand the end to the main thread.
    private void OnClosed(InterstitialAd ad)
    {
        ad.Destroy();
        EnqueueEnd();
    }

    private void OnFailed() => EnqueueEnd();

    private void EnqueueEnd()
    {
        var root = Root;
        var dispatcher = root?.dispatcher;
        if (dispatcher != null) dispatcher.Enqueue(EndRoutine());
        else Debug.LogWarning("Ads: no main-thread dispatcher; the interstitial cover stays up");
    }

    private IEnumerator EndRoutine()
    {
        Time.timeScale = 1f;
        FadeOutCover();
        isPlayingInterstitial = false;
        yield return null;
    }

    private void FadeOutCover()
    {
        _closePanel ??= CloseInterPanel;
        var cover = Root?.interstitialScreen;
        var group = cover != null ? cover.GetComponent<CanvasGroup>() : null;
        if (group == null)
        {
            CloseInterPanel();
            return;
        }
        _fade.Kill();
        _fade = Tween.Float(group.alpha, 0f, fadeSeconds, a => group.alpha = a).SetRealTime().SetLink(cover).OnComplete(_closePanel);
    }

    /// <summary>Hides the cover.</summary>
    public void CloseInterPanel()
    {
        var cover = Root?.interstitialScreen;
        if (cover != null) cover.SetActive(false);
        Debug.Log(AdsTexts.InterPanelClosed);
    }

    /// <summary>Switches the splash ad object on once the document is there; only ever once.</summary>
    public void RequestSplash()
    {
        var root = Root;
        if (root == null || !root.configDataFetched || splashRequested) return;
        if (splashAd != null) splashAd.SetActive(true);
        splashRequested = true;
    }

    private GameObject? LeadInElement()
    {
        var cover = Root?.interstitialScreen;
        if (cover == null || cover.transform.childCount == 0) return null;
        return cover.transform.GetChild(0).gameObject;
    }

    private InterstitialBase? Find(InterstitialPlacements placement)
    {
        for (int i = 0; i < myInterstitials.Count; i++)
            if (myInterstitials[i].myPlacement == placement) return myInterstitials[i];
        return null;
    }

    private static string Format(string format, InterstitialPlacements placement) =>
        string.Format(CultureInfo.InvariantCulture, format, placement.ToString());
}
