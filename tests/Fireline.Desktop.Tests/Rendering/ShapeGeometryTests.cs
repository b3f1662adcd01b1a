using System.Numerics;
using Fireline.Desktop.Rendering;
using Fireline.Engine;

namespace Fireline.Desktop.Tests.Rendering;

public class ShapeGeometryTests
{
    /// <summary>
    /// Every cut of every round shape stays a closed shape seen from outside: unit normals, triangles winding
    /// outwards, within the unit shape's bounds; and a coarser cut has fewer vertices.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Capsule)]
    public void CoarserCutsKeepTheShapeWithFewerVertices(PrimitiveShape shape)
    {
        int last = int.MaxValue;
        foreach (var detail in new[] { ShapeGeometry.Detail.Fine, ShapeGeometry.Detail.Medium, ShapeGeometry.Detail.Coarse })
        {
            var g = ShapeGeometry.Create(shape, detail);
            Assert.True(g.Positions.Count < last, $"{detail} has {g.Positions.Count} vertices, not fewer than {last}");
            last = g.Positions.Count;
            Assert.All(g.Normals, n => Assert.Equal(1f, n.Length(), 3));
            float height = shape == PrimitiveShape.Sphere ? 0.5f : shape == PrimitiveShape.Cylinder ? 0.5f : 1f;
            Assert.All(g.Positions, p => Assert.True(new Vector2(p.X, p.Z).Length() <= 0.5001f && MathF.Abs(p.Y) <= height + 1e-4f));
            for (int t = 0; t < g.Indices.Count; t += 3)
            {
                Vector3 a = g.Positions[g.Indices[t]], b = g.Positions[g.Indices[t + 1]], c = g.Positions[g.Indices[t + 2]];
                var centre = (a + b + c) / 3f;
                // Outward from the axis (sides) or from the middle (caps and ends).
                Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), centre) > 0f, $"{detail} triangle {t / 3} winds inwards");
            }
        }
    }
}
