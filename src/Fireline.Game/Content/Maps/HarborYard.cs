using System.Numerics;
using Fireline.Engine;

namespace Fireline.Game.Content;

/// <summary>
/// Mode 1: a concrete quay at dusk. The player's lot, screened by container walls, is in the south-east; rows of
/// stacked containers fill the middle, two warehouses with wide open doors stand north of them, gantry cranes line
/// the water's edge in the north, a container wall closes off a back alley in the west, fuel tanks the east.
/// </summary>
internal static class HarborYard
{
    private static readonly Color Concrete = new(0.47f, 0.47f, 0.46f);
    private static readonly Color ConcreteDark = new(0.36f, 0.36f, 0.36f);
    private static readonly Color Barrier = new(0.70f, 0.69f, 0.64f);
    private static readonly Color Steel = new(0.38f, 0.40f, 0.43f);
    private static readonly Color WarehouseWall = new(0.50f, 0.53f, 0.55f);
    private static readonly Color WarehouseRoof = new(0.30f, 0.33f, 0.36f);
    private static readonly Color Brick = new(0.52f, 0.30f, 0.24f);
    private static readonly Color CraneYellow = new(0.90f, 0.68f, 0.12f);
    private static readonly Color TankWhite = new(0.82f, 0.82f, 0.78f);
    private static readonly Color Water = new(0.10f, 0.18f, 0.26f);
    private static readonly Color Wood = new(0.52f, 0.38f, 0.22f);
    private static readonly Color CabBlue = new(0.20f, 0.30f, 0.48f);
    private static readonly Color Tarp = new(0.30f, 0.36f, 0.30f);
    private static readonly Color JeepGrey = new(0.42f, 0.44f, 0.40f);
    private static readonly Color Sandbag = new(0.62f, 0.57f, 0.46f);

    private static readonly Color[] ContainerColors =
    {
        new(0.62f, 0.16f, 0.12f), new(0.12f, 0.28f, 0.55f), new(0.16f, 0.42f, 0.22f),
        new(0.85f, 0.45f, 0.12f), new(0.78f, 0.78f, 0.74f), new(0.45f, 0.12f, 0.15f),
    };

    private const float ContainerHeight = 2.6f, ContainerWidth = 2.44f, Long = 12.2f, Short = 6.1f;

    public static MapLayout Build()
    {
        var m = new MapBuilder(60);
        m.Ground(Concrete);
        m.Boundary(4f, ConcreteDark);
        m.Block(SolidKind.Prop, 0, 90, 200, 0.2f, 56, Water, baseY: -0.6f, collides: false);
        for (float x = -54; x <= 54; x += 12) m.Cylinder(SolidKind.Prop, x, 59, 0.4f, 0.5f, Steel);

        int color = 0;
        void Container(float x, float z, bool alongX, int level = 0, float length = Long) =>
            m.Block(SolidKind.Wall, x, z, alongX ? length : ContainerWidth, ContainerHeight, alongX ? ContainerWidth : length,
                ContainerColors[color++ % ContainerColors.Length], baseY: level * ContainerHeight);

        // Player lot, south-east: container walls with a gap each, and a container screen outside each gap.
        Container(42.1f, -40, true);
        Container(42.1f, -40, true, 1);
        m.Block(SolidKind.Wall, 56, -40, 8, ContainerHeight, ContainerWidth, ContainerColors[3]);
        Container(36, -46.1f, false);
        Container(36, -56.6f, false, 0, 6.9f);
        Container(50, -34.5f, true, 0, Short);
        Container(30.5f, -51.5f, false, 0, Short);
        m.Crate(57.5f, -57.5f, 1.2f, Wood);
        m.Crate(57.4f, -56.2f, 1.0f, Wood, 20);

        // Container yard: four rows with aisles between them; some stacks two high.
        float[] rowZ = { -24, -14, -4, 6 };
        float[] colX = { -26, -10.8f, 4.4f };
        for (int r = 0; r < rowZ.Length; r++)
            for (int c = 0; c < colX.Length; c++)
            {
                bool shortOne = (r + c) % 4 == 3;
                Container(colX[c] + (shortOne ? -3 : 0), rowZ[r], true, 0, shortOne ? Short : Long);
                if ((r * 3 + c) % 3 != 1) Container(colX[c], rowZ[r], true, 1, shortOne ? Short : Long);
            }

        // West container wall with a passage; the back alley lies behind it.
        for (float z = -34; z <= 22; z += 12.4f)
        {
            if (MathF.Abs(z - (-9.2f)) < 1) continue;
            Container(-50, z, false);
            if (z > 0) Container(-50, z, false, 1);
        }
        Container(-50, -3.0f, false, 0, Short);

        // Warehouses with wide doors.
        m.Building(-34, 34, 22, 14, 7, WarehouseWall, WarehouseRoof,
            new[] { new Door(Side.South, -4, 4), new Door(Side.East, 0, 4), new Door(Side.North, 5, 3) }, thickness: 0.5f);
        m.Crate(-40, 38, 1.2f, Wood);
        m.Crate(-40, 36.8f, 1.2f, Wood, 0, 0);
        m.Crate(-40, 37.4f, 1.2f, Wood, 15, 1.2f);
        m.Block(SolidKind.Cover, -30, 37, 4, 1.1f, 1.2f, Wood);
        m.Building(20, 28, 20, 12, 6, WarehouseWall, WarehouseRoof,
            new[] { new Door(Side.South, 3, 4), new Door(Side.West, 0, 3), new Door(Side.North, -4, 3) }, thickness: 0.5f);
        m.Block(SolidKind.Cover, 16, 30, 1.2f, 1.1f, 4, Wood);
        m.Crate(25, 25, 1.2f, Wood);

        // Harbour office with a roof terrace reached by a ramp.
        float officeRoof = m.Building(-8, -44, 10, 7, 3.4f, Brick, ConcreteDark,
            new[] { new Door(Side.North, -2), new Door(Side.East, 0) },
            roofWalkable: true, parapetGap: new Door(Side.West, -1.5f, 2.4f));
        m.Ramp(new Vector3(-22, 0, -45.5f), new Vector3(-13, officeRoof, -45.5f), 2.2f, ConcreteDark);

        // Gantry cranes over the quay edge.
        foreach (float cx in new[] { -10f, 25f })
        {
            foreach (float lx in new[] { -6f, 6f })
                foreach (float lz in new[] { 48f, 57f })
                    m.Block(SolidKind.Prop, cx + lx, lz, 1, 16, 1, CraneYellow);
            m.Block(SolidKind.Prop, cx, 48, 13, 1.2f, 1, CraneYellow, baseY: 16);
            m.Block(SolidKind.Prop, cx, 57, 13, 1.2f, 1, CraneYellow, baseY: 16);
            m.Block(SolidKind.Prop, cx, 62, 2, 1.5f, 36, CraneYellow, baseY: 17.2f, collides: false);
            m.Block(SolidKind.Prop, cx, 52, 3, 2.5f, 3, Steel, baseY: 14.5f, collides: false);
        }

        // Fuel tanks in the east.
        m.Cylinder(SolidKind.Prop, 49, 8, 7, 8, TankWhite);
        m.Cylinder(SolidKind.Prop, 49, 19, 7, 8, TankWhite);
        m.Block(SolidKind.Cover, 42, 13.5f, 0.6f, 1, 6, Barrier);

        // Low concrete barriers, pallets and drums for cover on open ground.
        m.Block(SolidKind.Cover, 28, -20, 3, 1, 0.6f, Barrier);
        m.Block(SolidKind.Cover, 14, -32, 0.6f, 1, 3, Barrier);
        m.Block(SolidKind.Cover, -36, -22, 3, 1, 0.6f, Barrier, 90);
        m.Block(SolidKind.Cover, 0, 18, 3, 1, 0.6f, Barrier);
        m.Block(SolidKind.Cover, -20, 48, 3, 1, 0.6f, Barrier);
        m.Block(SolidKind.Cover, 40, 46, 3, 1, 0.6f, Barrier, 90);
        m.Crate(22, -8, 1.2f, Wood);
        m.Crate(23.2f, -8.3f, 1.2f, Wood, 10);
        m.Barrel(-44, -48, ContainerColors[1]);
        m.Barrel(-44.7f, -48.4f, ContainerColors[1]);
        m.Barrel(8, 50.6f, ContainerColors[0]);

        // Dressing: lamps along the quay and the south road, a truck between the warehouses and a jeep by the office,
        // the fuel tanks fenced off with drums in front, crates of several sizes by the sheds, a sandbag post.
        foreach (float lx in new[] { -32f, 6f, 44f })
            m.Lamp(lx, 45.2f, 0, Steel, 5f);
        foreach (float lx in new[] { -25f, 8f })
            m.Lamp(lx, -57.6f, 0, Steel, 5f);
        m.Truck(2, 33, 0, CabBlue, Tarp);
        m.Jeep(3, -40, 10, JeepGrey);
        m.Fence(44.4f, 13.5f, 26, 0, Steel);
        m.Fence(51.3f, 0.4f, 13.6f, 90, Steel);
        m.Barrel(40.5f, 3, ContainerColors[3]);
        m.Barrel(41.2f, 3.5f, ContainerColors[3]);
        m.Barrel(40.6f, 4.2f, ContainerColors[0]);
        m.BandedCrate(31.4f, 19.6f, 1.4f, Wood, 5);
        m.BandedCrate(31.3f, 19.5f, 0.8f, Wood, 30, 1.4f);
        m.LongCrate(29.2f, 19.2f, 90, Wood);
        m.BandedCrate(-21.5f, 25.5f, 1.0f, Wood, 20);
        m.BandedCrate(-22.6f, 25.8f, 0.6f, Wood);
        m.SandbagWall(-28, -32, 3, 90, Sandbag);

        m.Start(54, -54, 315);
        m.Start(48, -56.5f, 330);
        m.Start(56.5f, -48, 300);
        m.Start(50, -50, 315);
        m.Start(44, -54, 340);

        m.Spawn(-40, 50, 135);
        m.Spawn(-55.5f, 0, 90);
        m.Spawn(5, 52, 180);
        m.Spawn(-34, 30, 180);
        m.Spawn(20, 29, 180);
        m.Spawn(-18, -9, 90);
        m.Spawn(38, 30, 200);
        m.Spawn(-30, -42, 45);
        m.Spawn(55, 40, 225);
        m.Spawn(-8, 14, 180);

        m.Route("Quay", (-45, 52.5f), (-10, 52.5f), (25, 52.5f), (50, 52.5f));
        m.Route("ContainerAisle", (-32, -9), (-3, -9), (14, -9), (14, 12), (-2, 12));
        m.Route("WestAlley", (-55.5f, -40), (-55.5f, 25), (-44, 26), (-44, -14));
        m.Route("WarehouseRun", (-38, 22), (-38, 32), (-28, 32), (-17, 34));
        m.Route("EastLane", (32, -12), (32, 12), (38, 17), (38, 44));
        m.Route("SouthRoad", (-30, -54), (0, -54), (22, -48), (28, -30));

        m.Watch(-5.5f, officeRoof, -42.5f, 110);
        m.Watch(-10.5f, officeRoof, -45.5f, 150);
        m.Watch(-57, 0, 57, 135);
        m.Watch(57, 0, 57, 225);
        m.Watch(-2, 0, -27, 120);

        // Health packs: away from the start, on the ways between the fights.
        m.HealthPack(20, -35);
        m.HealthPack(-45, -30);
        m.HealthPack(0, 1);
        m.HealthPack(38, -5);
        m.HealthPack(-15, 40);

        return m.Build(1, "Harbor Yard", new MapLighting(
            SkyTop: new Color(0.16f, 0.15f, 0.34f),
            SkyHorizon: new Color(0.96f, 0.55f, 0.34f),
            SunDirection: Vector3.Normalize(new Vector3(0.85f, -0.28f, 0.3f)),
            SunColor: new Color(1.0f, 0.62f, 0.36f),
            Ambient: new Color(0.45f, 0.45f, 0.54f),
            FogColor: new Color(0.52f, 0.47f, 0.56f),
            FogStart: 40f,
            FogEnd: 170f,
            GroundColor: Concrete,
            CloudCover: 0.45f,
            LampStrength: 3.2f));
    }
}
