using System.Numerics;
using Fireline.Engine;

namespace Fireline.Desktop.Rendering;

/// <summary>A static shape to merge: which unit shape, where (world matrix), its colour and surface detail.</summary>
public readonly record struct StaticPart(PrimitiveShape Shape, Matrix4x4 Model, Color Color, float Detail);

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
/// Merges the level's static shapes into a few world-space meshes split by a grid on the ground, so that one draw
/// covers a whole area and areas out of view are skipped. Shapes wider than a cell (the ground slab, boundary walls)
/// go into chunks of their own instead of stretching a cell's box across the map. With a <see cref="VertexLight"/>
/// the faces of boxes are first cut into tiles of about <see cref="TileSize"/> (so a shadow can fall across the
/// ground or a wall) and every vertex carries its baked light: openness darkens its colour, sunlight goes in its
/// alpha for the shader to scale the sun by.
/// </summary>
public static class StaticMerge
{
    /// <summary>Side of a grid cell in metres: a 120 m map becomes about sixteen chunks.</summary>
    public const float CellSize = 30f;
    /// <summary>Indices are 16-bit, so a chunk holds at most this many vertices.</summary>
    public const int MaxVertices = 65535;
    /// <summary>Edge of a tile a baked box face is cut into, metres; a face gets at most <see cref="MaxTiles"/> a side.</summary>
    public const float TileSize = 2f;
    public const int MaxTiles = 48;

    public static List<GeometryChunk> Build(IReadOnlyList<StaticPart> parts, IReadOnlyList<ShapeGeometry> shapes, float cellSize = CellSize,
        VertexLight? light = null)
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

        var chunks = new List<GeometryChunk>();
        foreach (var key in order)
        {
            GeometryChunk? chunk = null;
            foreach (int i in groups[key])
            {
                var part = parts[i];
                var shape = part.Shape == PrimitiveShape.Box && light != null ? Tiled(shapes[(int)part.Shape], part.Model) : shapes[(int)part.Shape];
                if (chunk == null || chunk.Vertices.Count + shape.Positions.Count > MaxVertices)
                {
                    chunk = new GeometryChunk();
                    chunks.Add(chunk);
                }
                Append(chunk, part, shape, light);
            }
        }
        return chunks;
    }

    /// <summary>
    /// The unit box with each face cut into tiles of about <see cref="TileSize"/> under <paramref name="model"/>.
    /// Faces of the unit box are quads of four corners (see <see cref="ShapeGeometry"/>); tiles keep their winding.
    /// </summary>
    internal static ShapeGeometry Tiled(ShapeGeometry box, in Matrix4x4 model)
    {
        var g = new ShapeGeometry();
        for (int f = 0; f + 3 < box.Positions.Count; f += 4)
        {
            Vector3 p0 = box.Positions[f], p1 = box.Positions[f + 1], p3 = box.Positions[f + 3];
            float lu = (Vector3.Transform(p1, model) - Vector3.Transform(p0, model)).Length();
            float lv = (Vector3.Transform(p3, model) - Vector3.Transform(p0, model)).Length();
            int nu = Math.Clamp((int)MathF.Ceiling(lu / TileSize), 1, MaxTiles);
            int nv = Math.Clamp((int)MathF.Ceiling(lv / TileSize), 1, MaxTiles);
            Vector3 du = (p1 - p0) / nu, dv = (p3 - p0) / nv, normal = box.Normals[f];
            int first = g.Positions.Count;
            for (int j = 0; j <= nv; j++)
            for (int i = 0; i <= nu; i++)
            {
                g.Positions.Add(p0 + du * i + dv * j);
                g.Normals.Add(normal);
            }
            for (int j = 0; j < nv; j++)
            for (int i = 0; i < nu; i++)
            {
                ushort a = (ushort)(first + j * (nu + 1) + i), b = (ushort)(a + 1), c = (ushort)(a + nu + 2), d = (ushort)(a + nu + 1);
                g.Indices.Add(a); g.Indices.Add(b); g.Indices.Add(c);
                g.Indices.Add(a); g.Indices.Add(c); g.Indices.Add(d);
            }
        }
        return g;
    }

    private static void Append(GeometryChunk chunk, in StaticPart part, ShapeGeometry shape, VertexLight? light)
    {
        // Normals go through the inverse transpose, so stretched boxes keep faces lit the right way.
        Matrix4x4.Invert(part.Model, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        uint color = MeshVertex.Pack(part.Color);
        int first = chunk.Vertices.Count;
        for (int v = 0; v < shape.Positions.Count; v++)
        {
            var p = Vector3.Transform(shape.Positions[v], part.Model);
            var n = Vector3.TransformNormal(shape.Normals[v], normalMatrix);
            float len = n.Length();
            n = len > 1e-12f ? n / len : n;
            uint c = color;
            if (light != null)
            {
                var (sun, open) = light(p, n);
                c = MeshVertex.Pack(new Color(part.Color.R * open, part.Color.G * open, part.Color.B * open, sun));
            }
            chunk.Vertices.Add(new MeshVertex(p, n, c, part.Detail));
            chunk.Min = Vector3.Min(chunk.Min, p);
            chunk.Max = Vector3.Max(chunk.Max, p);
        }
        for (int k = 0; k < shape.Indices.Count; k++) chunk.Indices.Add((ushort)(first + shape.Indices[k]));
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
