using System.Numerics;

namespace Fireline.Engine;

/// <summary>
/// Bakes solid boxes into a <see cref="NavMeshData"/>:
/// <list type="number">
/// <item>rasterise every box into a heightfield of solid spans per grid column (a box is solid: one span per column
/// from its lowest to its highest point there, so nothing inside a building is walkable);</item>
/// <item>a span's top is walkable when the face that forms it is not steeper than the slope limit and the space
/// above it up to the next span is at least the agent's height;</item>
/// <item>join walkable surfaces of neighbouring columns that differ by at most the step height and leave room for
/// the agent between them;</item>
/// <item>erode by the agent radius from every edge: walls, drops and the border (a distance transform);</item>
/// <item>cover what is left with rectangles of joined cells (greedy), and link rectangles through shared edges.</item>
/// </list>
/// </summary>
public static class NavMeshBuilder
{
    private const int Unbounded = int.MaxValue / 4;

    public static NavMeshData Build(IReadOnlyList<NavSourceBox> sources, NavBakeSettings settings)
    {
        var s = settings.Clone();
        if (!(s.CellSize > 0f)) s.CellSize = 0.25f;
        if (!(s.CellHeight > 0f)) s.CellHeight = 0.1f;
        if (s.MaxPolygonCells < 1) s.MaxPolygonCells = 1;

        var valid = new List<NavSourceBox>(sources.Count);
        int skipped = 0;
        foreach (var box in sources)
        {
            if (IsFinite(box.Center) && IsFinite(box.HalfExtents) && IsFinite(box.Rotation) && box.HalfExtents.X >= 0 && box.HalfExtents.Y >= 0 && box.HalfExtents.Z >= 0)
                valid.Add(box);
            else skipped++;
        }
        if (skipped > 0) Debug.LogWarning($"NavMesh bake: skipped {skipped} box(es) with invalid size or position");

        Vector3 bmin, bmax;
        if (s.BoundsMin != s.BoundsMax)
        {
            bmin = Vector3.Min(s.BoundsMin, s.BoundsMax);
            bmax = Vector3.Max(s.BoundsMin, s.BoundsMax);
        }
        else if (valid.Count > 0)
        {
            bmin = new Vector3(float.MaxValue);
            bmax = new Vector3(float.MinValue);
            Span<Vector3> corners = stackalloc Vector3[8];
            foreach (var box in valid)
            {
                Corners(box, corners);
                foreach (var c in corners) { bmin = Vector3.Min(bmin, c); bmax = Vector3.Max(bmax, c); }
            }
        }
        else
        {
            bmin = bmax = Vector3.Zero;
        }

        // A huge area with a fine cell would exhaust memory; bake it coarser and say so.
        long columns = Columns(bmin, bmax, s.CellSize);
        if (columns > NavBakeSettings.MaxColumns)
        {
            float old = s.CellSize;
            while (Columns(bmin, bmax, s.CellSize) > NavBakeSettings.MaxColumns) s.CellSize *= 1.25f;
            Debug.LogWarning($"NavMesh bake: area too large for cell size {old}; baked with cell size {s.CellSize:0.###}");
        }
        int width = Math.Max(1, (int)MathF.Ceiling((bmax.X - bmin.X) / s.CellSize));
        int depth = Math.Max(1, (int)MathF.Ceiling((bmax.Z - bmin.Z) / s.CellSize));
        // One cell of head room below, so that a surface at the lowest point is still above the origin.
        var origin = new Vector3(bmin.X, bmin.Y - s.CellHeight, bmin.Z);

        int climb = Math.Max(0, (int)MathF.Floor(s.MaxStepHeight / s.CellHeight + 1e-4f));
        int walkHeight = Math.Max(1, (int)MathF.Ceiling(s.AgentHeight / s.CellHeight - 1e-4f));
        int radiusCells = Math.Max(0, (int)MathF.Ceiling(s.AgentRadius / s.CellSize - 1e-4f));

        var hf = new Heightfield(width, depth, origin, s.CellSize, s.CellHeight);
        float walkableNormalY = MathF.Cos(Math.Clamp(s.MaxSlopeDegrees, 0f, 90f) * Mathf.Deg2Rad) - 1e-4f;
        var raster = new BoxRasterizer(hf);
        foreach (var box in valid) raster.Add(box, walkableNormalY);

        var mesh = new NavMeshData(s, origin, width, depth, climb) { BoundsMax = bmax };
        BuildCompact(hf, mesh, walkHeight, climb);
        Erode(mesh, radiusCells);
        BuildPolygons(mesh);
        BuildLinks(mesh);
        return mesh;
    }

    private static long Columns(Vector3 min, Vector3 max, float cs) =>
        (long)Math.Max(1, MathF.Ceiling((max.X - min.X) / cs)) * (long)Math.Max(1, MathF.Ceiling((max.Z - min.Z) / cs));

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    internal static void Corners(in NavSourceBox box, Span<Vector3> corners)
    {
        var r = box.Rotation.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(box.Rotation);
        var h = box.HalfExtents;
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
            corners[i] = box.Center + Vector3.Transform(local, r);
        }
    }

    // ---------------- heightfield ----------------

    /// <summary>Solid spans per column, as linked lists sorted bottom to top, merged where they touch.</summary>
    internal sealed class Heightfield
    {
        public readonly int Width, Depth;
        public readonly Vector3 Origin;
        public readonly float Cs, Ch;
        public readonly int[] Head;
        public int[] Min = new int[1024], Max = new int[1024], Next = new int[1024];
        public bool[] Walk = new bool[1024];
        public int Count;
        private int _free = -1;

        public Heightfield(int width, int depth, Vector3 origin, float cs, float ch)
        {
            Width = width; Depth = depth; Origin = origin; Cs = cs; Ch = ch;
            Head = new int[width * depth];
            Array.Fill(Head, -1);
        }

        private int Alloc()
        {
            if (_free >= 0) { int f = _free; _free = Next[f]; return f; }
            if (Count == Min.Length)
            {
                int n = Count * 2;
                Array.Resize(ref Min, n); Array.Resize(ref Max, n); Array.Resize(ref Next, n); Array.Resize(ref Walk, n);
            }
            return Count++;
        }

        public void AddSpan(int col, int smin, int smax, bool walk)
        {
            int prev = -1, cur = Head[col];
            while (cur != -1)
            {
                if (Min[cur] > smax) break;
                if (Max[cur] < smin) { prev = cur; cur = Next[cur]; continue; }
                // Overlapping or touching: the merged top keeps the walkability of whichever top is higher;
                // tops at the same height are walkable if either is.
                if (Max[cur] > smax) walk = Walk[cur];
                else if (Max[cur] == smax) walk |= Walk[cur];
                smin = Math.Min(smin, Min[cur]);
                smax = Math.Max(smax, Max[cur]);
                int next = Next[cur];
                Next[cur] = _free; _free = cur;
                if (prev >= 0) Next[prev] = next; else Head[col] = next;
                cur = next;
            }
            int s = Alloc();
            Min[s] = smin; Max[s] = smax; Walk[s] = walk;
            if (prev >= 0) { Next[s] = Next[prev]; Next[prev] = s; }
            else { Next[s] = Head[col]; Head[col] = s; }
        }
    }

    /// <summary>
    /// Rasterises one box at a time: each face triangle is clipped to every cell it covers and the lowest and
    /// highest clipped points give the box's solid span in that column.
    /// </summary>
    private sealed class BoxRasterizer
    {
        private readonly Heightfield _hf;
        private float[] _lo = new float[256], _hi = new float[256];
        private bool[] _walk = new bool[256];
        private int _bx0, _bz0, _bw, _bd;

        public BoxRasterizer(Heightfield hf) => _hf = hf;

        public void Add(in NavSourceBox box, float walkableNormalY)
        {
            Span<Vector3> c = stackalloc Vector3[8];
            Corners(box, c);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in c) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            float cs = _hf.Cs;
            int x0 = Math.Max(0, (int)MathF.Floor((min.X - _hf.Origin.X) / cs));
            int z0 = Math.Max(0, (int)MathF.Floor((min.Z - _hf.Origin.Z) / cs));
            int x1 = Math.Min(_hf.Width - 1, (int)MathF.Floor((max.X - _hf.Origin.X) / cs));
            int z1 = Math.Min(_hf.Depth - 1, (int)MathF.Floor((max.Z - _hf.Origin.Z) / cs));
            if (x1 < x0 || z1 < z0) return;
            _bx0 = x0; _bz0 = z0; _bw = x1 - x0 + 1; _bd = z1 - z0 + 1;
            int n = _bw * _bd;
            if (_lo.Length < n)
            {
                int size = Math.Max(n, _lo.Length * 2);
                _lo = new float[size]; _hi = new float[size]; _walk = new bool[size];
            }
            Array.Fill(_lo, float.MaxValue, 0, n);
            Array.Fill(_hi, float.MinValue, 0, n);
            Array.Clear(_walk, 0, n);

            // Faces as corner quads (bit 0 = x, bit 1 = y, bit 2 = z), wound so the normal points out.
            ReadOnlySpan<int> faces = stackalloc int[]
            {
                0, 4, 6, 2, // -x
                1, 3, 7, 5, // +x
                0, 1, 5, 4, // -y
                2, 6, 7, 3, // +y
                0, 2, 3, 1, // -z
                4, 5, 7, 6, // +z
            };
            for (int f = 0; f < 6; f++)
            {
                var a = c[faces[f * 4]]; var b = c[faces[f * 4 + 1]]; var cc = c[faces[f * 4 + 2]]; var d = c[faces[f * 4 + 3]];
                var normal = Vector3.Cross(b - a, cc - a);
                float len = normal.Length();
                // Face normal in the box's own outward sense; a degenerate (flat) box still has a top.
                bool walkable = len > 1e-12f ? normal.Y / len >= walkableNormalY : f == 3;
                RasterizeTriangle(a, b, cc, walkable);
                RasterizeTriangle(a, cc, d, walkable);
            }

            float ch = _hf.Ch, oy = _hf.Origin.Y;
            for (int z = 0; z < _bd; z++)
            {
                for (int x = 0; x < _bw; x++)
                {
                    int i = x + z * _bw;
                    if (_lo[i] > _hi[i]) continue;
                    int smin = (int)MathF.Floor((_lo[i] - oy) / ch);
                    int smax = (int)MathF.Ceiling((_hi[i] - oy) / ch - 1e-4f);
                    if (smax <= smin) smax = smin + 1;
                    if (smax < 0) continue;
                    smin = Math.Max(smin, 0);
                    _hf.AddSpan(_bx0 + x + (_bz0 + z) * _hf.Width, smin, smax, _walk[i]);
                }
            }
        }

        private void Accumulate(int x, int z, float lo, float hi, bool walkable)
        {
            int i = (x - _bx0) + (z - _bz0) * _bw;
            if (lo < _lo[i]) _lo[i] = lo;
            // Tops within a thousandth of each other count as one surface; the walkable face wins there.
            const float tie = 1e-3f;
            if (hi > _hi[i] + tie) { _hi[i] = hi; _walk[i] = walkable; }
            else if (hi >= _hi[i] - tie) { _hi[i] = MathF.Max(_hi[i], hi); _walk[i] |= walkable; }
        }

        private void RasterizeTriangle(Vector3 v0, Vector3 v1, Vector3 v2, bool walkable)
        {
            Span<float> buf = stackalloc float[7 * 3 * 4];
            Span<float> inPoly = buf.Slice(0, 21), inRow = buf.Slice(21, 21), p1 = buf.Slice(42, 21), p2 = buf.Slice(63, 21);
            inPoly[0] = v0.X; inPoly[1] = v0.Y; inPoly[2] = v0.Z;
            inPoly[3] = v1.X; inPoly[4] = v1.Y; inPoly[5] = v1.Z;
            inPoly[6] = v2.X; inPoly[7] = v2.Y; inPoly[8] = v2.Z;
            int nIn = 3;
            float cs = _hf.Cs, ox = _hf.Origin.X, oz = _hf.Origin.Z;
            float tminZ = MathF.Min(v0.Z, MathF.Min(v1.Z, v2.Z)), tmaxZ = MathF.Max(v0.Z, MathF.Max(v1.Z, v2.Z));
            int zStart = Math.Max(_bz0 - 1, (int)MathF.Floor((tminZ - oz) / cs));
            int zEnd = Math.Min(_bz0 + _bd - 1, (int)MathF.Floor((tmaxZ - oz) / cs));
            for (int z = zStart; z <= zEnd; z++)
            {
                float cz = oz + (z + 1) * cs;
                DividePoly(inPoly, nIn, inRow, out int nRow, p1, out int nRest, cz, 2);
                p1.Slice(0, nRest * 3).CopyTo(inPoly);
                nIn = nRest;
                if (nRow < 3 || z < _bz0) { if (nIn < 3) break; continue; }
                float minX = inRow[0], maxX = inRow[0];
                for (int i = 1; i < nRow; i++) { minX = MathF.Min(minX, inRow[i * 3]); maxX = MathF.Max(maxX, inRow[i * 3]); }
                int xStart = Math.Max(_bx0 - 1, (int)MathF.Floor((minX - ox) / cs));
                int xEnd = Math.Min(_bx0 + _bw - 1, (int)MathF.Floor((maxX - ox) / cs));
                int nr = nRow;
                for (int x = xStart; x <= xEnd; x++)
                {
                    float cx = ox + (x + 1) * cs;
                    DividePoly(inRow, nr, p1, out int nCell, p2, out int nRowRest, cx, 0);
                    p2.Slice(0, nRowRest * 3).CopyTo(inRow);
                    nr = nRowRest;
                    // Faces seen edge-on (vertical walls) cover no area of the cell; the faces above and below
                    // give the span. Counting them would grow a wall on a cell boundary into the next cell.
                    if (nCell >= 3 && x >= _bx0 && Area2(p1, nCell) > 1e-6f * cs * cs)
                    {
                        float lo = p1[1], hi = p1[1];
                        for (int i = 1; i < nCell; i++) { lo = MathF.Min(lo, p1[i * 3 + 1]); hi = MathF.Max(hi, p1[i * 3 + 1]); }
                        Accumulate(x, z, lo, hi, walkable);
                    }
                    if (nr < 3) break;
                }
                if (nIn < 3) break;
            }
        }

        private static float Area2(ReadOnlySpan<float> poly, int n)
        {
            // Relative to the first vertex, so that far-off coordinates do not drown the area in rounding.
            float a = 0f, x0 = poly[0], z0 = poly[2];
            for (int i = 2; i < n; i++)
            {
                float ax = poly[(i - 1) * 3] - x0, az = poly[(i - 1) * 3 + 2] - z0;
                float bx = poly[i * 3] - x0, bz = poly[i * 3 + 2] - z0;
                a += ax * bz - bx * az;
            }
            return MathF.Abs(a);
        }

        /// <summary>Splits a convex polygon by the plane axis = at: out1 keeps the part below, out2 the part above.</summary>
        private static void DividePoly(ReadOnlySpan<float> input, int n, Span<float> out1, out int n1, Span<float> out2, out int n2, float at, int axis)
        {
            Span<float> d = stackalloc float[8];
            for (int i = 0; i < n; i++) d[i] = at - input[i * 3 + axis];
            int m = 0, k = 0;
            for (int i = 0, j = n - 1; i < n; j = i, i++)
            {
                bool ina = d[j] >= 0, inb = d[i] >= 0;
                if (ina != inb)
                {
                    float t = d[j] / (d[j] - d[i]);
                    for (int c = 0; c < 3; c++)
                    {
                        float v = input[j * 3 + c] + (input[i * 3 + c] - input[j * 3 + c]) * t;
                        out1[m * 3 + c] = v;
                        out2[k * 3 + c] = v;
                    }
                    m++; k++;
                    if (d[i] > 0) { Copy(input, i, out1, m); m++; }
                    else if (d[i] < 0) { Copy(input, i, out2, k); k++; }
                }
                else
                {
                    if (d[i] >= 0)
                    {
                        Copy(input, i, out1, m); m++;
                        if (d[i] != 0) continue;
                    }
                    Copy(input, i, out2, k); k++;
                }
            }
            n1 = m; n2 = k;
        }

        private static void Copy(ReadOnlySpan<float> from, int i, Span<float> to, int j)
        {
            to[j * 3] = from[i * 3]; to[j * 3 + 1] = from[i * 3 + 1]; to[j * 3 + 2] = from[i * 3 + 2];
        }
    }

    // ---------------- compact heightfield ----------------

    private static void BuildCompact(Heightfield hf, NavMeshData mesh, int walkHeight, int climb)
    {
        int w = hf.Width, d = hf.Depth, cols = w * d;
        var columnStart = new int[cols + 1];
        var ys = new List<int>(cols);
        var hs = new List<int>(cols);
        var colOf = new List<int>(cols);
        for (int c = 0; c < cols; c++)
        {
            columnStart[c] = ys.Count;
            for (int sp = hf.Head[c]; sp != -1; sp = hf.Next[sp])
            {
                if (!hf.Walk[sp]) continue;
                int next = hf.Next[sp];
                int ceiling = next == -1 ? Unbounded : hf.Min[next];
                int clearance = ceiling - hf.Max[sp];
                if (clearance < walkHeight) continue;
                ys.Add(hf.Max[sp]);
                hs.Add(clearance);
                colOf.Add(c);
            }
        }
        columnStart[cols] = ys.Count;
        int n = ys.Count;
        var y = ys.ToArray();
        var h = hs.ToArray();
        var links = new int[n];
        for (int c = 0; c < cols; c++)
        {
            int x = c % w, z = c / w;
            for (int i = columnStart[c]; i < columnStart[c + 1]; i++)
            {
                int packed = 0;
                for (int dir = 0; dir < 4; dir++)
                {
                    int best = NavMeshData.NoLink, bestDy = int.MaxValue;
                    int nx = x + NavMeshData.DirX[dir], nz = z + NavMeshData.DirZ[dir];
                    if ((uint)nx < (uint)w && (uint)nz < (uint)d)
                    {
                        int nc = nx + nz * w;
                        for (int k = columnStart[nc]; k < columnStart[nc + 1]; k++)
                        {
                            int bot = Math.Max(y[i], y[k]);
                            int top = Math.Min(SafeAdd(y[i], h[i]), SafeAdd(y[k], h[k]));
                            int dy = Math.Abs(y[k] - y[i]);
                            if (top - bot >= walkHeight && dy <= climb && dy < bestDy && k - columnStart[nc] < NavMeshData.NoLink)
                            {
                                best = k - columnStart[nc];
                                bestDy = dy;
                            }
                        }
                    }
                    packed |= best << (dir * 8);
                }
                links[i] = packed;
            }
        }
        mesh.ColumnStart = columnStart;
        mesh.SpanY = y;
        mesh.SpanColumn = colOf.ToArray();
        mesh.SpanLinks = links;
        mesh.SpanPoly = new int[n];
    }

    private static int SafeAdd(int a, int b) => b >= Unbounded ? Unbounded : a + b;

    // ---------------- erosion ----------------

    /// <summary>
    /// Chamfer distance (2 per straight step, 3 per diagonal) from every cell that lacks one of its four links;
    /// cells nearer than the agent radius to such an edge are removed (SpanPoly = -1, the rest 0 for now).
    /// </summary>
    private static void Erode(NavMeshData m, int radiusCells)
    {
        int n = m.SpanY.Length;
        var dist = new int[n];
        for (int i = 0; i < n; i++)
        {
            int links = m.SpanLinks[i];
            bool edge = false;
            for (int dir = 0; dir < 4; dir++) if (NavMeshData.GetLink(links, dir) == NavMeshData.NoLink) { edge = true; break; }
            dist[i] = edge ? 0 : 255;
        }
        // Forward pass: from -x and -z (and their diagonals).
        for (int i = 0; i < n; i++)
        {
            if (dist[i] == 0) continue;
            int a = m.Neighbour(i, 0);
            if (a >= 0)
            {
                dist[i] = Math.Min(dist[i], dist[a] + 2);
                int aa = m.Neighbour(a, 3);
                if (aa >= 0) dist[i] = Math.Min(dist[i], dist[aa] + 3);
            }
            a = m.Neighbour(i, 3);
            if (a >= 0)
            {
                dist[i] = Math.Min(dist[i], dist[a] + 2);
                int aa = m.Neighbour(a, 2);
                if (aa >= 0) dist[i] = Math.Min(dist[i], dist[aa] + 3);
            }
        }
        // Backward pass: from +x and +z.
        for (int i = n - 1; i >= 0; i--)
        {
            if (dist[i] == 0) continue;
            int a = m.Neighbour(i, 2);
            if (a >= 0)
            {
                dist[i] = Math.Min(dist[i], dist[a] + 2);
                int aa = m.Neighbour(a, 1);
                if (aa >= 0) dist[i] = Math.Min(dist[i], dist[aa] + 3);
            }
            a = m.Neighbour(i, 1);
            if (a >= 0)
            {
                dist[i] = Math.Min(dist[i], dist[a] + 2);
                int aa = m.Neighbour(a, 0);
                if (aa >= 0) dist[i] = Math.Min(dist[i], dist[aa] + 3);
            }
        }
        int threshold = radiusCells * 2;
        int walkable = 0;
        for (int i = 0; i < n; i++)
        {
            bool keep = dist[i] >= threshold;
            m.SpanPoly[i] = keep ? 0 : -1;
            if (keep) walkable++;
        }
        m.WalkableCellCount = walkable;
    }

    // ---------------- polygons ----------------

    /// <summary>Greedy rectangles: grow along +x, then add rows along +z while every cell of the row joins up.</summary>
    private static void BuildPolygons(NavMeshData m)
    {
        int n = m.SpanY.Length;
        var poly = m.SpanPoly;
        // 0 = walkable and unassigned; mark assigned as (id + 1) temporarily, eroded stays -1.
        const int Free = 0;
        var px = new List<int>(); var pz = new List<int>(); var pw = new List<int>(); var pd = new List<int>(); var po = new List<int>();
        int max = m.Settings.MaxPolygonCells;
        var row = new int[max];
        var next = new int[max];
        for (int i = 0; i < n; i++)
        {
            if (poly[i] != Free) continue;
            int id = px.Count + 1;
            // Width along +x.
            row[0] = i;
            int wdt = 1;
            while (wdt < max)
            {
                int nb = m.Neighbour(row[wdt - 1], 2);
                if (nb < 0 || poly[nb] != Free) break;
                row[wdt++] = nb;
            }
            // Depth along +z.
            int dep = 1;
            while (dep < max)
            {
                bool ok = true;
                for (int k = 0; k < wdt && ok; k++)
                {
                    int nb = m.Neighbour(row[k], 1);
                    if (nb < 0 || poly[nb] != Free) { ok = false; break; }
                    if (k > 0 && m.Neighbour(next[k - 1], 2) != nb) ok = false;
                    next[k] = nb;
                }
                if (!ok) break;
                // Claim the previous row, then step up.
                for (int k = 0; k < wdt; k++) poly[row[k]] = id;
                for (int k = 0; k < wdt; k++) row[k] = next[k];
                dep++;
            }
            for (int k = 0; k < wdt; k++) poly[row[k]] = id;
            int col = m.SpanColumn[i];
            px.Add(col % m.Width); pz.Add(col / m.Width); pw.Add(wdt); pd.Add(dep); po.Add(i);
        }
        for (int i = 0; i < n; i++) if (poly[i] > 0) poly[i]--;
        m.PolyX = px.ToArray(); m.PolyZ = pz.ToArray(); m.PolyW = pw.ToArray(); m.PolyD = pd.ToArray(); m.PolyOrigin = po.ToArray();
    }

    /// <summary>Walks the four sides of every rectangle; each run of side cells facing one neighbour is a portal.</summary>
    private static void BuildLinks(NavMeshData m)
    {
        int pc = m.PolyX.Length;
        var start = new int[pc + 1];
        var to = new List<int>(pc * 4);
        var la = new List<Vector3>(pc * 4);
        var lb = new List<Vector3>(pc * 4);
        var side = new List<int>(m.Settings.MaxPolygonCells);
        for (int p = 0; p < pc; p++)
        {
            start[p] = to.Count;
            int origin = m.PolyOrigin[p];
            int w = m.PolyW[p], d = m.PolyD[p];
            // -x side: column 0 going +z.
            Side(m, p, origin, 1, d, 0, side, to, la, lb);
            // -z side: row 0 going +x.
            Side(m, p, origin, 2, w, 3, side, to, la, lb);
            // +x side: last column.
            int c = origin;
            for (int k = 1; k < w; k++) c = m.Neighbour(c, 2);
            Side(m, p, c, 1, d, 2, side, to, la, lb);
            // +z side: last row.
            c = origin;
            for (int k = 1; k < d; k++) c = m.Neighbour(c, 1);
            Side(m, p, c, 2, w, 1, side, to, la, lb);
        }
        start[pc] = to.Count;
        m.PolyLinkStart = start;
        m.LinkTo = to.ToArray();
        m.LinkA = la.ToArray();
        m.LinkB = lb.ToArray();
    }

    private static void Side(NavMeshData m, int poly, int first, int walkDir, int count, int outDir, List<int> cells,
        List<int> to, List<Vector3> la, List<Vector3> lb)
    {
        cells.Clear();
        int c = first;
        for (int k = 0; k < count; k++)
        {
            cells.Add(c);
            if (k + 1 < count) c = m.Neighbour(c, walkDir);
        }
        int runStart = 0;
        int runPoly = NeighbourPoly(m, cells[0], outDir);
        for (int k = 1; k <= count; k++)
        {
            int q = k < count ? NeighbourPoly(m, cells[k], outDir) : int.MinValue;
            if (q == runPoly) continue;
            if (runPoly >= 0 && runPoly != poly)
            {
                to.Add(runPoly);
                la.Add(EdgePoint(m, cells[runStart], outDir, walkDir, false));
                lb.Add(EdgePoint(m, cells[k - 1], outDir, walkDir, true));
            }
            runStart = k;
            runPoly = q;
        }
    }

    private static int NeighbourPoly(NavMeshData m, int span, int dir)
    {
        int nb = m.WalkableNeighbour(span, dir);
        return nb < 0 ? -1 : m.SpanPoly[nb];
    }

    /// <summary>A corner of a cell on the shared side, at the mean height of the two surfaces that meet there.</summary>
    private static Vector3 EdgePoint(NavMeshData m, int span, int outDir, int walkDir, bool far)
    {
        int col = m.SpanColumn[span];
        int x = col % m.Width, z = col / m.Width;
        float fx = x, fz = z;
        if (outDir == 2) fx += 1; else if (outDir == 1) fz += 1;
        if (far) { if (walkDir == 2) fx += 1; else fz += 1; }
        int nb = m.Neighbour(span, outDir);
        float y = nb >= 0 ? (m.SpanHeight(span) + m.SpanHeight(nb)) * 0.5f : m.SpanHeight(span);
        return new Vector3(m.OriginX + fx * m.Cs, y, m.OriginZ + fz * m.Cs);
    }
}
