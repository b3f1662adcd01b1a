using Fireline.Engine;

namespace Fireline.Kit;

/// <summary>
/// Which device the player touched last, so that what the screen names (a key or a pad button) is the one under
/// their hands. Only the devices count: scripted input and the autopilot hold virtual buttons, which name neither.
/// A frame without device input keeps the last answer; a frame with both (a hand on each) keeps it too, so a
/// resting hand cannot make the answer flicker.
/// </summary>
public sealed class LastInputDevice
{
    /// <summary>The device of the latest frame that had device input; the keyboard until a pad is used.</summary>
    public InputDevice Current { get; private set; } = InputDevice.KeyboardMouse;

    /// <summary>Takes one frame's input into account and answers the device in use after it.</summary>
    public InputDevice Read(InputState input)
    {
        bool pad = PadUsed(input), keys = KeyboardOrMouseUsed(input);
        if (pad != keys) Current = pad ? InputDevice.Pad : InputDevice.KeyboardMouse;
        return Current;
    }

    /// <summary>Stick travel that counts as a push here, whatever the dead zone: a worn stick that drifts at rest is not a player.</summary>
    public const float StickPush = 0.3f;

    /// <summary>A pad button went down this frame, or a stick is pushed well past rest.</summary>
    public static bool PadUsed(InputState input)
    {
        for (int b = 0; b < (int)PadButton.Count; b++)
            if (input.GetPadButtonDown((PadButton)b)) return true;
        float zone = MathF.Max(StickPush, InputOptions.PadDeadZone);
        return input.MoveStick.LengthSquared() > zone * zone || input.LookStick.LengthSquared() > zone * zone;
    }

    /// <summary>A key or mouse button went down this frame, or the mouse moved or its wheel turned.</summary>
    public static bool KeyboardOrMouseUsed(InputState input)
    {
        if (input.MouseDelta.X != 0f || input.MouseDelta.Y != 0f || input.MouseWheel != 0f) return true;
        for (int b = 0; b < InputState.MouseButtons; b++)
            if (input.GetMouseButtonDown(b)) return true;
        for (int k = 1; k < (int)Key.Count; k++)
            if (input.GetKeyDown((Key)k)) return true;
        return false;
    }

    /// <summary>The binding slot that names controls for this device.</summary>
    public static BindingSlot SlotOf(InputDevice device) => device == InputDevice.Pad ? BindingSlot.Pad : BindingSlot.Keyboard;
}
