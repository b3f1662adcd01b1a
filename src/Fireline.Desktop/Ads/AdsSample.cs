/*
 * Walks the ad screens through a scripted tour in a real window and saves pictures on the way.
 * TryRun picks out the switch, Run checks for a display and owns the temporary folder, and
 * RunWithServer starts the server, window and engine, in that order, and builds the menu. Runner
 * then plays the steps; waiting, clicking and taking pictures all go through its Draw, which
 * advances the engine by one frame. The steps share one screen, so each of the first three closes
 * or hides its ads before the next begins.
 */
using System.Numerics;
using Fireline.Desktop.Ui;
using Fireline.Engine;
using Fireline.LiveOps;
using Fireline.Services;
using Fireline.Services.Ads;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using EImage = Fireline.Engine.Image;

namespace Fireline.Desktop.Ads;

/// <summary>
/// Shows the ad SDK's screens over a plain menu and saves each as PNG (<c>--ads-sample FILE</c>: FILE-interstitial.png,
/// FILE-rewarded.png, ...), against a live-ops server of its own on loopback. For checking the ads' look by eye.
/// </summary>
internal static class AdsSample
{
    public const string Switch = "--ads-sample";
    /// <summary>
    /// The engine time of one drawn frame, whatever the real time it took, so animations reach the
    /// same point in each run.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// False means the switch is absent and the caller should carry on; true means the exit code is
    /// final, including 2 for a missing file name.
    /// </summary>
    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        int i = Array.IndexOf(args, Switch);
        if (i < 0) return false;
        if (i + 1 >= args.Length)
        {
            Console.Error.WriteLine($"{Switch} needs a file name");
            exitCode = 2;
            return true;
        }
        // Made absolute here because Shot takes the folder part of this path and joins the picture
        // names to it.
        exitCode = Run(Path.GetFullPath(args[i + 1]));
        return true;
    }

    private static int Run(string file)
    {
        if (DisplayProbe.Problem(Environment.GetEnvironmentVariable) is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 2;
        }
        string work = Path.Combine(Path.GetTempPath(), "fireline-ads-sample-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Blocks until the server has been disposed, so the folder is deleted only after that.
            return RunWithServer(file, work).GetAwaiter().GetResult();
        }
        finally
        {
            // Cleaning up must not replace the result. IOException also covers a folder that was
            // never created.
            try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static async Task<int> RunWithServer(string file, string work)
    {
        // The last await before the window closes: everything after it up to CloseWindow runs on
        // one thread, which the window's OpenGL context needs.
        await using var server = await LiveOpsServer.StartAsync(new LiveOpsOptions { DataFolder = Path.Combine(work, "server") });
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.SetConfigFlags(Raylib_cs.ConfigFlags.Msaa4xHint);
        RL.InitWindow(Program.WindowWidth, Program.WindowHeight, "Fireline ads sample");
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("Could not open a window");
            return 2;
        }
        UiRenderer.Load(Path.Combine(AppContext.BaseDirectory, "assets"));
        // Takes the size the window really got, which may differ from the one asked for; the
        // backdrop is laid out from these values.
        Screen.width = RL.GetScreenWidth();
        Screen.height = RL.GetScreenHeight();
        var shots = new List<string>();
        using (var engine = new Fireline.Engine.Engine(1))
        {
            var sample = new Runner(engine, file, shots);
            // Must come before Initialize and the first load, so that the ads are requested from
            // the loopback server.
            MobileAds.Configure(new ServiceSettings(Path.Combine(work, "client")) { ServicesUrl = server.BaseAddress });
            MobileAds.Initialize(null);
            BuildMenu();
            sample.Interstitial();
            sample.Rewarded();
            sample.Banners();
            sample.Consent();
        }
        // Runs after the engine is disposed and before the window closes, while the graphics
        // context still exists.
        UiRenderer.Unload();
        RL.CloseWindow();
        foreach (var s in shots) Console.WriteLine($"Ads sample written to {s}");
        // ExportImage's result is not looked at in Draw, so a picture that could not be written
        // shows up here as a missing file. No pictures at all also gives 1.
        return shots.Count > 0 && shots.TrueForAll(File.Exists) ? 0 : 1;
    }

    private sealed class Runner(Fireline.Engine.Engine engine, string file, List<string> shots)
    {
        public void Interstitial()
        {
            InterstitialAd? ad = null;
            // The callback may come on another thread; the volatile write and read make sure the
            // waiting loop sees the ad.
            InterstitialAd.Load("sample-interstitial", new AdRequest(), (a, _) => Volatile.Write(ref ad, a));
            FramesUntil(() => Volatile.Read(ref ad) != null);
            // Still null after a failed load or the ten-second wait: the step is skipped and the
            // tour goes on.
            if (ad == null) return;
            ad.Show();
            Frames(2.4f);
            Shot("interstitial");
            Click("Close");
            Frames(0.2f);
        }

        public void Rewarded()
        {
            RewardedAd? ad = null;
            RewardedAd.Load("sample-rewarded", new AdRequest(), (a, _) => Volatile.Write(ref ad, a));
            FramesUntil(() => Volatile.Read(ref ad) != null);
            if (ad == null) return;
            ad.Show(_ => { });
            Frames(1.6f);
            Shot("rewarded");
            // Closing this early, 1.6 s in, is meant to bring up the confirmation, whose Resume
            // button then lets the ad play on to its end screen and a second Close.
            Click("Close");
            Frames(0.2f);
            Shot("rewarded-confirm");
            Click("Resume");
            Frames(4f);
            Shot("rewarded-end");
            Click("Close");
            Frames(0.2f);
        }

        public void Banners()
        {
            var adaptive = new BannerView("sample-banner-home", AdSize.AnchoredAdaptive(AdSize.FullWidth), AdPosition.Bottom);
            var rect = new BannerView("sample-banner-react", AdSize.MediumRectangle, AdPosition.TopLeft);
            var collapsible = new BannerView("sample-banner-collapsible", AdSize.Banner, AdPosition.Top);
            adaptive.LoadAd(new AdRequest());
            rect.LoadAd(new AdRequest());
            collapsible.LoadAd(new AdRequest().WithCollapsible("top"));
            // The three banners sit at different positions, so one picture can show them all.
            FramesUntil(() => adaptive.IsVisible && rect.IsVisible && collapsible.IsVisible);
            Frames(0.3f);
            Shot("banners");
            Click("Collapse");
            // Frees the bottom of the screen for the standard banner, which uses the same
            // position.
            adaptive.Hide();
            var standard = new BannerView("sample-banner-gameplay", AdSize.Banner, AdPosition.Bottom);
            standard.LoadAd(new AdRequest());
            FramesUntil(() => standard.IsVisible);
            Frames(0.3f);
            Shot("banners-standard");
            standard.Hide();
            rect.Hide();
            collapsible.Hide();
            Frames(0.1f);
        }

        public void Consent()
        {
            bool updated = false;
            ConsentInformation.Update(new ConsentRequestParameters(), _ => Volatile.Write(ref updated, true));
            FramesUntil(() => Volatile.Read(ref updated));
            ConsentForm.ShowPrivacyOptionsForm(_ => { });
            Frames(0.3f);
            Shot("consent");
            Click("ManageOptions");
            // A click draws two frames, and that is the time the options page has to appear before
            // Switch is looked up by name.
            Click("Switch");
            Frames(0.2f);
            Shot("consent-manage");
        }

        /// <summary>
        /// Waits in real time, since answers come from the server at their own pace, and keeps
        /// drawing so that the engine goes on ticking. It gives up silently, so callers that need
        /// the result check it again.
        /// </summary>
        private void FramesUntil(Func<bool> done, double seconds = 10)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (!done() && DateTime.UtcNow < deadline) Draw(null);
        }

        /// <summary>
        /// Counts engine time, not real time: 2.4 s is about 144 frames, however fast they are
        /// drawn.
        /// </summary>
        private void Frames(float seconds)
        {
            for (int i = 0; i < (int)(seconds / Frame); i++) Draw(null);
        }

        /// <summary>
        /// Draws one more frame and saves that one. With out/ads.png as the file, "banners" goes to
        /// out/ads-banners.png; the given extension is dropped.
        /// </summary>
        private void Shot(string name)
        {
            string dir = Path.GetDirectoryName(file)!;
            string path = Path.Combine(dir, Path.GetFileNameWithoutExtension(file) + "-" + name + ".png");
            Draw(path);
            shots.Add(path);
        }

        /// <summary>A press and release over the middle of the named element, as the player would click it.</summary>
        private void Click(string name)
        {
            var target = GameObject.Find(name)?.GetComponent<RectTransform>();
            var canvas = target?.canvas;
            if (target == null || canvas == null)
            {
                // A missing element is reported but does not stop the tour, so the pictures after
                // it may show the wrong screen.
                Console.Error.WriteLine($"ads sample: no '{name}' on screen");
                return;
            }
            // The pointer works in screen pixels while the element's rectangle is in canvas units,
            // hence the conversion.
            engine.Input.MousePosition = canvas.CanvasToScreen(target.GetCanvasRect()).center;
            engine.Input.SetMouseButton(0, true);
            // Press and release each need a tick of their own; set within one frame, the press
            // would be overwritten before the engine saw it.
            Draw(null);
            engine.Input.SetMouseButton(0, false);
            Draw(null);
            // Parks the pointer off the screen, so that it does not rest on a button in the next
            // picture.
            engine.Input.MousePosition = new Vector2(-100, -100);
        }

        private void Draw(string? screenshot)
        {
            // Ticks before drawing, so the picture shows the state that this frame's input and
            // time led to.
            engine.Tick(Frame);
            RL.BeginDrawing();
            DrawBackdrop();
            UiRenderer.Draw(engine);
            if (screenshot != null)
            {
                // Raylib batches shapes; flush them so the read-back sees the whole frame.
                Raylib_cs.Rlgl.DrawRenderBatchActive();
                // Read before EndDrawing, which swaps the buffers.
                var image = RL.LoadImageFromScreen();
                RL.ExportImage(image, screenshot);
                RL.UnloadImage(image);
            }
            RL.EndDrawing();
        }
    }

    // Stands in for the 3D frame behind the menu: a dusky sky over dark ground.
    private static void DrawBackdrop()
    {
        RL.ClearBackground(new RColor(20, 24, 30, 255));
        RL.DrawRectangleGradientV(0, 0, Screen.width, Screen.height * 6 / 10, new RColor(58, 74, 96, 255), new RColor(150, 120, 96, 255));
        RL.DrawRectangleGradientV(0, Screen.height * 6 / 10, Screen.width, Screen.height * 4 / 10, new RColor(52, 50, 44, 255), new RColor(26, 26, 24, 255));
        // Seven blocks 60, 100 and 140 pixels high in turn. The top rises by as much as the height
        // grows, so their feet stay on the horizon, at 432 in a window 720 high.
        for (int i = 0; i < 7; i++)
            RL.DrawRectangle(80 + i * 170, Screen.height * 6 / 10 - 60 - (i % 3) * 40, 120, 60 + (i % 3) * 40, new RColor(36, 38, 42, 255));
    }

    /// <summary>A plain main menu for the ads to sit over.</summary>
    private static void BuildMenu()
    {
        var canvas = new GameObject("Menu").AddComponent<Canvas>();
        var title = Element(canvas.gameObject, "Title", new Vector2(0.5f, 0.5f), new Vector2(380, 150), new Vector2(560, 90));
        var text = title.AddComponent<Text>();
        text.text = "FIRELINE";
        text.fontSize = 84;
        text.bold = true;
        text.shadow = true;
        text.color = UiRenderer.Accent;
        string[] labels = { "PLAY", "STORE", "SETTINGS" };
        for (int i = 0; i < labels.Length; i++)
        {
            // Rows are centred at 40, -44 and -128; a step of 84 with a height of 68 leaves gaps
            // of 16.
            var b = Element(canvas.gameObject, labels[i], new Vector2(0.5f, 0.5f), new Vector2(380, 40 - i * 84), new Vector2(320, 68));
            var image = b.AddComponent<EImage>();
            image.color = i == 0 ? UiRenderer.Accent : new Color(0.06f, 0.08f, 0.11f, 0.86f);
            image.cornerRadius = 16;
            // The buttons get no click handler: they are only scenery under the ads.
            b.AddComponent<Button>().targetGraphic = image;
            var label = Element(b, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 68)).AddComponent<Text>();
            label.text = labels[i];
            label.fontSize = 28;
            label.bold = true;
            label.color = i == 0 ? new Color(0.08f, 0.08f, 0.1f) : Color.White;
        }
    }

    private static GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        RectTransform.CreateElement(parent, name, anchor, anchor, new Vector2(0.5f, 0.5f), position, size);
}
