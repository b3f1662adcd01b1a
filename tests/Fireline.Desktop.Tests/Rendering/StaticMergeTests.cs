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
        var chunks = StaticMerge.Build(parts, Shapes).Chunks;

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
        var chunk = Assert.Single(StaticMerge.Build(new[] { Box(new Vector3(3, 2, -4), new Vector3(8, 3, 0.5f), 30f, red, 0.75f) }, Shapes).Chunks);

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
        var chunks = StaticMerge.Build(parts, Shapes).Chunks;

        Assert.Equal(2, chunks.Count);
        Assert.Equal(count * perSphere, chunks.Sum(c => c.Vertices.Count));
        Assert.All(chunks, c => Assert.True(c.Vertices.Count <= StaticMerge.MaxVertices));
        Assert.All(chunks, c => Assert.All(c.Indices, i => Assert.InRange(i, 0, c.Vertices.Count - 1)));
    }

    /// <summary>
    /// With light to bake, a box keeps its 24 vertices and winding, and each face points into its own rectangle of
    /// the atlas, where every texel holds the light the baker gave the face at that texel's centre and the border
    /// repeats the edge; the vertex colour stays the part's own.
    /// </summary>
    [Fact]
    public void BakedBoxesTakeTheirLightFromTheirOwnRectangleOfTheAtlas()
    {
        var color = new Color(0.8f, 0.6f, 0.4f);
        var parts = new[] { Box(new Vector3(0, 1, 0), new Vector3(10, 2, 5), 30f, color) };
        (float, float) Light(Vector3 p, Vector3 n) => (p.X < 0f ? 0f : 1f, n.Y > 0.5f ? 1f : 0.5f);
        var merged = StaticMerge.Build(parts, Shapes, light: Light);
        var chunk = Assert.Single(merged.Chunks);
        var atlas = merged.Atlas;

        Assert.Equal(24, chunk.Vertices.Count);
        var v = chunk.Vertices;
        for (int t = 0; t < chunk.Indices.Count; t += 3)
        {
            var a = v[chunk.Indices[t]]; var b = v[chunk.Indices[t + 1]]; var c = v[chunk.Indices[t + 2]];
            // Counter-clockwise about the outward normal in a right-handed reading, as the unit shapes wind.
            var face = Vector3.Cross(b.Position - a.Position, c.Position - a.Position);
            Assert.True(Vector3.Dot(face, a.Normal) > 0f, $"triangle {t / 3} winds inwards");
        }
        Assert.All(v, x => Assert.Equal(MeshVertex.Pack(color), x.Color));

        for (int f = 0; f < 6; f++)
        {
            // Corners -u-v, +u-v, +u+v, -u+v: the first and third span the face's texels.
            var c0 = v[f * 4]; var c1 = v[f * 4 + 1]; var c3 = v[f * 4 + 3];
            int x0 = (int)MathF.Round(c0.LightUv.X * LightAtlas.Width), y0 = (int)MathF.Round(c0.LightUv.Y * atlas.Height);
            int columns = (int)MathF.Round(MathF.Abs(c1.LightUv.X - c0.LightUv.X) * LightAtlas.Width);
            int rows = (int)MathF.Round(MathF.Abs(c3.LightUv.Y - c0.LightUv.Y) * atlas.Height);
            // About one texel per half metre along each edge; faces turned down get coarser ones.
            float texel = c0.Normal.Y < -0.7f ? StaticMerge.UndersideTexel : StaticMerge.LightTexel;
            Assert.Equal(MathF.Ceiling((c1.Position - c0.Position).Length() / texel - 1e-3f), columns);
            for (int j = -1; j <= rows; j++)
            for (int i = -1; i <= columns; i++)
            {
                int ci = Math.Clamp(i, 0, columns - 1), cj = Math.Clamp(j, 0, rows - 1);
                var at = c0.Position + (c1.Position - c0.Position) * ((ci + 0.5f) / columns) + (c3.Position - c0.Position) * ((cj + 0.5f) / rows);
                var (sun, open) = Light(at, c0.Normal);
                var baked = atlas.At(x0 + i, y0 + j);
                Assert.Equal(sun, baked.Sun, 2);
                Assert.Equal(open, baked.Open, 2);
            }
        }
    }

    /// <summary>
    /// Lamp light goes into the atlas beside the sun's and the openness, each texel what the lamps gave it at its
    /// centre up to the most a texel holds; a round shape, which has no texels, has its colour lifted instead.
    /// </summary>
    [Fact]
    public void LampLightIsBakedIntoTheAtlasBesideTheSunAndLiftsRoundShapes()
    {
        var parts = new[]
        {
            Box(new Vector3(0, 1, 0), new Vector3(6, 2, 4)),
            new StaticPart(PrimitiveShape.Sphere, Matrix4x4.CreateTranslation(10, 1, 0), new Color(0.5f, 0.5f, 0.5f), 0f),
        };
        // Rising across the box's top past what a texel holds, nothing on its sides, even on the sphere.
        float Lamp(Vector3 p, Vector3 n) => p.X > 9f ? 0.5f : n.Y > 0.5f ? 1.2f + p.X * 0.4f : 0f;
        var merged = StaticMerge.Build(parts, Shapes, light: (_, _) => (1f, 0.8f), lamps: Lamp);
        var atlas = merged.Atlas;
        var v = merged.Chunks.SelectMany(c => c.Vertices).ToList();

        int top = Enumerable.Range(0, 6).Single(f => v[f * 4].Normal.Y > 0.5f);
        var c0 = v[top * 4]; var c1 = v[top * 4 + 1]; var c3 = v[top * 4 + 3];
        int x0 = (int)MathF.Round(c0.LightUv.X * LightAtlas.Width), y0 = (int)MathF.Round(c0.LightUv.Y * atlas.Height);
        int columns = (int)MathF.Round(MathF.Abs(c1.LightUv.X - c0.LightUv.X) * LightAtlas.Width);
        int rows = (int)MathF.Round(MathF.Abs(c3.LightUv.Y - c0.LightUv.Y) * atlas.Height);
        bool clipped = false;
        for (int j = 0; j < rows; j++)
        for (int i = 0; i < columns; i++)
        {
            var at = c0.Position + (c1.Position - c0.Position) * ((i + 0.5f) / columns) + (c3.Position - c0.Position) * ((j + 0.5f) / rows);
            float expected = MathF.Min(Lamp(at, Vector3.UnitY), LightAtlas.LampScale);
            clipped |= expected >= LightAtlas.LampScale;
            Assert.Equal(expected, atlas.LampAt(x0 + i, y0 + j), 1.5f * LightAtlas.LampScale / 255f);
            Assert.Equal((1f, 0.8f), (atlas.At(x0 + i, y0 + j).Sun, MathF.Round(atlas.At(x0 + i, y0 + j).Open, 2)));
        }
        Assert.True(clipped, "the rising light reaches past what a texel holds");

        var sphere = v.Skip(24).ToList();
        // Colour 0.5 darkened by the openness 0.8, then lifted by the lamp.
        float lifted = 0.4f * (1f + StaticMerge.RoundLampLift * 0.5f);
        Assert.Equal(Shapes[(int)PrimitiveShape.Sphere].Positions.Count, sphere.Count);
        Assert.All(sphere, x => Assert.Equal(MeshVertex.Pack(new Color(lifted, lifted, lifted, 1f)), x.Color));
    }

    private static List<(MeshVertex A, MeshVertex B, MeshVertex C)> Triangles(GeometryChunk chunk) =>
        Enumerable.Range(0, chunk.Indices.Count / 3)
            .Select(t => (chunk.Vertices[chunk.Indices[t * 3]], chunk.Vertices[chunk.Indices[t * 3 + 1]], chunk.Vertices[chunk.Indices[t * 3 + 2]]))
            .ToList();

    /// <summary>
    /// A bevelled box tipped so that no face is turned down has every edge cut: it stays closed (every edge of every
    /// triangle is shared by exactly one other, the other way round), wound outwards, within the box's own extent,
    /// and each strip's normal lies halfway between its two faces'.
    /// </summary>
    [Fact]
    public void ABevelledBoxIsClosedWoundOutwardsAndKeepsItsSize()
    {
        var centre = new Vector3(2, 3, -1);
        var size = new Vector3(2.4f, 1.2f, 0.8f);
        var model = Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationX(0.9f) * Matrix4x4.CreateRotationZ(0.7f) * Matrix4x4.CreateTranslation(centre);
        var grey = new Color(0.5f, 0.5f, 0.5f);
        var merged = StaticMerge.Build(new[] { new StaticPart(PrimitiveShape.Box, model, grey, 0.5f) }, Shapes, light: (_, _) => (1f, 1f), bevel: 0.06f);
        var chunk = Assert.Single(merged.Chunks);
        Assert.Equal(24 + 12 * 4 + 8 * 3, chunk.Vertices.Count);
        // Faces keep the part's colour; the edges are a shade lighter.
        Assert.All(chunk.Vertices.Take(24), v => Assert.Equal(MeshVertex.Pack(grey), v.Color));
        float edge = 0.5f * StaticMerge.EdgeLift;
        Assert.All(chunk.Vertices.Skip(24), v => Assert.Equal(MeshVertex.Pack(new Color(edge, edge, edge)), v.Color));

        var edges = new Dictionary<(Vector3, Vector3), int>();
        static Vector3 Key(Vector3 p) => new(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4));
        foreach (var (a, b, c) in Triangles(chunk))
        {
            var face = Vector3.Cross(b.Position - a.Position, c.Position - a.Position);
            Assert.True(Vector3.Dot(face, (a.Position + b.Position + c.Position) / 3 - centre) > 0f, "a triangle winds inwards");
            Assert.True(Vector3.Dot(Vector3.Normalize(face), a.Normal) > 0.999f, "a triangle's vertices carry another normal than its own");
            foreach (var (from, to) in new[] { (a, b), (b, c), (c, a) })
            {
                var key = (Key(from.Position), Key(to.Position));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        foreach (var ((from, to), count) in edges)
        {
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((to, from)), $"an open edge from {from} to {to}");
        }

        Matrix4x4.Invert(model, out var toLocal);
        Assert.All(chunk.Vertices, v =>
        {
            var local = Vector3.Transform(v.Position, toLocal);
            Assert.InRange(MathF.Max(MathF.Abs(local.X), MathF.Max(MathF.Abs(local.Y), MathF.Abs(local.Z))), 0.5f - 1e-4f, 0.5f + 1e-4f);
        });
        // Strips are cut at 45 degrees whatever the box's proportions: their normals sit halfway between two faces'.
        var faceNormals = chunk.Vertices.Take(24).Select(v => v.Normal).Distinct().ToList();
        Assert.Equal(6, faceNormals.Count);
        Assert.All(chunk.Vertices.Skip(24).Take(48), v =>
            Assert.Equal(2, faceNormals.Count(n => MathF.Abs(Vector3.Dot(n, v.Normal) - MathF.Sqrt(0.5f)) < 1e-3f)));
    }

    /// <summary>
    /// Faces turned down that lie on the ground or under it are left out (with no texels): a box standing on the
    /// ground, the ground slab's underside; a box's underside above the ground and a tipped box's are kept.
    /// </summary>
    [Fact]
    public void FacesTurnedDownOnOrUnderTheGroundAreLeftOut()
    {
        (float, float) Light(Vector3 p, Vector3 n) => (1f, 1f);
        var parts = new[]
        {
            Box(new Vector3(0, -0.25f, 0), new Vector3(20, 0.5f, 20)),  // the ground slab: its underside goes
            Box(new Vector3(1, 0.5f, 1), Vector3.One, 30f),             // stands on the ground: its underside goes
            Box(new Vector3(4, 2.5f, 1), Vector3.One),                  // hangs above it: kept
            new StaticPart(PrimitiveShape.Box, Matrix4x4.CreateRotationZ(0.3f) * Matrix4x4.CreateTranslation(6, 0.6f, 1), Color.White, 0.5f), // tipped: kept
        };
        var kept = Assert.Single(StaticMerge.Build(parts, Shapes, light: Light, groundHeight: 0f).Chunks);
        var all = Assert.Single(StaticMerge.Build(parts, Shapes, light: Light).Chunks);
        Assert.Equal(all.Vertices.Count - 2 * 4, kept.Vertices.Count);
        Assert.DoesNotContain(kept.Vertices, v => v.Normal.Y < -0.999f && v.Position.Y < 0.01f);
        Assert.Contains(kept.Vertices, v => v.Normal.Y < -0.999f && v.Position.Y > 1.9f);
        Assert.All(kept.Indices, i => Assert.InRange(i, 0, kept.Vertices.Count - 1));
        // With bevels the sharp copy leaves them out as well.
        var bevelled = Assert.Single(StaticMerge.Build(parts, Shapes, light: Light, bevel: 0.06f, groundHeight: 0f).Chunks);
        Assert.Equal(kept.Vertices, bevelled.Sharp!.Vertices);
    }

    /// <summary>
    /// Each bevelled chunk carries a sharp copy for drawing from afar: the very vertices a merge without a bevel makes
    /// (round shapes too), in a chunk of the same extent.
    /// </summary>
    [Fact]
    public void BevelledChunksCarryTheSharpCopyAMergeWithoutBevelMakes()
    {
        var parts = new[]
        {
            Box(new Vector3(1, 0.5f, 2), new Vector3(1.2f, 1, 0.8f), 25f),
            Box(new Vector3(4, 1.5f, 2), new Vector3(6, 3, 0.4f)),
            new StaticPart(PrimitiveShape.Cylinder, Matrix4x4.CreateScale(0.6f, 0.9f, 0.6f) * Matrix4x4.CreateTranslation(8, 0.45f, 1), Color.White, 0.2f),
        };
        (float, float) Light(Vector3 p, Vector3 n) => (p.Y > 1f ? 1f : 0.5f, 0.9f);
        var bevelled = Assert.Single(StaticMerge.Build(parts, Shapes, light: Light, bevel: 0.06f).Chunks);
        var sharp = Assert.Single(StaticMerge.Build(parts, Shapes, light: Light).Chunks);
        Assert.Null(sharp.Sharp);
        Assert.NotNull(bevelled.Sharp);
        Assert.True(bevelled.Vertices.Count > sharp.Vertices.Count);
        Assert.Equal(sharp.Vertices, bevelled.Sharp!.Vertices);
        Assert.Equal(sharp.Indices, bevelled.Sharp.Indices);
        Assert.Equal((bevelled.Min, bevelled.Max), (bevelled.Sharp.Min, bevelled.Sharp.Max));
    }

    /// <summary>
    /// A box standing on its bottom keeps the edges round its bottom sharp (no vertices spent where it stands), and
    /// thin trim gets no bevel at all; the cut is the asked width, or less on a thin box.
    /// </summary>
    [Fact]
    public void BoxesStandingOnTheirBottomAndThinTrimSpendNoVerticesOnHiddenOrTinyBevels()
    {
        (float, float) Light(Vector3 p, Vector3 n) => (1f, 1f);
        var standing = Assert.Single(StaticMerge.Build(new[] { Box(new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), 20f) }, Shapes, light: Light, bevel: 0.06f).Chunks);
        Assert.Equal(24 + 8 * 4 + 4 * 3, standing.Vertices.Count);
        Assert.Equal(0f, standing.Vertices.Min(v => v.Position.Y), 4);
        var rail = Assert.Single(StaticMerge.Build(new[] { Box(Vector3.Zero, new Vector3(0.06f, 0.1f, 4f)) }, Shapes, light: Light, bevel: 0.06f).Chunks);
        Assert.Equal(24, rail.Vertices.Count);

        Assert.Equal(0.06f, StaticMerge.BevelOf(Matrix4x4.CreateScale(2f, 1f, 3f), 0.06f), 5);
        Assert.Equal(0.3f * StaticMerge.BevelShare, StaticMerge.BevelOf(Matrix4x4.CreateScale(0.3f, 1f, 3f), 0.06f), 5);
        Assert.Equal(0f, StaticMerge.BevelOf(Matrix4x4.CreateScale(2f, 1f, 3f), 0f));
    }

    /// <summary>
    /// Ground lying in drifts carries the drifts' tone in the top face's texels, as the relief gives it at each
    /// texel's centre; its sides, other patterns and a bake without the sun's direction keep a plain tone.
    /// </summary>
    [Fact]
    public void DriftedGroundBakesTheReliefsToneIntoItsTopOnly()
    {
        var toSun = Vector3.Normalize(new Vector3(-0.3f, 0.6f, 0.5f));
        StaticPart Ground(SurfacePattern pattern, float x) => new(PrimitiveShape.Box,
            Matrix4x4.CreateScale(30, 0.5f, 30) * Matrix4x4.CreateTranslation(x, -0.25f, 0), Color.White, 1f, pattern);
        var parts = new[] { Ground(SurfacePattern.Drifts, 0), Ground(SurfacePattern.Grain, 40) };
        var merged = StaticMerge.Build(parts, Shapes, light: (_, _) => (1f, 1f), driftSun: toSun);
        var flat = StaticMerge.Build(parts, Shapes, light: (_, _) => (1f, 1f));

        var tones = new List<float>();
        foreach (var chunk in merged.Chunks)
        for (int f = 0; f < 6; f++)
        {
            var v = chunk.Vertices;
            var c0 = v[f * 4]; var c1 = v[f * 4 + 1]; var c3 = v[f * 4 + 3];
            int x0 = (int)MathF.Round(c0.LightUv.X * LightAtlas.Width), y0 = (int)MathF.Round(c0.LightUv.Y * merged.Atlas.Height);
            int columns = (int)MathF.Round(MathF.Abs(c1.LightUv.X - c0.LightUv.X) * LightAtlas.Width);
            int rows = (int)MathF.Round(MathF.Abs(c3.LightUv.Y - c0.LightUv.Y) * merged.Atlas.Height);
            bool drifted = c0.Position.X < 20f && c0.Normal.Y > 0.9f;
            for (int j = 0; j < rows; j++)
            for (int i = 0; i < columns; i++)
            {
                var at = c0.Position + (c1.Position - c0.Position) * ((i + 0.5f) / columns) + (c3.Position - c0.Position) * ((j + 0.5f) / rows);
                float expected = drifted ? SnowDrifts.Tone(at.X, at.Z, toSun) : 1f;
                Assert.Equal(expected, merged.Atlas.ToneAt(x0 + i, y0 + j), 1f / 255f);
                Assert.Equal(1f, flat.Atlas.ToneAt(x0 + i, y0 + j));
                if (drifted) tones.Add(expected);
            }
        }
        Assert.NotEmpty(tones);
        Assert.True(tones.Min() < 0.9f, "the relief shows");
    }

    [Fact]
    public void RoundShapesCarryTheirLightInTheVertexAndPointAtTheWhiteBlock()
    {
        var parts = new[] { new StaticPart(PrimitiveShape.Sphere, Matrix4x4.CreateTranslation(0, 1, 0), new Color(1f, 0.5f, 0f), 0f) };
        (float, float) Light(Vector3 p, Vector3 n) => (n.Y > 0f ? 1f : 0f, 0.5f);
        var merged = StaticMerge.Build(parts, Shapes, light: Light);

        var white = merged.Atlas.WhiteUv;
        Assert.Equal((1f, 1f), merged.Atlas.At((int)(white.X * LightAtlas.Width), (int)(white.Y * merged.Atlas.Height)));
        Assert.All(Assert.Single(merged.Chunks).Vertices, x =>
        {
            Assert.Equal(white, x.LightUv);
            Assert.Equal(MeshVertex.Pack(new Color(0.5f, 0.25f, 0f, x.Normal.Y > 0f ? 1f : 0f)), x.Color);
        });
    }

    /// <summary>Many boxes of many sizes: no two faces' rectangles (borders included) share a texel.</summary>
    [Fact]
    public void FacesOfManyBoxesNeverShareATexel()
    {
        var random = new System.Random(7);
        var parts = Enumerable.Range(0, 60)
            .Select(i => Box(new Vector3(random.Next(-50, 50), 1, random.Next(-50, 50)),
                new Vector3(0.3f + random.NextSingle() * 40f, 0.2f + random.NextSingle() * 8f, 0.3f + random.NextSingle() * 12f), random.Next(0, 90)))
            .Append(Box(new Vector3(0, -0.25f, 0), new Vector3(200, 0.5f, 200)))
            .ToArray();
        var merged = StaticMerge.Build(parts, Shapes, light: (_, _) => (1f, 1f));
        var owner = new int[LightAtlas.Width * merged.Atlas.Height];
        // The white block.
        owner[0] = owner[1] = owner[LightAtlas.Width] = owner[LightAtlas.Width + 1] = -1;
        int faceId = 0;
        foreach (var chunk in merged.Chunks)
        for (int f = 0; f + 3 < chunk.Vertices.Count; f += 4)
        {
            faceId++;
            var uvs = Enumerable.Range(f, 4).Select(k => chunk.Vertices[k].LightUv).ToArray();
            int x0 = (int)MathF.Round(uvs.Min(u => u.X) * LightAtlas.Width) - 1, x1 = (int)MathF.Round(uvs.Max(u => u.X) * LightAtlas.Width);
            int y0 = (int)MathF.Round(uvs.Min(u => u.Y) * merged.Atlas.Height) - 1, y1 = (int)MathF.Round(uvs.Max(u => u.Y) * merged.Atlas.Height);
            Assert.True(x0 >= 0 && y0 >= 0 && x1 < LightAtlas.Width && y1 < merged.Atlas.Height, $"face {faceId} leaves the atlas");
            for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                Assert.True(owner[y * LightAtlas.Width + x] == 0, $"face {faceId} overlaps at ({x}, {y})");
                owner[y * LightAtlas.Width + x] = faceId;
            }
        }
        Assert.Equal(61 * 6, faceId);
    }

    [Fact]
    public void WithoutLightEveryVertexPointsAtTheWhiteBlock()
    {
        var merged = StaticMerge.Build(new[] { Box(Vector3.Zero, new Vector3(10, 2, 5)) }, Shapes);
        Assert.Equal(2, merged.Atlas.Height);
        Assert.All(Assert.Single(merged.Chunks).Vertices, x => Assert.Equal(merged.Atlas.WhiteUv, x.LightUv));
    }
}
