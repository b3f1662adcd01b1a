/*
 * Checks the triangle mesh that the physics world makes from its static colliders, first as OBJ
 * text and then as raw vertex and index lists. Both tests place colliders through the PhysicsTest
 * helpers and call Step before asking for the mesh. The first looks at which colliders are written
 * and whether the face indices are valid, the second at the winding of the triangles.
 */
using System.Globalization;
using System.Numerics;

namespace Fireline.Engine.Tests.Physics;

public class ExportTests : PhysicsTest
{
    [Fact]
    public void ObjHoldsOneObjectPerSolidStaticColliderWithValidFaces()
    {
        Box(new Vector3(1.5f, 0.5f, -2), new Vector3(2, 1, 3), rotation: VectorMath.Euler(0, 30, 0), name: "crate A");
        Sphere(new Vector3(5, 1, 5), 1f, isStatic: true);
        Capsule(new Vector3(-5, 1, 0), 0.5f, 3f, direction: 2, isStatic: true);
        Capsule(new Vector3(0, 1, 9), 0.5f, 2f);                    // dynamic: not level geometry
        Box(new Vector3(0, 0, 20), Vector3.One).isTrigger = true;    // trigger: not collision geometry
        Step();

        var text = new StringWriter();
        World.ExportStaticObj(text);
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        var objects = lines.Where(l => l.StartsWith("o ")).ToList();
        Assert.Equal(3, objects.Count);
        // The space in "crate A" has to become an underscore; the prefix match allows a suffix
        // after the name.
        Assert.Contains(objects, o => o.StartsWith("o crate_A"));
        var vertices = lines.Where(l => l.StartsWith("v ")).Select(l =>
        {
            var p = l.Split(' ');
            return new Vector3(float.Parse(p[1], CultureInfo.InvariantCulture), float.Parse(p[2], CultureInfo.InvariantCulture), float.Parse(p[3], CultureInfo.InvariantCulture));
        }).ToList();
        var faces = lines.Where(l => l.StartsWith("f ")).Select(l => l.Split(' ').Skip(1).Select(int.Parse).ToArray()).ToList();
        // The box gives 12 triangles; the two round shapes must add at least 48 between them.
        Assert.True(faces.Count >= 12 + 3 * 16);
        Assert.All(faces, f =>
        {
            Assert.Equal(3, f.Length);
            // OBJ indices count from 1 and run through the whole file, so the vertex count is
            // itself a valid index.
            Assert.All(f, i => Assert.InRange(i, 1, vertices.Count));
        });
        // The box comes first: 8 corners, 12 triangles, and it reaches 1 m up.
        Near(1f, vertices.Take(8).Max(v => v.Y), 1e-4f);
    }

    [Fact]
    public void TrianglesFaceOutOfTheirShapes()
    {
        var box = Box(new Vector3(2, 1, 3), new Vector3(4, 2, 1), rotation: VectorMath.Euler(10, 40, 5));
        var capsule = Capsule(new Vector3(-3, 2, 0), 0.6f, 3f, direction: 0, isStatic: true);
        var sphere = Sphere(new Vector3(0, 5, 0), 1.2f, isStatic: true);
        Step();

        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        World.CollectStaticMesh(vertices, triangles);
        Assert.Equal(0, triangles.Count % 3);
        for (int t = 0; t < triangles.Count; t += 3)
        {
            Vector3 a = vertices[triangles[t]], b = vertices[triangles[t + 1]], c = vertices[triangles[t + 2]];
            Vector3 n = Vector3.Cross(b - a, c - a);
            Vector3 centroid = (a + b + c) / 3f;
            // The mesh does not say which collider a triangle came from, so the collider whose
            // closest point lies nearest the centroid is taken as its owner.
            Collider owner = new Collider[] { box, capsule, sphere }.OrderBy(k => Vector3.Distance(k.ClosestPoint(centroid), centroid)).First();
            owner.GetWorldShape(out var s);
            // Picks a reference point within the convex shape: the centre for a box, the nearest
            // point of the core segment for the round ones. An outward normal then has a positive
            // dot product with the direction from there to the centroid.
            Vector3 inside = s.Kind == ShapeKind.Box ? s.Center : ShapeMath.ClosestOnSegment(centroid, s.A, s.B);
            Assert.True(Vector3.Dot(n, centroid - inside) > 0f, $"triangle {t / 3} faces inwards");
        }
        // A flat top face of an upright box has an upward normal, as walkable-area tools expect.
        vertices.Clear(); triangles.Clear();
        // The collect below follows without a Step or InvalidateStatic, so it must pick up the new
        // rotation and the disabled colliders by itself.
        box.transform.rotation = Quaternion.Identity;
        capsule.enabled = false;
        sphere.enabled = false;
        World.CollectStaticMesh(vertices, triangles);
        int ups = 0;
        for (int t = 0; t < triangles.Count; t += 3)
        {
            Vector3 n = Vector3.Normalize(Vector3.Cross(vertices[triangles[t + 1]] - vertices[triangles[t]], vertices[triangles[t + 2]] - vertices[triangles[t]]));
            if (n.Y > 0.99f) ups++;
        }
        // Only the top face points up, and a rectangle is two triangles.
        Assert.Equal(2, ups);
    }
}
