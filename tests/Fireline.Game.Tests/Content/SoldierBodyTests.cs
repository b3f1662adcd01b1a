/*
 * Checks the data that makes up a soldier: a tree of named joints, box-like parts that each hang
 * on a joint, and the uniforms that colour them. Geometry tests read the static SoldierBody tables
 * directly, while tests of size, colour and kit go through SoldierBody.Dress, which turns a
 * uniform into a list of named, coloured parts with bounds. Parts and joints refer to each other
 * only by name, so the naming patterns (a trailing L or R, the prefixes Hip, Knee and rifle) are
 * part of what is tested. No engine is started and the tests share no state.
 */
using System.Numerics;
using Fireline.Game.Content;

namespace Fireline.Game.Tests.Content;

public class SoldierBodyTests
{
    [Fact]
    public void JointsFormOneTreeRootedAtTheHips()
    {
        var joints = SoldierBody.JointList;
        // Names must be unique because the other tests build dictionaries from them, and
        // ToDictionary throws on a duplicate key.
        Assert.Equal(joints.Count, joints.Select(j => j.Name).Distinct().Count());
        Assert.Single(joints, j => j.Parent == null);
        Assert.Equal(SoldierBody.Joints.Hips, joints[0].Name);
        // Filled in list order, so a parent that comes after its child is not in the set yet and
        // fails the check. Together with the single null parent this rules out cycles and loose
        // branches.
        var seen = new HashSet<string>();
        foreach (var j in joints)
        {
            if (j.Parent != null) Assert.Contains(j.Parent, seen); // parents come first
            seen.Add(j.Name);
        }
        foreach (var name in new[] { "Hips", "Spine", "Neck", "ShoulderL", "ShoulderR", "ElbowL", "ElbowR", "KneeL", "KneeR" })
            Assert.Contains(name, seen);
        Assert.All(SoldierBody.Parts, p => Assert.Contains(p.Joint, seen));
    }

    [Fact]
    public void LeftAndRightMirrorEachOther()
    {
        var parts = SoldierBody.Parts.ToDictionary(p => p.Name);
        var sided = parts.Values.Where(p => p.Name.EndsWith(" L") || p.Name.EndsWith(" R")).ToList();
        // A floor on the count stops the test from passing on an empty list if the part names lose
        // their " L" and " R" endings.
        Assert.True(sided.Count >= 16);
        foreach (var p in sided.Where(p => p.Name.EndsWith(" L")))
        {
            // Dropping the last character and adding R gives the twin's name: "boot L" becomes
            // "boot " and then "boot R".
            Assert.True(parts.TryGetValue(p.Name[..^1] + "R", out var r), $"{p.Name} has no right twin");
            Assert.Equal(-p.Center.X, r!.Center.X, 1e-4f);
            Assert.Equal(p.Center.Y, r.Center.Y, 1e-4f);
            Assert.Equal(p.Center.Z, r.Center.Z, 1e-4f);
            Assert.Equal(p.Size, r.Size);
            // A reflection across the plane X = 0 keeps the turn about X and reverses the turn
            // about Y.
            Assert.Equal(p.Rotation.X, r.Rotation.X, 1e-4f);
            Assert.Equal(-p.Rotation.Y, r.Rotation.Y, 1e-4f);
            Assert.True(p.Center.X < 0, $"{p.Name} is on the body's left (-X)");
        }
        // The loop proves a right twin for each left part; equal counts then rule out a right part
        // with no left one.
        Assert.Equal(sided.Count(p => p.Name.EndsWith(" L")), sided.Count(p => p.Name.EndsWith(" R")));
        var joints = SoldierBody.JointList.ToDictionary(j => j.Name);
        // Joint names carry the side without a space, as in KneeL and KneeR. The pivots are
        // compared exactly, without the tolerance the parts get.
        foreach (var j in joints.Values.Where(j => j.Name.EndsWith('L')))
            Assert.Equal(new Vector3(-j.Pivot.X, j.Pivot.Y, j.Pivot.Z), joints[j.Name[..^1] + "R"].Pivot);
    }

    [Fact]
    public void BodyIsManSizedWithEyesInTheHead()
    {
        var bounds = SoldierBody.Dress(Uniform.Woodland).Select(p => p.Bounds).ToList();
        float top = bounds.Max(b => b.Max.Y), bottom = bounds.Min(b => b.Min.Y);
        Assert.Equal(SoldierBody.Height, top, 0.02f);
        // The soles rest at y = 0, so a body placed at ground height neither floats nor sinks.
        Assert.Equal(0f, bottom, 0.005f);
        var head = SoldierBody.Parts.Single(p => p.Name == "head");
        Assert.InRange(SoldierBody.EyeHeight, head.Center.Y - 0.02f, head.Center.Y + head.Size.Y / 2);
        Assert.InRange(SoldierBody.ColliderHeight, top - 0.05f, top + 0.1f);
        // A centre at half the height puts the foot of the collider at y = 0, level with the
        // soles.
        Assert.Equal(SoldierBody.ColliderHeight / 2, SoldierBody.ColliderCenterY);
        // The capsule covers the shoulders; only the rifle and forearms reach out in front.
        var torso = SoldierBody.Parts.Where(p => p.Slot is UniformSlot.Shirt or UniformSlot.Vest && !p.Name.Contains("arm")).ToList();
        // The outer edge is the distance of the centre from the middle plus half the width: a
        // centre at X = -0.2 with a width of 0.1 reaches 0.25.
        Assert.All(torso, p => Assert.True(MathF.Abs(p.Center.X) + p.Size.X / 2 <= SoldierBody.ColliderRadius + 0.05f, p.Name));
        // The body faces +Z, and the muzzle has to be its foremost point, or shots would appear to
        // start inside or ahead of the rifle.
        Assert.Equal(SoldierBody.RifleMuzzle.Z, bounds.Max(b => b.Max.Z), 0.02f);
    }

    [Fact]
    public void PartsHangNearTheirJoints()
    {
        var joints = SoldierBody.JointList.ToDictionary(j => j.Name);
        // Rifle parts are left out by their name prefix, since the weapon reaches well away from
        // the joint that carries it.
        Assert.All(SoldierBody.Parts.Where(p => !p.Name.StartsWith("rifle")), p =>
            Assert.True(Vector3.Distance(p.Center, joints[p.Joint].Pivot) < 0.46f, $"{p.Name} is far from {p.Joint}"));
        // Lower leg parts hang below the knee, upper leg parts between hip and knee.
        Assert.All(SoldierBody.Parts.Where(p => p.Joint.StartsWith("Knee")), p => Assert.True(p.Center.Y <= joints[p.Joint].Pivot.Y + 0.01f));
        // "Hip" is also a prefix of the root joint "Hips", which has to be excluded by name. The
        // left pivots serve both legs because the mirror test holds left and right at the same
        // height.
        Assert.All(SoldierBody.Parts.Where(p => p.Joint.StartsWith("Hip") && p.Joint != "Hips"), p =>
            Assert.InRange(p.Center.Y, joints["KneeL"].Pivot.Y, joints["HipL"].Pivot.Y));
    }

    [Fact]
    public void FactionsWearTheirColours()
    {
        // Weighted brightness in which green counts most: (0.5, 0.4, 0.3) gives 0.15 + 0.236 +
        // 0.033 = 0.419.
        static float Luma(Fireline.Engine.Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        var green = Uniform.ForFaction(1).Shirt;
        Assert.True(green.G > green.R && green.G > green.B, "faction 1 wears green");
        var tan = Uniform.ForFaction(2).Shirt;
        Assert.True(tan.R > tan.G && tan.G > tan.B && Luma(tan) > 0.5f, "faction 2 wears desert tan");
        var dark = Uniform.ForFaction(3);
        Assert.True(Luma(dark.Shirt) < 0.25f && Luma(dark.Vest) < 0.15f, "faction 3 wears black and dark grey");
        // Faction 0 gets the Shadow uniform too, as the same shared instance and not an equal
        // copy.
        Assert.Same(Uniform.Shadow, Uniform.ForFaction(0));
        var all = new[] { Uniform.Woodland, Uniform.DesertTan, Uniform.Shadow, Uniform.Player };
        Assert.Equal(all.Length, all.Select(u => u.Shirt).Distinct().Count());
        Assert.Equal(all.Length, all.Select(u => u.Name).Distinct().Count());
        var dressed = SoldierBody.Dress(Uniform.Player);
        // Single also fails if the dressed body has no helmet or two of them, so this checks the
        // part list as well as the colour.
        Assert.Equal(Uniform.Player.Helmet, dressed.Single(p => p.Name == "helmet").Color);
        Assert.Equal(Uniform.Player.Boots, dressed.Single(p => p.Name == "boot L").Color);
    }

    [Fact]
    public void FacesAndKitDifferByFactionAndTheSnowMapWearsWinterWhites()
    {
        static HashSet<string> Worn(Uniform u) => SoldierBody.Dress(u).Select(p => p.Name).ToHashSet();
        var desert = Worn(Uniform.DesertTan);
        var shadow = Worn(Uniform.Shadow);
        var woodland = Worn(Uniform.Woodland);
        // Every face has eyes; desert goggles, shadow balaclavas over everything but the eyes.
        Assert.Contains("pupil L", desert);
        // The masked face uses eye parts with names of their own, so the plain "pupil L" is not
        // looked for here.
        Assert.Contains("masked pupil L", shadow);
        Assert.Contains("goggle lens R", desert);
        Assert.Contains("balaclava", shadow);
        Assert.DoesNotContain("mouth", shadow);
        Assert.DoesNotContain("balaclava", desert);
        Assert.DoesNotContain("goggle strap", woodland);
        foreach (var kit in new[] { "mag pouch", "belt pouch L", "radio", "hand L", "rifle stock", "rifle magazine", "rifle grip" })
            Assert.All(new[] { desert, shadow, woodland }, worn => Assert.Contains(kit, worn));
        Assert.Equal(Uniform.Shadow.Gloves, SoldierBody.Dress(Uniform.Shadow).Single(p => p.Name == "hand R").Color);

        static float Luma(Fireline.Engine.Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        // The arguments are faction, then map. Faction 2 changes to Winter on map 2 but keeps
        // DesertTan on map 0, and faction 3 wears Shadow on map 1.
        Assert.Same(Uniform.Winter, Uniform.ForMap(2, 2));
        Assert.Same(Uniform.DesertTan, Uniform.ForMap(2, 0));
        Assert.Same(Uniform.Shadow, Uniform.ForMap(3, 1));
        var winter = Uniform.Winter;
        Assert.True(Luma(winter.Shirt) > 0.8f && Luma(winter.Trousers) > 0.8f, "winter whites");
        Assert.True(Luma(winter.Camo) < Luma(winter.Shirt) - 0.15f, "the blotches show on the white");
        Assert.Equal(winter.Camo, SoldierBody.Dress(winter).Single(p => p.Name == "camo chest").Color);
    }
}
