/*
 * Runs the soldier's longer behaviours over many seconds: closing in and shooting, giving up on a
 * target it only heard, patrolling, standing watch and walking to a new home. The tests steer by
 * setup and orders, then read the results from the animator state, the shot counter and the
 * position. Patroller builds the shared route and WaypointOrder records the order in which the
 * soldier heads for its points.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Npc;
using Fireline.Kit;

namespace Fireline.Game.Tests.Npc;

public sealed class AIRoutinesTests : NpcTest
{
    [Fact]
    public void SeesThePlayerAtTwentyRunsInAndFiresOnlyWithinShootRangeAndAngle()
    {
        Arena(60f, new Vector3(0, 0, 20));
        // The player is 20 m ahead along +Z and the soldier looks 30 degrees aside. It must both
        // come within 15 m and turn to within 3 degrees before it may fire.
        var ai = Soldier(Vector3.Zero, 30f); // facing off to the side
        var gun = ai.GetComponent<NPCAttack>()!;
        UntilSpawned(ai);
        bool ran = false;
        float distanceAtShot = -1f, angleAtShot = -1f;
        for (int i = 0; i < 8 * 60 && gun.shotsFired == 0; i++)
        {
            int before = gun.shotsFired;
            Step();
            ran |= ai.AnimatorComponent!.GetInteger(NpcTexts.AnimState) == NpcTexts.AnimRun;
            // Distance and angle are taken in the very frame of the first shot, as both change
            // again afterwards. The loop ends with that shot.
            if (gun.shotsFired > before)
            {
                distanceAtShot = Vector3.Distance(ai.transform.position, PlayerObj.transform.position);
                angleAtShot = ai.FacingAngle();
            }
        }
        Assert.True(gun.shotsFired > 0, "never fired");
        Assert.True(ran, "never ran towards the player");
        Assert.InRange(distanceAtShot, 0f, 15f);
        Assert.InRange(angleAtShot, 0f, 3f);
        Assert.True(ai.attackTime > Now);
        // A single shot may miss, so the soldier gets three more seconds to hurt the player.
        StepSeconds(3f);
        Assert.True(FpsPlayer.hitPoints < 100f);
    }

    [Fact]
    public void HeardButNeverSeenTargetEndsTheAttackSixSecondsLater()
    {
        // The player stands walled in on all four sides: heard, never seen, never reached.
        var p = new Vector3(0, 0, 12);
        // Four walls, 3 m high and 0.4 m thick, form a closed square of 4 m around the player,
        // which blocks both sight and path.
        Arena(60f, p,
            (p + new Vector3(-2, 0, -2), p + new Vector3(2, 3, -1.6f)),
            (p + new Vector3(-2, 0, 1.6f), p + new Vector3(2, 3, 2)),
            (p + new Vector3(-2, 0, -2), p + new Vector3(-1.6f, 3, 2)),
            (p + new Vector3(1.6f, 0, -2), p + new Vector3(2, 3, 2)));
        var ai = Soldier(Vector3.Zero);
        UntilSpawned(ai);
        StepSeconds(1.1f);
        Gun.lastFireTime = Now;
        Assert.True(StepUntil(() => ai.heardPlayer, 0.4f));
        float heardAt = Now;
        Assert.True(StepUntil(() => !ai.heardPlayer, 8f));
        // The time runs from the moment of hearing. The extra 0.7 s covers the intervals at which
        // the soldier's routines check it.
        Assert.InRange(Now - heardAt, 6f, 6.7f);
        Assert.Equal(0, ai.NPCAttackComponent!.shotsFired);
        // The soldier stopped where it gave up and walks home again.
        Assert.True(StepUntil(() => ai.SpeedAmt == ai.walkSpeed || Flat(ai.transform.position, Vector3.Zero) < ai.pickNextDestDist, 1f));
    }

    private (AI ai, WaypointGroup group) Patroller(bool once)
    {
        Arena(60f, new Vector3(0, 0, 200));
        // A prone player is found only at close range, which keeps the patrol undisturbed.
        Walker.prone = true;
        var group = new GameObject("Route").AddComponent<WaypointGroup>();
        for (int i = 0; i < 4; i++)
        {
            var wp = new GameObject($"Waypoint {i + 1}").transform;
            // The points lie at x = -15, -7, 1 and 9. The soldier starts 3 m beside the first one,
            // so that it has to walk there too.
            wp.position = new Vector3(-15 + i * 8, 0, 0);
            group.wayPoints.Add(wp);
        }
        var ai = Soldier(new Vector3(-15, 0, -3), 0f, a =>
        {
            a.waypointGroup = group;
            a.patrolOnce = once;
            a.walkSpeed = 4f;
            a.runSpeed = 6f;
        });
        return (ai, group);
    }

    /// <summary>
    /// Returns waypoint numbers counted from 1, adding one only when it differs from the last:
    /// frames that read 1, 1, 2, 2, 1 give 1, 2, 1. Frames without a waypoint of the group give 0
    /// and are skipped. It stops at stopAfter entries or when the time is up, so a stuck soldier
    /// yields a short list and not an endless loop.
    /// </summary>
    private List<int> WaypointOrder(AI ai, WaypointGroup group, float seconds, int stopAfter)
    {
        var order = new List<int>();
        for (int i = 0; i < seconds / Dt && order.Count < stopAfter; i++)
        {
            Step();
            int n = group.IndexOf(ai.CurrentWaypoint) + 1;
            if (n > 0 && (order.Count == 0 || order[^1] != n)) order.Add(n);
        }
        return order;
    }

    [Fact]
    public void PatrolWalksTheWaypointsBackAndForth()
    {
        var (ai, group) = Patroller(false);
        // From the first point to the last and back is 48 m, about 12 s at 4 m/s, so 40 s is
        // ample. The end points appear once per turn, not twice.
        Assert.Equal(new[] { 1, 2, 3, 4, 3, 2, 1, 2 }, WaypointOrder(ai, group, 40f, 8));
    }

    [Fact]
    public void PatrolOnceStandsWatchAtTheLastWaypoint()
    {
        var (ai, group) = Patroller(true);
        // Asking for five entries where four are expected keeps the loop running for the full 20
        // s, so a soldier that turned back would show up as a fifth.
        Assert.Equal(new[] { 1, 2, 3, 4 }, WaypointOrder(ai, group, 20f, 5));
        Assert.Equal(group.wayPoints[3]!.position, ai.StartPosition);
        Assert.True(Flat(ai.transform.position, group.wayPoints[3]!.position) < ai.pickNextDestDist);
        Assert.Equal(NpcTexts.AnimIdle, ai.AnimatorComponent!.GetInteger(NpcTexts.AnimState));
    }

    [Fact]
    public void EmptyFirstWaypointMeansStandWatch()
    {
        Arena(40f, new Vector3(0, 0, 200));
        var group = new GameObject("Route").AddComponent<WaypointGroup>();
        // Only the first entry is empty. The usable second one must not be taken instead; the
        // soldier stays at its own place.
        group.wayPoints.Add(null);
        group.wayPoints.Add(new GameObject("W2").transform);
        var ai = Soldier(new Vector3(5, 0, 5), 0f, a => a.waypointGroup = group);
        UntilSpawned(ai);
        StepSeconds(1f);
        Assert.Null(ai.CurrentWaypoint);
        Assert.True(Flat(ai.transform.position, new Vector3(5, 0, 5)) < 0.5f);
    }

    [Fact]
    public void GoToPositionWalksTheSoldierToItsNewHome()
    {
        Arena(40f, new Vector3(0, 0, 200));
        var ai = Soldier(Vector3.Zero);
        UntilSpawned(ai);
        ai.GoToPosition(new Vector3(8, 0, 0), false);
        Assert.True(StepUntil(() => ai.AnimatorComponent!.GetInteger(NpcTexts.AnimState) == NpcTexts.AnimWalk, 1f));
        Assert.True(StepUntil(() => Flat(ai.transform.position, new Vector3(8, 0, 0)) < ai.pickNextDestDist, 10f));
        // Being within pickNextDestDist comes before the halt, so the routine gets time to switch
        // to idle. StepInterval is -1 while no steps are due.
        StepSeconds(0.7f);
        Assert.Equal(NpcTexts.AnimIdle, ai.AnimatorComponent!.GetInteger(NpcTexts.AnimState));
        Assert.Equal(-1f, ai.StepInterval);
    }
}
