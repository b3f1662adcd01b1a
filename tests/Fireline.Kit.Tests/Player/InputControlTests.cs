/*
 * Tests how keyboard and mouse state becomes the input fields that the player code reads. Each
 * test sets raw input on the engine, steps so that InputControl can copy it, and checks the
 * fields. Two switches change who owns them: FireHeldByAutoFire hands over fireHold alone, while
 * ScriptedInput leaves the fields to the script.
 */
using Fireline.Engine;

namespace Fireline.Kit.Tests.Player;

public class InputControlTests : KitTest
{
    private readonly InputControl _input;

    public InputControlTests()
    {
        _input = new GameObject("Player").AddComponent<InputControl>();
        Step();
    }

    [Fact]
    public void FireFollowsTheMouseButtonUnlessAutoFireHoldsIt()
    {
        Engine.Input.SetMouseButton(0, true);
        Step();
        Assert.True(_input.fireHold);
        Assert.True(_input.firePress);

        InputControl.FireHeldByAutoFire = true;
        // The button is still down, so a true value after the steps would mean the mouse had
        // overwritten auto-fire's decision. The next block checks the opposite case, with the
        // button up and the hold true.
        _input.fireHold = false;            // what auto-fire decided
        Step(3);
        Assert.False(_input.fireHold);

        Engine.Input.SetMouseButton(0, false);
        _input.fireHold = true;
        Step(3);
        Assert.True(_input.fireHold);

        // Ownership goes back to the mouse on the next step, and the button is up.
        InputControl.FireHeldByAutoFire = false;
        Step();
        Assert.False(_input.fireHold);
    }

    [Fact]
    public void KeysMapToMovementStanceAndWeapons()
    {
        Engine.Input.SetKey(Key.W, true);
        Engine.Input.SetKey(Key.A, true);
        Engine.Input.SetKey(Key.LeftShift, true);
        // A tap counts for one frame, so crouchPress and the weapon number are set after the first
        // step and cleared after the second, where 0 means no choice.
        Engine.Input.Tap(Key.Alpha3);
        Engine.Input.Tap(Key.C);
        Step();
        Assert.Equal(1f, _input.moveY);
        Assert.Equal(-1f, _input.moveX);
        Assert.True(_input.sprintHold);
        Assert.True(_input.crouchPress);
        Assert.Equal(3, _input.selectWeaponNumber);
        Step();
        Assert.False(_input.crouchPress);
        Assert.Equal(0, _input.selectWeaponNumber);
    }

    [Fact]
    public void ScriptedInputLeavesTheFieldsToTheScript()
    {
        _input.ScriptedInput = true;
        _input.moveY = 0.5f;
        // S and the mouse button would change moveY and fireHold if the engine's input were still
        // being read.
        Engine.Input.SetKey(Key.S, true);
        Engine.Input.SetMouseButton(0, true);
        Step(2);
        Assert.Equal(0.5f, _input.moveY);
        Assert.False(_input.fireHold);
    }
}
