using Fireline.Engine;

namespace Fireline.Game.Mission.Supplies;

/// <summary>The mission's pick-ups, health packs and dropped ammunition alike; each pack joins while it is enabled.</summary>
public sealed class SupplyDepot : Behaviour
{
    [NoClone] private readonly List<SupplyPack> _packs = new(32);

    /// <summary>The packs in the order they joined. Read it, do not change it; packs add and remove themselves.</summary>
    public IReadOnlyList<SupplyPack> Packs => _packs;

    public void Add(SupplyPack pack)
    {
        if (!_packs.Contains(pack)) _packs.Add(pack);
    }

    public void Remove(SupplyPack pack) => _packs.Remove(pack);
}
