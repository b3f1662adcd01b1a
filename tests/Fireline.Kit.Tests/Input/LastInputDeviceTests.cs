using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit.Tests.Input;

public class LastInputDeviceTests : KitTest
{
    /// <summary>One frame of input as a host would write it; answers the device after it and lets the frame end.</summary>
    private InputDevice Frame(LastInputDevice device, Action<InputState> write)
    {
        var input = Engine.Input;
        write(input);
        Step();
        var answer = device.Read(input);
        input.EndFrame();
        return answer;
    }

    [Fact]
    public void TheDeviceTouchedLastIsTheOneNamedAndAQuietFrameKeepsIt()
    {
        var device = new LastInputDevice();
        Assert.Equal(InputDevice.KeyboardMouse, device.Current);
        Assert.Equal(InputDevice.Pad, Frame(device, i => { i.PressPadButton(PadButton.FaceDown); i.ReleasePadButton(PadButton.FaceDown); }));
        Assert.Equal(InputDevice.Pad, Frame(device, _ => { }));
        Assert.Equal(InputDevice.KeyboardMouse, Frame(device, i => i.MouseDelta = new Vector2(3f, 0f)));
        Assert.Equal(InputDevice.Pad, Frame(device, i => i.MoveStick = new Vector2(0f, 0.8f)));
        Assert.Equal(InputDevice.Pad, Frame(device, i => { }));   // the stick is still pushed
        Assert.Equal(InputDevice.KeyboardMouse, Frame(device, i => { i.MoveStick = Vector2.Zero; i.SetKey(Key.W, true); }));
        Assert.Equal(InputDevice.KeyboardMouse, Frame(device, i => i.MouseWheel = -1f));
        Assert.Equal(InputDevice.Pad, Frame(device, i => i.LookStick = new Vector2(-1f, 0f)));
        Assert.Equal(InputDevice.KeyboardMouse, Frame(device, i => { i.LookStick = Vector2.Zero; i.PressMouseButton(1); i.ReleaseMouseButton(1); }));
    }

    [Fact]
    public void NeitherADriftingStickNorAHeldKeyNorADriverThatIsNoDeviceChangesTheAnswer()
    {
        var device = new LastInputDevice();
        // A stick at rest that drifts a little, past a dead zone set to nothing, is not a player on the pad.
        PlayerPrefs.SetFloat(InputKeys.PadDeadZone, 0f);
        Assert.Equal(InputDevice.KeyboardMouse, Frame(device, i => i.MoveStick = new Vector2(0.12f, -0.1f)));

        // W held down from before is no new touch of the keyboard.
        Assert.Equal(InputDevice.KeyboardMouse, Frame(device, i => { i.MoveStick = Vector2.Zero; i.SetKey(Key.W, true); }));
        Assert.Equal(InputDevice.Pad, Frame(device, i => i.SetPadButton(PadButton.Start, true)));
        Assert.Equal(InputDevice.Pad, Frame(device, i => i.SetPadButton(PadButton.Start, false)));

        // The autopilot's and the script's actions are neither device.
        Assert.Equal(InputDevice.Pad, Frame(device, i =>
        {
            PlayerInput.Hold(i, PlayerAction.Fire, true);
            i.ScriptedMove = new Vector2(0f, 1f);
            i.ScriptedTurn = new Vector2(5f, 0f);
        }));
        // A hand on each in one frame keeps the answer rather than flicking between them.
        Assert.Equal(InputDevice.Pad, Frame(device, i => { i.MouseDelta = new Vector2(1f, 1f); i.LookStick = new Vector2(0f, 1f); }));
    }
}
