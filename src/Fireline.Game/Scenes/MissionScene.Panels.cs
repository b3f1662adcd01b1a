/*
 * Builds the overlay panels of a mission as inactive object trees, ready for other code to switch
 * on. BuildPanels is the entry: it makes one canvas, has a builder make each panel, and stores the
 * returned roots on the controller and the animation and options components on the shared parts
 * object. Buttons call straight into the controller, so the panels hold no game flow of their own.
 * The parts object must already carry the rig and the aiming HUD, because both are read while
 * building. Handing the HUD hider its list of panels has to come last, when they all exist.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Ads;
using Fireline.Game.Content;
using Fireline.Game.Mission;
using Fireline.Game.Mission.Hud;
using static Fireline.Game.Scenes.UiKit;

namespace Fireline.Game.Scenes;

public static partial class MissionScene
{
    public const string PanelsCanvasName = "Panels";

    /// <summary>Coins the results panel pays for a level: its third figure.</summary>
    public static float CoinReward(int level) => 100f + 25f * Math.Max(1, level);

    /// <summary>
    /// Names only the screen that holds the options pages, a child of the panels canvas; the other
    /// panels hang directly on the canvas.
    /// </summary>
    public const string PanelsScreenName = "OptionsScreen";
    /// <summary>The loading panel hides the mission it leaves entirely.</summary>
    public static readonly Color LoadingColor = new(0.04f, 0.05f, 0.07f, 1f);

    /// <summary>
    /// The pause, stars, results, failed and loading panels and the options pages, all hidden, on a canvas above
    /// the HUD. The options pages fill the screen from top to bottom, so they lie on a screen kept clear of the
    /// gameplay banner, as the menu's do; the other panels' boxes leave the banner's place free as they are. The
    /// HUD is hidden while any of them is up.
    /// </summary>
    private static void BuildPanels(MissionSceneParts parts, UIHandle controller, int level)
    {
        var canvas = UiKit.Canvas(PanelsCanvasName, 10).gameObject;
        controller.Pausepanel = BuildPausePanel(canvas, controller, parts);
        controller.completestarspanel = BuildStarsPanel(canvas, parts);
        controller.completePanel = BuildResultsPanel(canvas, parts, controller, level);
        controller.failedpanel = BuildFailedPanel(canvas, controller);
        var pages = Fill(canvas, PanelsScreenName);
        pages.AddComponent<BannerSafeArea>();
        // The mixer is read from the running engine, so an engine must be current before the
        // panels are built.
        parts.Options = OptionsPages.Build(pages, Fireline.Engine.Engine.Current.Audio.Mixer, settings: null);
        controller.loadingPanel = BuildLoadingPanel(canvas, controller);

        // The hider sits on the canvas rather than on a panel, as the canvas stays active while
        // the panels are switched off.
        var under = canvas.AddComponent<HudUnderPanels>();
        under.hud = parts.AimHud.hud;
        // The array copies the references as they are now, so this must follow every assignment
        // above. A new panel has to be added here too, or the HUD will stay visible behind it.
        under.panels = new[]
        {
            controller.Pausepanel, controller.completestarspanel, controller.completePanel, controller.failedpanel,
            controller.loadingPanel, parts.Options.gameObject, parts.Options.controlsPanel!, parts.Options.accessibilityPanel!,
        };
        parts.HudUnder = under;
    }

    /// <summary>
    /// The five buttons are 64 high and stand 80 apart, from -120 down to -440, which leaves 16
    /// between neighbours. An extra button needs another 80 of box height.
    /// </summary>
    private static GameObject BuildPausePanel(GameObject canvas, UIHandle controller, MissionSceneParts parts)
    {
        var root = Shade(canvas, "PausePanel");
        var box = Panel(root, "Box", Center, Vector2.Zero, new Vector2(440f, 560f));
        Title(box, "PAUSED");
        var resume = Button(box, "ResumeButton", "RESUME", UiIcons.Play, TopCenter, new Vector2(0f, -120f), new Vector2(320f, 64f), controller.Resume, primary: true)
            .AsBack().AsFirstFocus();
        PromptKit.Prompt(resume.gameObject, "PausePrompt", new Vector2(1f, 0.5f), new Vector2(-32f, 0f), 34f, Kit.PlayerAction.Pause);
        // The pointer is free here, so this is where a mouse player reaches the switch.
        var autoFire = Button(box, "AutoFireButton", "", null, TopCenter, new Vector2(0f, -200f), new Vector2(320f, 64f), controller.autoFireToggle);
        // The button has no caption and its own image is fully transparent, so what the player
        // sees comes from the two faces added below.
        autoFire.gameObject.GetComponent<Image>()!.color = new Color(0f, 0f, 0f, 0f);
        var faces = autoFire.gameObject.AddComponent<AutoFireFaces>();
        faces.on = ToggleFace(autoFire.gameObject, "On", "AUTO FIRE: ON", Accent, DarkText);
        faces.off = ToggleFace(autoFire.gameObject, "Off", "AUTO FIRE: OFF", PanelColor, Muted);
        PromptKit.Prompt(autoFire.gameObject, "AutoFirePrompt", new Vector2(1f, 0.5f), new Vector2(-32f, 0f), 34f, Kit.PlayerAction.AutoFireToggle);
        // The lambda looks up parts.Options when the button is pressed, not now. BuildPanels
        // assigns the options only after this panel is built, so reading them here directly would
        // come too early.
        Button(box, "SettingsButton", "SETTINGS", UiIcons.Gear, TopCenter, new Vector2(0f, -280f), new Vector2(320f, 64f),
            () => parts.Options.gameObject.SetActive(true));
        Button(box, "RestartButton", "RESTART", UiIcons.Restart, TopCenter, new Vector2(0f, -360f), new Vector2(320f, 64f), controller.Restart);
        Button(box, "HomeButton", "HOME", UiIcons.Home, TopCenter, new Vector2(0f, -440f), new Vector2(320f, 64f), controller.Home);
        // The medium rectangle sits in the top left corner while the game waits; the centred box leaves it clear.
        root.AddComponent<ShowInEnable>();
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Takes no controller because it has no buttons: the player can't act on this panel.
    /// </summary>
    private static GameObject BuildStarsPanel(GameObject canvas, MissionSceneParts parts)
    {
        var root = Shade(canvas, "CompleteStarsPanel", new Color(0f, 0f, 0f, 0.4f));
        var box = Panel(root, "Box", Center, Vector2.Zero, new Vector2(560f, 300f));
        var title = Title(box, "MISSION COMPLETE");
        title.color = Accent;
        var timing = root.AddComponent<StarsAnimation>();
        var stars = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            // The middle star is larger and 16 units higher than its neighbours. The centres fall
            // at x = -130, 0 and 130, so the half sizes of 42 and 52 leave 36 between two stars.
            float size = i == 1 ? 104f : 84f;
            var star = Icon(box, UiIcons.Star, Gold, Center, new Vector2(-130f + i * 130f, i == 1 ? -18f : -34f), size);
            star.gameObject.name = "Star" + (i + 1);
            stars[i] = star.transform;
        }
        // Both components share the root: the pop-in moves the star transforms and takes its
        // timing from the StarsAnimation, which is also what the parts object exposes.
        var pop = root.AddComponent<StarsPopIn>();
        pop.stars = stars;
        pop.timing = timing;
        parts.Stars = timing;
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Three figures counting up with check marks, three badges that pop out and back, the rank bar, and the three
    /// buttons that appear when the coins are paid.
    /// </summary>
    private static GameObject BuildResultsPanel(GameObject canvas, MissionSceneParts parts, UIHandle controller, int level)
    {
        var root = Shade(canvas, "CompletePanel");
        var box = Panel(root, "Box", Center, Vector2.Zero, new Vector2(700f, 600f), new Color(0.06f, 0.08f, 0.11f, 0.95f));
        var group = root.AddComponent<CanvasGroup>();
        // The panel starts fully transparent, so activating the root is not enough to show it; the
        // alpha of this group has to be raised as well.
        group.alpha = 0f;
        var figures = root.AddComponent<ResultFigures>();
        var results = root.AddComponent<CompleteAnimator>();
        // The figures component is given the animator, the controller and the player as its
        // sources, so the rig must exist by now.
        figures.results = results;
        figures.controller = controller;
        figures.player = parts.Rig.FpsPlayer;
        results.isLevelCompletePanel = true;
        // The first and third figures follow from the level alone and are fixed here, while the
        // second starts at zero. The first uses the same offset constant as UIHandle, so a change
        // there shows up here too.
        results.statsVal = level + UIHandle.QuotaOffset + 1;
        results.statsVal2 = 0f;
        // CoinReward treats levels below 1 as 1: levels 0 and 1 both pay 125, and level 3 pays
        // 175.
        results.statsVal3 = CoinReward(level);

        var head = Element(box, "Header", TopCenter, Vector2.Zero, new Vector2(700f, 80f));
        AddImage(head, PanelLight, 18f);
        var title = Label(head, "Title", "LEVEL COMPLETE", 40, Center, Vector2.Zero, new Vector2(660f, 80f), bold: true, color: Accent);
        title.shadow = true;

        // Index i means the same row in both arrays and in ResultCaptions, which needs at least
        // three entries. Row 2 is the coin figure, hence its gold value.
        results.statsText = new Text[3];
        results.checkImages = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            // Rows start at -100, -162 and -224; the step of 62 leaves 10 between rows 52 high.
            var row = Element(box, "Stat" + (i + 1), TopCenter, new Vector2(0f, -100f - i * 62f), new Vector2(620f, 52f));
            AddImage(row, new Color(1f, 1f, 1f, 0.05f), 10f);
            Label(row, "Caption", MissionTexts.ResultCaptions[i], 22, new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(300f, 48f),
                TextAnchor.MiddleLeft, color: Muted);
            results.statsText[i] = Label(row, "Value", "0", 28, new Vector2(1f, 0.5f), new Vector2(-64f, 0f), new Vector2(180f, 48f),
                TextAnchor.MiddleRight, bold: true, color: i == 2 ? Gold : Color.White);
            var check = Icon(row, UiIcons.Check, Good, new Vector2(1f, 0.5f), new Vector2(-18f, 0f), 30f);
            check.gameObject.SetActive(false);
            results.checkImages[i] = check.gameObject;
        }

        // Badges with their rest and popped-out poses, side by side; the first child of a badge is its caption.
        var badges = Element(box, "Badges", TopCenter, new Vector2(0f, -300f), new Vector2(620f, 96f));
        // The three arrays run in parallel: entry i holds a badge, its rest pose and its
        // popped-out pose.
        results.subStats = new Transform[3];
        results.subStatsInitialPos = new Transform[3];
        results.subStatsTargetPos = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector2(-210f + i * 210f, 0f);
            var badge = Element(badges, "Badge" + (i + 1), Center, at, new Vector2(170f, 84f));
            AddImage(badge, new Color(1f, 1f, 1f, 0.1f), 14f, border: 1.5f);
            // Created ahead of the name label so that it is the first child; swapping the two
            // would change which text is found by that rule.
            Label(badge, "Value", "0", 28, Center, new Vector2(0f, 10f), new Vector2(160f, 40f), bold: true, color: Accent);
            Label(badge, "Name", MissionTexts.BadgeNames[i], 16, Center, new Vector2(0f, -22f), new Vector2(160f, 26f), color: Muted);
            results.subStats[i] = badge.transform;
            // The rest pose repeats the badge's own position at scale 1, so a badge returning to
            // it ends exactly where it was laid out.
            results.subStatsInitialPos[i] = Pose(badges, "BadgeRest" + (i + 1), at, 1f);
            // Popped out, a badge is 14 higher and 170 × 1.22 = 207.4 wide, just under the 210
            // between centres, so neighbours don't overlap even when popped together.
            results.subStatsTargetPos[i] = Pose(badges, "BadgePopped" + (i + 1), at + new Vector2(0f, 14f), 1.22f);
        }

        Label(box, "RankCaption", "RANK PROGRESS", 18, TopLeft, new Vector2(40f, -410f), new Vector2(300f, 28f), TextAnchor.MiddleLeft,
            bold: true, color: Muted);
        results.playerLevelFillbar = Bar(box, "RankBar", TopCenter, new Vector2(0f, -444f), new Vector2(620f, 22f), Accent, 0f);

        var home = Button(box, "HomeButton", "HOME", UiIcons.Home, BottomCenter, new Vector2(-210f, 26f), new Vector2(190f, 62f), controller.Home);
        var restart = Button(box, "RestartButton", "RESTART", UiIcons.Restart, BottomCenter, new Vector2(0f, 26f), new Vector2(190f, 62f), controller.Restart);
        var next = Button(box, "NextButton", "NEXT", UiIcons.Next, BottomCenter, new Vector2(210f, 26f), new Vector2(190f, 62f), controller.Next, primary: true).AsFirstFocus();
        PromptKit.Prompt(next.gameObject, "ConfirmPrompt", new Vector2(1f, 0.5f), new Vector2(-27f, 0f), 30f, Kit.MenuControl.Confirm);
        results.gamePlayButtons = new[] { home.gameObject, restart.gameObject, next.gameObject };
        // Hidden one by one, apart from the root, so that activating the panel does not bring the
        // buttons up with it.
        foreach (var b in results.gamePlayButtons) b.SetActive(false);

        parts.Results = results;
        root.SetActive(false);
        return root;
    }

    /// <summary>An invisible pose object: the results presentation reads its local position and scale.</summary>
    private static Transform Pose(GameObject parent, string name, Vector2 position, float scale)
    {
        // Uses the same parent, anchor and size as the badges, so that its local position and
        // scale can be applied to a badge unchanged.
        var go = Element(parent, name, Center, position, new Vector2(170f, 84f));
        go.transform.localScale = new Vector3(scale, scale, 1f);
        return go.transform;
    }

    private static GameObject BuildFailedPanel(GameObject canvas, UIHandle controller)
    {
        var root = Shade(canvas, "FailedPanel", new Color(0.15f, 0f, 0f, 0.6f));
        var box = Panel(root, "Box", Center, Vector2.Zero, new Vector2(520f, 330f));
        Title(box, "MISSION FAILED").color = Danger;
        Label(box, "Hint", "You were killed. Try again?", 22, TopCenter, new Vector2(0f, -120f), new Vector2(460f, 34f), color: Muted);
        // Restart takes the first focus, so a player without a pointer starts on trying again
        // rather than on leaving.
        Button(box, "RestartButton", "RESTART", UiIcons.Restart, BottomCenter, new Vector2(-110f, 36f), new Vector2(200f, 64f), controller.Restart, primary: true).AsFirstFocus();
        Button(box, "HomeButton", "HOME", UiIcons.Home, BottomCenter, new Vector2(110f, 36f), new Vector2(200f, 64f), controller.Home);
        root.AddComponent<ShowInEnable>();
        root.SetActive(false);
        return root;
    }

    private static GameObject BuildLoadingPanel(GameObject canvas, UIHandle controller)
    {
        var root = Shade(canvas, "LoadingPanel", LoadingColor);
        Label(root, "Title", "LOADING", 40, Center, new Vector2(0f, 70f), new Vector2(600f, 60f), bold: true, color: Accent);
        // The bar and the percentage are stored on the controller, since nothing on this panel
        // updates them. They start in step, at 0 and "0%", and have to be changed together.
        controller.loadingBar = Bar(root, "LoadingBar", Center, Vector2.Zero, new Vector2(640f, 26f), Accent, 0f);
        controller.loadingText = Label(root, "LoadingText", "0%", 26, Center, new Vector2(0f, -52f), new Vector2(200f, 40f), bold: true);
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Returns the label so that a caller can recolour it, as the stars and failed panels do. The
    /// results and loading panels lay out their own titles.
    /// </summary>
    private static Text Title(GameObject box, string text) =>
        Label(box, "Title", text, 38, TopCenter, new Vector2(0f, -26f), new Vector2(500f, 56f), bold: true);
}
