/*
 * Checks which weapons a player holds, which one is drawn, how switching works and how kills are
 * tallied. Ownership comes from PlayerPrefs, so a test calls Own, and sets LentWeapon if it needs
 * it, before Build creates the weapon list and steps the first frame. After that the tests drive
 * the scripted input and read the result from Weapons and Current. The tally test also attaches an
 * FPSPlayer, which receives the counts.
 */
using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit.Tests.Weapons;

public class PlayerWeaponsTests : WeaponsTest
{
    private static Action<WeaponBehavior> Gun(int mag = 30, int reserve = 90) => w => { w.bulletsPerClip = mag; w.maxAmmo = reserve; };

    [Fact]
    public void OwnedWeaponsAreGivenWithFullAmmoAndTheFirstIsDrawnByNumber()
    {
        Own("Gun_A", "Gun_C");
        PlayerPrefs.SetString("Gun_B", "Purchased");    // any other text is not owned
        Build(3, ("Gun_A", Gun(12, 72)), ("Gun_B", Gun(30, 180)), ("Gun_C", Gun(8, 48)));

        var list = Weapons.weaponOrder;
        Assert.Equal(new[] { true, false, true }, list.Select(w => w.haveWeapon));
        // Numbers count from 1 by place in the list and include weapons the player lacks, so Gun_C
        // stays 3.
        Assert.Equal(new[] { 1, 2, 3 }, list.Select(w => w.weaponNumber));
        Assert.All(list, w => Assert.Equal((w.bulletsPerClip, w.maxAmmo), (w.bulletsLeft, w.ammo)));
        Assert.Same(list[2], Current);
        Assert.True(list[2].gameObject.activeSelf);
        Assert.False(list[0].gameObject.activeSelf);
    }

    [Theory]
    [InlineData(2, 0)]      // not owned: the first owned one
    [InlineData(9, 0)]      // no such number
    [InlineData(0, 0)]
    public void AFirstWeaponThePlayerLacksFallsBackToTheFirstOwned(int first, int expected)
    {
        // The parameter first counts from 1 while expected is a list index from 0: first 2 asks
        // for Gun_B, which is not owned, so index 0, Gun_A, is drawn.
        Own("Gun_A", "Gun_C");
        Build(first, ("Gun_A", Gun()), ("Gun_B", Gun()), ("Gun_C", Gun()));
        Assert.Same(Weapons.weaponOrder[expected], Current);
    }

    [Fact]
    public void ALentWeaponIsHeldAndDrawnLikeAnOwnedOneWithoutBeingStored()
    {
        Own("Gun_A");
        // Must be set before Build, which copies it to the weapon holder ahead of the first frame.
        LentWeapon = 2;
        Build(2, ("Gun_A", Gun()), ("Gun_B", Gun()), ("Gun_C", Gun()));
        Assert.Equal(new[] { true, true, false }, Weapons.weaponOrder.Select(w => w.haveWeapon));
        Assert.Equal(2, Current.weaponNumber);
        Assert.False(PlayerPrefs.HasKey("Gun_B"));
    }

    [Fact]
    public void NumbersAndWheelSwitchAmongOwnedWeaponsOnly()
    {
        Own("Gun_A", "Gun_C");
        Build(1, ("Gun_A", Gun()), ("Gun_B", Gun()), ("Gun_C", Gun()));
        StepSeconds(0.5f);

        Input.selectWeaponNumber = 2;
        Step();
        Assert.Equal(1, Current.weaponNumber);

        Input.selectWeaponNumber = 3;
        Step();
        // Cleared so that the number no longer asks for weapon 3 while the wheel is tried.
        Input.selectWeaponNumber = 0;
        Assert.Equal(3, Current.weaponNumber);
        Near(Time.time, Weapons.lastWeaponSwitchTime, 1e-4f);

        // With 3 in hand, next wraps round to 1, and previous from 1 wraps back to 3.
        Input.selectNextPress = true;
        Step();
        Input.selectNextPress = false;
        Assert.Equal(1, Current.weaponNumber);
        Input.selectPrevPress = true;
        Step();
        Input.selectPrevPress = false;
        Assert.Equal(3, Current.weaponNumber);
    }

    [Fact]
    public void AFreshlyDrawnWeaponWaitsItsReadyTime()
    {
        Own("Gun_A", "Gun_B");
        Build(1, ("Gun_A", Gun()), ("Gun_B", w => { w.readyTime = 0.5f; w.shotsPerSecond = 10; }));
        Input.selectWeaponNumber = 2;
        Step();
        Input.selectWeaponNumber = 0;
        // Twenty held frames and the release frame come to 0.35 s, short of the 0.5 s ready time;
        // the wait after it brings the total to about 0.65 s.
        Assert.Equal(0, HoldFire(20));       // 1/3 s
        StepSeconds(0.3f);
        Assert.True(HoldFire(2) > 0);
    }

    /// <summary>
    /// Kills by the player's shots are tallied on the player, head shots apart; a hit on the player breaks the
    /// streak but the best one stays. Shots that only wound count nothing.
    /// </summary>
    [Fact]
    public void KillsHeadShotsAndTheBestStreakAreTalliedOnThePlayer()
    {
        Own("Gun_A");
        Build(1, ("Gun_A", w => { w.damage = 60f; w.shotsPerSecond = 2f; w.range = 200f; }));
        var player = new GameObject("Player Body").AddComponent<FPSPlayer>();
        Weapons.fpsPlayer = player;

        void ShootDead(CharacterDamage target)
        {
            // At 2 shots a second, 31 held frames and one released last just over the gap between
            // shots, so each pass can fire; six passes at most keep the loop finite.
            for (int i = 0; i < 6 && target.IsAlive() && !target.IsDead; i++) HoldFire(31);
            Assert.True(target.IsDead);
        }

        ShootDead(Target(10f));                          // two body hits
        Assert.Equal((1, 0, 1, 1), (player.kills, player.headShotKills, player.killStreak, player.bestKillStreak));

        var body = Target(10f, hitPoints: 100f);
        var head = new GameObject("Head");
        head.transform.SetParent(body.transform, false);
        // The head's centre lies at z 9.4 and the body's front face at 9.5, so the line of fire
        // meets the head first.
        head.transform.localPosition = new Vector3(0, 0.05f, -0.6f);
        head.AddComponent<SphereCollider>().radius = 0.2f;
        Step();
        ShootDead(body);                                 // one head shot: 120 damage
        Assert.Equal((2, 1, 2, 2), (player.kills, player.headShotKills, player.killStreak, player.bestKillStreak));

        player.ApplyDamage(5f);
        var wounded = Target(10f, hitPoints: 500f);
        Step();
        HoldFire(31);
        Assert.Equal((2, 0, 2), (player.kills, player.killStreak, player.bestKillStreak));
        // Takes the wounded soldier out of the line of fire, since the next target stands at the
        // same spot.
        wounded.gameObject.SetActive(false);
        ShootDead(Target(10f));
        // The streak starts again from 1, and the best stays 2 because the new streak has not
        // passed it.
        Assert.Equal((3, 1, 2), (player.kills, player.killStreak, player.bestKillStreak));
    }
}
