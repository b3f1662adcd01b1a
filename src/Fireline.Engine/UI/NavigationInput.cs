using System.Numerics;

namespace Fireline.Engine;

/// <summary>What the focus is asked to do.</summary>
public enum NavigationCommand : byte
{
    None, Up, Down, Left, Right, Submit, Cancel, TabNext, TabPrevious, PreviousPage, NextPage,
}

/// <summary>
/// The interface's own named actions, read from the input of a frame: arrows, D-pad and left stick move; Enter,
/// Space and A press; Escape and B go back; Tab and Shift+Tab walk; the bumpers and Page Up / Page Down turn pages.
/// They are fixed, as a console's system menus are, so no rebinding can leave a player unable to reach the
/// controls page. A held direction repeats after <see cref="RepeatDelay"/>, every <see cref="RepeatInterval"/>, in
/// real time (menus work while the game is paused). Each command remembers the key or button it came from, so the
/// focus can take that press away from the game once it has used it.
/// </summary>
internal sealed class NavigationInput
{
    public const float StickPush = 0.5f;
    public const float RepeatDelay = 0.4f;
    public const float RepeatInterval = 0.1f;

    public readonly struct Command(NavigationCommand what, Key key, PadButton pad)
    {
        public readonly NavigationCommand What = what;
        /// <summary>The key it came from, or <see cref="Key.None"/>.</summary>
        public readonly Key Key = key;
        /// <summary>The pad button it came from, or <see cref="PadButton.Count"/> (a stick, a repeat).</summary>
        public readonly PadButton Pad = pad;
    }

    // A frame holds a handful at most; more than this is no player.
    private const int Capacity = 16;
    private readonly Command[] _commands = new Command[Capacity];
    private NavigationCommand _held;
    private double _repeatAt;

    public int Count { get; private set; }
    public Command this[int i] => _commands[i];

    /// <summary>Takes this frame's presses, and a repeat of a direction held on any device.</summary>
    public void Read(InputState input, double realNow)
    {
        Count = 0;
        OnKey(input, Key.Up, NavigationCommand.Up);
        OnKey(input, Key.Down, NavigationCommand.Down);
        OnKey(input, Key.Left, NavigationCommand.Left);
        OnKey(input, Key.Right, NavigationCommand.Right);
        OnPad(input, PadButton.DpadUp, NavigationCommand.Up);
        OnPad(input, PadButton.DpadDown, NavigationCommand.Down);
        OnPad(input, PadButton.DpadLeft, NavigationCommand.Left);
        OnPad(input, PadButton.DpadRight, NavigationCommand.Right);

        var stick = StickDirection(input.MoveStick);
        var held = HeldDirection(input, stick);
        if (stick != NavigationCommand.None && stick != _held && !AlreadyHas(stick)) Add(new Command(stick, Key.None, PadButton.Count));
        if (held == NavigationCommand.None) _held = held;
        else if (held != _held)
        {
            _held = held;
            _repeatAt = realNow + RepeatDelay;
        }
        else if (realNow >= _repeatAt - 1e-6)
        {
            _repeatAt = realNow + RepeatInterval;
            if (!AlreadyHas(held)) Add(new Command(held, Key.None, PadButton.Count));
        }

        OnKey(input, Key.Enter, NavigationCommand.Submit, unlessAlt: true);
        OnKey(input, Key.Space, NavigationCommand.Submit);
        OnPad(input, PadButton.FaceDown, NavigationCommand.Submit);
        OnKey(input, Key.Escape, NavigationCommand.Cancel);
        OnPad(input, PadButton.FaceRight, NavigationCommand.Cancel);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        OnKey(input, Key.Tab, shift ? NavigationCommand.TabPrevious : NavigationCommand.TabNext);
        OnPad(input, PadButton.LeftBumper, NavigationCommand.PreviousPage);
        OnPad(input, PadButton.RightBumper, NavigationCommand.NextPage);
        OnKey(input, Key.PageUp, NavigationCommand.PreviousPage);
        OnKey(input, Key.PageDown, NavigationCommand.NextPage);
    }

    private static NavigationCommand StickDirection(Vector2 stick)
    {
        float x = stick.X, y = stick.Y;
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < StickPush) return NavigationCommand.None;
        // Stick y is up positive.
        if (MathF.Abs(x) > MathF.Abs(y)) return x > 0 ? NavigationCommand.Right : NavigationCommand.Left;
        return y > 0 ? NavigationCommand.Up : NavigationCommand.Down;
    }

    private static NavigationCommand HeldDirection(InputState input, NavigationCommand stick)
    {
        if (input.GetKey(Key.Up) || input.GetPadButton(PadButton.DpadUp)) return NavigationCommand.Up;
        if (input.GetKey(Key.Down) || input.GetPadButton(PadButton.DpadDown)) return NavigationCommand.Down;
        if (input.GetKey(Key.Left) || input.GetPadButton(PadButton.DpadLeft)) return NavigationCommand.Left;
        if (input.GetKey(Key.Right) || input.GetPadButton(PadButton.DpadRight)) return NavigationCommand.Right;
        return stick;
    }

    private bool AlreadyHas(NavigationCommand what)
    {
        for (int i = 0; i < Count; i++) if (_commands[i].What == what) return true;
        return false;
    }

    private void OnKey(InputState input, Key key, NavigationCommand what, bool unlessAlt = false)
    {
        if (!input.GetKeyDown(key)) return;
        // Alt+Enter belongs to the window (full screen), not to the focused button.
        if (unlessAlt && (input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt))) return;
        Add(new Command(what, key, PadButton.Count));
    }

    private void OnPad(InputState input, PadButton button, NavigationCommand what)
    {
        if (input.GetPadButtonDown(button)) Add(new Command(what, Key.None, button));
    }

    private void Add(in Command c)
    {
        if (Count < Capacity) _commands[Count++] = c;
    }
}
