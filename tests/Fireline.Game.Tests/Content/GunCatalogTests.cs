/*
 * Checks the gun catalogue's data by reading it and comparing it with literal limits, so nothing
 * here changes a gun. Some tests walk the whole list to check prices, keys and how the guns
 * compare, while the theories take a list index from Indices and look at one gun's stats, model or
 * held pose. The sight-line theory adds the first-person arms to the gun's parts and passes each
 * part to Crosses, a segment-against-box test written here. Parts are found by words in their
 * names, so renaming a model part can fail a test or change what it covers. Throughout, +Z points
 * to the muzzle, +Y up and +X right, with the origin at the grip.
 */
using System.Numerics;
using Fireline.Game.Content;

namespace Fireline.Game.Tests.Content;

public class GunCatalogTests
{
    /// <summary>
    /// Supplies list positions rather than guns, so a theory reports each gun as its own case and a
    /// gun added to the catalogue is covered without editing the tests.
    /// </summary>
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
        // Each price is 3000 times the list index, so index 4 costs 12000. The order matters as
        // much as the amounts.
        int[] prices = { 0, 3000, 6000, 9000, 12000, 15000, 18000 };
        Assert.Equal(prices, guns.Select(g => g.Price));
        // Price(index) has to agree with the Price held on each gun, since callers can ask either
        // way.
        Assert.Equal(prices, Enumerable.Range(0, guns.Count).Select(GunCatalog.Price));
        for (int i = 0; i < guns.Count; i++)
        {
            Assert.Equal(i, guns[i].ShowroomIndex);
            // Kit weapon numbers count from one and showroom indices from zero: the gun at index 2
            // is kit weapon 3.
            Assert.Equal(i + 1, guns[i].KitWeaponNumber);
            Assert.Same(guns[i], GunCatalog.ByKitWeaponNumber(i + 1));
            Assert.Same(guns[i], GunCatalog.ByObjectName(guns[i].ObjectName));
            // Free is separate from price: the gun at index 1 is listed at 3000 and is still free.
            Assert.Equal(i < 2, guns[i].Free);
        }
        // Zero and eight lie just outside the valid kit numbers 1 to 7; both must give null rather
        // than throw or wrap round.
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
        // Store items and guns can both be referred to by object name, so a shared name would make
        // one key mean two things.
        Assert.All(items, i => Assert.DoesNotContain(i.ObjectName, gunNames));
        Assert.All(items, i => Assert.NotNull(GunCatalog.ByObjectName(i.GunObjectName)));
        Assert.Equal(0, items[0].Price);
        // Pairs each item with the next one, so prices must rise strictly; two equal neighbours
        // fail.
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
        // A 30-round magazine, for example, needs a reserve of at least 60.
        Assert.True(s.ReserveAmmoMax >= s.MagazineSize * 2, "at least two spare magazines");
        Assert.InRange(s.ReloadSeconds, 0.5f, 6f);
        // Works both ways: a shotgun must fire several pellets, and any other class exactly one.
        Assert.Equal(gun.Class == GunClass.Shotgun, s.Pellets > 1);
        Assert.InRange(s.Pellets, 1, 12);
        Assert.Contains(gun.SoundName, GunSounds.All);
        Assert.Equal(s.Silenced, gun.SoundName == GunSounds.Silenced);
        Assert.Equal(GunCatalog.SpecBarLabels.Length, gun.SpecValues.Count);
        // The showroom record carries the gun's own figures: what one shot does, how often, how far, how tight.
        Assert.Equal(new[] { s.DamagePerHit * s.Pellets, s.ShotsPerSecond, s.RangeMetres }, gun.SpecValues.Take(3).ToArray());
        // The fourth value is held only to the range 0 to 1, not compared with SpreadDegrees as
        // the first three are with their stats.
        Assert.InRange(gun.SpecValues[3], 0f, 1f);
    }

    [Fact]
    public void EachClassPlaysItsRole()
    {
        // ToDictionary throws on a repeated key, so this also demands that no two guns share a
        // class.
        var byClass = GunCatalog.Guns.ToDictionary(g => g.Class);
        var sniper = byClass[GunClass.SniperRifle].Stats;
        // The sniper rifle is compared with itself too, which is why the limits allow equality.
        Assert.All(GunCatalog.Guns, g => Assert.True(g.Stats.RangeMetres <= sniper.RangeMetres && g.Stats.SpreadDegrees >= sniper.SpreadDegrees));
        Assert.False(sniper.Automatic);
        Assert.False(byClass[GunClass.Pistol].Stats.Automatic);
        Assert.True(byClass[GunClass.MachineGun].Stats.MagazineSize > byClass[GunClass.AssaultRifle].Stats.MagazineSize);
        var shotgun = byClass[GunClass.Shotgun].Stats;
        // One full blast, all pellets hitting, must beat two assault rifle hits.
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
        // Takes the first part in list order whose name contains "grip", so a part such as a
        // foregrip listed earlier would be measured instead.
        var grip = model.Parts.First(p => p.Name.Contains("grip"));
        Assert.True(Vector3.Distance(grip.Center, Vector3.Zero) < 0.08f, $"grip at {grip.Center}");
        Assert.True(model.SightLine.Y > model.Muzzle.Y && model.SightLine.Z < model.Muzzle.Z);
        // Held to the right of and below the eye, out in front.
        Assert.True(model.HipOffset.X > 0 && model.HipOffset.Y < 0 && model.HipOffset.Z > 0);
        Assert.All(model.Parts, p => Assert.True(p.Size.X > 0 && p.Size.Y > 0 && p.Size.Z > 0 && p.Color.A > 0, p.Name));
    }

    /// <summary>Lengths from butt to muzzle of the kinds of gun, metres, as such guns are built.</summary>
    [Theory]
    [InlineData(GunClass.Pistol, 0.17f, 0.23f)]
    [InlineData(GunClass.SubmachineGun, 0.55f, 0.75f)]
    [InlineData(GunClass.AssaultRifle, 0.8f, 1.0f)]
    [InlineData(GunClass.SilencedCarbine, 0.8f, 1.0f)]
    [InlineData(GunClass.Shotgun, 0.95f, 1.15f)]
    [InlineData(GunClass.MachineGun, 1.1f, 1.3f)]
    [InlineData(GunClass.SniperRifle, 1.15f, 1.3f)]
    public void EachGunHasTheLengthOfItsKind(GunClass cls, float shortest, float longest)
    {
        var gun = GunCatalog.Guns.Single(g => g.Class == cls);
        Assert.InRange(gun.Model.Length, shortest, longest);
    }

    /// <summary>
    /// With the gun on the eye, the line from the eye through the sight line to the muzzle's distance crosses
    /// nothing but the front sight's tip, a red dot's window or a scope: no part of the gun or of the hands
    /// stands in front of the target.
    /// </summary>
    [Theory, MemberData(nameof(Indices))]
    public void TheSightLineRunsClearFromTheEyeToTheTarget(int index)
    {
        var gun = GunCatalog.Guns[index];
        var model = gun.Model;
        // Steps back from the sight by the rig's sight distance, which puts the eye where it is
        // when the player aims.
        var eye = model.SightLine - new Vector3(0, 0, Fireline.Game.Mission.PlayerRig.SightPoint.Z);
        // Keeps the sight's X and Y, so the line runs straight along Z and ends half a metre past
        // the muzzle, beyond the gun's front parts.
        var far = new Vector3(model.SightLine.X, model.SightLine.Y, model.Muzzle.Z + 0.5f);
        var parts = model.Parts.Concat(FirstPersonArms.For(model, Uniform.Player));
        var blocking = parts.Where(p => !SeenThrough(p.Name) && Crosses(p, eye, far)).Select(p => p.Name).ToList();
        Assert.True(blocking.Count == 0, $"{gun.DisplayName}: {string.Join(", ", blocking)} in the sight line");
    }

    /// <summary>
    /// Matching is case-sensitive, and "scope" and "red dot" must begin the name, so a part named
    /// "rear scope mount" would still count as blocking.
    /// </summary>
    private static bool SeenThrough(string name) =>
        name.Contains("front sight") || name.Contains("front dot") || name.StartsWith("scope") || name.StartsWith("red dot");

    /// <summary>Whether the segment passes through the part's box (shrunk by half a millimetre, so grazing is not crossing).</summary>
    private static bool Crosses(ModelPart part, Vector3 from, Vector3 to)
    {
        // Half extents of the box round the part. A cylinder stands along its local Y with Size.X
        // as its diameter, so 0.02 by 0.3 gives 0.0095, 0.1495, 0.0095 after shrinking. Round
        // shapes are tested as their enclosing box, so a line through an empty corner still
        // counts.
        var half = part.Shape switch
        {
            PrimitiveShape.Cylinder => new Vector3(part.Size.X, part.Size.Y, part.Size.X) * 0.5f,
            PrimitiveShape.Sphere => new Vector3(part.Size.X * 0.5f),
            _ => part.Size * 0.5f,
        } - new Vector3(0.0005f);
        // Undoing the part's rotation on both end points lets the box be treated as axis-aligned.
        var inverse = Quaternion.Inverse(part.Orientation);
        var a = Vector3.Transform(from - part.Center, inverse);
        var b = Vector3.Transform(to - part.Center, inverse);
        // The stretch of the segment still inside every axis checked so far, as fractions from 0
        // at the start to 1 at the end.
        float enter = 0f, leave = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float p0 = a[axis], d = b[axis] - a[axis], h = half[axis];
            // Parallel to this pair of faces, dividing by d would blow up. The segment is either
            // outside them for its whole length or not limited by them.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (MathF.Abs(p0) > h) return false;
                continue;
            }
            // Fractions at which the line meets the two faces: from -2 with d = 4 and h = 0.5 they
            // are 0.375 and 0.625.
            float t0 = (-h - p0) / d, t1 = (h - p0) / d;
            // A segment running towards negative values meets the far face first, so the two are
            // put in order.
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            // The line has left one pair of faces before entering another, so it misses the box.
            if (enter > leave) return false;
        }
        return true;
    }

    [Theory, MemberData(nameof(Indices))]
    public void MagazinesWorkedPartsAndThePortAreWhereAReloadAndAShotNeedThem(int index)
    {
        var gun = GunCatalog.Guns[index];
        var model = gun.Model;
        var (min, max) = model.Bounds;
        var magazine = model.Parts.Where(p => p.Name.StartsWith(GunModel.MagazinePrefix)).ToList();
        // A shotgun is loaded through its port a shell at a time; every other gun takes a magazine from below.
        if (gun.Class == GunClass.Shotgun) Assert.Empty(magazine);
        else
        {
            Assert.NotEmpty(magazine);
            Assert.All(magazine, p => Assert.True(p.Center.Y < model.Muzzle.Y, $"{p.Name} hangs below the bore"));
        }
        // A null CyclingParts means the gun shows no moving part, and there is no travel to check.
        if (model.CyclingParts != null)
        {
            Assert.Contains(model.Parts, p => p.Name.StartsWith(model.CyclingParts));
            Assert.InRange(model.CycleTravel, 0.01f, 0.12f);
        }
        // Cases leave from the right side, from the receiver, behind the muzzle.
        Assert.True(model.EjectionPort.X > 0f);
        // The port must sit at least 5 cm behind the muzzle.
        Assert.InRange(model.EjectionPort.Z, min.Z, model.Muzzle.Z - 0.05f);
        Assert.InRange(model.EjectionPort.Y, min.Y, max.Y);
        Assert.Equal(gun.Class == GunClass.SniperRifle, model.Scoped);
    }

    [Theory, MemberData(nameof(Indices))]
    public void TheHandsHoldTheGripAndTheForeEnd(int index)
    {
        var model = GunCatalog.Guns[index].Model;
        var arms = FirstPersonArms.For(model, Uniform.Player);
        var right = arms.Single(p => p.Name == "right hand");
        var left = arms.Single(p => p.Name == "left hand");
        // Needs a part named exactly "grip", stricter than the substring search in the model test.
        var grip = model.Parts.First(p => p.Name == "grip");
        Assert.True(Vector3.Distance(right.Center, grip.Center) < 0.04f, $"right hand at {right.Center}, grip at {grip.Center}");
        Assert.True(Vector3.Distance(left.Center, model.SupportHand) < 0.04f);
        Assert.All(arms.Where(p => p.Name.Contains("hand") || p.Name.Contains("finger") || p.Name.Contains("thumb")),
            p => Assert.Equal(Uniform.Player.Gloves, p.Color));
        // The forearms run back from the hands towards elbows below and behind, out of the picture.
        foreach (var side in new[] { "right", "left" })
        {
            var forearm = arms.Single(p => p.Name == side + " forearm");
            var hand = side == "right" ? right : left;
            // Smaller Z is nearer the player and smaller Y is lower, so each forearm's centre must
            // lie behind and below its own hand.
            Assert.True(forearm.Center.Z < hand.Center.Z && forearm.Center.Y < hand.Center.Y, side);
        }
    }
}
