using System.Numerics;
using Fireline.Engine;

namespace Fireline.Game.Content;

/// <summary>
/// Mode 0: sand and mud brick under a hard noon sun. The player's walled yard sits in the south-west corner; a large
/// walled compound holds the north, a smaller one the east, crumbling ruins the west, open ground between.
/// </summary>
internal static class DesertOutpost
{
    private static readonly Color Sand = new(0.76f, 0.64f, 0.44f);
    private static readonly Color Mud = new(0.66f, 0.50f, 0.34f);
    private static readonly Color MudDark = new(0.55f, 0.41f, 0.28f);
    private static readonly Color Roof = new(0.60f, 0.47f, 0.33f);
    private static readonly Color Wood = new(0.55f, 0.40f, 0.22f);
    private static readonly Color WoodDark = new(0.42f, 0.30f, 0.17f);
    private static readonly Color Rust = new(0.55f, 0.22f, 0.14f);
    private static readonly Color Rock = new(0.62f, 0.54f, 0.43f);
    private static readonly Color Metal = new(0.52f, 0.52f, 0.50f);
    private static readonly Color Tank = new(0.66f, 0.64f, 0.58f);
    private static readonly Color Trunk = new(0.45f, 0.33f, 0.20f);
    private static readonly Color Leaves = new(0.32f, 0.46f, 0.20f);
    private static readonly Color Sandbag = new(0.72f, 0.63f, 0.45f);
    private static readonly Color ArmyTan = new(0.58f, 0.52f, 0.38f);
    private static readonly Color Canvas = new(0.50f, 0.46f, 0.33f);
    private static readonly Color Olive = new(0.36f, 0.38f, 0.24f);
    private static readonly Color LampPost = new(0.30f, 0.29f, 0.27f);

    public static MapLayout Build()
    {
        var m = new MapBuilder(60);
        m.Ground(Sand);
        m.Boundary(4.5f, MudDark);

        // Player yard, south-west: head-high mud walls with one gap north and one east.
        m.Wall(SolidKind.Wall, -60, -40, -40, -40, 3f, 0.6f, Mud, (14, 3));
        m.Wall(SolidKind.Wall, -40, -60, -40, -40.3f, 3f, 0.6f, Mud, (10, 3));
        // Screens outside the gaps keep the yard out of sight of the map.
        m.Wall(SolidKind.Wall, -50.5f, -36, -41.5f, -36, 3f, 0.6f, Mud);
        m.Wall(SolidKind.Wall, -36, -54.5f, -36, -45.5f, 3f, 0.6f, Mud);
        m.Crate(-57.5f, -42.5f, 1.2f, Wood);
        m.Crate(-56.2f, -42.6f, 1.0f, WoodDark, 15);
        m.Barrel(-42.5f, -57.5f, Rust);
        m.Barrel(-43.3f, -57.9f, Rust);

        // North compound: walls with four gaps, the command house with a roof reached by a ramp, two small houses.
        m.Wall(SolidKind.Wall, -20, 10, 20, 10, 3f, 0.6f, Mud, (10, 3), (28, 3));
        m.Wall(SolidKind.Wall, -20, 40, 20, 40, 3f, 0.6f, Mud, (20, 3));
        m.Wall(SolidKind.Wall, -20, 10.3f, -20, 39.7f, 3f, 0.6f, Mud, (14.7f, 3));
        m.Wall(SolidKind.Wall, 20, 10.3f, 20, 39.7f, 3f, 0.6f, Mud, (7.7f, 3));
        float houseRoof = m.Building(-8, 30, 12, 8, 3.4f, Mud, Roof,
            new[] { new Door(Side.South, 2), new Door(Side.East, 0) },
            roofWalkable: true, parapetGap: new Door(Side.South, -3, 2.4f));
        m.Ramp(new Vector3(-11, 0, 18), new Vector3(-11, houseRoof, 26), 2.2f, MudDark);
        m.Building(10, 32, 8, 6, 3.2f, Mud, Roof, new[] { new Door(Side.South, 0), new Door(Side.West, 0) });
        m.Building(12, 17, 6, 5, 3.0f, MudDark, Roof, new[] { new Door(Side.North, 0), new Door(Side.West, 0) });
        m.Crate(-1, 21, 1.2f, Wood);
        m.Crate(0.3f, 21.2f, 1.0f, WoodDark, 20);
        m.Crate(-0.4f, 21.1f, 0.8f, Wood, 5);
        m.SandbagWall(3, 14, 3, 90, Sandbag);
        m.Barrel(17.5f, 37.5f, Rust);
        m.Barrel(16.8f, 37.9f, Rust);

        // East compound with one house.
        m.Wall(SolidKind.Wall, 28, -30, 50, -30, 3f, 0.6f, Mud);
        m.Wall(SolidKind.Wall, 28, -10, 50, -10, 3f, 0.6f, Mud, (12, 3));
        m.Wall(SolidKind.Wall, 28, -29.7f, 28, -10.3f, 3f, 0.6f, Mud, (9.7f, 3));
        m.Wall(SolidKind.Wall, 50, -29.7f, 50, -10.3f, 3f, 0.6f, Mud);
        m.Building(43, -22, 8, 8, 3.2f, Mud, Roof, new[] { new Door(Side.West, 0), new Door(Side.North, -1) });
        m.Crate(32, -26, 1.2f, Wood);
        m.Crate(33.3f, -26.2f, 1.2f, WoodDark, 10);

        // Western ruins: broken walls of old houses.
        m.Wall(SolidKind.Wall, -48, 0, -36, 0, 2.2f, 0.6f, MudDark, (6, 2.5f));
        m.Wall(SolidKind.Wall, -48, 0.3f, -48, 10, 2.2f, 0.6f, MudDark);
        m.Wall(SolidKind.Wall, -40, 14, -30, 14, 1.8f, 0.6f, MudDark, (3, 2));
        m.Wall(SolidKind.Wall, -30, 14.3f, -30, 24, 2.5f, 0.6f, MudDark);
        m.Block(SolidKind.Cover, -42, 7, 2.5f, 1, 0.6f, Mud);
        m.Wall(SolidKind.Wall, -45, -22, -35, -22, 2.4f, 0.6f, MudDark);

        // Water tower east of centre.
        foreach (var (lx, lz) in new[] { (-1.6f, -1.6f), (1.6f, -1.6f), (-1.6f, 1.6f), (1.6f, 1.6f) })
            m.Cylinder(SolidKind.Prop, 27 + lx, 4 + lz, 0.3f, 8, Metal);
        m.Block(SolidKind.Prop, 27, 4, 4, 0.2f, 4, Metal, baseY: 8);
        m.Cylinder(SolidKind.Prop, 27, 4, 3.8f, 3.2f, Tank, baseY: 8.2f);

        // Low cover on the open ground: sandbags, crate stacks, rocks.
        m.SandbagWall(-25, -28, 3, 90, Sandbag);
        m.SandbagWall(-6, -32, 3, 0, Sandbag);
        m.SandbagWall(10, -16, 3, 120, Sandbag);
        m.SandbagWall(-30, -8, 3.5f, 0, Sandbag);
        m.SandbagWall(40, 5, 3, 90, Sandbag);
        m.Crate(-14, -14, 1.2f, Wood);
        m.Crate(-12.8f, -13.8f, 1.2f, WoodDark, 12);
        m.Crate(-13.4f, -14, 1.0f, Wood, 40, baseY: 1.2f);
        m.Crate(15, -38, 1.2f, Wood);
        m.Crate(36, 28, 1.2f, Wood, 25);
        m.Crate(37.2f, 28.6f, 1.2f, WoodDark);
        m.Sphere(SolidKind.Prop, 5, 0.2f, -45, 2.2f, Rock);
        m.Sphere(SolidKind.Prop, -22, 0.1f, 2, 1.6f, Rock);
        m.Sphere(SolidKind.Prop, 50, 0.3f, -45, 2.6f, Rock);
        m.Sphere(SolidKind.Prop, -5, 0.2f, 50, 2.0f, Rock);

        // Dressing: a supply truck and a jeep parked on the open ground, drums, crates and a sandbag post by them,
        // lamps at the compound gates, a rail fence along the south edge.
        m.Truck(4, -25, 75, ArmyTan, Canvas);
        m.BandedCrate(9.5f, -22.5f, 0.9f, Wood, 10);
        m.BandedCrate(10.4f, -23.3f, 0.6f, WoodDark, 35);
        m.LongCrate(8.2f, -21.6f, 80, WoodDark);
        m.Barrel(0.5f, -28.6f, Rust);
        m.Jeep(-26, 30, 160, ArmyTan);
        m.SandbagWall(34, -35, 3, 90, Sandbag);
        m.Barrel(30.4f, 7.6f, Olive);
        m.Barrel(31.1f, 8.0f, Olive);
        m.BandedCrate(47, -27.2f, 1.2f, Wood, 5);
        m.BandedCrate(46.9f, -27.1f, 0.8f, WoodDark, 30, 1.2f);
        m.Barrel(45.5f, -28.3f, Rust);
        m.Lamp(-13.5f, 9.2f, 180, LampPost);
        m.Lamp(11.5f, 9.2f, 180, LampPost);
        m.Lamp(-41, -41, 225, LampPost);
        m.Fence(8, -57.5f, 16, 90, Wood);
        m.Fence(-57.5f, -10, 14, 0, WoodDark);

        // Palms; their crowns are high and do not collide.
        foreach (var (px, pz) in new[] { (-33f, 38f), (46f, 33f), (-52f, 50f), (33f, -45f), (5f, -5f) })
        {
            m.Cylinder(SolidKind.Prop, px, pz, 0.4f, 6.5f, Trunk);
            m.Sphere(SolidKind.Prop, px, 6.8f, pz, 3.4f, Leaves, collides: false);
        }

        // Player starts inside the yard, facing out towards the map.
        m.Start(-55, -55, 45);
        m.Start(-50, -56.5f, 30);
        m.Start(-56.5f, -50, 60);
        m.Start(-46, -53, 35);
        m.Start(-53, -46, 55);

        // Enemy spawns; point 0 is used most often, so it is the farthest.
        m.Spawn(2, 34, 180);
        m.Spawn(46, 46, 225);
        m.Spawn(36, -14, 225);
        m.Spawn(-42, 42, 135);
        m.Spawn(14, 50, 180);
        m.Spawn(52, 12, 270);
        m.Spawn(-27, 19, 180);
        m.Spawn(22, -40, 290);
        m.Spawn(-16, 22, 90);
        m.Spawn(54, -50, 315);

        m.Route("CourtyardLoop", (-4, 18), (6, 22), (4, 37), (-12, 37));
        m.Route("EastRoad", (24, -6), (24, 20), (40, 22), (50, 36));
        m.Route("SouthFlats", (-24, -46), (0, -50), (22, -46), (45, -40));
        m.Route("WestRuins", (-44, -18), (-52, 12), (-38, 30), (-22, 48));
        m.Route("EastCompound", (32, -20), (32, -13), (40, -13), (46, -13), (46, -16));
        m.Route("NorthEdge", (-34, 52), (0, 54), (30, 52), (44, 40));

        m.Watch(-8, houseRoof, 27.5f, 180);
        m.Watch(-4, houseRoof, 32.5f, 150);
        m.Watch(-18.5f, 0, 11.6f, 225);
        m.Watch(48.4f, 0, -11.6f, 225);
        m.Watch(24, 0, 1, 235);

        // Health packs: away from the start, on the ways between the fights.
        m.HealthPack(-25, -38);
        m.HealthPack(-5, -8);
        m.HealthPack(25, 45);
        m.HealthPack(-45, 20);
        m.HealthPack(22, -28);

        return m.Build(0, "Desert Outpost", new MapLighting(
            SkyTop: new Color(0.33f, 0.55f, 0.86f),
            SkyHorizon: new Color(0.88f, 0.82f, 0.70f),
            SunDirection: Vector3.Normalize(new Vector3(-0.42f, -0.76f, 0.5f)),
            SunColor: new Color(1.0f, 0.92f, 0.76f),
            Ambient: new Color(0.40f, 0.40f, 0.43f),
            FogColor: new Color(0.84f, 0.80f, 0.72f),
            FogStart: 60f,
            FogEnd: 210f,
            GroundColor: Sand,
            CloudCover: 0.34f,
            LampStrength: 0.5f));
    }
}
