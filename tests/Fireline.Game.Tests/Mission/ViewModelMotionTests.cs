/*
 * Checks the gun's movement in the player's hands and the throwing out of spent cases. Each test
 * stores the gun's entry, builds a player rig with that gun first, lets a second pass so that it
 * is at rest, then holds fire for one frame to get a single shot. What follows is read from the
 * model's local pose or from the ShellEjector's count of live cases, so the order of the steps
 * decides what is seen.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Mission;

namespace Fireline.Game.Tests.Mission;

public class ViewModelMotionTests : GroundTest
{
    /// <summary>
    /// A shot throws the gun back with its muzzle up and a spring brings it home; a reload dips it down and rolls
    /// it over, and it is back in the hands, level, when the magazine is full again.
    /// </summary>
    [Fact]
    public void ShotsKickTheGunAndReloadsDipIt()
    {
        PlayerPrefs.SetString(GunCatalog.Guns[2].ObjectName, "SOLD");
        var rig = PlayerRig.Build(SceneManager.GetActiveScene(), Vector3.Zero, firstWeapon: 3);
        rig.Input.ScriptedInput = true;
        StepSeconds(1f);
        var w = rig.Weapons.CurrentWeapon!;
        // Positions are read in the model's local space, where zero is the rest pose; they
        // therefore show the motion alone and not the player's own movement.
        var model = w.viewModel!.transform;
        var motion = model.GetComponent<ViewModelMotion>()!;
        Assert.Equal(Vector3.Zero, model.localPosition);

        rig.Input.fireHold = true;
        Step();
        rig.Input.fireHold = false;
        Step();
        Assert.True(w.shotsFired == 1);
        // The gun points along +Z, so a negative Z is a move back towards the player.
        Assert.True(model.localPosition.Z < -0.02f, $"no kick back: {model.localPosition}");
        // Turns the forward axis by the model's rotation; a Y above 0.03 means the muzzle points
        // up by more than about 1.7 degrees.
        Assert.True(Vector3.Transform(Vector3.UnitZ, model.localRotation).Y > 0.03f, "the muzzle does not rise");
        StepSeconds(0.5f);
        Assert.True(motion.Kick < 0.01f && model.localPosition.Length() < 0.002f, $"the kick did not settle: {model.localPosition}");

        rig.Input.reloadPress = true;
        Step();
        rig.Input.reloadPress = false;
        Assert.True(w.reloading);
        float lowest = 0f;
        // The depth of the dip is not known at a fixed time, so the lowest point is gathered over
        // the whole reload; the loop ends only when the weapon stops reloading.
        while (w.reloading)
        {
            Step();
            lowest = MathF.Min(lowest, model.localPosition.Y);
        }
        Assert.True(lowest < -0.08f, $"the reload dipped the gun only to {lowest}");
        Step(2);
        Assert.True(model.localPosition.Length() < 0.01f, $"the gun is not back: {model.localPosition}");
        Assert.Equal(w.bulletsPerClip, w.bulletsLeft);
    }

    [Fact]
    public void EachShotThrowsASpentCaseOutToTheRightThatFallsAway()
    {
        PlayerPrefs.SetString(GunCatalog.Guns[2].ObjectName, "SOLD");
        var rig = PlayerRig.Build(SceneManager.GetActiveScene(), Vector3.Zero, firstWeapon: 3);
        rig.Input.ScriptedInput = true;
        StepSeconds(1f);
        var ejector = rig.WeaponObject.GetComponent<ShellEjector>()!;
        Assert.Equal(0, ejector.LiveCases);
        var view = rig.CameraObject.transform;
        var eye = view.position;

        rig.Input.fireHold = true;
        Step();
        rig.Input.fireHold = false;
        Assert.Equal(1, rig.Weapons.CurrentWeapon!.shotsFired);
        Step();
        Assert.Equal(1, ejector.LiveCases);
        var spent = GameObject.Find("Spent Cases")!.transform;
        Transform? flying = null;
        // The holder's children include cases not in flight, whose renderers are off. With one
        // live case, the enabled renderer marks the case to follow.
        foreach (var c in spent.children) if (c.GetComponent<PrimitiveRenderer>()!.enabled) flying = c;
        // The dot product with the view's right axis gives the distance to the right of the eye,
        // whichever way the player faces.
        float startRight = Vector3.Dot(flying!.position - eye, view.right);
        StepSeconds(0.3f);
        Assert.True(Vector3.Dot(flying.position - eye, view.right) > startRight + 0.3f, "the case did not fly out to the right");
        StepSeconds(0.3f);
        Assert.True(flying.position.Y < eye.Y, "the case did not fall");
        // By now 1.1 seconds have passed since the case was picked out, and it must no longer
        // count as live.
        StepSeconds(0.5f);
        Assert.Equal(0, ejector.LiveCases);
    }

    [Fact]
    public void APumpGunThrowsItsCaseWhenThePumpIsWorkedNotAtTheShot()
    {
        var shotgun = GunCatalog.Guns.First(g => g.Class == GunClass.Shotgun);
        PlayerPrefs.SetString(shotgun.ObjectName, "SOLD");
        var rig = PlayerRig.Build(SceneManager.GetActiveScene(), Vector3.Zero, firstWeapon: shotgun.KitWeaponNumber);
        rig.Input.ScriptedInput = true;
        StepSeconds(1f);
        var ejector = rig.WeaponObject.GetComponent<ShellEjector>()!;

        rig.Input.fireHold = true;
        Step();
        rig.Input.fireHold = false;
        Step();
        Assert.Equal(1, rig.Weapons.CurrentWeapon!.shotsFired);
        // Two frames after the shot nothing has been thrown yet, although a gun without a pump has
        // its case out by then.
        Assert.Equal(0, ejector.LiveCases);
        // The two frames already stepped come on top of this wait, so the gun's ejection delay has
        // surely passed.
        StepSeconds(shotgun.Model.EjectionDelay);
        Assert.Equal(1, ejector.LiveCases);
    }
}
