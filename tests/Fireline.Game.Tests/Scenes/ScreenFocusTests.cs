/*
 * Proves that menu, mission and splash screens can be worked without a pointer, by steering the
 * engine's event system over live scenes. Each test brings a screen up and hands it to Walk, which
 * notes faults in _problems instead of asserting, so that one run reports on several screens.
 * AssertClean therefore has to close every test, or nothing Walk noted would fail it. The start
 * panel, the consent answer and the service instances are static, so Dispose resets them before
 * the base class cleans up.
 */
using Fireline.Engine;
using Fireline.Game.Ads;
using Fireline.Game.Menus;
using Fireline.Game.Mission;
using Fireline.Game.Scenes;
using Fireline.Game.Tests.Menus;
using Fireline.Services.Ads;
using Xunit.Abstractions;

namespace Fireline.Game.Tests.Scenes;

/// <summary>
/// Every screen by pad and keys: opened as the game opens it, then the focus is walked from the screen's first
/// control in the four directions (to every control those moves lead to, and on from there) and once round by Tab.
/// Every control the focus can be on must be reached, and the Tab round must meet each exactly once.
/// </summary>
public sealed class ScreenFocusTests : MenuTest
{
    /// <summary>
    /// Tab is left out here because Walk checks it separately, as one ordered round.
    /// </summary>
    private static readonly NavigationCommand[] Directions =
        { NavigationCommand.Up, NavigationCommand.Down, NavigationCommand.Left, NavigationCommand.Right };

    private readonly ITestOutputHelper _output;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so both lists start empty.
    /// </summary>
    private readonly List<string> _problems = new();
    private readonly List<string> _walked = new();

    public ScreenFocusTests(ITestOutputHelper output) => _output = output;

    public override void Dispose()
    {
        Fireline.Game.Scenes.MenuScene.PanelAtStart = null;
        ConsentForm.AutoAnswer = null;
        ServicesRoot.ForgetInstances();
        base.Dispose();
    }

    private string FocusedName => Engine.EventSystem.currentSelectedGameObject?.name ?? "nothing";

    /// <summary>Walks the screen now up; <paramref name="expectFirst"/> names the control the focus must start on.</summary>
    private void Walk(string screen, string? expectFirst = null)
    {
        var es = Engine.EventSystem;
        // The frame runs first, so the controls and the focus are read from the updated screen.
        Step();
        var live = es.FocusableControls();
        if (live.Count == 0)
        {
            _problems.Add($"{screen}: nothing takes the focus");
            // The rest of the walk starts from live[0], so it needs at least one control.
            return;
        }
        _walked.Add($"{screen}: {live.Count} controls, focus on {FocusedName}");
        if (expectFirst != null && FocusedName != expectFirst) _problems.Add($"{screen}: the focus starts on {FocusedName}, not {expectFirst}");
        var start = es.currentSelectedGameObject;

        // Breadth-first search over arrow moves. In a column A, B, C, Down from A finds B and
        // queues it, then Down from B finds C. Add returns false for a control already met, so
        // each is queued once and the loop ends.
        var reached = new HashSet<Selectable> { live[0] };
        var queue = new Queue<Selectable>(reached);
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            foreach (var direction in Directions)
            {
                // Navigate moves the focus, so it is put back on the same control before each
                // direction is tried.
                es.SetSelectedGameObject(from.gameObject);
                es.Navigate(direction);
                // Null means either no focus at all or focus on an object without a Selectable. A
                // move that stays put is no problem, as Add merely returns false.
                var to = es.currentSelectedGameObject?.GetComponent<Selectable>();
                if (to == null) _problems.Add($"{screen}: {direction} from {from.name} loses the focus");
                else if (reached.Add(to)) queue.Enqueue(to);
            }
        }
        foreach (var s in live)
            if (!reached.Contains(s)) _problems.Add($"{screen}: {s.name} cannot be reached with the arrows from {live[0].name}");

        es.SetSelectedGameObject(live[0].gameObject);
        // The focus is recorded before each Tab, as many times as there are controls. With A, B, C
        // the list is A, B, C and the third Tab must land on A again; a round A, B, A has two
        // distinct entries instead of three and is reported.
        var round = new List<Selectable>();
        for (int i = 0; i < live.Count; i++)
        {
            round.Add(es.currentSelectedGameObject!.GetComponent<Selectable>()!);
            es.Navigate(NavigationCommand.TabNext);
        }
        if (round.Distinct().Count() != live.Count) _problems.Add($"{screen}: a Tab round meets a control twice ({string.Join(", ", round.Select(s => s.name))})");
        if (es.currentSelectedGameObject != live[0].gameObject) _problems.Add($"{screen}: a Tab round ends on {FocusedName}, not where it began");
        // The walk has moved the focus about, so the screen gets back the one it opened with.
        es.SetSelectedGameObject(start);
    }

    private void AssertClean()
    {
        // Both lists are written out before the assertion, which throws and would otherwise keep
        // them from the output.
        foreach (var w in _walked) _output.WriteLine(w);
        foreach (var p in _problems) _output.WriteLine(p);
        Assert.Empty(_problems);
    }

    /// <summary>
    /// Only live objects count, so a namesake on a hidden panel is not picked; a missing name
    /// throws with that name in the message.
    /// </summary>
    private GameObject Named(string name) =>
        Engine.Scenes.Find(go => go.name == name && go.activeInHierarchy) ?? throw new InvalidOperationException("no live object named " + name);

    /// <summary>
    /// Submits through the event system as a pad or key would, not by a click, then runs a frame so
    /// the screen can respond.
    /// </summary>
    private void Press(string name)
    {
        Engine.EventSystem.SetSelectedGameObject(Named(name));
        Engine.EventSystem.Navigate(NavigationCommand.Submit);
        Step();
    }

    [Fact]
    public void EveryMenuScreenIsWalkedWholeByPadAndKeys()
    {
        // The first control expected on each panel. A panel missing from this table is still
        // walked, but its starting focus goes unchecked.
        var starts = new Dictionary<string, string>
        {
            ["main"] = "PlayButton", ["mode"] = "Mode 0", ["level"] = "1", ["showroom"] = "BuyNow", ["coinshop"] = "Watch",
            ["settings"] = "LOOK SENSITIVITY Slider", ["quit"] = "No", ["store"] = "Equip", ["outofcash"] = "CoinShop",
            ["options"] = "LOOK SENSITIVITY Slider", ["controls"] = "MoveForward Keyboard",
        };
        foreach (var panel in MenuPanelPreview.Panels)
        {
            // The choice has to be made before the load, because the menu scene opens on this
            // panel.
            Fireline.Game.Scenes.MenuScene.PanelAtStart = panel;
            Engine.Scenes.LoadSceneImmediate(SceneCatalog.MainMenu);
            Step(4);
            if (panel == "loading")
            {
                // The loading bar has nothing to press.
                Assert.Empty(Engine.EventSystem.FocusableControls());
                // Walk would record a screen without controls as a problem.
                continue;
            }
            Walk("menu " + panel, starts.GetValueOrDefault(panel));
        }

        // The store's other pages and its pop-ups.
        Fireline.Game.Scenes.MenuScene.PanelAtStart = "store";
        Engine.Scenes.LoadSceneImmediate(SceneCatalog.MainMenu);
        Step(4);
        var store = Engine.Scenes.Find(go => go.GetComponent<StoreHandlerV3>() != null)!.GetComponent<StoreHandlerV3>()!;
        store.ActivateExtraPanel(0);
        Walk("store info", "Ok");
        // Previous and Next work from the page now open, so these calls and walks depend on their
        // order.
        store.Previous();
        store.Previous();
        Walk("store welcome", "Browse");
        store.Next();
        store.Next();
        Walk("store loadout", "Menu");

        // The controls page's clash question.
        Fireline.Game.Scenes.MenuScene.PanelAtStart = "controls";
        Engine.Scenes.LoadSceneImmediate(SceneCatalog.MainMenu);
        Step(4);
        // Submitting this cell makes it wait for a key; a key that another action holds then
        // raises the question walked below.
        Press("Fire Keyboard");
        Engine.Input.Tap(Key.R); // held by Reload
        Step(2);
        Walk("controls clash", "SwapButton");
        AssertClean();
    }

    [Fact]
    public void EveryMissionPanelIsWalkedWholeAndTheHudTakesNoFocus()
    {
        // Registering ties the scene's name to its builder, so it has to come before the load.
        Engine.Scenes.Register(SceneCatalog.MissionScene(0), "Mission_Mode0", scene => DesertOutpostScene.Build(scene));
        Engine.Scenes.LoadSceneImmediate(SceneCatalog.MissionScene(0));
        Step(10);
        Assert.Empty(Engine.EventSystem.FocusableControls());
        var handle = Engine.Scenes.Find(go => go.GetComponent<UIHandle>() != null)!.GetComponent<UIHandle>()!;

        handle.PauseButton();
        Walk("pause", "ResumeButton");
        Press("SettingsButton");
        Walk("pause options", "LOOK SENSITIVITY Slider");
        Press("ControlsButton");
        Walk("pause controls", "MoveForward Keyboard");
        // One Escape closes the controls page and the next the options page, with frames between
        // them so each press is handled by itself.
        Engine.Input.Tap(Key.Escape);
        Step(2);
        Engine.Input.Tap(Key.Escape);
        Step(2);
        Assert.Equal("SettingsButton", FocusedName); // back where the pages were opened from
        handle.Resume();
        Step();
        Assert.Empty(Engine.EventSystem.FocusableControls());

        // The end panels are switched on directly, with no mission played to its end, and each is
        // hidden again before the next is walked.
        foreach (var (name, panel, first) in new[] { ("failed", handle.failedpanel!, "RestartButton"), ("results", handle.completePanel!, "NextButton") })
        {
            Show(panel);
            Walk("mission " + name, first);
            panel.SetActive(false);
        }
        AssertClean();
    }

    [Fact]
    public void TheSplashTheQuestionsAndThePanelsOverEveryScreenAreWalkedWhole()
    {
        Engine.Scenes.Register(SceneCatalog.Splash, "Splash", SplashScene.Build);
        Engine.Scenes.LoadSceneImmediate(SceneCatalog.Splash);
        Step(3);
        Walk("splash", "Privacy Policy");

        Fireline.Game.Scenes.MenuScene.PanelAtStart = "main";
        Engine.Scenes.LoadSceneImmediate(SceneCatalog.MainMenu);
        // The services come before the ads panels, which are attached to the AdsManager instance
        // and read from it below.
        ServicesRoot.Create();
        AdsRootBuilder.Attach(AdsManager.Instance!);
        Step(2);
        var ads = AdsManager.Instance!;
        // A null in the last place means that any starting control is accepted.
        foreach (var (name, panel, first) in new (string, GameObject, string?)[]
                 {
                     ("notification question", Engine.Scenes.Find(go => go.name == "Permission Dialog")!, "Allow"),
                     ("browser notice", Engine.Scenes.Find(go => go.name == "Link Notice")!, null),
                     ("offline panel", ads.RetryPanel!, null),
                     ("welcome back", ads.welcomePanel!, null),
                     ("rewarded retry", ads.rewardedRequestTimeoutPanel!, "Retry"),
                 })
        {
            Show(panel);
            Walk(name, first);
            panel.SetActive(false);
            Step();
        }

        // With no automatic answer set, the form stays up to be walked.
        ConsentForm.AutoAnswer = null;
        ConsentForm.ShowPrivacyOptionsForm(_ => { });
        Step(3);
        Walk("consent form", "Consent");
        Press("ManageOptions");
        Walk("consent form, manage options");
        Press("Confirm");
        AssertClean();
    }

    /// <summary>Switches an object on with its parents, and any fading group in it fully in (as the layout checks do).</summary>
    private static void Show(GameObject go)
    {
        // An object is live only while all its parents are active, hence the climb to the root.
        for (var t = go.transform; t != null; t = t.parent) t.gameObject.SetActive(true);
        foreach (var group in go.GetComponentsInChildren<CanvasGroup>()) group.alpha = 1f;
        // Inactive buttons are included so that those a panel holds back are walked too. One whose
        // parent object is off still stays hidden.
        foreach (var b in go.GetComponentsInChildren<Button>(includeInactive: true)) b.gameObject.SetActive(true);
    }
}
