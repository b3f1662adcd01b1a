using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fireline.Engine;
using Raylib_cs;

namespace Fireline.Desktop.Input;

/// <summary>
/// Every mouse button press and release the window system delivers, in order. Raylib keeps only the state a button
/// is in when the frame's events have been read, so a press and release that arrive together (a touchpad tap, a
/// quick click on a busy frame) leave it where it was and the click is lost. Raylib's window layer (GLFW, linked
/// into its library without exports) takes one mouse-button callback per window; this puts ours in front of it and
/// hands every event on. The function is found through RaylibInternals. Where it cannot be (a
/// stripped or different library) the host falls back to Raylib's button state, as before.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const string SetCallbackSymbol = "glfwSetMouseButtonCallback";
    // GLFW's actions.
    private const int Release = 0, Press = 1;

    // Events of one frame; a frame with more than this is no real device, and the rest is dropped.
    private static readonly (byte Button, bool Down)[] Pending = new (byte, bool)[32];
    private static int _count;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _next;

    public static bool Installed { get; private set; }

    /// <summary>Puts the hook on the open window; once per window. False (with one log line) when it cannot.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        string? problem = TryInstall();
        if (problem != null)
        {
            Debug.Log($"Mouse presses are read as button states only (a click within one frame is not seen): {problem}");
            return false;
        }
        Installed = true;
        return true;
    }

    /// <summary>Hands the events since the last call to the engine's input, oldest first.</summary>
    public static void Drain(InputState input, int buttons)
    {
        for (int i = 0; i < _count; i++)
        {
            var (button, down) = Pending[i];
            if (button >= buttons) continue;
            if (down) input.PressMouseButton(button);
            else input.ReleaseMouseButton(button);
        }
        _count = 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if ((action == Press || action == Release) && button >= 0 && button < 256 && _count < Pending.Length)
            Pending[_count++] = ((byte)button, action == Press);
        if (_next != null) _next(window, button, action, mods);
    }

    private static string? TryInstall()
    {
        if (!OperatingSystem.IsLinux()) return "only looked for on Linux";
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return "no window";
        if (RaylibInternals.Resolve(out var found, SetCallbackSymbol) is { } problem) return problem;
        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)found[0];
        _next = set(window, &OnButton);
        return null;
    }
}
