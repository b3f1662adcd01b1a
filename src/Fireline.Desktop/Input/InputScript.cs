using System.Globalization;
using System.Numerics;
using Fireline.Engine;
using Fireline.Kit;

namespace Fireline.Desktop.Input;

/// <summary>
/// Scripted input (<c>--input-script FILE</c>): one command a line, <c>FRAME VERB ARGS</c>, applied before that
/// frame runs (frame 0 is the first). Verbs: <c>down ACTION</c>, <c>up ACTION</c>, <c>tap ACTION</c> (down this
/// frame, up the next), <c>mouse DX DY</c> (pixels of mouse motion that frame), <c>click X Y</c> (a left click at a
/// point of the 1280x720 reference canvas: pressed that frame, released the next), <c>key NAME</c> (a raw key held
/// for that frame, such as F11), <c>pad BUTTON</c> (a tap of a gamepad button: A, B, X, Y, LB, RB, LT, RT, Back,
/// Start, LeftStick, RightStick, Up, Down, Left, Right), <c>stick LEFT|RIGHT X Y</c> (a stick held at X, Y, each
/// -1..1 with Y up, until the next stick line for it; 0 0 lets go). Blank lines and lines starting with # are
/// skipped. It drives the same input layer as the devices, so it works the same headless and in the window, and
/// its pad counts as a plugged-in pad.
/// </summary>
public sealed class InputScript
{
    public enum Verb { Down, Up, Tap, Mouse, Click, Key, Pad, Stick }

    public readonly record struct Command(int Frame, Verb Verb, int Code, Vector2 Value, int Line);

    private readonly Command[] _commands;
    private int _next;
    // A click holds the pointer where it pressed until the frame that lets go.
    private int _releaseFrame = -1;
    private Vector2 _clickAt;
    // A scripted stick stays where it was put, over what a real pad reports, until a line puts it back at rest.
    private readonly Vector2[] _sticks = new Vector2[2];
    private readonly bool[] _sticksHeld = new bool[2];
    private bool _padUsed;

    private InputScript(Command[] commands) => _commands = commands;

    public IReadOnlyList<Command> Commands => _commands;

    /// <summary>Reads a script file; null with one error text naming the file and line when it cannot be used.</summary>
    public static InputScript? Load(string path, out string? error)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"--input-script {LogText.Bounded(path)} cannot be read: {e.Message}";
            return null;
        }
        return Parse(lines, path, out error);
    }

    public static InputScript? Parse(IReadOnlyList<string> lines, string name, out string? error)
    {
        error = null;
        var commands = new List<Command>();
        for (int i = 0; i < lines.Count; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var (command, problem) = ParseLine(line, i + 1);
            if (problem != null)
            {
                error = $"--input-script {LogText.Bounded(name)} line {i + 1}: {problem} in '{LogText.Bounded(line)}'";
                return null;
            }
            commands.Add(command);
        }
        // In frame order; commands of one frame keep the order of their lines.
        var ordered = commands.Select((c, i) => (c, i)).OrderBy(p => p.c.Frame).ThenBy(p => p.i).Select(p => p.c).ToArray();
        return new InputScript(ordered);
    }

    private static (Command, string?) ParseLine(string line, int number)
    {
        static (Command, string?) Fail(string message) => (default, message);

        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2) return Fail("a line is FRAME VERB ARGS");
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            return Fail($"the frame must be a whole number of 0 or more, not '{LogText.Bounded(parts[0])}'");
        string verb = parts[1].ToLowerInvariant();
        switch (verb)
        {
            case "down" or "up" or "tap":
                if (parts.Length != 3) return Fail($"{verb} takes one action");
                if (!TryAction(parts[2], out var action))
                    return Fail($"'{LogText.Bounded(parts[2])}' is not an action (one of {string.Join(", ", ActionNames)})");
                var v = verb == "down" ? Verb.Down : verb == "up" ? Verb.Up : Verb.Tap;
                return (new Command(frame, v, (int)action, Vector2.Zero, number), null);
            case "mouse" or "click":
                if (parts.Length != 4) return Fail($"{verb} takes two numbers");
                if (!TryNumber(parts[2], out float x) || !TryNumber(parts[3], out float y))
                    return Fail($"{verb} takes two numbers, not '{LogText.Bounded(parts[2] + " " + parts[3])}'");
                if (verb == "click" && (x < 0 || y < 0 || x > Program.WindowWidth || y > Program.WindowHeight))
                    return Fail($"click takes a point of the {Program.WindowWidth}x{Program.WindowHeight} canvas");
                return (new Command(frame, verb == "mouse" ? Verb.Mouse : Verb.Click, 0, new Vector2(x, y), number), null);
            case "key":
                if (parts.Length != 3) return Fail("key takes one key name");
                if (!Enum.TryParse(parts[2], true, out Key key) || key is Key.None or Key.Count || char.IsDigit(parts[2][0]))
                    return Fail($"'{LogText.Bounded(parts[2])}' is not a key name (such as F11, Escape, T, Alpha1)");
                return (new Command(frame, Verb.Key, (int)key, Vector2.Zero, number), null);
            case "pad":
                if (parts.Length != 3) return Fail("pad takes one button name");
                if (!TryPadButton(parts[2], out var button))
                    return Fail($"'{LogText.Bounded(parts[2])}' is not a pad button (one of {string.Join(", ", PadButtonNames)})");
                return (new Command(frame, Verb.Pad, (int)button, Vector2.Zero, number), null);
            case "stick":
                if (parts.Length != 5) return Fail("stick takes LEFT or RIGHT and two numbers");
                int which = parts[2].ToLowerInvariant() switch { "left" => 0, "right" => 1, _ => -1 };
                if (which < 0) return Fail($"stick takes LEFT or RIGHT, not '{LogText.Bounded(parts[2])}'");
                if (!TryNumber(parts[3], out float sx) || !TryNumber(parts[4], out float sy) || MathF.Abs(sx) > 1f || MathF.Abs(sy) > 1f)
                    return Fail($"stick takes two numbers from -1 to 1, not '{LogText.Bounded(parts[3] + " " + parts[4])}'");
                return (new Command(frame, Verb.Stick, which, new Vector2(sx, sy), number), null);
            default:
                return Fail($"'{LogText.Bounded(parts[1])}' is not a verb (down, up, tap, mouse, click, key, pad, stick)");
        }
    }

    private static readonly string[] ActionNames = Enumerable.Range(0, (int)PlayerAction.Count).Select(i => ((PlayerAction)i).ToString()).ToArray();

    private static bool TryAction(string s, out PlayerAction action)
    {
        for (int i = 0; i < ActionNames.Length; i++)
        {
            if (!string.Equals(ActionNames[i], s, StringComparison.OrdinalIgnoreCase)) continue;
            action = (PlayerAction)i;
            return true;
        }
        action = default;
        return false;
    }

    /// <summary>The script's names of the pad buttons, in the order of <see cref="PadButton"/>.</summary>
    public static readonly string[] PadButtonNames =
        { "A", "B", "X", "Y", "LB", "RB", "LT", "RT", "Back", "Start", "LeftStick", "RightStick", "Up", "Down", "Left", "Right" };

    private static bool TryPadButton(string s, out PadButton button)
    {
        for (int i = 0; i < PadButtonNames.Length; i++)
        {
            if (!string.Equals(PadButtonNames[i], s, StringComparison.OrdinalIgnoreCase)) continue;
            button = (PadButton)i;
            return true;
        }
        // The engine's own names (FaceDown, DpadUp, RightTrigger) are taken too.
        return Enum.TryParse(s, true, out button) && button is not PadButton.Count && !char.IsDigit(s[0]) && s[0] != '-';
    }

    private static bool TryNumber(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>Applies the commands of frame <paramref name="frame"/>; call after the devices are read, before the tick.</summary>
    public void BeforeTick(InputState input, int frame)
    {
        if (_releaseFrame >= 0 && frame >= _releaseFrame)
        {
            input.MousePosition = _clickAt;
            input.SetMouseButton(0, false);
            _releaseFrame = -1;
        }
        else if (_releaseFrame >= 0)
        {
            input.MousePosition = _clickAt;
            input.SetMouseButton(0, true);
        }
        // The window's devices were read into the input just before; a held scripted stick writes over them.
        if (_sticksHeld[0]) input.MoveStick = _sticks[0];
        if (_sticksHeld[1]) input.LookStick = _sticks[1];
        while (_next < _commands.Length && _commands[_next].Frame <= frame)
        {
            Apply(input, _commands[_next++], frame);
        }
        if (_padUsed) input.PadConnected = true;
    }

    private void Apply(InputState input, in Command c, int frame)
    {
        switch (c.Verb)
        {
            case Verb.Down: PlayerInput.Hold(input, (PlayerAction)c.Code, true); break;
            case Verb.Up: PlayerInput.Hold(input, (PlayerAction)c.Code, false); break;
            case Verb.Tap: PlayerInput.Tap(input, (PlayerAction)c.Code); break;
            case Verb.Mouse: input.MouseDelta += c.Value; break;
            case Verb.Key: input.Tap((Key)c.Code); break;
            case Verb.Pad:
                input.TapPadButton((PadButton)c.Code);
                _padUsed = true;
                break;
            case Verb.Stick:
                _sticks[c.Code] = c.Value;
                _sticksHeld[c.Code] = c.Value != Vector2.Zero;
                if (c.Code == 0) input.MoveStick = c.Value;
                else input.LookStick = c.Value;
                _padUsed = true;
                break;
            case Verb.Click:
                _clickAt = ReferenceToWindow(c.Value);
                input.MousePosition = _clickAt;
                input.SetMouseButton(0, true);
                _releaseFrame = frame + 1;
                break;
        }
    }

    /// <summary>A point of the reference canvas (origin top left) in window pixels, as the canvas scales to the window.</summary>
    public static Vector2 ReferenceToWindow(Vector2 reference)
    {
        float s = MathF.Min(Screen.width / (float)Program.WindowWidth, Screen.height / (float)Program.WindowHeight);
        return reference * (s > 1e-6f ? s : 1f);
    }
}
