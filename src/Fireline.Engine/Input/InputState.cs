using System.Numerics;

namespace Fireline.Engine;

/// <summary>
/// Keys the game reads. The host maps its devices onto them. New keys go at the end (before
/// <see cref="Count"/>): saved bindings name keys, and the host's table is indexed by the value.
/// </summary>
public enum Key
{
    None, W, A, S, D, Q, E, R, F, C, Z, X, V, T, G, H, P, M, Tab,
    Space, LeftShift, LeftControl, Escape, Enter, Backspace,
    Up, Down, Left, Right,
    Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9, Alpha0,
    F1, F2, F3, F4, F5, F12,
    B, I, J, K, L, N, O, U, Y,
    F6, F7, F8, F9, F10, F11,
    RightShift, RightControl, LeftAlt, RightAlt, CapsLock,
    Minus, Equals, LeftBracket, RightBracket, Backslash, Semicolon, Apostrophe, Comma, Period, Slash, Grave,
    Insert, Delete, Home, End, PageUp, PageDown,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    Count
}

/// <summary>Buttons of a gamepad in the common layout; the triggers count as buttons once pulled past half way.</summary>
public enum PadButton
{
    FaceDown, FaceRight, FaceLeft, FaceUp,
    LeftBumper, RightBumper, LeftTrigger, RightTrigger,
    Back, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Count
}

/// <summary>
/// The input of one frame. The host (or a test, or the autopilot) writes the held state before each tick;
/// pressed and released edges are derived from the previous frame. Besides the devices it carries numbered
/// virtual buttons, which scripted input and the autopilot hold for the game's named actions, so that they go
/// through the same edges as a key.
/// </summary>
public sealed class InputState
{
    public const int MouseButtons = 3;
    public const int VirtualButtons = 64;

    private readonly Buttons _keys = new((int)Key.Count);
    private readonly Buttons _mouse = new(MouseButtons);
    private readonly Buttons _pad = new((int)PadButton.Count);
    private readonly Buttons _virtual = new(VirtualButtons);

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public Vector2 MousePosition;
    /// <summary>Mouse movement this frame in pixels; look code scales it.</summary>
    public Vector2 MouseDelta;
    public float MouseWheel;
    /// <summary>Right stick of a gamepad, -1..1 per axis (y up positive), when one is plugged in.</summary>
    public Vector2 LookStick;
    public Vector2 MoveStick;
    /// <summary>A gamepad is plugged in this frame.</summary>
    public bool PadConnected;
    /// <summary>Movement written by a driver that is not a device (the autopilot): x strafe, y forward, -1..1.</summary>
    public Vector2 ScriptedMove;
    /// <summary>View turn written by a driver that is not a device, in degrees of view (x right, y up).</summary>
    public Vector2 ScriptedTurn;
    public string TypedText = "";

    /// <summary>Set the held state of a key for the coming frame.</summary>
    public void SetKey(Key key, bool held) => _keys.Set((int)key, held);
    public void SetMouseButton(int button, bool held) => _mouse.Set(button, held);
    public void SetPadButton(PadButton button, bool held) => _pad.Set((int)button, held);
    public void SetVirtual(int button, bool held) => _virtual.Set(button, held);

    /// <summary>Hold for exactly one frame (scripted input and the autopilot use it).</summary>
    public void Tap(Key key) => _keys.Tap((int)key);
    public void TapVirtual(int button) => _virtual.Tap(button);

    internal void BeginFrame()
    {
        _keys.BeginFrame();
        _mouse.BeginFrame();
        _pad.BeginFrame();
        _virtual.BeginFrame();
    }

    /// <summary>Called by the host after the frame: per-frame deltas start again from zero.</summary>
    public void EndFrame()
    {
        MouseDelta = Vector2.Zero;
        MouseWheel = 0f;
        ScriptedMove = Vector2.Zero;
        ScriptedTurn = Vector2.Zero;
        TypedText = "";
    }

    public bool GetKey(Key key) => _keys.Held((int)key);
    public bool GetKeyDown(Key key) => _keys.Down((int)key);
    public bool GetKeyUp(Key key) => _keys.Up((int)key);
    public bool GetMouseButton(int b) => _mouse.Held(b);
    public bool GetMouseButtonDown(int b) => _mouse.Down(b);
    public bool GetMouseButtonUp(int b) => _mouse.Up(b);
    public bool GetPadButton(PadButton b) => _pad.Held((int)b);
    public bool GetPadButtonDown(PadButton b) => _pad.Down((int)b);
    public bool GetVirtual(int b) => _virtual.Held(b);
    public bool GetVirtualDown(int b) => _virtual.Down(b);
    public bool GetVirtualUp(int b) => _virtual.Up(b);

    /// <summary>One bank of buttons: what the host wrote for the coming frame, this frame and the last.</summary>
    private sealed class Buttons
    {
        private readonly bool[] _held, _prev, _next;
        private readonly List<int> _taps = new();

        public Buttons(int count)
        {
            _held = new bool[count];
            _prev = new bool[count];
            _next = new bool[count];
        }

        public void Set(int i, bool held) => _next[i] = held;

        public void Tap(int i)
        {
            _next[i] = true;
            _taps.Add(i);
        }

        public void BeginFrame()
        {
            Array.Copy(_held, _prev, _held.Length);
            Array.Copy(_next, _held, _next.Length);
            for (int i = 0; i < _taps.Count; i++) _next[_taps[i]] = false;
            _taps.Clear();
        }

        public bool Held(int i) => _held[i];
        public bool Down(int i) => _held[i] && !_prev[i];
        public bool Up(int i) => !_held[i] && _prev[i];
    }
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
