/*
 * Builds the main menu from code: a small lit room with a gun stand, a canvas of panels, and the
 * store. MenuScene starts a MenuBuilder, whose Build makes the stage and the UIManager first; each
 * panel method then hands its objects to the UIManager's fields and binds buttons to its methods.
 * The top bar, main menu and offers start active, the other panels switched off. The chosen mode
 * and level live in static fields of LevelSystemHandler, which the mission texts read.
 * TakePanelSwitch handles the command line switch that opens one panel at start.
 */
using System.Globalization;
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Menus;
using Fireline.Game.Progress;
using EnginePrimitive = Fireline.Engine.PrimitiveShape;

namespace Fireline.Game.Scenes;

/// <summary>The main menu scene (build index 1): a dark armory with the showroom stand, and the menu's canvas over it.</summary>
public static class MenuScene
{
    public static void Build(Scene scene) => new MenuBuilder().Build();

    /// <summary>Levels per mode: the level-selection panel has one button for each.</summary>
    public const int LevelCount = 20;

    /// <summary>A hidden switch for screenshots: "--menu-panel NAME" opens that panel once the menu has started.</summary>
    public const string PanelSwitch = "--menu-panel";

    /// <summary>The panel the next menu scene opens at start (see <see cref="MenuPanelPreview.Panels"/>), or null.</summary>
    public static string? PanelAtStart;

    /// <summary>Takes "--menu-panel NAME" out of a command line (remembering NAME) and returns the rest.</summary>
    public static string[] TakePanelSwitch(string[] args)
    {
        // Finds the first exact match. For "--menu-panel store --other" the name "store" is
        // remembered and just "--other" is returned; without the switch the same array comes back
        // and PanelAtStart keeps its value.
        int i = Array.IndexOf(args, PanelSwitch);
        if (i < 0) return args;
        var rest = new List<string>(args);
        // The next word is the name unless it is missing or is itself a switch. In those two cases
        // the switch alone is dropped and PanelAtStart is left as it was.
        if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            PanelAtStart = args[i + 1];
            // The later item goes first. Removing index i before it would move the name down one
            // place, and i + 1 would then hit the wrong argument or run past the end.
            rest.RemoveAt(i + 1);
        }
        rest.RemoveAt(i);
        return rest.ToArray();
    }
}

/// <summary>Builds the menu scene: creates each object, sets its values and binds its controls, as scene data would.</summary>
internal sealed partial class MenuBuilder
{
    public const float ShowroomGunLength = 0.9f;
    public const int LevelButtonCount = MenuScene.LevelCount;
    /// <summary>
    /// The place of the lock cover among a level button's children: BuildLevelSelection adds the
    /// number first (0) and the cover second (1). Adding another child before the cover means
    /// changing this value.
    /// </summary>
    public const int LockImageIndex = 1;

    /// <summary>
    /// Shared by the showroom's stand and the store's rack. It lies above the pedestal's top and
    /// close to the height of 1.04 that the camera looks at, which keeps the guns near the middle
    /// of the screen.
    /// </summary>
    private static readonly Vector3 StandPosition = new(0f, 1.06f, 0f);

    /// <summary>
    /// Read by mode number, like ModeColors below and MenuTexts.ModeNames. The mode cards loop over
    /// ModeNames, so a new name needs an entry in both of these arrays or the build fails with an
    /// index out of range.
    /// </summary>
    private static readonly string[] ModeBlurbs =
    {
        "A sun-baked compound on the border. Clear the outpost room by room.",
        "Container stacks and cranes on the waterfront. Take back the docks.",
        "A frozen radar station in the hills. Storm it before the storm does.",
    };

    private static readonly Color[] ModeColors =
    {
        new(0.72f, 0.56f, 0.34f), new(0.28f, 0.42f, 0.56f), new(0.62f, 0.74f, 0.84f),
    };

    /// <summary>
    /// The order is fixed: BuildOffers pairs each entry by index with a click handler and with
    /// named UIManager fields, 0 being remove ads and 3 all guns. Videos is the count an offer
    /// needs.
    /// </summary>
    private static readonly (string Title, string Blurb, string Icon, int Videos)[] Offers =
    {
        ("REMOVE ADS", "No more full-screen ads", UiIcons.Close, 3),
        ("UNLOCK EVERYTHING", "Every level, every gun, no ads", UiIcons.Star, 5),
        ("UNLOCK ALL LEVELS", "Open all levels of two operations", UiIcons.Lock, 3),
        ("UNLOCK ALL GUNS", "Every weapon in the showroom", UiIcons.Crosshair, 3),
    };

    /// <summary>
    /// Coins is the reward and Videos the number to watch for it. The index is the pack's id in the
    /// coin shop, and the shop's layout is centred for three packs.
    /// </summary>
    private static readonly (int Coins, int Videos, string Name)[] CoinPacks =
    {
        (1000, 1, "POUCH"), (5000, 3, "STACK"), (12000, 5, "VAULT"),
    };

    /// <summary>
    /// Has to be set before a panel is built. The panels pass methods such as ui.NextButton as
    /// delegates, which bind to the object at that moment, so a null here would fail during the
    /// build and not at the click.
    /// </summary>
    private UIManager ui = null!;
    private Action _click = null!;
    /// <summary>
    /// Set by BuildLevelSelection. The mode cards are built earlier, but PickMode reads this field
    /// when a card is clicked, and by then it is filled.
    /// </summary>
    private LevelSystemHandler levels = null!;
    private GameObject stand = null!;
    private RotateGuns turntable = null!;
    private GameObject menuCanvas = null!;
    /// <summary>
    /// Each text belongs to a different panel, but PickMode and UpdateMissionChip write to them, so
    /// they are kept here once their panels are made.
    /// </summary>
    private Text levelHeading = null!, missionChip = null!, loadingInfo = null!;

    public void Build()
    {
        // Comes first because the weapon panel later hangs its guns on stand and binds its drag
        // area to turntable, both made here.
        BuildStage();

        var manager = new GameObject("UIManager");
        var clickSource = manager.AddComponent<AudioSource>();
        // The source exists for click sounds, so it must stay silent when the scene starts. It
        // plays through the mixer's sound group, apart from the music.
        clickSource.playOnAwake = false;
        clickSource.outputAudioMixerGroup = Mixer.Sound;
        ui = manager.AddComponent<UIManager>();
        ui.clickSound = Sounds.UiClick;
        // One delegate for the click sound. Offers, mode cards, level buttons and gun rows are
        // bare Button components, so each adds it by hand before its own action.
        _click = ui.PlayClickSfx;
        // On an object that is always active, so both volumes reach the mixer when the scene starts.
        var settings = manager.AddComponent<Settings>();
        settings.audioMixer = Mixer;
        BuildMusic();

        menuCanvas = new GameObject("MenuCanvas");
        menuCanvas.AddComponent<Canvas>();
        var screen = BannerSafe(menuCanvas, "MenuScreen");
        BuildTopBar(screen);
        BuildMainMenu(screen);
        BuildOffers(screen);
        BuildModeSelection(screen);
        BuildLevelSelection(screen);
        BuildWeaponSelection(screen);
        BuildQuit(screen);
        BuildLoading(screen);
        BuildCoinShop(screen);
        BuildSettings(screen, settings);
        BuildOutOfCash(screen);
        BuildToast(screen);
        BuildStore();

        // A static hook that belongs to the class and not to the handler made above, so it is set
        // again each time the menu is built.
        LevelSystemHandler.ShowInterstitial = MenuServices.ShowInterstitial;
        // Placed after the panels because the preview needs levels and _openStore, which
        // BuildLevelSelection and BuildMainMenu fill. Its fields may be set after AddComponent,
        // since its routine waits a frame before reading them.
        if (MenuScene.PanelAtStart is { } panel)
        {
            var preview = manager.AddComponent<MenuPanelPreview>();
            preview.panel = panel;
            preview.levels = levels;
            preview.openStore = _openStore;
        }
    }

    /// <summary>
    /// The first Engine is the namespace, seen from inside Fireline, and the second is the class.
    /// Being a property, it asks the running engine for its mixer on each use.
    /// </summary>
    private static AudioMixer Mixer => Engine.Engine.Current.Audio.Mixer;

    // ---------------- the 3D stage ----------------

    private void BuildStage()
    {
        // These settings are static and would carry over from the scene before, so they are reset
        // to begin with. A reset further down would wipe the values set here.
        RenderSettings.Reset();
        RenderSettings.ambientLight = new Color(0.5f, 0.5f, 0.56f);
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.045f, 0.05f, 0.065f);
        // The stand is 2.3 in front of the camera and so nearer than the fog's start. The back
        // wall, about 9 away, lies between start and end and is dimmed.
        RenderSettings.fogStartDistance = 5f;
        RenderSettings.fogEndDistance = 20f;
        RenderSettings.skyTop = new Color(0.03f, 0.035f, 0.05f);
        RenderSettings.skyHorizon = new Color(0.07f, 0.075f, 0.09f);
        RenderSettings.groundColor = new Color(0.04f, 0.04f, 0.05f);

        var cameraObject = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraObject.transform.position = new Vector3(0f, 1.24f, -2.3f);
        // Has to follow the position above, because the direction is worked out from where the
        // camera stands. The view tilts slightly down, from 1.24 to 1.04.
        cameraObject.transform.LookAt(new Vector3(0f, 1.04f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 38f;
        cameraObject.AddComponent<AudioListener>();

        var sun = new GameObject("Directional Light");
        sun.transform.eulerAngles = new Vector3(48f, -32f, 0f);
        var light = sun.AddComponent<Light>();
        light.intensity = 1.05f;
        light.color = new Color(1f, 0.93f, 0.84f);

        var hall = new GameObject("Armory");
        Shape(hall, "Floor", EnginePrimitive.Plane, Vector3.Zero, new Vector3(40, 1, 40), new Color(0.13f, 0.13f, 0.145f));
        Shape(hall, "Back Wall", EnginePrimitive.Box, new Vector3(0, 4, 7), new Vector3(30, 8, 0.4f), new Color(0.12f, 0.13f, 0.15f));
        // Nine ribs, 2.4 apart, from x = -9.6 to 9.6. At depth 6.7 and 0.3 thick they stand out
        // from the wall, whose front face is at 7 - 0.2 = 6.8.
        for (int i = -4; i <= 4; i++)
            Shape(hall, "Wall Rib " + i, EnginePrimitive.Box, new Vector3(i * 2.4f, 4, 6.7f), new Vector3(0.3f, 8, 0.3f), new Color(0.085f, 0.09f, 0.1f));
        // Lamps off to the sides, clear of the titles over the middle of the screen.
        for (int side = -1; side <= 1; side += 2)
            Shape(hall, "Wall Lamp " + side, EnginePrimitive.Box, new Vector3(side * 3.6f, 2.25f, 6.5f), new Vector3(0.9f, 0.05f, 0.05f), new Color(0.7f, 0.42f, 0.1f), unlit: true);
        var crate = new Color(0.3f, 0.32f, 0.22f);
        Shape(hall, "Crate A", EnginePrimitive.Box, new Vector3(-2.5f, 0.45f, 1.9f), new Vector3(0.9f, 0.9f, 0.9f), crate);
        // Rests on Crate A: that one's top is at 0.45 + 0.45 = 0.9, and this one's bottom is at
        // 1.18 - 0.28 = 0.9. Changing the height of either means moving this one.
        Shape(hall, "Crate B", EnginePrimitive.Box, new Vector3(-2.35f, 1.18f, 2.0f), new Vector3(0.56f, 0.56f, 0.56f), new Color(0.36f, 0.3f, 0.2f));
        Shape(hall, "Crate C", EnginePrimitive.Box, new Vector3(-3.4f, 0.35f, 2.6f), new Vector3(0.7f, 0.7f, 1.2f), crate);
        Shape(hall, "Barrel A", EnginePrimitive.Cylinder, new Vector3(2.4f, 0.5f, 1.7f), new Vector3(0.62f, 1f, 0.62f), new Color(0.42f, 0.14f, 0.1f));
        Shape(hall, "Barrel B", EnginePrimitive.Cylinder, new Vector3(3.1f, 0.5f, 2.3f), new Vector3(0.62f, 1f, 0.62f), new Color(0.2f, 0.26f, 0.2f));
        Shape(hall, "Ammo Box", EnginePrimitive.Box, new Vector3(2.1f, 0.15f, 0.9f), new Vector3(0.5f, 0.3f, 0.3f), new Color(0.28f, 0.3f, 0.2f));

        var pedestal = new GameObject("Showroom Stand");
        // The three discs are stacked: the base ends at 0.8, the ring is centred at 0.81 and the
        // top at 0.83. The ring is the widest (1.34 against 1.3 and 1.26), so it shows as a thin
        // bright edge.
        Shape(pedestal, "Base", EnginePrimitive.Cylinder, new Vector3(0, 0.4f, 0), new Vector3(1.3f, 0.8f, 1.3f), new Color(0.15f, 0.15f, 0.17f));
        Shape(pedestal, "Glow Ring", EnginePrimitive.Cylinder, new Vector3(0, 0.81f, 0), new Vector3(1.34f, 0.018f, 1.34f), new Color(0.8f, 0.46f, 0.08f), unlit: true);
        Shape(pedestal, "Top", EnginePrimitive.Cylinder, new Vector3(0, 0.83f, 0), new Vector3(1.26f, 0.03f, 1.26f), new Color(0.24f, 0.24f, 0.26f));

        // A separate object from the pedestal, so that OpenStore can hide the menu's guns and
        // leave the pedestal in place for the store's rack.
        stand = new GameObject("GunStand");
        stand.transform.position = StandPosition;
        turntable = stand.AddComponent<RotateGuns>();
        stand.transform.localRotation = VectorMath.Euler(0, -25, 0);
    }

    private static void BuildMusic()
    {
        var music = new GameObject("MenuMusic");
        var source = music.AddComponent<AudioSource>();
        source.clip = Sounds.MenuMusic;
        source.loop = true;
        source.volume = 0.55f;
        // Goes through the mixer's music group, while clicks use the sound group, so the two can
        // have separate volumes. The 0.55 above is the track's own level, on top of the mixer's.
        source.outputAudioMixerGroup = Mixer.Music;
        music.AddComponent<PreloadMusicSetup>().audioMixer = Mixer;
    }

    // ---------------- top bar ----------------

    private void BuildTopBar(GameObject canvas)
    {
        // Takes the top of the screen from 16 to 88 down. The panels that leave the bar visible
        // are made with top: 100, which keeps a gap of 12 below it; a taller bar would need that
        // number changed too.
        var top = Strip(canvas, "TopBar", -16, 72, inset: 20);
        Card(top, 18);
        Btn(top, "BackButton", "", Left, new Vector2(10, 0), new Vector2(52, 52), Look.Quiet, ui.BackKey, UiIcons.Back).AsBack();
        ui.TopBarTextName = Label(top, "TopBarTextName", MenuTexts.MainMenuTitle, 28, Left, new Vector2(78, 0), new Vector2(520, 60),
            TextAnchor.MiddleLeft, bold: true);
        Btn(top, "SettingsButton", "", Right, new Vector2(-10, 0), new Vector2(52, 52), Look.Quiet, ui.SettingBtn, UiIcons.Gear);
        var coins = Box(top, "Coins", Right, -76, 0, 250, 50);
        Paint(coins, new Color(0f, 0f, 0f, 0.45f), 25);
        Icon(coins, UiIcons.Coin, Style.Gold, Left, new Vector2(10, 0), 32);
        // Fits between its neighbours: the box is 250 wide, so the text runs from 250 - 56 - 150 =
        // 44, just after the icon's end at 42, to 194, before the plus button's start at 205.
        ui.playerCashText = Label(coins, "playerCashText", MenuTexts.Coins(0), 26, Right, new Vector2(-56, 0), new Vector2(150, 50),
            TextAnchor.MiddleRight, bold: true, color: Style.Gold);
        Btn(coins, "CoinsPlus", "+", Right, new Vector2(-5, 0), new Vector2(40, 40), Look.Primary, ui.StorePlusBtn, fontSize: 30);
    }

    // ---------------- main menu ----------------

    private Action _openStore = null!;

    private void BuildMainMenu(GameObject canvas)
    {
        var main = Fill(canvas, "Mainemnupanel", top: 100);
        ui.Mainemnupanel = main;

        var plate = Box(main, "Logo", TopLeft, 44, -12, 440, 150);
        Paint(plate, Style.PanelSoft, 18, 1.5f, Style.Edge);
        // Clips the flares to the plate. They are 260 high against its 150 and start and end their
        // drift outside it, so without the mask they would show over the menu.
        plate.AddComponent<RectMask>();
        Paint(Box(plate, "Stripe", Left, 0, 0, 6, 150), Style.Accent);
        var name = Label(plate, "Name", "FIRELINE", 72, TopLeft, new Vector2(28, -14), new Vector2(400, 86), TextAnchor.MiddleLeft, bold: true, color: Style.Accent);
        name.shadow = true;
        Label(plate, "Tagline", "SPECIAL OPERATIONS", 20, TopLeft, new Vector2(32, -100), new Vector2(400, 30), TextAnchor.MiddleLeft, bold: true, color: Style.Muted);
        // The flares drift to (105, -237) from their anchor; placed so that point lies past the plate's right edge.
        var flares = Box(plate, "Flares", TopLeft, 375, 162, 10, 10);
        // Measured from the plate's left edge, the flares start at 375 - 420 = -45 and 375 - 560 =
        // -185, and their end point is 375 + 105 = 480, past the plate's width of 440. They
        // therefore cross the whole plate.
        ui.flare1 = Flare(flares, "flare1", -420, 46, 0.09f);
        ui.flare2 = Flare(flares, "flare2", -560, 16, 0.14f);

        float y = -190;
        Btn(main, "PlayButton", "PLAY", TopLeft, new Vector2(44, y), new Vector2(360, 68), Look.Primary, ui.NextButton, UiIcons.Play, 28).AsFirstFocus();
        // Set before the actions array, which copies the delegate's value. The field is also what
        // the panel preview receives, so a preview opens the store by the same path as the button.
        _openStore = OpenStore;
        string[] names = { "ARMORY", "COIN SHOP", "SETTINGS", "QUIT" };
        string[] icons = { UiIcons.Cart, UiIcons.Coin, UiIcons.Gear, UiIcons.Close };
        // Matched by index with names and icons, so an entry has to be added to or moved in the
        // three arrays together.
        Action[] actions = { _openStore, ui.StorePlusBtn, ui.SettingBtn, ui.PreviousButton };
        y -= 84;
        // The rows come out at y = -274, -340, -406 and -472. The object's name is made from the
        // caption with spaces replaced, so "COIN SHOP" becomes "COIN_SHOPButton".
        for (int i = 0; i < names.Length; i++, y -= 66)
            Btn(main, names[i].Replace(' ', '_') + "Button", names[i], TopLeft, new Vector2(44, y), new Vector2(360, 54), Look.Secondary, actions[i], icons[i]);

        Btn(main, "MoreGames", "MORE GAMES", BottomLeft, new Vector2(44, 24), new Vector2(170, 44), Look.Quiet, () => ui.OpenExternalUrl("More"), UiIcons.Play, 16);
        Btn(main, "RateUs", "RATE US", BottomLeft, new Vector2(226, 24), new Vector2(170, 44), Look.Quiet, () => ui.OpenExternalUrl("RateUS"), UiIcons.Star, 16);
        Btn(main, "Share", "SHARE", BottomLeft, new Vector2(408, 24), new Vector2(170, 44), Look.Quiet, ui.ShareButton, UiIcons.Next, 16);
    }

    /// <summary>
    /// Makes one pale upright streak with ends rounded by half its width. The caller gets the
    /// RectTransform because UIManager moves the streak; its image lets the pointer through.
    /// </summary>
    private static RectTransform Flare(GameObject parent, string name, float startX, float width, float alpha)
    {
        var go = Box(parent, name, TopLeft, startX, -237, width, 260);
        var image = Paint(go, new Color(1f, 0.95f, 0.85f, alpha), width * 0.5f);
        image.raycastTarget = false;
        return go.GetComponent<RectTransform>()!;
    }

    private void BuildOffers(GameObject canvas)
    {
        var items = Fill(canvas, "mainMenuItems", top: 100);
        ui.mainMenuItems = items;
        var column = Box(items, "Offers", TopRight, -24, -12, 372, 520);
        Card(column);
        Label(column, "Heading", "SPECIAL OFFERS", 22, Top, new Vector2(0, -14), new Vector2(340, 30), bold: true, color: Style.Accent);
        Label(column, "Sub", "Watch videos to unlock for good", 15, Top, new Vector2(0, -42), new Vector2(340, 22), color: Style.Muted);

        // Same order as Offers. Swapping two entries in one place and not the other would put an
        // offer's text on another offer's action.
        Action[] clicks = { ui.OnClickRemoveAds, ui.OnClickUnlockEveryThing, ui.OnClickUnlockAllLevels, ui.OnClickUnlockAllGuns };
        var groups = new CanvasGroup[Offers.Length];
        var counters = new CounterButtonData[Offers.Length];
        for (int i = 0; i < Offers.Length; i++)
        {
            var (title, blurb, icon, videos) = Offers[i];
            // Cards are 96 high and 108 apart. The fourth ends at 76 + 3 * 108 + 96 = 496, inside
            // the column's 520; a fifth would not fit.
            var go = Box(column, "Offer " + title, Top, 0, -76 - i * 108, 340, 96);
            Paint(go, new Color(1f, 1f, 1f, 0.07f), 14, 1.5f, Style.Edge);
            var button = go.AddComponent<Button>();
            button.onClick.AddListener(_click);
            button.onClick.AddListener(clicks[i]);
            // A group on each card lets UIManager fade or block the whole offer, with its badge
            // and texts, through one component.
            groups[i] = go.AddComponent<CanvasGroup>();
            var badge = Box(go, "Badge", Left, 12, 0, 64, 64);
            Paint(badge, Style.AccentSoft, 14);
            Icon(badge, icon, Style.Accent, Center, Vector2.Zero, 32);
            Label(go, "Title", title, 19, TopLeft, new Vector2(90, -12), new Vector2(240, 26), TextAnchor.MiddleLeft, bold: true);
            Label(go, "Blurb", blurb, 14, TopLeft, new Vector2(90, -40), new Vector2(240, 20), TextAnchor.MiddleLeft, color: Style.Muted);
            Icon(go, UiIcons.Video, Style.Gold, TopLeft, new Vector2(90, -66), 20);
            // Holds the offer's target count and the text that shows it. The text starts as 0 of
            // videos, so it reads sensibly before anything updates it.
            var counter = go.AddComponent<CounterButtonData>();
            counter.maxCount = videos;
            counter.text = Label(go, "Counter", MenuTexts.WatchVideo(0, videos), 15, TopLeft, new Vector2(116, -64), new Vector2(214, 22),
                TextAnchor.MiddleLeft, bold: true, color: Style.Gold);
            counters[i] = counter;
        }
        // From here the index turns into named fields, so these eight lines have to follow the
        // order of Offers.
        ui.unlockRemoveAdsBtn = groups[0];
        ui.unlockEveryThingBtn = groups[1];
        ui.unlockAllLevelsBtn = groups[2];
        ui.unlockAllGunsBtn = groups[3];
        ui.removeAdsBtnCounterData = counters[0];
        ui.unlockEverythingBtnCounterData = counters[1];
        ui.unlockAllLevelsBtnCounterData = counters[2];
        ui.unlockAllGunsCounterData = counters[3];
    }

    // ---------------- mode and level selection ----------------

    private void BuildModeSelection(GameObject canvas)
    {
        var modes = Fill(canvas, "Modeselecitionpanel", top: 100);
        ui.Modeselecitionpanel = modes;
        Label(modes, "Heading", "CHOOSE YOUR OPERATION", 30, Top, new Vector2(0, -14), new Vector2(800, 40), bold: true).shadow = true;
        Label(modes, "Sub", "Each operation has 20 levels. Clear a level to open the next.", 17, Top, new Vector2(0, -52), new Vector2(800, 26), color: Style.Muted);
        for (int i = 0; i < MenuTexts.ModeNames.Length; i++)
        {
            // A copy for this turn of the loop; a lambda that used i itself would pass the final
            // value, 3, from each of the cards.
            int mode = i;
            // Centred for three cards: offsets -370, 0 and 370 with a width of 340 leave gaps of
            // 30. A fourth name would go off to the right and leave the row uneven.
            var card = Box(modes, "Mode " + i, Top, (i - 1) * 370, -96, 340, 420);
            Card(card);
            var button = card.AddComponent<Button>();
            button.firstFocus = i == 0;
            button.onClick.AddListener(_click);
            // The lambda reads levels and levelHeading through PickMode at click time. Both are
            // still null while this panel is being built.
            button.onClick.AddListener(() => PickMode(mode));

            var art = Strip(card, "Art", 0, 190);
            Paint(art, ModeColors[i], 18).raycastTarget = false;
            var shade = Strip(art, "Shade", -110, 80);
            Paint(shade, new Color(0f, 0f, 0f, 0.22f)).raycastTarget = false;
            for (int b = 0; b < 7; b++)
            {
                // A fixed pattern that looks uneven: b * 37 % 5 gives 0, 2, 4, 1, 3, 0, 2, so the
                // heights are 26, 52, 78, 39, 65, 26 and 52. The last building ends at 14 + 6 * 46
                // + 38 = 328, inside the 340 wide card.
                float h = 26 + (b * 37 % 5) * 13;
                var building = Box(art, "Skyline " + b, BottomLeft, 14 + b * 46, 0, 38 + (b % 2) * 8, h);
                Paint(building, new Color(0f, 0f, 0f, 0.32f)).raycastTarget = false;
            }
            Label(art, "Number", "0" + (i + 1), 84, TopLeft, new Vector2(18, -6), new Vector2(160, 96), TextAnchor.MiddleLeft, bold: true,
                color: new Color(1f, 1f, 1f, 0.85f)).shadow = true;
            Label(card, "Name", MenuTexts.ModeNames[i], 26, Top, new Vector2(0, -206), new Vector2(320, 34), bold: true);
            var blurb = Label(card, "Blurb", ModeBlurbs[i], 16, Top, new Vector2(0, -248), new Vector2(296, 60), color: Style.Muted);
            blurb.wrap = true;
            var select = Box(card, "Select", Bottom, 0, 22, 220, 50);
            Paint(select, Style.Accent, 14).raycastTarget = false;
            Label(select, "Label", "SELECT", 20, Center, Vector2.Zero, new Vector2(200, 50), bold: true, color: Style.Ink);
        }
        modes.SetActive(false);
    }

    private void PickMode(int mode)
    {
        // The mode is chosen before NextButton moves on, so the level panel opens with the new
        // mode already set.
        levels.SelectMode(mode);
        // The unsigned cast tests both ends at once, since -1 turns into a huge number. Out of
        // range, the heading keeps its old text and the step still goes ahead.
        if ((uint)mode < (uint)MenuTexts.ModeNames.Length) levelHeading.text = MenuTexts.ModeNames[mode];
        ui.NextButton();
    }

    private void BuildLevelSelection(GameObject canvas)
    {
        var panel = Fill(canvas, "Levelselecitionpanel", top: 100);
        ui.Levelselecitionpanel = panel;
        var card = Box(panel, "Levels", Top, 0, -8, 640, 584);
        Card(card, 22);
        // The selected mode is static and may hold a value from an earlier visit, so it is clamped
        // to the three known names. PickMode replaces the text when a card is clicked.
        levelHeading = Header(card, MenuTexts.ModeNames[Math.Clamp(LevelSystemHandler.modeSelected, 0, 2)]);
        Label(card, "Sub", "Pick an open level", 16, Top, new Vector2(0, -74), new Vector2(400, 24), color: Style.Muted);

        var grid = Box(card, "Grid", Top, 0, -112, 556, 444);
        var buttons = new GameObject[LevelButtonCount];
        // Added before the loop because the buttons bind levels.SelectLevel straight away. Its own
        // fields are filled after the loop, once the buttons exist.
        levels = panel.AddComponent<LevelSystemHandler>();
        for (int i = 0; i < buttons.Length; i++)
        {
            // Five to a row: i = 7 gives column 2, row 1. The grid is cut to fit 20 buttons
            // exactly, 4 * 115 + 96 = 556 wide and 3 * 116 + 96 = 444 high, so another level count
            // needs a new size.
            int col = i % 5, row = i / 5;
            // The object is named by its level number counted from 1, so index 0 is called "1".
            // The invariant culture keeps that name the same under each system language.
            var go = Box(grid, (i + 1).ToString(CultureInfo.InvariantCulture), TopLeft, col * 115, -row * 116, 96, 96);
            Paint(go, new Color(1f, 1f, 1f, 0.12f), 16, 1.5f, Style.Edge);
            var button = go.AddComponent<Button>();
            button.firstFocus = i == 0;
            button.onClick.AddListener(_click);
            button.onClick.AddListener(levels.SelectLevel);
            // Added after SelectLevel, because it reads the selected level back from
            // LevelSystemHandler and would show the previous one if it ran first.
            button.onClick.AddListener(UpdateMissionChip);
            Label(go, "Number", (i + 1).ToString(CultureInfo.InvariantCulture), 34, Center, Vector2.Zero, new Vector2(96, 96), bold: true);
            // Must stay the second child, after the number, to match LockImageIndex. It is almost
            // opaque, so it hides the number while the level is locked.
            var lockCover = Fill(go, "Lock");
            Paint(lockCover, new Color(0.07f, 0.08f, 0.1f, 0.97f), 16).raycastTarget = false;
            Icon(lockCover, UiIcons.Lock, Style.Muted, Center, Vector2.Zero, 34);
            buttons[i] = go;
        }
        var selector = Box(grid, "Selector", TopLeft, 0, 0, 96, 96);
        // Negative insets make the ring 7 units larger than a button on each side. The handler
        // gets the selector's transform, so moving that carries the ring along.
        var ring = Fill(selector, "Ring", -7, -7, -7, -7);
        Paint(ring, new Color(1f, 0.62f, 0.1f, 0.08f), 22, 3f, Style.Accent).raycastTarget = false;
        levels.levelButtons = buttons;
        levels.lockImageIndex = LockImageIndex;
        levels.selectorImage = selector.transform;
        ui.levelSystemHandler = levels;
        panel.SetActive(false);
    }

    /// <summary>
    /// Writes the same text to the showroom's chip and the loading panel, so the two cannot
    /// disagree. Both exist only after the panels are built, which holds because this runs from
    /// clicks.
    /// </summary>
    private void UpdateMissionChip()
    {
        string text = MissionText();
        missionChip.text = text;
        loadingInfo.text = text;
    }

    private static string MissionText()
    {
        // Both values are made presentable here: a mode outside the list goes to the nearest name,
        // and a level of 0 or less reads as LEVEL 1.
        int mode = Math.Clamp(LevelSystemHandler.modeSelected, 0, MenuTexts.ModeNames.Length - 1);
        int level = Math.Max(1, LevelSystemHandler.levelSelected);
        return MenuTexts.ModeNames[mode] + "  ·  LEVEL " + level.ToString(CultureInfo.InvariantCulture);
    }

    // ---------------- weapon selection ----------------

    private void BuildWeaponSelection(GameObject canvas)
    {
        var guns = GunCatalog.Guns;
        var panel = Fill(canvas, "Gunselectionpanel", top: 100);
        ui.Gunselectionpanel = panel;

        var list = Box(panel, "GunList", TopLeft, 24, -8, 300, 564);
        Card(list);
        Label(list, "Heading", "ARSENAL", 20, TopLeft, new Vector2(20, -12), new Vector2(200, 28), TextAnchor.MiddleLeft, bold: true, color: Style.Accent);
        // These four arrays share the gun's index in GunCatalog.Guns, the same number the row
        // passes to showthisGun. Reordering one of them alone would show one gun under another's
        // name or lock.
        var shopguns = new GameObject[guns.Count];
        var outlines = new GameObject[guns.Count];
        var locks = new GameObject[guns.Count];
        var specs = new GunSpecs[guns.Count];
        for (int j = 0; j < guns.Count; j++)
        {
            var gun = guns[j];
            int index = j;
            // Rows are 66 high and 73 apart. Seven fit: the last ends at 48 + 6 * 73 + 66 = 552 of
            // the list's 564, and an eighth would run out of it.
            var row = Box(list, "GunButton " + j, Top, 0, -48 - j * 73, 272, 66);
            Paint(row, new Color(1f, 1f, 1f, 0.07f), 12, 1f, Style.Edge);
            var button = row.AddComponent<Button>();
            button.onClick.AddListener(_click);
            button.onClick.AddListener(() => ui.showthisGun(index));
            Label(row, "Name", gun.DisplayName, 18, TopLeft, new Vector2(16, -9), new Vector2(210, 26), TextAnchor.MiddleLeft, bold: true);
            // The price comes from UIManager by index and not from the catalog entry, so the row
            // shows the figure that UIManager gives for that gun. Free guns show a word in place
            // of a price.
            string sub = gun.Free ? "STARTER" : MenuTexts.Coins(UIManager.GunPrice(j));
            Label(row, "Price", sub, 14, TopLeft, new Vector2(16, -37), new Vector2(210, 20), TextAnchor.MiddleLeft, color: gun.Free ? Style.Muted : Style.Gold);
            locks[j] = Icon(row, UiIcons.Lock, Style.Muted, Right, new Vector2(-16, 0), 24).gameObject;
            var outline = Fill(row, "Outline");
            Paint(outline, new Color(1f, 0.62f, 0.1f, 0.1f), 12, 2.5f, Style.Accent).raycastTarget = false;
            Paint(Box(outline, "Tab", Left, 0, 0, 5, 40), Style.Accent, 2).raycastTarget = false;
            outline.SetActive(false);
            outlines[j] = outline;
            shopguns[j] = GunOnStand(stand, gun.ObjectName, gun.Model);
            // ToArray copies the values, so the panel's numbers are its own and a change to them
            // does not reach the catalog.
            specs[j] = new GunSpecs { gunName = gun.DisplayName, gunSpecs = gun.SpecValues.ToArray() };
        }
        ui.Shopguns = shopguns;
        ui.ShopgunsOutlines = outlines;
        ui.UnlockImages = locks;
        ui.gun_Specs = specs;

        var card = Box(panel, "GunSpecsCard", TopRight, -24, -8, 370, 564);
        Card(card);
        ui.wpGunNameText = Label(card, "wpGunNameText", "", 30, TopLeft, new Vector2(24, -18), new Vector2(330, 40), TextAnchor.MiddleLeft, bold: true);
        Label(card, "SpecsHeading", "FIELD SPECS", 14, TopLeft, new Vector2(24, -60), new Vector2(200, 20), TextAnchor.MiddleLeft, bold: true, color: Style.Accent);
        var labels = GunCatalog.SpecBarLabels;
        var bars = new Image[labels.Length];
        var percents = new Text[labels.Length];
        for (int k = 0; k < labels.Length; k++)
        {
            // Each spec takes 64 units: label and percentage on one line, the bar 30 below. Bars
            // and percentages start at zero and are handed over by index, in the order of
            // SpecBarLabels.
            float y = -94 - k * 64;
            Label(card, "SpecLabel " + k, labels[k], 16, TopLeft, new Vector2(24, y), new Vector2(200, 22), TextAnchor.MiddleLeft, color: Style.Muted);
            percents[k] = Label(card, "SpecPercent " + k, "0%", 18, TopRight, new Vector2(-24, y), new Vector2(100, 22), TextAnchor.MiddleRight, bold: true);
            bars[k] = Bar(card, "SpecBar " + k, Top, new Vector2(0, y - 30), new Vector2(322, 12), 0f);
        }
        ui.specsBar = bars;
        ui.specsPercentageText = percents;

        var buy = Box(card, "buyButton", Bottom, 0, 22, 322, 136);
        Label(buy, "PriceLabel", "PRICE", 14, TopLeft, new Vector2(0, -2), new Vector2(120, 20), TextAnchor.MiddleLeft, bold: true, color: Style.Muted);
        Icon(buy, UiIcons.Coin, Style.Gold, TopLeft, new Vector2(0, -30), 34);
        ui.priceText = Label(buy, "priceText", "", 32, TopLeft, new Vector2(44, -28), new Vector2(260, 40), TextAnchor.MiddleLeft, bold: true, color: Style.Gold);
        Btn(buy, "BuyNow", "BUY", Bottom, Vector2.Zero, new Vector2(322, 60), Look.Primary, ui.Buynow, UiIcons.Cart, 24).AsFirstFocus();
        ui.buyButton = buy;

        // Takes exactly the place and size of the buy box above, so the two cover each other if
        // both are active. UIManager gets each as its own object and can show the one that
        // applies.
        var next = Box(card, "nextButton", Bottom, 0, 22, 322, 136);
        Icon(next, UiIcons.Check, Style.Good, TopLeft, new Vector2(0, -30), 30);
        Label(next, "Owned", "OWNED", 24, TopLeft, new Vector2(42, -28), new Vector2(200, 36), TextAnchor.MiddleLeft, bold: true, color: Style.Good);
        Btn(next, "PlayButton", "PLAY", Bottom, Vector2.Zero, new Vector2(322, 64), Look.Primary, StartMission, UiIcons.Play, 28).AsFirstFocus();
        ui.nextButton = next;
        panel.SetActive(false);

        // A second root beside the panel, with its own UIManager field, so it has to be shown and
        // hidden along with the panel. It holds the drag area, the mission chip and the hint.
        var items = Fill(canvas, "weaponSelectionItems", top: 100);
        ui.weaponSelectionItems = items;
        var drag = Box(items, "DragArea", Center, 0, 0, 500, 560);
        // Invisible on purpose: with an alpha of 0 it draws nothing, but unlike the decorations it
        // stays a raycast target, so drags over the gun reach the turntable.
        Paint(drag, new Color(0f, 0f, 0f, 0f));
        drag.AddComponent<PointerDragArea>().onDrag.AddListener(turntable.OnDrag);
        var chip = Box(items, "Mission", Top, 0, -8, 440, 40);
        Paint(chip, new Color(0f, 0f, 0f, 0.5f), 20).raycastTarget = false;
        missionChip = Label(chip, "Label", MissionText(), 17, Center, Vector2.Zero, new Vector2(420, 40), bold: true, color: Style.Muted);
        var hint = Box(items, "DragHint", Bottom, 0, 24, 250, 40);
        Paint(hint, new Color(0f, 0f, 0f, 0.5f), 20).raycastTarget = false;
        Icon(hint, UiIcons.Restart, Style.Muted, Left, new Vector2(16, 0), 20);
        Label(hint, "Label", "DRAG TO TURN", 16, Center, new Vector2(14, 0), new Vector2(200, 40), bold: true, color: Style.Muted);
        items.SetActive(false);
    }

    /// <summary>The showroom's PLAY: on to the loading panel and start the bar.</summary>
    private void StartMission()
    {
        // Needed here although the level buttons also do it: PickMode changes the mode without
        // touching these texts, so a player who keeps the selected level would otherwise see the
        // old operation's name.
        UpdateMissionChip();
        ui.NextButton();
        ui.LoadLevel();
    }

    // ---------------- quit and loading ----------------

    private void BuildQuit(GameObject canvas)
    {
        var quit = Fill(canvas, "Quitpanel", top: 100);
        ui.Quitpanel = quit;
        // Left of centre: the offers column stays on the right.
        var card = Box(quit, "Dialog", Center, -200, 20, 540, 290);
        Card(card, 22);
        Header(card, "LEAVING THE FRONT?");
        var text = Label(card, "Message", "Your progress is saved. Do you really want to quit Fireline?", 19, Top, new Vector2(0, -92), new Vector2(460, 60), color: Style.Muted);
        text.wrap = true;
        // Staying is a step forward and quitting is reached by a step back: the main menu's QUIT
        // button calls PreviousButton to get here. The first focus is on STAY, so a quick confirm
        // does not close the game.
        Btn(card, "No", "STAY", Bottom, new Vector2(-124, 28), new Vector2(220, 58), Look.Secondary, ui.NextButton, UiIcons.Back).AsFirstFocus();
        Btn(card, "Yes", "QUIT", Bottom, new Vector2(124, 28), new Vector2(220, 58), Look.Danger, ui.GameQuit, UiIcons.Close);
        quit.SetActive(false);
    }

    private void BuildLoading(GameObject canvas)
    {
        var load = Fill(canvas, "Loadingpanel");
        ui.Loadingpanel = load;
        // Fully opaque and made without a top inset, so it covers the top bar as well as the rest
        // of the menu while the level loads.
        Paint(load, new Color(0.035f, 0.04f, 0.055f, 1f));
        Label(load, "Watermark", "FIRELINE", 190, Center, new Vector2(0, 40), new Vector2(1260, 220), bold: true, color: new Color(1f, 1f, 1f, 0.03f));
        Label(load, "Logo", "FIRELINE", 60, Center, new Vector2(0, 110), new Vector2(800, 80), bold: true, color: Style.Accent).shadow = true;
        loadingInfo = Label(load, "Mission", MissionText(), 22, Center, new Vector2(0, 52), new Vector2(800, 32), bold: true, color: Style.Muted);
        Label(load, "Deploying", "DEPLOYING", 16, Center, new Vector2(-220, 24), new Vector2(200, 24), TextAnchor.MiddleLeft, bold: true, color: Style.Muted);
        ui.loadingText = Label(load, "loadingText", "0%", 20, Center, new Vector2(270, 24), new Vector2(100, 26), TextAnchor.MiddleRight, bold: true, color: Style.Accent);
        ui.loadingBarImage = Bar(load, "LoadingBar", Center, new Vector2(0, -6), new Vector2(640, 18), 0f);
        Label(load, "Tip", "TIP  Enemies hear gunfire. Switch to a silenced weapon to stay unseen.", 17, Bottom, new Vector2(0, 60), new Vector2(1000, 28), color: Style.Muted);
        load.SetActive(false);
    }

    // ---------------- overlays ----------------

    private void BuildCoinShop(GameObject canvas)
    {
        var root = Dialog(canvas, "coinShoppanel", 820, 470, out var card);
        ui.coinShoppanel = root;
        var shop = root.AddComponent<ShopPanel>();
        Header(card, "COIN SHOP");
        Btn(card, "Close", "", TopRight, new Vector2(-10, -8), new Vector2(48, 48), Look.Quiet, ui.PreviousButton, UiIcons.Close).AsBack();
        Label(card, "Sub", "Watch short videos to earn coins for new weapons.", 17, Top, new Vector2(0, -76), new Vector2(700, 26), color: Style.Muted);
        var packs = new ShopData[CoinPacks.Length];
        for (int i = 0; i < CoinPacks.Length; i++)
        {
            var (coins, videos, packName) = CoinPacks[i];
            int id = i;
            // Three packs, 256 apart and 236 wide, centred by i - 1. A different number of packs
            // would need another offset.
            var pack = Box(card, "Pack " + packName, Top, (i - 1) * 256, -118, 236, 326);
            Paint(pack, new Color(1f, 1f, 1f, 0.06f), 16, 1.5f, i == 2 ? Style.Accent : Style.Edge);
            Label(pack, "Name", packName, 15, Top, new Vector2(0, -14), new Vector2(200, 22), bold: true, color: Style.Muted);
            // Draws i + 1 coins, centred as a row and each 4 lower than the one before. For the
            // third pack they sit at x = -30, 0 and 30 and y = -44, -48 and -52.
            for (int c = 0; c <= i; c++) Icon(pack, UiIcons.Coin, Style.Gold, Top, new Vector2((c - i * 0.5f) * 30, -44 - c * 4), 56);
            Label(pack, "Amount", coins.ToString(CultureInfo.InvariantCulture), 38, Top, new Vector2(0, -124), new Vector2(220, 46), bold: true, color: Style.Gold);
            Label(pack, "Coins", "COINS", 15, Top, new Vector2(0, -170), new Vector2(200, 20), bold: true, color: Style.Muted);
            var counter = Label(pack, "Counter", MenuTexts.WatchVideo(0, videos), 15, Top, new Vector2(0, -200), new Vector2(220, 22), bold: true);
            Btn(pack, "Watch", "WATCH", Bottom, new Vector2(0, 18), new Vector2(196, 54), Look.Primary, () => shop.OnClickButton(id), UiIcons.Video).firstFocus = i == 0;
            if (i == 2)
            {
                var ribbon = Box(pack, "BestValue", Top, 0, 14, 130, 26);
                Paint(ribbon, Style.Accent, 13).raycastTarget = false;
                Label(ribbon, "Label", "BEST VALUE", 13, Center, Vector2.Zero, new Vector2(130, 26), bold: true, color: Style.Ink);
            }
            // Stored at the index that the WATCH button passes as id, which ties the button to its
            // counter, reward and number of videos.
            packs[i] = new ShopData { counterTxt = counter, reward = coins, maxCount = videos };
        }
        shop.shopData = packs;
        root.SetActive(false);
    }

    private void BuildSettings(GameObject canvas, Settings settings)
    {
        var root = Dialog(canvas, "SettingPanel", 620, 630, out var card);
        ui.SettingPanel = root;
        Header(card, "SETTINGS");
        Btn(card, "Close", "", TopRight, new Vector2(-10, -8), new Vector2(48, 48), Look.Quiet, ui.SettingsPanelClose, UiIcons.Close).AsBack();

        settings.sensitivitySlider = SliderRow(card, "LOOK SENSITIVITY", -88, 0.2f, 3f, 1f).AsFirstFocus();
        settings.sensitivitySlider.onValueChanged.AddListener(_ => settings.SetSensitivity());
        // The sensitivity slider has two listeners, one in Settings and one in UIManager, and both
        // run on each change. Dropping either would leave one of them with the old value.
        settings.sensitivitySlider.onValueChanged.AddListener(ui.Senstivity_Controller);
        // The volume sliders end at 0.0001 and not at 0, so a logarithm of the value stays finite:
        // log10(0.0001) is -4.
        settings.musicSlider = SliderRow(card, "MUSIC", -160, 0.0001f, 1f, 1f);
        settings.musicSlider.onValueChanged.AddListener(_ => settings.SetMusicVolume());
        settings.soundSlider = SliderRow(card, "SOUND EFFECTS", -232, 0.0001f, 1f, 1f);
        settings.soundSlider.onValueChanged.AddListener(_ => settings.SetSoundsVolume());

        Label(card, "QualityLabel", "GRAPHICS QUALITY", 16, TopLeft, new Vector2(36, -314), new Vector2(300, 24), TextAnchor.MiddleLeft, bold: true, color: Style.Muted);
        string[] qualities = { "LOW", "MEDIUM", "HIGH" };
        var marks = new GameObject[qualities.Length];
        for (int k = 0; k < qualities.Length; k++)
        {
            // The level sent to SetGameQuality is the button's place in the list, 0 for LOW to 2
            // for HIGH, copied so that each lambda keeps its own.
            int level = k;
            var b = Btn(card, "Quality " + qualities[k], qualities[k], TopLeft, new Vector2(36 + k * 186, -344), new Vector2(176, 48), Look.Secondary,
                () => ui.SetGameQuality(level), fontSize: 18);
            var mark = Fill(b.gameObject, "Selected");
            Paint(mark, new Color(1f, 0.62f, 0.1f, 0.22f), 14, 2.5f, Style.Accent).raycastTarget = false;
            // Marks the quality that is in force while the menu is built. The marks are indexed by
            // level, so UIManager can move the highlight later.
            mark.SetActive(k == RenderQuality.level);
            marks[k] = mark;
        }
        ui.qualityEnabledButtons = marks;

        Label(card, "AutoShootLabel", "AUTO SHOOT", 16, TopLeft, new Vector2(36, -426), new Vector2(300, 24), TextAnchor.MiddleLeft, bold: true, color: Style.Muted);
        Label(card, "AutoShootHint", "Fire when the crosshair is on an enemy", 14, TopLeft, new Vector2(36, -450), new Vector2(360, 20), TextAnchor.MiddleLeft, color: Style.Muted);
        ui.autoShootEnabled = Btn(card, "autoShootEnabled", "ON", TopRight, new Vector2(-36, -420), new Vector2(130, 46), Look.Primary,
            () => ui.AutoShootToggle(true), UiIcons.Check, 18).gameObject;
        // Shares its place and size with the ON button, so one of the two has to be off. The built
        // state shows ON.
        ui.autoShootDisabled = Btn(card, "autoShootDisabled", "OFF", TopRight, new Vector2(-36, -420), new Vector2(130, 46), Look.Secondary,
            () => ui.AutoShootToggle(false), UiIcons.Close, 18).gameObject;
        ui.autoShootDisabled.SetActive(false);

        Label(card, "AdPrivacyLabel", MenuTexts.AdPrivacyLabel, 16, TopLeft, new Vector2(36, -496), new Vector2(300, 24), TextAnchor.MiddleLeft, bold: true, color: Style.Muted);
        Label(card, "AdPrivacyHint", MenuTexts.AdPrivacyHint, 14, TopLeft, new Vector2(36, -520), new Vector2(360, 20), TextAnchor.MiddleLeft, color: Style.Muted);
        Btn(card, "PrivacyOptions", MenuTexts.PrivacyOptionsLabel, TopRight, new Vector2(-36, -490), new Vector2(200, 46), Look.Secondary,
            ui.PrivacyOptionsBtn, fontSize: 18);

        // Everything else a PC player looks for (view, display, crosshair, controls) is on the options pages.
        OptionsPanel? options = null;
        // The lambdas capture the variable and not its present null. It is filled by the last line
        // of this method, and a click can come only after that, which is why the ! holds here and
        // on the CONTROLS button.
        Btn(card, "AllOptions", "ALL OPTIONS", Bottom, new Vector2(-192, 22), new Vector2(176, 54), Look.Secondary,
            () => options!.gameObject.SetActive(true), UiIcons.Gear, 16);
        Btn(card, "Save", "SAVE", Bottom, new Vector2(0, 22), new Vector2(176, 54), Look.Primary, ui.SettingsPanelSave, UiIcons.Check);
        Btn(card, "Controls", "CONTROLS", Bottom, new Vector2(192, 22), new Vector2(176, 54), Look.Secondary,
            () => options!.OpenControls(), UiIcons.Next, 16);
        root.SetActive(false);
        options = OptionsPages.Build(canvas, Mixer, settings);
    }

    private static Slider SliderRow(GameObject card, string label, float y, float min, float max, float value)
    {
        Label(card, label + " Label", label, 16, TopLeft, new Vector2(36, y), new Vector2(300, 24), TextAnchor.MiddleLeft, bold: true, color: Style.Muted);
        var slider = Box(card, label + " Slider", Top, 0, y - 28, 548, 32).AddComponent<Slider>();
        // The range is set before the value so that the value falls inside it.
        // SetValueWithoutNotify raises no change event, so the start value is not handled as if
        // the player had moved the slider.
        slider.minValue = min;
        slider.maxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    private void BuildOutOfCash(GameObject canvas)
    {
        var root = Dialog(canvas, "outOfCashPanel", 540, 330, out var card);
        ui.outOfCashPanel = root;
        Icon(card, UiIcons.Coin, Style.Gold, Top, new Vector2(0, -24), 64);
        Label(card, "Title", "NOT ENOUGH COINS", 28, Top, new Vector2(0, -104), new Vector2(480, 36), bold: true, color: Style.Accent);
        var text = Label(card, "lessCashPanelText", "Clear levels or watch videos in the coin shop to earn more coins.", 18, Top,
            new Vector2(0, -150), new Vector2(460, 56), color: Style.Muted);
        text.wrap = true;
        ui.lessCashPanelText = text;
        // Hides just this dialog and leaves the panel below as it was. The coin shop button goes
        // through UIManager instead, because it has to open another panel.
        Btn(card, "Close", "CLOSE", Bottom, new Vector2(-122, 26), new Vector2(224, 56), Look.Secondary, () => root.SetActive(false), UiIcons.Close).AsBack();
        Btn(card, "CoinShop", "COIN SHOP", Bottom, new Vector2(122, 26), new Vector2(224, 56), Look.Primary, ui.OutOfCashStorePanel, UiIcons.Coin).AsFirstFocus();
        root.SetActive(false);
    }

    private void BuildToast(GameObject canvas)
    {
        var toast = Box(canvas, "Toast", Bottom, 0, 36, 520, 50);
        Paint(toast, new Color(0f, 0f, 0f, 0.78f), 25, 1.5f, Style.Edge).raycastTarget = false;
        // The group lets UIManager fade the box, icon and text with one alpha. It starts clear and
        // blocks no pointer, so a message over the menu's lower edge does not stop clicks on the
        // buttons there.
        var group = toast.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.alpha = 0f;
        Icon(toast, UiIcons.Check, Style.Good, Left, new Vector2(16, 0), 24);
        ui.toastText = Label(toast, "Text", "", 18, Center, new Vector2(14, 0), new Vector2(460, 50), bold: true);
        // UIManager gets the group and not the object; the object starts inactive too, so showing
        // a message takes both activating it and raising the alpha.
        ui.toast = group;
        toast.SetActive(false);
    }
}
