using System.Numerics;
using Fireline.Desktop.Rendering;
using Fireline.Engine;

namespace Fireline.Desktop.Tests.Rendering;

public class StaticMergeTests
{
    private static readonly ShapeGeometry[] Shapes =
        Enum.GetValues<PrimitiveShape>().Select(ShapeGeometry.Create).ToArray();

    private static StaticPart Box(Vector3 at, Vector3 size, float yawDeg = 0f, Color? color = null, float detail = 0.5f) =>
        new(PrimitiveShape.Box, Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(yawDeg * MathF.PI / 180f) * Matrix4x4.CreateTranslation(at),
            color ?? Color.White, detail);

    [Fact]
    public void ShapesAreGroupedByGridCellAndWideOnesStandApart()
    {
        var parts = new[]
        {
            Box(new Vector3(0, -0.25f, 0), new Vector3(132, 0.5f, 132)), // the ground slab
            Box(new Vector3(5, 1, 5), Vector3.One),
            Box(new Vector3(20, 1, 25), Vector3.One),                     // same 30 m cell as the one above
            Box(new Vector3(-5, 1, 5), Vector3.One),                      // the cell west of it
            Box(new Vector3(45, 1, 5), Vector3.One),                      // the cell east of it
        };
        var chunks = StaticMerge.Build(parts, Shapes);

        Assert.Equal(4, chunks.Count);
        Assert.Equal(new[] { 24, 48, 24, 24 }, chunks.Select(c => c.Vertices.Count));
        // The ground's chunk spans the map; the small boxes' chunks stay as tight as their boxes.
        Assert.Equal(new Vector3(-66, -0.5f, -66), chunks[0].Min);
        Assert.Equal(new Vector3(66, 0, 66), chunks[0].Max);
        Assert.Equal(new Vector3(4.5f, 0.5f, 4.5f), chunks[1].Min);
        Assert.Equal(new Vector3(20.5f, 1.5f, 25.5f), chunks[1].Max);
        foreach (var c in chunks) Assert.All(c.Indices, i => Assert.InRange(i, 0, c.Vertices.Count - 1));
    }

    [Fact]
    public void VerticesAreInWorldSpaceWithUnitNormalsAlongTheFacesAndTheirPartsColourAndDetail()
    {
        var red = new Color(1f, 0f, 0f);
        var chunk = Assert.Single(StaticMerge.Build(new[] { Box(new Vector3(3, 2, -4), new Vector3(8, 3, 0.5f), 30f, red, 0.75f) }, Shapes));

        Assert.All(chunk.Vertices, v =>
        {
            Assert.Equal(MeshVertex.Pack(red), v.Color);
            Assert.Equal(0.75f, v.Detail);
            Assert.Equal(1f, v.Normal.Length(), 4);
        });
        for (int t = 0; t < chunk.Indices.Count; t += 3)
        {
            var a = chunk.Vertices[chunk.Indices[t]];
            var b = chunk.Vertices[chunk.Indices[t + 1]];
            var c = chunk.Vertices[chunk.Indices[t + 2]];
            // A stretched box must keep each normal square to its face (a plain model-matrix transform would not).
            Assert.Equal(0f, Vector3.Dot(b.Position - a.Position, a.Normal), 3);
            Assert.Equal(0f, Vector3.Dot(c.Position - a.Position, a.Normal), 3);
            // And pointing away from the box's centre.
            Assert.True(Vector3.Dot((a.Position + b.Position + c.Position) / 3 - new Vector3(3, 2, -4), a.Normal) > 0);
        }
    }

    [Fact]
    public void AChunkThatWouldPassSixteenBitIndicesSpillsIntoANewOne()
    {
        int perSphere = Shapes[(int)PrimitiveShape.Sphere].Positions.Count;
        int count = StaticMerge.MaxVertices / perSphere + 5;
        var parts = Enumerable.Range(0, count)
            .Select(i => new StaticPart(PrimitiveShape.Sphere, Matrix4x4.CreateTranslation(i * 0.01f, 0, 0), Color.White, 0f))
            .ToArray();
        var chunks = StaticMerge.Build(parts, Shapes);

        Assert.Equal(2, chunks.Count);
        Assert.Equal(count * perSphere, chunks.Sum(c => c.Vertices.Count));
        Assert.All(chunks, c => Assert.True(c.Vertices.Count <= StaticMerge.MaxVertices));
        Assert.All(chunks, c => Assert.All(c.Indices, i => Assert.InRange(i, 0, c.Vertices.Count - 1)));
    }

    /// <summary>
    /// With light to bake, a box's faces are cut into tiles small enough for a shadow to fall across them; every
    /// tile keeps its face's winding (its triangles face out along the normal), and each vertex carries the light
    /// the baker gave it: openness darkening its colour, sunlight in its alpha.
    /// </summary>
    [Fact]
    public void BakedBoxesAreTiledKeepTheirWindingAndCarryTheirLight()
    {
        var color = new Color(0.8f, 0.6f, 0.4f);
        var parts = new[] { Box(new Vector3(0, 1, 0), new Vector3(10, 2, 5), 30f, color) };
        (float, float) Light(Vector3 p, Vector3 n) => (p.X < 0f ? 0f : 1f, n.Y > 0.5f ? 1f : 0.5f);
        var chunk = Assert.Single(StaticMerge.Build(parts, Shapes, light: Light));

        // 10 x 2 x 5 m at 2 m tiles: 5 x 1, 5 x 3 and 1 x 3 tiles on the pairs of faces.
        int tiles = 2 * (5 * 1 + 5 * 3 + 1 * 3);
        Assert.Equal(tiles * 6, chunk.Indices.Count);
        var v = chunk.Vertices;
        for (int t = 0; t < chunk.Indices.Count; t += 3)
        {
            var a = v[chunk.Indices[t]]; var b = v[chunk.Indices[t + 1]]; var c = v[chunk.Indices[t + 2]];
            // Counter-clockwise about the outward normal in a right-handed reading, as the unit shapes wind.
            var face = Vector3.Cross(b.Position - a.Position, c.Position - a.Position);
            Assert.True(Vector3.Dot(face, a.Normal) > 0f, $"triangle {t / 3} winds inwards");
        }
        foreach (var vertex in v)
        {
            byte r = (byte)(vertex.Color & 0xFF), alpha = (byte)(vertex.Color >> 24);
            float open = vertex.Normal.Y > 0.5f ? 1f : 0.5f;
            Assert.InRange(r, (int)MathF.Round(color.R * open * 255f) - 1, (int)MathF.Round(color.R * open * 255f) + 1);
            Assert.Equal(vertex.Position.X < 0f ? 0 : 255, alpha);
        }

        // Without light the box stays the unit box's 24 vertices.
        Assert.Equal(24, Assert.Single(StaticMerge.Build(parts, Shapes)).Vertices.Count);
    }
}
