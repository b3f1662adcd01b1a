using System.Numerics;
using Fireline.Engine;

namespace Fireline.Game.Content;

/// <summary>The primitive models of the guns (model space as in <see cref="GunModel"/>).</summary>
internal static class GunModels
{
    private static readonly Color Gunmetal = new(0.17f, 0.17f, 0.18f);
    private static readonly Color Black = new(0.08f, 0.08f, 0.09f);
    private static readonly Color Steel = new(0.44f, 0.45f, 0.47f);
    private static readonly Color Walnut = new(0.42f, 0.26f, 0.14f);
    private static readonly Color Tan = new(0.62f, 0.54f, 0.40f);
    private static readonly Color Olive = new(0.30f, 0.33f, 0.22f);
    private static readonly Color Lens = new(0.20f, 0.45f, 0.55f);

    private static readonly Vector3 AlongZ = new(90, 0, 0);
    private static readonly Vector3 HipRifle = new(0.17f, -0.2f, 0.3f);

    private sealed class Parts : List<ModelPart>
    {
        public void Box(string name, float x, float y, float z, float sx, float sy, float sz, Color c, float pitch = 0, float roll = 0) =>
            Add(new ModelPart(name, PrimitiveShape.Box, new Vector3(x, y, z), new Vector3(sx, sy, sz), new Vector3(pitch, 0, roll), c));

        /// <summary>A tube lying along Z, centred at z.</summary>
        public void Tube(string name, float y, float z, float diameter, float length, Color c, float x = 0) =>
            Add(new ModelPart(name, PrimitiveShape.Cylinder, new Vector3(x, y, z), new Vector3(diameter, length, diameter), AlongZ, c));

        public void Ball(string name, float x, float y, float z, float diameter, Color c) =>
            Add(new ModelPart(name, PrimitiveShape.Sphere, new Vector3(x, y, z), new Vector3(diameter), Vector3.Zero, c));

        /// <summary>A pistol grip raked back at the bottom.</summary>
        public void Grip(float z, Color c, float height = 0.1f) => Box("grip", 0, -0.045f, z, 0.03f, height, 0.04f, c, 15);
    }

    public static GunModel Pistol()
    {
        var p = new Parts();
        p.Box("slide", 0, 0.045f, 0.05f, 0.03f, 0.035f, 0.19f, Gunmetal);
        p.Box("frame", 0, 0.018f, 0.045f, 0.028f, 0.02f, 0.16f, Black);
        p.Box("grip", 0, -0.04f, -0.012f, 0.029f, 0.11f, 0.045f, Black, 15);
        p.Box("magazine base", 0, -0.097f, -0.027f, 0.03f, 0.01f, 0.05f, Gunmetal, 15);
        p.Box("trigger guard", 0, -0.004f, 0.03f, 0.006f, 0.02f, 0.04f, Black);
        p.Tube("barrel", 0.05f, 0.148f, 0.012f, 0.012f, Steel);
        p.Box("front sight", 0, 0.066f, 0.138f, 0.004f, 0.008f, 0.006f, Black);
        p.Box("rear sight", 0, 0.066f, -0.036f, 0.02f, 0.008f, 0.006f, Black);
        return new GunModel(p, new Vector3(0, 0.05f, 0.155f), new Vector3(0, 0.07f, -0.045f), new Vector3(0.15f, -0.17f, 0.36f));
    }

    public static GunModel Smg()
    {
        var p = new Parts();
        p.Box("receiver", 0, 0.04f, 0.06f, 0.045f, 0.06f, 0.30f, Black);
        p.Tube("barrel", 0.05f, 0.26f, 0.02f, 0.10f, Steel);
        p.Box("magazine", 0, -0.065f, 0.11f, 0.025f, 0.16f, 0.04f, Gunmetal);
        p.Grip(0, Black);
        p.Box("stock rail", 0, 0.04f, -0.2f, 0.02f, 0.02f, 0.22f, Gunmetal);
        p.Box("butt plate", 0, 0.02f, -0.31f, 0.03f, 0.07f, 0.015f, Black);
        p.Box("rear sight", 0, 0.08f, -0.05f, 0.02f, 0.02f, 0.02f, Black);
        p.Box("front sight", 0, 0.08f, 0.19f, 0.005f, 0.02f, 0.01f, Black);
        return new GunModel(p, new Vector3(0, 0.05f, 0.315f), new Vector3(0, 0.09f, -0.07f), HipRifle);
    }

    public static GunModel AssaultRifle()
    {
        var p = new Parts();
        p.Box("receiver", 0, 0.03f, 0.08f, 0.05f, 0.07f, 0.34f, Gunmetal);
        p.Tube("handguard", 0.035f, 0.36f, 0.045f, 0.22f, Black);
        p.Tube("barrel", 0.035f, 0.54f, 0.016f, 0.14f, Steel);
        p.Tube("flash hider", 0.035f, 0.63f, 0.022f, 0.04f, Black);
        p.Box("magazine", 0, -0.09f, 0.13f, 0.028f, 0.18f, 0.07f, Black, -10);
        p.Grip(0, Black);
        p.Box("buffer tube", 0, 0.04f, -0.15f, 0.03f, 0.03f, 0.14f, Black);
        p.Box("stock", 0, 0.02f, -0.25f, 0.045f, 0.08f, 0.16f, Black);
        p.Box("top rail", 0, 0.072f, 0.12f, 0.02f, 0.012f, 0.26f, Black);
        p.Box("rear sight", 0, 0.09f, -0.02f, 0.02f, 0.03f, 0.03f, Black);
        p.Box("front sight", 0, 0.075f, 0.46f, 0.01f, 0.05f, 0.01f, Black);
        return new GunModel(p, new Vector3(0, 0.035f, 0.65f), new Vector3(0, 0.1f, -0.05f), HipRifle);
    }

    public static GunModel Shotgun()
    {
        var p = new Parts();
        p.Box("receiver", 0, 0.03f, 0.06f, 0.05f, 0.07f, 0.26f, Steel);
        p.Tube("barrel", 0.05f, 0.42f, 0.025f, 0.46f, Gunmetal);
        p.Tube("magazine tube", 0.015f, 0.38f, 0.022f, 0.38f, Gunmetal);
        p.Box("pump", 0, 0.015f, 0.34f, 0.05f, 0.045f, 0.16f, Walnut);
        p.Box("grip", 0, -0.03f, -0.04f, 0.035f, 0.07f, 0.05f, Walnut, 20);
        p.Box("stock", 0, 0, -0.22f, 0.045f, 0.1f, 0.3f, Walnut, 8);
        p.Box("trigger guard", 0, -0.012f, 0.02f, 0.006f, 0.02f, 0.05f, Steel);
        p.Ball("bead sight", 0, 0.067f, 0.64f, 0.008f, Steel);
        return new GunModel(p, new Vector3(0, 0.05f, 0.655f), new Vector3(0, 0.075f, -0.02f), HipRifle);
    }

    public static GunModel SilencedCarbine()
    {
        var p = new Parts();
        p.Box("receiver", 0, 0.04f, 0.06f, 0.045f, 0.065f, 0.30f, Olive);
        p.Tube("suppressor", 0.045f, 0.33f, 0.04f, 0.24f, Black);
        p.Box("magazine", 0, -0.055f, 0.12f, 0.026f, 0.15f, 0.045f, Black);
        p.Grip(0, Black);
        p.Box("stock", 0, 0.02f, -0.2f, 0.04f, 0.07f, 0.22f, Olive);
        p.Box("red dot", 0, 0.095f, 0.04f, 0.03f, 0.035f, 0.05f, Black);
        p.Box("red dot lens", 0, 0.1f, 0.066f, 0.022f, 0.022f, 0.004f, Lens);
        return new GunModel(p, new Vector3(0, 0.045f, 0.45f), new Vector3(0, 0.1f, -0.02f), HipRifle);
    }

    public static GunModel MachineGun()
    {
        var p = new Parts();
        p.Box("receiver", 0, 0.03f, 0.08f, 0.07f, 0.09f, 0.40f, Gunmetal);
        p.Tube("barrel", 0.04f, 0.53f, 0.028f, 0.5f, Steel);
        p.Box("heat shield", 0, 0.065f, 0.42f, 0.05f, 0.03f, 0.3f, Black);
        p.Box("ammo box", 0, -0.075f, 0.12f, 0.09f, 0.1f, 0.12f, Olive);
        p.Box("carry handle", 0, 0.1f, 0.2f, 0.015f, 0.04f, 0.12f, Black);
        p.Box("bipod leg L", -0.03f, -0.08f, 0.68f, 0.012f, 0.22f, 0.012f, Black, 0, -15);
        p.Box("bipod leg R", 0.03f, -0.08f, 0.68f, 0.012f, 0.22f, 0.012f, Black, 0, 15);
        p.Grip(0, Black);
        p.Box("stock", 0, 0.01f, -0.25f, 0.05f, 0.1f, 0.24f, Black);
        p.Box("rear sight", 0, 0.09f, -0.05f, 0.02f, 0.03f, 0.03f, Black);
        p.Box("front sight", 0, 0.08f, 0.72f, 0.01f, 0.05f, 0.01f, Black);
        return new GunModel(p, new Vector3(0, 0.04f, 0.78f), new Vector3(0, 0.1f, -0.08f), HipRifle + new Vector3(0, -0.02f, -0.02f));
    }

    public static GunModel SniperRifle()
    {
        var p = new Parts();
        p.Box("receiver", 0, 0.03f, 0.05f, 0.05f, 0.06f, 0.30f, Gunmetal);
        p.Tube("barrel", 0.035f, 0.51f, 0.022f, 0.62f, Gunmetal);
        p.Box("muzzle brake", 0, 0.035f, 0.84f, 0.04f, 0.03f, 0.06f, Black);
        p.Tube("scope", 0.11f, 0.05f, 0.035f, 0.32f, Black);
        p.Tube("scope bell", 0.11f, 0.23f, 0.05f, 0.06f, Black);
        p.Tube("scope eyepiece", 0.11f, -0.13f, 0.045f, 0.05f, Black);
        p.Box("scope lens", 0, 0.11f, 0.262f, 0.04f, 0.04f, 0.004f, Lens);
        p.Box("scope mount front", 0, 0.075f, 0.12f, 0.015f, 0.04f, 0.02f, Black);
        p.Box("scope mount rear", 0, 0.075f, -0.02f, 0.015f, 0.04f, 0.02f, Black);
        p.Add(new ModelPart("bolt handle", PrimitiveShape.Cylinder, new Vector3(0.04f, 0.04f, -0.04f), new Vector3(0.012f, 0.05f, 0.012f), new Vector3(0, 0, 90), Steel));
        p.Box("magazine", 0, -0.035f, 0.08f, 0.03f, 0.07f, 0.08f, Black);
        p.Box("grip", 0, -0.05f, -0.03f, 0.03f, 0.1f, 0.04f, Tan, 20);
        p.Box("stock", 0, 0, -0.26f, 0.045f, 0.11f, 0.32f, Tan);
        p.Box("cheek rest", 0, 0.065f, -0.23f, 0.04f, 0.02f, 0.12f, Tan);
        p.Box("bipod", 0, 0, 0.4f, 0.02f, 0.02f, 0.2f, Black);
        return new GunModel(p, new Vector3(0, 0.035f, 0.87f), new Vector3(0, 0.11f, -0.18f), HipRifle + new Vector3(0, 0, -0.04f));
    }
}
