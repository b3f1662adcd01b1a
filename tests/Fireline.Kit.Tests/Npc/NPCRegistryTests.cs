/*
 * Tests how the registry picks a target for a soldier and how it keeps its list. Most tests create
 * the registry, register minds at chosen distances from the origin, step once, and then query
 * FindClosestTarget with an explicit position, range and faction. The choice depends on hostility,
 * strict distance, registration order, the player's stance and whether the player was heard. The
 * last two tests cover list order and the move order given to followers.
 */
using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit.Tests.Npc;

public sealed class NPCRegistryTests : NpcKitTest
{
    /// <summary>
    /// The seeker stands at the query point and is itself registered, so the search must not return
    /// it even though its distance is zero. MakeRegistry has to run first, because Registry is null
    /// until then.
    /// </summary>
    private TestMind Seeker(int faction, FPSRigidBodyWalker? player = null)
    {
        var m = MakeMind("Seeker", Vector3.Zero, faction, player);
        Registry.Register(m);
        return m;
    }

    /// <summary>
    /// Factions 1, 2 and 3 each take the other two and never their own. The rows for 4 and 0 show
    /// factions that take no target even when the other side is a different one.
    /// </summary>
    [Theory]
    [InlineData(1, 2, true)]
    [InlineData(1, 3, true)]
    [InlineData(1, 1, false)]
    [InlineData(2, 1, true)]
    [InlineData(2, 3, true)]
    [InlineData(2, 2, false)]
    [InlineData(3, 1, true)]
    [InlineData(3, 2, true)]
    [InlineData(3, 3, false)]
    [InlineData(4, 1, false)]
    [InlineData(0, 2, false)]
    public void FactionTable(int faction, int other, bool takes) => Assert.Equal(takes, NPCRegistry.TakesAsTarget(faction, other));

    [Fact]
    public void EqualDistancesKeepTheSoldierRegisteredFirst()
    {
        MakeRegistry();
        var self = Seeker(2);
        var a = MakeMind("A", new Vector3(10, 0, 0), 3);
        var b = MakeMind("B", new Vector3(-10, 0, 0), 1);
        var c = MakeMind("C", new Vector3(0, 0, 10), 3);
        // B is registered before A although it was created later, which shows that registration
        // order, not creation order, settles a tie. All three stand exactly 10 away.
        Registry.Register(b);
        Registry.Register(a);
        Registry.Register(c);
        Step();

        var choice = Registry.FindClosestTarget(self.gameObject, self, Vector3.Zero, 30f, 2);
        Assert.Equal(NpcTargetKind.Soldier, choice.Kind);
        Assert.Same(b, choice.Soldier);

        // A strictly nearer one wins wherever it stands in the list.
        c.transform.position = new Vector3(0, 0, 9.99f);
        Assert.Same(c, Registry.FindClosestTarget(self.gameObject, self, Vector3.Zero, 30f, 2).Soldier);
    }

    [Fact]
    public void SoldiersMustLieStrictlyInsideTheRangeAndBeHostile()
    {
        MakeRegistry();
        var self = Seeker(3);
        // The friend is nearer than the enemy, so a search that ignored faction would return it
        // instead of None.
        Registry.Register(MakeMind("Friend", new Vector3(5, 0, 0), 3));
        Registry.Register(MakeMind("AtRange", new Vector3(30, 0, 0), 2));
        Step();
        // The enemy is at exactly 30, so a range of 30 leaves it out and 30.01 takes it in.
        Assert.Equal(NpcTargetKind.None, Registry.FindClosestTarget(self.gameObject, self, Vector3.Zero, 30f, 3).Kind);
        Assert.Equal(NpcTargetKind.Soldier, Registry.FindClosestTarget(self.gameObject, self, Vector3.Zero, 30.01f, 3).Kind);
    }

    /// <summary>D = 30: standing players are found within 30, crouching within 12, prone within 9, unless heard.</summary>
    [Theory]
    [InlineData("stand", 29.9f, false, true)]
    [InlineData("stand", 30.1f, false, false)]
    [InlineData("crouch", 11.9f, false, true)]
    [InlineData("crouch", 12.1f, false, false)]
    [InlineData("crouch", 29f, true, true)]
    [InlineData("prone", 8.9f, false, true)]
    [InlineData("prone", 9.1f, false, false)]
    [InlineData("prone", 29f, true, true)]
    public void PlayerRangeShrinksWithStanceUnlessHeard(string stance, float distance, bool heard, bool found)
    {
        MakeRegistry();
        var player = MakePlayer(new Vector3(0, 0, distance));
        // The walker component is disabled, so these flags keep the values set here during the
        // step. With neither set the player counts as standing.
        player.crouched = stance == "crouch";
        player.prone = stance == "prone";
        var self = Seeker(2, player);
        // Being heard restores the full range: a crouching player at 29 is missed by the 12 limit
        // but found by the 30 one.
        self.heardPlayer = heard;
        Step();
        var choice = Registry.FindClosestTarget(self.gameObject, self, Vector3.Zero, 30f, 2);
        Assert.Equal(found ? NpcTargetKind.Player : NpcTargetKind.None, choice.Kind);
    }

    [Fact]
    public void PlayerMustBeNearerThanTheNearestSoldier()
    {
        MakeRegistry();
        var player = MakePlayer(new Vector3(0, 0, 8));
        var self = Seeker(2, player);
        var enemy = MakeMind("Enemy", new Vector3(6, 0, 0), 3);
        Registry.Register(enemy);
        Step();
        // The soldier at 6 beats the player at 8. Once it moves to 9 the player is the nearer,
        // with no step needed between the two queries because positions are read at the time of
        // the call.
        Assert.Same(enemy, Registry.FindClosestTarget(self.gameObject, self, Vector3.Zero, 30f, 2).Soldier);
        enemy.transform.position = new Vector3(9, 0, 0);
        Assert.Equal(NpcTargetKind.Player, Registry.FindClosestTarget(self.gameObject, self, Vector3.Zero, 30f, 2).Kind);
    }

    [Fact]
    public void FactionOneIgnoresThePlayerAndAHunterAlwaysTakesIt()
    {
        MakeRegistry();
        var player = MakePlayer(new Vector3(0, 0, 5));
        var friend = Seeker(1, player);
        Step();
        // The player is standing only 5 away, well inside the range, so faction 1 alone explains
        // the empty result.
        Assert.Equal(NpcTargetKind.None, Registry.FindClosestTarget(friend.gameObject, friend, Vector3.Zero, 30f, 1).Kind);

        // The hunter is passed straight to the query and is not registered; a searcher need not be
        // in the list.
        var hunter = MakeMind("Hunter", Vector3.Zero, 2, player);
        hunter.huntPlayer = true;
        // At 500 the player is far beyond the range of 30 and a hostile soldier stands at 3, yet
        // huntPlayer overrides both the range and the nearest-soldier rule.
        player.transform.position = new Vector3(0, 0, 500);
        Registry.Register(MakeMind("Enemy", new Vector3(3, 0, 0), 3));
        Step();
        Assert.Equal(NpcTargetKind.Player, Registry.FindClosestTarget(hunter.gameObject, hunter, Vector3.Zero, 30f, 2).Kind);
    }

    [Fact]
    public void UnregisterKeepsTheOrderOfTheRest()
    {
        MakeRegistry();
        var a = MakeMind("A", Vector3.Zero, 2);
        var b = MakeMind("B", Vector3.Zero, 2);
        var c = MakeMind("C", Vector3.Zero, 2);
        Registry.Register(a);
        Registry.Register(b);
        Registry.Register(c);
        // Registering a mind twice must not add a second entry. A duplicate would make the count 4
        // and would leave one B behind after Unregister.
        Registry.Register(b);
        Assert.Equal(3, Registry.Count);
        Registry.Unregister(b);
        // Compares the sequences element by element, so a removal that moved the last entry into
        // the gap could pass here, but one that reordered A and C would fail.
        Assert.Equal(new INpcMind[] { a, c }, Registry.Npcs);
    }

    [Fact]
    public void MoveOrderGoesToFollowersOnly()
    {
        MakeRegistry();
        var follower = MakeMind("Follower", Vector3.Zero, 1);
        follower.followPlayer = true;
        // Both flags are set on the follower, while the idle mind has neither and must receive no
        // order.
        follower.leadPlayer = true;
        var idle = MakeMind("Idle", Vector3.Zero, 1);
        Registry.Register(follower);
        Registry.Register(idle);
        Step();
        Registry.MoveFollowers(new Vector3(4, 0, 4));
        Assert.Equal(new Vector3(4, 0, 4), follower.orderedTo);
        Assert.True(follower.orderedRun);
        // The order also ends following, otherwise the soldier would have two competing
        // destinations.
        Assert.False(follower.followPlayer);
        Assert.Null(idle.orderedTo);
    }
}
