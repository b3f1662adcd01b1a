using System.Numerics;
using Fireline.Engine;

namespace Fireline.Desktop.Rendering;

/// <summary>A static shape to merge: which unit shape, where (world matrix), its colour, surface detail and pattern.</summary>
public readonly record struct StaticPart(PrimitiveShape Shape, Matrix4x4 Model, Color Color, float Detail, SurfacePattern Pattern = SurfacePattern.Grain);

/// <summary>One merged mesh in world space and the box around it.</summary>
public sealed class GeometryChunk
{
    public readonly List<MeshVertex> Vertices = new();
    public readonly List<ushort> Indices = new();
    public Vector3 Min = new(float.PositiveInfinity);
    public Vector3 Max = new(float.NegativeInfinity);
    /// <summary>
    /// With bevelled edges, the same shapes with sharp ones, to draw from afar where a bevel is under a pixel and
    /// its vertices would be paid for nothing (null without a bevel). Same box and light.
    /// </summary>
    public GeometryChunk? Sharp;
}

/// <summary>
/// Light baked into a merged vertex at scene load: how much of the sun reaches it (0 in shadow .. 1) and how open
/// it is to the sky (ambient occlusion, 1 in the open, lower in corners and under overhangs).
/// </summary>
public delegate (float Sun, float Open) VertexLight(Vector3 position, Vector3 normal);

/// <summary>
/// Lamp light baked into a merged surface at scene load: how much of the lamps' light reaches it (0 none, up to
/// <see cref="LightAtlas.LampScale"/>), in shares of the light a surface gets right by a lamp.
/// </summary>
public delegate float LampLightAt(Vector3 position, Vector3 normal);

/// <summary>
/// Baked light of the merged boxes' faces, packed in one texture: each face has its own rectangle of texels of
/// about <see cref="StaticMerge.LightTexel"/> a side with a one-texel border copied from its edge (so filtering
/// never reaches a neighbour's light), and a white block at the origin serves every vertex that carries its light
/// itself. Texels are RGBA8: red the sunlight, green the openness to the sky, blue the lamps' light over
/// <see cref="LampScale"/>, alpha a tone laid over the finished light (the relief of drifted snow, which must still
/// show where bright snow rolls off towards white).
/// </summary>
public sealed class LightAtlas
{
    /// <summary>Width of the atlas in texels; rows are added as faces need them.</summary>
    public const int Width = 1024;
    /// <summary>The most lamp light a texel holds (where pools overlap); blue 1 stands for this much.</summary>
    public const float LampScale = 2f;

    public int Height { get; }
    public byte[] Texels { get; }

    internal LightAtlas(int height)
    {
        Height = height;
        Texels = new byte[Width * height * 4];
    }

    /// <summary>Texture coordinates of the white block's middle: full sun, fully open.</summary>
    public Vector2 WhiteUv => new(1f / Width, 1f / Height);

    internal void Set(int x, int y, float sun, float open, float lamp = 0f, float tone = 1f)
    {
        int at = (y * Width + x) * 4;
        Texels[at] = Byte(sun);
        Texels[at + 1] = Byte(open);
        Texels[at + 2] = Byte(lamp / LampScale);
        Texels[at + 3] = Byte(tone);
    }

    /// <summary>Sunlight and openness at a texel (for tests and checks).</summary>
    public (float Sun, float Open) At(int x, int y)
    {
        int at = (y * Width + x) * 4;
        return (Texels[at] / 255f, Texels[at + 1] / 255f);
    }

    /// <summary>The tone a texel lays over the finished light (1 but where a relief is baked in), for tests and checks.</summary>
    public float ToneAt(int x, int y) => Texels[(y * Width + x) * 4 + 3] / 255f;

    /// <summary>Lamp light at a texel (for tests and checks).</summary>
    public float LampAt(int x, int y) => Texels[(y * Width + x) * 4 + 2] / 255f * LampScale;

    internal void Copy(int fromX, int fromY, int toX, int toY)
    {
        int from = (fromY * Width + fromX) * 4, to = (toY * Width + toX) * 4;
        for (int k = 0; k < 4; k++) Texels[to + k] = Texels[from + k];
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>The merged chunks and the light atlas their texture coordinates point into.</summary>
public sealed record StaticMergeResult(List<GeometryChunk> Chunks, LightAtlas Atlas);

/// <summary>
/// Merges the level's static shapes into a few world-space meshes split by a grid on the ground, so that one draw
/// covers a whole area and areas out of view are skipped. Shapes wider than a cell (the ground slab, boundary walls)
/// go into chunks of their own instead of stretching a cell's box across the map. With a <see cref="VertexLight"/>
/// every box face gets a rectangle of baked light in the <see cref="LightAtlas"/> (so a shadow can fall across the
/// ground or a wall without cutting the face into many vertices); other shapes carry their baked light in each
/// vertex: openness darkens its colour, sunlight goes in its alpha for the shader to scale the sun by, lamp light
/// lifts the colour. With a <see cref="LampLightAt"/> the lamps' pools of light go into the atlas beside the sun's;
/// given the sun's direction, the top of ground that lies in <see cref="SurfacePattern.Drifts"/> has the relief of
/// <see cref="SnowDrifts"/> baked into its light.
/// </summary>
public static class StaticMerge
{
    /// <summary>Side of a grid cell in metres: a 120 m map becomes about sixteen chunks.</summary>
    public const float CellSize = 30f;
    /// <summary>Indices are 16-bit, so a chunk holds at most this many vertices.</summary>
    public const int MaxVertices = 65535;
    /// <summary>Side of a baked light texel on a box face, metres; a face gets at most <see cref="MaxTexels"/> a side.</summary>
    public const float LightTexel = 0.5f;
    /// <summary>Side of a baked light texel on a face turned down, metres.</summary>
    public const float UndersideTexel = 2f;
    public const int MaxTexels = 256;
    /// <summary>How much a round shape's colour is lifted by a unit of lamp light (it has no atlas texels).</summary>
    public const float RoundLampLift = 0.6f;
    /// <summary>A box's bevel is at most this share of its thinnest side; below <see cref="MinBevelled"/> metres it gets none.</summary>
    public const float BevelShare = 0.15f;
    public const float MinBevelled = 0.15f;
    /// <summary>Faces, edge strips and corners of a box with every edge bevelled.</summary>
    private const int MaxBevelledBoxVertices = 24 + 12 * 4 + 8 * 3;
    /// <summary>Edges are a shade lighter than their faces, as worn or cut edges catch the light.</summary>
    public const float EdgeLift = 1.12f;

    public static StaticMergeResult Build(IReadOnlyList<StaticPart> parts, IReadOnlyList<ShapeGeometry> shapes, float cellSize = CellSize,
        VertexLight? light = null, LampLightAt? lamps = null, float bevel = 0f, Vector3? driftSun = null, float? groundHeight = null)
    {
        var groups = new Dictionary<(int, int), List<int>>();
        var order = new List<(int, int)>();
        for (int i = 0; i < parts.Count; i++)
        {
            var (min, max) = Bounds(parts[i], shapes[(int)parts[i].Shape]);
            var key = max.X - min.X > cellSize || max.Z - min.Z > cellSize
                ? (int.MinValue, i) // a large shape: a group of its own
                : ((int)MathF.Floor((min.X + max.X) * 0.5f / cellSize), (int)MathF.Floor((min.Z + max.Z) * 0.5f / cellSize));
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<int>();
                order.Add(key);
            }
            list.Add(i);
        }

        int height = 2;
        var faces = light != null ? PackFaces(parts, shapes[(int)PrimitiveShape.Box], groundHeight, out height) : null;
        var atlas = new LightAtlas(height);
        for (int y = 0; y < 2; y++)
        for (int x = 0; x < 2; x++) atlas.Set(x, y, 1f, 1f);

        var chunks = new List<GeometryChunk>();
        foreach (var key in order)
        {
            GeometryChunk? chunk = null;
            foreach (int i in groups[key])
            {
                var part = parts[i];
                var shape = shapes[(int)part.Shape];
                bool baked = faces != null && part.Shape == PrimitiveShape.Box;
                if (chunk == null || chunk.Vertices.Count + (baked ? MaxBevelledBoxVertices : shape.Positions.Count) > MaxVertices)
                {
                    chunk = new GeometryChunk();
                    if (bevel > 0f && faces != null) chunk.Sharp = new GeometryChunk();
                    chunks.Add(chunk);
                }
                if (baked) AppendBaked(chunk, part, shape, faces![i]!, atlas, light!, lamps, bevel, driftSun);
                else
                {
                    Append(chunk, part, shape, light, lamps, atlas.WhiteUv);
                    if (chunk.Sharp != null) Append(chunk.Sharp, part, shape, light, lamps, atlas.WhiteUv);
                }
            }
        }
        return new StaticMergeResult(chunks, atlas);
    }

    /// <summary>Where one box face's light lies in the atlas: its first inner texel and its size in texels.</summary>
    private readonly record struct FaceRect(int X, int Y, int Columns, int Rows);

    /// <summary>
    /// Gives every face of every box a rectangle (its texels plus a border) on shelves of the atlas, tallest first,
    /// so the atlas stays short. Returns, per part, the six faces' rectangles (null for other shapes); a face that
    /// lies on the ground or under it, turned down, gets none (an empty one) and is left out of the mesh: nothing
    /// can see it, and its vertices would be paid for every frame.
    /// </summary>
    private static FaceRect[]?[] PackFaces(IReadOnlyList<StaticPart> parts, ShapeGeometry box, float? groundHeight, out int height)
    {
        var sized = new List<(int Part, int Face, int Columns, int Rows)>();
        var rects = new FaceRect[]?[parts.Count];
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i].Shape != PrimitiveShape.Box) continue;
            for (int f = 0; f < 6; f++)
            {
                var (u, v) = FaceEdges(box, f, parts[i].Model);
                float down = -Vector3.Cross(u, v).Y / (u.Length() * v.Length());
                if (groundHeight is float ground && down > 0.999f
                    && Vector3.Transform(box.Positions[f * 4], parts[i].Model).Y + (u.Y + v.Y) * 0.5f <= ground + 0.005f)
                {
                    (rects[i] ??= new FaceRect[6])[f] = default;
                    continue;
                }
                // Faces turned down (undersides of roofs and slabs) see no sun and little change: coarser light.
                float texel = down > 0.7f ? UndersideTexel : LightTexel;
                sized.Add((i, f, Texels(u.Length(), texel), Texels(v.Length(), texel)));
            }
        }
        sized.Sort((a, b) => b.Rows != a.Rows ? b.Rows.CompareTo(a.Rows) : b.Columns.CompareTo(a.Columns));

        // The white block takes the corner of the first shelf.
        int x = 2, y = 0, shelf = 2;
        foreach (var (part, face, columns, rows) in sized)
        {
            if (x + columns + 2 > LightAtlas.Width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            (rects[part] ??= new FaceRect[6])[face] = new FaceRect(x + 1, y + 1, columns, rows);
            x += columns + 2;
            shelf = Math.Max(shelf, rows + 2);
        }
        height = Math.Max(2, y + shelf);
        return rects;
    }

    private static int Texels(float metres, float texel) => Math.Clamp((int)MathF.Ceiling(metres / texel - 1e-3f), 1, MaxTexels);

    /// <summary>A box face's first corner and its two edges in the world (faces of the unit box are quads of four corners).</summary>
    private static (Vector3 U, Vector3 V) FaceEdges(ShapeGeometry box, int face, in Matrix4x4 model)
    {
        var p0 = Vector3.Transform(box.Positions[face * 4], model);
        return (Vector3.Transform(box.Positions[face * 4 + 1], model) - p0, Vector3.Transform(box.Positions[face * 4 + 3], model) - p0);
    }

    /// <summary>
    /// Appends a box whose faces take their light from the atlas: each face's texels are baked at their centres and
    /// its border repeats its edge; the corners' coordinates span exactly the inner texels.
    /// </summary>
    private static void AppendBaked(GeometryChunk chunk, in StaticPart part, ShapeGeometry box, FaceRect[] rects, LightAtlas atlas, VertexLight light,
        LampLightAt? lamps, float bevel, Vector3? driftSun)
    {
        var normalMatrix = NormalMatrix(part.Model);
        Span<Vector3> normals = stackalloc Vector3[6];
        for (int f = 0; f < 6; f++)
        {
            var r = rects[f];
            var p0 = Vector3.Transform(box.Positions[f * 4], part.Model);
            var (u, v) = FaceEdges(box, f, part.Model);
            var n = normals[f] = WorldNormal(box.Normals[f * 4], normalMatrix);
            if (r.Columns == 0) continue;
            bool drifts = driftSun is Vector3 toSun && part.Pattern == SurfacePattern.Drifts && n.Y > 0.9f;
            for (int j = 0; j < r.Rows; j++)
            for (int i = 0; i < r.Columns; i++)
            {
                var p = p0 + u * ((i + 0.5f) / r.Columns) + v * ((j + 0.5f) / r.Rows);
                var (sun, open) = light(p, n);
                float tone = drifts ? SnowDrifts.Tone(p.X, p.Z, driftSun!.Value) : 1f;
                atlas.Set(r.X + i, r.Y + j, sun, open, lamps?.Invoke(p, n) ?? 0f, tone);
            }
            for (int j = -1; j <= r.Rows; j++)
            for (int i = -1; i <= r.Columns; i++)
            {
                if (i >= 0 && i < r.Columns && j >= 0 && j < r.Rows) continue;
                atlas.Copy(r.X + Math.Clamp(i, 0, r.Columns - 1), r.Y + Math.Clamp(j, 0, r.Rows - 1), r.X + i, r.Y + j);
            }
        }
        new BoxWriter(chunk, part, box, rects, atlas.Height, normals, BevelOf(part.Model, bevel)).Write();
        if (chunk.Sharp != null) new BoxWriter(chunk.Sharp, part, box, rects, atlas.Height, normals, 0f).Write();
    }

    /// <summary>The bevel a box gets, metres: the asked one, kept to a share of its thinnest side, none on thin trim.</summary>
    internal static float BevelOf(in Matrix4x4 model, float bevel)
    {
        float thinnest = MathF.Min(new Vector3(model.M11, model.M12, model.M13).Length(),
            MathF.Min(new Vector3(model.M21, model.M22, model.M23).Length(), new Vector3(model.M31, model.M32, model.M33).Length()));
        return bevel <= 0f || thinnest < MinBevelled ? 0f : MathF.Min(bevel, thinnest * BevelShare);
    }

    /// <summary>
    /// Writes one baked box: its six faces, each pointing into its rectangle of the atlas (the corners' coordinates
    /// span exactly its inner texels). With a bevel the faces are drawn in from their edges and each edge becomes a
    /// narrow strip turned halfway between its two faces (a corner where three meet, a small triangle), so that edges
    /// catch the light as a cut or worn edge does; a strip or corner takes its baked light from the edge of its
    /// uppermost face.
    /// Edges along a face turned down stay sharp: the box stands on them, and they would only cost vertices.
    /// </summary>
    private readonly ref struct BoxWriter
    {
        private readonly GeometryChunk _chunk;
        private readonly StaticPart _part;
        private readonly ShapeGeometry _box;
        private readonly FaceRect[] _rects;
        private readonly int _height;
        private readonly ReadOnlySpan<Vector3> _normals;
        private readonly float _bevel;
        private readonly Vector3 _inset;
        private readonly uint _color, _edgeColor, _pattern;

        public BoxWriter(GeometryChunk chunk, in StaticPart part, ShapeGeometry box, FaceRect[] rects, int height, ReadOnlySpan<Vector3> normals, float bevel)
        {
            _chunk = chunk;
            _part = part;
            _box = box;
            _rects = rects;
            _height = height;
            _normals = normals;
            _bevel = bevel;
            var m = part.Model;
            _inset = bevel > 0f
                ? new Vector3(bevel / new Vector3(m.M11, m.M12, m.M13).Length(), bevel / new Vector3(m.M21, m.M22, m.M23).Length(), bevel / new Vector3(m.M31, m.M32, m.M33).Length())
                : Vector3.Zero;
            _color = MeshVertex.Pack(new Color(part.Color.R, part.Color.G, part.Color.B, 1f));
            _edgeColor = MeshVertex.Pack(new Color(part.Color.R * EdgeLift, part.Color.G * EdgeLift, part.Color.B * EdgeLift, 1f));
            _pattern = MeshVertex.PatternWeights(part.Pattern);
        }

        public void Write()
        {
            for (int f = 0; f < 6; f++)
            {
                if (_rects[f].Columns == 0) continue;
                int first = _chunk.Vertices.Count;
                int axis = Axis(f);
                for (int c = 0; c < 4; c++)
                {
                    var local = _box.Positions[f * 4 + c];
                    for (int j = 0; j < 3; j++)
                        if (j != axis && Bevelled(f, Face(j, MathF.Sign(Get(local, j))))) local = Set(local, j, MathF.Sign(Get(local, j)) * (0.5f - Get(_inset, j)));
                    Vertex(f, local, _normals[f], _color);
                }
                for (int k = 0; k < 6; k++) _chunk.Indices.Add((ushort)(first + _box.Indices[f * 6 + k] - f * 4));
            }
            if (_bevel <= 0f) return;

            // Edge strips: between each two faces of different axes, along the third.
            for (int a = 0; a < 6; a++)
            for (int b = a + 1; b < 6; b++)
            {
                int ka = Axis(a), kb = Axis(b);
                if (ka == kb || !Bevelled(a, b)) continue;
                int along = 3 - ka - kb;
                var n = Vector3.Normalize(_normals[a] + _normals[b]);
                // The whole strip takes its light from one face's edge (the upper one's): coordinates running from
                // one face's rectangle to the other's would sweep across whatever lies between them in the atlas.
                int lit = _normals[a].Y >= _normals[b].Y ? a : b;
                int first = _chunk.Vertices.Count;
                Vertex(lit, StripPoint(a, b, along, -1), n, _edgeColor);
                Vertex(lit, StripPoint(a, b, along, 1), n, _edgeColor);
                Vertex(lit, StripPoint(b, a, along, 1), n, _edgeColor);
                Vertex(lit, StripPoint(b, a, along, -1), n, _edgeColor);
                Triangle(first, first + 1, first + 2, n);
                Triangle(first, first + 2, first + 3, n);
            }

            // Corners where three bevelled edges meet.
            for (int corner = 0; corner < 8; corner++)
            {
                int fx = Face(0, (corner & 1) != 0 ? 1 : -1), fy = Face(1, (corner & 2) != 0 ? 1 : -1), fz = Face(2, (corner & 4) != 0 ? 1 : -1);
                if (!Bevelled(fx, fy) || !Bevelled(fy, fz) || !Bevelled(fx, fz)) continue;
                var n = Vector3.Normalize(_normals[fx] + _normals[fy] + _normals[fz]);
                var inner = new Vector3(Get(_box.Normals[fx * 4], 0), Get(_box.Normals[fy * 4], 1), Get(_box.Normals[fz * 4], 2)) * (new Vector3(0.5f) - _inset);
                int lit = _normals[fx].Y >= _normals[fy].Y ? (_normals[fx].Y >= _normals[fz].Y ? fx : fz) : (_normals[fy].Y >= _normals[fz].Y ? fy : fz);
                int first = _chunk.Vertices.Count;
                Vertex(lit, inner with { X = Get(_box.Normals[fx * 4], 0) * 0.5f }, n, _edgeColor);
                Vertex(lit, inner with { Y = Get(_box.Normals[fy * 4], 1) * 0.5f }, n, _edgeColor);
                Vertex(lit, inner with { Z = Get(_box.Normals[fz * 4], 2) * 0.5f }, n, _edgeColor);
                Triangle(first, first + 1, first + 2, n);
            }
        }

        /// <summary>
        /// The point of face <paramref name="on"/> where its edge with <paramref name="other"/> ends at side
        /// <paramref name="end"/> of the axis it runs along, as that face's own corner there lies.
        /// </summary>
        private Vector3 StripPoint(int on, int other, int along, int end)
        {
            int k = Axis(on), o = Axis(other);
            var p = Vector3.Zero;
            p = Set(p, k, Get(_box.Normals[on * 4], k) * 0.5f);
            p = Set(p, o, Get(_box.Normals[other * 4], o) * (0.5f - Get(_inset, o)));
            bool drawnIn = Bevelled(on, Face(along, end));
            return Set(p, along, end * (drawnIn ? 0.5f - Get(_inset, along) : 0.5f));
        }

        private bool Bevelled(int a, int b) => _bevel > 0f && _normals[a].Y > -0.7f && _normals[b].Y > -0.7f;

        /// <summary>The axis a face of the unit box is square to.</summary>
        private int Axis(int face)
        {
            var n = _box.Normals[face * 4];
            return MathF.Abs(n.X) > 0.5f ? 0 : MathF.Abs(n.Y) > 0.5f ? 1 : 2;
        }

        private int Face(int axis, float sign)
        {
            for (int f = 0; f < 6; f++)
                if (Get(_box.Normals[f * 4], axis) * sign > 0.5f) return f;
            throw new InvalidOperationException("a box has a face on each side");
        }

        /// <summary>
        /// A vertex at a point of the unit box, its light from face <paramref name="face"/>'s texels where the point
        /// lies over that face (a point beside the face, on a strip or corner, reads the face's edge).
        /// </summary>
        private void Vertex(int face, Vector3 local, Vector3 normal, uint color)
        {
            var r = _rects[face];
            var p0 = _box.Positions[face * 4];
            var u = _box.Positions[face * 4 + 1] - p0;
            var v = _box.Positions[face * 4 + 3] - p0;
            float a = Vector3.Dot(local - p0, u) / u.LengthSquared(), c = Vector3.Dot(local - p0, v) / v.LengthSquared();
            var uv = new Vector2((r.X + a * r.Columns) / LightAtlas.Width, (r.Y + c * r.Rows) / _height);
            var p = Vector3.Transform(local, _part.Model);
            _chunk.Vertices.Add(new MeshVertex(p, normal, color, _part.Detail, uv, _pattern));
            _chunk.Min = Vector3.Min(_chunk.Min, p);
            _chunk.Max = Vector3.Max(_chunk.Max, p);
        }

        /// <summary>Adds a triangle wound counter-clockwise about the normal (as the unit shapes wind).</summary>
        private void Triangle(int i0, int i1, int i2, Vector3 normal)
        {
            var v = _chunk.Vertices;
            if (Vector3.Dot(Vector3.Cross(v[i1].Position - v[i0].Position, v[i2].Position - v[i0].Position), normal) < 0f) (i1, i2) = (i2, i1);
            _chunk.Indices.Add((ushort)i0);
            _chunk.Indices.Add((ushort)i1);
            _chunk.Indices.Add((ushort)i2);
        }

        private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

        private static Vector3 Set(Vector3 v, int axis, float value) => axis == 0 ? v with { X = value } : axis == 1 ? v with { Y = value } : v with { Z = value };
    }

    private static void Append(GeometryChunk chunk, in StaticPart part, ShapeGeometry shape, VertexLight? light, LampLightAt? lamps, Vector2 whiteUv)
    {
        var normalMatrix = NormalMatrix(part.Model);
        uint color = MeshVertex.Pack(part.Color);
        int first = chunk.Vertices.Count;
        for (int v = 0; v < shape.Positions.Count; v++)
        {
            var p = Vector3.Transform(shape.Positions[v], part.Model);
            var n = WorldNormal(shape.Normals[v], normalMatrix);
            uint c = color;
            if (light != null)
            {
                var (sun, open) = light(p, n);
                float lift = open * (1f + RoundLampLift * (lamps?.Invoke(p, n) ?? 0f));
                c = MeshVertex.Pack(new Color(part.Color.R * lift, part.Color.G * lift, part.Color.B * lift, sun));
            }
            chunk.Vertices.Add(new MeshVertex(p, n, c, part.Detail, whiteUv, MeshVertex.PatternWeights(part.Pattern)));
            chunk.Min = Vector3.Min(chunk.Min, p);
            chunk.Max = Vector3.Max(chunk.Max, p);
        }
        for (int k = 0; k < shape.Indices.Count; k++) chunk.Indices.Add((ushort)(first + shape.Indices[k]));
    }

    // Normals go through the inverse transpose, so stretched boxes keep faces lit the right way.
    private static Matrix4x4 NormalMatrix(in Matrix4x4 model)
    {
        Matrix4x4.Invert(model, out var inverse);
        return Matrix4x4.Transpose(inverse);
    }

    private static Vector3 WorldNormal(Vector3 normal, in Matrix4x4 normalMatrix)
    {
        var n = Vector3.TransformNormal(normal, normalMatrix);
        float len = n.Length();
        return len > 1e-12f ? n / len : n;
    }

    private static (Vector3 min, Vector3 max) Bounds(in StaticPart part, ShapeGeometry shape)
    {
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int v = 0; v < shape.Positions.Count; v++)
        {
            var p = Vector3.Transform(shape.Positions[v], part.Model);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
