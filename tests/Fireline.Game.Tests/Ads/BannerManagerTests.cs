/*
 * Runs the banner manager against the SDK's real views and checks which of them are visible after
 * scene calls and panel activations. The tests boot the game, request banners and wait for loads
 * before they read the views. Changes to the served document or to an ad unit's fill come before
 * Boot, so the run starts from them. Shows and hides then arrive through GameAds or through
 * components on panels, and a frame is run before the result is checked.
 */
using Fireline.Engine;
using Fireline.Game.Ads;
using Fireline.Game.Tests.Cloud;

namespace Fireline.Game.Tests.Ads;

/// <summary>Banner choice per scene group and the medium rectangle's panels, with the real banner views.</summary>
public sealed class BannerManagerTests : AdsTest
{
    private void RequestBanners()
    {
        Banners.RequestBannerAd();
        Banners.RequestReactBannerAd();
        // isBannerLoaded is not enough by itself: it can be true while one view has failed, so
        // each view the tests read is waited for by name.
        Until(() => Banners.isBannerLoaded && Banners.reactBannerViewHome!.IsLoaded && Banners.smartBannerViewGameplay!.IsLoaded
            && Banners.bannerViewHome!.IsLoaded, "the banners never loaded");
        Frame();
    }

    [Fact]
    public void TheMenuShowsTheHomeBannerAndAMissionTheGameplayOne()
    {
        Boot();
        RequestBanners();
        // No show call has been made yet: loading alone puts the home banner up and leaves the
        // gameplay one hidden.
        Assert.True(Banners.bannerViewHome!.IsVisible);
        Assert.False(Banners.smartBannerViewGameplay!.IsVisible);

        GameAds.Instance.ShowGameplayBanner();
        Frame();
        Assert.True(Banners.isGamePlay);
        Assert.False(Banners.bannerViewHome.IsVisible);
        Assert.True(Banners.smartBannerViewGameplay.IsVisible);

        GameAds.Instance.ShowBanner();
        Frame();
        Assert.True(Banners.bannerViewHome.IsVisible);
        Assert.False(Banners.smartBannerViewGameplay.IsVisible);
        // The remove-ads switch does not touch banners.
        Ads.RemoveAds = true;
        GameAds.Instance.ShowBanner();
        Frame();
        Assert.True(Banners.bannerViewHome.IsVisible);
    }

    [Fact]
    public void APanelThatHidesTheRectangleBringsItBackOnlyIfItWasUp()
    {
        Boot();
        Banners.ShowReactBannerAd(); // before any banner has loaded: nothing
        Assert.False(Banners.isReactBannerVisible);
        RequestBanners();
        Assert.False(Banners.reactBannerViewHome!.IsVisible);

        var rectPanel = new GameObject("Offer Panel");
        // Switched off before the component is added, so its enable step first runs at the
        // SetActive(true) further down.
        rectPanel.SetActive(false);
        rectPanel.AddComponent<ShowInEnable>();
        var cover = new GameObject("Settings Panel");
        cover.SetActive(false);
        cover.AddComponent<HideInEnable>();
        Frame();

        rectPanel.SetActive(true);
        Frame();
        Assert.True(Banners.reactBannerViewHome.IsVisible);
        cover.SetActive(true);
        Frame();
        Assert.False(Banners.reactBannerViewHome.IsVisible);
        cover.SetActive(false);
        Frame();
        Assert.True(Banners.reactBannerViewHome.IsVisible);

        rectPanel.SetActive(false);
        Frame();
        Assert.False(Banners.reactBannerViewHome.IsVisible);
        // Second round, with the rectangle already down when the cover opens. Closing the cover
        // must restore that state and not raise the rectangle, as it did in the first round.
        cover.SetActive(true);
        Frame();
        cover.SetActive(false);
        Frame();
        Assert.False(Banners.reactBannerViewHome.IsVisible);
    }

    [Fact]
    public void TheGameplayCollapsibleIsMadeButNeverShownOrHiddenByTheSceneCalls()
    {
        // The two strings differ in the last flag alone, so the gameplay entry now asks for a
        // normal and a collapsible view together.
        SetDocument(Documents.MonetizationWith(
            "\"GamePlay\": { \"ad_unit_id\": \"UNIT-BANNER-GAME\", \"Banner_Normal_Enabled\": true, \"Banner_Adaptive_Enabled\": false, \"Banner_Collapsible_Enabled\": false }",
            "\"GamePlay\": { \"ad_unit_id\": \"UNIT-BANNER-GAME\", \"Banner_Normal_Enabled\": true, \"Banner_Adaptive_Enabled\": false, \"Banner_Collapsible_Enabled\": true }"));
        Boot();
        RequestBanners();
        // RequestBanners does not wait for this view. Without this wait, the hidden result below
        // could just mean that it had not loaded yet.
        Until(() => Banners.collapsibleBannerViewGameplay!.IsLoaded, "never loaded");
        Assert.False(Banners.collapsibleBannerViewGameplay!.IsVisible);
        GameAds.Instance.ShowGameplayBanner();
        Frame();
        Assert.False(Banners.collapsibleBannerViewGameplay.IsVisible);
        Assert.True(Banners.smartBannerViewGameplay!.IsVisible);
    }

    [Fact]
    public void NoFillIsLoggedPerViewAndTheOthersShow()
    {
        SetUnit("UNIT-BANNER-HOME", fill: false);
        Boot();
        // RequestBanners would time out here, because it waits for the home view to load. The
        // gameplay view has its own ad unit, so it still fills.
        Banners.RequestBannerAd();
        Until(() => Lines("Banner view of type Adaptive failed to load an ad with error: ").Count == 1, "no failure line");
        Assert.EndsWith(" (ad unit UNIT-BANNER-HOME)", Lines("Banner view of type Adaptive failed to load an ad with error: ")[0]);
        Until(() => Banners.smartBannerViewGameplay!.IsLoaded, "the other view never loaded");
        // One loaded view is enough to set the flag, even with the home view failed.
        Assert.True(Banners.isBannerLoaded);
        Assert.False(Banners.bannerViewHome!.IsLoaded);
    }
}
