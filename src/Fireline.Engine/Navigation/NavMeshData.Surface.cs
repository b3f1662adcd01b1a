using System.Numerics;

namespace Fireline.Engine;

public sealed partial class NavMeshData
{
    /// <summary>
    /// Walks the straight line from <paramref name="from"/> (standing on <paramref name="span"/>) towards
    /// <paramref name="to"/> cell by cell over the walkable surface. With <paramref name="slide"/> a blocked crossing
    /// drops that axis of the motion and goes on along the edge; without, the walk ends there.
    /// Returns where it ended (at the surface height there); <paramref name="endSpan"/> is the cell it ended on.
    /// </summary>
    internal Vector3 Walk(int span, Vector3 from, Vector3 to, bool slide, out int endSpan, out bool blocked, out Vector3 normal)
    {
        blocked = false;
        normal = Vector3.Zero;
        float px = from.X, pz = from.Z, tx = to.X, tz = to.Z;
        int cur = span;
        for (int guard = 0; guard < 8192; guard++)
        {
            float dx = tx - px, dz = tz - pz;
            if (dx == 0f && dz == 0f) break;
            int col = SpanColumn[cur];
            int cx = col % Width, cz = col / Width;
            float bx = dx > 0f ? OriginX + (cx + 1) * Cs : OriginX + cx * Cs;
            float bz = dz > 0f ? OriginZ + (cz + 1) * Cs : OriginZ + cz * Cs;
            float tX = dx != 0f ? (bx - px) / dx : float.PositiveInfinity;
            float tZ = dz != 0f ? (bz - pz) / dz : float.PositiveInfinity;
            if (tX < 0f) tX = 0f;
            if (tZ < 0f) tZ = 0f;
            if (tX >= 1f && tZ >= 1f) { px = tx; pz = tz; break; }
            int xDir = dx > 0f ? 2 : 0, zDir = dz > 0f ? 1 : 3;
            float t;
            int next;
            int crossedAxis; // 0 = x, 1 = z, 2 = both
            if (MathF.Abs(tX - tZ) < 1e-6f)
            {
                // Through a cell corner: either order of the two steps will do.
                t = tX;
                int a = WalkableNeighbour(cur, xDir), b = WalkableNeighbour(cur, zDir);
                int diag = a >= 0 ? WalkableNeighbour(a, zDir) : -1;
                if (diag < 0 && b >= 0) diag = WalkableNeighbour(b, xDir);
                if (diag >= 0) { next = diag; crossedAxis = 2; }
                else if (a >= 0) { next = a; crossedAxis = 0; t = tX; }
                else if (b >= 0) { next = b; crossedAxis = 1; t = tZ; }
                else { next = -1; crossedAxis = 2; }
            }
            else if (tX < tZ) { t = tX; next = WalkableNeighbour(cur, xDir); crossedAxis = 0; }
            else { t = tZ; next = WalkableNeighbour(cur, zDir); crossedAxis = 1; }

            float nx = px + dx * t, nz = pz + dz * t;
            if (next >= 0)
            {
                px = nx; pz = nz; cur = next;
                continue;
            }
            // Blocked: stop just inside the cell.
            blocked = true;
            const float inset = 1e-4f;
            if (crossedAxis != 1) { nx = dx > 0f ? bx - inset : bx + inset; normal.X = dx > 0f ? -1f : 1f; }
            if (crossedAxis != 0) { nz = dz > 0f ? bz - inset : bz + inset; normal.Z = dz > 0f ? -1f : 1f; }
            px = nx; pz = nz;
            if (!slide || crossedAxis == 2) break;
            if (crossedAxis == 0) tx = px; else tz = pz;
        }
        if (normal != Vector3.Zero) normal = Vector3.Normalize(normal);
        endSpan = cur;
        return new Vector3(px, SpanHeight(cur), pz);
    }

    /// <summary>Does the straight line along the surface from a (on span) to b stay on the mesh?</summary>
    internal bool Raycast(int span, Vector3 from, Vector3 to, out NavMeshHit hit)
    {
        var end = Walk(span, from, to, slide: false, out _, out bool blocked, out var normal);
        hit = new NavMeshHit
        {
            position = end,
            normal = blocked ? normal : Vector3.Zero,
            distance = Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(end.X, end.Z)),
            hit = blocked,
        };
        return blocked;
    }
}
