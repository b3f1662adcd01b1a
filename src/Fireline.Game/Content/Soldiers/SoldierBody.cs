using System.Numerics;

namespace Fireline.Game.Content;

/// <summary>
/// A pose pivot. <see cref="Pivot"/> is in body space at rest; turning the joint turns every part hung on it and on
/// its child joints about that point.
/// </summary>
public sealed record BodyJoint(string Name, string? Parent, Vector3 Pivot);

/// <summary>One primitive of the body, hung on a joint, coloured from a uniform slot. Centre and rotation at rest.</summary>
public sealed record BodyPart(string Name, string Joint, PrimitiveShape Shape, Vector3 Center, Vector3 Size, Vector3 Rotation, UniformSlot Slot)
{
    public ModelPart Dress(Uniform uniform) => new(Name, Shape, Center, Size, Rotation, uniform.ColorOf(Slot));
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

    /// <summary>The parts in rest pose with the uniform's colours.</summary>
    public static ModelPart[] Dress(Uniform uniform)
    {
        var dressed = new ModelPart[Parts.Count];
        for (int i = 0; i < dressed.Length; i++) dressed[i] = Parts[i].Dress(uniform);
        return dressed;
    }

    private static BodyPart[] BuildParts()
    {
        var parts = new List<BodyPart>();
        void Box(string name, string joint, Vector3 c, Vector3 s, UniformSlot slot, Vector3 rot = default) =>
            parts.Add(new BodyPart(name, joint, PrimitiveShape.Box, c, s, rot, slot));
        void Part(string name, string joint, PrimitiveShape shape, Vector3 c, Vector3 s, UniformSlot slot, Vector3 rot = default) =>
            parts.Add(new BodyPart(name, joint, shape, c, s, rot, slot));

        Box("pelvis", Joints.Hips, new(0, 0.95f, 0), new(0.34f, 0.16f, 0.22f), UniformSlot.Trousers);
        Box("belt", Joints.Hips, new(0, 1.03f, 0), new(0.36f, 0.05f, 0.24f), UniformSlot.Gear);
        Box("torso", Joints.Spine, new(0, 1.26f, 0), new(0.38f, 0.46f, 0.22f), UniformSlot.Shirt);
        Box("vest", Joints.Spine, new(0, 1.27f, 0), new(0.40f, 0.36f, 0.26f), UniformSlot.Vest);
        Box("pouches", Joints.Spine, new(0, 1.15f, 0.145f), new(0.30f, 0.08f, 0.05f), UniformSlot.Gear);
        Part("neck", Joints.Neck, PrimitiveShape.Cylinder, new(0, 1.53f, 0), new(0.1f, 0.08f, 0.1f), UniformSlot.Skin);
        Part("head", Joints.Neck, PrimitiveShape.Sphere, new(0, 1.62f, 0.01f), new(0.21f), UniformSlot.Skin);
        Box("eyes", Joints.Neck, new(0, 1.635f, 0.11f), new(0.13f, 0.025f, 0.01f), UniformSlot.Gear);
        Part("helmet", Joints.Neck, PrimitiveShape.Sphere, new(0, 1.68f, 0), new(0.24f), UniformSlot.Helmet);
        Part("helmet brim", Joints.Neck, PrimitiveShape.Cylinder, new(0, 1.665f, 0), new(0.27f, 0.03f, 0.27f), UniformSlot.Helmet);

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

        // The rifle rides on the right forearm, held at the hip, muzzle forward.
        Box("rifle stock", Joints.ElbowR, new(0, 1.13f, 0.2f), new(0.05f, 0.1f, 0.2f), UniformSlot.Weapon);
        Box("rifle receiver", Joints.ElbowR, new(0, 1.15f, 0.45f), new(0.05f, 0.08f, 0.36f), UniformSlot.Weapon);
        Box("rifle magazine", Joints.ElbowR, new(0, 1.04f, 0.5f), new(0.03f, 0.16f, 0.07f), UniformSlot.Weapon, new(-10, 0, 0));
        Box("rifle handguard", Joints.ElbowR, new(0, 1.155f, 0.73f), new(0.05f, 0.06f, 0.2f), UniformSlot.Weapon);
        Part("rifle barrel", Joints.ElbowR, PrimitiveShape.Cylinder, new(0, 1.16f, 0.915f), new(0.02f, 0.17f, 0.02f), UniformSlot.Weapon, new(90, 0, 0));
        return parts.ToArray();
    }
}
