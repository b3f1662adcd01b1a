/*
 * Tests the walker's movement, stance, jumping, falling and leaning against real colliders. The
 * constructor builds the ground and a player, switches input to scripted and lets the body settle.
 * Each test then writes the input fields, steps the engine and measures the transform, the capsule
 * and the walker's own state. Press fields are raised for one step and lowered again by hand,
 * because scripted input is not cleared for the test. Expected values mostly come from the
 * walker's settings, so retuning a speed or height need not break a test.
 */
using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit.Tests.Player;

public class WalkerTests : KitTest
{
    private readonly InputControl _input;
    private readonly FPSRigidBodyWalker _walker;
    private readonly CharacterController _capsule;

    public WalkerTests()
    {
        Ground();
        var root = new GameObject("Root");
        var player = new GameObject("Player") { layer = 13 };
        player.transform.SetParent(root.transform, false);
        player.transform.position = new Vector3(0, 0.9f, 0);
        _input = player.AddComponent<InputControl>();
        // Without this, the idle keyboard would overwrite the fields that the tests set.
        _input.ScriptedInput = true;
        _capsule = player.AddComponent<CharacterController>();
        _capsule.radius = 0.3f;
        _walker = player.AddComponent<FPSRigidBodyWalker>();
        var lean = new GameObject("LeanObj") { layer = 13 };
        lean.transform.SetParent(player.transform, false);
        _walker.leanObj = lean;
        _walker.leanCol = lean.AddComponent<SphereCollider>();
        // Half a second lets the body come to rest on the ground, so that every test starts from a
        // settled stance.
        StepSeconds(0.5f);
    }

    /// <summary>
    /// The transform is the capsule's centre, so the feet lie half a height below: a centre at 0.9
    /// and a height of 1.8 give 0.
    /// </summary>
    private float Feet => _walker.transform.position.Y - _capsule.height * 0.5f;

    /// <summary>
    /// Average horizontal speed from the start and end positions. Height is left out, and a path
    /// that turned back would read too low.
    /// </summary>
    private float GroundSpeedOver(float seconds)
    {
        var from = _walker.transform.position;
        StepSeconds(seconds);
        var to = _walker.transform.position;
        return new Vector2(to.X - from.X, to.Z - from.Z).Length() / seconds;
    }

    [Fact]
    public void WalksAtWalkSpeedAndSprintsFaster()
    {
        _input.moveY = 1f;
        // Time to get up to speed; measuring from a standstill would pull the average below
        // walkSpeed.
        StepSeconds(0.5f);
        float walk = GroundSpeedOver(1f);
        Near(_walker.walkSpeed, walk, 0.1f);
        Assert.True(_walker.moving);

        _input.sprintHold = true;
        StepSeconds(0.5f);
        float sprint = GroundSpeedOver(1f);
        Near(_walker.sprintSpeed, sprint, 0.1f);
        Assert.True(_walker.sprintActive);

        _input.moveY = 0f;
        _input.sprintHold = false;
        StepSeconds(0.5f);
        Assert.False(_walker.moving);
        Assert.True(GroundSpeedOver(0.5f) < 0.01f);
    }

    [Fact]
    public void StandingStillNeverSinks()
    {
        // Checks the feet on each of 180 frames, three seconds in all, because a brief dip that
        // recovers would not show in the final position.
        for (int i = 0; i < 180; i++)
        {
            Step();
            Assert.True(Feet > -1e-3f, $"feet at {Feet}");
        }
        Near(0f, Feet, 2e-3f);
        Assert.True(_walker.grounded);
        Assert.Equal(0f, _walker.fallingDistance);
    }

    [Fact]
    public void CrouchAndProneLowerTheCapsuleAndEyeWithFeetOnTheGround()
    {
        // midPos is relative to the player's centre, which itself drops with the stance, so only
        // the sum gives an eye height that can be compared between stances.
        float standEye = _walker.midPos + _walker.transform.position.Y;
        _input.crouchPress = true;
        Step();
        // Lowered after one step, since a press left up would be read again and could toggle the
        // stance back.
        _input.crouchPress = false;
        StepSeconds(0.3f);
        Assert.True(_walker.crouched);
        Near(_walker.crouchHeight, _capsule.height, 1e-4f);
        float crouchEye = _walker.midPos + _walker.transform.position.Y;
        Near(_walker.crouchEyeHeight, crouchEye, 0.01f);
        // The capsule shrinks about its centre, so the body must drop by half the lost height or
        // the feet would hang above the ground.
        Near(0f, Feet, 0.01f);

        // Goes prone straight from the crouch, which must clear crouched. A second prone press
        // later returns to standing rather than to the crouch.
        _input.pronePress = true;
        Step();
        _input.pronePress = false;
        StepSeconds(0.3f);
        Assert.True(_walker.prone);
        Assert.False(_walker.crouched);
        Near(_walker.proneHeight, _capsule.height, 1e-4f);
        float proneEye = _walker.midPos + _walker.transform.position.Y;
        Assert.True(standEye > crouchEye && crouchEye > proneEye, $"{standEye} {crouchEye} {proneEye}");
        Near(0f, Feet, 0.01f);

        _input.pronePress = true;
        Step();
        _input.pronePress = false;
        StepSeconds(0.3f);
        Assert.False(_walker.prone);
        Near(_walker.standingHeight, _capsule.height, 1e-4f);
        Near(standEye, _walker.midPos + _walker.transform.position.Y, 0.01f);
    }

    [Fact]
    public void CannotStandUpUnderALowCeiling()
    {
        _input.crouchPress = true;
        Step();
        _input.crouchPress = false;
        StepSeconds(0.2f);
        // The slab's underside is at 1.4 - 0.1 = 1.3, too low for the standing capsule. It is
        // added only after the crouch, since it would otherwise overlap the upright player.
        var ceiling = Box("Ceiling", new Vector3(0, 1.4f, 0), new Vector3(4, 0.2f, 4));
        ceiling.isStatic = true;
        Step();
        // In the open, this second press would stand the player up; here it must be refused and
        // leave the height unchanged.
        _input.crouchPress = true;
        Step();
        _input.crouchPress = false;
        Step();
        Assert.True(_walker.crouched);
        Near(_walker.crouchHeight, _capsule.height, 1e-4f);
    }

    [Fact]
    public void JumpRisesAndLandsWithTheFallMeasuredFromThePeak()
    {
        _input.jumpPress = true;
        Step();
        _input.jumpPress = false;
        float peakFeet = 0f, maxFall = 0f;
        bool sawJumping = false;
        // The first three passes run whatever grounded says, since it may not have cleared yet
        // just after take-off. The limit of 120 frames ends the loop after two seconds if the
        // player never lands.
        for (int i = 0; i < 120 && (!_walker.grounded || i < 3); i++)
        {
            Step();
            peakFeet = MathF.Max(peakFeet, Feet);
            maxFall = MathF.Max(maxFall, _walker.fallingDistance);
            sawJumping |= _walker.jumping;
        }
        Assert.True(sawJumping);
        // v²/2g with the walker's own numbers, within a frame's worth.
        float expectedPeak = _walker.jumpSpeed * _walker.jumpSpeed / (2f * _walker.gravity);
        Near(expectedPeak, peakFeet, 0.08f);
        // The fall is sampled once a frame and drops to zero on landing, so the largest value seen
        // falls a little short of the full height. That is why 80 percent is enough.
        Assert.True(maxFall > expectedPeak * 0.8f, $"fell {maxFall}");
        Assert.True(_walker.grounded);
        Assert.False(_walker.jumping);
        Assert.Equal(0f, _walker.fallingDistance);
        StepSeconds(0.5f);
        Near(0f, Feet, 0.01f);
    }

    [Fact]
    public void WalkingOffALedgeCountsTheDrop()
    {
        // The box runs from 0 to 3 in height and from -1 to 1 along Z. The player starts just
        // above its top and needs the 0.3 s to settle.
        var ledge = Box("Ledge", new Vector3(0, 1.5f, 0), new Vector3(2, 3, 2));
        ledge.isStatic = true;
        _walker.transform.position = new Vector3(0, 3.95f, 0);
        StepSeconds(0.3f);
        Assert.True(_walker.grounded);
        _input.moveY = 1f;
        float maxFall = 0f;
        for (int i = 0; i < 120; i++)
        {
            Step();
            maxFall = MathF.Max(maxFall, _walker.fallingDistance);
            // Grounded is also true on top of the ledge, so the loop ends only once the player is
            // past z = 1.5, clear of the edge at 1 plus the capsule's radius of 0.3.
            if (_walker.grounded && _walker.transform.position.Z > 1.5f) break;
        }
        // The round bottom rolls over the edge still touching it, so a little less than the ledge's height counts.
        Assert.InRange(maxFall, 2.6f, 3.05f);
        Near(0f, Feet, 0.02f);
    }

    [Fact]
    public void LeaningMovesAndRollsTheLeanObject()
    {
        _input.leanRightHold = true;
        StepSeconds(0.5f);
        // leanAmt runs from -1 for left to 1 for right, and full lean shifts the object sideways
        // by leanDistance.
        Assert.Equal(1f, _walker.leanAmt);
        var lean = _walker.leanObj!.transform;
        Near(_walker.leanDistance, lean.localPosition.X, 1e-4f);
        Near(_walker.leanDistance, _walker.leanPos, 1e-4f);
        Assert.True(VectorMath.AngleBetween(lean.localRotation, Quaternion.Identity) > 5f);

        _input.leanRightHold = false;
        _input.leanLeftHold = true;
        // Swinging from full right to full left covers twice the distance of the first lean, so it
        // gets twice the time.
        StepSeconds(1f);
        Assert.Equal(-1f, _walker.leanAmt);
        Assert.True(lean.localPosition.X < 0f);
        Assert.Equal(-10f, _walker.dropTime);
    }
}
