using System.Numerics;
using Fireline.Game.Content;

namespace Fireline.Game.Tests.Content;

public class GunCatalogTests
{
    public static TheoryData<int> Indices()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < GunCatalog.Guns.Count; i++) data.Add(i);
        return data;
    }

    [Fact]
    public void ShowroomOrderPricesAndFreeGuns()
    {
        var guns = GunCatalog.Guns;
        // Seven guns: the showroom's bars reach exactly 100% on the last one.
        Assert.Equal(7, guns.Count);
        int[] prices = { 0, 3000, 6000, 9000, 12000, 15000, 18000 };
        Assert.Equal(prices, guns.Select(g => g.Price));
        Assert.Equal(prices, Enumerable.Range(0, guns.Count).Select(GunCatalog.Price));
        for (int i = 0; i < guns.Count; i++)
        {
            Assert.Equal(i, guns[i].ShowroomIndex);
            Assert.Equal(i + 1, guns[i].KitWeaponNumber);
            Assert.Same(guns[i], GunCatalog.ByKitWeaponNumber(i + 1));
            Assert.Same(guns[i], GunCatalog.ByObjectName(guns[i].ObjectName));
            Assert.Equal(i < 2, guns[i].Free);
        }
        Assert.Null(GunCatalog.ByKitWeaponNumber(0));
        Assert.Null(GunCatalog.ByKitWeaponNumber(guns.Count + 1));
        Assert.Null(GunCatalog.ByObjectName("Gun_None"));
    }

    [Fact]
    public void ObjectNamesAreUniqueStableKeys()
    {
        var names = GunCatalog.Guns.Select(g => g.ObjectName).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.All(names, n => Assert.Matches("^Gun_[A-Za-z0-9]+$", n));
        // These names are saved ownership keys; renaming one would lose players' purchases.
        Assert.Equal(new[] { "Gun_P9", "Gun_K7", "Gun_M4", "Gun_SG12", "Gun_SD9", "Gun_LMG60", "Gun_SR50" }, names);
        Assert.Equal(names.Count, GunCatalog.Guns.Select(g => g.DisplayName).Distinct().Count());
    }

    [Fact]
    public void StoreItemsHaveTheirOwnKeys()
    {
        var items = GunCatalog.StoreItems;
        var gunNames = GunCatalog.Guns.Select(g => g.ObjectName).ToHashSet();
        Assert.Equal(items.Count, items.Select(i => i.ObjectName).Distinct().Count());
        Assert.All(items, i => Assert.DoesNotContain(i.ObjectName, gunNames));
        Assert.All(items, i => Assert.NotNull(GunCatalog.ByObjectName(i.GunObjectName)));
        Assert.Equal(0, items[0].Price);
        Assert.True(items.Zip(items.Skip(1)).All(p => p.Second.Price > p.First.Price));
    }

    [Theory, MemberData(nameof(Indices))]
    public void MissionStatsAreSane(int index)
    {
        var gun = GunCatalog.Guns[index];
        var s = gun.Stats;
        Assert.InRange(s.DamagePerHit, 5f, 200f);
        Assert.InRange(s.ShotsPerSecond, 0.3f, 20f);
        Assert.InRange(s.SpreadDegrees, 0f, 10f);
        Assert.InRange(s.RangeMetres, 15f, 300f);
        Assert.InRange(s.MagazineSize, 1, 200);
        Assert.True(s.ReserveAmmoMax >= s.MagazineSize * 2, "at least two spare magazines");
        Assert.InRange(s.ReloadSeconds, 0.5f, 6f);
        Assert.Equal(gun.Class == GunClass.Shotgun, s.Pellets > 1);
        Assert.InRange(s.Pellets, 1, 12);
        Assert.Contains(gun.SoundName, GunSounds.All);
        Assert.Equal(s.Silenced, gun.SoundName == GunSounds.Silenced);
        Assert.Equal(GunCatalog.SpecBarLabels.Length, gun.SpecValues.Count);
        Assert.All(gun.SpecValues, v => Assert.InRange(v, 0f, 1f));
    }

    [Fact]
    public void EachClassPlaysItsRole()
    {
        var byClass = GunCatalog.Guns.ToDictionary(g => g.Class);
        var sniper = byClass[GunClass.SniperRifle].Stats;
        Assert.All(GunCatalog.Guns, g => Assert.True(g.Stats.RangeMetres <= sniper.RangeMetres && g.Stats.SpreadDegrees >= sniper.SpreadDegrees));
        Assert.False(sniper.Automatic);
        Assert.False(byClass[GunClass.Pistol].Stats.Automatic);
        Assert.True(byClass[GunClass.MachineGun].Stats.MagazineSize > byClass[GunClass.AssaultRifle].Stats.MagazineSize);
        var shotgun = byClass[GunClass.Shotgun].Stats;
        Assert.True(shotgun.DamagePerHit * shotgun.Pellets > byClass[GunClass.AssaultRifle].Stats.DamagePerHit * 2);
        Assert.True(shotgun.RangeMetres < byClass[GunClass.Pistol].Stats.RangeMetres);
        Assert.Single(GunCatalog.Guns, g => g.Stats.Silenced);
        Assert.All(GunCatalog.Guns.Take(GunCatalog.FreeGunCount), g => Assert.NotEqual(GunClass.SniperRifle, g.Class));
    }

    [Theory, MemberData(nameof(Indices))]
    public void ModelIsAGunHeldAtTheGrip(int index)
    {
        var gun = GunCatalog.Guns[index];
        var model = gun.Model;
        var names = model.Parts.Select(p => p.Name).ToList();
        Assert.Contains(names, n => n.Contains("barrel") || n.Contains("suppressor"));
        Assert.Contains(names, n => n.Contains("grip"));
        Assert.Contains(names, n => n.Contains("sight") || n.Contains("scope") || n.Contains("red dot"));
        Assert.Equal(names.Count, names.Distinct().Count());
        var (min, max) = model.Bounds;
        if (gun.Class == GunClass.Pistol) Assert.InRange(model.Length, 0.15f, 0.3f);
        else Assert.InRange(model.Length, 0.5f, 1.3f);
        Assert.InRange(max.X - min.X, 0.02f, 0.15f);
        // Shots leave from the front of the gun; the hand holds the grip at the origin, behind the muzzle.
        Assert.InRange(model.Muzzle.Z, max.Z - 0.02f, max.Z + 0.02f);
        Assert.InRange(model.Muzzle.Y, min.Y, max.Y);
        var grip = model.Parts.First(p => p.Name.Contains("grip"));
        Assert.True(Vector3.Distance(grip.Center, Vector3.Zero) < 0.08f, $"grip at {grip.Center}");
        Assert.True(model.SightLine.Y > model.Muzzle.Y && model.SightLine.Z < model.Muzzle.Z);
        // Held to the right of and below the eye, out in front.
        Assert.True(model.HipOffset.X > 0 && model.HipOffset.Y < 0 && model.HipOffset.Z > 0);
        Assert.All(model.Parts, p => Assert.True(p.Size.X > 0 && p.Size.Y > 0 && p.Size.Z > 0 && p.Color.A > 0, p.Name));
    }
}
