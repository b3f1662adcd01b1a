using System.Numerics;
using Fireline.Engine;
using Fireline.Kit;

namespace Fireline.Game.Mission.Supplies;

/// <summary>
/// The player's side of the pick-ups: walking over a pack that would give something takes it; a useful pack a few
/// steps away is "in reach", which shows the HUD's pick-up button, and the button or the use action takes it from
/// there. Sits on the player's body, after the input component.
/// </summary>
public sealed class SupplyCollector : Behaviour
{
    /// <summary>Across and up from the body's centre within which a pack is walked over.</summary>
    public const float ContactRadius = 1.0f;
    public const float ReachRadius = 2.6f;
    public const float HeightReach = 1.8f;

    public SupplyDepot? depot;
    public FPSPlayer? player;
    public PlayerWeapons? weapons;
    public InputControl? input;

    [NoClone] private SupplyPack? _inReach;
    [NoClone] private int _taken;

    /// <summary>What the latest pack gave: its kind, and the hit points or the drawn gun's rounds it added.</summary>
    public SupplyKind LastKind { get; private set; }
    public int LastGain { get; private set; }

    /// <summary>The nearest pack within reach that would give something, or null.</summary>
    public SupplyPack? PackInReach => _inReach.IsAlive() && _inReach!.Available ? _inReach : null;

    /// <summary>Packs taken in this mission.</summary>
    public int PacksTaken => _taken;

    protected override void Update()
    {
        _inReach = null;
        if (depot == null || player == null || player.IsDead || player.paused) return;
        Vector3 body = transform.position;
        var packs = depot.Packs;
        SupplyPack? contact = null, reach = null;
        float best = float.PositiveInfinity;
        for (int i = 0; i < packs.Count; i++)
        {
            var pack = packs[i];
            if (!pack.IsUseful(player, weapons) || !pack.Within(body, ReachRadius, HeightReach)) continue;
            if (contact == null && pack.Within(body, ContactRadius, HeightReach)) contact = pack;
            float d = Vector3.DistanceSquared(pack.transform.position, body);
            if (d < best)
            {
                best = d;
                reach = pack;
            }
        }
        // Taken after the walk over the list: a pack taken here leaves the list at the end of the frame.
        if (contact != null && Take(contact)) return;
        _inReach = reach;
        if (reach != null && input != null && input.usePress) Take(reach);
    }

    /// <summary>The pick-up button: takes the pack in reach, if there is one.</summary>
    public void TakeInReach()
    {
        var pack = PackInReach;
        if (pack != null) Take(pack);
    }

    private bool Take(SupplyPack pack)
    {
        float hitPoints = player != null ? player.hitPoints : 0f;
        var gun = weapons?.CurrentWeapon;
        int rounds = gun != null ? gun.ammo : 0;
        var kind = pack.kind;
        if (!pack.TryTake(player, weapons)) return false;
        LastKind = kind;
        LastGain = kind == SupplyKind.Health
            ? (int)MathF.Round(player!.hitPoints - hitPoints)
            : gun != null ? gun.ammo - rounds : 0;
        _taken++;
        _inReach = null;
        return true;
    }
}
