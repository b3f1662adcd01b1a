/*
 * Builds a weapon rig and a box-shaped target at a chosen distance, then works out average damage
 * from the hit points the target loses. DamagePerPull does the whole measurement and switches its
 * objects off at the end, so one test can call it several times in the same scene. The test then
 * compares those averages across distances and between two guns.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Mission;
using Fireline.Kit;

namespace Fireline.Game.Tests.Content;

/// <summary>
/// The catalog's guns fired for real from the hip at a soldier-sized target: what one trigger pull takes off it,
/// averaged over many pulls of the seeded scatter.
/// </summary>
public sealed class GunRolesTests : GameTest
{
    private float DamagePerPull(GunClass gunClass, float distance, int pulls = 40)
    {
        var gun = GunCatalog.Guns.First(g => g.Class == gunClass);
        var view = new GameObject("View");
        view.transform.position = new Vector3(0f, 1.5f, 0f);
        var input = view.AddComponent<InputControl>();
        input.ScriptedInput = true;
        var weaponObject = new GameObject("Weapon");
        weaponObject.transform.SetParent(view.transform, false);
        var weapons = weaponObject.AddComponent<PlayerWeapons>();
        weapons.input = input;
        weapons.viewTransform = view.transform;
        var go = new GameObject(gun.ObjectName);
        go.transform.SetParent(weaponObject.transform, false);
        var w = go.AddComponent<WeaponBehavior>();
        PlayerRig.CopyStats(gun, w);
        w.readyTime = 0f;
        // Ownership is stored under the gun's object name, the same name given to the weapon
        // object above.
        PlayerPrefs.SetString(gun.ObjectName, PlayerWeapons.OwnedMark);
        Step();

        // A soldier's torso and legs: half a metre wide, a metre and a half tall.
        var target = new GameObject("Soldier");
        // The box spans 0.35 to 1.85 m in height, so a level line from the view at 1.5 m meets it.
        target.transform.position = new Vector3(0f, 1.1f, distance);
        target.AddComponent<BoxCollider>().size = new Vector3(0.5f, 1.5f, 0.35f);
        var body = target.AddComponent<CharacterDamage>();
        Step();

        float dealt = 0f;
        for (int i = 0; i < pulls; i++)
        {
            // Refilled before each pull, so the target outlasts the whole run and the subtraction
            // below gives this pull's damage alone.
            body.hitPoints = body.initialHitPoints = 100000f;
            w.bulletsLeft = w.bulletsPerClip;
            input.fireHold = true;
            Step();
            input.fireHold = false;
            dealt += 100000f - body.hitPoints;
            // Waits out the gun's firing interval plus a small margin, so the rate of fire does
            // not swallow the next pull.
            StepSeconds(w.SecondsBetweenShots + 0.05f);
        }
        // Left active, the target at 5 m would stand in front of the one at 12 m in the next
        // measurement.
        view.SetActive(false);
        target.SetActive(false);
        return dealt / pulls;
    }

    [Fact]
    public void TheShotgunKillsWithOnePullUpCloseAndFadesWithDistance()
    {
        float close = DamagePerPull(GunClass.Shotgun, 5f);
        float mid = DamagePerPull(GunClass.Shotgun, 12f);
        float far = DamagePerPull(GunClass.Shotgun, 25f);
        float pistolClose = DamagePerPull(GunClass.Pistol, 5f);

        Assert.True(close >= 100f, $"a pull at 5 m takes {close:0} hit points, not a soldier's 100");
        Assert.True(close > 4f * pistolClose, $"shotgun {close:0} against pistol {pistolClose:0} a pull at 5 m");
        // If a close pull takes 200, this one must take between 60 and 160, and the far one less
        // than 60.
        Assert.True(mid < 0.8f * close && mid > 0.3f * close, $"at 12 m a pull takes {mid:0} of {close:0}");
        Assert.True(far < 0.3f * close, $"at 25 m a pull still takes {far:0} of {close:0}");
    }
}
