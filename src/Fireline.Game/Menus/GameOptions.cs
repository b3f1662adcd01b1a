using System.Globalization;
using Fireline.Engine;

namespace Fireline.Game.Menus;

public enum DisplayMode { Windowed = 0, Borderless = 1, Fullscreen = 2 }

public enum CrosshairStyle { Ring = 0, Cross = 1, Dot = 2 }

/// <summary>
/// The options a PC player expects, beyond the settings overlay's sliders: display, frame rate, quality, crosshair
/// and master volume. Each lives in the saved progress store under a key of the game's own, is read fresh, and
/// comes back in range whatever the file holds.
/// </summary>
public static class GameOptions
{
    public static class Keys
    {
        public const string DisplayMode = "DisplayMode";
        /// <summary>"WIDTHxHEIGHT" of the window or the full screen.</summary>
        public const string Resolution = "Resolution";
        public const string VSync = "VSync";
        /// <summary>Frames a second, 0 for no cap.</summary>
        public const string FrameCap = "FrameCap";
        /// <summary>The player's quality: 0-2, or <see cref="GameOptions.AutoQuality"/> (absent: Auto).</summary>
        public const string RenderQuality = "RenderQuality";
        /// <summary>The quality Auto picked on this machine (0-2); -1 or absent: measure in the next mission.</summary>
        public const string AutoRenderQuality = "AutoRenderQuality";
        public const string CrosshairStyle = "CrosshairStyle";
        public const string CrosshairSize = "CrosshairSize";
        /// <summary>Index into <see cref="CrosshairColors"/>.</summary>
        public const string CrosshairColor = "CrosshairColor";
        public const string MasterVol = "MasterVol";
        /// <summary>1: a mission pauses when the window loses focus (int, absent 1).</summary>
        public const string PauseWhenUnfocused = "PauseWhenUnfocused";
        /// <summary>1: the game is silent while the window does not have focus (int, absent 0).</summary>
        public const string MuteWhenUnfocused = "MuteWhenUnfocused";
    }

    /// <summary>The frame caps offered; 0 is unlimited. A mission's own 300 is the default.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 240, 300, 0 };
    public const int DefaultFrameCap = 300;

    public static readonly Color[] CrosshairColors =
    {
        Color.White, new(0.3f, 1f, 0.4f), new(1f, 0.9f, 0.2f), new(0.3f, 0.9f, 1f), new(1f, 0.35f, 0.9f),
    };
    public static readonly string[] CrosshairColorNames = { "WHITE", "GREEN", "YELLOW", "CYAN", "MAGENTA" };
    public const float MinCrosshairSize = 0.5f, MaxCrosshairSize = 2f;

    public static DisplayMode Display
    {
        get => (DisplayMode)Math.Clamp(PlayerPrefs.GetInt(Keys.DisplayMode, 0), 0, 2);
        set => PlayerPrefs.SetInt(Keys.DisplayMode, (int)value);
    }

    /// <summary>The stored resolution, or null for none (the window keeps its size, the full screen the monitor's).</summary>
    public static (int Width, int Height)? Resolution
    {
        get => ParseResolution(PlayerPrefs.GetString(Keys.Resolution));
        set { if (value is { } r) PlayerPrefs.SetString(Keys.Resolution, FormatResolution(r)); }
    }

    public static bool VSync
    {
        get => PlayerPrefs.GetInt(Keys.VSync, 0) != 0;
        set => PlayerPrefs.SetInt(Keys.VSync, value ? 1 : 0);
    }

    /// <summary>The stored cap, or null when the player never chose one (the game's own target then holds).</summary>
    public static int? FrameCap
    {
        get
        {
            if (!PlayerPrefs.HasKey(Keys.FrameCap)) return null;
            int v = PlayerPrefs.GetInt(Keys.FrameCap);
            return Array.IndexOf(FrameCaps, v) >= 0 ? v : DefaultFrameCap;
        }
        set { if (value is int v) PlayerPrefs.SetInt(Keys.FrameCap, v); }
    }

    /// <summary>The stored choice meaning "let the game pick the quality for this machine".</summary>
    public const int AutoQuality = -1;

    /// <summary>
    /// The player's quality choice: a level, or <see cref="AutoQuality"/> when the player never chose one or chose
    /// Auto. A stored value out of range reads as Auto.
    /// </summary>
    public static int QualityChoice
    {
        get
        {
            int v = PlayerPrefs.GetInt(Keys.RenderQuality, AutoQuality);
            return v is >= RenderQuality.Low and <= RenderQuality.High ? v : AutoQuality;
        }
        set => PlayerPrefs.SetInt(Keys.RenderQuality, value is >= RenderQuality.Low and <= RenderQuality.High ? value : AutoQuality);
    }

    /// <summary>The level Auto picked on this machine, or null while it has still to measure.</summary>
    public static int? AutoPicked
    {
        get
        {
            int v = PlayerPrefs.GetInt(Keys.AutoRenderQuality, AutoQuality);
            return v is >= RenderQuality.Low and <= RenderQuality.High ? v : null;
        }
    }

    /// <summary>The level to draw at: the player's, else Auto's pick, else high until Auto has measured.</summary>
    public static int Quality
    {
        get => QualityChoice is var choice and not AutoQuality ? choice : AutoPicked ?? RenderQuality.High;
        set => QualityChoice = Math.Clamp(value, RenderQuality.Low, RenderQuality.High);
    }

    public static CrosshairStyle Crosshair
    {
        get => (CrosshairStyle)Math.Clamp(PlayerPrefs.GetInt(Keys.CrosshairStyle, 0), 0, 2);
        set => PlayerPrefs.SetInt(Keys.CrosshairStyle, (int)value);
    }

    public static float CrosshairSize
    {
        get
        {
            float v = PlayerPrefs.GetFloat(Keys.CrosshairSize, 1f);
            return float.IsFinite(v) ? Math.Clamp(v, MinCrosshairSize, MaxCrosshairSize) : 1f;
        }
        set => PlayerPrefs.SetFloat(Keys.CrosshairSize, value);
    }

    public static int CrosshairColorIndex
    {
        get => Math.Clamp(PlayerPrefs.GetInt(Keys.CrosshairColor, 0), 0, CrosshairColors.Length - 1);
        set => PlayerPrefs.SetInt(Keys.CrosshairColor, value);
    }

    public static Color CrosshairColor => CrosshairColors[CrosshairColorIndex];

    public static float MasterVolume
    {
        get
        {
            float v = PlayerPrefs.GetFloat(Keys.MasterVol, Settings.DefaultVolume);
            return float.IsFinite(v) ? Math.Clamp(v, 0.0001f, 1f) : Settings.DefaultVolume;
        }
        set => PlayerPrefs.SetFloat(Keys.MasterVol, value);
    }

    /// <summary>On unless the player switched it off.</summary>
    public static bool PauseWhenUnfocused
    {
        get => PauseSwitch.Value;
        set => PlayerPrefs.SetInt(Keys.PauseWhenUnfocused, value ? 1 : 0);
    }

    /// <summary>Off unless the player switched it on.</summary>
    public static bool MuteWhenUnfocused
    {
        get => MuteSwitch.Value;
        set => PlayerPrefs.SetInt(Keys.MuteWhenUnfocused, value ? 1 : 0);
    }

    // Read every frame while the window is away, so they follow the store's version instead of reading it each time.
    private static readonly StoredSwitch PauseSwitch = new(Keys.PauseWhenUnfocused, true);
    private static readonly StoredSwitch MuteSwitch = new(Keys.MuteWhenUnfocused, false);

    public static string CrosshairIcon(CrosshairStyle style) => style switch
    {
        CrosshairStyle.Cross => UiIcons.CrosshairCross,
        CrosshairStyle.Dot => UiIcons.CrosshairDot,
        _ => UiIcons.Crosshair,
    };

    public static string FormatResolution((int Width, int Height) r) => r.Width + "x" + r.Height;

    public static (int Width, int Height)? ParseResolution(string? s)
    {
        if (string.IsNullOrEmpty(s)) return null;
        int x = s.IndexOf('x');
        if (x <= 0 || !int.TryParse(s.AsSpan(0, x), out int w) || !int.TryParse(s.AsSpan(x + 1), out int h)) return null;
        return w >= 320 && h >= 180 && w <= 16384 && h <= 16384 ? (w, h) : null;
    }
}

/// <summary>
/// An on/off option stored as 1 or 0, read again only when the store has changed. Anything else under its key (an
/// edited file) reads as the default, with one log line for as long as the same value stays there.
/// </summary>
internal sealed class StoredSwitch
{
    private readonly string _key;
    private readonly bool _default;
    private PrefsStore? _store;
    private int _version = -1;
    private bool _value;
    private string? _reported;

    public StoredSwitch(string key, bool defaultValue)
    {
        _key = key;
        _default = defaultValue;
    }

    public bool Value
    {
        get
        {
            var store = PlayerPrefs.Store;
            if (ReferenceEquals(store, _store) && store.Version == _version) return _value;
            _store = store;
            _version = store.Version;
            _value = Read(store);
            return _value;
        }
    }

    private bool Read(PrefsStore store)
    {
        if (!store.HasKey(_key)) return _default;
        // int.MinValue is never a stored switch, so it tells a key of another kind from an int.
        int v = store.GetInt(_key, int.MinValue);
        if (v is 0 or 1)
        {
            _reported = null;
            return v == 1;
        }
        string held = v == int.MinValue ? "a value of another kind" : v.ToString(CultureInfo.InvariantCulture);
        if (held != _reported)
        {
            _reported = held;
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, MenuTexts.LogBadSwitchFormat, _key, held, _default ? "on" : "off"));
        }
        return _default;
    }
}
