/*
 * Tests the player's camera on a complete rig: angle limits, wall check, third person, landing
 * dip, pause, looking and shake. The constructor builds a rig for each test and switches its input
 * to scripted values. Tests then write input fields, advance frames and read the camera's state or
 * its object's transform. An input field keeps its value until it is written again, so a one-frame
 * press has to be undone by the test.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Mission;
using Fireline.Kit;

namespace Fireline.Game.Tests.Mission;

public class CameraControlTests : GroundTest
{
    private readonly PlayerRig _rig;
    private CameraControl Cam => _rig.CameraControl;
    private InputControl Input => _rig.Input;

    /// <summary>
    /// Scripted input is on before the first frame runs, and the 1.5 seconds let the rig come to
    /// rest before a test measures anything.
    /// </summary>
    public CameraControlTests()
    {
        _rig = PlayerRig.Build(SceneManager.GetActiveScene(), Vector3.Zero);
        _rig.Input.ScriptedInput = true;
        StepSeconds(1.5f);
    }

    /// <summary>
    /// Only whole turns are removed: 370 becomes 10 and -370 becomes -10, not 350. -200 is less
    /// than a turn, so it stays as it is and is limited to -25.
    /// </summary>
    [Theory]
    [InlineData(370f, -25f, 85f, 10f)]
    [InlineData(-200f, -25f, 85f, -25f)]
    [InlineData(-370f, -360f, 360f, -10f)]
    [InlineData(720f, -25f, 85f, 0f)]
    [InlineData(100f, -25f, 85f, 85f)]
    [InlineData(-20f, -25f, 85f, -20f)]
    public void ClampAngleWrapsKeepingTheSignThenLimits(float angle, float min, float max, float expected) =>
        Near(expected, CameraControl.ClampAngle(angle, min, max), 1e-4f);

    [Theory]
    [InlineData("Untagged", -4f)]
    [InlineData("Usable", 0f)]
    [InlineData("NoHitMark", 0f)]
    public void TheWallCheckPullsInFrontOfWallsButNotUsableOrUnmarkedThings(string tag, float expected)
    {
        // Sphere of 0.3 from z = 10 along -Z: a face at z = 6.7 stops its centre 3 m out.
        Wall(new Vector3(0, 5, 6.2f), new Vector3(6, 6, 1), tag);
        Step();
        Cam.zoomDistance = 6.5f;
        // The result is an offset on the zoom distance: hit distance 3 - 6.5 - 0.5 = -4. It is 0
        // when nothing counts as a wall, as with the cast the other way.
        Near(expected, Cam.AdjustLineOfSight(new Vector3(0, 5, 10), -Vector3.UnitZ), 1e-3f);
        Near(0f, Cam.AdjustLineOfSight(new Vector3(0, 5, 10), Vector3.UnitZ), 1e-6f);
    }

    /// <summary>
    /// Holds the toggle for one frame and releases it for the next. Both frames are needed, because
    /// third person is entered on the press but left on the release.
    /// </summary>
    private void TapToggle()
    {
        Input.toggleCameraDown = true;
        Input.toggleCameraHold = true;
        Step();
        Input.toggleCameraDown = false;
        Input.toggleCameraHold = false;
        Step();
    }

    [Fact]
    public void ATapEntersThirdPersonOnThePressAndLeavesItOnTheRelease()
    {
        Assert.False(Cam.thirdPersonActive);
        Input.toggleCameraDown = true;
        Input.toggleCameraHold = true;
        Step();
        Assert.True(Cam.thirdPersonActive);
        // Starts at 0.65 - 0.2 and takes its first step toward 10 × 0.65 in the same frame.
        Near(0.45f + (6.5f - 0.45f) * Mathf.Clamp01(9f * Time.smoothDeltaTime), Cam.smoothedDistance, 1e-3f);
        // The press lasts one frame while the hold goes on for five more. Releasing this first
        // hold must not leave the view it has just entered.
        Input.toggleCameraDown = false;
        Step(5);
        Input.toggleCameraHold = false;
        Step();
        Assert.True(Cam.thirdPersonActive);
        Assert.False(Cam.tpSwitching);
        StepSeconds(2f);
        Near(6.5f, Cam.smoothedDistance, 0.05f);
        Assert.True(_rig.Character.model!.activeSelf);
        Assert.False(_rig.Weapons.CurrentWeapon!.viewModel!.activeSelf);
        // Projecting the offset on the player's facing gives a signed distance, negative behind
        // the player.
        float behind = Vector3.Dot(_rig.CameraObject.transform.position - _rig.Player.transform.position, _rig.Player.transform.forward);
        Assert.True(behind < -5f, $"camera {behind} m along the player's facing");

        TapToggle();
        // Leaving takes time, so either the switch is under way or it is already over.
        Assert.True(Cam.tpSwitching || !Cam.thirdPersonActive);
        StepSeconds(2f);
        Assert.False(Cam.thirdPersonActive);
        Assert.False(_rig.Character.model!.activeSelf);
        Assert.True(_rig.Weapons.CurrentWeapon!.viewModel!.activeSelf);
        // The wait after the tap was two seconds, so a tolerance of 2.1 accepts only a switch made
        // since about the time of that tap.
        Near(Time.time, _rig.Character.lastSwitchTime, 2.1f);
        var eye = _rig.Player.transform.position + Vector3.UnitY * _rig.Walker.midPos;
        Assert.True(Vector3.Distance(eye, _rig.CameraObject.transform.position) < 0.05f);
    }

    [Fact]
    public void AWallBehindSettlesTheOrbitHalfAMetreShortOfTheHit()
    {
        TapToggle();
        StepSeconds(2f);
        // The same sphere cast the camera makes, against a wall put in its way.
        Wall(_rig.Player.transform.position - _rig.Player.transform.forward * 4f + Vector3.UnitY, new Vector3(20, 8, 0.5f));
        Step();
        StepSeconds(3f);
        Assert.True(Physics.SphereCast(Cam.targetPos2, Cam.sphereSizeTpCol, Cam.direction, out var hit, Cam.zoomDistance, Cam.clipMask));
        // currentDistance is the negative offset from the wall check, and smoothedDistance stays
        // near zoomDistance. Their sum is therefore the real orbit distance, half a metre short of
        // the hit.
        Near(hit.distance - Cam.zoomDistance - 0.5f, Cam.currentDistance, 0.02f);
        Near(hit.distance - 0.5f, Cam.currentDistance + Cam.smoothedDistance, 0.03f);
    }

    [Fact]
    public void TheLandingDipGoesDownForHalfItsTimeThenBackUpAndResets()
    {
        Input.jumpPress = true;
        Step();
        Input.jumpPress = false;
        Step(5);
        Assert.True(_rig.Walker.jumping);
        while (_rig.Walker.jumping) Step();
        float landed = Cam.landStartTime;
        Near(Time.time, landed, Dt + 1e-4f);
        var values = new List<(float t, float v)>();
        // Sampling runs 0.1 seconds past the dip so that the last sample shows the reset value.
        while (Time.time < landed + Cam.landTime + 0.1f)
        {
            Step();
            values.Add((Time.time - landed, Cam.landValue));
        }
        var down = values.Where(p => p.t <= Cam.landTime * 0.5f).Select(p => p.v).ToArray();
        var up = values.Where(p => p.t > Cam.landTime * 0.5f && p.t < Cam.landTime).Select(p => p.v).ToArray();
        // Each sample is paired with the one after it, so a single flat or reversed frame fails
        // the test.
        Assert.True(down.Zip(down.Skip(1), (a, b) => b < a).All(x => x), "falls during the first half");
        Assert.True(up.Zip(up.Skip(1), (a, b) => b > a).All(x => x), "rises during the second half");
        // Falling at landAmt per second for half of landTime gives the depth; the tolerance covers
        // the frame that straddles the turning point.
        Near(-Cam.landAmt * Cam.landTime * 0.5f, down.Min(), 0.03f);
        Assert.Equal(0f, values[^1].v);
        Assert.True(_rig.Ironsights.gunDown <= 0f);
    }

    [Fact]
    public void PauseFreezesTheView()
    {
        Input.moveY = 1f;
        Step(10);
        var pos = _rig.CameraObject.transform.position;
        var rot = _rig.CameraObject.transform.rotation;
        Time.timeScale = 0f;
        // The look input stays set through the pause and after it, so the first frame with time
        // running again has to turn the view.
        Input.lookX = 5f;
        Input.lookY = 3f;
        Step(30);
        Assert.Equal(pos, _rig.CameraObject.transform.position);
        Assert.Equal(rot, _rig.CameraObject.transform.rotation);
        Time.timeScale = 1f;
        Step();
        Assert.NotEqual(rot, _rig.CameraObject.transform.rotation);
    }

    [Fact]
    public void LookingTurnsTheViewAndTheWalkerFollowsTheYaw()
    {
        Input.lookX = 1f;
        Step(45);
        Input.lookX = 0f;
        Step();
        // One degree per frame for 45 frames gives a yaw of 45. The extra frame without input
        // comes before the walker's yaw is compared.
        Near(45f, _rig.MouseLook.rotationX, 1e-3f);
        Near(45f, _rig.Player.transform.eulerAngles.Y, 0.01f);
        var forward = _rig.CameraObject.transform.forward;
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(new Vector3(1, 0, 1))) > 0.99f);
    }

    /// <summary>The largest head bob (height off the eye's own level) and view roll while strafing forward for two seconds.</summary>
    private (float Bob, float Roll) ShakeWhileStrafing()
    {
        float bob = 0f, roll = 0f;
        for (int i = 0; i < 120; i++)
        {
            Step();
            // The eye's own level is rebuilt from the camera's followed position, so walking up or
            // down does not count as bob.
            float eye = Cam.tempLerpPos.Y + Cam.dampOrg;
            bob = MathF.Max(bob, MathF.Abs(_rig.CameraObject.transform.position.Y - eye));
            // DeltaAngle turns a roll of 359 degrees into 1, so a small tilt to either side is
            // measured alike.
            roll = MathF.Max(roll, MathF.Abs(Mathf.DeltaAngle(0f, _rig.CameraObject.transform.localEulerAngles.Z)));
        }
        return (bob, roll);
    }

    [Fact]
    public void ReducedShakeCutsTheHeadBobAndRollAndTheDefaultLeavesThemWhole()
    {
        Assert.Equal(1f, Cam.shakeScale);
        Input.moveY = 1f;
        Input.moveX = 1f;
        StepSeconds(1f);
        var full = ShakeWhileStrafing();
        Assert.True(full.Bob > 0.005f && full.Roll > 0.3f, $"bob {full.Bob} roll {full.Roll}");

        Cam.shakeScale = 0.2f;
        // A second at the new scale passes before measuring, so no bob left from full shake enters
        // the peak. The limit of 0.3 leaves some room above the scale of 0.2.
        StepSeconds(1f);
        var reduced = ShakeWhileStrafing();
        Assert.True(reduced.Bob < full.Bob * 0.3f, $"bob {reduced.Bob} against {full.Bob}");
        Assert.True(reduced.Roll < full.Roll * 0.3f, $"roll {reduced.Roll} against {full.Roll}");
    }
}
