using System.Numerics;
using Fireline.Engine;
using Fireline.Kit;

namespace Fireline.Game.Mission.Supplies;

public enum SupplyKind { Ammo, Health }

/// <summary>
/// A pick-up lying in the mission: an ammunition pack (dropped where a soldier fell, gone once taken) or a health
/// pack (at a fixed spot of the map, back after <see cref="respawnSeconds"/>). It is taken only when it would give
/// something: a player with every gun's reserve full walks over an ammunition pack and leaves it for later.
/// The drawn model turns slowly so that a pack catches the eye on the ground.
/// </summary>
public sealed class SupplyPack : Behaviour
{
    public const float SpinDegreesPerSecond = 75f;

    public SupplyKind kind = SupplyKind.Ammo;
    /// <summary>Ammunition: rounds given to each owned gun, as a share of that gun's full reserve (rounded up).</summary>
    public float ammoShare = 0.4f;
    /// <summary>Health: hit points given, up to the player's maximum.</summary>
    public float healthAmount = 50f;
    /// <summary>Game seconds until a taken pack is back; 0: it is gone for good.</summary>
    public float respawnSeconds;
    /// <summary>The drawn part, hidden while a taken pack waits to come back.</summary>
    public GameObject? model;
    /// <summary>The list the player's collector looks through.</summary>
    public SupplyDepot? depot;

    [NoClone] private bool _taken;
    [NoClone] private float _backAt;
    [NoClone] private float _spin;

    public bool Available => !_taken;

    protected override void OnEnable() => depot?.Add(this);

    protected override void OnDisable() => depot?.Remove(this);

    protected override void Update()
    {
        if (_taken)
        {
            if (respawnSeconds > 0f && Time.time >= _backAt) Return();
            return;
        }
        if (model == null) return;
        _spin = (_spin + SpinDegreesPerSecond * Time.deltaTime) % 360f;
        model.transform.localRotation = VectorMath.Euler(0f, _spin, 0f);
    }

    /// <summary>Whether taking the pack now would give the player anything.</summary>
    public bool IsUseful(FPSPlayer? player, PlayerWeapons? weapons)
    {
        if (_taken) return false;
        if (kind == SupplyKind.Health) return player != null && !player.IsDead && player.hitPoints < player.maximumHitPoints;
        if (weapons == null) return false;
        var guns = weapons.weaponOrder;
        for (int i = 0; i < guns.Length; i++)
            if (guns[i].haveWeapon && guns[i].ammo < guns[i].maxAmmo) return true;
        return false;
    }

    /// <summary>Rounds one pack gives a gun with this full reserve.</summary>
    public int RoundsFor(int maxAmmo) => (int)MathF.Ceiling(MathF.Max(0f, ammoShare) * maxAmmo);

    /// <summary>Gives what the pack holds, capped at full; false (and nothing happens) when it would give nothing.</summary>
    public bool TryTake(FPSPlayer? player, PlayerWeapons? weapons)
    {
        if (!IsUseful(player, weapons)) return false;
        if (kind == SupplyKind.Health)
            player!.hitPoints = MathF.Min(player.maximumHitPoints, player.hitPoints + healthAmount);
        else
        {
            var guns = weapons!.weaponOrder;
            for (int i = 0; i < guns.Length; i++)
            {
                var w = guns[i];
                if (!w.haveWeapon) continue;
                w.ammo = Math.Min(w.maxAmmo, w.ammo + RoundsFor(w.maxAmmo));
            }
        }
        Taken();
        return true;
    }

    private void Taken()
    {
        _taken = true;
        if (respawnSeconds <= 0f)
        {
            Destroy(gameObject);
            return;
        }
        _backAt = Time.time + respawnSeconds;
        if (model != null) model.SetActive(false);
    }

    private void Return()
    {
        _taken = false;
        if (model != null) model.SetActive(true);
    }

    /// <summary>Distance on the ground plane and height difference to a point.</summary>
    public bool Within(Vector3 point, float across, float up)
    {
        Vector3 p = transform.position;
        float dx = point.X - p.X, dz = point.Z - p.Z;
        return dx * dx + dz * dz <= across * across && MathF.Abs(point.Y - p.Y) <= up;
    }
}
