/*
 * Checks the input script, a text of "FRAME VERB ARGS" lines, from parsing to its effect on the
 * game's actions. The parsing tests demand one error that names the line and quotes it, shortened
 * when huge. The others run a real engine frame by frame in a fixed order: BeforeTick applies the
 * script, Tick advances the game, the state is read, and EndFrame closes the frame. Reading after
 * EndFrame, or leaving it out of a loop that watches presses, would change what counts as pressed
 * in a frame.
 */
using System.Numerics;
using Fireline.Desktop.Input;
using Fireline.Engine;
using Fireline.Kit;

namespace Fireline.Desktop.Tests.Input;

public class InputScriptTests
{
    /// <summary>
    /// For scripts that must be valid: a parse error fails the test here with its message, before
    /// any engine frame runs.
    /// </summary>
    private static InputScript Parse(params string[] lines)
    {
        var script = InputScript.Parse(lines, "s.txt", out var error);
        Assert.Null(error);
        return script!;
    }

    /// <summary>
    /// The rows cover each verb with a wrong count, a wrong name and a value out of range. Numbers
    /// are not taken as names, so "key 5" and "pad 3" are refused rather than read as enum values.
    /// NaN is refused for a stick, although it parses as a number.
    /// </summary>
    [Theory]
    [InlineData("60 down Fier", "'Fier' is not an action")]
    [InlineData("x down Fire", "the frame must be a whole number")]
    [InlineData("-3 down Fire", "the frame must be a whole number")]
    [InlineData("10 press Fire", "'press' is not a verb")]
    [InlineData("10 mouse 5", "mouse takes two numbers")]
    [InlineData("10 mouse 5 up", "mouse takes two numbers")]
    [InlineData("10 click 2000 10", "click takes a point of the 1280x720 canvas")]
    [InlineData("10 key Banana", "'Banana' is not a key name")]
    [InlineData("10 key 5", "'5' is not a key name")]
    [InlineData("10 pad 3", "'3' is not a pad button")]
    [InlineData("10", "a line is FRAME VERB ARGS")]
    [InlineData("10 tap", "tap takes one action")]
    [InlineData("10 tap Fire Aim", "tap takes one action")]
    [InlineData("10 pad Triangle", "'Triangle' is not a pad button (one of A, B, X, Y, LB, RB")]
    [InlineData("10 pad", "pad takes one button name")]
    [InlineData("10 pad A B", "pad takes one button name")]
    [InlineData("10 stick MIDDLE 0 1", "stick takes LEFT or RIGHT, not 'MIDDLE'")]
    [InlineData("10 stick LEFT 0", "stick takes LEFT or RIGHT and two numbers")]
    [InlineData("10 stick LEFT 0 1.5", "stick takes two numbers from -1 to 1")]
    [InlineData("10 stick RIGHT NaN 0", "stick takes two numbers from -1 to 1")]
    public void ABadLineIsOneErrorNamingItsLine(string bad, string message)
    {
        // The comment, the blank line and the valid line put the bad one fourth. Line numbers
        // therefore count from 1 and include lines that hold no command.
        var script = InputScript.Parse(new[] { "# a comment", "", "0 down Aim", bad }, "s.txt", out var error);
        Assert.Null(script);
        Assert.StartsWith("--input-script s.txt line 4: ", error);
        Assert.Contains(message, error);
        Assert.EndsWith($"in '{bad}'", error);
    }

    [Theory]
    [InlineData("0 tap {big}")]
    [InlineData("{big} tap Fire")]
    [InlineData("0 {big} Fire")]
    [InlineData("0 mouse {big} {big}")]
    [InlineData("0 pad {big}")]
    [InlineData("0 stick {big} 0 0")]
    [InlineData("0 stick left {big} 0")]
    public void AnErrorQuotesAHugeLineOnlyInPart(string template)
    {
        // The mouse row holds the placeholder twice and grows to about 20 million characters. Each
        // row puts the huge text in a different field, so every message that quotes its input has
        // to shorten it.
        string bad = template.Replace("{big}", new string('x', 10_000_000));
        InputScript.Parse(new[] { bad }, "s.txt", out var error);
        Assert.NotNull(error);
        Assert.True(error!.Length < 1024, $"{error.Length} characters");
        Assert.Contains("characters in all", error);
    }

    [Fact]
    public void CommandsRunInFrameOrderAndDriveTheActionLayer()
    {
        PlayerPrefs.UseMemory();
        using var engine = new Fireline.Engine.Engine(1);
        // The lines are out of order on purpose, and the action name is in lower case: parsing
        // sorts by frame and ignores case in names.
        var script = Parse("5 up Fire", "2 down Fire", "3 tap autofiretoggle", "3 mouse 4 -2", "3 key F11");
        Assert.Equal(new[] { 2, 3, 3, 3, 5 }, script.Commands.Select(c => c.Frame));

        var held = new List<bool>();
        var toggled = new List<bool>();
        for (int frame = 0; frame < 7; frame++)
        {
            script.BeforeTick(engine.Input, frame);
            // The movement is already in the input state after BeforeTick, so it is checked before
            // the tick.
            if (frame == 3) Assert.Equal(new Vector2(4, -2), engine.Input.MouseDelta);
            engine.Tick(1f / 60f);
            held.Add(PlayerInput.Held(PlayerAction.Fire));
            toggled.Add(PlayerInput.Pressed(PlayerAction.AutoFireToggle));
            if (frame == 3) Assert.True(engine.Input.GetKeyDown(Key.F11));
            // A key line is a tap: F11 goes down in frame 3 and is up again in frame 4 without a
            // line of its own to release it.
            if (frame == 4) Assert.False(engine.Input.GetKey(Key.F11));
            engine.Input.EndFrame();
        }
        // Down at frame 2 and up at frame 5 hold the action in frames 2, 3 and 4; the release
        // frame itself no longer counts. The tap at frame 3 shows as pressed in that frame alone.
        Assert.Equal(new[] { false, false, true, true, true, false, false }, held);
        Assert.Equal(new[] { false, false, false, true, false, false, false }, toggled);
    }

    [Fact]
    public void APadButtonIsATapOfThatFrameAndMakesThePadTheDeviceInUse()
    {
        PlayerPrefs.UseMemory();
        using var engine = new Fireline.Engine.Engine(1);
        // FaceLeft is the enum's own name for the button that a script may also call X; both
        // spellings are accepted.
        var script = Parse("2 pad FaceLeft", "4 key R");
        var reloads = new List<bool>();
        var devices = new List<InputDevice>();
        for (int frame = 0; frame < 6; frame++)
        {
            script.BeforeTick(engine.Input, frame);
            engine.Tick(1f / 60f);
            reloads.Add(PlayerInput.Pressed(PlayerAction.Reload));
            devices.Add(engine.Input.LastDevice);
            engine.Input.EndFrame();
        }
        // X on the pad and R on the keyboard are both reload; the device named follows the one pressed last.
        Assert.Equal(new[] { false, false, true, false, true, false }, reloads);
        // The device starts as keyboard and mouse, turns to the pad at frame 2, stays there
        // through the empty frame 3 and turns back with the key at frame 4.
        Assert.Equal(new[] { InputDevice.KeyboardMouse, InputDevice.KeyboardMouse, InputDevice.Pad, InputDevice.Pad,
            InputDevice.KeyboardMouse, InputDevice.KeyboardMouse }, devices);
    }

    [Fact]
    public void AClickPressesAtTheReferencePointAndLetsGoTheNextFrame()
    {
        PlayerPrefs.UseMemory();
        using var engine = new Fireline.Engine.Engine(1);
        // Click points are given on the 1280x720 canvas and scaled to the screen. At 1920x1080 the
        // factor is 1.5, so 640,360 lands on 960,540.
        Screen.width = 1920;
        Screen.height = 1080;
        try
        {
            var script = Parse("1 click 640 360");
            script.BeforeTick(engine.Input, 0);
            engine.Tick(1f / 60f);
            Assert.False(engine.Input.GetMouseButton(0));
            script.BeforeTick(engine.Input, 1);
            engine.Tick(1f / 60f);
            Assert.True(engine.Input.GetMouseButtonDown(0));
            Assert.Equal(new Vector2(960, 540), engine.Input.MousePosition);
            // The script has no line for frame 2; the release comes from this call. BeforeTick
            // must therefore run every frame, not just on those with commands.
            script.BeforeTick(engine.Input, 2);
            engine.Tick(1f / 60f);
            Assert.True(engine.Input.GetMouseButtonUp(0));
        }
        finally
        {
            // The screen size is static, so it is put back even when an assertion fails; otherwise
            // later tests would scale their clicks by the wrong factor.
            Screen.width = 1280;
            Screen.height = 720;
        }
    }

    /// <summary>
    /// The short names are matched without regard to case, as the rows "b" and "rt" show. Up, Down,
    /// Left and Right mean the D-pad, not the sticks.
    /// </summary>
    [Theory]
    [InlineData("A", PadButton.FaceDown)]
    [InlineData("b", PadButton.FaceRight)]
    [InlineData("X", PadButton.FaceLeft)]
    [InlineData("Y", PadButton.FaceUp)]
    [InlineData("LB", PadButton.LeftBumper)]
    [InlineData("RB", PadButton.RightBumper)]
    [InlineData("LT", PadButton.LeftTrigger)]
    [InlineData("rt", PadButton.RightTrigger)]
    [InlineData("Back", PadButton.Back)]
    [InlineData("Start", PadButton.Start)]
    [InlineData("LeftStick", PadButton.LeftStick)]
    [InlineData("RightStick", PadButton.RightStick)]
    [InlineData("Up", PadButton.DpadUp)]
    [InlineData("Down", PadButton.DpadDown)]
    [InlineData("Left", PadButton.DpadLeft)]
    [InlineData("Right", PadButton.DpadRight)]
    public void APadLineTapsThatButtonForOneFrame(string name, PadButton button)
    {
        PlayerPrefs.UseMemory();
        using var engine = new Fireline.Engine.Engine(1);
        var script = Parse($"1 pad {name}");
        var down = new List<bool>();
        var held = new List<bool>();
        for (int frame = 0; frame < 3; frame++)
        {
            script.BeforeTick(engine.Input, frame);
            engine.Tick(1f / 60f);
            down.Add(engine.Input.GetPadButtonDown(button));
            held.Add(engine.Input.GetPadButton(button));
            engine.Input.EndFrame();
        }
        // Press and hold agree because the tap lasts one frame: down in frame 1 and released by
        // frame 2.
        Assert.Equal(new[] { false, true, false }, down);
        Assert.Equal(new[] { false, true, false }, held);
        // The script alone makes the pad count as connected; the test attaches no device.
        Assert.True(engine.Input.PadConnected);
        Assert.Equal(InputDevice.Pad, engine.Input.LastDevice);
    }

    [Fact]
    public void APadTapDrivesTheActionBoundToIt()
    {
        PlayerPrefs.UseMemory();
        using var engine = new Fireline.Engine.Engine(1);
        // Start pauses and Back toggles auto fire by default.
        var script = Parse("0 pad Start", "2 pad Back");
        var pause = new List<bool>();
        var auto = new List<bool>();
        for (int frame = 0; frame < 3; frame++)
        {
            script.BeforeTick(engine.Input, frame);
            engine.Tick(1f / 60f);
            pause.Add(PlayerInput.Pressed(PlayerAction.Pause));
            auto.Add(PlayerInput.Pressed(PlayerAction.AutoFireToggle));
            engine.Input.EndFrame();
        }
        Assert.Equal(new[] { true, false, false }, pause);
        Assert.Equal(new[] { false, false, true }, auto);
    }

    [Fact]
    public void AStickHoldsOverWhatTheDevicesWriteUntilPutBackAtRest()
    {
        PlayerPrefs.UseMemory();
        using var engine = new Fireline.Engine.Engine(1);
        // Each stick keeps its own value: the left is held from frame 1 and let go by the zero
        // line at frame 4, while the right is never put back.
        var script = Parse("1 stick LEFT 0 1", "1 stick right -0.5 0.25", "4 stick left 0 0");
        var moves = new List<Vector2>();
        for (int frame = 0; frame < 6; frame++)
        {
            // As the window's mapper does before the script: a pad at rest, every frame.
            engine.Input.MoveStick = Vector2.Zero;
            engine.Input.LookStick = Vector2.Zero;
            script.BeforeTick(engine.Input, frame);
            engine.Tick(1f / 60f);
            moves.Add(PlayerInput.Move(engine.Input));
            if (frame == 3) Assert.Equal(new Vector2(-0.5f, 0.25f), engine.Input.LookStick);
            engine.Input.EndFrame();
        }
        // The left stick pushed fully up reads as a move of 0,1 in frames 1 to 3, and as zero from
        // frame 4, the frame of the line that rests it.
        Assert.Equal(new[] { Vector2.Zero, Vector2.UnitY, Vector2.UnitY, Vector2.UnitY, Vector2.Zero, Vector2.Zero }, moves);
        Assert.Equal(new Vector2(-0.5f, 0.25f), engine.Input.LookStick);
    }

    [Fact]
    public void TheLastDeviceFollowsKeysAndPadButNotActions()
    {
        PlayerPrefs.UseMemory();
        using var engine = new Fireline.Engine.Engine(1);
        // Traced by frame: the pad button gives Pad at 1, the Fire action leaves it so at 2, Enter
        // gives the keyboard at 3, and the stick gives Pad from 4. At 6 the stick rests and the
        // mouse moves 1, too little to switch; at 7 it moves 5 and the keyboard and mouse take
        // over.
        var script = Parse("1 pad A", "2 tap Fire", "3 key Enter", "4 stick right 0.9 0", "6 stick right 0 0", "6 mouse 1 0", "7 mouse 5 0");
        var seen = new List<InputDevice>();
        for (int frame = 0; frame < 8; frame++)
        {
            script.BeforeTick(engine.Input, frame);
            engine.Tick(1f / 60f);
            seen.Add(engine.Input.LastDevice);
            engine.Input.EndFrame();
        }
        var k = InputDevice.KeyboardMouse;
        var p = InputDevice.Pad;
        // A stick held counts every frame; a one-pixel nudge of the mouse does not take the prompts back.
        Assert.Equal(new[] { k, p, p, k, p, p, p, k }, seen);
    }
}
