using System.Numerics;

namespace Fireline.Engine.Tests.Input;

public class InputStateTests : EngineTest
{
    private enum Bank { Key, Mouse, Pad }

    /// <summary>What the host writes before one frame: P press, R release (edges it saw), H held, L let go (states).</summary>
    private void Write(Bank bank, string events)
    {
        var input = Engine.Input;
        foreach (char e in events)
        {
            switch (bank, e)
            {
                case (Bank.Key, 'P'): input.PressKey(Key.T); break;
                case (Bank.Key, 'R'): input.ReleaseKey(Key.T); break;
                case (Bank.Key, 'H' or 'L'): input.SetKey(Key.T, e == 'H'); break;
                case (Bank.Mouse, 'P'): input.PressMouseButton(0); break;
                case (Bank.Mouse, 'R'): input.ReleaseMouseButton(0); break;
                case (Bank.Mouse, 'H' or 'L'): input.SetMouseButton(0, e == 'H'); break;
                case (Bank.Pad, 'P'): input.PressPadButton(PadButton.FaceDown); break;
                case (Bank.Pad, 'R'): input.ReleasePadButton(PadButton.FaceDown); break;
                case (Bank.Pad, 'H' or 'L'): input.SetPadButton(PadButton.FaceDown, e == 'H'); break;
            }
        }
    }

    /// <summary>What game code reads in the frame: H held, D went down, U went up, - nothing.</summary>
    private string Read(Bank bank)
    {
        var input = Engine.Input;
        var (held, down, up) = bank switch
        {
            Bank.Key => (input.GetKey(Key.T), input.GetKeyDown(Key.T), input.GetKeyUp(Key.T)),
            Bank.Mouse => (input.GetMouseButton(0), input.GetMouseButtonDown(0), input.GetMouseButtonUp(0)),
            _ => (input.GetPadButton(PadButton.FaceDown), input.GetPadButtonDown(PadButton.FaceDown), input.GetPadButtonUp(PadButton.FaceDown)),
        };
        string s = (held ? "H" : "") + (down ? "D" : "") + (up ? "U" : "");
        return s.Length == 0 ? "-" : s;
    }

    [Theory]
    // A press and release between two frames: down, up and held in that frame, then nothing.
    [InlineData("PR,,", "HDU,-,-")]
    // A press held over frames, as before.
    [InlineData("P,,R,", "HD,H,U,-")]
    // A host that writes held states only.
    [InlineData("H,H,L,", "HD,H,U,-")]
    // Let go and pressed again between two frames: a new press, and the old one ends.
    [InlineData("P,RP,R", "HD,HDU,U")]
    // A press whose release the host did not see, but whose state it read as up.
    [InlineData("PL,", "HDU,-")]
    // An edge that repeats the last adds nothing.
    [InlineData("PP,RR,R", "HD,U,-")]
    // Taps in two frames in a row are two presses.
    [InlineData("PR,PR,", "HDU,HDU,-")]
    public void EveryEdgeGivenBetweenTwoFramesIsSeenInTheNext(string written, string seen)
    {
        foreach (var bank in new[] { Bank.Key, Bank.Mouse, Bank.Pad })
        {
            var frames = written.Split(',');
            var expected = seen.Split(',');
            var actual = new string[frames.Length];
            for (int f = 0; f < frames.Length; f++)
            {
                Write(bank, frames[f]);
                Step();
                actual[f] = Read(bank);
            }
            Assert.True(expected.SequenceEqual(actual), $"{bank}: {string.Join(",", actual)} instead of {seen}");
        }
    }

    [Fact]
    public void TheEdgesOfAFrameKeepTheirOrder()
    {
        var input = Engine.Input;
        input.PressMouseButton(0);
        Step();
        // Held at the last frame: let go, pressed, let go again.
        input.ReleaseMouseButton(0);
        input.PressMouseButton(0);
        input.ReleaseMouseButton(0);
        Step();
        var edges = input.GetMouseButtonEdges(0);
        Assert.True(edges.StartedHeld);
        Assert.Equal(3, edges.Count);
        Assert.Equal(new[] { false, true, false }, Enumerable.Range(0, edges.Count).Select(edges.IsPress));

        Step();
        Assert.Equal(0, input.GetMouseButtonEdges(0).Count);
    }

    [Fact]
    public void ATapHoldsForExactlyOneFrame()
    {
        var input = Engine.Input;
        input.Tap(Key.Escape);
        input.TapVirtual(3);
        Step();
        Assert.Equal((true, true, false), (input.GetKey(Key.Escape), input.GetKeyDown(Key.Escape), input.GetKeyUp(Key.Escape)));
        Assert.True(input.GetVirtualDown(3));
        Step();
        Assert.Equal((false, false, true), (input.GetKey(Key.Escape), input.GetKeyDown(Key.Escape), input.GetKeyUp(Key.Escape)));
        Assert.True(input.GetVirtualUp(3));
    }

    /// <summary>One frame of input as a host writes it; answers the device after it and lets the frame end.</summary>
    private InputDevice Frame(Action<InputState> write)
    {
        var input = Engine.Input;
        write(input);
        Step();
        var answer = input.LastDevice;
        input.EndFrame();
        return answer;
    }

    [Fact]
    public void TheDeviceTouchedLastIsTheOneNamedAndAQuietFrameKeepsIt()
    {
        Assert.Equal(InputDevice.KeyboardMouse, Engine.Input.LastDevice);
        Assert.Equal(InputDevice.Pad, Frame(i => { i.PressPadButton(PadButton.FaceDown); i.ReleasePadButton(PadButton.FaceDown); }));
        Assert.Equal(InputDevice.Pad, Frame(_ => { }));
        Assert.Equal(InputDevice.KeyboardMouse, Frame(i => i.MouseDelta = new Vector2(3f, 0f)));
        Assert.Equal(InputDevice.Pad, Frame(i => i.MoveStick = new Vector2(0f, 0.8f)));
        Assert.Equal(InputDevice.Pad, Frame(_ => { }));   // the stick is still pushed
        Assert.Equal(InputDevice.KeyboardMouse, Frame(i => { i.MoveStick = Vector2.Zero; i.SetKey(Key.W, true); }));
        Assert.Equal(InputDevice.KeyboardMouse, Frame(i => i.MouseWheel = -1f));
        Assert.Equal(InputDevice.Pad, Frame(i => i.LookStick = new Vector2(-1f, 0f)));
        Assert.Equal(InputDevice.KeyboardMouse, Frame(i => { i.LookStick = Vector2.Zero; i.PressMouseButton(1); i.ReleaseMouseButton(1); }));
    }

    [Fact]
    public void NeitherADriftingStickNorAHeldKeyNorADriverThatIsNoDeviceChangesTheAnswer()
    {
        // A stick at rest that drifts a little, or a nudge of the mouse on the desk, is not a player.
        Assert.Equal(InputDevice.KeyboardMouse, Frame(i => i.MoveStick = new Vector2(0.3f, -0.3f)));
        Assert.Equal(InputDevice.Pad, Frame(i => { i.MoveStick = Vector2.Zero; i.TapPadButton(PadButton.Start); }));
        Assert.Equal(InputDevice.Pad, Frame(i => i.MouseDelta = new Vector2(1f, 1f)));

        // W held down from before is no new touch of the keyboard, nor a release one of the pad.
        Assert.Equal(InputDevice.KeyboardMouse, Frame(i => i.SetKey(Key.W, true)));
        Assert.Equal(InputDevice.Pad, Frame(i => i.SetPadButton(PadButton.Start, true)));
        Assert.Equal(InputDevice.Pad, Frame(i => i.SetPadButton(PadButton.Start, false)));

        // The autopilot's and the script's actions are neither device.
        Assert.Equal(InputDevice.Pad, Frame(i =>
        {
            i.TapVirtual(0);
            i.ScriptedMove = new Vector2(0f, 1f);
            i.ScriptedTurn = new Vector2(5f, 0f);
        }));
    }

    [Theory]
    [InlineData(InputDevice.KeyboardMouse)]
    [InlineData(InputDevice.Pad)]
    public void AFrameWithBothDevicesKeepsTheAnswer(InputDevice before)
    {
        if (before == InputDevice.Pad) Frame(i => i.TapPadButton(PadButton.FaceDown));
        else Frame(i => i.Tap(Key.T));
        Assert.Equal(before, Engine.Input.LastDevice);
        // A hand on each: the mouse moved and the stick pushed, then a key pressed while the stick stays pushed.
        Assert.Equal(before, Frame(i => { i.MouseDelta = new Vector2(6f, 4f); i.LookStick = new Vector2(0f, 1f); }));
        Assert.Equal(before, Frame(i => i.Tap(Key.R)));
        // Either alone decides again: the stick still pushed with nothing else, or a key with the stick let go.
        if (before == InputDevice.KeyboardMouse) Assert.Equal(InputDevice.Pad, Frame(_ => { }));
        else Assert.Equal(InputDevice.KeyboardMouse, Frame(i => { i.LookStick = Vector2.Zero; i.Tap(Key.E); }));
    }
}
