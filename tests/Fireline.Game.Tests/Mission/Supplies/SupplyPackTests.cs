/*
 * Checks when supply packs are offered, taken, used up and brought back. The constructor wires
 * depot, player, guns and collector together, and xUnit makes a new instance for each test case,
 * so packs and ammo do not carry over between them. Tests lay packs with Pack, place the body with
 * StandAt and step frames, because the collector acts during a step. The ammo packs have no
 * respawn delay and are destroyed when taken; the health packs hide for 30 seconds and return.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Mission.Supplies;
using Fireline.Kit;

namespace Fireline.Game.Tests.Mission.Supplies;

/// <summary>
/// A player body with two owned guns and one not owned, the mission's depot and the player's collector; packs are
/// laid on the ground and the body is walked about by setting its position, frame by frame.
/// </summary>
public sealed class SupplyPackTests : GameTest
{
    private readonly SupplyDepot _depot;
    private readonly GameObject _body;
    private readonly FPSPlayer _player;
    private readonly InputControl _input;
    private readonly SupplyCollector _collector;
    private readonly WeaponBehavior _pistol, _rifle, _notOwned;

    public SupplyPackTests()
    {
        // Ownership is stored under the guns' object names before the guns are built. Gun_Other
        // gets no entry, which is what makes it the gun not owned.
        PlayerPrefs.SetString("Gun_Pistol", PlayerWeapons.OwnedMark);
        PlayerPrefs.SetString("Gun_Rifle", PlayerWeapons.OwnedMark);
        _depot = new GameObject("Supplies").AddComponent<SupplyDepot>();
        _body = new GameObject("Player");
        _body.transform.position = new Vector3(0f, 0.9f, -20f);
        _input = _body.AddComponent<InputControl>();
        // Tests press the use action by writing usePress themselves, so the input component is put
        // into scripted mode first.
        _input.ScriptedInput = true;
        _player = _body.AddComponent<FPSPlayer>();
        var weaponObject = new GameObject("Weapon");
        weaponObject.transform.SetParent(_body.transform, false);
        var weapons = weaponObject.AddComponent<PlayerWeapons>();
        weapons.input = _input;
        _pistol = Gun(weaponObject, "Gun_Pistol", 12, 72);
        _rifle = Gun(weaponObject, "Gun_Rifle", 30, 210);
        _notOwned = Gun(weaponObject, "Gun_Other", 8, 48);
        _collector = _body.AddComponent<SupplyCollector>();
        // The collector's references are set before the first step, since its work in a frame goes
        // through all four.
        _collector.depot = _depot;
        _collector.player = _player;
        _collector.weapons = weapons;
        _collector.input = _input;
        Step();
    }

    /// <summary>
    /// Sets the magazine size and the full reserve only; a test that depends on the reserve sets
    /// ammo itself.
    /// </summary>
    private static WeaponBehavior Gun(GameObject parent, string name, int magazine, int reserve)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var w = go.AddComponent<WeaponBehavior>();
        w.bulletsPerClip = magazine;
        w.maxAmmo = reserve;
        return w;
    }

    /// <summary>
    /// Steps one frame before returning, and the collector runs in that frame too: a pack laid
    /// within reach of the body is already in PackInReach when this returns. One laid under the
    /// body could already be taken, so tests lay the pack first and walk onto it afterwards.
    /// </summary>
    private SupplyPack Pack(SupplyKind kind, Vector3 at, float respawn = 0f)
    {
        var go = new GameObject(kind + " Pack");
        go.transform.position = at;
        var model = new GameObject("Model");
        model.transform.SetParent(go.transform, false);
        var pack = go.AddComponent<SupplyPack>();
        pack.kind = kind;
        pack.model = model;
        pack.depot = _depot;
        pack.ammoShare = 0.4f;
        pack.healthAmount = 50f;
        pack.respawnSeconds = respawn;
        Step();
        return pack;
    }

    /// <summary>The body's centre over a point on the ground.</summary>
    private void StandAt(Vector3 ground) => _body.transform.position = ground + new Vector3(0f, 0.9f, 0f);

    [Theory]
    [InlineData(0, 0, 29, 84)]          // 40 % of each full reserve, rounded up
    [InlineData(60, 200, 72, 210)]      // both capped at full
    [InlineData(72, 10, 72, 94)]        // a full pistol still lets the rifle take its share
    public void WalkingOverAnAmmoPackFillsEachOwnedGunsReserveByItsShareUpToFull(int pistol, int rifle, int pistolAfter, int rifleAfter)
    {
        // From empty, the pistol gains 72 × 0.4 = 28.8, rounded up to 29, and the rifle 210 × 0.4
        // = 84. In the second row 60 + 29 = 89 is cut to 72 and 200 + 84 = 284 to 210. The gun not
        // owned must keep its 3 rounds.
        _pistol.ammo = pistol;
        _rifle.ammo = rifle;
        _notOwned.ammo = 3;
        var pack = Pack(SupplyKind.Ammo, new Vector3(5f, 0f, 5f));

        // About 0.67 from the pack's centre (0.6 across, 0.3 along), so walking over it does not
        // need an exact hit.
        StandAt(new Vector3(5.6f, 0f, 5.3f));
        Step(2);

        Assert.Equal((pistolAfter, rifleAfter, 3), (_pistol.ammo, _rifle.ammo, _notOwned.ammo));
        Assert.True(pack.IsDestroyed);
        Assert.Empty(_depot.Packs);
        Assert.Equal(1, _collector.PacksTaken);
    }

    [Fact]
    public void WithEveryOwnedGunFullTheAmmoPackStaysForLaterAndIsNotOfferedUntilThen()
    {
        _pistol.ammo = _pistol.maxAmmo;
        _rifle.ammo = _rifle.maxAmmo;
        _notOwned.ammo = 0;               // not owned: no reason to take the pack
        var pack = Pack(SupplyKind.Ammo, Vector3.Zero);

        StandAt(Vector3.Zero);
        // Ten frames on the spot give the collector repeated chances to take the pack wrongly.
        Step(10);
        Assert.False(pack.IsDestroyed);
        Assert.Null(_collector.PackInReach);
        Assert.Equal(_rifle.maxAmmo, _rifle.ammo);

        // The body has not moved, so the pack has to be judged again while the player stands on
        // it, not only on arrival. The rifle goes from 100 to 100 + 84 = 184 and the full pistol
        // stays at 72.
        _rifle.ammo = 100;                // a fight later, the same spot
        Step(2);
        Assert.True(pack.IsDestroyed);
        Assert.Equal((72, 184, 0), (_pistol.ammo, _rifle.ammo, _notOwned.ammo));
    }

    [Fact]
    public void APackAFewStepsOffIsInReachAndTheButtonOrTheUseActionTakesIt()
    {
        _pistol.ammo = 0;
        var first = Pack(SupplyKind.Ammo, new Vector3(2f, 0f, 0f));
        // Two units away is too far to take the pack by walking over it but near enough to be
        // offered, so it must survive the step until it is asked for.
        StandAt(Vector3.Zero);
        Step();
        Assert.Same(first, _collector.PackInReach);
        Assert.False(first.IsDestroyed);

        _collector.TakeInReach();
        Step();
        Assert.True(first.IsDestroyed);
        Assert.Equal(29, _pistol.ammo);

        var second = Pack(SupplyKind.Ammo, new Vector3(0f, 0f, 2.2f));
        // No extra step is needed, because Pack has already run a frame with the body in place.
        Assert.Same(second, _collector.PackInReach);
        _input.usePress = true;
        Step();
        Assert.True(second.IsDestroyed);
        // The second pack adds another 29 rounds to the first 29.
        Assert.Equal(58, _pistol.ammo);

        var far = Pack(SupplyKind.Ammo, new Vector3(0f, 0f, 4f));
        Step();
        Assert.Null(_collector.PackInReach);
        Assert.False(far.IsDestroyed);
    }

    [Fact]
    public void AHealthPackHealsUpToTheMaximumHidesAndComesBackAfterItsDelay()
    {
        var pack = Pack(SupplyKind.Health, new Vector3(3f, 0f, 0f), respawn: 30f);
        // Healing by 50 would give 120, so health stops at 100 and LastGain records the 30 really
        // gained, not the pack's 50.
        _player.hitPoints = 70f;
        StandAt(new Vector3(3f, 0f, 0f));
        Step();
        Assert.Equal(100f, _player.hitPoints);
        Assert.Equal((SupplyKind.Health, 30), (_collector.LastKind, _collector.LastGain));
        Assert.False(pack.Available);
        Assert.False(pack.model!.activeSelf);
        float takenAt = Time.time;

        // Hurt again, away and back on the spot: nothing to take before the delay is over.
        _player.hitPoints = 20f;
        StandAt(new Vector3(20f, 0f, 0f));
        // 28.5 seconds plus the ten frames below stay short of the 30-second delay, so the hurt
        // player standing on the pack must get nothing.
        StepSeconds(28.5f);
        StandAt(new Vector3(3f, 0f, 0f));
        Step(10);
        Assert.Equal(20f, _player.hitPoints);
        Assert.False(pack.Available);
        // Stepping away before the delay ends keeps the returning pack from being taken at once,
        // so its return can be observed.
        StandAt(new Vector3(20f, 0f, 0f));

        StepSeconds(1.5f);
        Assert.True(pack.Available);
        Assert.True(pack.model!.activeSelf);
        // The waits add up to 30 seconds plus the ten frames spent on the spot, which the 0.2
        // seconds of slack has to cover.
        Assert.InRange(Time.time - takenAt, 30f, 30.2f);
        StandAt(new Vector3(3f, 0f, 0f));
        Step();
        Assert.Equal(70f, _player.hitPoints);
        Assert.False(pack.IsDestroyed);
    }

    [Fact]
    public void AHealthPackIsLeftAloneAtFullHealthAndTakesNoDeadPlayer()
    {
        var pack = Pack(SupplyKind.Health, Vector3.Zero, respawn: 30f);
        StandAt(Vector3.Zero);
        Step(5);
        Assert.True(pack.Available);
        Assert.Null(_collector.PackInReach);

        // The body still stands on the pack, now with its health gone, so only the check for death
        // keeps the pack from being used.
        _player.ApplyDamage(100f);
        Assert.True(_player.IsDead);
        Step(5);
        Assert.True(pack.Available);
    }
}
