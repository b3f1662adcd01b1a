using System.Numerics;
using Fireline.Game.Npc;

namespace Fireline.Game.Tests.Npc;

public sealed class StallWatchTests : NpcTest
{
    /// <summary>The player walled in on all four sides, seen by nobody; a stall watch beside the registry.</summary>
    private StallWatch WalledInPlayer(Vector3 p)
    {
        Arena(80f, p,
            (p + new Vector3(-2, 0, -2), p + new Vector3(2, 3, -1.6f)),
            (p + new Vector3(-2, 0, 1.6f), p + new Vector3(2, 3, 2)),
            (p + new Vector3(-2, 0, -2), p + new Vector3(-1.6f, 3, 2)),
            (p + new Vector3(1.6f, 0, -2), p + new Vector3(2, 3, 2)));
        return Registry.gameObject.AddComponent<StallWatch>();
    }

    private AI Watcher(Vector3 feet) => Soldier(feet, 180f, a => a.standWatch = true);

    [Fact]
    public void ThirtyQuietSecondsSendTheNearestSoldierHuntingAndOnlyIt()
    {
        var p = new Vector3(0, 0, -30);
        WalledInPlayer(p);
        var near = Watcher(new Vector3(10, 0, 10));
        var far = Watcher(new Vector3(-20, 0, 25));
        UntilSpawned(far);

        StepSeconds(29f);
        Assert.False(near.huntPlayer || far.huntPlayer, "a soldier was sent hunting before 30 s");
        Assert.True(StepUntil(() => near.huntPlayer, 1.5f), "the nearest soldier was not sent hunting");
        Assert.False(far.huntPlayer);
        Assert.Equal(AI.HunterRange, near.attackRange);

        // It hunts: it closes in on the walls round the player, and while it hunts nobody else is sent.
        float before = Flat(near.transform.position, p);
        StepSeconds(40f);
        Assert.True(Flat(near.transform.position, p) < before - 10f, "the hunter did not close in");
        Assert.False(far.huntPlayer);
    }

    /// <summary>
    /// A watcher facing the player across open ground sees and fights: no clock runs while it does. One that faces
    /// away, with nothing between, does not see the player, and so the field counts as quiet.
    /// </summary>
    [Theory]
    [InlineData(180f, true)]
    [InlineData(0f, false)]
    public void OnlyASoldierThatSeesThePlayerKeepsTheClockAtZero(float yaw, bool sees)
    {
        Arena(80f, new Vector3(0, 0, -10));
        var watch = Registry.gameObject.AddComponent<StallWatch>();
        var watcher = Soldier(new Vector3(0, 0, 10), yaw, a => a.standWatch = true);
        UntilSpawned(watcher);
        FpsPlayer.hitPoints = FpsPlayer.maximumHitPoints = 1e9f;

        StepSeconds(20f);
        if (sees)
        {
            Assert.True(watcher.SeesPlayer);
            Assert.True(watch.Quiet <= StallWatch.CheckInterval + Dt, $"the clock ran to {watch.Quiet} s");
        }
        else
        {
            Assert.False(watcher.SeesPlayer);
            Assert.InRange(watch.Quiet, 18.5f, 20f);
        }
        Assert.False(watcher.huntPlayer);
    }

    [Fact]
    public void ADeadFieldOrAHunterAlreadyOutRunsNoClock()
    {
        var p = new Vector3(0, 0, -30);
        var watch = WalledInPlayer(p);
        StepSeconds(35f);
        Assert.Equal(0f, watch.Quiet);

        var hunter = Soldier(new Vector3(20, 0, 20), 0f, a => a.huntPlayer = true);
        var watcher = Watcher(new Vector3(10, 0, 10));
        UntilSpawned(watcher);
        StepSeconds(35f);
        Assert.Equal(0f, watch.Quiet);
        Assert.False(watcher.huntPlayer);

        // The hunter falls: the field is quiet again, and 30 s later the watcher goes.
        hunter.CharacterDamageComponent!.ApplyDamage(1000f, null, fromPlayer: false);
        Step();
        Assert.True(StepUntil(() => watcher.huntPlayer, 31f));
    }
}
