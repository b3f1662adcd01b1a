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
/// Merges the level's static shapes into a few world-space meshes split by a grid on the ground, so that one draw
/// covers a whole area and areas out of view are skipped. Shapes wider than a cell (the ground slab, boundary walls)
/// go into chunks of their own instead of stretching a cell's box across the map.
/// </summary>
public static class StaticMerge
{
    /// <summary>Side of a grid cell in metres: a 120 m map becomes about sixteen chunks.</summary>
    public const float CellSize = 30f;
    /// <summary>Indices are 16-bit, so a chunk holds at most this many vertices.</summary>
    public const int MaxVertices = 65535;

    public static List<GeometryChunk> Build(IReadOnlyList<StaticPart> parts, IReadOnlyList<ShapeGeometry> shapes, float cellSize = CellSize)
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
                var shape = shapes[(int)part.Shape];
                if (chunk == null || chunk.Vertices.Count + shape.Positions.Count > MaxVertices)
                {
                    chunk = new GeometryChunk();
                    chunks.Add(chunk);
                }
                Append(chunk, part, shape);
            }
        }
        return chunks;
    }

    private static void Append(GeometryChunk chunk, in StaticPart part, ShapeGeometry shape)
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
            chunk.Vertices.Add(new MeshVertex(p, len > 1e-12f ? n / len : n, color, part.Detail));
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
