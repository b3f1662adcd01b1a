using System.Numerics;
using Fireline.Desktop.Input;
using Fireline.Engine;
using Fireline.Kit;

namespace Fireline.Desktop.Tests.Input;

public class InputScriptTests
{
    private static InputScript Parse(params string[] lines)
    {
        var script = InputScript.Parse(lines, "s.txt", out var error);
        Assert.Null(error);
        return script!;
    }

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
    [InlineData("10 pad Triangle", "'Triangle' is not a pad button")]
    [InlineData("10 pad 3", "'3' is not a pad button")]
    [InlineData("10 pad", "pad takes one button name")]
    [InlineData("10", "a line is FRAME VERB ARGS")]
    [InlineData("10 tap", "tap takes one action")]
    [InlineData("10 tap Fire Aim", "tap takes one action")]
    public void ABadLineIsOneErrorNamingItsLine(string bad, string message)
    {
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
    public void AnErrorQuotesAHugeLineOnlyInPart(string template)
    {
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
        var script = Parse("5 up Fire", "2 down Fire", "3 tap autofiretoggle", "3 mouse 4 -2", "3 key F11");
        Assert.Equal(new[] { 2, 3, 3, 3, 5 }, script.Commands.Select(c => c.Frame));

        var held = new List<bool>();
        var toggled = new List<bool>();
        for (int frame = 0; frame < 7; frame++)
        {
            script.BeforeTick(engine.Input, frame);
            if (frame == 3) Assert.Equal(new Vector2(4, -2), engine.Input.MouseDelta);
            engine.Tick(1f / 60f);
            held.Add(PlayerInput.Held(PlayerAction.Fire));
            toggled.Add(PlayerInput.Pressed(PlayerAction.AutoFireToggle));
            if (frame == 3) Assert.True(engine.Input.GetKeyDown(Key.F11));
            if (frame == 4) Assert.False(engine.Input.GetKey(Key.F11));
            engine.Input.EndFrame();
        }
        Assert.Equal(new[] { false, false, true, true, true, false, false }, held);
        Assert.Equal(new[] { false, false, false, true, false, false, false }, toggled);
    }

    [Fact]
    public void APadButtonIsATapOfThatFrameAndMakesThePadTheDeviceInUse()
    {
        PlayerPrefs.UseMemory();
        using var engine = new Fireline.Engine.Engine(1);
        var script = Parse("2 pad FaceLeft", "4 key R");
        var device = new LastInputDevice();
        var reloads = new List<bool>();
        var devices = new List<InputDevice>();
        for (int frame = 0; frame < 6; frame++)
        {
            script.BeforeTick(engine.Input, frame);
            engine.Tick(1f / 60f);
            reloads.Add(PlayerInput.Pressed(PlayerAction.Reload));
            devices.Add(device.Read(engine.Input));
            engine.Input.EndFrame();
        }
        // X on the pad and R on the keyboard are both reload; the device named follows the one pressed last.
        Assert.Equal(new[] { false, false, true, false, true, false }, reloads);
        Assert.Equal(new[] { InputDevice.KeyboardMouse, InputDevice.KeyboardMouse, InputDevice.Pad, InputDevice.Pad,
            InputDevice.KeyboardMouse, InputDevice.KeyboardMouse }, devices);
    }

    [Fact]
    public void AClickPressesAtTheReferencePointAndLetsGoTheNextFrame()
    {
        PlayerPrefs.UseMemory();
        using var engine = new Fireline.Engine.Engine(1);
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
            script.BeforeTick(engine.Input, 2);
            engine.Tick(1f / 60f);
            Assert.True(engine.Input.GetMouseButtonUp(0));
        }
        finally
        {
            Screen.width = 1280;
            Screen.height = 720;
        }
    }
}
