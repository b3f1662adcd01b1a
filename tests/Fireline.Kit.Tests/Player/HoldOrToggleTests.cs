/*
 * Builds a player from InputControl and FPSRigidBodyWalker, changes keys and mouse buttons in
 * Engine.Input, and reads back the aim, sprint and crouch state. The Aim and Key helpers run one
 * frame per change, so a press and its release fall in separate frames. Tests store the toggle
 * settings in PlayerPrefs before the first press. Aim and sprint are read mainly from
 * InputControl, crouch from the walker, because standing up also depends on the room overhead.
 */
using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit.Tests.Player;

/// <summary>Aim, crouch and sprint, held or toggled as the player chose, read from the real keys and mouse.</summary>
public class HoldOrToggleTests : KitTest
{
    private readonly InputControl _input;
    private readonly FPSRigidBodyWalker _walker;

    public HoldOrToggleTests()
    {
        Ground();
        var player = new GameObject("Player") { layer = 13 };
        player.transform.position = new Vector3(0, 0.9f, 0);
        _input = player.AddComponent<InputControl>();
        player.AddComponent<CharacterController>().radius = 0.3f;
        _walker = player.AddComponent<FPSRigidBodyWalker>();
        var lean = new GameObject("LeanObj") { layer = 13 };
        lean.transform.SetParent(player.transform, false);
        // No scene wires the walker up here, so its lean object and collider are assigned by hand
        // before the first frame runs.
        _walker.leanObj = lean;
        _walker.leanCol = lean.AddComponent<SphereCollider>();
        // Gives the player time to settle on the ground before a test sends input.
        StepSeconds(0.3f);
    }

    private void Aim(bool down)
    {
        Engine.Input.SetMouseButton(1, down);
        Step();
    }

    /// <summary>
    /// This method hides the Key enum inside the class, which is why the tests spell out
    /// Fireline.Engine.Key.
    /// </summary>
    private void Key(Key key, bool down)
    {
        Engine.Input.SetKey(key, down);
        Step();
    }

    [Fact]
    public void TheDefaultsAreTheKitsOwn()
    {
        // Aim and sprint while held, crouch pressed on and pressed off.
        Aim(true);
        Assert.True(_input.zoomHold);
        Aim(false);
        Assert.False(_input.zoomHold);

        Key(Fireline.Engine.Key.C, true);
        Key(Fireline.Engine.Key.C, false);
        // The key is already up again, so crouching for this long shows that it outlasts the
        // release.
        StepSeconds(0.2f);
        Assert.True(_walker.crouched);
        Key(Fireline.Engine.Key.C, true);
        Key(Fireline.Engine.Key.C, false);
        Assert.False(_walker.crouched);

        Key(Fireline.Engine.Key.W, true);
        Key(Fireline.Engine.Key.LeftShift, true);
        Assert.True(_input.sprintHold);
        Key(Fireline.Engine.Key.LeftShift, false);
        Assert.False(_input.sprintHold);
    }

    [Fact]
    public void ToggledAimStaysUpUntilPressedAgainAndReportsOnePress()
    {
        PlayerPrefs.SetInt(InputKeys.AimToggle, 1);
        Aim(true);
        Assert.True(_input.zoomHold);
        Assert.True(_input.zoomPress);
        // The button stays down, yet zoomPress is true only for the frame that raised the aim,
        // while zoomHold stays on.
        Step();
        Assert.False(_input.zoomPress);
        Aim(false);
        StepSeconds(1f);
        Assert.True(_input.zoomHold);

        Aim(true);
        // The second press lowers the aim as the button goes down, not on release, and it is not
        // reported as a new zoomPress.
        Assert.False(_input.zoomHold);
        Assert.False(_input.zoomPress);
        Aim(false);
        Assert.False(_input.zoomHold);
    }

    [Fact]
    public void HeldCrouchLastsWhileTheKeyIsDownAndStandsOnRelease()
    {
        PlayerPrefs.SetInt(InputKeys.CrouchToggle, 0);
        Key(Fireline.Engine.Key.C, true);
        StepSeconds(0.5f);
        Assert.True(_walker.crouched);
        Key(Fireline.Engine.Key.C, false);
        Assert.False(_walker.crouched);
    }

    [Fact]
    public void HeldCrouchLetGoUnderACeilingStandsOnceThereIsRoom()
    {
        PlayerPrefs.SetInt(InputKeys.CrouchToggle, 0);
        Key(Fireline.Engine.Key.C, true);
        // The box is 0.2 high and centred at 1.4, so its underside is at 1.3, too low to stand
        // under. It is added once the player has crouched.
        var ceiling = Box("Ceiling", new Vector3(0, 1.4f, 0), new Vector3(4, 0.2f, 4));
        ceiling.isStatic = true;
        Key(Fireline.Engine.Key.C, false);
        StepSeconds(0.3f);
        Assert.True(_walker.crouched);

        // No key changes from here on: the walker remembers that the crouch was let go and stands
        // up as soon as the space is free.
        ceiling.gameObject.SetActive(false);
        StepSeconds(0.1f);
        Assert.False(_walker.crouched);
    }

    [Fact]
    public void ToggledSprintRunsUntilPressedAgainOrThePlayerStops()
    {
        PlayerPrefs.SetInt(InputKeys.SprintToggle, 1);
        // Pressed while standing, it waits for the run.
        Key(Fireline.Engine.Key.LeftShift, true);
        Key(Fireline.Engine.Key.LeftShift, false);
        Key(Fireline.Engine.Key.W, true);
        StepSeconds(0.5f);
        Assert.True(_walker.sprintActive);

        Key(Fireline.Engine.Key.LeftShift, true);
        Key(Fireline.Engine.Key.LeftShift, false);
        Assert.False(_input.sprintHold);

        Key(Fireline.Engine.Key.LeftShift, true);
        Key(Fireline.Engine.Key.LeftShift, false);
        Assert.True(_input.sprintHold);
        // Letting go of W ends the toggled sprint. Pressing W again doesn't bring it back; that
        // takes another press of Shift.
        Key(Fireline.Engine.Key.W, false);
        Key(Fireline.Engine.Key.W, true);
        Assert.False(_input.sprintHold);
    }

    [Fact]
    public void SprintingDropsAToggledAim()
    {
        PlayerPrefs.SetInt(InputKeys.AimToggle, 1);
        Aim(true);
        Aim(false);
        Assert.True(_input.zoomHold);
        Key(Fireline.Engine.Key.W, true);
        // The start of the sprint switches the toggled aim off for good, so the aim must still be
        // down after Shift is released.
        Key(Fireline.Engine.Key.LeftShift, true);
        Assert.False(_input.zoomHold);
        Key(Fireline.Engine.Key.LeftShift, false);
        StepSeconds(0.3f);
        Assert.False(_input.zoomHold);
    }
}
