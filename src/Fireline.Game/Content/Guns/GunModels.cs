using System.Numerics;
using Fireline.Engine;

namespace Fireline.Game.Content;

/// <summary>
/// The primitive models of the guns (model space as in <see cref="GunModel"/>), built to the sizes of the real
/// kinds they stand for. The sight line of every gun runs clear from the rear sight (or eyepiece) to the front
/// post, so aiming shows the post in the notch and the target beyond, not the back of a block.
/// </summary>
internal static class GunModels
{
    private static readonly Color Gunmetal = new(0.19f, 0.19f, 0.2f);
    private static readonly Color Blued = new(0.13f, 0.14f, 0.17f);
    private static readonly Color Black = new(0.06f, 0.06f, 0.07f);
    private static readonly Color Polymer = new(0.11f, 0.11f, 0.12f);
    private static readonly Color GripTexture = new(0.085f, 0.085f, 0.09f);
    private static readonly Color Rubber = new(0.05f, 0.05f, 0.05f);
    private static readonly Color Steel = new(0.46f, 0.47f, 0.49f);
    private static readonly Color Walnut = new(0.42f, 0.25f, 0.13f);
    private static readonly Color WalnutDark = new(0.30f, 0.17f, 0.09f);
    private static readonly Color Tan = new(0.60f, 0.52f, 0.39f);
    private static readonly Color Olive = new(0.29f, 0.32f, 0.21f);
    private static readonly Color Brass = new(0.78f, 0.60f, 0.26f);
    private static readonly Color Lens = new(0.20f, 0.45f, 0.55f);
    /// <summary>
    /// Passes a fourth component, 0.22, where the other colours leave it at its default; the red
    /// dot's window uses it.
    /// </summary>
    private static readonly Color Glass = new(0.35f, 0.55f, 0.65f, 0.22f);
    private static readonly Color Dot = new(1f, 0.12f, 0.06f);
    private static readonly Color SightDot = new(0.85f, 0.85f, 0.8f);

    /// <summary>
    /// Rotations in degrees. The cylinder's own axis is Y, which is why Tube, Cross and Post put
    /// the length in the size's middle component; 90 about X lays that axis along Z, and 90 about Z
    /// lays it along X.
    /// </summary>
    private static readonly Vector3 AlongZ = new(90, 0, 0);
    private static readonly Vector3 AlongX = new(0, 0, 90);
    /// <summary>
    /// Shared starting point for the long guns. The machine gun and the sniper rifle add a small
    /// correction to it, so a change here moves them too; the pistol has its own offset.
    /// </summary>
    private static readonly Vector3 HipRifle = new(0.17f, -0.2f, 0.3f);

    private sealed class Parts : List<ModelPart>
    {
        /// <summary>
        /// The position is the box's centre and the size its full extents. Positive pitch swings
        /// the lower end back towards the shooter, as on a raked grip; negative pitch swings it
        /// forward, as on the rifle magazines.
        /// </summary>
        public void Box(string name, float x, float y, float z, float sx, float sy, float sz, Color c, float pitch = 0, float roll = 0) =>
            Add(new ModelPart(name, PrimitiveShape.Box, new Vector3(x, y, z), new Vector3(sx, sy, sz), new Vector3(pitch, 0, roll), c));

        /// <summary>A tube lying along Z, centred at z.</summary>
        public void Tube(string name, float y, float z, float diameter, float length, Color c, float x = 0) =>
            Add(new ModelPart(name, PrimitiveShape.Cylinder, new Vector3(x, y, z), new Vector3(diameter, length, diameter), AlongZ, c));

        /// <summary>A tube lying across the gun (along X): a bolt handle, a turret, a drum.</summary>
        public void Cross(string name, float x, float y, float z, float diameter, float length, Color c) =>
            Add(new ModelPart(name, PrimitiveShape.Cylinder, new Vector3(x, y, z), new Vector3(diameter, length, diameter), AlongX, c));

        /// <summary>An upright post (a turret, a pin).</summary>
        public void Post(string name, float x, float y, float z, float diameter, float height, Color c) =>
            Add(new ModelPart(name, PrimitiveShape.Cylinder, new Vector3(x, y, z), new Vector3(diameter, height, diameter), Vector3.Zero, c));

        public void Ball(string name, float x, float y, float z, float diameter, Color c) =>
            Add(new ModelPart(name, PrimitiveShape.Sphere, new Vector3(x, y, z), new Vector3(diameter), Vector3.Zero, c));

        /// <summary>The same box on both sides of the gun, at ±x.</summary>
        public void Pair(string name, float x, float y, float z, float sx, float sy, float sz, Color c, float pitch = 0)
        {
            // The side is added at the end of the name so that a prefix match still finds both
            // copies: "slide serration 0 L" still starts with "slide". Pass x as a positive
            // distance from the centre plane, or the L and R labels change sides.
            Box(name + " L", -x, y, z, sx, sy, sz, c, pitch);
            Box(name + " R", x, y, z, sx, sy, sz, c, pitch);
        }

        /// <summary>A pistol grip raked back at the bottom, with a textured panel on each side.</summary>
        public void Grip(float z, Color c, float height = 0.1f, float depth = 0.042f, float rake = 15f, float y = -0.045f)
        {
            // The grip is 0.03 wide, so its side lies at 0.015. A panel centred at 0.0152 and
            // 0.001 thick spans 0.0147 to 0.0157: its inner face is buried and its outer face
            // stands 0.7 mm proud, so the two surfaces never share a plane and flicker. The
            // panel's shift of 4 mm down and 1 mm back follows the default rake, since 4 mm × tan
            // 15° is about 1.1 mm.
            Box("grip", 0, y, z, 0.03f, height, depth, c, rake);
            Pair("grip panel", 0.0152f, y - 0.004f, z - 0.001f, 0.001f, height * 0.7f, depth * 0.75f, GripTexture, rake);
        }

        /// <summary>Trigger guard (bottom bar and front bow) with the trigger blade inside.</summary>
        public void TriggerGroup(float z, float bottom, Color c)
        {
            // Everything is placed from z and from the height of the bottom bar. The bar ends at z
            // + 0.0375 and the bow stands at z + 0.036, closing the front; the blade starts 6 mm
            // above the bar's centre. The colour applies to the guard only, as the blade stays
            // black.
            Box("trigger guard", 0, bottom, z + 0.005f, 0.01f, 0.005f, 0.065f, c);
            Box("trigger guard bow", 0, bottom + 0.013f, z + 0.036f, 0.01f, 0.028f, 0.006f, c, -12);
            Box("trigger", 0, bottom + 0.017f, z + 0.008f, 0.005f, 0.022f, 0.006f, Black, 12);
        }

        /// <summary>Cross-slots of a top rail between two points.</summary>
        public void RailRibs(float y, float z0, float z1, float width)
        {
            // n counts gaps, so n + 1 ribs are made, the first centred on z0 and the last on z1.
            // From 0 to 0.21, 0.21 / 0.028 = 7.5 is cut to 7, giving 8 ribs spaced 0.03 apart. The
            // minimum of 2 keeps a short rail from dividing by zero.
            int n = Math.Max(2, (int)((z1 - z0) / 0.028f));
            for (int i = 0; i <= n; i++) Box($"rail rib {i}", 0, y, z0 + (z1 - z0) * i / n, width, 0.004f, 0.011f, Black);
        }

        /// <summary>
        /// Iron sights whose aligned picture puts the front post's tip on <paramref name="lineY"/>: a rear notch
        /// of two ears with a gap and a front post between protecting ears.
        /// </summary>
        public void IronSights(float lineY, float rearZ, float frontZ, float baseY, float frontBaseY)
        {
            float rearBase = lineY - 0.01f;
            Box("rear sight base", 0, (baseY + rearBase) * 0.5f, rearZ, 0.028f, MathF.Max(0.004f, rearBase - baseY), 0.026f, Black);
            Pair("rear sight", 0.0095f, lineY, rearZ, 0.006f, 0.028f, 0.01f, Black);
            FrontSight(lineY, frontZ, frontBaseY);
        }

        /// <summary>A front post with its tip on <paramref name="lineY"/>, between two protecting ears, on a base.</summary>
        public void FrontSight(float lineY, float frontZ, float frontBaseY, float baseWidth = 0.018f)
        {
            float postBottom = lineY - 0.022f;
            Box("front sight base", 0, (frontBaseY + postBottom) * 0.5f, frontZ, baseWidth, MathF.Max(0.004f, postBottom - frontBaseY), 0.022f, Gunmetal);
            Box("front sight", 0, lineY - 0.011f, frontZ, 0.004f, 0.022f, 0.004f, Black);
            Pair("front sight ear", 0.009f, lineY - 0.009f, frontZ, 0.003f, 0.026f, 0.01f, Gunmetal);
        }

        /// <summary>
        /// A rear aperture centred on <paramref name="lineY"/>: a thin ring of <paramref name="rim"/> round a hole of
        /// radius <paramref name="hole"/> (blades whose inner faces are tangents of the hole), held on a thin stem
        /// from a low clamp at <paramref name="baseY"/>. Seen from close behind it frames the front post and the
        /// target, and the stem is all that stands under it.
        /// </summary>
        public void ApertureSight(float lineY, float z, float hole, float rim, float baseY, float baseHeight)
        {
            const int blades = 16;
            float chord = 2.1f * (hole + rim) * MathF.Tan(MathF.PI / blades), r = hole + rim * 0.5f;
            for (int i = 0; i < blades; i++)
            {
                float angle = i * 360f / blades, rad = angle * Mathf.Deg2Rad;
                Box($"rear sight ring {i}", MathF.Cos(rad) * r, lineY + MathF.Sin(rad) * r, z, rim, chord, 0.003f, Black, roll: angle);
            }
            float stemTop = lineY - hole - rim * 0.5f, stemBottom = baseY + baseHeight;
            // Thin across the line of sight, deep along it: from behind a hairline, from the side a blade.
            Box("rear sight stem", 0, (stemTop + stemBottom) * 0.5f, z, rim, stemTop - stemBottom, 0.008f, Black);
            Box("rear sight base", 0, baseY + baseHeight * 0.5f, z, 0.016f, baseHeight, 0.024f, Black);
        }
    }

    public static GunModel Pistol()
    {
        var p = new Parts();
        p.Grip(-0.012f, Polymer, 0.105f, 0.046f, 15f, -0.042f);
        // The slide: a full-width lower half and a narrower top, serrations at the back, the port on top.
        p.Box("slide", 0, 0.042f, 0.05f, 0.028f, 0.022f, 0.19f, Gunmetal);
        p.Box("slide top", 0, 0.057f, 0.05f, 0.021f, 0.008f, 0.19f, Gunmetal);
        for (int i = 0; i < 5; i++) p.Pair($"slide serration {i}", 0.0142f, 0.044f, -0.036f + i * 0.0055f, 0.001f, 0.018f, 0.0025f, Black);
        p.Box("slide ejection port", 0.003f, 0.0612f, 0.078f, 0.012f, 0.001f, 0.034f, Black);
        p.Box("slide front sight", 0, 0.065f, 0.132f, 0.004f, 0.008f, 0.006f, Black);
        p.Box("slide front dot", 0, 0.066f, 0.1288f, 0.0025f, 0.0025f, 0.001f, SightDot);
        p.Pair("slide rear sight", 0.0065f, 0.065f, -0.034f, 0.006f, 0.008f, 0.008f, Black);
        p.Tube("barrel", 0.045f, 0.143f, 0.011f, 0.01f, Steel);
        p.Tube("bore", 0.045f, 0.1485f, 0.006f, 0.001f, Black);
        // The polymer frame with its accessory rail, beavertail and slide stop.
        p.Box("frame", 0, 0.019f, 0.055f, 0.026f, 0.022f, 0.16f, Polymer);
        p.Box("accessory rail", 0, 0.004f, 0.108f, 0.022f, 0.01f, 0.05f, Polymer);
        p.Pair("rail slot", 0.0111f, 0.004f, 0.108f, 0.001f, 0.004f, 0.03f, Black);
        p.Box("beavertail", 0, 0.012f, -0.034f, 0.026f, 0.012f, 0.022f, Polymer, -20);
        p.Box("slide stop", -0.0142f, 0.027f, 0.04f, 0.002f, 0.004f, 0.02f, Black);
        p.TriggerGroup(0.014f, -0.024f, Polymer);
        // The magazine sits inside the grip; only its base plate shows until it drops out.
        p.Box("magazine body", 0, -0.05f, -0.014f, 0.022f, 0.09f, 0.034f, Steel, 15);
        p.Box("magazine base", 0, -0.098f, -0.028f, 0.03f, 0.012f, 0.052f, Polymer, 15);
        // Held out at arm's length with the post just under the aim: on the sights the slide sits below the target
        // instead of over its chest, and at the hip low enough in the picture that the hand round the grip shows.
        return new GunModel(p, new Vector3(0, 0.045f, 0.149f), new Vector3(0, 0.076f, -0.5f), new Vector3(0.14f, -0.13f, 0.42f))
        {
            SupportHand = new Vector3(-0.02f, -0.045f, -0.008f),
            EjectionPort = new Vector3(0.008f, 0.062f, 0.078f),
            CyclingParts = "slide",
            CycleTravel = 0.03f,
        };
    }

    public static GunModel Smg()
    {
        var p = new Parts();
        p.Grip(0, Polymer, 0.095f, 0.042f, 14f, -0.04f);
        // A slim receiver under a narrow rail, and tall sights on it: down the sights the body lies far under the
        // sight line, so it shows as a thin wedge at the bottom of the picture instead of a block under the sights.
        p.Box("receiver", 0, 0.02f, 0.06f, 0.036f, 0.02f, 0.3f, Black);
        p.Box("receiver top", 0, 0.046f, 0.06f, 0.02f, 0.032f, 0.3f, Black);
        p.Box("top rail", 0, 0.065f, 0.055f, 0.014f, 0.006f, 0.28f, Black);
        p.RailRibs(0.0695f, -0.08f, 0.19f, 0.015f);
        p.Box("ejection port", 0.0102f, 0.046f, 0.1f, 0.001f, 0.016f, 0.04f, Gunmetal);
        // The fore-end hangs low, off the sight line, with the cocking tube along its top.
        p.Tube("cocking tube", 0.028f, 0.27f, 0.016f, 0.12f, Gunmetal);
        p.Box("cocking handle", -0.013f, 0.028f, 0.25f, 0.012f, 0.008f, 0.008f, Gunmetal);
        p.Box("handguard", 0, 0.004f, 0.27f, 0.036f, 0.032f, 0.12f, Polymer);
        for (int i = 0; i < 3; i++) p.Pair($"handguard groove {i}", 0.0182f, 0.004f, 0.24f + i * 0.03f, 0.001f, 0.02f, 0.012f, Black);
        p.Tube("barrel", 0.02f, 0.36f, 0.018f, 0.07f, Steel);
        p.Tube("muzzle nut", 0.02f, 0.395f, 0.024f, 0.02f, Black);
        p.ApertureSight(SmgSightLine, -0.07f, 0.009f, 0.0025f, 0.068f, 0.022f);
        p.FrontSight(SmgSightLine, 0.31f, 0.036f, 0.014f);
        p.Box("magwell", 0, 0.0f, 0.11f, 0.034f, 0.04f, 0.055f, Black);
        p.Box("magazine", 0, -0.055f, 0.12f, 0.022f, 0.12f, 0.04f, Gunmetal, -10);
        p.Box("magazine lower", 0, -0.13f, 0.136f, 0.022f, 0.05f, 0.038f, Gunmetal, -22);
        p.Box("magazine base", 0, -0.158f, 0.147f, 0.025f, 0.008f, 0.042f, Black, -22);
        p.Box("trigger housing", 0, 0.0f, 0.02f, 0.036f, 0.024f, 0.12f, Polymer);
        p.TriggerGroup(0.03f, -0.022f, Polymer);
        p.Pair("stock rail", 0.015f, 0.04f, -0.18f, 0.006f, 0.008f, 0.2f, Gunmetal);
        p.Box("stock end cap", 0, 0.03f, -0.095f, 0.036f, 0.03f, 0.012f, Black);
        p.Box("butt plate", 0, 0.03f, -0.285f, 0.04f, 0.09f, 0.016f, Rubber);
        // The eye sits close behind the aperture, so its ring frames the post and a soldier at fighting range.
        return new GunModel(p, new Vector3(0, 0.02f, 0.405f), new Vector3(0, SmgSightLine, -0.075f), HipRifle)
        {
            SupportHand = new Vector3(0, -0.016f, 0.27f),
            EjectionPort = new Vector3(0.011f, 0.046f, 0.1f),
        };
    }

    /// <summary>Height of the SMG's sight line over its grip, metres.</summary>
    private const float SmgSightLine = 0.14f;

    public static GunModel AssaultRifle()
    {
        var p = new Parts();
        p.Grip(0, Polymer);
        p.Box("lower receiver", 0, 0.004f, 0.06f, 0.044f, 0.036f, 0.2f, Gunmetal);
        p.Box("magwell", 0, -0.024f, 0.125f, 0.048f, 0.05f, 0.085f, Gunmetal);
        p.Box("upper receiver", 0, 0.043f, 0.085f, 0.046f, 0.042f, 0.27f, Gunmetal);
        p.Box("top rail", 0, 0.069f, 0.085f, 0.022f, 0.01f, 0.27f, Black);
        p.RailRibs(0.0755f, 0.0f, 0.21f, 0.024f);
        p.Box("ejection port", 0.0232f, 0.043f, 0.09f, 0.001f, 0.018f, 0.055f, Black);
        p.Box("brass deflector", 0.026f, 0.052f, 0.05f, 0.008f, 0.02f, 0.014f, Gunmetal);
        p.Tube("forward assist", 0.05f, 0.015f, 0.014f, 0.03f, Gunmetal, 0.026f);
        p.Box("charging handle", 0, 0.069f, -0.055f, 0.024f, 0.008f, 0.02f, Black);
        p.Box("selector", -0.0232f, 0.012f, 0.015f, 0.002f, 0.006f, 0.018f, Black);
        p.Tube("delta ring", 0.035f, 0.226f, 0.06f, 0.014f, Gunmetal);
        p.Tube("handguard", 0.035f, 0.33f, 0.052f, 0.2f, Polymer);
        // The ribs are rings 0.055 across on a 0.052 handguard, so they stand 1.5 mm proud all
        // round.
        for (int i = 0; i < 4; i++) p.Tube($"handguard rib {i}", 0.035f, 0.26f + i * 0.048f, 0.055f, 0.008f, Black);
        p.Tube("handguard cap", 0.035f, 0.433f, 0.045f, 0.008f, Gunmetal);
        p.Tube("barrel", 0.035f, 0.5f, 0.016f, 0.14f, Steel);
        p.Tube("gas block", 0.035f, 0.46f, 0.026f, 0.024f, Gunmetal);
        p.Tube("flash hider", 0.035f, 0.595f, 0.022f, 0.05f, Black);
        p.Pair("flash hider slot", 0.0111f, 0.035f, 0.605f, 0.001f, 0.004f, 0.028f, Gunmetal);
        // The line at 0.1 passes well over the rail ribs, which top out at 0.0775. The front base
        // starts at 0.045, just inside the gas block, whose top is 0.048, so the tower grows out
        // of it without a gap.
        p.IronSights(0.1f, -0.02f, 0.46f, 0.077f, 0.045f);
        p.Box("magazine", 0, -0.085f, 0.13f, 0.024f, 0.09f, 0.068f, Black, -6);
        p.Box("magazine lower", 0, -0.158f, 0.144f, 0.024f, 0.065f, 0.064f, Black, -16);
        p.Box("magazine base", 0, -0.192f, 0.154f, 0.028f, 0.01f, 0.07f, Black, -16);
        p.TriggerGroup(0.045f, -0.03f, Gunmetal);
        p.Tube("end plate", 0.03f, -0.05f, 0.036f, 0.008f, Gunmetal);
        p.Tube("buffer tube", 0.03f, -0.13f, 0.03f, 0.17f, Black);
        p.Box("stock", 0, 0.028f, -0.255f, 0.042f, 0.062f, 0.12f, Polymer);
        p.Box("stock toe", 0, -0.012f, -0.27f, 0.038f, 0.03f, 0.09f, Polymer, -12);
        p.Box("butt pad", 0, 0.01f, -0.32f, 0.046f, 0.1f, 0.014f, Rubber);
        return new GunModel(p, new Vector3(0, 0.035f, 0.62f), new Vector3(0, 0.1f, -0.15f), HipRifle)
        {
            SupportHand = new Vector3(0, -0.005f, 0.32f),
            EjectionPort = new Vector3(0.025f, 0.043f, 0.09f),
        };
    }

    public static GunModel Shotgun()
    {
        var p = new Parts();
        p.Grip(-0.03f, Walnut, 0.08f, 0.046f, 22f, -0.035f);
        p.Box("receiver", 0, 0.035f, 0.07f, 0.046f, 0.07f, 0.22f, Blued);
        p.Box("receiver groove", 0, 0.0705f, 0.07f, 0.008f, 0.002f, 0.2f, Black);
        p.Box("ejection port", 0.0232f, 0.045f, 0.09f, 0.001f, 0.025f, 0.06f, Black);
        p.Box("loading port", 0, -0.0002f, 0.1f, 0.028f, 0.001f, 0.07f, Black);
        p.TriggerGroup(0.02f, -0.018f, Steel);
        p.Tube("barrel", 0.05f, 0.44f, 0.026f, 0.52f, Blued);
        p.Box("vent rib", 0, 0.066f, 0.44f, 0.008f, 0.004f, 0.52f, Black);
        p.Ball("bead sight", 0, 0.0705f, 0.69f, 0.006f, Brass);
        p.Ball("mid bead", 0, 0.0695f, 0.44f, 0.004f, Steel);
        p.Tube("feed tube", 0.012f, 0.4f, 0.024f, 0.44f, Blued);
        p.Tube("feed tube cap", 0.012f, 0.625f, 0.026f, 0.012f, Steel);
        p.Tube("barrel band", 0.03f, 0.6f, 0.012f, 0.016f, Steel);
        // The pump runs back along the feed tube after every shot.
        p.Box("pump", 0, 0.014f, 0.33f, 0.05f, 0.045f, 0.17f, Walnut);
        for (int i = 0; i < 6; i++) p.Box($"pump groove {i}", 0, 0.014f, 0.27f + i * 0.024f, 0.052f, 0.047f, 0.006f, WalnutDark);
        // The comb drops away below the eye so the cheek rests on it and the eye runs along the rib.
        p.Box("stock", 0, -0.015f, -0.22f, 0.042f, 0.085f, 0.3f, Walnut, -4);
        p.Box("stock comb", 0, 0.022f, -0.2f, 0.036f, 0.018f, 0.24f, Walnut, -4);
        p.Box("butt pad", 0, -0.008f, -0.372f, 0.044f, 0.12f, 0.018f, Rubber, -4);
        // The eye rides a little over the rib, the bead just under the aim, so the barrel does not cover the target.
        return new GunModel(p, new Vector3(0, 0.05f, 0.7f), new Vector3(0, 0.082f, -0.2f), HipRifle)
        {
            SupportHand = new Vector3(0, -0.005f, 0.33f),
            EjectionPort = new Vector3(0.024f, 0.045f, 0.09f),
            EjectionDelay = 0.3f,
            CyclingParts = "pump",
            SupportHandCycles = true,
            CycleTravel = 0.08f,
        };
    }

    public static GunModel SilencedCarbine()
    {
        var p = new Parts();
        p.Grip(0, Polymer, 0.095f, 0.042f, 15f, -0.04f);
        p.Box("receiver", 0, 0.04f, 0.07f, 0.046f, 0.055f, 0.28f, Olive);
        p.Box("top rail", 0, 0.072f, 0.07f, 0.022f, 0.009f, 0.28f, Black);
        p.RailRibs(0.0775f, -0.06f, 0.2f, 0.024f);
        p.Box("ejection port", 0.0232f, 0.05f, 0.1f, 0.001f, 0.016f, 0.045f, Black);
        p.Box("handguard", 0, 0.04f, 0.28f, 0.05f, 0.05f, 0.14f, Olive);
        for (int i = 0; i < 4; i++) p.Pair($"handguard slot {i}", 0.0252f, 0.04f, 0.235f + i * 0.03f, 0.001f, 0.012f, 0.02f, Black);
        // It starts at 0.34, inside the handguard that ends at 0.35, so no separate barrel is
        // drawn. The cap carries the front to 0.585, the muzzle point.
        p.Tube("suppressor", 0.045f, 0.46f, 0.042f, 0.24f, Black);
        p.Tube("suppressor ring", 0.045f, 0.36f, 0.044f, 0.01f, Gunmetal);
        p.Tube("suppressor cap", 0.045f, 0.582f, 0.038f, 0.006f, Gunmetal);
        p.Box("magwell", 0, 0.0f, 0.115f, 0.034f, 0.03f, 0.06f, Olive);
        p.Box("magazine", 0, -0.05f, 0.12f, 0.024f, 0.13f, 0.05f, Black, -8);
        p.Box("magazine base", 0, -0.118f, 0.13f, 0.028f, 0.01f, 0.056f, Black, -8);
        p.TriggerGroup(0.035f, -0.02f, Olive);
        p.Tube("buffer tube", 0.045f, -0.105f, 0.028f, 0.07f, Black);
        p.Box("stock", 0, 0.035f, -0.22f, 0.044f, 0.07f, 0.16f, Olive);
        p.Box("butt pad", 0, 0.03f, -0.305f, 0.046f, 0.09f, 0.012f, Rubber);
        // The red dot: a hooded frame round a tinted window with the dot in the middle of the sight line.
        p.Box("red dot base", 0, 0.083f, 0.03f, 0.028f, 0.012f, 0.05f, Black);
        // The sides' inner edges are at 0.014 - 0.002 = 0.012, exactly holding the 0.024 wide
        // lens. They are centred on 0.103, the SightLine height, while the base stops at 0.089 and
        // the hood starts at 0.118, leaving the line open.
        p.Pair("red dot side", 0.014f, 0.103f, 0.03f, 0.004f, 0.03f, 0.045f, Black);
        p.Box("red dot hood", 0, 0.12f, 0.03f, 0.032f, 0.004f, 0.045f, Black);
        p.Box("red dot lens", 0, 0.103f, 0.05f, 0.024f, 0.03f, 0.002f, Glass);
        // The dot touches the lens on the eye's side: it spans z 0.047 to 0.049, where the lens
        // begins. Placed further forward it would sink into the tinted box.
        p.Ball("red dot", 0, 0.103f, 0.048f, 0.002f, Dot);
        return new GunModel(p, new Vector3(0, 0.045f, 0.585f), new Vector3(0, 0.103f, -0.1f), HipRifle)
        {
            SupportHand = new Vector3(0, 0.005f, 0.28f),
            EjectionPort = new Vector3(0.024f, 0.05f, 0.1f),
        };
    }

    public static GunModel MachineGun()
    {
        var p = new Parts();
        p.Grip(0, Polymer, 0.1f, 0.044f);
        p.Box("receiver", 0, 0.035f, 0.1f, 0.07f, 0.08f, 0.36f, Gunmetal);
        p.Box("feed cover", 0, 0.085f, 0.08f, 0.066f, 0.02f, 0.2f, Blued);
        p.Box("cover latch", 0, 0.097f, -0.015f, 0.04f, 0.006f, 0.02f, Black);
        p.Box("top rail", 0, 0.099f, 0.09f, 0.022f, 0.008f, 0.16f, Black);
        p.Box("ejection port", 0.0352f, 0.02f, 0.12f, 0.001f, 0.02f, 0.06f, Black);
        p.Box("handguard", 0, 0.005f, 0.34f, 0.06f, 0.05f, 0.13f, Polymer);
        p.Tube("barrel", 0.04f, 0.53f, 0.028f, 0.5f, Steel);
        p.Tube("flash hider", 0.04f, 0.8f, 0.03f, 0.05f, Black);
        p.Tube("gas tube", 0.005f, 0.45f, 0.02f, 0.34f, Gunmetal);
        p.Box("heat shield", 0, 0.062f, 0.43f, 0.045f, 0.012f, 0.26f, Black);
        // The carry handle sits to the left so the sight line over the feed cover stays clear.
        p.Box("carry handle", -0.034f, 0.088f, 0.33f, 0.012f, 0.012f, 0.12f, Black);
        p.Box("carry handle post", -0.034f, 0.07f, 0.28f, 0.012f, 0.03f, 0.012f, Black);
        // The barrel's top is 0.04 + 0.014 = 0.054, which is where the front base begins. The line
        // at 0.112 clears the top rail, whose upper face is at 0.103, by 9 mm.
        p.IronSights(0.112f, -0.03f, 0.76f, 0.095f, 0.054f);
        // The box and its lid both start with "magazine", so a reload takes them out as one piece.
        // Both are shifted 5 mm left and must keep the same x.
        p.Box("magazine box", -0.005f, -0.075f, 0.13f, 0.085f, 0.1f, 0.12f, Olive);
        p.Box("magazine box lid", -0.005f, -0.027f, 0.13f, 0.088f, 0.008f, 0.123f, new Color(0.24f, 0.27f, 0.17f));
        // The legs have no pitch and run along Z, so the bipod is drawn folded back from the yoke
        // at 0.72.
        p.Pair("bipod leg", 0.012f, 0.005f, 0.6f, 0.01f, 0.01f, 0.22f, Black);
        p.Box("bipod yoke", 0, 0.02f, 0.72f, 0.04f, 0.02f, 0.02f, Black);
        p.TriggerGroup(0.04f, -0.03f, Gunmetal);
        p.Box("stock neck", 0, 0.035f, -0.1f, 0.04f, 0.06f, 0.05f, Polymer);
        p.Box("stock", 0, 0.02f, -0.25f, 0.05f, 0.09f, 0.26f, Polymer);
        p.Box("butt pad", 0, 0.02f, -0.386f, 0.054f, 0.1f, 0.014f, Rubber);
        // The hip offset works out at (0.17, -0.22, 0.28): 2 cm lower and 2 cm closer to the
        // camera than the other rifles' base position.
        return new GunModel(p, new Vector3(0, 0.04f, 0.825f), new Vector3(0, 0.112f, -0.16f), HipRifle + new Vector3(0, -0.02f, -0.02f))
        {
            SupportHand = new Vector3(0, -0.015f, 0.34f),
            EjectionPort = new Vector3(0.036f, 0.02f, 0.12f),
        };
    }

    public static GunModel SniperRifle()
    {
        var p = new Parts();
        p.Grip(-0.03f, Tan, 0.1f, 0.044f, 20f, -0.05f);
        p.Tube("receiver", 0.035f, 0.06f, 0.04f, 0.24f, Gunmetal);
        p.Box("ejection port", 0.0202f, 0.04f, 0.08f, 0.001f, 0.014f, 0.06f, Black);
        p.Box("action bed", 0, 0.005f, 0.06f, 0.05f, 0.05f, 0.24f, Tan);
        p.Box("forend", 0, 0.005f, 0.32f, 0.052f, 0.05f, 0.3f, Tan);
        p.Box("stock wrist", 0, 0.005f, -0.08f, 0.04f, 0.05f, 0.1f, Tan);
        p.Box("stock", 0, 0.0f, -0.24f, 0.045f, 0.1f, 0.3f, Tan);
        p.Box("cheek rest", 0, 0.06f, -0.24f, 0.04f, 0.025f, 0.14f, Tan);
        p.Box("butt pad", 0, 0.0f, -0.398f, 0.048f, 0.115f, 0.016f, Rubber);
        p.Tube("barrel", 0.035f, 0.5f, 0.024f, 0.64f, Gunmetal);
        p.Pair("barrel flute", 0.0121f, 0.035f, 0.6f, 0.001f, 0.004f, 0.3f, Black);
        p.Box("muzzle brake", 0, 0.035f, 0.845f, 0.036f, 0.028f, 0.05f, Gunmetal);
        for (int i = 0; i < 3; i++) p.Pair($"muzzle brake port {i}", 0.0181f, 0.035f, 0.83f + i * 0.015f, 0.001f, 0.016f, 0.007f, Black);
        p.Box("magazine", 0, -0.04f, 0.07f, 0.03f, 0.07f, 0.085f, Black);
        p.Box("magazine base", 0, -0.077f, 0.07f, 0.033f, 0.006f, 0.088f, Gunmetal);
        p.TriggerGroup(0.0f, -0.03f, Black);
        p.Pair("bipod leg", 0.012f, -0.03f, 0.37f, 0.01f, 0.01f, 0.2f, Black);
        p.Box("bipod mount", 0, -0.025f, 0.46f, 0.03f, 0.015f, 0.025f, Black);
        // The bolt is worked after every shot: handle, knob and shroud run back together.
        p.Cross("bolt handle", 0.035f, 0.035f, -0.035f, 0.01f, 0.05f, Steel);
        p.Ball("bolt knob", 0.062f, 0.032f, -0.035f, 0.018f, Black);
        // The shroud begins where the receiver ends, at z = -0.06, closing its back until the bolt
        // moves.
        p.Tube("bolt shroud", 0.035f, -0.075f, 0.034f, 0.03f, Gunmetal);
        // The tube, bell, eyepiece, rings and both lenses share the axis y = 0.11, which is also
        // the SightLine height; raise or lower them together.
        p.Tube("scope", 0.11f, 0.06f, 0.03f, 0.3f, Black);
        p.Tube("scope bell neck", 0.11f, 0.215f, 0.038f, 0.03f, Black);
        p.Tube("scope bell", 0.11f, 0.255f, 0.048f, 0.07f, Black);
        p.Tube("scope eyepiece", 0.11f, -0.12f, 0.042f, 0.06f, Black);
        p.Tube("scope eyecup", 0.11f, -0.155f, 0.044f, 0.012f, Rubber);
        p.Post("scope turret", 0, 0.133f, 0.05f, 0.024f, 0.02f, Gunmetal);
        p.Cross("scope turret side", 0.022f, 0.11f, 0.05f, 0.022f, 0.016f, Gunmetal);
        p.Box("scope ring front", 0, 0.11f, 0.14f, 0.036f, 0.036f, 0.016f, Gunmetal);
        p.Box("scope ring rear", 0, 0.11f, -0.03f, 0.036f, 0.036f, 0.016f, Gunmetal);
        // The mounts bridge from the receiver's top at 0.055 up to 0.095, slightly into the rings,
        // which start at 0.092.
        p.Box("scope mount front", 0, 0.075f, 0.14f, 0.02f, 0.04f, 0.02f, Black);
        p.Box("scope mount rear", 0, 0.075f, -0.03f, 0.02f, 0.04f, 0.02f, Black);
        p.Box("scope lens", 0, 0.11f, 0.2905f, 0.04f, 0.04f, 0.002f, Lens);
        p.Box("scope ocular lens", 0, 0.11f, -0.1615f, 0.034f, 0.034f, 0.001f, Lens);
        // The eye point lies on the scope's axis, about 9 cm behind the ocular lens. The case
        // waits 0.45 s for the bolt, within the 1 / 0.8 = 1.25 s between shots. SupportHandCycles
        // stays false, so the hand on the forend keeps still while the bolt runs back 6 cm.
        return new GunModel(p, new Vector3(0, 0.035f, 0.87f), new Vector3(0, 0.11f, -0.25f), HipRifle + new Vector3(0, 0, -0.04f))
        {
            SupportHand = new Vector3(0, -0.02f, 0.3f),
            EjectionPort = new Vector3(0.022f, 0.04f, 0.08f),
            EjectionDelay = 0.45f,
            CyclingParts = "bolt",
            CycleTravel = 0.06f,
            Scoped = true,
        };
    }
}
