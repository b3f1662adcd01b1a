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
}
