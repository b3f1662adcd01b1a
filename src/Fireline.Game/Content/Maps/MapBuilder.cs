using System.Numerics;
using Fireline.Engine;

namespace Fireline.Game.Content;

/// <summary>Which outer wall of a building a door is cut into.</summary>
internal enum Side { North, South, East, West }

/// <summary>A door in a building wall: the side, its centre's offset from the middle of that wall, its width.</summary>
internal readonly record struct Door(Side Side, float Offset, float Width = 2f);

/// <summary>Small helpers that keep a map's source a list of what stands where.</summary>
internal sealed partial class MapBuilder
{
    /// <summary>Doors stop here; the wall above is a lintel, so ceilings stay above this.</summary>
    public const float DoorHeight = 2.7f;
    public const float RoofThickness = 0.3f;

    private readonly List<Solid> _solids = new();
    private readonly List<Doorway> _doorways = new();
    private readonly List<MapPoint> _starts = new();
    private readonly List<MapPoint> _spawns = new();
    private readonly List<WaypointRoute> _routes = new();
    private readonly List<MapPoint> _watch = new();
    private readonly List<Vector3> _health = new();
    private readonly List<Vector3> _lamps = new();
    private readonly float _half;

    public MapBuilder(float halfExtent) => _half = halfExtent;

    public Solid Add(Solid s)
    {
        _solids.Add(s);
        return s;
    }

    // ---- geometry ----

    public void Ground(Color color) =>
        Add(new Solid(SolidKind.Ground, PrimitiveShape.Box, new Vector3(0, -0.25f, 0), new Vector3(_half * 2 + 12, 0.5f, _half * 2 + 12), 0, color, true, true));

    /// <summary>Four walls whose inner faces are the edges of the playable square.</summary>
    public void Boundary(float height, Color color)
    {
        const float t = 1f;
        float c = _half + t / 2, len = _half * 2 + t * 2;
        Add(new Solid(SolidKind.Boundary, PrimitiveShape.Box, new Vector3(0, height / 2, c), new Vector3(len, height, t), 0, color, false, true));
        Add(new Solid(SolidKind.Boundary, PrimitiveShape.Box, new Vector3(0, height / 2, -c), new Vector3(len, height, t), 0, color, false, true));
        Add(new Solid(SolidKind.Boundary, PrimitiveShape.Box, new Vector3(c, height / 2, 0), new Vector3(t, height, len), 0, color, false, true));
        Add(new Solid(SolidKind.Boundary, PrimitiveShape.Box, new Vector3(-c, height / 2, 0), new Vector3(t, height, len), 0, color, false, true));
    }

    /// <summary>A box standing on <paramref name="baseY"/>, centred on (x, z).</summary>
    public Solid Block(SolidKind kind, float x, float z, float sx, float sy, float sz, Color color, float yaw = 0, float baseY = 0, bool walkable = false, bool collides = true) =>
        Add(new Solid(kind, PrimitiveShape.Box, new Vector3(x, baseY + sy / 2, z), new Vector3(sx, sy, sz), yaw, color, walkable, collides));

    public Solid Cylinder(SolidKind kind, float x, float z, float diameter, float height, Color color, float baseY = 0, bool collides = true) =>
        Add(new Solid(kind, PrimitiveShape.Cylinder, new Vector3(x, baseY + height / 2, z), new Vector3(diameter, height, diameter), 0, color, false, collides));

    public Solid Sphere(SolidKind kind, float x, float y, float z, float diameter, Color color, bool collides = true) =>
        Add(new Solid(kind, PrimitiveShape.Sphere, new Vector3(x, y, z), new Vector3(diameter), 0, color, false, collides));

    public void Crate(float x, float z, float size, Color color, float yaw = 0, float baseY = 0) => Block(SolidKind.Cover, x, z, size, size, size, color, yaw, baseY);

    public void Barrel(float x, float z, Color color) => Cylinder(SolidKind.Prop, x, z, 0.6f, 0.9f, color);

    /// <summary>
    /// A straight wall along X or Z from (x0, z0) to (x1, z1) with open gaps; each gap is (distance of its centre
    /// from the start, width). Gaps are recorded as doorways when they are tall enough to walk through.
    /// </summary>
    public void Wall(SolidKind kind, float x0, float z0, float x1, float z1, float height, float thickness, Color color, params (float At, float Width)[] gaps)
    {
        bool alongX = MathF.Abs(z1 - z0) < 1e-4f;
        if (!alongX && MathF.Abs(x1 - x0) > 1e-4f) throw new ArgumentException("walls run along X or Z");
        float length = alongX ? MathF.Abs(x1 - x0) : MathF.Abs(z1 - z0);
        float dir = alongX ? MathF.Sign(x1 - x0) : MathF.Sign(z1 - z0);
        var sorted = gaps.OrderBy(g => g.At).ToArray();
        float cursor = 0;
        foreach (var g in sorted.Append((At: length + 1e6f, Width: 0f)))
        {
            float end = MathF.Min(g.At - g.Width / 2, length);
            if (end - cursor > 0.05f) Segment(cursor, end);
            if (g.At < length)
            {
                Vector3 c = Along(g.At);
                _doorways.Add(new Doorway(c, g.Width, Doorway.OpenTop, thickness, alongX ? 0 : 90));
            }
            cursor = g.At + g.Width / 2;
        }

        Vector3 Along(float d) => alongX ? new Vector3(x0 + dir * d, 0, z0) : new Vector3(x0, 0, z0 + dir * d);
        void Segment(float a, float b)
        {
            Vector3 mid = Along((a + b) / 2);
            float len = b - a;
            Block(kind, mid.X, mid.Z, alongX ? len : thickness, height, alongX ? thickness : len, color);
        }
    }

    /// <summary>
    /// A closed building of <paramref name="width"/> (X) by <paramref name="depth"/> (Z) with walls of the given
    /// height, doors with lintels, and a roof slab on top (its top at height + <see cref="RoofThickness"/>).
    /// A walkable roof gets a low parapet with an opening where <paramref name="parapetGap"/> says.
    /// </summary>
    public float Building(float x, float z, float width, float depth, float height, Color wall, Color roof, Door[] doors,
        bool roofWalkable = false, Door? parapetGap = null, float thickness = 0.4f)
    {
        float hw = width / 2, hd = depth / 2, t2 = thickness / 2;
        BuildSide(Side.South, x - hw, z - hd + t2, x + hw, z - hd + t2);
        BuildSide(Side.North, x - hw, z + hd - t2, x + hw, z + hd - t2);
        BuildSide(Side.West, x - hw + t2, z - hd + thickness, x - hw + t2, z + hd - thickness);
        BuildSide(Side.East, x + hw - t2, z - hd + thickness, x + hw - t2, z + hd - thickness);
        float top = height + RoofThickness;
        Block(SolidKind.Building, x, z, width, RoofThickness, depth, roof, baseY: height, walkable: roofWalkable);
        if (roofWalkable)
        {
            // Parapet: a low wall on the roof edge, open where a ramp or stairs arrive.
            const float ph = 0.9f, pt = 0.25f;
            float pz = pt / 2;
            Parapet(Side.South, x - hw, z - hd + pz, x + hw, z - hd + pz);
            Parapet(Side.North, x - hw, z + hd - pz, x + hw, z + hd - pz);
            Parapet(Side.West, x - hw + pz, z - hd + pt, x - hw + pz, z + hd - pt);
            Parapet(Side.East, x + hw - pz, z - hd + pt, x + hw - pz, z + hd - pt);

            void Parapet(Side side, float ax, float az, float bx, float bz)
            {
                if (parapetGap is Door g && g.Side == side)
                {
                    float len = MathF.Abs(bx - ax) + MathF.Abs(bz - az);
                    WallOn(ax, az, bx, bz, top, ph, pt, wall, (len / 2 + g.Offset, g.Width));
                }
                else WallOn(ax, az, bx, bz, top, ph, pt, wall);
            }
        }
        return top;

        void BuildSide(Side side, float ax, float az, float bx, float bz)
        {
            var cut = new List<(float, float)>();
            float len = MathF.Abs(bx - ax) + MathF.Abs(bz - az);
            foreach (var d in doors)
                if (d.Side == side) cut.Add((len / 2 + d.Offset, d.Width));
            Wall(SolidKind.Building, ax, az, bx, bz, height, thickness, wall, cut.ToArray());
            // Lintels over the doors; the doorway records keep the walkable height.
            for (int i = _doorways.Count - cut.Count; i < _doorways.Count; i++)
            {
                var dw = _doorways[i];
                bool alongX = dw.Yaw == 0;
                Block(SolidKind.Building, dw.Center.X, dw.Center.Z, alongX ? dw.Width : thickness, height - DoorHeight, alongX ? thickness : dw.Width, wall, baseY: DoorHeight);
                _doorways[i] = dw with { Height = DoorHeight };
            }
        }
    }

    /// <summary>A low wall standing on a raised surface (parapets, railings); gaps are not doorways.</summary>
    public void WallOn(float x0, float z0, float x1, float z1, float baseY, float height, float thickness, Color color, params (float At, float Width)[] gaps)
    {
        int doorsBefore = _doorways.Count;
        int solidsBefore = _solids.Count;
        Wall(SolidKind.Wall, x0, z0, x1, z1, height, thickness, color, gaps);
        _doorways.RemoveRange(doorsBefore, _doorways.Count - doorsBefore);
        for (int i = solidsBefore; i < _solids.Count; i++)
            _solids[i] = _solids[i] with { Center = _solids[i].Center + new Vector3(0, baseY, 0) };
    }

    /// <summary>
    /// A ramp slab whose walking surface runs straight from <paramref name="foot"/> up to <paramref name="top"/>.
    /// </summary>
    public Solid Ramp(Vector3 foot, Vector3 top, float width, Color color)
    {
        const float thickness = 0.3f;
        Vector3 run = top - foot;
        float horizontal = MathF.Sqrt(run.X * run.X + run.Z * run.Z);
        float yaw = MathF.Atan2(run.X, run.Z) * Mathf.Rad2Deg;
        float pitch = -MathF.Atan2(run.Y, horizontal) * Mathf.Rad2Deg;
        var rotation = VectorMath.Euler(pitch, yaw, 0);
        Vector3 normal = Vector3.Transform(Vector3.UnitY, rotation);
        Vector3 center = (foot + top) / 2 - normal * (thickness / 2);
        return Add(new Solid(SolidKind.Building, PrimitiveShape.Box, center, new Vector3(width, thickness, run.Length()), yaw, color, true, true, pitch));
    }

    /// <summary>A watchtower: four legs, a walkable deck with railings at <paramref name="deckHeight"/>, a roof.</summary>
    public float Watchtower(float x, float z, float deckSize, float deckHeight, Color wood, Color roof)
    {
        float h = deckSize / 2 - 0.15f;
        foreach (var (lx, lz) in new[] { (-h, -h), (h, -h), (-h, h), (h, h) })
            Block(SolidKind.Prop, x + lx, z + lz, 0.25f, deckHeight + 3.2f, 0.25f, wood);
        Block(SolidKind.Building, x, z, deckSize, 0.25f, deckSize, wood, baseY: deckHeight - 0.25f, walkable: true);
        float r = deckSize / 2 - 0.05f;
        WallOn(x - r, z - r, x + r, z - r, deckHeight, 1.0f, 0.1f, wood);
        WallOn(x - r, z + r, x + r, z + r, deckHeight, 1.0f, 0.1f, wood);
        WallOn(x - r, z - r + 0.1f, x - r, z + r - 0.1f, deckHeight, 1.0f, 0.1f, wood);
        WallOn(x + r, z - r + 0.1f, x + r, z + r - 0.1f, deckHeight, 1.0f, 0.1f, wood);
        Block(SolidKind.Prop, x, z, deckSize + 0.6f, 0.2f, deckSize + 0.6f, roof, baseY: deckHeight + 3.2f);
        // Ladder on the south side: drawn, not climbed.
        Block(SolidKind.Prop, x, z - deckSize / 2 - 0.1f, 0.6f, deckHeight, 0.08f, wood, collides: false);
        return deckHeight;
    }

    // ---- points ----

    public void Start(float x, float z, float yaw, float y = 0) => _starts.Add(new MapPoint(new Vector3(x, y, z), yaw));
    public void Spawn(float x, float z, float yaw, float y = 0) => _spawns.Add(new MapPoint(new Vector3(x, y, z), yaw));
    public void Watch(float x, float y, float z, float yaw) => _watch.Add(new MapPoint(new Vector3(x, y, z), yaw));
    public void HealthPack(float x, float z, float y = 0) => _health.Add(new Vector3(x, y, z));

    public void Route(string name, params (float X, float Z)[] points) =>
        _routes.Add(new WaypointRoute(name, points.Select(p => new Vector3(p.X, 0, p.Z)).ToArray()));

    public MapLayout Build(int mode, string name, MapLighting lighting) =>
        new(mode, name, new Vector2(-_half, -_half), new Vector2(_half, _half), lighting,
            _solids.ToArray(), _doorways.ToArray(), _starts.ToArray(), _spawns.ToArray(), _routes.ToArray(), _watch.ToArray())
        {
            HealthPacks = _health.ToArray(),
            Lamps = _lamps.ToArray(),
        };
}
