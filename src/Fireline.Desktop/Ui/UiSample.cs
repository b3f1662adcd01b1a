/*
 * Opens a window, builds a fixed canvas from the engine's own UI components, draws it through
 * UiRenderer for three frames and saves the last one. TryRun reads the command line and hands the
 * file name to Run, which owns the window and the engine from start to end. Build lays out the
 * screen with the small helpers at the bottom (Element, AddImage, Icon, Label) and returns the
 * button that Run places the mouse on. Sliders, toggles and the scrollbar are left without parts
 * on purpose, so the renderer's drawn looks appear too.
 */
using System.Numerics;
using Fireline.Engine;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using ConfigFlags = Raylib_cs.ConfigFlags;
using EImage = Fireline.Engine.Image;

namespace Fireline.Desktop.Ui;

/// <summary>
/// A sample screen of every kind of UI element, drawn in a window and saved as PNG (<c>--ui-sample FILE</c>).
/// It exists so the look of the UI can be checked by eye and by the pixel test under Xvfb.
/// </summary>
internal static class UiSample
{
    public const string Switch = "--ui-sample";

    /// <summary>Runs the sample when the command line asks for it; returns false otherwise.</summary>
    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        int i = Array.IndexOf(args, Switch);
        // False tells the caller to carry on as usual; the exit code then has no meaning.
        if (i < 0) return false;
        if (i + 1 >= args.Length)
        {
            // A missing name still counts as handled: the result is true with exit code 2, so the
            // program ends instead of starting normally.
            Console.Error.WriteLine($"{Switch} needs a file name");
            exitCode = 2;
            return true;
        }
        // Made absolute against the current directory, so the closing message shows the full path.
        exitCode = Run(Path.GetFullPath(args[i + 1]));
        return true;
    }

    /// <summary>
    /// Returns 0 when the file exists at the end, 1 when it does not, and 2 when there is no
    /// display or no window.
    /// </summary>
    public static int Run(string file)
    {
        // Checked before raylib is touched, so a machine without a display gets a clear message.
        // An empty variable counts as unset.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("No display: run the UI sample under xvfb-run");
            return 2;
        }
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        // Raylib reads these flags while it creates the window, so they must be set before
        // InitWindow.
        RL.SetConfigFlags(ConfigFlags.Msaa4xHint);
        RL.InitWindow(1280, 720, "Fireline UI sample");
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("Could not open a window");
            return 2;
        }
        // Raylib can create textures only while a window is open, so loading comes after
        // InitWindow and Unload before CloseWindow.
        UiRenderer.Load(Path.Combine(AppContext.BaseDirectory, "assets"));
        using var engine = new Fireline.Engine.Engine(1);
        // The renderer's clip and the backdrop both read Screen, so the size is set before
        // anything is drawn.
        Screen.width = RL.GetScreenWidth();
        Screen.height = RL.GetScreenHeight();
        var next = Build();
        // Hover the primary button so its highlighted look shows.
        var nextRect = next.GetComponent<RectTransform>()!.GetCanvasRect();
        var canvas = next.GetComponentInParent<Canvas>()!;
        // From canvas units to window pixels, the unit the mouse position uses. The centre is the
        // point least affected by rounding.
        var px = canvas.CanvasToScreen(nextRect).center;
        engine.Input.MousePosition = px;
        // Three ticks give the hover state time to reach the button; only the third frame is
        // saved.
        for (int frame = 0; frame < 3; frame++)
        {
            engine.Tick(1f / 60f);
            RL.BeginDrawing();
            DrawBackdrop();
            UiRenderer.Draw(engine);
            if (frame == 2)
            {
                // Raylib batches shapes; flush them so the read-back sees the whole frame.
                Raylib_cs.Rlgl.DrawRenderBatchActive();
                // Read before EndDrawing, which swaps the buffers.
                var image = RL.LoadImageFromScreen();
                RL.ExportImage(image, file);
                // The pixels live in native memory that the garbage collector does not see, so
                // they are released by hand.
                RL.UnloadImage(image);
            }
            RL.EndDrawing();
        }
        UiRenderer.Unload();
        RL.CloseWindow();
        Console.WriteLine($"UI sample written to {file}");
        return File.Exists(file) ? 0 : 1;
    }

    // Stands in for the 3D frame: a dusky sky over dark ground.
    private static void DrawBackdrop()
    {
        RL.ClearBackground(new RColor(20, 24, 30, 255));
        // The horizon lies at six tenths of the height: 432 of 720 pixels are sky and 288 ground.
        // Multiplying before dividing keeps the integer result exact enough.
        RL.DrawRectangleGradientV(0, 0, Screen.width, Screen.height * 6 / 10, new RColor(58, 74, 96, 255), new RColor(150, 120, 96, 255));
        RL.DrawRectangleGradientV(0, Screen.height * 6 / 10, Screen.width, Screen.height * 4 / 10, new RColor(52, 50, 44, 255), new RColor(26, 26, 24, 255));
        // Seven blocks, 170 pixels apart, with heights of 60, 100 and 140 in turn. Their top is
        // the horizon minus the height, so they all stand on it.
        for (int i = 0; i < 7; i++)
            RL.DrawRectangle(80 + i * 170, Screen.height * 6 / 10 - 60 - (i % 3) * 40, 120, 60 + (i % 3) * 40, new RColor(36, 38, 42, 255));
    }

    /// <summary>
    /// Mostly opaque, so panels stay readable while a little of the backdrop shows through.
    /// </summary>
    private static readonly Color Panel = new(0.06f, 0.08f, 0.11f, 0.86f);
    private static readonly Color PanelLight = new(1f, 1f, 1f, 0.06f);
    private static readonly Color Muted = new(0.72f, 0.76f, 0.82f);
    private static readonly Color Gold = new(1f, 0.8f, 0.2f);

    /// <summary>Builds the sample canvas; returns the primary button.</summary>
    private static GameObject Build()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();

        // Top bar: title, coins, settings.
        var top = Element(canvas, "TopBar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-40, 72), new Vector2(0, -20));
        AddImage(top, Panel, 16, border: 1.5f);
        Label(top, "Title", "WEAPON SELECTION", 30, bold: true, TextAnchor.MiddleLeft, new Vector2(24, 0), new Vector2(600, 72), anchorLeft: true);
        // The coin box ends 96 from the bar's right edge. The settings button takes the range from
        // 72 to 16, so 24 units stay free between them.
        var coins = Element(top, "Coins", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-96, 0), new Vector2(200, 48));
        AddImage(coins, new Color(0, 0, 0, 0.45f), 24);
        Icon(coins, UiIcons.Coin, Gold, new Vector2(0, 0.5f), new Vector2(28, 0), 34);
        Label(coins, "Cash", "2500$", 26, bold: true, TextAnchor.MiddleRight, new Vector2(-18, 0), new Vector2(140, 48), anchorRight: true).color = Gold;
        var gear = Element(top, "Settings", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(56, 56));
        AddImage(gear, new Color(1, 1, 1, 0.1f), 14);
        // The button sits on the same object as the image, while its icon is a separate child on
        // top.
        gear.AddComponent<Button>();
        Icon(gear, UiIcons.Gear, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, 32);

        // Result panel in the middle.
        var panel = Element(canvas, "ResultPanel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(120, -30), new Vector2(640, 500));
        AddImage(panel, Panel, 22, border: 2f);
        // Anchored to both upper corners with a width delta of 0, so the header is exactly as wide
        // as the panel.
        var head = Element(panel, "Header", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 84));
        AddImage(head, PanelLight, 22);
        var title = Label(head, "Title", "LEVEL COMPLETE", 40, bold: true, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(600, 84));
        title.color = UiRenderer.Accent;
        title.shadow = true;
        // Three stars, 70 apart and centred on the panel. The first two are gold and the third is
        // faint, to show earned and missing side by side.
        for (int i = 0; i < 3; i++)
        {
            var star = Icon(panel, UiIcons.Star, i < 2 ? Gold : new Color(1, 1, 1, 0.2f), new Vector2(0.5f, 1), new Vector2(-70 + i * 70, -122), i == 1 ? 58 : 46);
            // The middle star is larger and is raised 6 units. Canvas y runs up, unlike window y,
            // so a positive value lifts it.
            star.transform.localPosition += new Vector3(0, i == 1 ? 6 : 0, 0);
        }
        string[] names = { "ENEMIES KILLED", "HEADSHOTS", "COINS EARNED" };
        string[] values = { "12", "5", "150" };
        for (int i = 0; i < 3; i++)
        {
            // Rows start 170 below the panel's top and follow every 58 units, so rows of 48 leave
            // gaps of 10. The width of -64 keeps 32 free on each side.
            var row = Element(panel, "Stat" + i, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -170 - i * 58), new Vector2(-64, 48));
            AddImage(row, new Color(1, 1, 1, 0.05f), 10);
            Label(row, "Name", names[i], 22, bold: false, TextAnchor.MiddleLeft, new Vector2(18, 0), new Vector2(320, 48), anchorLeft: true).color = Muted;
            // Ends 60 from the right edge. The tick is centred at 26 and is 26 wide, so it reaches
            // to 39 and the number stays clear of it.
            Label(row, "Value", values[i], 26, bold: true, TextAnchor.MiddleRight, new Vector2(-60, 0), new Vector2(160, 48), anchorRight: true);
            Icon(row, UiIcons.Check, new Color(0.35f, 0.85f, 0.45f), new Vector2(1, 0.5f), new Vector2(-26, 0), 26);
        }
        Label(panel, "RankLabel", "RANK 4", 20, bold: true, TextAnchor.MiddleLeft, new Vector2(32, -344), new Vector2(200, 30), anchorLeft: true, top: true).color = Muted;
        var barBack = Element(panel, "RankBar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -376), new Vector2(-64, 18));
        AddImage(barBack, new Color(0, 0, 0, 0.55f), 9);
        // Anchored to all four corners with no delta, so it covers the bar completely; the fill
        // amount, not its size, sets how much shows.
        var fill = Element(barBack, "Fill", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var fillImage = AddImage(fill, UiRenderer.Accent, 9);
        // With this method and 0.6 the renderer clips the image to the left 60%, assuming the
        // origin is not 1, so the bar keeps its rounded left end.
        fillImage.fillMethod = FillMethod.Horizontal;
        fillImage.fillAmount = 0.6f;

        string[] buttons = { "HOME", "RESTART", "NEXT" };
        string[] icons = { UiIcons.Home, UiIcons.Restart, UiIcons.Next };
        GameObject? primary = null;
        for (int i = 0; i < 3; i++)
        {
            bool main = i == 2;
            // Centres at -200, 0 and 200 with a width of 184 leave 16 units between the buttons.
            var b = Element(panel, buttons[i], new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-200 + i * 200, 20), new Vector2(184, 60));
            // Only the last button gets the accent and no border, which marks it as the main
            // action; its text and icon turn dark for contrast.
            AddImage(b, main ? UiRenderer.Accent : new Color(1, 1, 1, 0.12f), 14, border: main ? 0 : 1.5f);
            b.AddComponent<Button>();
            var fg = main ? new Color(0.08f, 0.08f, 0.1f) : Color.White;
            Icon(b, icons[i], fg, new Vector2(0, 0.5f), new Vector2(34, 0), 26);
            Label(b, "Label", buttons[i], 22, bold: true, TextAnchor.MiddleCenter, new Vector2(18, 0), new Vector2(130, 60)).color = fg;
            // Remembered for the return value, so the caller can hover it.
            if (main) primary = b;
        }

        // Settings column on the left.
        var side = Element(canvas, "SettingsPanel", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, -30), new Vector2(380, 500));
        AddImage(side, Panel, 22, border: 2f);
        Label(side, "Heading", "SETTINGS", 28, bold: true, TextAnchor.MiddleLeft, new Vector2(24, -40), new Vector2(300, 40), anchorLeft: true, top: true);
        // Running position, negative because it counts down from the panel's top. Three sliders of
        // 66 each take it from -90 to -288, and the toggles below are placed from there, so adding
        // a slider moves them too.
        float y = -90;
        string[] sliders = { "SENSITIVITY", "MUSIC", "SOUND" };
        float[] sliderValues = { 0.55f, 0.8f, 0.35f };
        for (int i = 0; i < 3; i++)
        {
            Label(side, sliders[i] + "Label", sliders[i], 18, bold: false, TextAnchor.MiddleLeft, new Vector2(24, y), new Vector2(300, 26), anchorLeft: true, top: true).color = Muted;
            var s = Element(side, sliders[i], new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y - 22), new Vector2(-48, 34));
            // No fill or handle is assigned, so the renderer draws the track, the filled part and
            // the knob.
            s.AddComponent<Slider>().value = sliderValues[i];
            y -= 66;
        }
        // At -294, with the second toggle at -338: 44 apart for a height of 36, which leaves 8
        // between them.
        var toggle = Element(side, "AutoShoot", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y - 6), new Vector2(-48, 36));
        toggle.AddComponent<Toggle>().isOn = true;
        // The drawn box is 36 units wide at the left, so a label starting at 50 leaves a gap of
        // 14.
        Label(toggle, "Label", "AUTO SHOOT", 20, bold: true, TextAnchor.MiddleLeft, new Vector2(50, 0), new Vector2(260, 36), anchorLeft: true);
        var toggle2 = Element(side, "Vibration", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y - 50), new Vector2(-48, 36));
        // Left at its default value, next to one that is switched on.
        toggle2.AddComponent<Toggle>();
        Label(toggle2, "Label", "VIBRATION", 20, bold: true, TextAnchor.MiddleLeft, new Vector2(50, 0), new Vector2(260, 36), anchorLeft: true);

        // Level buttons with locks, a scrollbar under them.
        for (int i = 0; i < 4; i++)
        {
            // The last two of the four levels are locked: they show a lock instead of a number, on
            // a fainter background, and cannot be pressed.
            bool locked = i >= 2;
            var lv = Element(side, (i + 1).ToString(), new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(24 + i * 84, 50), new Vector2(72, 72));
            AddImage(lv, locked ? new Color(1, 1, 1, 0.08f) : new Color(1, 1, 1, 0.16f), 14, border: 1.5f);
            lv.AddComponent<Button>().interactable = !locked;
            if (locked) Icon(lv, UiIcons.Lock, new Color(1, 1, 1, 0.55f), new Vector2(0.5f, 0.5f), Vector2.Zero, 34);
            else Label(lv, "Number", (i + 1).ToString(), 30, bold: true, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(72, 72));
        }
        var scroll = Element(side, "LevelsScroll", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(-48, 14));
        // Has no handle object, so the renderer draws one from the size and value set here.
        var bar = scroll.AddComponent<Scrollbar>();
        bar.size = 0.4f;
        bar.value = 0.25f;

        // Right edge: icon strip and a radial timer.
        string[] strip = { UiIcons.Play, UiIcons.Pause, UiIcons.Video, UiIcons.Cart, UiIcons.Sound, UiIcons.Back, UiIcons.Close, UiIcons.Crosshair };
        for (int i = 0; i < strip.Length; i++)
        {
            // Two columns filled from the right edge, one row per pair, 64 apart with cells of 56.
            // Index 3 is column 1, row 1, and so lies at -84, -184.
            var cell = Element(canvas, "Icon" + i, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20 - (i % 2) * 64, -120 - (i / 2) * 64), new Vector2(56, 56));
            AddImage(cell, Panel, 14, border: 1.5f);
            Icon(cell, strip[i], Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, 30);
        }
        var timer = Element(canvas, "Timer", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-36, 40), new Vector2(96, 96));
        // A radius of 48 is half of the 96 wide box, which makes it a circle.
        AddImage(timer, new Color(0, 0, 0, 0.5f), 48);
        // 12 units smaller than the timer, so 84 wide. The radius of 48 is cut to 42 when drawn,
        // which makes the renderer use its round sweep.
        var sweep = Element(timer, "Sweep", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-12, -12));
        var sweepImage = AddImage(sweep, UiRenderer.Accent, 48);
        sweepImage.fillMethod = FillMethod.Radial360;
        sweepImage.fillAmount = 0.7f;
        // Origin 2 starts the sweep at the top; 0.7 of a turn is 252 degrees.
        sweepImage.fillOrigin = 2;
        // Covers the middle of the sweep and leaves a ring (84 - 68) / 2 = 8 units wide. It must
        // be added after the sweep and before the number, as later siblings are drawn on top.
        var hole = Element(timer, "Hole", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-28, -28));
        AddImage(hole, new Color(0.08f, 0.09f, 0.12f), 48);
        Label(timer, "Seconds", "7", 30, bold: true, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(96, 96));

        // A wrapped hint at the bottom.
        var hint = Element(canvas, "Hint", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(120, 8), new Vector2(640, 30));
        var hintText = hint.AddComponent<Text>();
        hintText.text = "Watch a video to unlock every weapon and level — rewards are paid at once.";
        hintText.fontSize = 17;
        hintText.color = new Color(1, 1, 1, 0.8f);
        hintText.outline = true;
        // Not null here, because the button loop reaches index 2.
        return primary!;
    }

    private static GameObject Element(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
        => Element(parent.gameObject, name, anchorMin, anchorMax, pivot, position, size);

    /// <summary>
    /// With equal anchors the size is absolute. With anchors apart it is added to the span between
    /// them, so -40 makes an element 40 narrower than its parent. The position is measured from the
    /// anchors to the pivot.
    /// </summary>
    private static GameObject Element(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Vector2? offset = null)
    {
        var go = new GameObject(name);
        // Attached first, without keeping the world position, so the values set below are relative
        // to this parent.
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = position + (offset ?? Vector2.Zero);
        return go;
    }

    private static GameObject Element(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Vector2 offset)
        => Element(parent.gameObject, name, anchorMin, anchorMax, pivot, position, size, offset);

    private static EImage AddImage(GameObject go, Color color, float radius, float border = 0f)
    {
        var image = go.AddComponent<EImage>();
        image.color = color;
        image.cornerRadius = radius;
        image.borderWidth = border;
        return image;
    }

    private static GameObject Icon(GameObject parent, string icon, Color color, Vector2 anchor, Vector2 position, float size)
    {
        // The icon's name also serves as the object's name. Both anchors are the same point and
        // the pivot is the middle, so the position gives the icon's centre.
        var go = Element(parent, icon, anchor, anchor, new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
        var image = go.AddComponent<EImage>();
        image.sprite = icon;
        image.color = color;
        // Icons often lie over a button, so they are not made targets for the pointer themselves.
        image.raycastTarget = false;
        return go;
    }

    private static Text Label(GameObject parent, string name, string text, int size, bool bold, TextAnchor alignment, Vector2 position, Vector2 box,
        bool anchorLeft = false, bool anchorRight = false, bool top = false)
    {
        // Left wins if both sides are asked for, and neither means centred. The same values serve
        // as anchor and pivot, so the position is the distance between matching edges: right with
        // x = -18 puts the box's right edge 18 inside the parent's.
        float ax = anchorLeft ? 0f : anchorRight ? 1f : 0.5f;
        float ay = top ? 1f : 0.5f;
        var go = Element(parent, name, new Vector2(ax, ay), new Vector2(ax, ay), new Vector2(ax, ay), position, box);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.bold = bold;
        t.alignment = alignment;
        return t;
    }
}
