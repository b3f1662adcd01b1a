/*
 * Checks where banner ads are drawn, when they are visible and what they report, using a real
 * engine and a local ad server. Each case starts the SDK, creates a BannerView, calls LoadAd and
 * then pumps frames until the answer has arrived and the view object exists. Positions are checked
 * in canvas units, both as the banner computes them and as the drawn RectTransform reports them.
 * The remaining cases cover hiding, collapsing, an unfilled request and a change of scene.
 */
using System.Collections.Concurrent;
using Fireline.Engine;
using Fireline.Services.Ads;
using Fireline.Services.Ads.Presentation;

namespace Fireline.Services.Tests.Ads;

public sealed class BannerViewTests : AdsFixture
{
    /// <summary>
    /// The origin is the bottom left, so a top banner's y is the canvas height less its own: 720 -
    /// 50 = 670. A centred one halves what is left over: (1280 - 320) / 2 = 480 and (720 - 50) / 2
    /// = 335.
    /// </summary>
    public static TheoryData<string, AdPosition, Rect> Placements => new()
    {
        // On the 1280x720 canvas of a 1280x720 window.
        { "adaptive", AdPosition.Bottom, new Rect(0, 0, 1280, 90) },
        { "adaptive", AdPosition.Top, new Rect(0, 630, 1280, 90) },
        { "standard", AdPosition.Bottom, new Rect(480, 0, 320, 50) },
        { "standard", AdPosition.Top, new Rect(480, 670, 320, 50) },
        { "standard", AdPosition.Center, new Rect(480, 335, 320, 50) },
        { "standard", AdPosition.BottomRight, new Rect(960, 0, 320, 50) },
        { "medium", AdPosition.TopLeft, new Rect(0, 470, 300, 250) },
        { "medium", AdPosition.Center, new Rect(490, 235, 300, 250) },
    };

    /// <summary>
    /// Any kind other than the first two gives the medium rectangle.
    /// </summary>
    private static AdSize SizeOf(string kind) => kind switch
    {
        "adaptive" => AdSize.AnchoredAdaptive(AdSize.FullWidth),
        "standard" => AdSize.Banner,
        _ => AdSize.MediumRectangle,
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void ABannerIsDrawnAtItsPositionWithItsSizeInCanvasUnits(string kind, AdPosition position, Rect expected)
    {
        StartSdk();
        var banner = new BannerView("banner-unit", SizeOf(kind), position);
        bool loaded = false;
        // The handler may run on another thread than the one ticking, hence the volatile write and
        // read.
        banner.OnBannerAdLoaded += () => Volatile.Write(ref loaded, true);
        banner.LoadAd(new AdRequest());
        // The loaded event and the view object are separate results, so both are awaited before
        // anything is measured.
        Assert.True(Pump(() => Volatile.Read(ref loaded) && banner.ViewObject != null));
        Engine.Tick(Frame);

        Assert.Equal(expected, banner.GetCanvasRect());
        var drawn = banner.ViewObject!.GetComponent<RectTransform>()!.GetCanvasRect();
        Assert.Equal(expected, drawn);
        Assert.True(banner.ViewObject.activeInHierarchy);
        var canvas = banner.ViewObject.GetComponentInParent<Canvas>()!;
        Assert.Equal(AdsOverlay.BannerSortingOrder, canvas.sortingOrder);
        Assert.Equal(canvas.size, AdsOverlay.CanvasSize);
    }

    [Fact]
    public void ACustomPositionIsMeasuredFromTheTopLeftAndAdaptiveWidthFollowsTheWindow()
    {
        StartSdk();
        var custom = new BannerView("u", AdSize.Banner, 100, 40);
        // The offset of 40 is from the top edge while the rect counts from the bottom: 720 - 40 -
        // 50 = 630. No load is needed to compute it.
        Assert.Equal(new Rect(100, 630, 320, 50), custom.GetCanvasRect(new System.Numerics.Vector2(1280, 720)));
        var adaptive = new BannerView("u", AdSize.AnchoredAdaptive(AdSize.FullWidth), AdPosition.Bottom);
        // The adaptive banner takes the full width it is given and its height follows: 54 on a
        // 360x640 canvas, and 90 on 1920x720, the same as on 1280x720.
        Assert.Equal(new Rect(0, 0, 360, 54), adaptive.GetCanvasRect(new System.Numerics.Vector2(360, 640)));
        Assert.Equal(90f, adaptive.GetCanvasRect(new System.Numerics.Vector2(1920, 720)).height);
    }

    [Fact]
    public void HideAndShowSwitchALoadedBannerAndAHiddenBannerStaysHiddenWhenItLoads()
    {
        StartSdk();
        var events = new ConcurrentQueue<string>();
        var shown = new BannerView("b1", AdSize.Banner, AdPosition.Bottom);
        var hidden = new BannerView("b2", AdSize.MediumRectangle, AdPosition.TopLeft);
        foreach (var b in new[] { shown, hidden })
        {
            b.OnBannerAdLoaded += () => events.Enqueue(b.AdUnitId + " loaded");
            b.OnAdImpressionRecorded += () => events.Enqueue(b.AdUnitId + " impression");
        }
        // Hidden before its load starts, so the load must complete without making the banner
        // visible.
        hidden.Hide();
        shown.LoadAd(new AdRequest());
        hidden.LoadAd(new AdRequest());
        // Only the shown banner's view is awaited, because the hidden one gets no view object
        // until Show is called.
        Assert.True(Pump(() => shown.IsLoaded && hidden.IsLoaded && shown.ViewObject != null));
        Run(0.1f);
        Assert.True(shown.IsVisible);
        Assert.False(hidden.IsVisible);
        Assert.Null(hidden.ViewObject);

        shown.Hide();
        // Hide takes effect at once, without a tick, and switches the view object off instead of
        // destroying it.
        Assert.False(shown.ViewObject!.activeSelf);
        hidden.Show();
        Run(0.1f);
        Assert.True(hidden.ViewObject!.activeInHierarchy);
        // The result is not asserted; this only gives pending events time to reach their handlers,
        // and the checks below decide.
        Pump(() => AdsRuntime.WhenReported().IsCompleted, 5);
        Assert.Contains("b2 impression", events);
        // Drawing the banner over many frames must still count as one impression.
        Assert.Single(events, e => e == "b1 impression");
    }

    [Fact]
    public void ACollapsibleBannerComesUpExpandedAndItsChevronCollapsesIt()
    {
        StartSdk();
        var banner = new BannerView("collapsible", AdSize.Banner, AdPosition.Bottom);
        banner.LoadAd(new AdRequest().WithCollapsible("bottom"));
        Assert.True(Pump(() => banner.ViewObject != null));
        Run(0.1f);
        Assert.True(banner.IsCollapsible);
        // While expanded, the banner keeps its width and bottom edge and only its height grows.
        Assert.Equal(new Rect(480, 0, 320, BannerView.CollapsibleExpandedHeight), banner.GetCanvasRect());
        var chevron = banner.ViewObject!.GetComponent<BannerAdView>()!.CollapseControl!;
        // The chevron's lower edge is at or above the top of the expanded banner, so it sits over
        // the ad without covering it; 0.01 allows for rounding.
        Assert.True(chevron.GetComponent<RectTransform>()!.GetCanvasRect().yMin >= BannerView.CollapsibleExpandedHeight - 0.01f);

        Click(chevron);
        Run(0.1f);
        Assert.True(banner.IsCollapsed);
        Assert.Equal(new Rect(480, 0, 320, 50), banner.GetCanvasRect());
        Assert.Equal(new Rect(480, 0, 320, 50), banner.ViewObject!.GetComponent<RectTransform>()!.GetCanvasRect());
        // Collapsing is one way: the rect drops to the normal 50 units and the control is gone.
        Assert.Null(banner.ViewObject.GetComponent<BannerAdView>()!.CollapseControl);
    }

    [Fact]
    public void ABannerThatFindsNoFillReportsTheErrorAndDrawsNothing()
    {
        StartSdk();
        // The server must know that this unit has no fill before the load asks for it.
        SetUnit("no-banner", fill: false);
        var banner = new BannerView("no-banner", AdSize.Banner, AdPosition.Bottom);
        LoadAdError? error = null;
        banner.OnBannerAdLoadFailed += e => error = e;
        banner.LoadAd(new AdRequest());
        Assert.True(Pump(() => error != null));
        Assert.Equal(LoadAdError.NoFill, error!.GetCode());
        Assert.False(banner.IsVisible);
        Assert.Null(banner.ViewObject);
    }

    [Fact]
    public void BannersStayAcrossSceneLoads()
    {
        StartSdk();
        // The scenes build nothing, so whatever survives the second load does so through the SDK
        // and not through the scene.
        Engine.Scenes.Register(0, "a", _ => { });
        Engine.Scenes.Register(1, "b", _ => { });
        Engine.Scenes.LoadSceneImmediate(0);
        var banner = new BannerView("b", AdSize.Banner, AdPosition.Bottom);
        banner.LoadAd(new AdRequest());
        Assert.True(Pump(() => banner.ViewObject != null));
        Engine.Scenes.LoadSceneImmediate(1);
        Run(0.1f);
        // IsAlive asks whether the engine object still exists; a plain null check on the reference
        // would not show that it had been destroyed.
        Assert.True(banner.ViewObject.IsAlive());
        Assert.True(banner.IsVisible);
    }
}
