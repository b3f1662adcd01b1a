using System.Numerics;

namespace Fireline.Engine;

/// <summary>
/// Path search over one mesh: A* over its polygons (a node's position is the middle of the portal it was entered
/// through), then the funnel over the corridor's portals for the fewest corners that stay inside it. Every
/// buffer is sized once for the mesh and reused, so a query allocates nothing.
/// </summary>
internal sealed class NavMeshQuery
{
    private readonly NavMeshData _m;
    private readonly float[] _g, _f;
    private readonly int[] _parent, _parentLink, _stamp, _heapIndex;
    private readonly bool[] _closed;
    private readonly Vector3[] _pos;
    private readonly int[] _heap;
    private int _heapCount;
    private int _gen;

    private int[] _corridor = new int[64];
    private Vector3[] _left = new Vector3[64], _right = new Vector3[64];

    /// <summary>Nodes the last search expanded (for benchmarks and tuning).</summary>
    public int LastExpanded { get; private set; }

    public NavMeshQuery(NavMeshData mesh)
    {
        _m = mesh;
        int n = Math.Max(1, mesh.PolygonCount);
        _g = new float[n]; _f = new float[n];
        _parent = new int[n]; _parentLink = new int[n]; _stamp = new int[n]; _heapIndex = new int[n];
        _closed = new bool[n];
        _pos = new Vector3[n];
        _heap = new int[n];
    }

    public NavMeshPathStatus FindPath(Vector3 start, Vector3 end, float searchDistance, NavMeshPath path)
    {
        path.ClearCorners();
        int ss = _m.FindNearest(start, searchDistance, out var sPos);
        int es = _m.FindNearest(end, searchDistance, out var ePos);
        if (ss < 0 || es < 0) return path.status = NavMeshPathStatus.PathInvalid;
        int sp = _m.SpanPoly[ss], ep = _m.SpanPoly[es];
        if (sp == ep)
        {
            path.Add(sPos);
            if (!NearlyEqual(sPos, ePos)) path.Add(ePos);
            return path.status = NavMeshPathStatus.PathComplete;
        }

        int reached = Search(sp, sPos, ep, ePos, out int nearest);
        var status = NavMeshPathStatus.PathComplete;
        if (reached < 0)
        {
            // Partial: head for the reachable polygon nearest to the goal, to its point nearest the goal.
            status = NavMeshPathStatus.PathPartial;
            reached = nearest;
            ePos = _m.ClosestPointOnPoly(nearest, ePos, out _);
            if (reached == sp)
            {
                path.Add(sPos);
                if (!NearlyEqual(sPos, ePos)) path.Add(ePos);
                return path.status = status;
            }
        }
        int count = BuildCorridor(reached);
        StringPull(sPos, ePos, count, path);
        Shortcut(path);
        Nudge(path);
        return path.status = status;
    }

    private static bool NearlyEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-8f;

    private int Search(int sp, Vector3 sPos, int ep, Vector3 ePos, out int nearest)
    {
        if (++_gen == int.MaxValue) { Array.Clear(_stamp); _gen = 1; }
        _heapCount = 0;
        Visit(sp, -1, -1, sPos, 0f, Vector3.Distance(sPos, ePos));
        Push(sp);
        nearest = sp;
        float nearestD = DistanceToPoly(sp, ePos);
        int expanded = 0;
        while (_heapCount > 0)
        {
            int best = Pop();
            _closed[best] = true;
            expanded++;
            if (best == ep) { LastExpanded = expanded; return ep; }
            float gBest = _g[best];
            var pBest = _pos[best];
            for (int l = _m.PolyLinkStart[best], le = _m.PolyLinkStart[best + 1]; l < le; l++)
            {
                int q = _m.LinkTo[l];
                if (q == _parent[best]) continue;
                var mid = PortalPoint(pBest, ePos, _m.LinkA[l], _m.LinkB[l]);
                float g = gBest + Vector3.Distance(pBest, mid);
                float h;
                if (q == ep) { g += Vector3.Distance(mid, ePos); h = 0f; }
                else h = Vector3.Distance(mid, ePos);
                bool seen = _stamp[q] == _gen;
                if (seen && g >= _g[q]) continue;
                Visit(q, best, l, mid, g, h);
                if (_heapIndex[q] >= 0) Up(_heapIndex[q]);
                else { _closed[q] = false; Push(q); }
                if (!seen)
                {
                    float dq = DistanceToPoly(q, ePos);
                    if (dq < nearestD) { nearestD = dq; nearest = q; }
                }
            }
        }
        LastExpanded = expanded;
        return -1;
    }

    /// <summary>
    /// Where the path crosses a portal, for costs: where the straight line from the current point to the goal meets
    /// the portal, kept a little inside its ends. Much closer to the pulled path than the portal's middle, so that
    /// wide polygons with short shared edges do not lure the search into a detour.
    /// </summary>
    private static Vector3 PortalPoint(Vector3 from, Vector3 goal, Vector3 a, Vector3 b)
    {
        float ex = b.X - a.X, ez = b.Z - a.Z;
        float dx = goal.X - from.X, dz = goal.Z - from.Z;
        float denom = dx * ez - dz * ex;
        float t;
        if (MathF.Abs(denom) > 1e-9f) t = (dx * (from.Z - a.Z) - dz * (from.X - a.X)) / denom;
        else
        {
            // Parallel: the point of the portal nearest to where we are.
            float len2 = ex * ex + ez * ez;
            t = len2 > 1e-12f ? ((from.X - a.X) * ex + (from.Z - a.Z) * ez) / len2 : 0.5f;
        }
        float margin = 0.1f;
        float len = MathF.Sqrt(ex * ex + ez * ez);
        if (len > 1e-6f) margin = MathF.Min(0.5f, 0.1f / len);
        t = Math.Clamp(t, margin, 1f - margin);
        return PortableMath.Lerp(a, b, t);
    }

    /// <summary>Distance from the goal to the polygon's nearest point (at the polygon's own height).</summary>
    private float DistanceToPoly(int poly, Vector3 p)
    {
        var (min, max) = _m.GetPolygonRect(poly);
        float qx = Math.Clamp(p.X, min.X, max.X), qz = Math.Clamp(p.Z, min.Y, max.Y);
        float y = _m.SpanHeight(_m.PolyOrigin[poly]);
        float dx = qx - p.X, dy = y - p.Y, dz = qz - p.Z;
        return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    private void Visit(int n, int parent, int link, Vector3 pos, float g, float h)
    {
        if (_stamp[n] != _gen)
        {
            _stamp[n] = _gen;
            _heapIndex[n] = -1;
            _closed[n] = false;
        }
        _parent[n] = parent;
        _parentLink[n] = link;
        _pos[n] = pos;
        _g[n] = g;
        // Slightly under-weighted so the estimate never overshoots on sloped links.
        _f[n] = g + h * 0.999f;
    }

    private int BuildCorridor(int last)
    {
        int count = 0;
        for (int n = last; n >= 0; n = _parent[n])
        {
            if (count == _corridor.Length) Array.Resize(ref _corridor, count * 2);
            _corridor[count++] = n;
        }
        Array.Reverse(_corridor, 0, count);
        return count;
    }

    private static float TriArea2(Vector3 a, Vector3 b, Vector3 c)
    {
        float ax = b.X - a.X, az = b.Z - a.Z;
        float bx = c.X - a.X, bz = c.Z - a.Z;
        return bx * az - ax * bz;
    }

    private static bool SameXZ(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-6f && MathF.Abs(a.Z - b.Z) < 1e-6f;

    private void StringPull(Vector3 start, Vector3 end, int count, NavMeshPath path)
    {
        int portals = count + 1;
        if (_left.Length < portals) { _left = new Vector3[portals * 2]; _right = new Vector3[portals * 2]; }
        _left[0] = _right[0] = start;
        for (int i = 1; i < count; i++)
        {
            int from = _corridor[i - 1];
            int link = _parentLink[_corridor[i]];
            var a = _m.LinkA[link];
            var b = _m.LinkB[link];
            var (min, max) = _m.GetPolygonRect(from);
            var centre = new Vector3((min.X + max.X) * 0.5f, 0f, (min.Y + max.Y) * 0.5f);
            if (TriArea2(centre, a, b) < 0f) { _right[i] = a; _left[i] = b; }
            else { _right[i] = b; _left[i] = a; }
        }
        _left[count] = _right[count] = end;

        path.Add(start);
        var apex = start; var left = start; var right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i <= count; i++)
        {
            var l = _left[i];
            var r = _right[i];
            if (TriArea2(apex, right, r) <= 0f)
            {
                if (SameXZ(apex, right) || TriArea2(apex, left, r) > 0f)
                {
                    right = r; rightIndex = i;
                }
                else
                {
                    // The right side crossed over the left: the left point is a corner.
                    AddCorner(path, left);
                    apex = left; apexIndex = leftIndex;
                    left = right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (TriArea2(apex, left, l) >= 0f)
            {
                if (SameXZ(apex, left) || TriArea2(apex, right, l) < 0f)
                {
                    left = l; leftIndex = i;
                }
                else
                {
                    AddCorner(path, right);
                    apex = right; apexIndex = rightIndex;
                    left = right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(path, end);
    }

    /// <summary>
    /// The funnel keeps to the corridor the search chose; rectangles meet in short staggered edges, so a corridor
    /// can bend where the open ground does not. Drop every corner the surface lets us walk past in a straight line.
    /// </summary>
    private void Shortcut(NavMeshPath path)
    {
        int n = path.Count;
        if (n <= 2) return;
        var c = path.Buffer;
        int write = 1, anchor = 0;
        for (int i = 1; i < n - 1; i++)
        {
            if (Walkable(c[anchor], c[i + 1])) continue;
            c[write] = c[i];
            anchor = write++;
        }
        c[write++] = c[n - 1];
        path.Count = write;
    }

    /// <summary>
    /// Inner corners sit exactly on cell corners at the edge of the walkable area; an agent following a leg along
    /// such an edge would graze it. Move each inner corner a few centimetres into the walkable cells around it.
    /// </summary>
    private void Nudge(NavMeshPath path)
    {
        const float amount = 0.05f;
        var c = path.Buffer;
        float tol = (_m.Climb + 1) * _m.Ch + 0.1f;
        for (int i = 1; i < path.Count - 1; i++)
        {
            var p = c[i];
            int x = (int)MathF.Round((p.X - _m.OriginX) / _m.Cs), z = (int)MathF.Round((p.Z - _m.OriginZ) / _m.Cs);
            float sx = 0f, sz = 0f;
            int open = 0;
            for (int dz = -1; dz <= 0; dz++)
            {
                for (int dx = -1; dx <= 0; dx++)
                {
                    if (_m.FindSpan(x + dx, z + dz, p.Y, tol) < 0) continue;
                    sx += dx + 0.5f;
                    sz += dz + 0.5f;
                    open++;
                }
            }
            if (open == 0 || open == 4) continue;
            var dir = new Vector2(sx / open, sz / open);
            if (dir.LengthSquared() < 1e-8f) continue;
            dir = Vector2.Normalize(dir) * amount;
            c[i] = new Vector3(p.X + dir.X, p.Y, p.Z + dir.Y);
        }
    }

    private bool Walkable(Vector3 a, Vector3 b)
    {
        int span = _m.FindNearest(a, 0.3f, out var start);
        if (span < 0) return false;
        var end = _m.Walk(span, start, b, slide: false, out _, out bool blocked, out _);
        return !blocked && MathF.Abs(end.Y - b.Y) <= (_m.Climb + 1) * _m.Ch + 0.05f;
    }

    private static void AddCorner(NavMeshPath path, Vector3 p)
    {
        if (path.Count > 0 && NearlyEqual(path.Buffer[path.Count - 1], p)) return;
        path.Add(p);
    }

    // ---------------- binary heap on f ----------------

    private void Push(int n)
    {
        int i = _heapCount++;
        _heap[i] = n;
        _heapIndex[n] = i;
        Up(i);
    }

    private int Pop()
    {
        int top = _heap[0];
        _heapIndex[top] = -1;
        int last = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            _heap[0] = last;
            _heapIndex[last] = 0;
            Down(0);
        }
        return top;
    }

    private void Up(int i)
    {
        int n = _heap[i];
        float f = _f[n];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            int pn = _heap[p];
            if (_f[pn] <= f) break;
            _heap[i] = pn; _heapIndex[pn] = i;
            i = p;
        }
        _heap[i] = n; _heapIndex[n] = i;
    }

    private void Down(int i)
    {
        int n = _heap[i];
        float f = _f[n];
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && _f[_heap[c + 1]] < _f[_heap[c]]) c++;
            if (_f[_heap[c]] >= f) break;
            int cn = _heap[c];
            _heap[i] = cn; _heapIndex[cn] = i;
            i = c;
        }
        _heap[i] = n; _heapIndex[n] = i;
    }
}
