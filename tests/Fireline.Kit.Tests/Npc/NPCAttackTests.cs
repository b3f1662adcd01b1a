/*
 * Tests NPC gunfire: burst timing, the conditions that end a burst, reloading, damage to players
 * and soldiers, and aim scatter. The firing tests aim a TestMind by setting its target and last
 * visible position by hand, call Fire, then step the engine so that the rest of the burst can run.
 * Inaccuracy is zero in those tests, which makes each hit and each hit point total exact. The
 * scatter test needs no scene and samples the static function directly.
 */
using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit.Tests.Npc;

public sealed class NPCAttackTests : NpcKitTest
{
    /// <summary>
    /// Builds a shooter at the origin and a player 10 units ahead on Z. The mind does not look for
    /// targets itself, so target and lastVisible are both filled in here. The closing step lets the
    /// new components run a frame before a test calls Fire.
    /// </summary>
    private (TestMind mind, NPCAttack gun, FPSRigidBodyWalker player) Shooter(int burst)
    {
        var player = MakePlayer(new Vector3(0, 0.9f, 10));
        var mind = MakeMind("Shooter", Vector3.Zero, 2, player);
        mind.target = player.transform;
        mind.lastVisible = player.transform.position;
        var gun = mind.gameObject.AddComponent<NPCAttack>();
        gun.inaccuracy = 0f;
        // Equal limits leave the burst length no room to vary, so shot counts can be asserted
        // exactly.
        gun.burstMin = gun.burstMax = burst;
        gun.damage = 5f;
        Step();
        return (mind, gun, player);
    }

    private static float Health(FPSRigidBodyWalker p) => p.GetComponent<FPSPlayer>()!.hitPoints;

    [Fact]
    public void BurstHitsThePlayerAtItsFireRate()
    {
        var (_, gun, player) = Shooter(3);
        gun.Fire();
        // The first round leaves inside Fire itself, with no step needed: 100 - 5 = 95.
        Assert.Equal(95f, Health(player));
        gun.Fire(); // mid-burst: ignored
        Assert.Equal(1, gun.shotsFired);
        // Half an interval is too short for the second round. The next wait brings the total to
        // 3.5 intervals, enough for rounds two and three, so health ends at 100 - 3 × 5 = 85.
        StepSeconds(gun.fireRate * 0.5f);
        Assert.Equal(1, gun.shotsFired);
        StepSeconds(gun.fireRate * 3f);
        Assert.Equal(3, gun.shotsFired);
        Assert.Equal(85f, Health(player));
        Assert.False(gun.IsFiring);
    }

    [Fact]
    public void BurstStopsWhenTheTargetIsNoLongerThePlayerOrALiveSoldier()
    {
        var (mind, gun, player) = Shooter(4);
        gun.Fire();
        var other = MakeMind("Other", new Vector3(0, 0, 20), 3);
        mind.target = other.transform;
        mind.targetMind = other;
        // Disabling the component turns IsLive false, so the new target is neither the player nor
        // a live soldier. The three rounds still due must not be fired, and the player stays at
        // 95.
        other.enabled = false;
        StepSeconds(1f);
        Assert.Equal(1, gun.shotsFired);
        Assert.Equal(95f, Health(player));
    }

    [Fact]
    public void EmptyMagazineReloadsBeforeTheNextBurst()
    {
        var (_, gun, _) = Shooter(3);
        // The magazine holds exactly one burst, so the third round empties it and the reload
        // starts without another call to Fire.
        gun.bulletsPerClip = 3;
        gun.bulletsLeft = 3;
        gun.Fire();
        StepSeconds(0.5f);
        Assert.Equal(3, gun.shotsFired);
        Assert.True(gun.reloading);
        // A call during the reload is dropped, not queued: the count is still 3 after the reload
        // ends, and only the later Fire makes it 4.
        gun.Fire();
        Step();
        Assert.Equal(3, gun.shotsFired);
        StepSeconds(gun.reloadTime);
        Assert.False(gun.reloading);
        gun.Fire();
        Assert.Equal(4, gun.shotsFired);
    }

    [Fact]
    public void RoundsHurtAnotherSoldierTwiceOnTheHead()
    {
        var mind = MakeMind("Shooter", Vector3.Zero, 2);
        var gun = mind.gameObject.AddComponent<NPCAttack>();
        gun.inaccuracy = 0f;
        gun.burstMin = gun.burstMax = 1;
        gun.npcDamage = 10f;

        var body = new GameObject("Enemy") { layer = 11 };
        body.transform.position = new Vector3(0, 0, 10);
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0, 0.9f, 0);
        capsule.height = 1.8f;
        capsule.radius = 0.3f;
        var head = new GameObject("Head") { layer = 11 };
        head.transform.SetParent(body.transform, false);
        // Puts the head at (0, 1.6, 9.7) in the world. Its front is at z = 9.5, ahead of the body
        // capsule, so a level round at that height meets the head first.
        head.transform.localPosition = new Vector3(0, 1.6f, -0.3f);
        head.AddComponent<SphereCollider>().radius = 0.2f;
        var damage = body.AddComponent<CharacterDamage>();
        var enemy = body.AddComponent<TestMind>();
        mind.target = body.transform;
        mind.targetMind = enemy;
        Step();

        mind.lastVisible = new Vector3(0, 1.6f, 9.7f);
        gun.Fire();
        // A head hit costs twice npcDamage, 100 - 20 = 80. The later round, aimed at 0.6 and so
        // well below the head, costs the plain 10 and leaves 70.
        Assert.Equal(80f, damage.hitPoints);
        Assert.Same(mind.transform, damage.attacker);

        // Lets the one-round burst finish, since a Fire during a burst is ignored.
        StepSeconds(0.3f);
        mind.lastVisible = new Vector3(0, 0.6f, 10f);
        gun.Fire();
        Assert.Equal(70f, damage.hitPoints);
    }

    [Fact]
    public void ScatterStaysInsideItsCone()
    {
        var dir = Vector3.Normalize(new Vector3(1, 0.2f, 3));
        for (int i = 0; i < 500; i++)
        {
            var d = NPCAttack.Scatter(dir, 3f);
            Assert.InRange(d.Length(), 0.999f, 1.001f);
            // Rounding can push the dot product of two unit vectors just past 1, where Acos
            // returns NaN and the comparison would fail. The clamp prevents that, and the extra
            // 0.001 degrees allows for float error.
            Assert.True(MathF.Acos(Math.Clamp(Vector3.Dot(d, dir), -1f, 1f)) * Mathf.Rad2Deg <= 3.001f);
        }
    }
}
