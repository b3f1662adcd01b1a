using System.Globalization;
using Fireline.Engine;
using Fireline.Services.Ads;

namespace Fireline.Game.Ads;

/// <summary>
/// Up to seven banner views: for the home (menu) and gameplay (mission) scene groups an adaptive, a standard and a
/// collapsible banner, plus the medium-rectangle "react" banner that chosen panels show and hide. Views are made
/// and loaded once, when the splash ends, and never destroyed; scenes only show and hide them. At most one
/// non-react banner is up at a time, adaptive before standard before collapsible. Banners ignore the remove-ads
/// switch. Lives under the ads root.
/// </summary>
public sealed class BannerManager : Behaviour
{
    public enum BannerType { Adaptive = 0, Normal = 1, Collapsible = 2, React = 3 }

    public string BannerAdIDHome = "", SmartBannerAdIDHome = "", CollapsibleBannerAdIDHome = "";
    public string BannerAdIDGamePlay = "", SmartBannerAdIDGamePlay = "", CollapsibleBannerAdIDGamePlay = "";
    public string ReactBannerAdIDHome = "";
    public AdPosition BannerAdPosition = AdPosition.Bottom;
    public AdPosition ReactBannerAdPosition = AdPosition.TopLeft;
    /// <summary>Anchored adaptive size for the current orientation at the full screen width.</summary>
    public AdSize adaptiveSize = AdSize.AnchoredAdaptive(AdSize.FullWidth);

    public BannerView? bannerViewHome, bannerViewGameplay;
    public BannerView? smartBannerViewHome, smartBannerViewGameplay;
    public BannerView? collapsibleBannerViewHome, collapsibleBannerViewGameplay;
    public BannerView? reactBannerViewHome;

    public bool isBannerVisible;
    public bool isReactBannerVisible;
    public bool isBannerLoaded;
    /// <summary>The current scene is a mission scene; set by the scene's controller before it shows a banner.</summary>
    public bool isGamePlay;

    private static AdsManager? Root => AdsManager.Instance.IsAlive() ? AdsManager.Instance : null;
    private static BannerAdsConfig Config => Root?.configData.monetization.admob.ads.Banner_Ads ?? new BannerAdsConfig();

    /// <summary>Creates and loads the enabled non-react views, once the document is there and no banner has loaded yet.</summary>
    public void RequestBannerAd()
    {
        var root = Root;
        if (root == null || !root.configDataFetched || isBannerLoaded) return;
        var b = root.configData.monetization.admob.ads.Banner_Ads;
        BannerAdIDHome = SmartBannerAdIDHome = CollapsibleBannerAdIDHome = b.Home.ad_unit_id;
        ReactBannerAdIDHome = b.Banner_React.ad_unit_id;
        BannerAdIDGamePlay = SmartBannerAdIDGamePlay = CollapsibleBannerAdIDGamePlay = b.GamePlay.ad_unit_id;

        var request = new AdRequest();
        // A collapsible banner is only collapsible when its request says so.
        var collapsibleRequest = new AdRequest().WithCollapsible(BannerAdPosition is AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight ? "top" : "bottom");
        if (bannerViewHome == null && b.Home.Banner_Adaptive_Enabled)
            bannerViewHome = CreateBannerView(BannerAdIDHome, adaptiveSize, request, BannerType.Adaptive, BannerAdPosition);
        if (bannerViewGameplay == null && b.GamePlay.Banner_Adaptive_Enabled)
            bannerViewGameplay = CreateBannerView(BannerAdIDGamePlay, adaptiveSize, request, BannerType.Adaptive, BannerAdPosition);
        if (smartBannerViewHome == null && b.Home.Banner_Normal_Enabled)
            smartBannerViewHome = CreateBannerView(SmartBannerAdIDHome, AdSize.Banner, request, BannerType.Normal, BannerAdPosition);
        if (smartBannerViewGameplay == null && b.GamePlay.Banner_Normal_Enabled)
            smartBannerViewGameplay = CreateBannerView(SmartBannerAdIDGamePlay, AdSize.Banner, request, BannerType.Normal, BannerAdPosition);
        if (collapsibleBannerViewHome == null && b.Home.Banner_Collapsible_Enabled)
            collapsibleBannerViewHome = CreateBannerView(CollapsibleBannerAdIDHome, AdSize.Banner, collapsibleRequest, BannerType.Collapsible, BannerAdPosition);
        if (collapsibleBannerViewGameplay == null && b.GamePlay.Banner_Collapsible_Enabled)
        {
            collapsibleBannerViewGameplay = CreateBannerView(CollapsibleBannerAdIDGamePlay, AdSize.Banner, collapsibleRequest, BannerType.Collapsible, BannerAdPosition);
            // No show or hide below handles this view; kept hidden so it never comes up over the menu by itself.
            collapsibleBannerViewGameplay.Hide();
        }
    }

    /// <summary>Creates and loads the medium-rectangle view, then keeps it hidden until a panel asks for it.</summary>
    public void RequestReactBannerAd()
    {
        var request = new AdRequest();
        if (reactBannerViewHome == null && Config.Banner_React.Banner_React_Enabled)
            reactBannerViewHome = CreateBannerView(ReactBannerAdIDHome, AdSize.MediumRectangle, request, BannerType.React, ReactBannerAdPosition);
        HideReactBannerAd();
    }

    public BannerView CreateBannerView(string adUnitId, AdSize size, AdRequest request, BannerType type, AdPosition position)
    {
        var view = new BannerView(adUnitId, size, position);
        string name = type.ToString();
        // Banner events come on the main thread (the ads root switches the SDK's option on).
        view.OnBannerAdLoaded += () =>
        {
            Debug.Log(Format(AdsTexts.BannerLoaded, name) + view.GetResponseInfo());
            HandleBannerAdLoaded(type);
        };
        // Home and gameplay views share a type, so the lines that carry no response name their ad unit.
        view.OnBannerAdLoadFailed += error => Debug.LogError(AdsTexts.ForAdUnit(Format(AdsTexts.BannerLoadFailed, name) + error, adUnitId));
        view.OnAdPaid += value => Debug.Log(AdsTexts.ForAdUnit(string.Format(CultureInfo.InvariantCulture, AdsTexts.BannerPaid, name, value.Value, value.CurrencyCode), adUnitId));
        view.OnAdImpressionRecorded += () => Debug.Log(AdsTexts.ForAdUnit(Format(AdsTexts.BannerImpression, name), adUnitId));
        view.OnAdClicked += () => Debug.Log(AdsTexts.ForAdUnit(Format(AdsTexts.BannerClicked, name), adUnitId));
        view.OnAdFullScreenContentOpened += () => Debug.Log(AdsTexts.ForAdUnit(Format(AdsTexts.BannerOpened, name), adUnitId));
        view.OnAdFullScreenContentClosed += () => Debug.Log(AdsTexts.ForAdUnit(Format(AdsTexts.BannerClosed, name), adUnitId));
        view.LoadAd(request);
        return view;
    }

    public void HandleBannerAdLoaded(BannerType type)
    {
        isBannerLoaded = true;
        Debug.Log(Format(AdsTexts.BannerAdLoaded, type.ToString()));
        if (!isBannerVisible) ShowBannerAd();
    }

    /// <summary>Hides every non-react banner, then shows the preferred one of the current scene group.</summary>
    public void ShowBannerAd()
    {
        HideBannerAd();
        var b = Config;
        if (isGamePlay)
        {
            if (bannerViewGameplay != null && b.GamePlay.Banner_Adaptive_Enabled) ShowBanner(bannerViewGameplay, BannerType.Adaptive);
            if (smartBannerViewGameplay != null && b.GamePlay.Banner_Normal_Enabled) ShowBanner(smartBannerViewGameplay, BannerType.Normal);
            return;
        }
        if (bannerViewHome != null && b.Home.Banner_Adaptive_Enabled) ShowBanner(bannerViewHome, BannerType.Adaptive);
        if (smartBannerViewHome != null && b.Home.Banner_Normal_Enabled) ShowBanner(smartBannerViewHome, BannerType.Normal);
        if (collapsibleBannerViewHome != null && b.Home.Banner_Collapsible_Enabled) ShowBanner(collapsibleBannerViewHome, BannerType.Collapsible);
    }

    public void HideBannerAd()
    {
        bannerViewHome?.Hide();
        smartBannerViewHome?.Hide();
        collapsibleBannerViewHome?.Hide();
        bannerViewGameplay?.Hide();
        smartBannerViewGameplay?.Hide();
        isBannerVisible = false;
        Debug.Log(AdsTexts.HidingBanners);
    }

    /// <summary>Shows one view unless one of its kind (react, or any non-react) is already up.</summary>
    public void ShowBanner(BannerView view, BannerType type)
    {
        if (type == BannerType.React)
        {
            if (isReactBannerVisible) return;
            isReactBannerVisible = true;
            view.Show();
            Debug.Log(Format(AdsTexts.ShowingReactBanner, type.ToString()));
            return;
        }
        if (isBannerVisible) return;
        isBannerVisible = true;
        view.Show();
        Debug.Log(Format(AdsTexts.ShowingBanner, type.ToString()));
    }

    public void ShowReactBannerAd()
    {
        HideReactBannerAd();
        if (Config.Banner_React.Banner_React_Enabled && reactBannerViewHome != null && isBannerLoaded)
            ShowBanner(reactBannerViewHome, BannerType.React);
    }

    public void HideReactBannerAd()
    {
        reactBannerViewHome?.Hide();
        isReactBannerVisible = false;
        Debug.Log(AdsTexts.HidingReactBanners);
    }

    /// <summary>
    /// How much of the bottom and of the top edge the visible non-react banners take, in canvas units of a canvas
    /// this size (an expanded collapsible banner counts at its expanded height). The react banner is left out: the
    /// panels that carry it keep their own corner clear.
    /// </summary>
    public void BannerInsets(System.Numerics.Vector2 canvasSize, out float bottom, out float top)
    {
        bottom = top = 0f;
        Inset(bannerViewHome, canvasSize, ref bottom, ref top);
        Inset(smartBannerViewHome, canvasSize, ref bottom, ref top);
        Inset(collapsibleBannerViewHome, canvasSize, ref bottom, ref top);
        Inset(bannerViewGameplay, canvasSize, ref bottom, ref top);
        Inset(smartBannerViewGameplay, canvasSize, ref bottom, ref top);
        Inset(collapsibleBannerViewGameplay, canvasSize, ref bottom, ref top);
    }

    private static void Inset(BannerView? view, System.Numerics.Vector2 canvasSize, ref float bottom, ref float top)
    {
        if (view == null || !view.IsVisible) return;
        var r = view.GetCanvasRect(canvasSize);
        if (r.center.Y < canvasSize.Y * 0.5f) bottom = MathF.Max(bottom, r.yMax);
        else top = MathF.Max(top, canvasSize.Y - r.yMin);
    }

    private static string Format(string format, string type) => string.Format(CultureInfo.InvariantCulture, format, type);
}
