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
        public const string RenderQuality = "RenderQuality";
        public const string CrosshairStyle = "CrosshairStyle";
        public const string CrosshairSize = "CrosshairSize";
        /// <summary>Index into <see cref="CrosshairColors"/>.</summary>
        public const string CrosshairColor = "CrosshairColor";
        public const string MasterVol = "MasterVol";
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

    public static int Quality
    {
        get => Math.Clamp(PlayerPrefs.GetInt(Keys.RenderQuality, RenderQuality.High), RenderQuality.Low, RenderQuality.High);
        set => PlayerPrefs.SetInt(Keys.RenderQuality, Math.Clamp(value, RenderQuality.Low, RenderQuality.High));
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
