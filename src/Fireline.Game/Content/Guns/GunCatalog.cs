using System.Numerics;
using Fireline.Engine;

namespace Fireline.Game.Content;

/// <summary>
/// The guns in showroom order, shared by the showroom and the mission so their object names agree. The showroom's
/// bars show each gun's own figures, scaled against the best gun of the catalogue.
/// </summary>
public static class GunCatalog
{
    public const int PricePerIndex = 3000;
    public const int FreeGunCount = 2;
    /// <summary>A hip spread this wide (half-angle, degrees) counts as no accuracy at all.</summary>
    public const float NoAccuracySpreadDegrees = 7f;

    /// <summary>Labels of the showroom's stat bars, in the order of <see cref="GunDefinition.SpecValues"/>.</summary>
    public static readonly string[] SpecBarLabels = { "DAMAGE", "FIRE RATE", "RANGE", "ACCURACY" };

    public static readonly IReadOnlyList<GunDefinition> Guns = new[]
    {
        Gun(0, "Gun_P9", "P9 PISTOL", GunClass.Pistol, GunSounds.Pistol,
            new GunStats(24, 4f, 1.2f, 50, 12, 72, 1.4f, 1, false, false), GunModels.Pistol()),
        Gun(1, "Gun_K7", "K7 SMG", GunClass.SubmachineGun, GunSounds.Rifle,
            new GunStats(17, 12f, 2.5f, 60, 30, 180, 1.8f, 1, true, false), GunModels.Smg()),
        Gun(2, "Gun_M4", "M4 CARBINE", GunClass.AssaultRifle, GunSounds.Rifle,
            new GunStats(28, 10f, 1.5f, 100, 30, 210, 2.2f, 1, true, false), GunModels.AssaultRifle()),
        Gun(3, "Gun_SG12", "SG-12 SHOTGUN", GunClass.Shotgun, GunSounds.Shotgun,
            new GunStats(16, 1.4f, 4.5f, 30, 8, 56, 3.2f, 10, false, false), GunModels.Shotgun()),
        Gun(4, "Gun_SD9", "SD-9 SILENCED", GunClass.SilencedCarbine, GunSounds.Silenced,
            new GunStats(22, 11f, 1.8f, 70, 30, 180, 2.0f, 1, true, true), GunModels.SilencedCarbine()),
        Gun(5, "Gun_LMG60", "LMG-60", GunClass.MachineGun, GunSounds.Rifle,
            new GunStats(30, 11f, 2.8f, 110, 100, 300, 4.5f, 1, true, false), GunModels.MachineGun()),
        Gun(6, "Gun_SR50", "SR-50 SNIPER", GunClass.SniperRifle, GunSounds.Sniper,
            new GunStats(120, 0.8f, 0.1f, 200, 5, 30, 3.0f, 1, false, false), GunModels.SniperRifle()),
    };

    /// <summary>
    /// The paged store's items. They carry names of their own: that store marks ownership with "Purchased" under
    /// the item's name, and sharing the showroom's keys would overwrite its "SOLD" marks.
    /// </summary>
    public static readonly IReadOnlyList<StoreItem> StoreItems =
        Guns.Select(g => new StoreItem(g.ShowroomIndex, "StoreItem_" + g.ObjectName.Substring("Gun_".Length), g.DisplayName,
            g.ShowroomIndex * 250_000, g.ObjectName)).ToArray();

    public static int Price(int showroomIndex) => showroomIndex * PricePerIndex;

    public static GunDefinition? ByObjectName(string objectName)
    {
        foreach (var g in Guns)
            if (g.ObjectName == objectName) return g;
        return null;
    }

    /// <summary>The gun behind a shooter kit weapon number (1-based), or null outside the catalog.</summary>
    public static GunDefinition? ByKitWeaponNumber(int number) =>
        number >= 1 && number <= Guns.Count ? Guns[number - 1] : null;

    private static GunDefinition Gun(int index, string objectName, string name, GunClass cls, string sound, GunStats s, GunModel model)
    {
        return new GunDefinition(index, objectName, name, cls, SpecFigures(s), s, sound, model);
    }

    /// <summary>
    /// The figures the showroom's bars compare, in the order of <see cref="SpecBarLabels"/>: damage of one shot (every
    /// pellet), shots per second, range in metres, and accuracy as the share of <see cref="NoAccuracySpreadDegrees"/>
    /// the hip spread leaves. Bigger is better in each.
    /// </summary>
    public static float[] SpecFigures(GunStats s) => new[]
    {
        s.DamagePerHit * s.Pellets,
        s.ShotsPerSecond,
        s.RangeMetres,
        Mathf.Clamp01(1f - s.SpreadDegrees / NoAccuracySpreadDegrees),
    };
}
