using System.Numerics;
using Fireline.Engine;

namespace Fireline.Game.Content;

/// <summary>
/// Props built from boxes and a few round shapes. Each is placed by a foot point and a yaw; its parts are laid out
/// in the prop's own frame (+Z its front, +X its right side). Parts a player would bump into or hide behind collide;
/// trim that sits on or inside a colliding part (windows, lamp heads, rails, wheels) does not.
/// </summary>
internal sealed partial class MapBuilder
{
    private static readonly Color Glass = new(0.10f, 0.12f, 0.15f);
    private static readonly Color Tyre = new(0.09f, 0.09f, 0.09f);
    private static readonly Color Hub = new(0.34f, 0.35f, 0.33f);
    private static readonly Color Chassis = new(0.15f, 0.15f, 0.15f);
    private static readonly Color LampGlow = new(1.0f, 0.93f, 0.70f);

    private const SurfaceKind Steel = SurfaceKind.Metal;
    // Windows are smooth: an even grain, not a steel side's ribs or a crate's boards.
    private const SurfaceKind Pane = SurfaceKind.Concrete;

    /// <summary>
    /// A sandbag wall of <paramref name="length"/> about waist high, running along its yaw (north-south at yaw 0):
    /// two laid courses and a top row of bags.
    /// </summary>
    public void SandbagWall(float x, float z, float length, float yaw, Color color, float height = 1f)
    {
        float course = height / 3;
        Color shade = Shade(color, 0.88f);
        Part(SolidKind.Cover, x, z, yaw, 0, 0, 0.74f, course, length, color, surface: SurfaceKind.Sand);
        Part(SolidKind.Cover, x, z, yaw, 0, 0, 0.68f, course, length - 0.12f, shade, baseY: course, surface: SurfaceKind.Sand);
        // The top row: bags butted end to end (no slits to shoot through), alternately shaded and set back.
        int bags = Math.Max(2, (int)MathF.Round(length / 0.75f));
        float bag = (length - 0.2f) / bags;
        for (int i = 0; i < bags; i++)
        {
            float along = -(length - 0.2f) / 2 + bag * (i + 0.5f);
            bool odd = (i & 1) == 1;
            Part(SolidKind.Cover, x, z, yaw, odd ? 0.03f : -0.03f, along, odd ? 0.56f : 0.62f, course, bag, odd ? shade : color, baseY: course * 2, surface: SurfaceKind.Sand);
        }
    }

    /// <summary>A wooden crate with darker boards round its middle, so a stack reads as separate crates.</summary>
    public void BandedCrate(float x, float z, float size, Color color, float yaw = 0, float baseY = 0)
    {
        Crate(x, z, size, color, yaw, baseY);
        Part(SolidKind.Prop, x, z, yaw, 0, 0, size + 0.04f, size * 0.14f, size + 0.04f, Shade(color, 0.7f), baseY + size * 0.43f, false, SurfaceKind.Wood);
    }

    /// <summary>A long low crate (ammunition or tools), lying along its yaw.</summary>
    public void LongCrate(float x, float z, float yaw, Color color, float baseY = 0) =>
        Block(SolidKind.Cover, x, z, 0.7f, 0.55f, 1.7f, color, yaw, baseY);

    /// <summary>
    /// A street lamp: a post, an arm reaching towards the yaw, a glowing head under its end; its light comes from
    /// just under the head.
    /// </summary>
    public void Lamp(float x, float z, float yaw, Color post, float height = 4.5f)
    {
        _lamps.Add(new Vector3(x, height - 0.4f, z) + Vector3.Transform(new Vector3(0, 0, 1.0f), VectorMath.Euler(0, yaw, 0)));
        Part(SolidKind.Prop, x, z, yaw, 0, 0, 0.16f, height, 0.16f, post, surface: Steel);
        Part(SolidKind.Prop, x, z, yaw, 0, 0.55f, 0.1f, 0.1f, 1.1f, post, height - 0.1f, false, Steel);
        Part(SolidKind.Prop, x, z, yaw, 0, 1.0f, 0.36f, 0.16f, 0.5f, post, height - 0.22f, false, Steel);
        Part(SolidKind.Prop, x, z, yaw, 0, 1.0f, 0.3f, 0.06f, 0.42f, LampGlow, height - 0.27f, false, Steel, glows: true);
    }

    /// <summary>
    /// A post-and-rail fence of <paramref name="length"/> running along its yaw (north-south at yaw 0): posts every
    /// ~3.5 m and two rails.
    /// The posts collide; the rails are thin trim that neither stops a round nor hides anyone.
    /// </summary>
    public void Fence(float x, float z, float length, float yaw, Color color, float height = 1.2f)
    {
        int spans = Math.Max(1, (int)MathF.Round(length / 3.5f));
        for (int i = 0; i <= spans; i++)
        {
            float along = -length / 2 + length * i / spans;
            Part(SolidKind.Prop, x, z, yaw, 0, along, 0.14f, height, 0.14f, color);
        }
        Color rail = Shade(color, 0.85f);
        Part(SolidKind.Prop, x, z, yaw, 0, 0, 0.06f, 0.1f, length, rail, baseY: height * 0.4f, collides: false);
        Part(SolidKind.Prop, x, z, yaw, 0, 0, 0.06f, 0.1f, length, rail, baseY: height - 0.18f, collides: false);
    }

    /// <summary>
    /// A chain-link fence from (x0, z0) to (x1, z1) with open gaps (as <see cref="Wall"/>): the see-through mesh is a
    /// thin wall of the given colour that stops people as before, hung on steel posts about every
    /// <see cref="WirePostSpacing"/> metres with a rail along its top, so it reads as a fence and not as a pane of
    /// glass. Posts and rail are trim: they do not collide.
    /// </summary>
    public void WireFence(float x0, float z0, float x1, float z1, float height, Color mesh, Color frame, params (float At, float Width)[] gaps)
    {
        int before = _solids.Count;
        Wall(SolidKind.Wall, x0, z0, x1, z1, height, 0.1f, mesh, gaps);
        int after = _solids.Count;
        for (int i = before; i < after; i++)
        {
            var panel = _solids[i];
            bool alongX = panel.Size.X > panel.Size.Z;
            float length = alongX ? panel.Size.X : panel.Size.Z;
            int spans = Math.Max(1, (int)MathF.Ceiling(length / WirePostSpacing));
            for (int k = 0; k <= spans; k++)
            {
                float d = -length / 2 + length * k / spans;
                Block(SolidKind.Prop, panel.Center.X + (alongX ? d : 0), panel.Center.Z + (alongX ? 0 : d), 0.09f, height + 0.1f, 0.09f, frame, collides: false);
            }
            // The rail in lengths of a few spans, so that it merges with what stands near it rather than making a
            // long piece of its own.
            int pieces = (spans + WireRailSpans - 1) / WireRailSpans;
            for (int k = 0; k < pieces; k++)
            {
                float a = -length / 2 + length * k * WireRailSpans / spans, b = MathF.Min(length / 2, a + length * WireRailSpans / spans);
                float mid = (a + b) / 2, piece = b - a;
                Block(SolidKind.Prop, panel.Center.X + (alongX ? mid : 0), panel.Center.Z + (alongX ? 0 : mid), alongX ? piece : 0.06f, 0.06f, alongX ? 0.06f : piece,
                    frame, baseY: height - 0.06f, collides: false);
            }
        }
    }

    /// <summary>
    /// A wire gate leaf standing open along Z (north-south): the see-through mesh, which collides, in a steel frame
    /// of two stiles and two rails, which is trim.
    /// </summary>
    public void WireGateLeaf(float x, float z, float length, float height, Color mesh, Color frame)
    {
        Block(SolidKind.Prop, x, z, 0.1f, height, length, mesh);
        const float bar = 0.08f;
        Block(SolidKind.Prop, x, z - length / 2 + bar / 2, 0.12f, height, bar, frame, collides: false);
        Block(SolidKind.Prop, x, z + length / 2 - bar / 2, 0.12f, height, bar, frame, collides: false);
        Block(SolidKind.Prop, x, z, 0.12f, bar, length - 2 * bar, frame, baseY: height - bar, collides: false);
        Block(SolidKind.Prop, x, z, 0.12f, bar, length - 2 * bar, frame, baseY: 0.1f, collides: false);
    }

    /// <summary>Metres between a wire fence's posts at most, and spans of it one length of its top rail covers.</summary>
    public const float WirePostSpacing = 5f;
    public const int WireRailSpans = 3;

    /// <summary>
    /// A two-axle army truck about 6.4 m long facing its yaw: chassis, cab with windows, a covered cargo bed and four
    /// wheels. Chassis, cab and bed collide; the wheels stand under them.
    /// </summary>
    public void Truck(float x, float z, float yaw, Color body, Color canvas)
    {
        Part(SolidKind.Prop, x, z, yaw, 0, 0, 2.2f, 0.45f, 6.4f, Chassis, baseY: 0.4f, surface: Steel);
        Part(SolidKind.Prop, x, z, yaw, 0, 2.15f, 2.3f, 1.65f, 1.9f, body, baseY: 0.85f, surface: Steel);
        Part(SolidKind.Prop, x, z, yaw, 0, 2.45f, 2.34f, 0.6f, 1.0f, Glass, baseY: 1.75f, collides: false, surface: Pane);
        Part(SolidKind.Prop, x, z, yaw, 0, 2.2f, 2.0f, 0.6f, 1.96f, Glass, baseY: 1.75f, collides: false, surface: Pane);
        Part(SolidKind.Prop, x, z, yaw, 0, 3.18f, 2.4f, 0.3f, 0.16f, Chassis, baseY: 0.55f, collides: false, surface: Steel);
        Part(SolidKind.Prop, x, z, yaw, 0, -1.1f, 2.4f, 1.9f, 4.1f, canvas, baseY: 0.85f);
        Part(SolidKind.Prop, x, z, yaw, 0, -1.1f, 2.46f, 0.12f, 4.16f, Shade(canvas, 0.75f), baseY: 1.2f, collides: false);
        foreach (float along in new[] { 2.1f, -2.0f })
            foreach (float side in new[] { -1.0f, 1.0f })
                Wheel(x, z, yaw, side, along, 1.0f, 0.42f);
    }

    /// <summary>A jeep about 4 m long facing its yaw: body, bonnet, windscreen frame, roll bar, spare wheel and four wheels.</summary>
    public void Jeep(float x, float z, float yaw, Color body)
    {
        Color trim = Shade(body, 0.7f);
        Part(SolidKind.Prop, x, z, yaw, 0, 0, 1.8f, 0.7f, 3.9f, body, baseY: 0.45f, surface: Steel);
        Part(SolidKind.Prop, x, z, yaw, 0, 1.25f, 1.6f, 0.2f, 1.4f, trim, baseY: 1.15f, collides: false, surface: Steel);
        Part(SolidKind.Prop, x, z, yaw, 0, 0.5f, 1.7f, 0.55f, 0.07f, Glass, baseY: 1.15f, collides: false, surface: Pane);
        Part(SolidKind.Prop, x, z, yaw, 0, -0.9f, 1.7f, 0.9f, 0.08f, trim, baseY: 1.15f, collides: false, surface: Steel);
        Part(SolidKind.Prop, x, z, yaw, 0, -0.9f, 1.4f, 0.5f, 1.2f, Chassis, baseY: 1.15f, collides: false, surface: Steel);
        Part(SolidKind.Prop, x, z, yaw, 0, 2.0f, 1.7f, 0.25f, 0.12f, Chassis, baseY: 0.5f, collides: false, surface: Steel);
        foreach (float along in new[] { 1.3f, -1.3f })
            foreach (float side in new[] { -0.85f, 0.85f })
                Wheel(x, z, yaw, side, along, 0.8f, 0.3f);
    }

    /// <summary>
    /// A wheel: a tyre, a cylinder rolled onto its side so its axis runs across the vehicle, and a steel hub on the
    /// same axle standing a little proud of it on both sides, so the wheel does not read as a black disc.
    /// </summary>
    private void Wheel(float x, float z, float yaw, float side, float along, float diameter, float width)
    {
        Vector3 at = new Vector3(x, diameter / 2, z) + Vector3.Transform(new Vector3(side, 0, along), VectorMath.Euler(0, yaw, 0));
        Add(new Solid(SolidKind.Prop, PrimitiveShape.Cylinder, at, new Vector3(diameter, width, diameter), yaw, Tyre, false, false, Roll: 90));
        float hub = diameter * HubShare;
        Add(new Solid(SolidKind.Prop, PrimitiveShape.Cylinder, at, new Vector3(hub, width + 0.04f, hub), yaw, Hub, false, false, Roll: 90, Surface: Steel));
    }

    /// <summary>A hub's diameter as a share of its tyre's.</summary>
    public const float HubShare = 0.55f;

    /// <summary>A box of a prop at (across, along) in the prop's frame, turned with it.</summary>
    private void Part(SolidKind kind, float x, float z, float yaw, float across, float along, float sx, float sy, float sz, Color color,
        float baseY = 0, bool collides = true, SurfaceKind? surface = null, bool glows = false)
    {
        Vector3 o = Vector3.Transform(new Vector3(across, 0, along), VectorMath.Euler(0, yaw, 0));
        Add(new Solid(kind, PrimitiveShape.Box, new Vector3(x + o.X, baseY + sy / 2, z + o.Z), new Vector3(sx, sy, sz), yaw, color, false, collides, Surface: surface, Glows: glows));
    }

    private static Color Shade(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);
}
