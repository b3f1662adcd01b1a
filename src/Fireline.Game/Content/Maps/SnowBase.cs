using System.Numerics;
using Fireline.Engine;

namespace Fireline.Game.Content;

/// <summary>
/// Mode 2: a fenced army base in snow and cold fog. The player comes in from a bermed corner in the north-west;
/// the base proper sits inside a chain-link fence with a south gate and a watchtower on each corner, barracks,
/// a garage and a headquarters whose roof a ramp reaches; sandbag nests and pine stands break up the open snow.
/// </summary>
internal static class SnowBase
{
    private static readonly Color Snow = new(0.88f, 0.90f, 0.94f);
    private static readonly Color Berm = new(0.80f, 0.83f, 0.88f);
    private static readonly Color BoundaryGrey = new(0.55f, 0.58f, 0.62f);
    private static readonly Color Fence = new(0.45f, 0.48f, 0.52f, 0.45f);
    private static readonly Color GatePost = new(0.30f, 0.32f, 0.35f);
    private static readonly Color FencePost = new(0.36f, 0.38f, 0.40f);
    private static readonly Color BarrackWall = new(0.36f, 0.42f, 0.34f);
    private static readonly Color BarrackRoof = new(0.78f, 0.80f, 0.84f);
    private static readonly Color HqWall = new(0.50f, 0.50f, 0.48f);
    private static readonly Color Wood = new(0.42f, 0.32f, 0.22f);
    private static readonly Color Sandbag = new(0.62f, 0.58f, 0.48f);
    private static readonly Color Trunk = new(0.32f, 0.22f, 0.15f);
    private static readonly Color Needles = new(0.14f, 0.30f, 0.20f);
    private static readonly Color TruckGreen = new(0.26f, 0.32f, 0.22f);
    private static readonly Color Drum = new(0.25f, 0.35f, 0.22f);
    private static readonly Color Canvas = new(0.40f, 0.42f, 0.34f);
    private static readonly Color SandbagTop = new(0.56f, 0.52f, 0.43f);

    public static MapLayout Build()
    {
        var m = new MapBuilder(60);
        m.Ground(Snow);
        m.Boundary(4f, BoundaryGrey);

        // Player corner, north-west: snow berms with gaps and screens beyond them.
        m.Wall(SolidKind.Wall, -60, 38, -38, 38, 2.6f, 1.2f, Berm, (12, 3));
        m.Wall(SolidKind.Wall, -38, 38.6f, -38, 60, 2.6f, 1.2f, Berm, (9.4f, 3));
        m.Wall(SolidKind.Wall, -53, 34, -43, 34, 2.6f, 1.2f, Berm);
        m.Wall(SolidKind.Wall, -34, 43, -34, 53, 2.6f, 1.2f, Berm);
        m.Crate(-57.5f, 41.5f, 1.2f, Wood);
        m.Crate(-56.3f, 41.4f, 1.0f, Wood, 15);
        m.Barrel(-41.5f, 57.5f, Drum);

        // Perimeter fence of the base with the main gate south and holes west, east and north.
        m.WireFence(-30, -15, 35, -15, 2.6f, Fence, FencePost, (32.5f, 5));
        m.WireFence(-30, 45, 35, 45, 2.6f, Fence, FencePost, (50, 3));
        m.WireFence(-30, -14.95f, -30, 44.95f, 2.6f, Fence, FencePost, (30, 3));
        m.WireFence(35, -14.95f, 35, 44.95f, 2.6f, Fence, FencePost, (15, 3));
        m.Block(SolidKind.Prop, -0.25f, -15, 0.5f, 3, 0.5f, GatePost);
        m.Block(SolidKind.Prop, 5.25f, -15, 0.5f, 3, 0.5f, GatePost);
        m.WireGateLeaf(-0.3f, -13.7f, 2.5f, 2.2f, Fence, FencePost);
        m.WireGateLeaf(5.3f, -13.7f, 2.5f, 2.2f, Fence, FencePost);
        m.Building(-3, -18, 3, 3, 2.8f, HqWall, BarrackRoof, new[] { new Door(Side.East, 0, 1.6f) }, thickness: 0.2f);

        foreach (var (tx, tz) in new[] { (-27f, -12f), (32f, -12f), (-27f, 42f), (32f, 42f) })
            m.Watchtower(tx, tz, 3, 4.5f, Wood, BarrackRoof);

        // Barracks, garage and headquarters.
        m.Building(-15, 5, 16, 7, 3.2f, BarrackWall, BarrackRoof, new[] { new Door(Side.South, -4), new Door(Side.South, 4), new Door(Side.North, 0) });
        m.Building(-15, 22, 16, 7, 3.2f, BarrackWall, BarrackRoof, new[] { new Door(Side.South, 0), new Door(Side.East, 0), new Door(Side.North, 4) });
        m.Building(10, 34, 14, 7, 3.2f, BarrackWall, BarrackRoof, new[] { new Door(Side.South, -3), new Door(Side.West, 0) });
        m.Building(24, 24, 8, 10, 4f, HqWall, BarrackRoof, new[] { new Door(Side.West, 0, 4), new Door(Side.North, 0) });
        float hqRoof = m.Building(15, 10, 10, 8, 3.4f, HqWall, BarrackRoof,
            new[] { new Door(Side.West, 0), new Door(Side.South, 2) },
            roofWalkable: true, parapetGap: new Door(Side.East, -1, 2.4f));
        m.Ramp(new Vector3(29, 0, 9), new Vector3(20, hqRoof, 9), 2.2f, HqWall);

        // A parked truck and supplies inside the fence, a lamp at the gate.
        m.Truck(4, 1.1f, 0, TruckGreen, Canvas);
        m.Barrel(6.3f, -2.8f, Drum);
        m.BandedCrate(18.8f, 31.2f, 1.0f, Wood, 10);
        m.LongCrate(18.9f, 32.7f, 90, Wood);
        m.Lamp(7.2f, -13.5f, 270, GatePost);
        m.Crate(-25, 30, 1.2f, Wood);
        m.Crate(-25, 31.3f, 1.2f, Wood, 12);
        m.Barrel(27, 31.5f, Drum);
        m.Barrel(27.7f, 31.9f, Drum);

        // Sandbag nests: low cover, about waist high; the front is laid in two courses, which is what shows from
        // the side the nest faces.
        void Nest(float x, float z, float yaw)
        {
            var r = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            foreach (var (ox, oz, sx, sz) in new[] { (0f, 1.2f, 3f, 0.6f), (-1.5f, 0f, 0.6f, 2.4f), (1.5f, 0f, 0.6f, 2.4f) })
            {
                var o = Vector3.Transform(new Vector3(ox, 0, oz), r);
                if (oz == 0)
                {
                    m.Block(SolidKind.Cover, x + o.X, z + o.Z, sx, 0.9f, sz, Sandbag, yaw);
                    continue;
                }
                m.Block(SolidKind.Cover, x + o.X, z + o.Z, sx, 0.5f, sz, Sandbag, yaw);
                m.Block(SolidKind.Cover, x + o.X, z + o.Z, sx - 0.08f, 0.4f, sz - 0.08f, SandbagTop, yaw, 0.5f);
            }
        }
        Nest(0, -6, 0);
        Nest(-15, -26, 180);
        Nest(15, -35, 180);
        Nest(40, -25, 225);
        Nest(48, 20, 90);
        Nest(-45, 0, 270);
        m.Block(SolidKind.Cover, 5, 18, 3, 0.5f, 0.6f, Sandbag);
        m.Block(SolidKind.Cover, 5, 18, 2.92f, 0.4f, 0.52f, SandbagTop, baseY: 0.5f);
        m.Block(SolidKind.Cover, 31, 2, 0.6f, 0.5f, 3, Sandbag);
        m.Block(SolidKind.Cover, 31, 2, 0.52f, 0.4f, 2.92f, SandbagTop, baseY: 0.5f);

        // Pine stands: trunks collide, the tiered crowns above head height do not. The trunks are square posts:
        // little of them shows under the crowns, and the round shapes are kept for the crowns.
        foreach (var (px, pz) in new[] { (-50f, -40f), (-46f, -47f), (-54f, -52f), (-40f, -52f), (48f, -46f), (44f, -52f),
                     (50f, 35f), (54f, 28f), (47f, 45f), (0f, -45f), (-6f, -52f), (-50f, 15f), (20f, 55f) })
        {
            m.Block(SolidKind.Prop, px, pz, 0.42f, 4.5f, 0.42f, Trunk, 45);
            m.Cylinder(SolidKind.Prop, px, pz, 3.4f, 1.4f, Needles, baseY: 2.0f, collides: false);
            m.Cylinder(SolidKind.Prop, px, pz, 2.4f, 1.3f, Needles, baseY: 3.3f, collides: false);
            m.Cylinder(SolidKind.Prop, px, pz, 1.3f, 1.3f, Needles, baseY: 4.5f, collides: false);
        }

        m.Start(-55, 55, 135);
        m.Start(-50, 57, 150);
        m.Start(-57, 50, 120);
        m.Start(-45, 52, 140);
        m.Start(-52, 44, 120);

        m.Spawn(26, 40, 225);
        m.Spawn(54, -54, 315);
        m.Spawn(-15, 12, 90);
        m.Spawn(10, -30, 0);
        m.Spawn(48, 10, 270);
        m.Spawn(24, 24, 270);
        m.Spawn(-45, -20, 90);
        m.Spawn(10, 41, 180);
        m.Spawn(0, -50, 0);
        m.Spawn(-15, 22, 0);
        m.Spawn(15, 10, 270);

        m.Route("FenceSouth", (-23, -11), (0, -11), (28, -11), (28, 3));
        m.Route("Barracks", (-40, 15), (-26, 15), (-3, 13), (-3, 28), (-20, 29));
        m.Route("OuterSouth", (-40, -30), (-10, -32), (20, -28), (45, -35));
        m.Route("EastFlank", (45, -10), (45, 30), (40, 50), (20, 50));
        m.Route("NorthYard", (-24, 40), (0, 41), (0, 28), (18, 16.5f));

        m.Watch(-27, 4.5f, -12, 225);
        m.Watch(32, 4.5f, -12, 135);
        m.Watch(-27, 4.5f, 42, 315);
        m.Watch(32, 4.5f, 42, 45);
        m.Watch(16.5f, hqRoof, 12, 200);

        // Health packs: away from the start, on the ways between the fights.
        m.HealthPack(-36, 24);
        m.HealthPack(-10, 0);
        m.HealthPack(36, 15);
        m.HealthPack(-30, -38);
        m.HealthPack(30, -42);

        return m.Build(2, "Snow Base", new MapLighting(
            SkyTop: new Color(0.55f, 0.63f, 0.75f),
            SkyHorizon: new Color(0.80f, 0.85f, 0.90f),
            SunDirection: Vector3.Normalize(new Vector3(0.3f, -0.6f, -0.5f)),
            SunColor: new Color(1.0f, 0.97f, 0.92f),
            Ambient: new Color(0.47f, 0.51f, 0.60f),
            FogColor: new Color(0.78f, 0.83f, 0.90f),
            FogStart: 22f,
            FogEnd: 115f,
            GroundColor: Snow,
            CloudCover: 0.6f,
            LampStrength: 1.0f));
    }
}
