using System.Numerics;

namespace Fireline.Game.Content;

/// <summary>
/// A pose pivot. <see cref="Pivot"/> is in body space at rest; turning the joint turns every part hung on it and on
/// its child joints about that point.
/// </summary>
public sealed record BodyJoint(string Name, string? Parent, Vector3 Pivot);

/// <summary>
/// One primitive of the body, hung on a joint, coloured from a uniform slot. Centre and rotation at rest.
/// <see cref="Only"/> and <see cref="Except"/> tie a part to the faces that wear it (goggles, a balaclava).
/// </summary>
public sealed record BodyPart(string Name, string Joint, PrimitiveShape Shape, Vector3 Center, Vector3 Size, Vector3 Rotation, UniformSlot Slot,
    FaceStyle? Only = null, FaceStyle? Except = null)
{
    public ModelPart Dress(Uniform uniform) => new(Name, Shape, Center, Size, Rotation, uniform.ColorOf(Slot));

    public bool IsWornWith(Uniform uniform) => (Only == null || Only == uniform.Face) && (Except == null || Except != uniform.Face);
}

/// <summary>
/// The soldier (and player) body built from primitives. Body space: feet on y = 0, facing +Z, +X to the body's
/// right, metres. The rest pose holds the rifle at the hip, muzzle forward; left parts lie at -X.
/// </summary>
public static class SoldierBody
{
    public const float Height = 1.8f;
    /// <summary>Eye point above the feet.</summary>
    public const float EyeHeight = 1.63f;
    public const float ColliderHeight = 1.8f;
    public const float ColliderRadius = 0.3f;
    /// <summary>Centre of the capsule above the feet.</summary>
    public const float ColliderCenterY = ColliderHeight / 2;

    public static class Joints
    {
        public const string Hips = "Hips";
        public const string Spine = "Spine";
        public const string Neck = "Neck";
        public const string ShoulderL = "ShoulderL";
        public const string ShoulderR = "ShoulderR";
        public const string ElbowL = "ElbowL";
        public const string ElbowR = "ElbowR";
        public const string HipL = "HipL";
        public const string HipR = "HipR";
        public const string KneeL = "KneeL";
        public const string KneeR = "KneeR";
    }

    /// <summary>Joints with parents listed before children; Hips is the root.</summary>
    public static readonly IReadOnlyList<BodyJoint> JointList = new[]
    {
        new BodyJoint(Joints.Hips, null, new Vector3(0, 0.95f, 0)),
        new BodyJoint(Joints.Spine, Joints.Hips, new Vector3(0, 1.03f, 0)),
        new BodyJoint(Joints.Neck, Joints.Spine, new Vector3(0, 1.49f, 0)),
        new BodyJoint(Joints.ShoulderL, Joints.Spine, new Vector3(-0.23f, 1.44f, 0)),
        new BodyJoint(Joints.ShoulderR, Joints.Spine, new Vector3(0.23f, 1.44f, 0)),
        new BodyJoint(Joints.ElbowL, Joints.ShoulderL, new Vector3(-0.24f, 1.16f, 0)),
        new BodyJoint(Joints.ElbowR, Joints.ShoulderR, new Vector3(0.24f, 1.16f, 0)),
        new BodyJoint(Joints.HipL, Joints.Hips, new Vector3(-0.1f, 0.92f, 0)),
        new BodyJoint(Joints.HipR, Joints.Hips, new Vector3(0.1f, 0.92f, 0)),
        new BodyJoint(Joints.KneeL, Joints.HipL, new Vector3(-0.1f, 0.48f, 0)),
        new BodyJoint(Joints.KneeR, Joints.HipR, new Vector3(0.1f, 0.48f, 0)),
    };

    /// <summary>Where the rifle's shots leave it at rest, in body space.</summary>
    public static readonly Vector3 RifleMuzzle = new(0, 1.16f, 1.0f);

    public static readonly IReadOnlyList<BodyPart> Parts = BuildParts();

    /// <summary>The parts a uniform wears (its face's own among them), in rest pose with its colours.</summary>
    public static ModelPart[] Dress(Uniform uniform)
    {
        var worn = PartsFor(uniform);
        var dressed = new ModelPart[worn.Count];
        for (int i = 0; i < dressed.Length; i++) dressed[i] = worn[i].Dress(uniform);
        return dressed;
    }

    /// <summary>The parts a uniform wears: every part but the other faces' goggles, balaclava and features.</summary>
    public static List<BodyPart> PartsFor(Uniform uniform)
    {
        var worn = new List<BodyPart>(Parts.Count);
        foreach (var p in Parts)
            if (p.IsWornWith(uniform)) worn.Add(p);
        return worn;
    }

    private static BodyPart[] BuildParts()
    {
        var parts = new List<BodyPart>();
        void Box(string name, string joint, Vector3 c, Vector3 s, UniformSlot slot, Vector3 rot = default) =>
            parts.Add(new BodyPart(name, joint, PrimitiveShape.Box, c, s, rot, slot));
        void Part(string name, string joint, PrimitiveShape shape, Vector3 c, Vector3 s, UniformSlot slot, Vector3 rot = default) =>
            parts.Add(new BodyPart(name, joint, shape, c, s, rot, slot));
        void Face(string name, PrimitiveShape shape, Vector3 c, Vector3 s, UniformSlot slot, FaceStyle? only = null, FaceStyle? except = null, Vector3 rot = default) =>
            parts.Add(new BodyPart(name, Joints.Neck, shape, c, s, rot, slot, only, except));

        Box("pelvis", Joints.Hips, new(0, 0.95f, 0), new(0.34f, 0.16f, 0.22f), UniformSlot.Trousers);
        Box("belt", Joints.Hips, new(0, 1.03f, 0), new(0.36f, 0.05f, 0.24f), UniformSlot.Gear);
        Box("torso", Joints.Spine, new(0, 1.26f, 0), new(0.38f, 0.46f, 0.22f), UniformSlot.Shirt);
        Box("vest", Joints.Spine, new(0, 1.27f, 0), new(0.40f, 0.36f, 0.26f), UniformSlot.Vest);
        // Kit: three magazine pouches across the vest, a pouch on each hip, a radio on the back.
        Box("mag pouch", Joints.Spine, new(0, 1.17f, 0.15f), new(0.075f, 0.1f, 0.05f), UniformSlot.Gear);
        Box("mag pouch L", Joints.Spine, new(-0.09f, 1.17f, 0.15f), new(0.075f, 0.1f, 0.05f), UniformSlot.Gear);
        Box("mag pouch R", Joints.Spine, new(0.09f, 1.17f, 0.15f), new(0.075f, 0.1f, 0.05f), UniformSlot.Gear);
        Box("belt pouch L", Joints.Hips, new(-0.17f, 0.99f, 0.03f), new(0.06f, 0.09f, 0.09f), UniformSlot.Gear);
        Box("belt pouch R", Joints.Hips, new(0.17f, 0.99f, 0.03f), new(0.06f, 0.09f, 0.09f), UniformSlot.Gear);
        Box("radio", Joints.Spine, new(0.03f, 1.30f, -0.152f), new(0.15f, 0.2f, 0.05f), UniformSlot.Gear);
        // Camouflage: blotches of a second colour over vest and thighs, placed unevenly as a pattern would fall.
        Box("camo chest", Joints.Spine, new(0.07f, 1.36f, 0.131f), new(0.13f, 0.09f, 0.01f), UniformSlot.Camo);
        Box("camo flank", Joints.Spine, new(-0.201f, 1.25f, 0.02f), new(0.01f, 0.12f, 0.14f), UniformSlot.Camo);
        Box("camo back", Joints.Spine, new(-0.08f, 1.18f, -0.131f), new(0.14f, 0.1f, 0.01f), UniformSlot.Camo);
        Box("camo thigh", Joints.HipL, new(-0.1f, 0.74f, 0.081f), new(0.1f, 0.12f, 0.01f), UniformSlot.Camo);
        Box("camo shin", Joints.KneeR, new(0.1f, 0.33f, 0.071f), new(0.09f, 0.1f, 0.01f), UniformSlot.Camo);
        Part("neck", Joints.Neck, PrimitiveShape.Cylinder, new(0, 1.53f, 0), new(0.1f, 0.08f, 0.1f), UniformSlot.Skin);
        Part("head", Joints.Neck, PrimitiveShape.Sphere, new(0, 1.62f, 0.01f), new(0.21f), UniformSlot.Skin);
        // A face: eyes with pupils under brows, a nose, a mouth.
        Face("eye L", PrimitiveShape.Box, new(-0.04f, 1.637f, 0.104f), new(0.034f, 0.02f, 0.012f), UniformSlot.EyeWhite, except: FaceStyle.Balaclava);
        Face("eye R", PrimitiveShape.Box, new(0.04f, 1.637f, 0.104f), new(0.034f, 0.02f, 0.012f), UniformSlot.EyeWhite, except: FaceStyle.Balaclava);
        Face("pupil L", PrimitiveShape.Box, new(-0.04f, 1.637f, 0.109f), new(0.015f, 0.015f, 0.006f), UniformSlot.Pupil, except: FaceStyle.Balaclava);
        Face("pupil R", PrimitiveShape.Box, new(0.04f, 1.637f, 0.109f), new(0.015f, 0.015f, 0.006f), UniformSlot.Pupil, except: FaceStyle.Balaclava);
        Face("brow L", PrimitiveShape.Box, new(-0.042f, 1.657f, 0.1f), new(0.046f, 0.011f, 0.014f), UniformSlot.Brow, except: FaceStyle.Balaclava);
        Face("brow R", PrimitiveShape.Box, new(0.042f, 1.657f, 0.1f), new(0.046f, 0.011f, 0.014f), UniformSlot.Brow, except: FaceStyle.Balaclava);
        Face("nose", PrimitiveShape.Box, new(0, 1.612f, 0.112f), new(0.024f, 0.04f, 0.026f), UniformSlot.Skin, except: FaceStyle.Balaclava);
        Face("mouth", PrimitiveShape.Box, new(0, 1.582f, 0.104f), new(0.05f, 0.011f, 0.012f), UniformSlot.Lips, except: FaceStyle.Balaclava);
        // A balaclava: knit over the head, open round the eyes.
        Face("balaclava", PrimitiveShape.Sphere, new(0, 1.618f, 0.012f), new(0.222f, 0.228f, 0.222f), UniformSlot.Knit, only: FaceStyle.Balaclava);
        Face("eye slit", PrimitiveShape.Box, new(0, 1.637f, 0.113f), new(0.12f, 0.036f, 0.012f), UniformSlot.Skin, only: FaceStyle.Balaclava);
        Face("masked eye L", PrimitiveShape.Box, new(-0.04f, 1.637f, 0.117f), new(0.032f, 0.019f, 0.008f), UniformSlot.EyeWhite, only: FaceStyle.Balaclava);
        Face("masked eye R", PrimitiveShape.Box, new(0.04f, 1.637f, 0.117f), new(0.032f, 0.019f, 0.008f), UniformSlot.EyeWhite, only: FaceStyle.Balaclava);
        Face("masked pupil L", PrimitiveShape.Box, new(-0.04f, 1.637f, 0.121f), new(0.014f, 0.014f, 0.004f), UniformSlot.Pupil, only: FaceStyle.Balaclava);
        Face("masked pupil R", PrimitiveShape.Box, new(0.04f, 1.637f, 0.121f), new(0.014f, 0.014f, 0.004f), UniformSlot.Pupil, only: FaceStyle.Balaclava);
        Part("helmet", Joints.Neck, PrimitiveShape.Sphere, new(0, 1.68f, 0), new(0.24f), UniformSlot.Helmet);
        Part("helmet brim", Joints.Neck, PrimitiveShape.Cylinder, new(0, 1.665f, 0), new(0.27f, 0.03f, 0.27f), UniformSlot.Helmet);
        // Goggles pushed up on the helmet's front, their strap round it.
        Face("goggle strap", PrimitiveShape.Cylinder, new(0, 1.705f, 0), new(0.236f, 0.022f, 0.236f), UniformSlot.Gear, only: FaceStyle.Goggles);
        Face("goggle lens L", PrimitiveShape.Box, new(-0.042f, 1.708f, 0.11f), new(0.052f, 0.032f, 0.02f), UniformSlot.Lens, only: FaceStyle.Goggles, rot: new(-25, 0, 0));
        Face("goggle lens R", PrimitiveShape.Box, new(0.042f, 1.708f, 0.11f), new(0.052f, 0.032f, 0.02f), UniformSlot.Lens, only: FaceStyle.Goggles, rot: new(-25, 0, 0));

        // Forearms run from the elbow forward and inward to hands that meet at the rifle.
        var elbow = new Vector3(0.24f, 1.16f, 0);
        var hand = new Vector3(0.09f, 1.12f, 0.31f);
        var run = hand - elbow;
        float yaw = MathF.Atan2(run.X, run.Z) * 180f / MathF.PI;
        float pitch = MathF.Atan2(-run.Y, MathF.Sqrt(run.X * run.X + run.Z * run.Z)) * 180f / MathF.PI;
        foreach (var (side, sx) in new[] { ("L", -1f), ("R", 1f) })
        {
            Vector3 M(Vector3 v) => new(v.X * sx, v.Y, v.Z);
            string shoulder = side == "L" ? Joints.ShoulderL : Joints.ShoulderR;
            string elbowJoint = side == "L" ? Joints.ElbowL : Joints.ElbowR;
            string hip = side == "L" ? Joints.HipL : Joints.HipR;
            string knee = side == "L" ? Joints.KneeL : Joints.KneeR;
            Part($"shoulder {side}", shoulder, PrimitiveShape.Sphere, M(new(0.23f, 1.44f, 0)), new(0.13f), UniformSlot.Shirt);
            Box($"upper arm {side}", shoulder, M(new(0.24f, 1.30f, 0)), new(0.1f, 0.28f, 0.1f), UniformSlot.Shirt);
            Box($"lower arm {side}", elbowJoint, M((elbow + hand) / 2), new(0.085f, 0.085f, run.Length()), UniformSlot.Shirt, new(pitch, yaw * sx, 0));
            Box($"hand {side}", elbowJoint, M(hand + new Vector3(0, 0, 0.02f)), new(0.08f, 0.1f, 0.09f), UniformSlot.Gloves, new(0, yaw * sx, 0));
            Box($"upper leg {side}", hip, M(new(0.1f, 0.70f, 0)), new(0.15f, 0.44f, 0.16f), UniformSlot.Trousers);
            Box($"lower leg {side}", knee, M(new(0.1f, 0.29f, 0)), new(0.13f, 0.40f, 0.14f), UniformSlot.Trousers);
            Box($"knee pad {side}", knee, M(new(0.1f, 0.48f, 0.085f)), new(0.12f, 0.1f, 0.03f), UniformSlot.Gear);
            Box($"boot {side}", knee, M(new(0.1f, 0.05f, 0.04f)), new(0.13f, 0.1f, 0.26f), UniformSlot.Boots);
        }

        // The rifle rides on the right forearm, held at the hip, muzzle forward: a carbine with butt, buffer tube,
        // receiver under a top rail, a curved magazine, a round handguard, the front sight post and a flash hider.
        var along = new Vector3(90, 0, 0);
        Box("rifle stock", Joints.ElbowR, new(0, 1.125f, 0.17f), new(0.045f, 0.095f, 0.13f), UniformSlot.Weapon);
        Box("rifle butt pad", Joints.ElbowR, new(0, 1.125f, 0.1f), new(0.048f, 0.105f, 0.015f), UniformSlot.Boots);
        Part("rifle buffer tube", Joints.ElbowR, PrimitiveShape.Cylinder, new(0, 1.16f, 0.3f), new(0.032f, 0.13f, 0.032f), UniformSlot.Weapon, along);
        Box("rifle receiver", Joints.ElbowR, new(0, 1.15f, 0.47f), new(0.048f, 0.07f, 0.22f), UniformSlot.Weapon);
        Box("rifle rail", Joints.ElbowR, new(0, 1.191f, 0.5f), new(0.022f, 0.012f, 0.28f), UniformSlot.Weapon);
        Box("rifle sight", Joints.ElbowR, new(0, 1.212f, 0.4f), new(0.02f, 0.03f, 0.03f), UniformSlot.Weapon);
        Box("rifle magazine", Joints.ElbowR, new(0, 1.065f, 0.51f), new(0.028f, 0.12f, 0.07f), UniformSlot.Gear, new(-8, 0, 0));
        Box("rifle magazine lower", Joints.ElbowR, new(0, 0.995f, 0.527f), new(0.028f, 0.06f, 0.064f), UniformSlot.Gear, new(-18, 0, 0));
        Box("rifle grip", Joints.ElbowR, new(0, 1.08f, 0.4f), new(0.035f, 0.09f, 0.045f), UniformSlot.Weapon, new(18, 0, 0));
        Box("rifle trigger guard", Joints.ElbowR, new(0, 1.105f, 0.445f), new(0.01f, 0.008f, 0.06f), UniformSlot.Weapon);
        Part("rifle handguard", Joints.ElbowR, PrimitiveShape.Cylinder, new(0, 1.16f, 0.7f), new(0.06f, 0.24f, 0.06f), UniformSlot.Weapon, along);
        Box("rifle front sight", Joints.ElbowR, new(0, 1.198f, 0.83f), new(0.012f, 0.06f, 0.02f), UniformSlot.Weapon);
        Part("rifle barrel", Joints.ElbowR, PrimitiveShape.Cylinder, new(0, 1.16f, 0.89f), new(0.02f, 0.16f, 0.02f), UniformSlot.Weapon, along);
        Part("rifle muzzle", Joints.ElbowR, PrimitiveShape.Cylinder, new(0, 1.16f, 0.98f), new(0.03f, 0.045f, 0.03f), UniformSlot.Weapon, along);
        return parts.ToArray();
    }
}
