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

/// <summary>Which kind of device the player touched last: what button prompts name and what rumble follows.</summary>
public enum InputDevice { KeyboardMouse, Pad }

/// <summary>
/// The input of one frame. The host (or a test, or the autopilot) writes the held state before each tick, and may
/// also report every press and release it saw since the last frame (<see cref="PressKey"/> and friends): a press
/// and release that both fall between two frames (a touchpad tap, a fast click) would leave the held state as it
/// was and be lost. Each frame a button went down if a press was reported or it was up and is now held, and went up
/// likewise; a button pressed at all during the frame counts as held for it, so code that only reads the held
/// state still sees a tap. Besides the devices it carries numbered virtual buttons, which scripted input and the
/// autopilot hold for the game's named actions, so that they go through the same edges as a key.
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
    /// <summary>The plugged-in pad's name as the window library gives it ("" for none, or a virtual pad).</summary>
    public string PadName = "";
    /// <summary>Movement written by a driver that is not a device (the autopilot): x strafe, y forward, -1..1.</summary>
    public Vector2 ScriptedMove;
    /// <summary>View turn written by a driver that is not a device, in degrees of view (x right, y up).</summary>
    public Vector2 ScriptedTurn;
    public string TypedText = "";

    /// <summary>
    /// The device of the last press or deliberate motion, kept until another device is used alone; keyboard and
    /// mouse at first. Drivers that are not devices (virtual buttons, scripted axes) do not change it. What the
    /// screen names (button prompts, the first mission's lessons) and rumble follow it.
    /// </summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>A stick pushed this far (of its travel) counts as the pad being used; less is drift.</summary>
    public const float StickUseThreshold = 0.5f;
    /// <summary>Mouse motion of this many pixels in a frame counts as the mouse being used; less is a nudge of the desk.</summary>
    public const float MouseUseThreshold = 2f;

    /// <summary>Set the held state of a key for the coming frame.</summary>
    public void SetKey(Key key, bool held) => _keys.Set((int)key, held);
    public void SetMouseButton(int button, bool held) => _mouse.Set(button, held);
    public void SetPadButton(PadButton button, bool held) => _pad.Set((int)button, held);
    public void SetVirtual(int button, bool held) => _virtual.Set(button, held);

    /// <summary>A press or release the host saw since the last frame; it also sets the held state that follows.</summary>
    public void PressKey(Key key) => _keys.Edge((int)key, down: true);
    public void ReleaseKey(Key key) => _keys.Edge((int)key, down: false);
    public void PressMouseButton(int button) => _mouse.Edge(button, down: true);
    public void ReleaseMouseButton(int button) => _mouse.Edge(button, down: false);
    public void PressPadButton(PadButton button) => _pad.Edge((int)button, down: true);
    public void ReleasePadButton(PadButton button) => _pad.Edge((int)button, down: false);

    /// <summary>
    /// The UI's focus took this key's press this frame (it pressed a button or moved the focus): for the rest of the
    /// frame the game reads the key as untouched, so the A that presses RESUME does not also jump.
    /// </summary>
    public void Consume(Key key) => _keys.Consume((int)key);
    public void Consume(PadButton button) => _pad.Consume((int)button);

    /// <summary>Hold for exactly one frame (scripted input and the autopilot use it).</summary>
    public void Tap(Key key) => _keys.Tap((int)key);
    public void TapPadButton(PadButton button) => _pad.Tap((int)button);
    public void TapVirtual(int button) => _virtual.Tap(button);

    /// <summary>
    /// For the rest of this frame the input reads as untouched (a system dialog is up and took the pointer): no
    /// button held, pressed or released, no movement, wheel or text. The pointer's position stays, for hovering.
    /// </summary>
    public bool HeldBack { get; private set; }

    internal void HoldBackFromGame()
    {
        HeldBack = true;
        MouseDelta = Vector2.Zero;
        MouseWheel = 0f;
        LookStick = Vector2.Zero;
        MoveStick = Vector2.Zero;
        ScriptedMove = Vector2.Zero;
        ScriptedTurn = Vector2.Zero;
        TypedText = "";
    }

    internal void BeginFrame()
    {
        HeldBack = false;
        _keys.BeginFrame();
        _mouse.BeginFrame();
        _pad.BeginFrame();
        _virtual.BeginFrame();
        bool keys = _keys.AnyDown() || _mouse.AnyDown() || MouseDelta.LengthSquared() >= MouseUseThreshold * MouseUseThreshold || MouseWheel != 0f;
        bool pad = _pad.AnyDown() || MoveStick.LengthSquared() >= StickUseThreshold * StickUseThreshold
                   || LookStick.LengthSquared() >= StickUseThreshold * StickUseThreshold;
        // A frame with both (a hand on each, or a pushed stick while a key goes down) keeps the answer: favouring
        // either would flick the prompts back and forth for as long as the other is in use.
        if (keys != pad) LastDevice = keys ? InputDevice.KeyboardMouse : InputDevice.Pad;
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

    public bool GetKey(Key key) => !HeldBack && _keys.Held((int)key);
    public bool GetKeyDown(Key key) => !HeldBack && _keys.Down((int)key);
    public bool GetKeyUp(Key key) => !HeldBack && _keys.Up((int)key);
    public bool GetMouseButton(int b) => !HeldBack && _mouse.Held(b);
    public bool GetMouseButtonDown(int b) => !HeldBack && _mouse.Down(b);
    public bool GetMouseButtonUp(int b) => !HeldBack && _mouse.Up(b);
    /// <summary>Every press and release of a mouse button this frame, in the order they came.</summary>
    public ButtonEdges GetMouseButtonEdges(int b) => HeldBack ? default : _mouse.Edges(b);
    public bool GetPadButton(PadButton b) => !HeldBack && _pad.Held((int)b);
    public bool GetPadButtonDown(PadButton b) => !HeldBack && _pad.Down((int)b);
    public bool GetPadButtonUp(PadButton b) => !HeldBack && _pad.Up((int)b);
    public bool GetVirtual(int b) => !HeldBack && _virtual.Held(b);
    public bool GetVirtualDown(int b) => !HeldBack && _virtual.Down(b);
    public bool GetVirtualUp(int b) => !HeldBack && _virtual.Up(b);

    /// <summary>
    /// One bank of buttons: what the host wrote for the coming frame (held state and the edges it saw), and what
    /// this frame holds.
    /// </summary>
    private sealed class Buttons
    {
        // A frame keeps this many edges per button; more between two frames is no real device.
        private const int MaxEdges = 8;

        private readonly bool[] _next, _edgeState, _level, _held, _startedHeld, _consumed;
        private readonly byte[] _nextEdges, _edges;
        private readonly List<int> _taps = new();

        public Buttons(int count)
        {
            _next = new bool[count];
            _edgeState = new bool[count];
            _level = new bool[count];
            _held = new bool[count];
            _startedHeld = new bool[count];
            _consumed = new bool[count];
            _nextEdges = new byte[count];
            _edges = new byte[count];
        }

        public void Set(int i, bool held) => _next[i] = held;

        /// <summary>
        /// A press or release seen by the host. Presses and releases alternate, so a count is all there is to keep;
        /// one that repeats the last edge (a release while already up) adds nothing.
        /// </summary>
        public void Edge(int i, bool down)
        {
            _next[i] = down;
            if (down == _edgeState[i] || _nextEdges[i] >= MaxEdges) return;
            _edgeState[i] = down;
            _nextEdges[i]++;
        }

        public void Tap(int i)
        {
            _next[i] = true;
            _taps.Add(i);
        }

        public void BeginFrame()
        {
            for (int i = 0; i < _next.Length; i++)
            {
                bool now = _next[i];
                int edges = _nextEdges[i];
                // The held state written last has the final word: an edge it implies and nobody reported (a host that
                // only writes held states, or a press whose release it could not see) is added.
                if (_edgeState[i] != now) edges++;
                _edges[i] = (byte)edges;
                _startedHeld[i] = _level[i];
                _level[i] = _edgeState[i] = now;
                _held[i] = now || Presses(i) > 0;
                _nextEdges[i] = 0;
                _consumed[i] = false;
            }
            for (int i = 0; i < _taps.Count; i++) _next[_taps[i]] = false;
            _taps.Clear();
        }

        private int Presses(int i) => _startedHeld[i] ? _edges[i] / 2 : (_edges[i] + 1) / 2;

        public bool AnyDown()
        {
            for (int i = 0; i < _edges.Length; i++)
                if (Presses(i) > 0) return true;
            return false;
        }

        public void Consume(int i) => _consumed[i] = true;

        public bool Held(int i) => _held[i] && !_consumed[i];
        public bool Down(int i) => Presses(i) > 0 && !_consumed[i];
        public bool Up(int i) => _edges[i] - Presses(i) > 0 && !_consumed[i];
        public ButtonEdges Edges(int i) => _consumed[i] ? default : new(_startedHeld[i], _edges[i]);
    }
}

/// <summary>
/// The presses and releases of one button in one frame, in order. They alternate: the first is a press when the
/// button was up at the end of the last frame.
/// </summary>
public readonly struct ButtonEdges
{
    public ButtonEdges(bool startedHeld, int count)
    {
        StartedHeld = startedHeld;
        Count = count;
    }

    /// <summary>Held at the end of the last frame.</summary>
    public bool StartedHeld { get; }
    public int Count { get; }

    /// <summary>Whether edge <paramref name="index"/> (0 first) is a press; otherwise it is a release.</summary>
    public bool IsPress(int index) => (index % 2 == 0) != StartedHeld;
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
