using System.Numerics;
using Fireline.Engine;
using Raylib_cs;

namespace Fireline.Desktop.Input;

/// <summary>Copies the keyboard, mouse and first gamepad into the engine's input before each Tick.</summary>
public static class InputMapper
{
    /// <summary>Raylib key for every engine key (index = (int)Key); None for the engine's None.</summary>
    internal static readonly KeyboardKey[] KeyMap = BuildKeyMap();

    /// <summary>Engine key for every Raylib key code the game reads (index = Raylib's code); None for the rest.</summary>
    private static readonly Key[] KeyOfRaylib = BuildReverseMap();

    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    /// <summary>Raylib button for every engine pad button (index = (int)PadButton).</summary>
    private static readonly GamepadButton[] PadMap =
    {
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.LeftTrigger2, GamepadButton.RightTrigger2,
        GamepadButton.MiddleLeft, GamepadButton.MiddleRight, GamepadButton.LeftThumb, GamepadButton.RightThumb,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
    };

    /// <summary>A trigger counts as pulled past this much of its travel (Raylib reports -1 at rest .. 1 full).</summary>
    private const float TriggerPull = 0.0f;
    private static readonly char[] Typed = new char[64];
    private static readonly bool[] KeyWasDown = new bool[(int)Key.Count];
    private static bool _cursorLocked;

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[(int)Key.Count];
        void Set(Key k, KeyboardKey r) => map[(int)k] = r;
        Set(Key.W, KeyboardKey.W); Set(Key.A, KeyboardKey.A); Set(Key.S, KeyboardKey.S); Set(Key.D, KeyboardKey.D);
        Set(Key.Q, KeyboardKey.Q); Set(Key.E, KeyboardKey.E); Set(Key.R, KeyboardKey.R); Set(Key.F, KeyboardKey.F);
        Set(Key.C, KeyboardKey.C); Set(Key.Z, KeyboardKey.Z); Set(Key.X, KeyboardKey.X); Set(Key.V, KeyboardKey.V);
        Set(Key.T, KeyboardKey.T); Set(Key.G, KeyboardKey.G); Set(Key.H, KeyboardKey.H); Set(Key.P, KeyboardKey.P);
        Set(Key.M, KeyboardKey.M); Set(Key.Tab, KeyboardKey.Tab);
        Set(Key.Space, KeyboardKey.Space); Set(Key.LeftShift, KeyboardKey.LeftShift);
        Set(Key.LeftControl, KeyboardKey.LeftControl); Set(Key.Escape, KeyboardKey.Escape);
        Set(Key.Enter, KeyboardKey.Enter); Set(Key.Backspace, KeyboardKey.Backspace);
        Set(Key.Up, KeyboardKey.Up); Set(Key.Down, KeyboardKey.Down); Set(Key.Left, KeyboardKey.Left); Set(Key.Right, KeyboardKey.Right);
        Set(Key.Alpha1, KeyboardKey.One); Set(Key.Alpha2, KeyboardKey.Two); Set(Key.Alpha3, KeyboardKey.Three);
        Set(Key.Alpha4, KeyboardKey.Four); Set(Key.Alpha5, KeyboardKey.Five); Set(Key.Alpha6, KeyboardKey.Six);
        Set(Key.Alpha7, KeyboardKey.Seven); Set(Key.Alpha8, KeyboardKey.Eight); Set(Key.Alpha9, KeyboardKey.Nine);
        Set(Key.Alpha0, KeyboardKey.Zero);
        Set(Key.F1, KeyboardKey.F1); Set(Key.F2, KeyboardKey.F2); Set(Key.F3, KeyboardKey.F3);
        Set(Key.F4, KeyboardKey.F4); Set(Key.F5, KeyboardKey.F5); Set(Key.F12, KeyboardKey.F12);
        Set(Key.B, KeyboardKey.B); Set(Key.I, KeyboardKey.I); Set(Key.J, KeyboardKey.J); Set(Key.K, KeyboardKey.K);
        Set(Key.L, KeyboardKey.L); Set(Key.N, KeyboardKey.N); Set(Key.O, KeyboardKey.O); Set(Key.U, KeyboardKey.U);
        Set(Key.Y, KeyboardKey.Y);
        Set(Key.F6, KeyboardKey.F6); Set(Key.F7, KeyboardKey.F7); Set(Key.F8, KeyboardKey.F8);
        Set(Key.F9, KeyboardKey.F9); Set(Key.F10, KeyboardKey.F10); Set(Key.F11, KeyboardKey.F11);
        Set(Key.RightShift, KeyboardKey.RightShift); Set(Key.RightControl, KeyboardKey.RightControl);
        Set(Key.LeftAlt, KeyboardKey.LeftAlt); Set(Key.RightAlt, KeyboardKey.RightAlt); Set(Key.CapsLock, KeyboardKey.CapsLock);
        Set(Key.Minus, KeyboardKey.Minus); Set(Key.Equals, KeyboardKey.Equal);
        Set(Key.LeftBracket, KeyboardKey.LeftBracket); Set(Key.RightBracket, KeyboardKey.RightBracket);
        Set(Key.Backslash, KeyboardKey.Backslash); Set(Key.Semicolon, KeyboardKey.Semicolon);
        Set(Key.Apostrophe, KeyboardKey.Apostrophe); Set(Key.Comma, KeyboardKey.Comma); Set(Key.Period, KeyboardKey.Period);
        Set(Key.Slash, KeyboardKey.Slash); Set(Key.Grave, KeyboardKey.Grave);
        Set(Key.Insert, KeyboardKey.Insert); Set(Key.Delete, KeyboardKey.Delete); Set(Key.Home, KeyboardKey.Home);
        Set(Key.End, KeyboardKey.End); Set(Key.PageUp, KeyboardKey.PageUp); Set(Key.PageDown, KeyboardKey.PageDown);
        for (int i = 0; i < 10; i++) map[(int)Key.Keypad0 + i] = KeyboardKey.Kp0 + i;
        return map;
    }

    private static Key[] BuildReverseMap()
    {
        int top = 0;
        for (int k = 1; k < KeyMap.Length; k++) top = Math.Max(top, (int)KeyMap[k]);
        var reverse = new Key[top + 1];
        for (int k = 1; k < KeyMap.Length; k++) reverse[(int)KeyMap[k]] = (Key)k;
        return reverse;
    }

    /// <summary>Cursor state follows <see cref="CursorLock.locked"/>; call once when the window opens.</summary>
    private static int _ignoreDeltaFrames;

    public static void Reset()
    {
        MouseButtonEvents.Install();
        PadConnections.Reset();
        _cursorLocked = false;
        _ignoreDeltaFrames = 2;
        CursorLock.locked = false;
    }

    /// <summary>
    /// Reads the devices into <paramref name="input"/> for the coming frame: every key press and mouse press and
    /// release since the last frame, then the state each control is in, so a tap within one frame still counts.
    /// </summary>
    public static void Read(InputState input)
    {
        // Raylib queues every key press of the frame, also one already let go again; the release then follows
        // from the key's state. A press of a key that was down (at the last frame, or by an earlier press of this
        // frame) was let go in between.
        for (int code = Raylib.GetKeyPressed(); code > 0; code = Raylib.GetKeyPressed())
        {
            var key = code < KeyOfRaylib.Length ? KeyOfRaylib[code] : Key.None;
            if (key == Key.None) continue;
            if (KeyWasDown[(int)key]) input.ReleaseKey(key);
            input.PressKey(key);
            KeyWasDown[(int)key] = true;
        }
        for (int k = 1; k < KeyMap.Length; k++) input.SetKey((Key)k, KeyWasDown[k] = Raylib.IsKeyDown(KeyMap[k]));
        MouseButtonEvents.Drain(input, Buttons.Length);
        for (int b = 0; b < Buttons.Length; b++) input.SetMouseButton(b, Raylib.IsMouseButtonDown(Buttons[b]));
        input.MousePosition = Raylib.GetMousePosition();
        // The first frames after the window opens or the pointer is captured report the jump of the cursor to
        // its new place as movement, which would swing the view; drop them.
        var delta = Raylib.GetMouseDelta();
        if (_ignoreDeltaFrames > 0) { _ignoreDeltaFrames--; delta = Vector2.Zero; }
        input.MouseDelta = delta;
        input.MouseWheel = Raylib.GetMouseWheelMove();

        // Asked every frame, so a pad plugged in or pulled out while playing is taken up or dropped at once.
        PadConnections.Poll(input);
        bool pad = input.PadConnected = Raylib.IsGamepadAvailable(0);
        if (pad)
        {
            // Raylib's stick Y grows downwards; the game's grows upwards (push forward = +1).
            input.MoveStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            input.LookStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        }
        else
        {
            input.MoveStick = Vector2.Zero;
            input.LookStick = Vector2.Zero;
        }
        // The window layer polls pads once a frame rather than delivering their events, so a pad button is seen
        // by its state only.
        for (int b = 0; b < PadMap.Length; b++)
        {
            bool held = pad && Raylib.IsGamepadButtonDown(0, PadMap[b]);
            // Analogue triggers report through their axes on most pads; either way counts.
            if (pad && !held && (PadButton)b is PadButton.LeftTrigger or PadButton.RightTrigger)
                held = Raylib.GetGamepadAxisMovement(0, (PadButton)b == PadButton.LeftTrigger ? GamepadAxis.LeftTrigger : GamepadAxis.RightTrigger) > TriggerPull;
            input.SetPadButton((PadButton)b, held);
        }

        // A string only when something was typed, so idle frames allocate nothing.
        int count = 0;
        for (int c = Raylib.GetCharPressed(); c > 0 && count < Typed.Length; c = Raylib.GetCharPressed())
            if (c < 0x10000) Typed[count++] = (char)c;
        if (count > 0) input.TypedText = new string(Typed, 0, count);
    }

    /// <summary>Captures or frees the pointer when the game has changed <see cref="CursorLock.locked"/>.</summary>
    public static void ApplyCursorLock()
    {
        bool wanted = CursorLock.locked;
        if (wanted == _cursorLocked) return;
        _cursorLocked = wanted;
        _ignoreDeltaFrames = 2;
        if (wanted) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }
}
