using System.Numerics;

namespace Fireline.Engine;

/// <summary>
/// A baked walkable area. Underneath is a compact heightfield: per grid column the walkable surfaces stacked in it
/// (several levels, such as ground and a roof), each with its links to the four neighbouring columns. On top of it
/// sit convex walkable polygons (rectangles of cells) with their neighbours and the shared portal edges, which
/// the path search walks. Built by <see cref="NavMeshBuilder"/>; read-only afterwards.
/// </summary>
public sealed partial class NavMeshData
{
    internal const int NoLink = 0xFF;

    // Grid.
    internal readonly float OriginX, OriginY, OriginZ, Cs, Ch;
    internal readonly int Width, Depth;
    internal readonly int Climb;

    // Walkable surfaces by column: spans of column c are [ColumnStart[c], ColumnStart[c + 1]).
    internal int[] ColumnStart = Array.Empty<int>();
    internal int[] SpanY = Array.Empty<int>();
    internal int[] SpanColumn = Array.Empty<int>();
    /// <summary>Four 8-bit links (direction 0..3 = -x, +z, +x, -z): the index of the neighbour span within its column.</summary>
    internal int[] SpanLinks = Array.Empty<int>();
    /// <summary>The polygon a span belongs to, or -1 when it was eroded away.</summary>
    internal int[] SpanPoly = Array.Empty<int>();

    // Polygons: rectangles of cells.
    internal int[] PolyX = Array.Empty<int>(), PolyZ = Array.Empty<int>(), PolyW = Array.Empty<int>(), PolyD = Array.Empty<int>();
    internal int[] PolyOrigin = Array.Empty<int>();
    internal int[] PolyLinkStart = Array.Empty<int>();

    // Links between polygons through a shared edge (the portal from A to B).
    internal int[] LinkTo = Array.Empty<int>();
    internal Vector3[] LinkA = Array.Empty<Vector3>(), LinkB = Array.Empty<Vector3>();

    public NavBakeSettings Settings { get; }
    public int PolygonCount => PolyX.Length;
    public int WalkableCellCount { get; internal set; }
    public int LinkCount => LinkTo.Length;
    public Vector3 BoundsMin => new(OriginX, OriginY, OriginZ);
    public Vector3 BoundsMax { get; internal set; }

    /// <summary>How far inside the walkable area snapped points and path ends are kept from its edge.</summary>
    internal const float EdgeInset = 0.05f;

    internal static readonly int[] DirX = { -1, 0, 1, 0 };
    internal static readonly int[] DirZ = { 0, 1, 0, -1 };

    internal NavMeshData(NavBakeSettings settings, Vector3 origin, int width, int depth, int climb)
    {
        Settings = settings;
        OriginX = origin.X; OriginY = origin.Y; OriginZ = origin.Z;
        Cs = settings.CellSize; Ch = settings.CellHeight;
        Width = width; Depth = depth; Climb = climb;
    }

    internal static int GetLink(int links, int dir) => (links >> (dir * 8)) & 0xFF;

    /// <summary>The neighbour span in a direction, or -1 when the surfaces do not join.</summary>
    internal int Neighbour(int span, int dir)
    {
        int k = GetLink(SpanLinks[span], dir);
        if (k == NoLink) return -1;
        int col = SpanColumn[span];
        int x = col % Width + DirX[dir], z = col / Width + DirZ[dir];
        return ColumnStart[x + z * Width] + k;
    }

    /// <summary>Neighbour that is also on the walkable (not eroded) area, or -1.</summary>
    internal int WalkableNeighbour(int span, int dir)
    {
        int n = Neighbour(span, dir);
        return n >= 0 && SpanPoly[n] >= 0 ? n : -1;
    }

    internal float SpanHeight(int span) => OriginY + SpanY[span] * Ch;

    internal int CellX(float x) => (int)MathF.Floor((x - OriginX) / Cs);
    internal int CellZ(float z) => (int)MathF.Floor((z - OriginZ) / Cs);

    internal Vector3 CellCenter(int span)
    {
        int col = SpanColumn[span];
        return new Vector3(OriginX + (col % Width + 0.5f) * Cs, SpanHeight(span), OriginZ + (col / Width + 0.5f) * Cs);
    }

    /// <summary>The walkable span of column (x, z) whose surface is nearest to height y within the tolerance, or -1.</summary>
    internal int FindSpan(int x, int z, float y, float tolerance)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) return -1;
        int c = x + z * Width;
        int best = -1;
        float bestDy = tolerance;
        for (int i = ColumnStart[c], end = ColumnStart[c + 1]; i < end; i++)
        {
            if (SpanPoly[i] < 0) continue;
            float dy = MathF.Abs(SpanHeight(i) - y);
            if (dy <= bestDy) { bestDy = dy; best = i; }
        }
        return best;
    }

    /// <summary>
    /// The walkable point nearest to p within maxDistance (3D), searched ring by ring outwards; -1 when none.
    /// The point is p moved into the nearest cell square, at that cell's surface height.
    /// </summary>
    internal int FindNearest(Vector3 p, float maxDistance, out Vector3 nearest)
    {
        nearest = default;
        if (!(maxDistance >= 0f) || float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z)) return -1;
        int cx = CellX(p.X), cz = CellZ(p.Z);
        int maxRing = (int)MathF.Ceiling(maxDistance / Cs) + 1;
        int best = -1;
        float bestD2 = maxDistance * maxDistance;
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // Every cell in this ring is at least (ring - 1) cells away horizontally.
            float ringMin = MathF.Max(0, ring - 1) * Cs;
            if (best >= 0 && ringMin * ringMin > bestD2) break;
            if (ringMin > maxDistance) break;
            int x0 = cx - ring, x1 = cx + ring, z0 = cz - ring, z1 = cz + ring;
            if (x1 < 0 || z1 < 0 || x0 >= Width || z0 >= Depth) continue;
            for (int z = Math.Max(z0, 0); z <= Math.Min(z1, Depth - 1); z++)
            {
                bool edgeRow = z == z0 || z == z1;
                int step = edgeRow ? 1 : Math.Max(1, x1 - x0);
                for (int x = x0; x <= x1; x += step)
                {
                    if ((uint)x < (uint)Width) TestColumn(x, z, p, ref best, ref bestD2, ref nearest);
                }
            }
        }
        return best;
    }

    private void TestColumn(int x, int z, Vector3 p, ref int best, ref float bestD2, ref Vector3 nearest)
    {
        int c = x + z * Width;
        int start = ColumnStart[c], end = ColumnStart[c + 1];
        if (start == end) return;
        float minX = OriginX + x * Cs, minZ = OriginZ + z * Cs;
        // A point snapped from outside lands a little inside the cell, not on the very edge of the walkable area.
        float inset = MathF.Min(EdgeInset, Cs * 0.25f);
        float qx = ClampInside(p.X, minX, minX + Cs, inset), qz = ClampInside(p.Z, minZ, minZ + Cs, inset);
        float hx = qx - p.X, hz = qz - p.Z;
        float h2 = hx * hx + hz * hz;
        if (h2 > bestD2) return;
        for (int i = start; i < end; i++)
        {
            if (SpanPoly[i] < 0) continue;
            float y = SpanHeight(i);
            float dy = y - p.Y;
            float d2 = h2 + dy * dy;
            if (d2 < bestD2 || (best < 0 && d2 <= bestD2))
            {
                bestD2 = d2;
                best = i;
                nearest = new Vector3(qx, y, qz);
            }
        }
    }

    /// <summary>Is there walkable surface under (or at) p, within verticalTolerance of its height?</summary>
    public bool IsOnMesh(Vector3 p, float verticalTolerance) => FindSpan(CellX(p.X), CellZ(p.Z), p.Y, verticalTolerance) >= 0;

    /// <summary>The polygon's rectangle in world units (x/z), for drawing and debugging.</summary>
    public (Vector2 min, Vector2 max) GetPolygonRect(int poly)
    {
        var min = new Vector2(OriginX + PolyX[poly] * Cs, OriginZ + PolyZ[poly] * Cs);
        return (min, min + new Vector2(PolyW[poly] * Cs, PolyD[poly] * Cs));
    }

    /// <summary>The point of the polygon nearest to p (horizontally), at the surface height there.</summary>
    internal Vector3 ClosestPointOnPoly(int poly, Vector3 p, out int span)
    {
        float x0 = OriginX + PolyX[poly] * Cs, z0 = OriginZ + PolyZ[poly] * Cs;
        // Stay inside so that the point's cell is the polygon's own and an agent heading there does not graze the edge.
        float inset = MathF.Min(EdgeInset, Cs * 0.25f);
        float qx = ClampInside(p.X, x0, x0 + PolyW[poly] * Cs, inset);
        float qz = ClampInside(p.Z, z0, z0 + PolyD[poly] * Cs, inset);
        span = PolySpanAt(poly, CellX(qx), CellZ(qz));
        return new Vector3(qx, span >= 0 ? SpanHeight(span) : p.Y, qz);
    }

    /// <summary>A value inside [min, max] stays; one outside comes to the nearer end, moved inset inwards.</summary>
    private static float ClampInside(float v, float min, float max, float inset) =>
        v < min ? min + inset : v > max ? max - inset : v;

    /// <summary>The polygon's own span in column (x, z), which lies inside its rectangle.</summary>
    internal int PolySpanAt(int poly, int x, int z)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) return -1;
        int c = x + z * Width;
        for (int i = ColumnStart[c], end = ColumnStart[c + 1]; i < end; i++)
            if (SpanPoly[i] == poly) return i;
        return -1;
    }
}
