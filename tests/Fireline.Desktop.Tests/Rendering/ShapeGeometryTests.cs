using System.Numerics;
using Fireline.Desktop.Rendering;
using Fireline.Engine;

namespace Fireline.Desktop.Tests.Rendering;

public class ShapeGeometryTests
{
    [Theory]
    [InlineData(PrimitiveShape.Box, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveShape.Sphere, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveShape.Cylinder, 0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveShape.Capsule, 0.5f, 1f, 0.5f)]
    [InlineData(PrimitiveShape.Plane, 0.5f, 0f, 0.5f)]
    public void ShapesAreCentredWithTheirDocumentedSize(PrimitiveShape shape, float hx, float hy, float hz)
    {
        var g = ShapeGeometry.Create(shape);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in g.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        Assert.Equal(new Vector3(-hx, -hy, -hz), min, new VectorComparer());
        Assert.Equal(new Vector3(hx, hy, hz), max, new VectorComparer());
        Assert.True(g.Positions.Count < ushort.MaxValue);
        Assert.All(g.Indices, i => Assert.InRange(i, 0, g.Positions.Count - 1));
    }

    [Theory]
    [InlineData(PrimitiveShape.Box)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Plane)]
    public void EveryTriangleWindsAroundItsOutwardNormal(PrimitiveShape shape)
    {
        // The renderer's cull mode relies on one winding for every shape; a flipped triangle would vanish.
        var g = ShapeGeometry.Create(shape);
        Assert.True(g.TriangleCount > 0);
        for (int t = 0; t < g.Indices.Count; t += 3)
        {
            int a = g.Indices[t], b = g.Indices[t + 1], c = g.Indices[t + 2];
            var face = Vector3.Cross(g.Positions[b] - g.Positions[a], g.Positions[c] - g.Positions[a]);
            Assert.True(face.LengthSquared() > 0f, $"triangle {t / 3} is flat");
            face = Vector3.Normalize(face);
            var centroid = (g.Positions[a] + g.Positions[b] + g.Positions[c]) / 3f;
            // Every shape is convex around its origin (the plane faces +Y), so outward means away from it.
            var outward = shape == PrimitiveShape.Plane ? Vector3.UnitY : centroid;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"triangle {t / 3} of {shape} faces inwards");
            foreach (int v in new[] { a, b, c })
                Assert.True(Vector3.Dot(face, g.Normals[v]) > 0.1f, $"vertex normal {v} of {shape} disagrees with its face");
        }
    }

    private sealed class VectorComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
