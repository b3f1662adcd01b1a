using Raylib_cs;
using Debug = Fireline.Engine.Debug;

namespace Fireline.Desktop;

/// <summary>
/// The window's identity on the desktop: its title, which the window library also makes the X window class that a
/// launcher's StartupWMClass names, and the crosshair mark as its icon.
/// </summary>
internal static class WindowIcon
{
    /// <summary>The title and, as GLFW sets it from the title, the WM_CLASS of the window.</summary>
    public const string WindowClass = "Fireline";

    /// <summary>The sizes handed to the window manager, which picks one for the title bar, the task bar and the switcher.
    /// Larger ones would only swell the window's icon property; a launcher takes its icon from the theme instead.</summary>
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128 };

    public static string FileFor(string assets, int size) => Path.Combine(assets, "icons", $"fireline-{size}.png");

    /// <summary>Gives the open window every icon size found in the assets; none found is one warning and no icon.</summary>
    public static unsafe void Set(string assets)
    {
        var images = new Image[Sizes.Length];
        int count = 0;
        foreach (int size in Sizes)
        {
            string file = FileFor(assets, size);
            if (!File.Exists(file)) continue;
            var image = Raylib.LoadImage(file);
            if (image.Width != size || image.Height != size)
            {
                Raylib.UnloadImage(image);
                continue;
            }
            // The window library takes 8-bit RGBA only.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images[count++] = image;
        }
        if (count < Sizes.Length) Debug.LogWarning($"Window icon: {Sizes.Length - count} of {Sizes.Length} icon images missing or unreadable under {Path.Combine(assets, "icons")}");
        if (count == 0) return;
        fixed (Image* first = images) Raylib.SetWindowIcons(first, count);
        for (int i = 0; i < count; i++) Raylib.UnloadImage(images[i]);
    }
}
