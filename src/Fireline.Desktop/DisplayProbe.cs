using System.Runtime.InteropServices;

namespace Fireline.Desktop;

/// <summary>
/// Whether a window can be opened here. Raylib takes the process down when it cannot reach a display, so the host
/// asks first: no DISPLAY or WAYLAND_DISPLAY at all, or an X display that does not answer.
/// </summary>
public static class DisplayProbe
{
    public const string Advice = "run with --headless, or under xvfb-run for a virtual screen";

    /// <summary>Null when a window can be tried, otherwise the one line that says why not.</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        string? x11 = environment("DISPLAY");
        string? wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
            return $"fireline: no display found (DISPLAY and WAYLAND_DISPLAY are unset); {Advice}";
        // Raylib's window layer talks X11 (directly or through XWayland); Wayland alone is left to it.
        if (!string.IsNullOrEmpty(x11) && !CanOpenX11(x11))
            return $"fireline: the display {x11} cannot be opened; {Advice}";
        return null;
    }

    private static unsafe bool CanOpenX11(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return false;
            var name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                var handle = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name);
                if (handle == IntPtr.Zero) return false;
                ((delegate* unmanaged<IntPtr, int>)close)(handle);
                return true;
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
