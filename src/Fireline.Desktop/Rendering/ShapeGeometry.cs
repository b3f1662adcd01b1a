using System.Numerics;
using Fireline.Engine;

namespace Fireline.Desktop.Rendering;

/// <summary>
/// Vertex data of the unit shapes (sizes in <see cref="PrimitiveShape"/>). Triangles wind counter-clockwise
/// around their outward normal in a right-handed reading of the coordinates, like Raylib's own meshes; the
/// scene renderer culls accordingly.
/// </summary>
public sealed class ShapeGeometry
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<ushort> Indices = new();

    public int TriangleCount => Indices.Count / 3;

    /// <summary>How finely a round shape is cut: a shape a few pixels across needs far fewer vertices.</summary>
    public enum Detail { Coarse, Medium, Fine }

    /// <summary>Whether the shape has round sides whose vertex count depends on <see cref="Detail"/>.</summary>
    public static bool IsRound(PrimitiveShape shape) => shape is PrimitiveShape.Sphere or PrimitiveShape.Cylinder or PrimitiveShape.Capsule;

    public static ShapeGeometry Create(PrimitiveShape shape) => Create(shape, Detail.Fine);

    public static ShapeGeometry Create(PrimitiveShape shape, Detail detail) => shape switch
    {
        PrimitiveShape.Box => Box(),
        PrimitiveShape.Sphere => detail switch { Detail.Coarse => Sphere(0.5f, 7, 10), Detail.Medium => Sphere(0.5f, 10, 16), _ => Sphere(0.5f, 16, 24) },
        PrimitiveShape.Cylinder => Cylinder(0.5f, 1f, detail switch { Detail.Coarse => 10, Detail.Medium => 16, _ => 24 }),
        PrimitiveShape.Capsule => detail switch { Detail.Coarse => Capsule(0.5f, 2f, 3, 10), Detail.Medium => Capsule(0.5f, 2f, 5, 16), _ => Capsule(0.5f, 2f, 8, 24) },
        PrimitiveShape.Plane => Plane(),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    private void Quad(Vector3 center, Vector3 u, Vector3 v, Vector3 normal)
    {
        // Corners -u-v, +u-v, +u+v, -u+v run counter-clockwise about u x v = normal.
        ushort b = (ushort)Positions.Count;
        Positions.Add(center - u - v); Positions.Add(center + u - v); Positions.Add(center + u + v); Positions.Add(center - u + v);
        for (int i = 0; i < 4; i++) Normals.Add(normal);
        Indices.Add(b); Indices.Add((ushort)(b + 1)); Indices.Add((ushort)(b + 2));
        Indices.Add(b); Indices.Add((ushort)(b + 2)); Indices.Add((ushort)(b + 3));
    }

    private static ShapeGeometry Box()
    {
        var g = new ShapeGeometry();
        Vector3 x = new(0.5f, 0, 0), y = new(0, 0.5f, 0), z = new(0, 0, 0.5f);
        g.Quad(x, y, z, Vector3.UnitX);
        g.Quad(-x, z, y, -Vector3.UnitX);
        g.Quad(y, z, x, Vector3.UnitY);
        g.Quad(-y, x, z, -Vector3.UnitY);
        g.Quad(z, x, y, Vector3.UnitZ);
        g.Quad(-z, y, x, -Vector3.UnitZ);
        return g;
    }

    private static ShapeGeometry Plane()
    {
        var g = new ShapeGeometry();
        g.Quad(Vector3.Zero, new Vector3(0, 0, 0.5f), new Vector3(0.5f, 0, 0), Vector3.UnitY);
        return g;
    }

    /// <summary>A profile (radius, height, profile normal) from bottom to top, swept once around Y.</summary>
    private static ShapeGeometry Lathe(List<(float r, float y, Vector2 n)> profile, int slices)
    {
        var g = new ShapeGeometry();
        for (int i = 0; i < profile.Count; i++)
        {
            var (r, y, n) = profile[i];
            for (int s = 0; s <= slices; s++)
            {
                float a = MathF.Tau * s / slices;
                float c = MathF.Cos(a), sn = MathF.Sin(a);
                g.Positions.Add(new Vector3(r * c, y, r * sn));
                g.Normals.Add(Vector3.Normalize(new Vector3(n.X * c, n.Y, n.X * sn)));
            }
        }
        int row = slices + 1;
        for (int i = 0; i + 1 < profile.Count; i++)
        for (int s = 0; s < slices; s++)
        {
            ushort a = (ushort)(i * row + s), b = (ushort)(a + 1), d = (ushort)(a + row), c = (ushort)(d + 1);
            // (a, d, c) and (a, c, b) face outwards for a profile that climbs from bottom to top.
            g.AddTriangleIfNotFlat(a, d, c);
            g.AddTriangleIfNotFlat(a, c, b);
        }
        return g;
    }

    private void AddTriangleIfNotFlat(ushort a, ushort b, ushort c)
    {
        var area = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]).LengthSquared();
        if (area < 1e-14f) return;
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }

    private static ShapeGeometry Sphere(float radius, int rings, int slices)
    {
        var p = new List<(float, float, Vector2)>();
        for (int i = 0; i <= rings; i++)
        {
            float phi = -MathF.PI / 2 + MathF.PI * i / rings;
            var n = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            p.Add((radius * n.X, radius * n.Y, n));
        }
        return Lathe(p, slices);
    }

    private static ShapeGeometry Cylinder(float radius, float height, int slices)
    {
        float h = height / 2;
        var down = new Vector2(0, -1); var side = new Vector2(1, 0); var up = new Vector2(0, 1);
        // Rims appear twice with different normals so the edges stay sharp.
        var p = new List<(float, float, Vector2)>
        {
            (0, -h, down), (radius, -h, down),
            (radius, -h, side), (radius, h, side),
            (radius, h, up), (0, h, up),
        };
        return Lathe(p, slices);
    }

    private static ShapeGeometry Capsule(float radius, float height, int capRings, int slices)
    {
        float half = MathF.Max(height / 2 - radius, 0f);
        var p = new List<(float, float, Vector2)>();
        for (int i = 0; i <= capRings; i++)
        {
            float phi = -MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            var n = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            p.Add((radius * n.X, -half + radius * n.Y, n));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float phi = MathF.PI / 2 * i / capRings;
            var n = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            p.Add((radius * n.X, half + radius * n.Y, n));
        }
        return Lathe(p, slices);
    }
}
