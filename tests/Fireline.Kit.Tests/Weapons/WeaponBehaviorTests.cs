/*
 * Fires WeaponBehavior guns frame by frame and checks their rate, trigger modes, magazine, range,
 * damage, spread and muzzle flash. A typical test builds a gun through One, puts a target or wall
 * ahead on the Z axis, steps once so physics knows about it, and calls HoldFire, which holds the
 * trigger for a number of frames and returns the shots fired. Frame counts assume 60 frames a
 * second. Most tests set fields on the scripted Input; the click test reads the mouse through
 * Engine.Input instead.
 */
using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit.Tests.Weapons;

public class WeaponBehaviorTests : WeaponsTest
{
    /// <summary>
    /// Sets up a loadout of a single gun. Own and Build use the same name, and the callback sets
    /// the gun's fields.
    /// </summary>
    private void One(Action<WeaponBehavior> setup)
    {
        Own("Gun");
        Build(1, ("Gun", setup));
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(12f, true)]
    [InlineData(4f, true)]
    [InlineData(0.8f, true)]
    public void FireRateLimitsShotsPerSecond(float rate, bool automatic)
    {
        One(w => { w.shotsPerSecond = rate; w.automatic = automatic; w.bulletsPerClip = 1000; });
        int shots = HoldFire(60 * 3);
        // A shot at the first frame, then one every 1/rate seconds.
        int expected = (int)MathF.Floor(3f * rate - 1e-3f) + 1;
        // At 0.8 a second, shots fall at 0, 1.25 and 2.5 seconds: floor(2.399) + 1 = 3. The small
        // amount taken off keeps a shot due exactly at 3 seconds from being counted. One shot
        // fewer is allowed because a gun can fire only on whole frames.
        Assert.InRange(shots, expected - 1, expected);
    }

    [Fact]
    public void SemiAutomaticNeedsANewPressAutomaticKeepsFiring()
    {
        One(w => { w.shotsPerSecond = 10f; w.automatic = false; w.bulletsPerClip = 100; });
        Assert.Equal(1, HoldFire(60));
        // HoldFire lets go of the trigger when it ends, so this second call is a new press and
        // gives one more shot.
        Assert.Equal(1, HoldFire(60));
        // Six frames are 0.1 seconds, the gun's interval at 10 a second, so each of the five
        // presses finds it ready: 1 + 1 + 5 = 7.
        for (int i = 0; i < 5; i++) HoldFire(6);
        Assert.Equal(7, Current.shotsFired);

        Current.automatic = true;
        Assert.InRange(HoldFire(60), 10, 11);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClickWithinOneFrameFiresOneShot(bool automatic)
    {
        One(w => { w.shotsPerSecond = 30f; w.automatic = automatic; w.bulletsPerClip = 100; });
        Input.ScriptedInput = false; // read the mouse through the input layer
        var mouse = Engine.Input;
        mouse.PressMouseButton(0);
        mouse.ReleaseMouseButton(0);
        Step(10);
        Assert.Equal(1, Current.shotsFired);

        // Clicks in two frames in a row are two presses; the gun's rate still decides (30 a second: every other frame).
        for (int i = 0; i < 4; i++)
        {
            mouse.PressMouseButton(0);
            mouse.ReleaseMouseButton(0);
            Step();
        }
        Step(10);
        // Of the four clicks, the first and third find the gun ready, which makes 1 + 2 = 3. The
        // other two are dropped, not saved up, since the ten idle frames add no shot.
        Assert.Equal(3, Current.shotsFired);

        // A held press of a semi-automatic gun is still one shot.
        mouse.SetMouseButton(0, true);
        Step(30);
        mouse.SetMouseButton(0, false);
        Step();
        // Held for 30 frames, the automatic gun fires on every other one, 15 shots; the
        // semi-automatic gun adds one.
        Assert.Equal(automatic ? 3 + 15 : 4, Current.shotsFired);
    }

    [Fact]
    public void AutoFireHoldingTheTriggerKeepsASemiAutomaticGunShootingAtItsRate()
    {
        One(w => { w.shotsPerSecond = 4f; w.automatic = false; w.bulletsPerClip = 100; });
        InputControl.FireHeldByAutoFire = true;
        // Auto-fire lifts the need for a new press: one second at 4 a second gives 4 shots, or 5
        // with the one on the first frame.
        Assert.InRange(HoldFire(60), 4, 5);
    }

    [Fact]
    public void ThePlayersOwnFireShootsWhileAutoFireHoldsTheTriggerReleased()
    {
        One(w => { w.shotsPerSecond = 10f; w.bulletsPerClip = 100; });
        InputControl.FireHeldByAutoFire = true;
        Input.fireHold = false;            // auto-fire sees nothing to shoot at
        // fireControlHold is the player's own trigger and counts even while fireHold is off. Half
        // a second at 10 a second gives 5 or 6 shots.
        Input.fireControlHold = true;
        Step(30);
        Input.fireControlHold = false;
        Step();
        Assert.InRange(Current.shotsFired, 5, 6);
    }

    [Fact]
    public void HitsOnLivingSoldiersAreCountedWithHeadShotsAndKills()
    {
        // A rate of 100 is above the frame rate, so the gun is ready again for each one-frame
        // press.
        One(w => { w.damage = 30f; w.shotsPerSecond = 100f; w.automatic = false; });
        var body = Target(10f, hitPoints: 100f);
        var head = new GameObject("Head");
        head.transform.SetParent(body.transform, false);
        head.transform.localPosition = new Vector3(0, 0.05f, -0.6f);
        head.AddComponent<SphereCollider>().radius = 0.2f;
        Step();
        HoldFire(1);                       // 60 on the head: 40 left
        HoldFire(1);                       // the kill, on the head again
        Assert.True(body.IsDead);
        Box("Wall", new Vector3(0, 0, 15f), new Vector3(10, 10, 1));
        Step();
        HoldFire(1);                       // a wall is no soldier
        // The order is hits, head hits, kills. The third shot shows up only in totalShotsFired,
        // because neither the wall nor the dead soldier adds a hit.
        Assert.Equal((2, 2, 1), (Weapons.soldierHits, Weapons.soldierHeadHits, Weapons.soldierKills));
        Assert.Equal(3, Weapons.totalShotsFired);
    }

    [Fact]
    public void AShotThatStrikesASoldierPlaysTheFleshSoundOnceForAllItsPellets()
    {
        One(w => { w.damage = 1f; w.projectileCount = 8; w.spread = 1f; w.automatic = false; });
        var flesh = AudioClip.Create("flesh", new float[4410], 44100);
        Weapons.fleshHitSound = flesh;
        Target(5f);
        Step();
        HoldFire(1);
        // Guards the check below: a single sound proves something only if more than one pellet
        // struck.
        Assert.True(Weapons.soldierHits > 1, "several pellets struck");
        int voices = 0;
        foreach (var v in Engine.Audio.CollectVoices()) if (v.Clip == flesh) voices++;
        Assert.Equal(1, voices);
    }

    [Fact]
    public void TheMagazineEmptiesThenAReloadTakesItsTime()
    {
        One(w => { w.shotsPerSecond = 20f; w.bulletsPerClip = 5; w.maxAmmo = 7; w.reloadTime = 1.5f; });
        Assert.Equal(5, HoldFire(60));
        Assert.Equal(0, Current.bulletsLeft);
        Assert.True(Current.reloading);       // holding fire on an empty gun starts the reload
        // The reload began at some frame within HoldFire, so its start is worked out backwards
        // from its end.
        float started = Current.reloadEndTime - Current.reloadTime;

        // Runs up to 1.4 seconds after that start. The three frames of held fire below add 0.05
        // and must give no shot, and the next 0.2 seconds pass the 1.5 mark.
        StepSeconds(1.4f - (Time.time - started));
        Assert.True(Current.reloading);
        Assert.Equal(0, HoldFire(3));
        StepSeconds(0.2f);
        Assert.False(Current.reloading);
        Assert.Equal((5, 2), (Current.bulletsLeft, Current.ammo));

        Assert.Equal(5, HoldFire(60));
        Input.reloadPress = true;
        Step();
        Input.reloadPress = false;
        StepSeconds(1.6f);
        // Only two rounds were left in reserve, so the reload fills the magazine partly and leaves
        // the reserve at 0.
        Assert.Equal((2, 0), (Current.bulletsLeft, Current.ammo));
        Assert.Equal(2, HoldFire(60));
        Assert.Equal(0, HoldFire(60));        // nothing left: empty clicks only
        // All rounds are accounted for: 5 in the magazine plus 7 in reserve.
        Assert.Equal(12, Current.shotsFired);
    }

    [Theory]
    [InlineData(200f, true)]
    [InlineData(201f, false)]
    public void RangeDecidesWhetherAShotReaches(float surfaceDistance, bool hit)
    {
        One(w => { w.range = 200f; w.damage = 10f; });
        // The target's near face lies 0.5 before its centre, so the offset puts that face at the
        // wanted distance. A face at exactly 200 is still in range.
        var target = Target(surfaceDistance + 0.5f);
        Step();
        HoldFire(1);
        Assert.Equal(hit ? 90f : 100f, target.hitPoints);
    }

    [Fact]
    public void AHeadShotDoublesTheDamage()
    {
        One(w => w.damage = 30f);
        var body = Target(10f);
        var head = new GameObject("Head");
        head.transform.SetParent(body.transform, false);
        // Slightly off the line of fire: a ray through a sphere's exact centre is a physics edge case of its own.
        head.transform.localPosition = new Vector3(0, 0.05f, -0.6f);
        head.AddComponent<SphereCollider>().radius = 0.2f;
        Step();
        HoldFire(1);
        // The head's sphere sticks out in front of the body, so the ray meets it first. The body
        // loses 30 x 2 = 60 and keeps 40.
        Assert.Equal("Head", Current.lastHit.collider.gameObject.name);
        Assert.Equal(40f, body.hitPoints);
    }

    [Fact]
    public void ThePlayersOwnCollidersAreNotShot()
    {
        One(w => w.damage = 10f);
        var self = new GameObject("PlayerBody") { layer = PlayerWeapons.PlayerLayer };
        // The box stands in the line of fire, nearer than the target, so the target can lose
        // health only if the ray skips the player's layer.
        self.transform.position = new Vector3(0, 0, 2f);
        self.AddComponent<BoxCollider>();
        var target = Target(10f);
        Step();
        HoldFire(1);
        Assert.Equal(90f, target.hitPoints);
    }

    /// <summary>
    /// Holds fire at a wall whose face is at Z = 20 until the wanted number of hits is collected.
    /// It has no frame limit, so the gun needs enough ammunition and a spread that stays on the
    /// wall.
    /// </summary>
    private List<Vector3> ShotPoints(int count)
    {
        var wall = Box("Wall", new Vector3(0, 0, 20.5f), new Vector3(40, 40, 1));
        Step();
        var points = new List<Vector3>();
        Input.fireHold = true;
        while (points.Count < count)
        {
            int before = Current.shotsFired;
            Step();
            if (Current.shotsFired > before && Current.lastShotHit) points.Add(Current.lastHit.point);
        }
        Input.fireHold = false;
        // The wall is removed so that the next run starts with just its own.
        Destroy(wall.gameObject);
        return points;
    }

    private static void Destroy(GameObject go) => Component.Destroy(go);

    [Fact]
    public void SpreadScattersWithinItsConeAndRepeatsForASeed()
    {
        List<Vector3> Run(int seed)
        {
            Engine.Random.Reset(seed);
            // Puts the last shot far in the past, so each run can fire at once and doesn't wait on
            // the run before it.
            Current.lastFireTime = -10f;
            return ShotPoints(12);
        }

        // With recoil at 0, spread alone moves the shots. Three runs of 12 hits fit well within
        // the 200 rounds, so no reload gets in between.
        One(w => { w.spread = 3f; w.shotsPerSecond = 30f; w.bulletsPerClip = 200; w.recoilPitch = 0; w.recoilYaw = 0; });
        var a = Run(7);
        var b = Run(7);
        var c = Run(8);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        // The cone's radius at the wall: tan(3°) x 20 is about 1.048, plus a little room for
        // rounding.
        float maxOff = MathF.Tan(3f * Mathf.Deg2Rad) * 20f + 1e-3f;
        Assert.All(a, p => Assert.True(new Vector2(p.X, p.Y).Length() <= maxOff, $"{p} outside the cone"));
        // At least one shot must land off centre, or a gun without any spread would pass the check
        // above.
        Assert.Contains(a, p => new Vector2(p.X, p.Y).Length() > 0.05f);
    }

    [Fact]
    public void PelletsAreSeparateRays()
    {
        One(w => { w.projectileCount = 8; w.damage = 5f; w.spread = 0f; });
        var target = Target(10f, 100f);
        Step();
        HoldFire(1);
        // Each of the 8 pellets deals its own 5 damage: 100 - 40 = 60. Without spread they all
        // strike the target.
        Assert.Equal(60f, target.hitPoints);
    }

    [Fact]
    public void AShotRecordsItsTimeAndTheSilentFlagIsTheGunsOwn()
    {
        One(w => w.silentShots = true);
        StepSeconds(0.2f);
        HoldFire(1);
        // The clock has moved on by one frame since the shot, so Dt is taken off.
        Near(Time.time - Dt, Current.lastFireTime, 1e-4f);
        Assert.True(Current.silentShots);
        Assert.Equal(1, Weapons.totalShotsFired);
    }

    [Fact]
    public void TheMuzzleFlashShowsForAFewFrames()
    {
        var flash = new GameObject("Flash");
        flash.SetActive(false);
        // The gun is semi-automatic so that the held trigger fires once; another shot would light
        // the flash again. With a count of 3 it shows after frames 1 and 3 and is gone after frame
        // 4.
        One(w => { w.muzzleFlash = flash; w.muzzleFlashFrames = 3; w.automatic = false; });
        Input.fireHold = true;
        Step();
        Assert.True(flash.activeSelf);
        Step(2);
        Assert.True(flash.activeSelf);
        Step();
        Assert.False(flash.activeSelf);
    }
}
