/*
 * Turns the solid static colliders into triangles, either gathered into a caller's lists or
 * written as OBJ text. Both routes take each collider's world shape and pass it to
 * AppendShapeMesh, which picks the box or the round builder. The builders append vertices first,
 * then send each triangle through AddOutward, which reads those vertices back to settle the
 * winding. Indices start from the vertex count on entry, so many shapes can share one pair of
 * lists.
 */
using System.Globalization;
using System.Numerics;

namespace Fireline.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Steps around the axis, 45 degrees each. Vertices lie on the true surface, so the flat faces
    /// between them cut slightly inside it.
    /// </summary>
    private const int SphereSegments = 8;
    /// <summary>
    /// Latitude steps from pole to pole, 30 degrees each. Keep it even: a capsule is split at
    /// SphereRings / 2, which must land on the equator.
    /// </summary>
    private const int SphereRings = 6;

    /// <summary>
    /// Triangles of the solid static colliders (triggers left out): boxes as 12 triangles, spheres and capsules as
    /// coarse meshes. Every triangle (a, b, c) has cross(b − a, c − a) pointing out of its shape, the order
    /// mesh tools that read Y-up geometry expect. Indices are 0-based into <paramref name="vertices"/>.
    /// </summary>
    public void CollectStaticMesh(List<Vector3> vertices, List<int> triangles)
    {
        // The lists are not cleared, so results add to what the caller already holds.
        for (int i = 0; i < _static.Count; i++)
        {
            var c = _static[i];
            if (c.isTrigger) continue;
            // Asked of the collider itself rather than read from the static tree, so no tree
            // rebuild is needed first.
            c.GetWorldShape(out var s);
            AppendShapeMesh(s, vertices, triangles);
        }
    }

    /// <summary>Writes the static collision geometry as Wavefront OBJ, one object per collider.</summary>
    public void ExportStaticObj(TextWriter writer)
    {
        var vertices = new List<Vector3>(256);
        var triangles = new List<int>(512);
        // Counted in a pass of its own because the header is written before any object.
        int solid = 0;
        for (int i = 0; i < _static.Count; i++)
            if (!_static[i].isTrigger) solid++;
        writer.WriteLine("# Fireline static collision geometry");
        writer.WriteLine($"# {solid} colliders; X right, Y up, Z forward; metres");
        // Vertices written for earlier objects. OBJ numbers vertices from 1 across the whole file,
        // while the lists restart at 0 per collider: after one box of 8 vertices, the next
        // collider's index 0 becomes 0 + 1 + 8 = 9.
        int written = 0;
        for (int i = 0; i < _static.Count; i++)
        {
            var c = _static[i];
            if (c.isTrigger) continue;
            vertices.Clear();
            triangles.Clear();
            c.GetWorldShape(out var s);
            AppendShapeMesh(s, vertices, triangles);
            // The slot number keeps objects distinct when colliders share a name; skipped triggers
            // leave gaps in it.
            writer.WriteLine($"o {ObjName(c)}_{i}");
            foreach (var v in vertices)
                writer.WriteLine($"v {F(v.X)} {F(v.Y)} {F(v.Z)}");
            for (int t = 0; t < triangles.Count; t += 3)
                writer.WriteLine($"f {triangles[t] + 1 + written} {triangles[t + 1] + 1 + written} {triangles[t + 2] + 1 + written}");
            // Must follow the face lines, which need the count from before this collider.
            written += vertices.Count;
        }
        // Flushed but not closed; the writer stays the caller's to dispose.
        writer.Flush();
    }

    /// <summary>
    /// The invariant culture keeps the decimal mark a point, since a comma would break the OBJ
    /// numbers. At most six decimals, without an exponent.
    /// </summary>
    private static string F(float v) => v.ToString("0.######", CultureInfo.InvariantCulture);

    private static string ObjName(Collider c)
    {
        var name = c.gameObject.name;
        if (string.IsNullOrWhiteSpace(name)) return "collider";
        var chars = name.ToCharArray();
        // White space would split the name and '#' starts an OBJ comment: "Red Door#2" becomes
        // "Red_Door_2".
        for (int i = 0; i < chars.Length; i++)
            if (char.IsWhiteSpace(chars[i]) || char.IsControl(chars[i]) || chars[i] == '#') chars[i] = '_';
        return new string(chars);
    }

    /// <summary>
    /// Any kind other than Box is built from A, B and Radius, so a new kind without those needs its
    /// own branch.
    /// </summary>
    private static void AppendShapeMesh(in WorldShape s, List<Vector3> vertices, List<int> triangles)
    {
        if (s.Kind == ShapeKind.Box) AppendBox(s, vertices, triangles);
        else AppendRound(s, vertices, triangles);
    }

    /// <summary>
    /// Corner numbers follow AppendBox: bit 0 is +X, bit 1 +Y, bit 2 +Z. Each row walks the face's
    /// edge, so neighbours differ in one bit; otherwise the split into two triangles would not
    /// cover the face.
    /// </summary>
    private static readonly int[] BoxFaces =
    {
        1, 3, 7, 5, // +X
        0, 4, 6, 2, // -X
        2, 6, 7, 3, // +Y
        0, 1, 5, 4, // -Y
        4, 5, 7, 6, // +Z
        0, 2, 3, 1, // -Z
    };

    private static void AppendBox(in WorldShape s, List<Vector3> vertices, List<int> triangles)
    {
        int first = vertices.Count;
        Vector3 h = s.HalfExtents;
        for (int i = 0; i < 8; i++)
        {
            // Corner 5 (binary 101) is (+X, -Y, +Z).
            var local = new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
            vertices.Add(s.ToWorld(local));
        }
        for (int f = 0; f < 6; f++)
        {
            int a = first + BoxFaces[f * 4], b = first + BoxFaces[f * 4 + 1], c = first + BoxFaces[f * 4 + 2], d = first + BoxFaces[f * 4 + 3];
            AddOutward(vertices, triangles, a, b, c, s);
            AddOutward(vertices, triangles, a, c, d, s);
        }
    }

    /// <summary>A sphere, or a capsule as two half spheres joined at their equators.</summary>
    private static void AppendRound(in WorldShape s, List<Vector3> vertices, List<int> triangles)
    {
        Vector3 axis = s.B - s.A;
        float len = axis.Length();
        // Ends within 1e-6 of each other count as a sphere, where any axis will do and dividing by
        // the length would be unsound.
        Vector3 up = len > 1e-6f ? axis / len : Vector3.UnitY;
        // The helper axis must not be parallel to up: crossing UnitX with itself gives zero, which
        // normalises to NaN.
        Vector3 u = Vector3.Normalize(Vector3.Cross(up, MathF.Abs(up.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ));
        Vector3 w = Vector3.Cross(up, u);
        bool capsule = len > 1e-6f;
        int first = vertices.Count;
        vertices.Add(s.B + up * s.Radius);
        // Ring list from the top: a capsule repeats the equator once for each end.
        int ringCount = capsule ? SphereRings : SphereRings - 1;
        for (int k = 0; k < ringCount; k++)
        {
            // With 6 steps, a sphere's rings take latitudes 1 to 5. A capsule's take 1, 2, 3
            // around B, then 3, 4, 5 around A.
            int lat = capsule && k >= SphereRings / 2 ? k : k + 1;
            float theta = MathF.PI * lat / SphereRings;
            Vector3 centre = capsule ? (k < SphereRings / 2 ? s.B : s.A) : s.Center;
            float y = MathF.Cos(theta) * s.Radius, ring = MathF.Sin(theta) * s.Radius;
            for (int j = 0; j < SphereSegments; j++)
            {
                float phi = 2f * MathF.PI * j / SphereSegments;
                vertices.Add(centre + up * y + (u * MathF.Cos(phi) + w * MathF.Sin(phi)) * ring);
            }
        }
        vertices.Add(s.A - up * s.Radius);
        int bottom = vertices.Count - 1;
        // Relies on the order top pole, rings, bottom pole. The remainder closes each ring: with
        // first = 0, ring 1 and j = 8 give vertex 9, the same as j = 0.
        int RingVertex(int ring, int j) => first + 1 + ring * SphereSegments + (j % SphereSegments);
        for (int j = 0; j < SphereSegments; j++)
            AddOutward(vertices, triangles, first, RingVertex(0, j), RingVertex(0, j + 1), s);
        // For a capsule, the band between its two equator rings (k = 2) forms the straight side.
        for (int k = 0; k + 1 < ringCount; k++)
            for (int j = 0; j < SphereSegments; j++)
            {
                AddOutward(vertices, triangles, RingVertex(k, j), RingVertex(k + 1, j), RingVertex(k + 1, j + 1), s);
                AddOutward(vertices, triangles, RingVertex(k, j), RingVertex(k + 1, j + 1), RingVertex(k, j + 1), s);
            }
        for (int j = 0; j < SphereSegments; j++)
            AddOutward(vertices, triangles, bottom, RingVertex(ringCount - 1, j + 1), RingVertex(ringCount - 1, j), s);
    }

    /// <summary>Adds a triangle, flipped if needed so that its winding faces away from the shape's inside.</summary>
    private static void AddOutward(List<Vector3> vertices, List<int> triangles, int a, int b, int c, in WorldShape s)
    {
        Vector3 pa = vertices[a], pb = vertices[b], pc = vertices[c];
        Vector3 n = Vector3.Cross(pb - pa, pc - pa);
        Vector3 centroid = (pa + pb + pc) / 3f;
        // For round shapes the reference is the nearest point on the axis segment, so the test
        // also suits triangles far from a long capsule's middle.
        Vector3 inside = s.Kind == ShapeKind.Box ? s.Center : ShapeMath.ClosestOnSegment(centroid, s.A, s.B);
        triangles.Add(a);
        // Only b and c swap, so a stays first. A triangle without area gives 0 and keeps its given
        // order.
        if (Vector3.Dot(n, centroid - inside) >= 0f) { triangles.Add(b); triangles.Add(c); }
        else { triangles.Add(c); triangles.Add(b); }
    }
}
