using System.Diagnostics;
using Fireline.Desktop.Audio;
using Fireline.Desktop.Autopilot;
using Fireline.Desktop.Input;
using Fireline.Desktop.Logging;
using Fireline.Desktop.Notifications;
using Fireline.Desktop.Rendering;
using Fireline.Desktop.Ui;
using Fireline.Engine;
using Fireline.Game.Cloud;
using Fireline.Game.Content;
using Fireline.Game.Diagnostics;
using Fireline.Game.Menus;
using Fireline.Game.Progress;
using Fireline.Game.Scenes;
using Raylib_cs;
using GameEngine = Fireline.Engine.Engine;
using Debug = Fireline.Engine.Debug;

namespace Fireline.Desktop;

/// <summary>
/// The desktop host: parses the command line, builds the engine and the scenes, then runs the frame loop either
/// in a Raylib window or headless with a fixed frame time. Exit codes: 0 done, 1 an output could not be written at
/// the end, 2 a bad command line, an output file that cannot be written at the start, or no display.
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    public const string LogFileName = "fireline.log";
    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;
    private const int DefaultFrameRate = 60;
    private static AutoPlayer? _autopilot;
    private static QuitSignals? _quitSignals;
    private static InputScript? _script;

    public static int Main(string[] args)
    {
        if (UiSample.TryRun(args, out int sampleExit)) return sampleExit;
        if (Ads.AdsSample.TryRun(args, out int adsSampleExit)) return adsSampleExit;
        args = MenuScene.TakePanelSwitch(args);
        args = ShotStaging.Take(args);
        var options = HostOptions.Parse(args, out string? error);
        if (error != null)
        {
            Console.Error.WriteLine("fireline: " + error);
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return ExitOk;
        }
        if (options.Version)
        {
            Console.WriteLine(BuildInfo.VersionLine);
            return ExitOk;
        }
        return Run(options);
    }

    /// <summary>One whole run of the game with these options; returns the exit code.</summary>
    public static int Run(HostOptions options)
    {
        if (OutputProblem(options) is { } badOutput)
        {
            Console.Error.WriteLine(badOutput);
            return ExitUsage;
        }

        // Raylib takes the process down without a display, so look before any window call.
        if (!options.Headless && DisplayProbe.Problem(Environment.GetEnvironmentVariable) is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return ExitUsage;
        }

        _script = null;
        if (options.InputScript != null)
        {
            _script = InputScript.Load(options.InputScript, out string? scriptError);
            if (_script == null)
            {
                Console.Error.WriteLine("fireline: " + scriptError);
                return ExitUsage;
            }
        }

        string dataDir = DataFolder.Resolve(options.DataDir);
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"fireline: the data folder {dataDir} cannot be created: {e.Message}");
            return ExitUsage;
        }

        Debug.ResetCounts();
        GameLog.Open(options.DataDir);
        bool showedInfo = Debug.ConsoleShowsInfo;
        Debug.ConsoleShowsInfo = options.Verbose;
        try
        {
            return RunWithEngine(options, dataDir);
        }
        catch (Exception e) when (CrashReport.Unhandled(e, "the host's loop"))
        {
            throw; // never reached: the filter writes the crash report and lets the exception go on
        }
        finally
        {
            Debug.ConsoleShowsInfo = showedInfo;
            GameLog.Close();
        }
    }

    private static int RunWithEngine(HostOptions options, string dataDir)
    {
        // Static state outlives a run when tests run the host twice in one process.
        RunStats.Reset();
        LevelSystemHandler.modeSelected = LevelSystemHandler.levelSelected = UIManager.weaponSelected = 0;
        UIManager.weaponLent = -1;
        GameLinks.Reset();
        RenderSettings.Reset();
        CursorLock.locked = false;
        var (windowWidth, windowHeight) = options.Window ?? (WindowWidth, WindowHeight);
        Screen.width = windowWidth;
        Screen.height = windowHeight;

        // Without --seed the wall clock picks one; it is logged so the run can be repeated.
        int seed = options.Seed ?? Environment.TickCount;
        using var engine = new GameEngine(seed);
        // Listening from here to the end of the run: a signal during the shut-down below lets it finish.
        using var quitSignals = _quitSignals = QuitSignals.Listen();
        Debug.Log($"Fireline host: seed {seed}, data folder {dataDir}");
        ConfigureProgressStore(dataDir);
        RenderQuality.level = options.Quality ?? GameOptions.Quality;
        Screen.resolutions = new[] { (Screen.width, Screen.height) };
        using var services = HostServices.Start(dataDir);
        // The desktop's notification area is used while the window is not focused; a headless run is always focused.
        using var desktopNotifications = options.Headless ? null : DesktopNotifications.FromEnvironment(Environment.GetEnvironmentVariable);
        services.Services.Platform.DesktopNotifier = desktopNotifications;

        SceneCatalog.RegisterAll(engine.Scenes);
        int startScene = options.StartScene;
        if (RenderCheckScene.IsCheckScene(startScene)) RenderCheckScene.Register(engine.Scenes);
        if (!engine.Scenes.IsRegistered(startScene))
        {
            Console.Error.WriteLine($"fireline: --scene {startScene}: no scene has that build index");
            return ExitUsage;
        }
        ApplySelection(options);
        _autopilot = AutoPlayer.For(options, seed);
        // The splash makes the kept services objects; a game run that starts later makes them here, before its first scene.
        if (startScene != SceneCatalog.Splash && !RenderCheckScene.IsCheckScene(startScene)) SplashScene.KeptObjects();
        if (options.ExportLevel != null) ExportLevelAfterFirstFrame(engine, options.ExportLevel);
        TestCrash.Arm(engine, windowed: !options.Headless);

        AudioHost.Start(engine, options.Headless, options.Verbose);
        try
        {
            engine.Scenes.LoadSceneImmediate(startScene);
        }
        catch (Exception e)
        {
            // A broken builder leaves a partial scene; the run goes on so the log and report say what happened.
            Debug.LogException(e);
        }

        var times = new FrameTimes();
        var window = options.Headless ? null : new WindowStats();
        var wall = Stopwatch.StartNew();
        bool outputFailed = false;
        int? frames = window == null ? RunHeadless(engine, options, times) : RunWindowed(engine, options, times, window, ref outputFailed);
        if (quitSignals.Requested) Debug.Log($"Fireline host: {quitSignals.FirstSignal} received; quitting after frame {frames}");
        wall.Stop();
        AudioHost.Stop();
        if (frames == null) return ExitUsage;

        if (options.Report != null)
        {
            try
            {
                RunReport.Write(options.Report, engine, frames.Value, wall.Elapsed.TotalSeconds, times, window);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Debug.LogError($"The report {options.Report} cannot be written: {e.Message}");
                outputFailed = true;
            }
        }
        return outputFailed ? ExitFailed : ExitOk;
    }

    /// <summary>Opens the saved progress store in the data folder.</summary>
    private static void ConfigureProgressStore(string dataDir)
    {
        PlayerPrefs.Configure(dataDir, ProgressKeys.PresenceFlags);
    }

    /// <summary>The first output file (report, screenshot, level geometry) that cannot be written, as the line to print.</summary>
    private static string? OutputProblem(HostOptions options)
    {
        (string option, string? path)[] outputs =
        {
            ("--report", options.Report), ("--screenshot", options.Screenshot), ("--export-level", options.ExportLevel),
        };
        foreach (var (option, path) in outputs)
            if (path != null && OutputPaths.Problem(path) is { } reason)
                return HostTexts.Format(HostTexts.OutputNotWritable, option, path, reason);
        return null;
    }

    /// <summary>--mode, --level and --weapon as the selection before the first scene, and for the report's figures.</summary>
    private static void ApplySelection(HostOptions options)
    {
        if (options.SelectedMode is int mode) LevelSystemHandler.modeSelected = RunStats.Mode = mode;
        // A mission started from the command line without --level plays level 1, the first open level.
        int level = options.Level ?? (options.SelectedMode != null ? 1 : 0);
        if (level > 0) LevelSystemHandler.levelSelected = RunStats.Level = level;
        if (options.Weapon is int weapon) UIManager.weaponSelected = weapon;
        CheckSelection(options);
    }

    /// <summary>
    /// --level and --weapon may ask for what the store has not opened, since tests and demos need locked levels and
    /// guns; each says so once. A mission started straight from the command line plays them, the gun only lent (the
    /// store never learns of it); a run through the menu leaves them to the menu, which keeps its locks.
    /// </summary>
    private static void CheckSelection(HostOptions options)
    {
        bool inMission = options.StartsInMission;
        int mode = LevelSystemHandler.modeSelected;
        int highestOpen = ProgressRules.HighestOpenLevelIndex(mode, MenuScene.LevelCount) + 1;
        if (options.Level is int level && level > highestOpen)
            Debug.LogWarning(HostTexts.Format(inMission ? HostTexts.LevelNotOpenPlayed : HostTexts.LevelNotOpenInMenu, level, mode, highestOpen));

        // A gun beyond the showroom only reaches here for the menu, which reports it (the command line refuses it for a mission).
        if (UIManager.weaponSelected >= GunCatalog.Guns.Count) return;
        var gun = GunCatalog.Guns[UIManager.weaponSelected];
        if (ProgressRules.IsGunOwned(gun.ObjectName)) return;
        if (inMission) UIManager.weaponLent = gun.ShowroomIndex;
        // The free guns are everybody's (the menu marks them at its start); only a gun that costs coins is news.
        if (options.Weapon != null && !gun.Free)
            Debug.LogWarning(HostTexts.Format(inMission ? HostTexts.WeaponNotOwnedLent : HostTexts.WeaponNotOwnedInMenu, gun.ShowroomIndex, gun.ObjectName));
    }

    /// <summary>
    /// Writes the first scene's static collision geometry once its colliders have been taken in, which happens
    /// during the first frame.
    /// </summary>
    private static void ExportLevelAfterFirstFrame(GameEngine engine, string path)
    {
        void Export()
        {
            engine.FrameEnded -= Export;
            try
            {
                using var writer = new StreamWriter(path);
                engine.Physics.ExportStaticObj(writer);
                Debug.Log($"Static level geometry written to {path} ({engine.Physics.StaticColliderCount} colliders)");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Debug.LogError($"The level geometry {path} cannot be written: {e.Message}");
            }
        }
        engine.FrameEnded += Export;
    }

    private static bool ShouldStop(GameEngine engine, HostOptions options, int frames) =>
        engine.App.QuitRequested
        || _quitSignals?.Requested == true
        || (options.Frames is int limit && frames >= limit)
        || (options.UntilEnd && RunStats.LevelEnded);

    /// <summary>No window and no Raylib call at all: fixed frame time, as fast as the machine allows.</summary>
    private static int RunHeadless(GameEngine engine, HostOptions options, FrameTimes times)
    {
        float dt = options.FrameTime ?? HostOptions.DefaultFixedDt;
        int frames = 0;
        while (!ShouldStop(engine, options, frames))
        {
            // Frames outrun real time; a cloud reply must not arrive hundreds of frames late.
            CloudCalls.WaitIdle(TimeSpan.FromSeconds(dt));
            _autopilot?.BeforeTick(engine);
            _script?.BeforeTick(engine.Input, frames);
            ShotStaging.BeforeTick(frames);
            engine.EventSystem.interfaceScale = AccessOptions.InterfaceScale;
            times.Begin();
            engine.Tick(dt);
            times.End();
            AudioHost.Update(engine);
            engine.Input.EndFrame();
            frames++;
        }
        return frames;
    }

    /// <summary>The windowed loop; null when no window could be opened.</summary>
    private static int? RunWindowed(GameEngine engine, HostOptions options, FrameTimes times, WindowStats stats, ref bool outputFailed)
    {
        // ---------------- initialise ----------------
        // The window library's lines reach the log; the terminal shows its warnings and errors, and the rest with --verbose.
        RaylibLog.Install(options.Verbose);
        // No multisampling: the scene renderer smooths edges itself, by quality.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Screen.width, Screen.height, WindowIcon.WindowClass);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"fireline: the window cannot be opened; {DisplayProbe.Advice}");
            return null;
        }
        Raylib.SetWindowMinSize(320, 180);
        // Escape belongs to the game (pause); the window closes from its close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        int frameRate = -1;
        bool paused = false;
        InputMapper.Reset();
        PadMappings.Load(Environment.GetEnvironmentVariable, DataFolder.Home());
        var rumble = new PadRumblePlayer();
        var display = new DisplayHost(options);
        display.Open();
        // Links and the clipboard reach the desktop only with the window; a headless run opens and copies nothing.
        engine.App.Host = new DesktopPlatformHost(engine.Dispatch, Environment.GetEnvironmentVariable, hasWindow: true);
        UiRenderer.Load(Path.Combine(AppContext.BaseDirectory, "assets"));
        WindowIcon.Set(Path.Combine(AppContext.BaseDirectory, "assets"));
        SceneRenderer.Load();

        // The quality left to the game is measured in the first mission. A run given --quality keeps that, and one
        // given --fps-cap its pace: measuring draws uncapped for a moment.
        var autoQuality = options.Quality == null && options.FpsCap == null ? new AutoQuality(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())) : null;
        var sceneMemory = new SceneMemory();
        using var suspendWatch = SuspendWatch.Start();
        int frames = 0;
        while (!Raylib.WindowShouldClose() && !ShouldStop(engine, options, frames))
        {
            // ---------------- update ----------------
            // Uncapped while the quality is measured, so that the times are the drawing's and not the cap's wait.
            int wantedRate = autoQuality?.Measuring == true ? 0 : display.FrameCap(engine.App.TargetFrameRate, DefaultFrameRate);
            if (wantedRate != frameRate) Raylib.SetTargetFPS(frameRate = wantedRate);
            bool hidden = Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();
            if (hidden != paused) engine.SetApplicationPaused(paused = hidden);
            engine.App.IsFocused = Raylib.IsWindowFocused();

            Screen.width = Raylib.GetScreenWidth();
            Screen.height = Raylib.GetScreenHeight();
            InputMapper.Read(engine.Input);
            float dt = options.FrameTime ?? Raylib.GetFrameTime();
            // A frame that spans a stop and continue, a suspend or a time the window was not drawn says nothing of the game's speed.
            if (suspendWatch.SinceLastFrameSuspended() || hidden)
            {
                engine.Clock.NoteSuspension();
                if (dt > SuspendWatch.Gap.TotalSeconds) Debug.Log(HostTexts.Format(HostTexts.FrameSpannedSuspension, dt));
            }
            _autopilot?.BeforeTick(engine);
            _script?.BeforeTick(engine.Input, frames);
            ShotStaging.BeforeTick(frames);
            engine.EventSystem.interfaceScale = AccessOptions.InterfaceScale;
            times.Begin();
            engine.Tick(dt);
            times.End();
            display.AfterTick(engine.Input);
            AudioHost.Update(engine);
            rumble.AfterTick(engine, dt);
            engine.Input.EndFrame();
            InputMapper.ApplyCursorLock();
            frames++;

            // ---------------- draw ----------------
            long drawStarted = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            stats.BeginRender();
            DrawFrame(engine);
            // Hand the 2D batch to GL inside the measured span; the swap and the frame-cap wait stay outside it.
            Rlgl.DrawRenderBatchActive();
            stats.EndRender(SceneRenderer.DrawCalls);
            Raylib.EndDrawing();
            stats.FrameShown();
            autoQuality?.AfterFrame(PlayingMission(engine), Stopwatch.GetElapsedTime(drawStarted).TotalMilliseconds);
            sceneMemory.AfterFrame(engine.Scenes.Active);
        }

        // ---------------- unload ----------------
        stats.Finish();
        rumble.Stop();
        if (options.Screenshot != null && !WriteScreenshot(engine, options.Screenshot)) outputFailed = true;
        engine.App.Host = null;
        SceneRenderer.Unload();
        UiRenderer.Unload();
        Raylib.CloseWindow();
        return frames;
    }

    /// <summary>A mission scene is showing from its camera and its clock runs (not paused, not held by an ad).</summary>
    private static bool PlayingMission(GameEngine engine) =>
        SceneCatalog.IsMissionScene(engine.Scenes.Active.buildIndex) && Camera.main != null && engine.Clock.TimeScale > 0f;

    private static void DrawFrame(GameEngine engine)
    {
        var tint = UiRenderer.LeadingWindowFill(engine);
        bool folded = SceneRenderer.Draw(engine, tint?.Color) && tint != null;
        UiRenderer.Draw(engine, folded ? tint!.Value.Image : null);
    }

    /// <summary>
    /// Draws the final state once more and reads it back before the buffers swap (after a swap the back buffer's
    /// content is undefined). Drawing does not change the game, so this is the last frame as shown.
    /// </summary>
    private static bool WriteScreenshot(GameEngine engine, string path)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder != null) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"The screenshot folder for {path} cannot be created: {e.Message}");
            return false;
        }
        Raylib.BeginDrawing();
        DrawFrame(engine);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool written = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        if (written) Debug.Log($"Screenshot written: {path}");
        else Debug.LogError($"The screenshot {path} cannot be written");
        return written;
    }
}
