/*
 * Steps one live soldier through simulated frames and checks how its body moves: the model's yaw,
 * the footsteps, standing still during a shot, turning on the spot and the follow toggle. Each
 * test builds the arena first, since the soldier needs its mesh, registry and template holder, and
 * then waits for the spawn routine before giving orders. The player mostly stands 200 m away, far
 * off the 60 m ground, so that no target interferes.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Npc;
using Fireline.Kit;

namespace Fireline.Game.Tests.Npc;

public sealed class AILocomotionTests : NpcTest
{
    [Fact]
    public void ModelYawFromZeroToNinetyTakesHalfASecond()
    {
        Arena(60f, new Vector3(0, 0, 200));
        var ai = Soldier(Vector3.Zero, 0f, a => { a.idleYaw = 0f; a.movingYaw = 90f; });
        UntilSpawned(ai);
        StepSeconds(0.3f);
        Assert.Equal(0f, ai.YawAmt);
        ai.GoToPosition(new Vector3(20, 0, 0), true);
        // A positive StepInterval marks the start of movement, so the clock starts there and not
        // at the order. Turning 90 degrees in half a second is 180 degrees per second; the range
        // leaves room for whole frames.
        Assert.True(StepUntil(() => ai.StepInterval > 0f, 1f));
        float started = Now;
        Assert.True(StepUntil(() => ai.YawAmt >= 90f, 1f));
        Assert.InRange(Now - started, 0.48f, 0.53f);
        Assert.Equal(90f, VectorMath.ToEuler(ai.objectWithAnims!.localRotation).Y, 2);
    }

    [Fact]
    public void FootstepsFollowTheRhythmOfTheSpeed()
    {
        Arena(60f, new Vector3(0, 0, 200));
        var ai = Soldier(Vector3.Zero, 0f, a => a.footSteps = Fireline.Game.Content.Sounds.Footsteps(Fireline.Game.Content.FootstepSurface.Dirt));
        UntilSpawned(ai);
        StepSeconds(0.5f);
        Assert.False(ai.FootstepsSource!.isPlaying);
        ai.GoToPosition(new Vector3(20, 0, 0), true);
        Assert.True(StepUntil(() => ai.FootstepsSource.isPlaying, 1f));
        Assert.Equal(ai.runStepTime, ai.StepInterval);
    }

    [Fact]
    public void TravelDuringAShotDoesNotMoveTheSoldier()
    {
        Arena(60f, new Vector3(0, 0, 10));
        var ai = Soldier(Vector3.Zero);
        UntilSpawned(ai);
        Assert.True(StepUntil(() => !ai.attackFinished, 4f));
        var at = ai.transform.position;
        ai.TravelToPoint(new Vector3(-20, 0, 0));
        StepSeconds(0.3f);
        Assert.True(Flat(at, ai.transform.position) < 0.05f);
    }

    [Fact]
    public void TurnStraightAlongAnAxisEndsAtOnceAndCancelEndsATurn()
    {
        Arena(60f, new Vector3(0, 0, 200));
        var ai = Soldier(Vector3.Zero, 90f);
        UntilSpawned(ai);
        StepSeconds(0.5f);
        // The goal lies straight along +Z, so its X offset is zero. Such a turn ends inside
        // StartRoutine, before any frame, and the yaw stays at 90.
        var r = ai.StartRoutine(ai.RotateTowards(new Vector3(0, 0, 10), 10f, 2f, false));
        Assert.False(r.IsRunning);
        Assert.Equal(90f, VectorMath.ToEuler(ai.transform.rotation).Y, 1);

        r = ai.StartRoutine(ai.RotateTowards(new Vector3(-10, 0, -10), 1f, 2f, false));
        Step(3);
        Assert.True(ai.Turning);
        // An order to go where it already stands still cancels the turn. The flag must be cleared
        // as well.
        ai.GoToPosition(ai.transform.position, false);
        Step(2);
        Assert.False(r.IsRunning);
        Assert.False(ai.Turning);
        Assert.False(ai.cancelRotate);
    }

    [Fact]
    public void UsingAFriendTwiceQuicklyTogglesFollowOnce()
    {
        Arena(60f, new Vector3(0, 0, 5));
        var ai = Soldier(Vector3.Zero, 0f, a => { a.factionNum = 1; a.followOnUse = true; });
        UntilSpawned(ai);
        StepSeconds(1f);
        ai.CommandNPC();
        Assert.True(ai.followPlayer);
        StepSeconds(0.3f);
        // This use, 0.3 s after the first, is ignored and does not restart the wait: the next one,
        // 0.6 s after the first, counts.
        ai.CommandNPC();
        Assert.True(ai.followPlayer);
        StepSeconds(0.3f);
        ai.CommandNPC();
        Assert.False(ai.followPlayer);
    }
}
