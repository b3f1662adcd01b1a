namespace Fireline.Engine;

/// <summary>The window's size in pixels, written by the host; headless runs keep the default 1280x720.</summary>
public static class Screen
{
    public static int width { get; set; } = 1280;
    public static int height { get; set; } = 720;

    /// <summary>Sizes the display offers for the window or the full screen, smallest first; the host fills it in.</summary>
    public static IReadOnlyList<(int Width, int Height)> resolutions { get; set; } = new[] { (1280, 720) };
}
