using System.Globalization;
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Menus;
using Fireline.Game.Progress;
using Fireline.Kit;
using static Fireline.Game.Scenes.UiKit;

namespace Fireline.Game.Scenes;

/// <summary>
/// Builds the options page and the controls page on a canvas, both hidden: view, look and crosshair on the left,
/// display, sound and what happens when the window is in the background on the right, each row a slider or a choice
/// with arrows. The main menu's settings and
/// the pause menu both open them.
/// </summary>
public static class OptionsPages
{
    public const string OptionsName = "OptionsPanel";
    public const string ControlsName = "ControlsPanel";
    public const string AccessibilityName = "AccessibilityPanel";
    // Eleven rows a column: a row is its caption and, under it, its slider or choice, with nothing to spare.
    private const float RowStep = 49f, ColumnWidth = 520f;
    /// <summary>Nearly opaque: the many small labels stay readable over a busy menu or a mission.</summary>
    public static readonly Color PageColor = new(0.06f, 0.08f, 0.11f, 0.97f);
    /// <summary>Under the pages: dark enough that the screen they opened from does not read through.</summary>
    public static readonly Color BackdropColor = new(0f, 0f, 0f, 0.82f);
    private static readonly string[] OffOn = { "OFF", "ON" };
    private static readonly string[] DisplayModes = { "WINDOWED", "BORDERLESS", "FULLSCREEN" };
    private static readonly string[] Qualities = { "LOW", "MEDIUM", "HIGH" };
    private static readonly string[] Crosshairs = { "RING", "CROSS", "DOT" };
    private static readonly string[] PadGlyphFamilies = { "FROM THE PAD", "XBOX", "PLAYSTATION" };
    public const string PauseWhenUnfocusedLabel = "PAUSE WHEN UNFOCUSED";
    public const string QualityLabel = "RENDER QUALITY";
    public const string MuteWhenUnfocusedLabel = "MUTE WHEN UNFOCUSED";

    /// <summary>The two pages; <paramref name="settings"/> is the main menu's overlay (null in a mission).</summary>
    public static OptionsPanel Build(GameObject canvas, AudioMixer mixer, Settings? settings)
    {
        var root = Shade(canvas, OptionsName, BackdropColor);
        // The box takes nearly the whole 720-unit height of the reference canvas.
        var box = Panel(root, "Box", Center, Vector2.Zero, new Vector2(1180f, 700f), PageColor);
        var panel = root.AddComponent<OptionsPanel>();
        panel.page = box;
        // The page reaches the corner where the pause menu's medium rectangle sits: it goes while the page is up.
        root.AddComponent<Ads.HideInEnable>();
        panel.settings = settings;
        panel.audioMixer = mixer;
        Label(box, "Title", "OPTIONS", 34, TopCenter, new Vector2(0f, -18f), new Vector2(500f, 48f), bold: true);

        var left = Element(box, "Left", TopLeft, new Vector2(40f, -76f), new Vector2(ColumnWidth, 11 * RowStep));
        var right = Element(box, "Right", TopRight, new Vector2(-40f, -76f), new Vector2(ColumnWidth, 11 * RowStep));
        int row = 0;
        SliderRow(left, panel, "LOOK SENSITIVITY", row++, 0.2f, 3f, () => OptionsPanel.Sensitivity, v => OptionsPanel.Sensitivity = v, Times).AsFirstFocus();
        SliderRow(left, panel, "AIM SENSITIVITY (SCALED BY ZOOM)", row++, InputOptions.MinAimSensitivityRatio, InputOptions.MaxAimSensitivityRatio,
            () => OptionsPanel.AimRatio, v => OptionsPanel.AimRatio = v, Times);
        SliderRow(left, panel, "FIELD OF VIEW (HORIZONTAL, 16:9)", row++, InputOptions.MinHorizontalFov, InputOptions.MaxHorizontalFov,
            () => OptionsPanel.FieldOfView, v => OptionsPanel.FieldOfView = v, v => MathF.Round(v).ToString(CultureInfo.InvariantCulture) + "°");
        ChoiceRow(left, panel, "INVERT Y (MOUSE)", row++, () => OffOn, () => InputOptions.InvertMouseY ? 1 : 0, i => PlayerPrefs.SetInt(InputKeys.InvertMouseY, i));
        ChoiceRow(left, panel, "INVERT Y (GAMEPAD)", row++, () => OffOn, () => InputOptions.InvertPadY ? 1 : 0, i => PlayerPrefs.SetInt(InputKeys.InvertPadY, i));
        SliderRow(left, panel, "GAMEPAD LOOK SPEED", row++, InputOptions.MinPadLookSensitivity, InputOptions.MaxPadLookSensitivity,
            () => InputOptions.PadLookSensitivity, v => PlayerPrefs.SetFloat(InputKeys.PadLookSensitivity, v), Times);
        SliderRow(left, panel, "GAMEPAD DEAD ZONE", row++, InputOptions.MinPadDeadZone, InputOptions.MaxPadDeadZone,
            () => InputOptions.PadDeadZone, v => PlayerPrefs.SetFloat(InputKeys.PadDeadZone, v), Percent);
        SliderRow(left, panel, "GAMEPAD RUMBLE", row++, 0f, 1f, () => InputOptions.RumbleStrength, v => PlayerPrefs.SetFloat(InputKeys.RumbleStrength, v), OffOrPercent);
        ChoiceRow(left, panel, "CROSSHAIR", row++, () => Crosshairs, () => (int)GameOptions.Crosshair, i => GameOptions.Crosshair = (CrosshairStyle)i);
        ChoiceRow(left, panel, "CROSSHAIR COLOUR", row++, () => GameOptions.CrosshairColorNames, () => GameOptions.CrosshairColorIndex, i => GameOptions.CrosshairColorIndex = i);
        SliderRow(left, panel, "CROSSHAIR SIZE", row, GameOptions.MinCrosshairSize, GameOptions.MaxCrosshairSize,
            () => GameOptions.CrosshairSize, v => GameOptions.CrosshairSize = v, Times);

        row = 0;
        ChoiceRow(right, panel, "DISPLAY MODE (F11, ALT+ENTER)", row++, () => DisplayModes, () => (int)GameOptions.Display, i => GameOptions.Display = (DisplayMode)i);
        ChoiceRow(right, panel, "RESOLUTION", row++, ResolutionNames, ResolutionIndex, i => GameOptions.Resolution = Screen.resolutions[i]);
        ChoiceRow(right, panel, "V-SYNC", row++, () => OffOn, () => GameOptions.VSync ? 1 : 0, i => GameOptions.VSync = i == 1);
        ChoiceRow(right, panel, "FRAME RATE CAP", row++, FrameCapNames, FrameCapIndex, i => GameOptions.FrameCap = GameOptions.FrameCaps[i]);
        ChoiceRow(right, panel, QualityLabel, row, () => OptionsPanel.QualityChoices(Qualities), () => OptionsPanel.QualityChoiceIndex, OptionsPanel.SetQualityChoiceIndex,
            captionWidth: 160f);
        // Measuring again sits on the caption's line after the caption, where nothing else is.
        Button(right, QualityLabel + " Measure", MenuTexts.RemeasureQuality, null, TopLeft, new Vector2(170f, -row++ * RowStep), new Vector2(140f, 22f),
            () => { AutoQuality.MeasureAgain(); panel.Refresh(); }, fontSize: 13);
        ChoiceRow(right, panel, PauseWhenUnfocusedLabel, row++, () => OffOn, () => GameOptions.PauseWhenUnfocused ? 1 : 0,
            i => GameOptions.PauseWhenUnfocused = i == 1);
        SliderRow(right, panel, "MASTER VOLUME", row++, 0.0001f, 1f, () => GameOptions.MasterVolume,
            v => panel.SetVolume(GameOptions.Keys.MasterVol, AudioMixer.MasterVolumeParameter, v), Percent);
        SliderRow(right, panel, "MUSIC", row++, 0.0001f, 1f, () => PlayerPrefs.GetFloat(ProgressKeys.MusicVol, Settings.DefaultVolume),
            v => panel.SetVolume(ProgressKeys.MusicVol, AudioMixer.MusicVolumeParameter, v), Percent);
        SliderRow(right, panel, "SOUND EFFECTS", row++, 0.0001f, 1f, () => PlayerPrefs.GetFloat(ProgressKeys.SoundVol, Settings.DefaultVolume),
            v => panel.SetVolume(ProgressKeys.SoundVol, AudioMixer.SoundVolumeParameter, v), Percent);
        ChoiceRow(right, panel, MuteWhenUnfocusedLabel, row++, () => OffOn, () => GameOptions.MuteWhenUnfocused ? 1 : 0,
            i => GameOptions.MuteWhenUnfocused = i == 1);
        ChoiceRow(right, panel, "GAMEPAD BUTTON PROMPTS", row, () => PadGlyphFamilies, () => InputOptions.PadGlyphs, i => PlayerPrefs.SetInt(InputKeys.PadGlyphs, i));

        Button(box, "AccessibilityButton", "ACCESSIBILITY", null, BottomCenter, new Vector2(-270f, 20f), new Vector2(240f, 52f), panel.OpenAccessibility);
        Button(box, "ControlsButton", "CONTROLS", null, BottomCenter, new Vector2(0f, 20f), new Vector2(240f, 52f), panel.OpenControls);
        Button(box, "BackButton", "BACK", UiIcons.Back, BottomCenter, new Vector2(270f, 20f), new Vector2(240f, 52f), panel.Close, primary: true).AsBack();

        panel.controlsPanel = ControlsPage.Build(canvas);
        panel.accessibilityPanel = BuildAccessibility(canvas);
        root.SetActive(false);
        return panel;
    }

    private static readonly string[] HoldToggle = { "HOLD", "TOGGLE" };
    private static readonly string[] Scales = ScaleNames();

    /// <summary>
    /// The accessibility page, hidden, opened from the options page: colour vision, sound cues, camera shake and
    /// interface scale on the left, hold or toggle for aim, crouch and sprint on the right.
    /// </summary>
    private static GameObject BuildAccessibility(GameObject canvas)
    {
        var root = Shade(canvas, AccessibilityName, BackdropColor);
        root.AddComponent<Ads.HideInEnable>();
        var box = Panel(root, "Box", Center, Vector2.Zero, new Vector2(1180f, 400f), PageColor);
        var page = root.AddComponent<OptionsPanel>();
        page.page = box;
        Label(box, "Title", "ACCESSIBILITY", 34, TopCenter, new Vector2(0f, -18f), new Vector2(500f, 48f), bold: true);

        var left = Element(box, "Left", TopLeft, new Vector2(40f, -76f), new Vector2(ColumnWidth, 230f));
        var right = Element(box, "Right", TopRight, new Vector2(-40f, -76f), new Vector2(ColumnWidth, 230f));
        int row = 0;
        ChoiceRow(left, page, "COLOUR VISION", row++, () => AccessOptions.ColourVisionNames, () => (int)AccessOptions.Vision,
            i => AccessOptions.Vision = (ColourVision)i);
        ChoiceRow(left, page, "SOUND CUES (GUNFIRE, FOOTSTEPS)", row++, () => OffOn, () => AccessOptions.SoundCues ? 1 : 0, i => AccessOptions.SoundCues = i == 1);
        ChoiceRow(left, page, "REDUCED CAMERA SHAKE", row++, () => OffOn, () => AccessOptions.ReducedCameraShake ? 1 : 0,
            i => AccessOptions.ReducedCameraShake = i == 1);
        ChoiceRow(left, page, "INTERFACE SCALE", row, () => Scales, ScaleIndex, i => AccessOptions.InterfaceScale = ScaleAt(i));

        row = 0;
        ChoiceRow(right, page, "AIM", row++, () => HoldToggle, () => InputOptions.AimToggle ? 1 : 0, i => PlayerPrefs.SetInt(InputKeys.AimToggle, i));
        ChoiceRow(right, page, "CROUCH", row++, () => HoldToggle, () => InputOptions.CrouchToggle ? 1 : 0, i => PlayerPrefs.SetInt(InputKeys.CrouchToggle, i));
        ChoiceRow(right, page, "SPRINT", row, () => HoldToggle, () => InputOptions.SprintToggle ? 1 : 0, i => PlayerPrefs.SetInt(InputKeys.SprintToggle, i));

        Button(box, "BackButton", "BACK", UiIcons.Back, BottomCenter, new Vector2(0f, 20f), new Vector2(240f, 52f), page.Close, primary: true).AsBack();
        root.SetActive(false);
        return root;
    }

    /// <summary>The interface scales offered: 80 % to 150 % in steps of 10.</summary>
    private static float ScaleAt(int i) => AccessOptions.MinInterfaceScale + i * 0.1f;

    private static string[] ScaleNames()
    {
        int count = (int)MathF.Round((AccessOptions.MaxInterfaceScale - AccessOptions.MinInterfaceScale) / 0.1f) + 1;
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = Percent(ScaleAt(i));
        return names;
    }

    /// <summary>The stored scale's step, the nearest one for a value between steps.</summary>
    private static int ScaleIndex() =>
        Math.Clamp((int)MathF.Round((AccessOptions.InterfaceScale - AccessOptions.MinInterfaceScale) / 0.1f), 0, Scales.Length - 1);

    private static string Times(float v) => v.ToString("0.00", CultureInfo.InvariantCulture) + "x";
    private static string Percent(float v) => MathF.Round(v * 100f).ToString(CultureInfo.InvariantCulture) + "%";
    private static string OffOrPercent(float v) => v < 0.005f ? "OFF" : Percent(v);

    /// <summary>
    /// Names keep the order of Screen.resolutions, because the row's setter uses the chosen index
    /// on that list.
    /// </summary>
    private static string[] ResolutionNames()
    {
        var list = Screen.resolutions;
        var names = new string[list.Count];
        for (int i = 0; i < names.Length; i++) names[i] = GameOptions.FormatResolution(list[i]);
        return names;
    }

    /// <summary>The stored resolution's place in the list, else the window's size, else the first.</summary>
    private static int ResolutionIndex()
    {
        var list = Screen.resolutions;
        // The window's size stands in only when nothing is stored. A stored resolution missing
        // from the list does not fall back to it, but ends at index 0.
        var wanted = GameOptions.Resolution ?? (Screen.width, Screen.height);
        for (int i = 0; i < list.Count; i++) if (list[i] == wanted) return i;
        return 0;
    }

    private static string[] FrameCapNames()
    {
        var caps = GameOptions.FrameCaps;
        var names = new string[caps.Length];
        // A cap of 0 means no limit and gets a word in place of a number.
        for (int i = 0; i < caps.Length; i++) names[i] = caps[i] == 0 ? "UNLIMITED" : caps[i].ToString(CultureInfo.InvariantCulture);
        return names;
    }

    /// <summary>
    /// IndexOf gives -1 for a cap that is not in the list, and Max turns that into the first entry.
    /// With no cap stored, the default cap is looked up.
    /// </summary>
    private static int FrameCapIndex() => Math.Max(0, Array.IndexOf(GameOptions.FrameCaps, GameOptions.FrameCap ?? GameOptions.DefaultFrameCap));

    /// <summary>A row's caption on its first line; <paramref name="width"/> leaves room for what shares that line.</summary>
    private static void RowLabel(GameObject column, string label, int row, float width) =>
        Label(column, label, label, 16, TopLeft, new Vector2(0f, -row * RowStep), new Vector2(width, 22f), TextAnchor.MiddleLeft, bold: true, color: Muted);

    private static Slider SliderRow(GameObject column, OptionsPanel panel, string label, int row, float min, float max,
        Func<float> get, Action<float> set, Func<float, string> format)
    {
        RowLabel(column, label, row, ColumnWidth - 140f);
        var value = Label(column, label + " Value", "", 16, TopRight, new Vector2(0f, -row * RowStep), new Vector2(120f, 22f), TextAnchor.MiddleRight, bold: true);
        var slider = Element(column, label + " Slider", TopLeft, new Vector2(0f, -row * RowStep - 23f), new Vector2(ColumnWidth, 26f)).AddComponent<Slider>();
        slider.minValue = min;
        slider.maxValue = max;
        slider.onValueChanged.AddListener(v =>
        {
            set(v);
            value.text = format(v);
        });
        panel.AddRefresh(() =>
        {
            float v = get();
            slider.SetValueWithoutNotify(v);
            value.text = format(v);
        });
        return slider;
    }

    /// <param name="captionWidth">Less than the column when something shares the caption's line.</param>
    private static void ChoiceRow(GameObject column, OptionsPanel panel, string label, int row, Func<string[]> choices, Func<int> get, Action<int> set,
        float captionWidth = ColumnWidth)
    {
        // The caption on the first line, the choice and its arrows under it as a slider sits: a long caption
        // ("DISPLAY MODE (F11, ALT+ENTER)") then never runs under the arrows.
        RowLabel(column, label, row, captionWidth);
        float y = -row * RowStep - 21f;
        var value = Label(column, label + " Value", "", 18, TopRight, new Vector2(-52f, y), new Vector2(200f, 28f), bold: true, color: Accent);
        void Show()
        {
            var c = choices();
            int i = get();
            value.text = i >= 0 && i < c.Length ? c[i] : "";
        }
        void Step(int step)
        {
            var c = choices();
            if (c.Length == 0) return;
            set(((get() + step) % c.Length + c.Length) % c.Length);
            Show();
        }
        Button(column, label + " Previous", "<", null, TopRight, new Vector2(-256f, y), new Vector2(44f, 28f), () => Step(-1), fontSize: 20);
        Button(column, label + " Next", ">", null, TopRight, new Vector2(0f, y), new Vector2(44f, 28f), () => Step(1), fontSize: 20);
        panel.AddRefresh(Show);
    }
}
