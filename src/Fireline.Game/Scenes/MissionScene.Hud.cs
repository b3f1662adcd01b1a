using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Mission;
using Fireline.Game.Mission.Hud;
using Fireline.Game.Npc;
using static Fireline.Game.Scenes.UiKit;

namespace Fireline.Game.Scenes;

public static partial class MissionScene
{
    public const string HudCanvasName = "HUD";
    public const float MiniMapSize = 190f;
    public const int MiniMapDots = 16;
    public const int SoundCueMarks = 6;
    public static readonly System.Numerics.Vector2 HudMinimumSize = new(850f, 478f);

    /// <summary>
    /// What the player sees while playing: level and kills at the top, the minimap top left, pause and auto-fire
    /// top right, hit points bottom left, ammunition and gun bottom right, the crosshair in the middle.
    /// </summary>
    private static void BuildHud(MissionSceneParts parts, UIHandle controller, MapLayout map)
    {
        var hudCanvas = UiKit.Canvas(HudCanvasName, 0);
        // Every part of the HUD keeps to a corner or the middle, so it still fits a canvas two thirds the
        // reference size: the largest interface scale grows it that far.
        hudCanvas.minimumSize = HudMinimumSize;
        var canvas = hudCanvas.gameObject;
        var rig = parts.Rig;

        // Red tint after a hit, under everything else.
        var flash = Fill(canvas, "DamageFlash");
        var flashImage = AddImage(flash, new Color(0.8f, 0.05f, 0.02f, 0f));
        flashImage.raycastTarget = false;

        // Level and kills, top middle.
        var top = Panel(canvas, "LevelBar", TopCenter, new Vector2(0f, -16f), new Vector2(380f, 60f), PanelSoft, 16f);
        controller.levelno = Label(top, "LevelText", "Level 1", 28, new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(160f, 50f),
            TextAnchor.MiddleLeft, bold: true);
        Label(top, "KillsCaption", "KILLS", 18, new Vector2(1f, 0.5f), new Vector2(-118f, 0f), new Vector2(80f, 40f),
            TextAnchor.MiddleRight, color: Muted);
        controller.NPCDeathText = Label(top, "KillCounter", "0/9", 30, new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(92f, 50f),
            TextAnchor.MiddleRight, bold: true, color: Accent);

        BuildThreat(canvas, parts.Level);
        controller.miniMap = BuildMiniMap(canvas, parts, map);

        // Pause and auto-fire, top right.
        // The HUD's buttons are the pointer's: while no panel is up the pad and keys belong to the game.
        parts.PauseButton = Button(canvas, "PauseButton", "", UiIcons.Pause, TopRight, new Vector2(-18f, -18f), new Vector2(64f, 64f),
            controller.PauseButton).PointerOnly();
        CenterIcon(parts.PauseButton.gameObject);
        var autoFire = Button(canvas, "AutoFireButton", "", null, TopRight, new Vector2(-18f, -96f), new Vector2(200f, 56f),
            controller.autoFireToggle).PointerOnly();
        parts.AutoFireButton = autoFire;
        autoFire.gameObject.GetComponent<Image>()!.color = new Color(0f, 0f, 0f, 0f);
        controller.AFtoggleOn = ToggleFace(autoFire.gameObject, "AFtoggleOn", "AUTO FIRE: ON", Accent, DarkText);
        controller.AFtoggleOff = ToggleFace(autoFire.gameObject, "AFtoggleOff", "AUTO FIRE: OFF", PanelColor, Muted);
        controller.AFtoggleOff.SetActive(false);
        PromptKit.Prompt(autoFire.gameObject, "AutoFirePrompt", new Vector2(0f, 0.5f), new Vector2(-36f, 0f), 32f, Kit.PlayerAction.AutoFireToggle);

        // Crosshair (the detector tints it) and the hidden pick-up button under it.
        // A dark copy behind keeps the crosshair readable on snow and bright sky.
        var shadow = Icon(canvas, UiIcons.Crosshair, new Color(0f, 0f, 0f, 0.5f), Center, new Vector2(1.5f, -1.5f), 48f);
        shadow.gameObject.name = "CrossHairShadow";
        var cross = Icon(canvas, UiIcons.Crosshair, Color.White, Center, Vector2.Zero, 46f);
        cross.gameObject.name = "CrossHair";
        parts.CrossHair = cross;
        var follower = canvas.AddComponent<OptionsFollower>();
        follower.mouseLook = rig.MouseLook;
        follower.crossHair = cross;
        follower.crossHairShadow = shadow;
        follower.detector = parts.Detector;
        var aimed = canvas.AddComponent<AimHud>();
        aimed.ironsights = rig.Ironsights;
        aimed.cameraControl = rig.CameraControl;
        aimed.playerWeapons = rig.Weapons;
        aimed.view = rig.Camera;
        aimed.crosshair = new[] { cross.gameObject, shadow.gameObject };
        aimed.hud = canvas.GetComponent<Canvas>();
        parts.AimHud = aimed;
        BuildHitFeedback(canvas, parts);
        BuildSoundCues(canvas, parts);
        follower.hitMarker = parts.HitMarker;
        follower.damageArc = parts.DamageDirection.arc;
        follower.miniMap = parts.MiniMap;
        follower.soundCues = parts.SoundCues;
        follower.cameraControl = rig.CameraControl;
        var collector = parts.Collector;
        var pick = Button(canvas, "PickButton", "PICK UP", null, Center, new Vector2(0f, -96f), new Vector2(190f, 56f),
            collector.TakeInReach, primary: true).PointerOnly();
        PromptKit.Prompt(pick.gameObject, "UsePrompt", new Vector2(0f, 0.5f), new Vector2(30f, 0f), 32f, Kit.PlayerAction.Use);
        pick.gameObject.SetActive(false);
        parts.PickButton = pick.gameObject;
        var gain = parts.SupplyGain = Label(canvas, "SupplyGain", "", 26, Center, new Vector2(0f, 64f), new Vector2(320f, 40f), bold: true, color: Good);
        gain.outline = true;
        gain.gameObject.SetActive(false);
        var toast = canvas.AddComponent<SupplyToast>();
        toast.collector = collector;
        toast.label = gain;
        BuildPrompts(canvas, parts, controller);

        // Head-shot indicator: off until the kit's player flashes it.
        var headShot = Label(canvas, "HeadShot", "HEADSHOT!", 44, Center, new Vector2(0f, 120f), new Vector2(420f, 60f),
            bold: true, color: Gold);
        headShot.outline = true;
        headShot.gameObject.AddComponent<HeadShotFlash>();
        headShot.gameObject.SetActive(false);
        controller.headShotObject = headShot.gameObject;

        // Hit points, bottom left.
        var hp = Panel(canvas, "HitPoints", BottomLeft, new Vector2(18f, 18f), new Vector2(340f, 64f), PanelSoft, 16f);
        Label(hp, "Caption", "HP", 20, new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(40f, 40f), bold: true, color: Muted);
        var hpFill = Bar(hp, "HitPointsBar", new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(200f, 20f), Good, 1f);
        var hpText = Label(hp, "HitPointsText", "100", 30, new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(64f, 50f),
            TextAnchor.MiddleRight, bold: true);

        // Ammunition and gun, bottom right.
        var ammo = Panel(canvas, "Ammo", BottomRight, new Vector2(-18f, 18f), new Vector2(300f, 86f), PanelSoft, 16f);
        var ammoText = Label(ammo, "AmmoText", "30 / 90", 34, new Vector2(1f, 0f), new Vector2(-20f, 8f), new Vector2(260f, 44f),
            TextAnchor.MiddleRight, bold: true);
        var weaponText = Label(ammo, "WeaponText", "RIFLE", 18, new Vector2(1f, 1f), new Vector2(-20f, -8f), new Vector2(260f, 28f),
            TextAnchor.MiddleRight, color: Muted);

        var readout = canvas.AddComponent<HudReadout>();
        readout.fpsPlayer = rig.FpsPlayer;
        readout.playerWeapons = rig.Weapons;
        readout.hitPointsFill = hpFill;
        readout.hitPointsText = hpText;
        readout.ammoText = ammoText;
        readout.weaponText = weaponText;
        readout.damageFlash = flashImage;
        readout.barColor = Good;
        readout.lowBarColor = Danger;
        parts.Hud = readout;
    }

    /// <summary>The marks on the crosshair after a hit, and the arc that points to whoever hit the player.</summary>
    private static void BuildHitFeedback(GameObject canvas, MissionSceneParts parts)
    {
        var rig = parts.Rig;
        GameObject Mark(string name, Color color, float size)
        {
            var mark = Icon(canvas, UiIcons.HitMarker, color, Center, Vector2.Zero, size).gameObject;
            mark.name = name;
            mark.SetActive(false);
            return mark;
        }
        var marker = canvas.AddComponent<HitMarker>();
        marker.playerWeapons = rig.Weapons;
        marker.hitMark = Mark("HitMark", Color.White, 52f);
        marker.headShotMark = Mark("HeadShotMark", Gold, 62f);
        marker.killMark = Mark("KillMark", Danger, 76f);
        parts.HitMarker = marker;

        // A square round the middle: the arc sits near its edge. At 470 units its top stays under the level bar
        // and the threat row (which end 108 units below the top of the 720-unit screen) instead of crossing them.
        var arc = Icon(canvas, UiIcons.DamageArc, new Color(0.95f, 0.15f, 0.1f, 0f), Center, Vector2.Zero, 470f);
        arc.gameObject.name = "DamageArc";
        arc.gameObject.SetActive(false);
        var direction = canvas.AddComponent<DamageDirection>();
        direction.fpsPlayer = rig.FpsPlayer;
        direction.view = rig.CameraObject.transform;
        direction.arc = arc;
        parts.DamageDirection = direction;
    }

    /// <summary>
    /// The marks round the crosshair for gunfire and footsteps out of sight, off until the player's option
    /// switches them on.
    /// </summary>
    private static void BuildSoundCues(GameObject canvas, MissionSceneParts parts)
    {
        var ring = Element(canvas, "SoundCues", Center, Vector2.Zero, Vector2.Zero);
        var marks = new Image[SoundCueMarks];
        for (int i = 0; i < marks.Length; i++)
        {
            marks[i] = Icon(ring, UiIcons.SoundCueGunfire, new Color(1f, 1f, 1f, 0.9f), Center, Vector2.Zero, 40f);
            marks[i].gameObject.name = "SoundCue" + (i + 1);
            marks[i].gameObject.SetActive(false);
        }
        var cues = ring.AddComponent<SoundCues>();
        cues.view = parts.Rig.Camera;
        cues.marks = marks;
        cues.enabled = false;
        parts.SoundCues = cues;
    }

    /// <summary>
    /// Under the level bar, how dangerous this level's soldiers are: lit pips out of five, one more every few
    /// levels as they aim tighter and fire sooner.
    /// </summary>
    private static void BuildThreat(GameObject canvas, int level)
    {
        var row = Panel(canvas, "Threat", TopCenter, new Vector2(0f, -80f), new Vector2(210f, 28f), PanelSoft, 10f);
        Label(row, "Caption", MissionTexts.ThreatCaption, 14, new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(80f, 24f),
            TextAnchor.MiddleLeft, bold: true, color: Muted);
        // Read once while building, so the row stays as it is for the life of this canvas.
        int lit = SoldierDifficulty.ThreatTier(level);
        for (int i = 0; i < SoldierDifficulty.ThreatTiers; i++)
        {
            // Pips step by 21 units and are 16 wide, which leaves a gap of 5. The first sits at
            // 96, clear of the caption, and the fifth at 96 + 4 * 21 = 180, inside the 210 wide
            // panel.
            var pip = Element(row, "Pip" + (i + 1), new Vector2(0f, 0.5f), new Vector2(96f + i * 21f, 0f), new Vector2(16f, 10f));
            // With a tier of 2, pips 0 and 1 are lit and the rest stay faint. Tier 0 lights none.
            AddImage(pip, i < lit ? Danger : new Color(1f, 1f, 1f, 0.16f), 3f).raycastTarget = false;
        }
    }

    /// <summary>One face of the auto-fire toggle: a full-size rounded plate with its caption.</summary>
    private static GameObject ToggleFace(GameObject button, string name, string caption, Color plate, Color text)
    {
        // Serves both the HUD and the pause panel. The caller keeps the returned object and
        // decides which face is active.
        var face = Fill(button, name);
        var image = AddImage(face, plate, 14f, border: 1.5f);
        image.raycastTarget = false;
        Label(face, "Label", caption, 20, Center, Vector2.Zero, new Vector2(190f, 50f), bold: true, color: text);
        return face;
    }

    /// <summary>
    /// Takes the first child to be the icon, so the button must have been built with one. Anchors
    /// and offset are both reset, since changing the anchors alone would keep the old offset from a
    /// new point.
    /// </summary>
    private static void CenterIcon(GameObject button)
    {
        var icon = button.transform.GetChild(0).gameObject.GetComponent<RectTransform>()!;
        icon.anchorMin = icon.anchorMax = Center;
        icon.anchoredPosition = Vector2.Zero;
    }

    /// <summary>The minimap: the walls and buildings as grey blocks, the player dot with its pip, the soldiers' dots.</summary>
    private static GameObject BuildMiniMap(GameObject canvas, MissionSceneParts parts, MapLayout map)
    {
        // The frame is 16 units larger than the area centred in it, which leaves a border of 8 on
        // each side.
        var frame = Panel(canvas, "MiniMap", TopLeft, new Vector2(18f, -18f), new Vector2(MiniMapSize + 16f, MiniMapSize + 16f), PanelColor, 14f);
        var area = Element(frame, "Area", Center, Vector2.Zero, new Vector2(MiniMapSize, MiniMapSize));
        var areaRect = area.GetComponent<RectTransform>()!;
        AddImage(area, Dim(map.Lighting.GroundColor), 6f)
            .raycastTarget = false;

        // These are ground-plane corners: their Y holds world Z. That is why lo.Z is paired with
        // min.Y below.
        Vector2 min = map.PlayableMin, max = map.PlayableMax;
        // The two axes are scaled separately, so a map that is not square is stretched to fill the
        // square area.
        Vector2 span = max - min;
        foreach (var solid in map.Solids)
        {
            if (solid.Kind is SolidKind.Ground or SolidKind.Boundary or SolidKind.Prop) continue;
            // Scenery without a static collider does not block movement, so it is left off the
            // map.
            if (!solid.StaticCollision) continue;
            // The block is drawn from the solid's bounds and is not turned, so a rotated wall
            // shows as the upright rectangle around it.
            var (lo, hi) = solid.Bounds;
            // Example: with the playable area from -50 to 50, a wall from x = -10 to 10 starts at
            // 40 / 100 * 190 = 76 and ends at 60 / 100 * 190 = 114, so its block is 38 wide.
            var a = new Vector2((lo.X - min.X) / span.X, (lo.Z - min.Y) / span.Y) * MiniMapSize;
            var b = new Vector2((hi.X - min.X) / span.X, (hi.Z - min.Y) / span.Y) * MiniMapSize;
            // Keeps thin walls visible. On that same map a wall 0.5 thick would be 0.95 units wide
            // and is raised to 1.5. The lower left corner stays put, so the block grows up and to
            // the right.
            var size = Vector2.Max(b - a, new Vector2(1.5f, 1.5f));
            var block = Element(area, "Block", BottomLeft, BottomLeft, BottomLeft, a, size);
            AddImage(block, solid.Kind == SolidKind.Cover ? new Color(1f, 1f, 1f, 0.22f) : new Color(1f, 1f, 1f, 0.42f))
                .raycastTarget = false;
        }

        var dots = new RectTransform[MiniMapDots];
        for (int i = 0; i < dots.Length; i++)
        {
            var dot = Dot(area, "Enemy", Danger, 8f);
            dot.gameObject.SetActive(false);
            dots[i] = dot;
        }
        var pip = Dot(area, "Heading", Color.White, 5f);
        // Added after the enemies and the heading pip, so the player's dot is drawn over them.
        var me = Dot(area, "Player", Accent, 11f);

        var display = frame.AddComponent<MiniMapDisplay>();
        // The same corners the blocks were placed with. They must stay the same pair, or the dots
        // would drift against the walls.
        display.worldMin = min;
        display.worldMax = max;
        display.area = areaRect;
        display.player = parts.Rig.Player.transform;
        display.heading = parts.Rig.CameraObject.transform;
        display.playerDot = me;
        display.headingPip = pip;
        display.enemyDots = dots;
        parts.MiniMap = display;
        // The controller switches the map on at set-up.
        frame.SetActive(false);
        return frame;
    }

    /// <summary>
    /// Anchored to the area's bottom left corner like the blocks, but centred on its own position,
    /// so a dot marks a point and not a corner. A corner radius of half the size makes the square
    /// round.
    /// </summary>
    private static RectTransform Dot(GameObject area, string name, Color color, float size)
    {
        var dot = Element(area, name, BottomLeft, BottomLeft, Center, Vector2.Zero, new Vector2(size, size));
        AddImage(dot, color, size * 0.5f).raycastTarget = false;
        return dot.GetComponent<RectTransform>()!;
    }

    /// <summary>
    /// Scales the colour to 45 percent so the blocks and dots stand out, for example 0.6 becomes
    /// 0.27. The alpha is fixed at 0.9 and the alpha of the input is ignored.
    /// </summary>
    private static Color Dim(Color c) => new(c.R * 0.45f, c.G * 0.45f, c.B * 0.45f, 0.9f);
}
