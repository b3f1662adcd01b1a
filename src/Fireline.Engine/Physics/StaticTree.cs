using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Fireline.Engine;

/// <summary>
/// Bounding-volume tree over a set of colliders (the static ones; a second one holds the moving ones and is refit
/// as they move), built with a binned surface-area heuristic. Nodes, shapes and
/// colliders are flat arrays in leaf order; a node's two children sit next to each other, so traversal needs only
/// an index stack on the call stack and allocates nothing.
/// </summary>
internal sealed class StaticTree
{
    /// <summary>Each corner is followed by an int, so a corner can be read as one 16-byte lane group.</summary>
    internal struct Node
    {
        public Vector3 Min;
        /// <summary>Inner node: index of the left child (the right one follows). Leaf: first shape.</summary>
        public int Start;
        public Vector3 Max;
        /// <summary>Shapes in a leaf; 0 for an inner node.</summary>
        public int Count;
    }

    public const int MaxDepth = 48;
    /// <summary>Traversal stacks hold at most depth + 1 entries.</summary>
    public const int StackSize = MaxDepth + 4;
    private const int LeafSize = 4;
    private const int Bins = 12;

    public Node[] Nodes = Array.Empty<Node>();
    public int NodeCount;
    public WorldShape[] Shapes = Array.Empty<WorldShape>();
    public Collider[] Colliders = Array.Empty<Collider>();
    public int ShapeCount;
    /// <summary>
    /// Ray walks' node and entry-distance stacks, kept here rather than on the call stack so that no walk pays for
    /// clearing them; queries run on the main thread one at a time and never call out while walking.
    /// </summary>
    public readonly int[] NodeStack = new int[StackSize];
    public readonly float[] EntryStack = new float[StackSize];

    private int[] _order = Array.Empty<int>();
    private Vector3[] _centroids = Array.Empty<Vector3>();
    private float[] _keys = Array.Empty<float>();
    private WorldShape[] _buildShapes = Array.Empty<WorldShape>();

    public void Build(List<Collider> colliders)
    {
        int n = colliders.Count;
        ShapeCount = n;
        NodeCount = 0;
        if (n == 0) return;
        EnsureCapacity(n);
        for (int i = 0; i < n; i++)
        {
            colliders[i].GetWorldShape(out _buildShapes[i]);
            _centroids[i] = (_buildShapes[i].Min + _buildShapes[i].Max) * 0.5f;
            _order[i] = i;
        }
        int huge = PartitionHuge(n);
        if (huge > 0 && huge < n)
        {
            // Slabs that span the level (ground, boundary walls) would stretch whichever node they fell into over
            // the whole map, and every ray would walk that branch: they get a leaf of their own beside the rest.
            NodeCount = 3;
            ref var root = ref Nodes[0];
            root.Start = 1;
            root.Count = 0;
            BuildNode(1, 0, huge, MaxDepth);
            BuildNode(2, huge, n - huge, 1);
            root.Min = Vector3.Min(Nodes[1].Min, Nodes[2].Min);
            root.Max = Vector3.Max(Nodes[1].Max, Nodes[2].Max);
        }
        else
        {
            NodeCount = 1;
            BuildNode(0, 0, n, 0);
        }
        for (int i = 0; i < n; i++)
        {
            Shapes[i] = _buildShapes[_order[i]];
            Colliders[i] = colliders[_order[i]];
        }
        Array.Clear(_buildShapes, 0, n);
    }

    /// <summary>
    /// Moves the shapes wider than half the whole set's extent along two axes or more (a ground slab, a boundary
    /// wall as tall as the level) to the front of the order; returns how many there are.
    /// </summary>
    private int PartitionHuge(int n)
    {
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < n; i++)
        {
            min = Vector3.Min(min, _buildShapes[i].Min);
            max = Vector3.Max(max, _buildShapes[i].Max);
        }
        Vector3 half = (max - min) * 0.5f;
        int front = 0;
        for (int i = 0; i < n; i++)
        {
            Vector3 e = _buildShapes[_order[i]].Max - _buildShapes[_order[i]].Min;
            int wide = (e.X > half.X ? 1 : 0) + (e.Y > half.Y ? 1 : 0) + (e.Z > half.Z ? 1 : 0);
            if (wide >= 2)
            {
                (_order[front], _order[i]) = (_order[i], _order[front]);
                front++;
            }
        }
        return front;
    }

    /// <summary>
    /// Recomputes every node's box from the shapes (after they moved) without changing the tree's shape. Returns
    /// the sum of the nodes' half areas, which grows as the boxes loosen, so a caller can tell when to rebuild.
    /// </summary>
    public float Refit()
    {
        float total = 0f;
        // Children always sit after their parent in the array, so walking backwards sees them first.
        for (int i = NodeCount - 1; i >= 0; i--)
        {
            ref var node = ref Nodes[i];
            Vector3 min, max;
            if (node.Count > 0)
            {
                min = new Vector3(float.PositiveInfinity);
                max = new Vector3(float.NegativeInfinity);
                int end = node.Start + node.Count;
                for (int k = node.Start; k < end; k++)
                {
                    min = Vector3.Min(min, Shapes[k].Min);
                    max = Vector3.Max(max, Shapes[k].Max);
                }
            }
            else
            {
                min = Vector3.Min(Nodes[node.Start].Min, Nodes[node.Start + 1].Min);
                max = Vector3.Max(Nodes[node.Start].Max, Nodes[node.Start + 1].Max);
            }
            node.Min = min;
            node.Max = max;
            total += HalfArea(min, max);
        }
        return total;
    }

    /// <summary>The sum of the nodes' half areas, as <see cref="Refit"/> returns it.</summary>
    public float TotalArea()
    {
        float total = 0f;
        for (int i = 0; i < NodeCount; i++) total += HalfArea(Nodes[i].Min, Nodes[i].Max);
        return total;
    }

    private void EnsureCapacity(int n)
    {
        if (_order.Length >= n) return;
        int cap = Math.Max(n, _order.Length * 2);
        _order = new int[cap];
        _centroids = new Vector3[cap];
        _keys = new float[cap];
        _buildShapes = new WorldShape[cap];
        Shapes = new WorldShape[cap];
        Colliders = new Collider[cap];
        Nodes = new Node[cap * 2];
    }

    private void BuildNode(int nodeIndex, int start, int count, int depth)
    {
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        Vector3 cmin = min, cmax = max;
        for (int i = start; i < start + count; i++)
        {
            ref var s = ref _buildShapes[_order[i]];
            min = Vector3.Min(min, s.Min);
            max = Vector3.Max(max, s.Max);
            Vector3 c = _centroids[_order[i]];
            cmin = Vector3.Min(cmin, c);
            cmax = Vector3.Max(cmax, c);
        }
        ref var node = ref Nodes[nodeIndex];
        node.Min = min;
        node.Max = max;
        if (count <= LeafSize || depth >= MaxDepth)
        {
            MakeLeaf(ref node, start, count);
            return;
        }

        Vector3 ext = cmax - cmin;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        float lo = Component(cmin, axis), span = Component(ext, axis);
        int mid;
        if (span <= 1e-6f)
        {
            mid = start + count / 2;
        }
        else
        {
            mid = SahSplit(start, count, axis, lo, span, out bool worthIt);
            if (!worthIt && count <= LeafSize * 4)
            {
                MakeLeaf(ref node, start, count);
                return;
            }
            if (mid <= start || mid >= start + count) mid = MedianSplit(start, count, axis);
        }

        int left = NodeCount;
        NodeCount += 2;
        node.Start = left;
        node.Count = 0;
        BuildNode(left, start, mid - start, depth + 1);
        BuildNode(left + 1, mid, start + count - mid, depth + 1);
    }

    private static void MakeLeaf(ref Node node, int start, int count)
    {
        node.Start = start;
        node.Count = count;
    }

    /// <summary>Partitions by the cheapest bin boundary and returns the first index of the right half.</summary>
    private int SahSplit(int start, int count, int axis, float lo, float span, out bool worthIt)
    {
        Span<int> binCount = stackalloc int[Bins];
        Span<Vector3> binMin = stackalloc Vector3[Bins];
        Span<Vector3> binMax = stackalloc Vector3[Bins];
        binCount.Clear();
        binMin.Fill(new Vector3(float.PositiveInfinity));
        binMax.Fill(new Vector3(float.NegativeInfinity));
        float scale = Bins / span;
        for (int i = start; i < start + count; i++)
        {
            int id = _order[i];
            int b = Math.Min(Bins - 1, (int)((Component(_centroids[id], axis) - lo) * scale));
            binCount[b]++;
            binMin[b] = Vector3.Min(binMin[b], _buildShapes[id].Min);
            binMax[b] = Vector3.Max(binMax[b], _buildShapes[id].Max);
        }

        Span<float> leftArea = stackalloc float[Bins - 1];
        Span<int> leftCount = stackalloc int[Bins - 1];
        Vector3 mn = new(float.PositiveInfinity), mx = new(float.NegativeInfinity);
        int acc = 0;
        for (int i = 0; i < Bins - 1; i++)
        {
            acc += binCount[i];
            leftCount[i] = acc;
            if (binCount[i] > 0) { mn = Vector3.Min(mn, binMin[i]); mx = Vector3.Max(mx, binMax[i]); }
            leftArea[i] = acc > 0 ? HalfArea(mn, mx) : 0f;
        }
        float bestCost = float.PositiveInfinity;
        int bestSplit = -1;
        mn = new(float.PositiveInfinity); mx = new(float.NegativeInfinity);
        acc = 0;
        for (int i = Bins - 1; i >= 1; i--)
        {
            acc += binCount[i];
            if (binCount[i] > 0) { mn = Vector3.Min(mn, binMin[i]); mx = Vector3.Max(mx, binMax[i]); }
            int lc = leftCount[i - 1];
            if (lc == 0 || acc == 0) continue;
            float cost = lc * leftArea[i - 1] + acc * HalfArea(mn, mx);
            if (cost < bestCost) { bestCost = cost; bestSplit = i; }
        }

        worthIt = false;
        if (bestSplit < 0) return start;
        // Leaf cost is count × parent area; one traversal step costs about one shape test.
        Vector3 pmin = new(float.PositiveInfinity), pmax = new(float.NegativeInfinity);
        for (int i = 0; i < Bins; i++)
            if (binCount[i] > 0) { pmin = Vector3.Min(pmin, binMin[i]); pmax = Vector3.Max(pmax, binMax[i]); }
        float parentArea = HalfArea(pmin, pmax);
        worthIt = parentArea <= 0f || 1f + bestCost / parentArea < count;

        int l = start, r = start + count - 1;
        while (l <= r)
        {
            int id = _order[l];
            int b = Math.Min(Bins - 1, (int)((Component(_centroids[id], axis) - lo) * scale));
            if (b < bestSplit) l++;
            else
            {
                (_order[l], _order[r]) = (_order[r], _order[l]);
                r--;
            }
        }
        return l;
    }

    private int MedianSplit(int start, int count, int axis)
    {
        for (int i = start; i < start + count; i++) _keys[i] = Component(_centroids[_order[i]], axis);
        Array.Sort(_keys, _order, start, count);
        return start + count / 2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static float HalfArea(Vector3 min, Vector3 max)
    {
        Vector3 e = max - min;
        return e.X * e.Y + e.Y * e.Z + e.Z * e.X;
    }

    /// <summary>
    /// Entry distance of a ray (origin and inverse direction packed) into a box, or false when it misses within
    /// maxT; the entry is clamped to 0 for a ray starting inside. The fourth lane is a dummy slab that always contains the ray from 0 on:
    /// the lower corner carries 0 there and the upper corner 1 (see <see cref="Lower"/>, <see cref="Upper"/>), the
    /// origin 0 and the inverse direction float.MaxValue, so its entry is 0 (clamping the entry to the ray's start)
    /// and its exit is huge. Native min/max differ from the IEEE ones only for NaN and signed zeros, which cannot
    /// change the outcome here, and they skip the fix-up sequences the JIT emits for the IEEE forms.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayBox(Vector128<float> lower, Vector128<float> upper, Vector128<float> origin, Vector128<float> inverse, float maxT,
        out float tEnter)
    {
        Vector128<float> t1 = (lower - origin) * inverse;
        Vector128<float> t2 = (upper - origin) * inverse;
        Vector128<float> near = Vector128.MinNative(t1, t2), far = Vector128.MaxNative(t1, t2);
        // A ray lying in a face's plane with no motion across it (a zero direction component) gets 0 × tiny
        // inverse = an exit at 0 although it never leaves that slab; an exit of exactly 0 is taken as open. That
        // can only let a box through that a ray merely touches at its start, and the exact shape test decides.
        far = Vector128.ConditionalSelect(Vector128.Equals(far, Vector128<float>.Zero), Vector128.Create(float.MaxValue), far);
        near = Vector128.MaxNative(near, Vector128.Shuffle(near, Vector128.Create(2, 3, 0, 1)));
        far = Vector128.MinNative(far, Vector128.Shuffle(far, Vector128.Create(2, 3, 0, 1)));
        near = Vector128.MaxNative(near, Vector128.Shuffle(near, Vector128.Create(1, 0, 3, 2)));
        far = Vector128.MinNative(far, Vector128.Shuffle(far, Vector128.Create(1, 0, 3, 2)));
        tEnter = near.ToScalar();
        return tEnter <= far.ToScalar() && tEnter <= maxT;
    }

    /// <summary>A box's lower corner in the packed form of <see cref="RayBox"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector128<float> Lower(Vector3 min) => min.AsVector128();

    /// <summary>A box's upper corner in the packed form of <see cref="RayBox"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector128<float> Upper(Vector3 max) => max.AsVector128() | UpperW;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector128<float> Origin(Vector3 origin) => origin.AsVector128();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector128<float> Inverse(Vector3 invDir) => invDir.AsVector128().WithElement(3, float.MaxValue);

    /// <summary>A node's lower corner read straight from the node (its fourth lane holds Start and is masked off).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector128<float> Lower(ref Node node) => Unsafe.As<Vector3, Vector128<float>>(ref node.Min) & Xyz;

    /// <summary>A node's upper corner read straight from the node (its fourth lane holds Count and is replaced).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector128<float> Upper(ref Node node) => (Unsafe.As<Vector3, Vector128<float>>(ref node.Max) & Xyz) | UpperW;

    private static Vector128<float> Xyz => Vector128.Create(-1, -1, -1, 0).AsSingle();
    private static Vector128<float> UpperW => Vector128.Create(0f, 0f, 0f, 1f);

    /// <summary>Reciprocal direction with zero components replaced by a tiny value, so slab tests never see 0 × ∞.</summary>
    public static Vector3 InverseDirection(Vector3 d) => new(Inv(d.X), Inv(d.Y), Inv(d.Z));

    private static float Inv(float v) => 1f / (MathF.Abs(v) < 1e-20f ? (v < 0f ? -1e-20f : 1e-20f) : v);

    /// <summary>What a box walk does with each shape whose box meets the query box; false stops the walk.</summary>
    public interface IBoxVisitor
    {
        bool Visit(int shape);
    }

    /// <summary>
    /// Walks the nodes that meet the box and hands the visitor every shape whose own box meets it. A struct visitor
    /// keeps the walk free of allocations and virtual calls. Returns false when the visitor stopped it.
    /// </summary>
    public bool VisitBox<T>(Vector3 qmin, Vector3 qmax, ref T visitor) where T : struct, IBoxVisitor
    {
        if (NodeCount == 0) return true;
        var nodes = Nodes;
        Span<int> stack = stackalloc int[StackSize];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var node = ref nodes[stack[--sp]];
            if (!Overlaps(node.Min, node.Max, qmin, qmax)) continue;
            if (node.Count > 0)
            {
                int end = node.Start + node.Count;
                for (int i = node.Start; i < end; i++)
                {
                    ref var s = ref Shapes[i];
                    if (Overlaps(s.Min, s.Max, qmin, qmax) && !visitor.Visit(i)) return false;
                }
                continue;
            }
            stack[sp++] = node.Start + 1;
            stack[sp++] = node.Start;
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Overlaps(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
}
