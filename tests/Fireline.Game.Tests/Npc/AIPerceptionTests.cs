/*
 * Checks what a soldier notices: the delay after spawning, the blind zone behind it, search range
 * by stance, hearing, the wider range after a hit, and the choice and loss of targets. Finding a
 * target and seeing it are separate results: target comes from a search by distance, targetVisible
 * from a sight check that starts about a second after the spawn. Tests of sight or hearing
 * therefore wait out that second first, while tests of the search alone need not.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Npc;

namespace Fireline.Game.Tests.Npc;

public sealed class AIPerceptionTests : NpcTest
{
    [Fact]
    public void FirstSecondAfterSpawningChangesNothing()
    {
        Arena(40f, new Vector3(0, 0, 10));
        var ai = Soldier(Vector3.Zero);
        UntilSpawned(ai);
        float spawned = ai.SpawnTime;
        // Subtracting the time already passed since the spawn makes the window end 0.95 s after
        // it, just short of the full second. The sighting must then come between 1 and 1.35 s,
        // which leaves room for the interval between passes.
        Assert.False(StepUntil(() => ai.targetVisible, 0.95f - (Now - spawned)));
        Assert.False(ai.heardPlayer);
        Assert.True(StepUntil(() => ai.targetVisible, 0.5f));
        Assert.InRange(Now - spawned, 1f, 1.35f);
    }

    public static TheoryData<string, bool> BehindCases => new()
    {
        { "unalerted", false },
        { "sprinting", true },
        { "heard", true },
        { "hit", true },
        { "hunter", true },
    };

    /// <summary>The player 10 m straight behind (dot -1): unseen unless one of the exceptions holds.</summary>
    [Theory]
    [MemberData(nameof(BehindCases))]
    public void PlayerBehindTheBackIsUnseenUnlessAlerted(string situation, bool seen)
    {
        Arena(40f, new Vector3(0, 0, -10));
        // Hunting is set before the soldier becomes active, because it takes effect at the spawn.
        // The other alerts are raised later, once the first second is over.
        var ai = Soldier(Vector3.Zero, 0f, a => a.huntPlayer = situation == "hunter");
        UntilSpawned(ai);
        StepSeconds(1.05f);
        switch (situation)
        {
            case "sprinting": Walker.sprintActive = true; break;
            case "heard": Gun.lastFireTime = Now; break;
            // The hit carries no attacker, so the soldier learns only that it was hit, not by whom
            // or from where.
            case "hit": ai.CharacterDamageComponent!.ApplyDamage(5f, null, false); break;
        }
        bool sawIt = StepUntil(() => ai.targetVisible, 1f);
        Assert.Equal(seen, sawIt);
        if (!seen)
        {
            // Unseen does not mean unknown: the player is within search range and stays the
            // target, but the sight check fails.
            Assert.True(ai.playerIsBehind);
            Assert.Same(PlayerObj.transform, ai.target);
        }
    }

    [Theory]
    [InlineData(-0.44f, true)]
    [InlineData(-0.46f, false)]
    public void BehindMeansADotProductBelowMinusPointFourFive(float dot, bool seen)
    {
        // Yaw of the player's bearing so that its direction's dot with +Z is the given value (level eye and aim).
        float angle = MathF.Acos(dot);
        // The angles are about 116.1 degrees for -0.44 and 117.4 for -0.46, one on each side of
        // the limit near 116.7. Only the direction changes; the distance stays 10 m.
        Arena(40f, new Vector3(10f * MathF.Sin(angle), 0f, 10f * MathF.Cos(angle)));
        // Aim point and eye at one height, so the bearing alone decides the dot.
        var ai = Soldier(Vector3.Zero, 0f, a => a.eyeHeight = 0.45f + 0.9f);
        UntilSpawned(ai);
        Assert.Equal(seen, StepUntil(() => ai.targetVisible, 1.6f));
    }

    /// <summary>D = 30: a crouching player is found within 12, a prone one within 9.</summary>
    [Theory]
    [InlineData("crouch", 11.5f, true)]
    [InlineData("crouch", 12.5f, false)]
    [InlineData("prone", 8.5f, true)]
    [InlineData("prone", 9.5f, false)]
    [InlineData("stand", 29f, true)]
    public void TargetSearchRangeFollowsTheStance(string stance, float distance, bool found)
    {
        Arena(80f, new Vector3(0, 0, distance));
        Walker.crouched = stance == "crouch";
        Walker.prone = stance == "prone";
        var ai = Soldier(Vector3.Zero);
        UntilSpawned(ai);
        // Half a second is enough for the search by distance, although the sight check has not
        // started yet; only target is compared.
        StepSeconds(0.5f);
        Assert.Equal(found, ai.target == PlayerObj.transform);
    }

    public static TheoryData<string, float, bool> HearingCases => new()
    {
        // situation, player distance behind the soldier, heard
        { "shot", 20f, true },
        { "silent", 20f, false },
        { "old shot", 20f, false },
        { "just dropped", 20f, false },
        { "dropped long ago", 20f, true },
        { "beyond listen range", 34f, false },
    };

    [Theory]
    [MemberData(nameof(HearingCases))]
    public void HearingNeedsARecentLoudShotWithinRange(string situation, float distance, bool heard)
    {
        // The player stands behind the soldier, so it can be noticed only by ear.
        Arena(90f, new Vector3(0, 0, -distance));
        var ai = Soldier(Vector3.Zero);
        UntilSpawned(ai);
        StepSeconds(1.1f);
        Assert.False(ai.heardPlayer);
        Gun.silentShots = situation == "silent";
        // A shot 2.05 s old is already too old to be heard, while one fired now counts. In the
        // same way, a dropTime 1 s ago suppresses hearing and one 2.6 s ago no longer does.
        Gun.lastFireTime = situation == "old shot" ? Now - 2.05f : Now;
        if (situation == "just dropped") Walker.dropTime = Now - 1f;
        if (situation == "dropped long ago") Walker.dropTime = Now - 2.6f;
        Assert.Equal(heard, StepUntil(() => ai.heardPlayer, 0.4f));
        if (heard) Assert.Same(ai.HeardWeapon, Gun);
    }

    [Fact]
    public void HitMakesTheRangeSixfoldForSixSeconds()
    {
        // At 60 m the player is twice as far as the normal range of 30, but well within the 180
        // that a hit gives (6 x 30).
        Arena(140f, new Vector3(0, 0, 60));
        var ai = Soldier(Vector3.Zero);
        UntilSpawned(ai);
        StepSeconds(1.5f);
        Assert.Null(ai.target);
        Assert.Equal(30f, ai.attackRangeAmt);
        ai.CharacterDamageComponent!.ApplyDamage(5f, null, false);
        Assert.True(StepUntil(() => ai.targetVisible, 1f));
        Assert.Equal(180f, ai.attackRangeAmt);
        Assert.Same(PlayerObj.transform, ai.target);
    }

    [Fact]
    public void EqualDistancesPickTheSoldierRegisteredFirst()
    {
        Arena(60f, new Vector3(0, 0, 25));
        Walker.prone = true; // out of the search's player range
        var first = Soldier(new Vector3(10, 0, 0), 0f, a => a.factionNum = 3, "First");
        var second = Soldier(new Vector3(-10, 0, 0), 0f, a => a.factionNum = 3, "Second");
        var ai = Soldier(Vector3.Zero, 0f, null, "Seeker");
        Step();
        Assert.Equal(new AI[] { first, second, ai }, Registry.Npcs.Cast<AI>());
        // Both enemies are exactly 10 m away, so a later candidate must be strictly nearer to
        // replace an earlier one. Registration follows the order of creation, which the line above
        // pins down.
        Assert.True(StepUntil(() => ai.TargetAIComponent != null, 0.5f));
        Assert.Same(first, ai.TargetAIComponent);
        Assert.Same(first.transform, ai.target);
    }

    [Fact]
    public void FactionOneIgnoresThePlayerUntilHit()
    {
        Arena(40f, new Vector3(0, 0, 8));
        var ai = Soldier(Vector3.Zero, 0f, a => a.factionNum = 1);
        UntilSpawned(ai);
        // The stamp lies in the future: when the 3 s wait ends it is only 1.5 s old, still recent
        // enough to be heard. Silence thus comes from the faction, not from an old shot.
        Gun.lastFireTime = Now + 1.5f; // firing through the whole wait
        StepSeconds(3f);
        Assert.Null(ai.target);
        Assert.False(ai.heardPlayer);
        Assert.Equal(0, ai.NPCAttackComponent!.shotsFired);

        ai.CharacterDamageComponent!.ApplyDamage(40f, PlayerObj.transform, true);
        Assert.True(StepUntil(() => ai.NPCAttackComponent.shotsFired > 0, 4f));
        Assert.True(ai.playerAttacked);
    }

    [Fact]
    public void DisabledTargetSoldierEndsTheAttackAtTheNextPass()
    {
        Arena(60f, new Vector3(0, 0, 200));
        var ai = Soldier(Vector3.Zero);
        var enemy = Soldier(new Vector3(0, 0, 12), 0f, a => a.factionNum = 3, "Enemy");
        UntilSpawned(ai);
        Assert.True(StepUntil(() => ai.TargetAIComponent == enemy && ai.targetVisible, 1.5f));
        enemy.enabled = false;
        Assert.True(StepUntil(() => ai.TargetAIComponent == null, 2.2f)); // a shot under way finishes first
        Assert.False(ai.heardTarget);
        Assert.False(ai.damaged);
        Assert.Equal(0f, ai.timeout);
        // Lets the soldier settle before the shots are counted. The player is 200 m away, so
        // nothing else can draw fire and the count must stand still.
        StepSeconds(2.5f);
        int shots = ai.NPCAttackComponent!.shotsFired;
        StepSeconds(2f);
        Assert.Equal(shots, ai.NPCAttackComponent.shotsFired);
        Assert.Null(ai.TargetAIComponent);
    }
}
