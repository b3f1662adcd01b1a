using System.Runtime.InteropServices;
using Fireline.Engine;
using Fireline.Kit;
using Raylib_cs;

namespace Fireline.Desktop.Input;

/// <summary>
/// Watches pads come and go. Raylib offers a pad's name but not whether its window layer has a mapping for it, nor
/// its GUID, which is what a mapping line starts with. Its window layer (GLFW, linked into its library without
/// exports) has both; they are found through RaylibInternals, as the mouse hook's is. A pad
/// without a mapping gets one warning naming its GUID and name and where a mapping line goes. Where the functions
/// cannot be found, a pad's arrival is told by name only.
/// </summary>
internal static unsafe class PadConnections
{
    private const int Pads = 4;
    private static readonly string[] Symbols = { "glfwJoystickIsGamepad", "glfwGetJoystickGUID", "glfwGetGamepadName" };

    private static readonly bool[] Connected = new bool[Pads];
    private static readonly HashSet<string> Told = new(StringComparer.Ordinal);
    private static delegate* unmanaged[Cdecl]<int, int> _isGamepad;
    private static delegate* unmanaged[Cdecl]<int, sbyte*> _guid;
    private static delegate* unmanaged[Cdecl]<int, sbyte*> _mappingName;
    private static string? _problem;
    private static bool _resolved;

    /// <summary>Once the window is open.</summary>
    public static void Reset()
    {
        Array.Clear(Connected);
        if (!_resolved)
        {
            _resolved = true;
            _problem = Resolve();
        }
    }

    /// <summary>Each frame: takes note of pads plugged in, and names the first one in the input.</summary>
    public static void Poll(InputState input)
    {
        for (int i = 0; i < Pads; i++)
        {
            bool now = Raylib.IsGamepadAvailable(i);
            if (now == Connected[i]) continue;
            Connected[i] = now;
            if (i == 0) input.PadName = now ? NameOf(0) : "";
            if (now) Arrived(i);
        }
    }

    /// <summary>The pad's own name, with its mapping's name after it when that differs ("Wireless Controller (PS4 Controller)").</summary>
    private static string NameOf(int pad)
    {
        string name = Raylib.GetGamepadName_(pad) ?? "";
        if (_mappingName == null || _problem != null) return name;
        var mapped = _mappingName(pad);
        string mapping = mapped == null ? "" : Marshal.PtrToStringUTF8((nint)mapped) ?? "";
        return mapping.Length > 0 && mapping != name ? $"{name} ({mapping})" : name;
    }

    private static void Arrived(int pad)
    {
        string name = LogText.Bounded(Raylib.GetGamepadName_(pad) ?? "");
        if (_problem != null)
        {
            if (Told.Add("?" + name)) Debug.Log(HostTexts.Format(PadTexts.UnmappedNoGuid, pad, name, _problem));
            return;
        }
        if (_isGamepad(pad) != 0) return;
        var g = _guid(pad);
        string guid = g == null ? "unknown" : LogText.Bounded(Marshal.PtrToStringUTF8((nint)g));
        if (!Told.Add(guid)) return;
        string where = PadDatabase.ShownPath(Environment.GetEnvironmentVariable, DataFolder.Home());
        Debug.LogWarning(HostTexts.Format(PadTexts.Unmapped, pad, name, guid, where));
    }

    private static string? Resolve()
    {
        if (RaylibInternals.Resolve(out var found, Symbols) is { } problem) return problem;
        _isGamepad = (delegate* unmanaged[Cdecl]<int, int>)found[0];
        _guid = (delegate* unmanaged[Cdecl]<int, sbyte*>)found[1];
        _mappingName = (delegate* unmanaged[Cdecl]<int, sbyte*>)found[2];
        return null;
    }
}
