/*
 * Boots the game with a home or gameplay banner up, walks the menu and mission panels, and fails
 * if a live control's rectangle meets a banner's. Two helpers do the measuring: one reloads the
 * menu scene for each panel and checks the home banner, the other checks whichever banners are
 * visible over the mission panel open at that moment. Both return the names of covered controls,
 * so a passing test ends with an empty list. Screen size, the start panel and the level choice are
 * static state, which the clean-up sets back after each test.
 */
using Fireline.Engine;
using Fireline.Game.Ads;
using Fireline.Game.Menus;
using Fireline.Game.Progress;
using Fireline.Game.Scenes;
using Fireline.Game.Tests.Cloud;

namespace Fireline.Game.Tests.Ads;

/// <summary>Every panel of the menu with each kind of home banner up: no control may lie under a banner.</summary>
public sealed class BannerSafeLayoutTests : AdsTest
{
    /// <summary>
    /// Handed to MonetizationWith as the text to be swapped for the result of Home, so it has to
    /// match the Home entry of the test document character for character, spaces included.
    /// </summary>
    private const string HomeLine = "\"Home\": { \"ad_unit_id\": \"UNIT-BANNER-HOME\", \"Banner_Normal_Enabled\": false, \"Banner_Adaptive_Enabled\": true, \"Banner_Collapsible_Enabled\": false }";

    /// <summary>
    /// Static values outlive the test object. A start panel, a 1920x1080 screen or a selected level
    /// left behind would leak into whichever test runs next, so they are reset before the base
    /// class tears its own part down.
    /// </summary>
    public override async Task DisposeAsync()
    {
        MenuScene.PanelAtStart = null;
        Screen.width = 1280;
        Screen.height = 720;
        Fireline.Game.Mission.UIHandle.instance = null;
        UIManager.weaponSelected = 0;
        LevelSystemHandler.modeSelected = LevelSystemHandler.levelSelected = 0;
        await base.DisposeAsync();
    }

    /// <summary>
    /// The flags are written out as "true" and "false" by hand because C# formats a bool as "True"
    /// or "False", which JSON does not accept. The doubled braces come out as single ones in the
    /// interpolated string.
    /// </summary>
    private static string Home(bool normal, bool adaptive, bool collapsible) =>
        $"\"Home\": {{ \"ad_unit_id\": \"UNIT-BANNER-HOME\", \"Banner_Normal_Enabled\": {(normal ? "true" : "false")}, \"Banner_Adaptive_Enabled\": {(adaptive ? "true" : "false")}, \"Banner_Collapsible_Enabled\": {(collapsible ? "true" : "false")} }}";

    /// <summary>
    /// The document is set before the boot that reads it, and the method returns only once the
    /// banner is visible, so callers can measure it at once.
    /// </summary>
    private void BootWithHomeBanner(bool normal, bool adaptive, bool collapsible)
    {
        SetDocument(Documents.MonetizationWith(HomeLine, Home(normal, adaptive, collapsible)));
        Boot();
        Engine.Scenes.Register(1, "MainMenu", MenuScene.Build);
        for (int mode = 0; mode < 3; mode++)
        {
            // A for loop has one variable shared by all its rounds, and the lambda runs only when
            // a scene is loaded. Without this copy each mission scene would be named "Mission 3",
            // the value after the loop ends.
            int m = mode;
            Engine.Scenes.Register(SceneCatalog.MissionScene(m), "Mission " + m, _ => new GameObject("Mission " + m));
        }
        Banners.RequestBannerAd();
        Until(() => HomeBanner() is { IsVisible: true }, "the home banner never came up");
    }

    /// <summary>
    /// Takes the first view that exists, in the order normal, adaptive, collapsible, and null
    /// before any is created. It looks at existence and not visibility, so it suits tests that
    /// enable exactly one kind.
    /// </summary>
    private static Fireline.Services.Ads.BannerView? HomeBanner() =>
        Banners.bannerViewHome ?? Banners.smartBannerViewHome ?? Banners.collapsibleBannerViewHome;

    /// <summary>Opens each panel the menu has, as the screenshot switch does, and lists the controls under the banner.</summary>
    private List<string> ControlsUnderTheBanner()
    {
        var covered = new List<string>();
        foreach (string panel in MenuPanelPreview.Panels)
        {
            // Set before the load, so the scene is built with this panel already chosen.
            MenuScene.PanelAtStart = panel;
            Engine.Scenes.LoadSceneImmediate(1);
            Frame();
            Frame();
            Frame();
            // The rectangle is measured below without asking whether the banner is shown, so a
            // hidden one would turn the check into a statement about nothing on screen.
            Assert.True(HomeBanner()!.IsVisible, $"the banner went down on {panel}");
            int controls = 0;
            foreach (var canvas in EventSystem.current.canvasesInDrawOrder)
            {
                // The SDK's canvases hold the banners themselves.
                if (!canvas.isActiveAndEnabled || !canvas.isRootCanvas || canvas.gameObject.name.StartsWith("Ads SDK", StringComparison.Ordinal)) continue;
                // The banner's rectangle is asked for in this canvas's own size, because canvases
                // may differ in scale and Overlaps only means something when both rectangles use
                // the same units.
                var banner = HomeBanner()!.GetCanvasRect(canvas.size);
                foreach (var control in canvas.GetComponentsInChildren<Selectable>())
                {
                    if (!control.isActiveAndEnabled || !control.IsInteractable()) continue;
                    controls++;
                    if (control.GetComponent<RectTransform>()!.GetCanvasRect().Overlaps(banner))
                        covered.Add(panel + "/" + control.gameObject.name);
                }
            }
            // An empty list also results when no control was found at all. The count keeps a panel
            // that failed to open from passing as a clear one.
            Assert.True(controls > 0, $"no control was live on {panel}");
        }
        return covered;
    }

    /// <summary>
    /// The two flat banner kinds run here, one per case. The collapsible one has a test of its own,
    /// since its height changes while it is up.
    /// </summary>
    [Theory]
    [InlineData(false, true, false)] // adaptive, the full width
    [InlineData(true, false, false)] // the standard 320x50
    public void NoControlOfAnyPanelLiesUnderTheBanner(bool normal, bool adaptive, bool collapsible)
    {
        BootWithHomeBanner(normal, adaptive, collapsible);
        Assert.Empty(ControlsUnderTheBanner());
    }

    [Fact]
    public void ACollapsibleBannerIsKeptClearExpandedAndAgainOnceCollapsed()
    {
        BootWithHomeBanner(normal: false, adaptive: false, collapsible: true);
        var view = Banners.collapsibleBannerViewHome!;
        // The comparison at the end needs a banner that starts expanded.
        Assert.False(view.IsCollapsed);
        Assert.Empty(ControlsUnderTheBanner());
        // Read after the panel walk, which reloads the scene for each panel. Both scales therefore
        // come from the last panel in the list, and only the banner's state differs between them.
        float expanded = GameObject.Find("MenuScreen")!.transform.localScale.Y;

        view.Collapse();
        Frame();
        Assert.Empty(ControlsUnderTheBanner());
        // Collapsed, the screen takes the room back.
        Assert.True(GameObject.Find("MenuScreen")!.transform.localScale.Y > expanded);
    }

    [Fact]
    public void WithTheBannerDownTheMenuFillsTheScreenAgain()
    {
        BootWithHomeBanner(normal: false, adaptive: true, collapsible: false);
        MenuScene.PanelAtStart = "main";
        Engine.Scenes.LoadSceneImmediate(1);
        Frame();
        var share = GameObject.Find("Share")!.GetComponent<RectTransform>()!;
        // Canvas y grows upwards, so a row lifted clear of a bottom banner has the larger yMin,
        // and coming back down makes it smaller.
        float raised = share.GetCanvasRect().yMin;
        Banners.HideBannerAd();
        Frame();
        Frame();
        Assert.True(share.GetCanvasRect().yMin < raised, "the bottom row did not come back down");
        Assert.Equal(Vector3One, GameObject.Find("MenuScreen")!.transform.localScale);
    }

    private static readonly System.Numerics.Vector3 Vector3One = System.Numerics.Vector3.One;

    // ---------------- the mission's own panels ----------------

    public static readonly TheoryData<int, int> MissionSizes = new() { { 1280, 720 }, { 1920, 1080 } };

    /// <summary>The live controls of the game's canvases that meet any banner on screen, gameplay or rectangle.</summary>
    private static List<string> ControlsUnderAnyBanner(string screen)
    {
        // Kinds that were never created are null here. The visibility pattern below skips those
        // along with the hidden ones.
        var views = new[]
        {
            Banners.bannerViewGameplay, Banners.smartBannerViewGameplay, Banners.collapsibleBannerViewGameplay,
            Banners.bannerViewHome, Banners.smartBannerViewHome, Banners.collapsibleBannerViewHome, Banners.reactBannerViewHome,
        };
        var covered = new List<string>();
        int controls = 0;
        foreach (var canvas in EventSystem.current.canvasesInDrawOrder)
        {
            if (!canvas.isActiveAndEnabled || !canvas.isRootCanvas || canvas.gameObject.name.StartsWith("Ads SDK", StringComparison.Ordinal)) continue;
            foreach (var control in canvas.GetComponentsInChildren<Selectable>())
            {
                if (!control.isActiveAndEnabled || !control.IsInteractable()) continue;
                controls++;
                var rect = control.GetComponent<RectTransform>()!.GetCanvasRect();
                // A control that meets two visible banners is listed twice, once with each unit
                // id, so the failure message names each banner involved.
                foreach (var view in views)
                    if (view is { IsVisible: true } && rect.Overlaps(view.GetCanvasRect(canvas.size)))
                        covered.Add($"{screen}/{control.gameObject.name} under {view.AdUnitId}");
            }
        }
        Assert.True(controls > 0, $"no control was live on {screen}");
        return covered;
    }

    [Theory]
    [MemberData(nameof(MissionSizes))]
    public void NoControlOfTheMissionsPanelsLiesUnderABanner(int width, int height)
    {
        Screen.width = width;
        Screen.height = height;
        Boot();
        Banners.RequestBannerAd();
        Banners.RequestReactBannerAd();
        // Waits for loading only. Whether the gameplay banner is on screen is asserted once the
        // mission scene is running.
        Until(() => Banners.isBannerLoaded && Banners.reactBannerViewHome!.IsLoaded, "the banners never loaded");
        LevelSystemHandler.modeSelected = 0;
        LevelSystemHandler.levelSelected = 1;
        Engine.Scenes.Register(SceneCatalog.MissionScene(0), "Mission_Mode0", s => DesertOutpostScene.Build(s));
        Engine.Scenes.LoadSceneImmediate(SceneCatalog.MissionScene(0));
        Frame();
        Frame();
        var mission = Fireline.Game.Mission.UIHandle.instance!;
        Assert.True(Banners.smartBannerViewGameplay is { IsVisible: true }, "the gameplay banner is not up");
        // Collected across all five screens and asserted once at the end, so one failing run
        // reports each covered control it found instead of stopping at the first screen.
        var covered = new List<string>();

        mission.PauseButton();
        Frame();
        Assert.True(Banners.reactBannerViewHome!.IsVisible);
        covered.AddRange(ControlsUnderAnyBanner("pause"));

        // The options pages open over the pause menu: its rectangle goes while they are up.
        Click(ChildNamed(mission.Pausepanel!, "SettingsButton"));
        Frame();
        Assert.False(Banners.reactBannerViewHome.IsVisible, "the rectangle stayed up over the options page");
        covered.AddRange(ControlsUnderAnyBanner("settings"));
        Click(ChildNamed(GameObject.Find(Fireline.Game.Scenes.OptionsPages.OptionsName)!, "ControlsButton"));
        Frame();
        Assert.False(Banners.reactBannerViewHome.IsVisible);
        covered.AddRange(ControlsUnderAnyBanner("controls"));
        // Two steps back: from the controls page to the options page, then from there to the pause
        // menu, where the rectangle must be visible again.
        Click(ChildNamed(GameObject.Find(Fireline.Game.Scenes.OptionsPages.ControlsName)!, "BackButton"));
        Click(ChildNamed(GameObject.Find(Fireline.Game.Scenes.OptionsPages.OptionsName)!, "BackButton"));
        Frame();
        Assert.True(Banners.reactBannerViewHome.IsVisible, "the rectangle did not come back with the pause menu");
        mission.Resume();
        Frame();

        mission.LevelFailed();
        Frame();
        covered.AddRange(ControlsUnderAnyBanner("failed"));
        // Closed by hand so that its buttons are not counted among the controls of the results
        // panel.
        mission.failedpanel!.SetActive(false);

        // The results panel with its buttons out, as at the end of its presentation.
        mission.completePanel!.SetActive(true);
        var results = mission.completePanel.GetComponent<Fireline.Game.Mission.CompleteAnimator>()!;
        foreach (var button in results.gamePlayButtons) button.SetActive(true);
        mission.completePanel.GetComponent<CanvasGroup>()!.alpha = 1f;
        Frame();
        covered.AddRange(ControlsUnderAnyBanner("results"));
        Assert.Empty(covered);
    }
}
