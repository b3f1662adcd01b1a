using System.Numerics;

namespace Fireline.Engine;

/// <summary>Keys the game reads. The host maps its devices onto them.</summary>
public enum Key
{
    None, W, A, S, D, Q, E, R, F, C, Z, X, V, T, G, H, P, M, Tab,
    Space, LeftShift, LeftControl, Escape, Enter, Backspace,
    Up, Down, Left, Right,
    Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9, Alpha0,
    F1, F2, F3, F4, F5, F12,
    Count
}

/// <summary>
/// The input of one frame. The host (or a test, or the autopilot) writes the held state before each tick;
/// pressed and released edges are derived from the previous frame.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _prev = new bool[(int)Key.Count];
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mousePrev = new bool[3];
    private readonly bool[] _next = new bool[(int)Key.Count];
    private readonly bool[] _mouseNext = new bool[3];
    private readonly List<Key> _taps = new();

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public Vector2 MousePosition;
    /// <summary>Mouse movement this frame in pixels; look code scales it.</summary>
    public Vector2 MouseDelta;
    public float MouseWheel;
    /// <summary>Right stick of a gamepad, -1..1 per axis, when one is plugged in.</summary>
    public Vector2 LookStick;
    public Vector2 MoveStick;
    public string TypedText = "";

    /// <summary>Set the held state of a key for the coming frame.</summary>
    public void SetKey(Key key, bool held) => _next[(int)key] = held;
    public void SetMouseButton(int button, bool held) => _mouseNext[button] = held;

    /// <summary>Hold for exactly one frame (scripted input and the autopilot use it).</summary>
    public void Tap(Key key) { _next[(int)key] = true; _taps.Add(key); }

    internal void BeginFrame()
    {
        Array.Copy(_held, _prev, _held.Length);
        Array.Copy(_mouseHeld, _mousePrev, _mouseHeld.Length);
        Array.Copy(_next, _held, _next.Length);
        Array.Copy(_mouseNext, _mouseHeld, _mouseNext.Length);
        for (int i = 0; i < _taps.Count; i++) _next[(int)_taps[i]] = false;
        _taps.Clear();
    }

    /// <summary>Called by the host after the frame: per-frame deltas start again from zero.</summary>
    public void EndFrame()
    {
        MouseDelta = Vector2.Zero;
        MouseWheel = 0f;
        TypedText = "";
    }

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _held[(int)key] && !_prev[(int)key];
    public bool GetKeyUp(Key key) => !_held[(int)key] && _prev[(int)key];
    public bool GetMouseButton(int b) => _mouseHeld[b];
    public bool GetMouseButtonDown(int b) => _mouseHeld[b] && !_mousePrev[b];
    public bool GetMouseButtonUp(int b) => !_mouseHeld[b] && _mousePrev[b];
}

/// <summary>Static view of the current frame's input.</summary>
public static class Input
{
    private static InputState S => Engine.Current.Input;
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static Vector2 mousePosition => S.MousePosition;
    public static Vector2 mouseDelta => S.MouseDelta;
    public static float mouseWheel => S.MouseWheel;
}
