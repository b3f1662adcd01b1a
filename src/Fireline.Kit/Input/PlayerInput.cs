using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit;

/// <summary>
/// The one input layer of the player's actions. An action is held while any of its bound controls is held or
/// while a driver that is not a device (scripted input, the autopilot) holds its virtual button; pressed when one
/// of them went down this frame. Movement and looking add the keys, the sticks (past the dead zone) and the
/// scripted axes. Game code asks here, never for a raw key.
/// </summary>
public static class PlayerInput
{
    /// <summary>Degrees of look per pixel of mouse travel before the look sensitivity.</summary>
    public const float MouseDegreesPerPixel = 0.15f;
    /// <summary>Degrees per second of a fully pushed look stick before the look sensitivity.</summary>
    public const float StickDegreesPerSecond = 140f;

    public static bool Held(PlayerAction action) => Held(Engine.Engine.Current.Input, action);
    public static bool Pressed(PlayerAction action) => Pressed(Engine.Engine.Current.Input, action);

    public static bool Held(InputState input, PlayerAction action)
    {
        var b = InputBindings.Current;
        return b.Get(action, BindingSlot.Keyboard).Held(input) || b.Get(action, BindingSlot.Pad).Held(input)
               || input.GetVirtual((int)action);
    }

    public static bool Pressed(InputState input, PlayerAction action)
    {
        var b = InputBindings.Current;
        return b.Get(action, BindingSlot.Keyboard).Pressed(input) || b.Get(action, BindingSlot.Pad).Pressed(input)
               || input.GetVirtualDown((int)action);
    }

    /// <summary>Holds or lets go of an action for the coming frame, as a driver that is not a device.</summary>
    public static void Hold(InputState input, PlayerAction action, bool held) => input.SetVirtual((int)action, held);

    /// <summary>Holds an action for exactly the coming frame.</summary>
    public static void Tap(InputState input, PlayerAction action) => input.TapVirtual((int)action);

    /// <summary>Strafe (x, -1 left .. 1 right) and forward (y): the larger of keys, stick and scripted axes per axis.</summary>
    public static Vector2 Move(InputState input)
    {
        float x = (Held(input, PlayerAction.MoveRight) ? 1f : 0f) - (Held(input, PlayerAction.MoveLeft) ? 1f : 0f);
        float y = (Held(input, PlayerAction.MoveForward) ? 1f : 0f) - (Held(input, PlayerAction.MoveBack) ? 1f : 0f);
        Vector2 stick = ApplyDeadZone(input.MoveStick, InputOptions.PadDeadZone);
        if (MathF.Abs(stick.X) > MathF.Abs(x)) x = stick.X;
        if (MathF.Abs(stick.Y) > MathF.Abs(y)) y = stick.Y;
        Vector2 scripted = input.ScriptedMove;
        if (MathF.Abs(scripted.X) > MathF.Abs(x)) x = scripted.X;
        if (MathF.Abs(scripted.Y) > MathF.Abs(y)) y = scripted.Y;
        return new Vector2(Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f));
    }

    /// <summary>
    /// Look of this frame from the mouse and the right stick, in degrees before the look sensitivity (x turns
    /// right, y looks up), with invert Y and the stick's own speed applied. The stick turns at a rate in real
    /// time (<paramref name="realDeltaTime"/>), so looking around still works while the game runs slowed.
    /// </summary>
    public static Vector2 Look(InputState input, float realDeltaTime)
    {
        // Screen Y grows downwards, so moving the mouse up looks up.
        float mouseY = -input.MouseDelta.Y * (InputOptions.InvertMouseY ? -1f : 1f);
        Vector2 stick = ApplyDeadZone(input.LookStick, InputOptions.PadDeadZone);
        float rate = StickDegreesPerSecond * InputOptions.PadLookSensitivity * realDeltaTime;
        float stickY = stick.Y * (InputOptions.InvertPadY ? -1f : 1f);
        return new Vector2(input.MouseDelta.X * MouseDegreesPerPixel + stick.X * rate, mouseY * MouseDegreesPerPixel + stickY * rate);
    }

    /// <summary>
    /// A radial dead zone: inside it the stick is at rest; outside, the travel left is stretched back to 0..1, so
    /// the slowest push past the zone is slow rather than a jump to the zone's edge.
    /// </summary>
    public static Vector2 ApplyDeadZone(Vector2 stick, float deadZone)
    {
        float length = stick.Length();
        if (length <= deadZone || length <= 1e-6f) return Vector2.Zero;
        float scaled = MathF.Min(1f, (length - deadZone) / MathF.Max(1e-6f, 1f - deadZone));
        return stick * (scaled / length);
    }
}
