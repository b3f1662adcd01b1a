namespace Fireline.Engine;

/// <summary>
/// The player's rendering quality, 0 low, 1 medium, 2 high, kept for the life of the process. The host draws the
/// 3D frame at <see cref="RenderScale"/> of the window's resolution and scales it up, so lower levels cost less
/// fill at the price of a softer picture; the UI is always drawn at full resolution.
/// </summary>
public static class RenderQuality
{
    public const int Low = 0;
    public const int Medium = 1;
    public const int High = 2;

    private static int _level = High;

    public static int level
    {
        get => _level;
        set => _level = Math.Clamp(value, Low, High);
    }

    /// <summary>Share of the window's width and height the 3D frame is drawn at.</summary>
    public static float RenderScale => _level switch { Low => 0.5f, Medium => 0.75f, _ => 1f };
}
