/*
 * Builds the complete player rig on flat ground and checks its wiring and behaviour. Ownership is
 * read from PlayerPrefs while the rig is set up, so each test that needs a gun marks it "SOLD"
 * before calling PlayerRig.Build. After some settling time the tests script the input, step
 * frames, and inspect physics rays, weapon state or the gun's moving parts. The firstWeapon
 * argument counts from 1, whereas the catalog is indexed from 0.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Mission;
using Fireline.Kit;

namespace Fireline.Game.Tests.Mission;

public class PlayerRigTests : GroundTest
{
    [Fact]
    public void EveryCatalogGunIsAWeaponWithItsStatsAndOwnedOnesAreGiven()
    {
        // Guns 0 and 4 are owned. A firstWeapon of 5 selects index 4, which the last assertion
        // confirms.
        PlayerPrefs.SetString(GunCatalog.Guns[0].ObjectName, "SOLD");
        PlayerPrefs.SetString(GunCatalog.Guns[4].ObjectName, "SOLD");
        var rig = PlayerRig.Build(SceneManager.GetActiveScene(), Vector3.Zero, firstWeapon: 5);
        Step();

        // The weapon order has to follow the catalog one to one, since the loop below and the
        // other tests use a catalog index to find a weapon.
        Assert.Equal(GunCatalog.Guns.Count, rig.Weapons.weaponOrder.Length);
        for (int i = 0; i < GunCatalog.Guns.Count; i++)
        {
            var gun = GunCatalog.Guns[i];
            var w = rig.Weapons.weaponOrder[i];
            Assert.Equal(gun.ObjectName, w.gameObject.name);
            Assert.Equal(gun.KitWeaponNumber, w.weaponNumber);
            var s = gun.Stats;
            Assert.Equal((s.DamagePerHit, s.ShotsPerSecond, s.SpreadDegrees, s.RangeMetres, s.MagazineSize, s.ReserveAmmoMax, s.ReloadSeconds, s.Pellets, s.Automatic, s.Silenced),
                (w.damage, w.shotsPerSecond, w.spread, w.range, w.bulletsPerClip, w.maxAmmo, w.reloadTime, w.projectileCount, w.automatic, w.silentShots));
            Assert.Equal(i == 0 || i == 4, w.haveWeapon);
            Assert.Equal((s.MagazineSize, s.ReserveAmmoMax), (w.bulletsLeft, w.ammo));
        }
        Assert.Same(rig.Weapons.weaponOrder[4], rig.Weapons.CurrentWeapon);
    }

    [Fact]
    public void ThePlayerStandsWithItsCentreAtTheCapsuleMiddleOnThePlayerLayer()
    {
        var rig = PlayerRig.Build(SceneManager.GetActiveScene(), new Vector3(3, 0, 4), yaw: 90f);
        StepSeconds(1f);
        var p = rig.Player.transform.position;
        // The transform sits at the capsule's middle, so with feet on ground at y = 0 its height
        // is half the capsule's. A one-second wait shows that the player neither sinks nor floats
        // away.
        Near(rig.BodyCollider.height * 0.5f, p.Y, 0.01f);
        Near(3f, p.X, 1e-3f);
        Assert.Equal(LayerMask.NameToLayer("Player"), rig.Player.layer);
        Assert.Equal(LayerMask.NameToLayer("Player"), rig.LeanObject.layer);
        Assert.Same(rig.BodyCollider, rig.Walker.capsule);
        Assert.Same(rig.Root, rig.Walker.mainObj);
        Assert.Same(rig.WeaponObject, rig.FpsPlayer.weaponObj);
        Near(90f, rig.MouseLook.rotationX, 0.01f);
        Assert.Same(rig.Camera, Camera.main);
    }

    [Fact]
    public void NeitherTheAimRayNorTheOwnShotsStopOnThePlayerInEitherView()
    {
        PlayerPrefs.SetString(GunCatalog.Guns[2].ObjectName, "SOLD");
        var rig = PlayerRig.Build(SceneManager.GetActiveScene(), Vector3.Zero, firstWeapon: 3);
        rig.Input.ScriptedInput = true;
        StepSeconds(1f);
        // The ground reaches 200 m from the centre and lies below the level aim, so the only thing
        // this ray could strike is the player's own body.
        Assert.False(Physics.Raycast(rig.AimRay.position, rig.AimRay.forward, out _, 200f));

        // The toggle is pressed for exactly one frame, down and held together, then released, so
        // the view switches once. The two seconds after it let the camera reach its place.
        rig.Input.toggleCameraDown = rig.Input.toggleCameraHold = true;
        Step();
        rig.Input.toggleCameraDown = rig.Input.toggleCameraHold = false;
        StepSeconds(2f);
        Assert.True(rig.CameraControl.thirdPersonActive);
        var cam = rig.CameraObject.transform;
        // Aims a quarter of the capsule's height above its centre, that is, three quarters of the
        // way up the body.
        var toChest = rig.Player.transform.position + Vector3.UnitY * rig.BodyCollider.height * 0.25f - cam.position;
        // This is the control for the next check: without a mask the body does block the ray, so a
        // miss with the shot mask comes from the mask and not from a bad angle.
        Assert.True(Physics.Raycast(cam.position, toChest, out var body, 200f), "the body lies between the camera and its chest");
        Assert.Same(rig.BodyCollider, body.collider);
        // Reaches 0.3 m beyond the chest point, far enough to enter the body, so an unmasked
        // capsule would be hit.
        Assert.False(Physics.Raycast(cam.position, toChest, out _, toChest.Length() + 0.3f, rig.Weapons.shotMask));
        Assert.False(Physics.Raycast(rig.AimRay.position, rig.AimRay.forward, out _, 200f));

        rig.Input.fireHold = true;
        Step(30);
        rig.Input.fireHold = false;
        var w = rig.Weapons.CurrentWeapon!;
        Assert.True(w.shotsFired > 0);
        // With nothing else in the scene to strike, a registered hit could only be the player or
        // the ground; the unchanged hit points confirm that the player took no damage.
        Assert.False(w.lastShotHit);
        Assert.Equal(100f, rig.FpsPlayer.hitPoints);
    }

    [Fact]
    public void ASoldierAheadIsHitThroughTheCrosshair()
    {
        PlayerPrefs.SetString(GunCatalog.Guns[6].ObjectName, "SOLD");
        var rig = PlayerRig.Build(SceneManager.GetActiveScene(), Vector3.Zero, firstWeapon: 7);
        rig.Input.ScriptedInput = true;
        var soldier = new GameObject("Soldier") { tag = "Flesh" };
        // The box spans y 0.6 to 2.6 and is 1 m wide, so a level shot from eye height meets it at
        // about 29.5 m.
        soldier.transform.position = new Vector3(0, 1.6f, 30);
        soldier.AddComponent<BoxCollider>().size = new Vector3(1, 2, 1);
        var hp = soldier.AddComponent<CharacterDamage>();
        StepSeconds(1f);
        Assert.True(Physics.Raycast(rig.AimRay.position, rig.AimRay.forward, out var aim, 200f));
        Assert.Same(soldier, aim.collider.gameObject);

        // Fire is held for a single frame so that one round leaves. The expected loss is one
        // DamagePerHit, which also shows that nothing is taken off at this distance.
        rig.Input.fireHold = true;
        Step();
        rig.Input.fireHold = false;
        Step();
        Assert.Equal(100f - GunCatalog.Guns[6].Stats.DamagePerHit, hp.hitPoints);
    }

    [Fact]
    public void EveryGunIsDrawnInGlovedHandsAndMovedByItsOwnParts()
    {
        // No gun is marked as owned here: the models and their parts are built for the whole
        // catalog, whatever the player has.
        var rig = PlayerRig.Build(SceneManager.GetActiveScene(), Vector3.Zero);
        Step();
        for (int i = 0; i < GunCatalog.Guns.Count; i++)
        {
            var gun = GunCatalog.Guns[i];
            var w = rig.WeaponBehaviors[i];
            var workings = w.gameObject.GetComponent<GunWorkings>()!;
            Assert.Same(rig.Ironsights, workings.ironsights);
            // Shotguns must have no magazine parts and the other classes at least one. The name
            // check that follows passes on an empty array, so this line is what catches a missing
            // magazine.
            Assert.Equal(gun.Class != GunClass.Shotgun, workings.magazineParts.Length > 0);
            Assert.All(workings.magazineParts, t => Assert.StartsWith(GunModel.MagazinePrefix, t.gameObject.name));
            Assert.Equal(gun.Model.CyclingParts != null, workings.cyclingParts.Length > 0);
            Assert.Equal(gun.Model.Scoped, workings.scopeView != null);
            // Cases leave from the gun's own port.
            var motion = w.viewModel!.GetComponent<ViewModelMotion>()!;
            if (motion.ejectionPort != null) Assert.Equal(gun.Model.EjectionPort, motion.ejectionPort.localPosition);
            var drawn = workings.scopeHidden!.transform.children.Select(c => c.gameObject.name).ToList();
            Assert.Contains("right hand", drawn);
            Assert.Contains("left hand", drawn);
            // Gun parts and arm pieces must add up to the children exactly, so a part drawn twice
            // or left out fails even when both hands are present.
            Assert.Equal(gun.Model.Parts.Count + FirstPersonArms.For(gun.Model, Uniform.Player).Length, drawn.Count);
        }
    }

    /// <summary>The hand on a pump works it: after a shot it runs back with the pump and forward again.</summary>
    [Fact]
    public void TheSupportingHandRidesThePump()
    {
        // Picks the gun by its trait instead of a fixed index, so reordering the catalog does not
        // break the test. The index is raised by one for firstWeapon.
        int index = GunCatalog.Guns.ToList().FindIndex(g => g.Model.SupportHandCycles);
        Assert.True(index >= 0, "no gun is worked by its supporting hand");
        PlayerPrefs.SetString(GunCatalog.Guns[index].ObjectName, "SOLD");
        var rig = PlayerRig.Build(SceneManager.GetActiveScene(), Vector3.Zero, firstWeapon: index + 1);
        rig.Input.ScriptedInput = true;
        StepSeconds(1f);
        var workings = rig.Weapons.CurrentWeapon!.gameObject.GetComponent<GunWorkings>()!;
        var parts = workings.scopeHidden!.transform.children;
        var pump = parts.First(c => c.gameObject.name == "pump");
        var hand = parts.First(c => c.gameObject.name == "left hand");
        // Hand and pump rest in different places, so their movements are compared as offsets from
        // rest, not as positions.
        Vector3 pumpRest = pump.localPosition, handRest = hand.localPosition;

        rig.Input.fireHold = true;
        float furthest = 0f;
        for (int f = 0; f < 60; f++)
        {
            Step();
            // Released after the first frame, so the trigger is pulled once and the remaining
            // frames watch one cycle play out.
            rig.Input.fireHold = false;
            Assert.Equal(pump.localPosition - pumpRest, hand.localPosition - handRest);
            furthest = MathF.Max(furthest, (pump.localPosition - pumpRest).Length());
        }
        // Two parts that never moved would also have equal offsets. Requiring more than 2 cm of
        // travel proves that the pump really cycled.
        Assert.True(furthest > 0.02f, $"the pump moved only {furthest} m");
        StepSeconds(1f);
        Assert.Equal(handRest, hand.localPosition);
    }

    [Fact]
    public void TheScopedRifleShowsThePictureThroughItsGlassOnTheEyeAndTheGunOffIt()
    {
        // Follows the scope through off, on and off again. Glass picture and gun must swap both
        // ways, so each state checks ScopeShown together with the object it hides. The one-second
        // waits let the aim movement finish before either is read.
        PlayerPrefs.SetString(GunCatalog.Guns[6].ObjectName, "SOLD");
        var rig = PlayerRig.Build(SceneManager.GetActiveScene(), Vector3.Zero, firstWeapon: 7);
        rig.Input.ScriptedInput = true;
        StepSeconds(1f);
        var motion = rig.Weapons.CurrentWeapon!.gameObject.GetComponent<GunWorkings>()!;
        Assert.False(motion.ScopeShown);
        Assert.True(motion.scopeHidden!.activeSelf);

        rig.Input.zoomHold = true;
        StepSeconds(1f);
        Assert.True(motion.ScopeShown);
        Assert.False(motion.scopeHidden.activeSelf);

        rig.Input.zoomHold = false;
        StepSeconds(1f);
        Assert.False(motion.ScopeShown);
        Assert.True(motion.scopeHidden.activeSelf);
    }
}
