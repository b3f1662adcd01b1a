using Fireline.Engine;
using Fireline.Game.Menus;
using Raylib_cs;

namespace Fireline.Desktop;

/// <summary>
/// The window's side of the options: display mode (windowed, borderless full screen, full screen), resolution,
/// V-sync and the frame-rate cap, applied when the window opens and whenever the stored options change; F11
/// switches between windowed and borderless and Alt+Enter between windowed and full screen, as PC players
/// expect. The command line wins: <c>--window</c> keeps the run windowed at its size, <c>--fps-cap</c> holds the cap.
/// </summary>
internal sealed class DisplayHost
{
    /// <summary>Sizes offered when the monitor allows them; the monitor's own size is always offered.</summary>
    private static readonly (int, int)[] CommonSizes =
    {
        (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160),
    };

    private readonly HostOptions _options;
    private PrefsStore? _store;
    private int _version = -1;
    private DisplayMode _mode = DisplayMode.Windowed;
    private (int Width, int Height)? _resolution;
    private bool _vsync;

    public DisplayHost(HostOptions options) => _options = options;

    /// <summary>The display mode the window is in.</summary>
    public DisplayMode Mode => _mode;

    /// <summary>Call once the window is open.</summary>
    public void Open()
    {
        int monitor = Raylib.GetCurrentMonitor();
        Screen.resolutions = Resolutions(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (_options.Window != null)
        {
            // The command line's size holds for this run; the stored options apply once changed.
            _store = PlayerPrefs.Store;
            _version = _store.Version;
            _vsync = GameOptions.VSync;
            SetVSync(_vsync);
            return;
        }
        ApplyStored();
    }

    /// <summary>The sizes up to the monitor's, smallest first, with the monitor's own at the end when it is not common.</summary>
    internal static (int Width, int Height)[] Resolutions(int monitorWidth, int monitorHeight)
    {
        var list = new List<(int, int)>();
        foreach (var (w, h) in CommonSizes)
            if (w <= monitorWidth && h <= monitorHeight) list.Add((w, h));
        if (monitorWidth > 0 && monitorHeight > 0 && !list.Contains((monitorWidth, monitorHeight))) list.Add((monitorWidth, monitorHeight));
        if (list.Count == 0) list.Add((1280, 720));
        return list.ToArray();
    }

    /// <summary>After each tick: the toggle keys of that frame, then any change of the stored options.</summary>
    public void AfterTick(InputState input)
    {
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (input.GetKeyDown(Key.F11))
            GameOptions.Display = _mode == DisplayMode.Windowed ? DisplayMode.Borderless : DisplayMode.Windowed;
        else if (alt && input.GetKeyDown(Key.Enter))
            GameOptions.Display = _mode == DisplayMode.Windowed ? DisplayMode.Fullscreen : DisplayMode.Windowed;
        var store = PlayerPrefs.Store;
        if (!ReferenceEquals(store, _store) || store.Version != _version) ApplyStored();
    }

    /// <summary>The cap for this frame: --fps-cap, else the stored option, else the game's own target (or 60).</summary>
    public int FrameCap(int gameTarget, int fallback) =>
        _options.FpsCap ?? GameOptions.FrameCap ?? (gameTarget > 0 ? gameTarget : fallback);

    private void ApplyStored()
    {
        _store = PlayerPrefs.Store;
        _version = _store.Version;
        bool vsync = GameOptions.VSync;
        if (vsync != _vsync) SetVSync(_vsync = vsync);
        var mode = GameOptions.Display;
        var resolution = GameOptions.Resolution;
        if (mode == _mode && resolution == _resolution) return;
        SetMode(mode, resolution);
    }

    private static void SetVSync(bool on)
    {
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    private void SetMode(DisplayMode mode, (int Width, int Height)? resolution)
    {
        // Back to a plain window first; each full-screen kind is entered from there.
        if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        int monitor = Raylib.GetCurrentMonitor();
        var size = resolution ?? (mode == DisplayMode.Windowed ? (Program.WindowWidth, Program.WindowHeight) : (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)));
        switch (mode)
        {
            case DisplayMode.Windowed:
                Raylib.SetWindowSize(size.Width, size.Height);
                break;
            case DisplayMode.Borderless:
                // Borderless covers the monitor at its own size.
                Raylib.ToggleBorderlessWindowed();
                break;
            case DisplayMode.Fullscreen:
                Raylib.SetWindowSize(size.Width, size.Height);
                Raylib.ToggleFullscreen();
                break;
        }
        _mode = mode;
        _resolution = resolution;
        var shown = mode == DisplayMode.Borderless ? (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)) : size;
        Debug.Log($"Display: {mode} at {shown.Item1}x{shown.Item2}");
    }
}
