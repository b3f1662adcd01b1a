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
/// <see cref="LampScale"/>.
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

    internal void Set(int x, int y, float sun, float open, float lamp = 0f)
    {
        int at = (y * Width + x) * 4;
        Texels[at] = Byte(sun);
        Texels[at + 1] = Byte(open);
        Texels[at + 2] = Byte(lamp / LampScale);
        Texels[at + 3] = 255;
    }

    /// <summary>Sunlight and openness at a texel (for tests and checks).</summary>
    public (float Sun, float Open) At(int x, int y)
    {
        int at = (y * Width + x) * 4;
        return (Texels[at] / 255f, Texels[at + 1] / 255f);
    }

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
/// lifts the colour. With a <see cref="LampLightAt"/> the lamps' pools of light go into the atlas beside the sun's.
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

    public static StaticMergeResult Build(IReadOnlyList<StaticPart> parts, IReadOnlyList<ShapeGeometry> shapes, float cellSize = CellSize,
        VertexLight? light = null, LampLightAt? lamps = null)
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
        var faces = light != null ? PackFaces(parts, shapes[(int)PrimitiveShape.Box], out height) : null;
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
                if (chunk == null || chunk.Vertices.Count + shape.Positions.Count > MaxVertices)
                {
                    chunk = new GeometryChunk();
                    chunks.Add(chunk);
                }
                if (faces != null && part.Shape == PrimitiveShape.Box) AppendBaked(chunk, part, shape, faces[i]!, atlas, light!, lamps);
                else Append(chunk, part, shape, light, lamps, atlas.WhiteUv);
            }
        }
        return new StaticMergeResult(chunks, atlas);
    }

    /// <summary>Where one box face's light lies in the atlas: its first inner texel and its size in texels.</summary>
    private readonly record struct FaceRect(int X, int Y, int Columns, int Rows);

    /// <summary>
    /// Gives every face of every box a rectangle (its texels plus a border) on shelves of the atlas, tallest first,
    /// so the atlas stays short. Returns, per part, the six faces' rectangles (null for other shapes).
    /// </summary>
    private static FaceRect[]?[] PackFaces(IReadOnlyList<StaticPart> parts, ShapeGeometry box, out int height)
    {
        var sized = new List<(int Part, int Face, int Columns, int Rows)>();
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i].Shape != PrimitiveShape.Box) continue;
            for (int f = 0; f < 6; f++)
            {
                var (u, v) = FaceEdges(box, f, parts[i].Model);
                // Faces turned down (undersides of roofs and slabs) see no sun and little change: coarser light.
                float texel = Vector3.Cross(u, v).Y < -0.7f * u.Length() * v.Length() ? UndersideTexel : LightTexel;
                sized.Add((i, f, Texels(u.Length(), texel), Texels(v.Length(), texel)));
            }
        }
        sized.Sort((a, b) => b.Rows != a.Rows ? b.Rows.CompareTo(a.Rows) : b.Columns.CompareTo(a.Columns));

        var rects = new FaceRect[]?[parts.Count];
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
        LampLightAt? lamps)
    {
        int first = chunk.Vertices.Count;
        var normalMatrix = NormalMatrix(part.Model);
        uint color = MeshVertex.Pack(new Color(part.Color.R, part.Color.G, part.Color.B, 1f));
        for (int f = 0; f < 6; f++)
        {
            var r = rects[f];
            var p0 = Vector3.Transform(box.Positions[f * 4], part.Model);
            var (u, v) = FaceEdges(box, f, part.Model);
            var n = WorldNormal(box.Normals[f * 4], normalMatrix);
            for (int j = 0; j < r.Rows; j++)
            for (int i = 0; i < r.Columns; i++)
            {
                var p = p0 + u * ((i + 0.5f) / r.Columns) + v * ((j + 0.5f) / r.Rows);
                var (sun, open) = light(p, n);
                atlas.Set(r.X + i, r.Y + j, sun, open, lamps?.Invoke(p, n) ?? 0f);
            }
            for (int j = -1; j <= r.Rows; j++)
            for (int i = -1; i <= r.Columns; i++)
            {
                if (i >= 0 && i < r.Columns && j >= 0 && j < r.Rows) continue;
                atlas.Copy(r.X + Math.Clamp(i, 0, r.Columns - 1), r.Y + Math.Clamp(j, 0, r.Rows - 1), r.X + i, r.Y + j);
            }
            // Corners -u-v, +u-v, +u+v, -u+v (see ShapeGeometry): texel edges of the rectangle's inner part.
            for (int c = 0; c < 4; c++)
            {
                var p = Vector3.Transform(box.Positions[f * 4 + c], part.Model);
                float tu = c is 1 or 2 ? r.Columns : 0, tv = c is 2 or 3 ? r.Rows : 0;
                var uv = new Vector2((r.X + tu) / LightAtlas.Width, (r.Y + tv) / atlas.Height);
                chunk.Vertices.Add(new MeshVertex(p, n, color, part.Detail, uv, MeshVertex.PatternWeights(part.Pattern)));
                chunk.Min = Vector3.Min(chunk.Min, p);
                chunk.Max = Vector3.Max(chunk.Max, p);
            }
        }
        for (int k = 0; k < box.Indices.Count; k++) chunk.Indices.Add((ushort)(first + box.Indices[k]));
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
