using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit.Tests.Weapons;

/// <summary>A view at the origin looking along +Z with a weapon object under it, and helpers for targets.</summary>
public abstract class WeaponsTest : KitTest
{
    protected InputControl Input = null!;
    protected PlayerWeapons Weapons = null!;
    protected GameObject View = null!;

    /// <summary>Weapon number lent to the next <see cref="Build"/> (0 for none).</summary>
    protected int LentWeapon;

    protected WeaponsTest(int seed = 1) : base(seed) { }

    /// <summary>Weapons in list order: (object name, configure).</summary>
    protected void Build(int firstWeapon, params (string name, Action<WeaponBehavior> setup)[] guns)
    {
        var playerObj = new GameObject("Player");
        Input = playerObj.AddComponent<InputControl>();
        Input.ScriptedInput = true;
        View = new GameObject("View");
        var weaponObj = new GameObject("Weapon");
        weaponObj.transform.SetParent(View.transform, false);
        Weapons = weaponObj.AddComponent<PlayerWeapons>();
        Weapons.firstWeapon = firstWeapon;
        Weapons.lentWeapon = LentWeapon;
        Weapons.input = Input;
        Weapons.viewTransform = View.transform;
        foreach (var (name, setup) in guns)
        {
            var go = new GameObject(name);
            go.transform.SetParent(weaponObj.transform, false);
            var w = go.AddComponent<WeaponBehavior>();
            w.readyTime = 0f;
            w.spread = 0f;
            setup(w);
        }
        Step();
    }

    protected static void Own(params string[] names)
    {
        foreach (var n in names) PlayerPrefs.SetString(n, PlayerWeapons.OwnedMark);
    }

    protected static CharacterDamage Target(float z, float hitPoints = 100f, string name = "Soldier")
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0, 0, z);
        var body = go.AddComponent<BoxCollider>();
        body.size = new Vector3(1, 1, 1);
        var d = go.AddComponent<CharacterDamage>();
        d.hitPoints = d.initialHitPoints = hitPoints;
        return d;
    }

    protected WeaponBehavior Current => Weapons.CurrentWeapon!;

    /// <summary>Holds the trigger for a number of frames and returns the shots fired.</summary>
    protected int HoldFire(int frames)
    {
        int before = Current.shotsFired;
        Input.fireHold = true;
        Step(frames);
        Input.fireHold = false;
        Step();
        return Current.shotsFired - before;
    }
}
