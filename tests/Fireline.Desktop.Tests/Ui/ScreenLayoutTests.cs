/*
 * Loads the menu, splash and mission scenes at a range of window sizes and interface scales and
 * collects every layout problem as a line of text. A case sets the size through At, loads a scene,
 * steps the engine so that the screen is built and laid out, and calls Judge for each screen it
 * shows. AssertClean comes last and fails on a non-empty list, so one run names the problems of
 * all its screens instead of stopping at the first.
 */
using Fireline.Desktop.Ui;
using Fireline.Engine;
using Fireline.Game.Ads;
using Fireline.Game.Mission;
using Fireline.Game.Scenes;
using Fireline.Game.Tests.Menus;
using Fireline.Services.Ads;
using Xunit.Abstractions;

namespace Fireline.Desktop.Tests.Ui;

/// <summary>
/// Every screen at the window sizes players have, with the fonts' own metrics (no window): no label cut by its
/// box, its panel or the window, none running into another label or a control. Screens are opened as the game
/// opens them where that is one call, and otherwise shown as built.
/// </summary>
public sealed class ScreenLayoutTests : MenuTest
{
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// Filled by Judge and read by AssertClean. xUnit makes a new instance for each case, so the
    /// list starts empty for every size.
    /// </summary>
    private readonly List<string> _problems = new();

    public ScreenLayoutTests(ITestOutputHelper output)
    {
        _output = output;
        UiText.LoadMetrics(Path.Combine(AppContext.BaseDirectory, "assets"));
    }

    /// <summary>
    /// Runs after each case, failed ones included. The start panel, the consent answer, the font
    /// metrics and the service instances are static state that would otherwise reach the next test.
    /// </summary>
    public override void Dispose()
    {
        UiText.Unload();
        MenuScene.PanelAtStart = null;
        ConsentForm.AutoAnswer = null;
        ServicesRoot.ForgetInstances();
        base.Dispose();
    }

    /// <summary>Window sizes at the interface scale as laid out, then the smallest and largest scales.</summary>
    public static readonly TheoryData<int, int, float> Sizes = new()
    {
        { 1280, 720, 1f }, { 1920, 1080, 1f }, { 1280, 800, 1f }, { 1440, 900, 1f },
        { 1280, 720, 0.8f }, { 1280, 800, 0.8f }, { 1280, 720, 1.5f }, { 1280, 800, 1.5f }, { 1440, 900, 1.5f },
    };

    private void Judge(string screen)
    {
        var labels = UiLayoutCheck.Labels(Engine);
        // A screen without labels fails at once: the check would have no text to fault, and a
        // panel that never opened could pass.
        Assert.True(labels.Count > 0, $"nothing to read on {screen}");
        // Problems are only collected here. Each line carries the screen, the size and the scale
        // as a percentage, so 1.5 reads as 150%.
        foreach (var p in UiLayoutCheck.Check(Engine))
            _problems.Add($"{screen} {Screen.width}x{Screen.height} at {Engine.EventSystem.interfaceScale:0%}: {p}");
    }

    private void AssertClean()
    {
        foreach (var p in _problems) _output.WriteLine(p);
        Assert.Empty(_problems);
    }

    private void At(int w, int h, float scale)
    {
        Screen.width = w;
        Screen.height = h;
        Engine.EventSystem.interfaceScale = scale;
    }

    /// <summary>Switches an object on with its parents, and any fading group in it fully in.</summary>
    private static void Show(GameObject go)
    {
        // An object is active only if all its parents are, so the walk goes up to the root.
        for (var t = go.transform; t != null; t = t.parent) t.gameObject.SetActive(true);
        foreach (var group in go.GetComponentsInChildren<CanvasGroup>()) group.alpha = 1f;
        // The search above goes down from the object; this one reaches the groups on its parents,
        // which can fade it too.
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<CanvasGroup>() is { } g) g.alpha = 1f;
    }

    /// <summary>
    /// Throws with the name, so a renamed object fails the case with a clear message instead of a
    /// null reference.
    /// </summary>
    private GameObject Named(string name) =>
        Engine.Scenes.Find(go => go.name == name) ?? throw new InvalidOperationException("no object named " + name);

    /// <summary>
    /// Matches the name of the label's object, not its text, and takes the first match. Inactive
    /// labels count as well.
    /// </summary>
    private static Text LabelIn(GameObject panel, string name)
    {
        foreach (var text in panel.GetComponentsInChildren<Text>(includeInactive: true))
            if (text.gameObject.name == name) return text;
        throw new InvalidOperationException($"no label {name} in {panel.name}");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryMenuPanelReadsCleanly(int w, int h, float scale)
    {
        foreach (var panel in MenuPanelPreview.Panels)
        {
            At(w, h, scale);
            // Set before the load, because the panel is chosen as the scene starts. The menu is
            // loaded afresh for each panel, so none is judged with the previous one still open.
            MenuScene.PanelAtStart = panel;
            Engine.Scenes.LoadSceneImmediate(SceneCatalog.MainMenu);
            Step(4);
            Judge("menu " + panel);
        }
        AssertClean();
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheSplashReadsCleanly(int w, int h, float scale)
    {
        At(w, h, scale);
        // The scene is registered with its builder before it is loaded by the same index.
        Engine.Scenes.Register(SceneCatalog.Splash, "Splash", SplashScene.Build);
        Engine.Scenes.LoadSceneImmediate(SceneCatalog.Splash);
        Step(3);
        Judge("splash");
        AssertClean();
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryMissionScreenReadsCleanly(int w, int h, float scale)
    {
        At(w, h, scale);
        Engine.Scenes.Register(SceneCatalog.MissionScene(0), "Mission_Mode0", scene => DesertOutpostScene.Build(scene));
        Engine.Scenes.LoadSceneImmediate(SceneCatalog.MissionScene(0));
        Step(10);
        Judge("mission HUD");
        // The mission's panels are reached through the fields of this one component, so they need
        // no lookup by name.
        var handle = Engine.Scenes.Find(go => go.GetComponent<UIHandle>() != null)!.GetComponent<UIHandle>()!;
        foreach (var (name, panel) in new[]
                 {
                     ("pause", handle.Pausepanel!), ("failed", handle.failedpanel!), ("results", handle.completePanel!),
                     ("stars", handle.completestarspanel!), ("loading", handle.loadingPanel!),
                 })
        {
            Show(panel);
            Step();
            Judge("mission " + name);
            // Switched off again so that the next panel is judged without this one over it.
            panel.SetActive(false);
        }
        AssertClean();
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void ThePanelsKeptOverEveryScreenReadCleanly(int w, int h, float scale)
    {
        At(w, h, scale);
        MenuScene.PanelAtStart = "main";
        Engine.Scenes.LoadSceneImmediate(SceneCatalog.MainMenu);
        // The services are created after the menu is loaded and before AdsManager.Instance is
        // used; the ad panels are then attached to that instance.
        ServicesRoot.Create();
        AdsRootBuilder.Attach(AdsManager.Instance!);
        Step(2);
        var ads = AdsManager.Instance!;
        // The parent's name is checked too, so another object called Toast is not taken by
        // mistake.
        var toast = Engine.Scenes.Find(go => go.name == "Toast" && go.transform.parent?.gameObject.name == ServicesRoot.NotificationsName)
                    ?? throw new InvalidOperationException("no notification toast");
        // Fill puts sample text into panels whose text is set at run time; null leaves the panel
        // as built.
        var panels = new (string Name, GameObject Panel, Action? Fill)[]
        {
            ("notification question", Named("Permission Dialog"), null),
            ("notification toast", toast, () =>
            {
                LabelIn(toast, "Title").text = "Supply drop ready";
                LabelIn(toast, "Body").text = "Your daily crate of coins is waiting in the armory.";
            }),
            ("browser notice", Named("Link Notice"), () => LabelIn(Named("Link Notice"), "Address").text = SplashScene.PrivacyUrl),
            ("offline panel", ads.RetryPanel!, null),
            ("welcome back", ads.welcomePanel!, null),
            ("interstitial cover", ads.interstitialScreen!, null),
            ("rewarded request", ads.rewardedRequestPanel!, null),
            ("rewarded retry", ads.rewardedRequestTimeoutPanel!, null),
            ("response wait", ads.ResoponseWaitPopUp!, null),
        };
        foreach (var (name, panel, fill) in panels)
        {
            Show(panel);
            // Filled after the panel is shown and before the step, so the frame that is judged is
            // laid out with the new text.
            fill?.Invoke();
            Step();
            Judge(name);
            panel.SetActive(false);
        }

        // With no automatic answer the form stays open, which the assertion below confirms before
        // its two pages are judged.
        ConsentForm.AutoAnswer = null;
        ConsentForm.ShowPrivacyOptionsForm(_ => { });
        Step(3);
        Assert.NotNull(Engine.Scenes.Find(go => go.name == "Consent Form"));
        Judge("consent form");
        ClickElement(Named("ManageOptions"));
        Judge("consent form, manage options");
        ClickElement(Named("Confirm")); // answered, so no form is left up for the next case
        AssertClean();
    }
}
