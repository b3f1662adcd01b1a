using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Mission;
using Fireline.Game.Mission.Supplies;

namespace Fireline.Game.Scenes;

public static partial class MissionScene
{
    public const string SuppliesName = "Supplies";
    public const string AmmoPackName = "Ammo Pack";
    public const string HealthPackName = "Health Pack";

    /// <summary>Share of each owned gun's full reserve that a fallen soldier's pack gives (measured with the autopilot).</summary>
    public const float AmmoPackShare = 0.4f;
    /// <summary>Hit points of a health pack, and the game seconds it takes to come back once taken.</summary>
    public const float HealthPackAmount = 50f;
    public const float HealthPackRespawnSeconds = 30f;

    /// <summary>
    /// The pick-ups: the depot every pack joins, a health pack on each of the map's spots, and the inactive
    /// ammunition pack that fallen soldiers leave (cloned by each soldier's drop).
    /// </summary>
    private static void BuildSupplies(MissionSceneParts parts, MapLayout map)
    {
        var root = new GameObject(SuppliesName);
        var depot = parts.Supplies = root.AddComponent<SupplyDepot>();

        var ammo = Pack(root.transform, AmmoPackName, SupplyKind.Ammo, SupplyModels.AmmoPack, depot);
        ammo.gameObject.SetActive(false);
        parts.AmmoPackTemplate = ammo.gameObject;

        var health = new List<SupplyPack>(map.HealthPacks.Count);
        for (int i = 0; i < map.HealthPacks.Count; i++)
        {
            var pack = Pack(root.transform, HealthPackName + " " + (i + 1), SupplyKind.Health, SupplyModels.HealthPack, depot);
            pack.transform.position = map.HealthPacks[i];
            health.Add(pack);
        }
        parts.HealthPacks = health.ToArray();

        var rig = parts.Rig;
        var collector = parts.Collector = rig.Player.AddComponent<SupplyCollector>();
        collector.depot = depot;
        collector.player = rig.FpsPlayer;
        collector.weapons = rig.Weapons;
        collector.input = rig.Input;
        parts.Detector.supplies = collector;
    }

    private static SupplyPack Pack(Transform parent, string name, SupplyKind kind, IReadOnlyList<ModelPart> parts, SupplyDepot depot)
    {
        var go = new GameObject(name) { tag = MissionTexts.UsableTag };
        go.transform.SetParent(parent, false);
        var model = new GameObject("Model");
        model.transform.SetParent(go.transform, false);
        PlayerRig.AddParts(model.transform, parts, DefaultLayer);
        var pack = go.AddComponent<SupplyPack>();
        pack.kind = kind;
        pack.model = model;
        pack.depot = depot;
        pack.ammoShare = AmmoPackShare;
        pack.healthAmount = HealthPackAmount;
        pack.respawnSeconds = kind == SupplyKind.Health ? HealthPackRespawnSeconds : 0f;
        return pack;
    }
}
