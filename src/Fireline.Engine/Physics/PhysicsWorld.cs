using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Fireline.Engine;

/// <summary>
/// The colliders of the loaded scenes and the queries on them. Static colliders are searched through a
/// bounding-volume tree, rebuilt on the first query after the static set changed; dynamic colliders sit in a
/// second tree whose shapes are taken again, and whose boxes are refit, on the first query after any transform or
/// collider size changed (only the colliders that moved are recomputed), and rebuilt when the set changes or the
/// refit boxes have grown loose. Queries run on the main thread and allocate nothing, except the calls that
/// return a fresh array (<see cref="RaycastAll(Vector3, Vector3, float, int, bool)"/>, <see cref="OverlapSphere"/>).
/// <para>
/// Conventions shared by every cast: the direction need not be unit length (a zero or invalid one finds nothing);
/// a hit counts when its distance is at most maxDistance; a collider that already contains the ray origin, or
/// that already overlaps the cast sphere at its start, is not hit; triggers are skipped unless includeTriggers.
/// Ray casts are not affected by ignored collision pairs (those only concern the capsule mover).
/// </para>
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Acceleration used by <see cref="CharacterController.SimpleMove"/>; other movers apply their own.</summary>
    public Vector3 Gravity = new(0f, -9.81f, 0f);

    private readonly List<Collider> _static = new(1024);
    private readonly List<Collider> _dynamic = new(256);
    private readonly StaticTree _tree = new();
    private bool _staticDirty;
    // The dynamic colliders in a tree of their own, refit as they move (see SyncMoving).
    private readonly StaticTree _moving = new();
    private bool _movingDirty;
    private int[] _movingTransformVersion = Array.Empty<int>();
    private int[] _movingShapeVersion = Array.Empty<int>();
    private int _syncedChanges = -1;
    private float _movingBuiltArea;
    /// <summary>Bit j of entry i set: layers i and j do not collide (for the mover).</summary>
    private readonly uint[] _layerIgnore = new uint[32];
    private readonly List<RaycastHit> _hitScratch = new(64);
    private readonly List<Collider> _colliderScratch = new(64);
    internal readonly CapsuleMover Mover = new();

    public int StaticColliderCount => _static.Count;
    public int DynamicColliderCount => _dynamic.Count;

    // ---------------- registration ----------------

    internal void Register(Collider c)
    {
        if (c.World != null) return;
        c.World = this;
        c.InStaticSet = c.isStatic;
        var list = c.InStaticSet ? _static : _dynamic;
        c.Slot = list.Count;
        list.Add(c);
        if (c.InStaticSet) _staticDirty = true;
        else _movingDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        var list = c.InStaticSet ? _static : _dynamic;
        int last = list.Count - 1;
        var moved = list[last];
        list[c.Slot] = moved;
        moved.Slot = c.Slot;
        list.RemoveAt(last);
        if (c.InStaticSet) _staticDirty = true;
        else _movingDirty = true;
        c.World = null;
        c.Slot = -1;
    }

    /// <summary>
    /// Brings the moving colliders' shapes and tree up to date: nothing to do while no transform or collider size
    /// changed since the last query; otherwise each collider whose transform or shape version moved is taken again
    /// and the boxes are refit, and the tree is rebuilt when the set changed or refitting has loosened it to twice
    /// its built size.
    /// </summary>
    private void SyncMoving()
    {
        if (_movingDirty)
        {
            RebuildMoving();
            return;
        }
        if (Transform.Changes == _syncedChanges) return;
        _syncedChanges = Transform.Changes;
        bool moved = false;
        var colliders = _moving.Colliders;
        var shapes = _moving.Shapes;
        for (int i = 0; i < _moving.ShapeCount; i++)
        {
            var c = colliders[i];
            var t = c.transform;
            if (t.Version == _movingTransformVersion[i] && c.ShapeVersion == _movingShapeVersion[i]) continue;
            c.GetWorldShape(out shapes[i]);
            _movingTransformVersion[i] = t.Version;
            _movingShapeVersion[i] = c.ShapeVersion;
            moved = true;
        }
        if (moved && _moving.Refit() > _movingBuiltArea * 2f + 1f) RebuildMoving();
    }

    private void RebuildMoving()
    {
        _movingDirty = false;
        _moving.Build(_dynamic);
        int n = _moving.ShapeCount;
        if (_movingTransformVersion.Length < n)
        {
            _movingTransformVersion = new int[Math.Max(n, _movingTransformVersion.Length * 2)];
            _movingShapeVersion = new int[_movingTransformVersion.Length];
        }
        for (int i = 0; i < n; i++)
        {
            var c = _moving.Colliders[i];
            _movingTransformVersion[i] = c.transform.Version;
            _movingShapeVersion[i] = c.ShapeVersion;
        }
        // Clear slots past the end so destroyed colliders are not kept alive by the tree.
        for (int i = n; i < _moving.Colliders.Length && _moving.Colliders[i] != null; i++) _moving.Colliders[i] = null!;
        _movingBuiltArea = _moving.TotalArea();
        _syncedChanges = Transform.Changes;
    }

    /// <summary>Rebuild the static tree before the next query (after moving or resizing level geometry).</summary>
    public void InvalidateStatic() => _staticDirty = true;

    private void EnsureTree()
    {
        if (!_staticDirty) return;
        _tree.Build(_static);
        _staticDirty = false;
    }

    /// <summary>Adds every registered static collider to <paramref name="results"/> (navigation baking, export).</summary>
    public void GetStaticColliders(List<Collider> results) => results.AddRange(_static);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Passes(Collider c, int mask, bool includeTriggers) =>
        (mask & (1 << c.gameObject.layer)) != 0 && (includeTriggers || !c.isTrigger);

    private static bool PrepareCast(ref Vector3 direction, float maxDistance)
    {
        if (!(maxDistance >= 0f)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || float.IsInfinity(len)) return false;
        direction /= len;
        return true;
    }

    // ---------------- ray and sphere casts ----------------

    /// <summary>The nearest hit along the ray.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool includeTriggers = false) =>
        CastNearest(origin, direction, 0f, maxDistance, layerMask, includeTriggers, out hit);

    /// <summary>The nearest hit of a sphere swept from <paramref name="origin"/>; distance is the centre's travel.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool includeTriggers = false) =>
        CastNearest(origin, direction, MathF.Max(0f, radius), maxDistance, layerMask, includeTriggers, out hit);

    /// <summary>The nearest hit on the segment from start to end.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Physics.DefaultRaycastLayers, bool includeTriggers = false)
    {
        Vector3 d = end - start;
        float len = d.Length();
        if (!(len > 1e-9f)) { hit = default; return false; }
        return CastNearest(start, d / len, 0f, len, layerMask, includeTriggers, out hit);
    }

    /// <summary>
    /// Every hit along the ray, appended to <paramref name="results"/> (not cleared) in the order found: the static
    /// tree depth-first, then the dynamic colliders' tree depth-first. Not sorted by distance. Returns the count added.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool includeTriggers = false)
    {
        int before = results.Count;
        CastAll(origin, direction, 0f, maxDistance, layerMask, includeTriggers, results);
        return results.Count - before;
    }

    /// <summary>Every hit along the ray as a new array, in the order found (see the list overload).</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool includeTriggers = false)
    {
        _hitScratch.Clear();
        CastAll(origin, direction, 0f, maxDistance, layerMask, includeTriggers, _hitScratch);
        var array = _hitScratch.Count == 0 ? Array.Empty<RaycastHit>() : _hitScratch.ToArray();
        _hitScratch.Clear();
        return array;
    }

    /// <summary>
    /// Every hit along the ray written into <paramref name="results"/>, in the order found; returns how many were
    /// written. When there are more hits than room, the first ones found are kept.
    /// </summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool includeTriggers = false)
    {
        _hitScratch.Clear();
        CastAll(origin, direction, 0f, maxDistance, layerMask, includeTriggers, _hitScratch);
        int n = Math.Min(results.Length, _hitScratch.Count);
        for (int i = 0; i < n; i++) results[i] = _hitScratch[i];
        _hitScratch.Clear();
        return n;
    }

    /// <summary>A cast in the forms the tree walks use, built once per query and passed by reference.</summary>
    private struct Cast
    {
        public Vector128<float> Origin, Inverse, Grow;
        public Vector3 O, D;
        public float Radius;
        public int Mask;
        public bool Triggers;

        public Cast(Vector3 o, Vector3 d, float radius, int mask, bool triggers)
        {
            Origin = StaticTree.Origin(o);
            Inverse = StaticTree.Inverse(StaticTree.InverseDirection(d));
            Grow = Vector128.Create(radius, radius, radius, 0f);
            O = o; D = d; Radius = radius; Mask = mask; Triggers = triggers;
        }
    }

    private bool CastNearest(Vector3 o, Vector3 d, float radius, float maxDistance, int mask, bool triggers, out RaycastHit hit)
    {
        hit = default;
        if (!PrepareCast(ref d, maxDistance)) return false;
        EnsureTree();
        SyncMoving();
        var cast = new Cast(o, d, radius, mask, triggers);
        float best = maxDistance;
        bool found = NearestInTree(_tree, in cast, ref best, ref hit);
        found |= NearestInTree(_moving, in cast, ref best, ref hit);
        return found;
    }

    private static bool NearestInTree(StaticTree tree, in Cast cast, ref float best, ref RaycastHit hit)
    {
        if (tree.NodeCount == 0) return false;
        Vector128<float> grow = cast.Grow, po = cast.Origin, pinv = cast.Inverse;
        bool found = false;
        var nodes = tree.Nodes;
        var shapes = tree.Shapes;
        var colliders = tree.Colliders;
        var stack = tree.NodeStack;
        var entry = tree.EntryStack;
        int sp = 0;
        if (StaticTree.RayBox(StaticTree.Lower(ref nodes[0]) - grow, StaticTree.Upper(ref nodes[0]) + grow, po, pinv, best, out float t0))
        {
            stack[0] = 0; entry[0] = t0; sp = 1;
        }
        while (sp > 0)
        {
            sp--;
            if (entry[sp] > best) continue;
            ref var node = ref nodes[stack[sp]];
            if (node.Count > 0)
            {
                int end = node.Start + node.Count;
                for (int i = node.Start; i < end; i++)
                {
                    ref var s = ref shapes[i];
                    // Each shape's box before its collider's layer: the box sits in the array, the layer two objects away.
                    if (!StaticTree.RayBox(StaticTree.Lower(s.Min) - grow, StaticTree.Upper(s.Max) + grow, po, pinv, best, out _)) continue;
                    var c = colliders[i];
                    if (!Passes(c, cast.Mask, cast.Triggers)) continue;
                    if (TestShape(s, c, cast.O, cast.D, cast.Radius, best, out var h)) { hit = h; best = h.distance; found = true; }
                }
                continue;
            }
            int l = node.Start, r = l + 1;
            bool hl = StaticTree.RayBox(StaticTree.Lower(ref nodes[l]) - grow, StaticTree.Upper(ref nodes[l]) + grow, po, pinv, best, out float tl);
            bool hr = StaticTree.RayBox(StaticTree.Lower(ref nodes[r]) - grow, StaticTree.Upper(ref nodes[r]) + grow, po, pinv, best, out float tr);
            // Push the far child first so the near one is searched first and shrinks the range.
            if (hl && hr)
            {
                if (tl <= tr) { stack[sp] = r; entry[sp++] = tr; stack[sp] = l; entry[sp++] = tl; }
                else { stack[sp] = l; entry[sp++] = tl; stack[sp] = r; entry[sp++] = tr; }
            }
            else if (hl) { stack[sp] = l; entry[sp++] = tl; }
            else if (hr) { stack[sp] = r; entry[sp++] = tr; }
        }
        return found;
    }

    private void CastAll(Vector3 o, Vector3 d, float radius, float maxDistance, int mask, bool triggers, List<RaycastHit> results)
    {
        if (!PrepareCast(ref d, maxDistance)) return;
        EnsureTree();
        SyncMoving();
        var cast = new Cast(o, d, radius, mask, triggers);
        AllInTree(_tree, in cast, maxDistance, results);
        AllInTree(_moving, in cast, maxDistance, results);
    }

    private static void AllInTree(StaticTree tree, in Cast cast, float maxDistance, List<RaycastHit> results)
    {
        if (tree.NodeCount == 0) return;
        Vector128<float> grow = cast.Grow, po = cast.Origin, pinv = cast.Inverse;
        var nodes = tree.Nodes;
        var shapes = tree.Shapes;
        var colliders = tree.Colliders;
        var stack = tree.NodeStack;
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var node = ref nodes[stack[--sp]];
            if (!StaticTree.RayBox(StaticTree.Lower(ref node) - grow, StaticTree.Upper(ref node) + grow, po, pinv, maxDistance, out _)) continue;
            if (node.Count > 0)
            {
                int end = node.Start + node.Count;
                for (int i = node.Start; i < end; i++)
                {
                    var c = colliders[i];
                    if (!Passes(c, cast.Mask, cast.Triggers)) continue;
                    if (TestShape(shapes[i], c, cast.O, cast.D, cast.Radius, maxDistance, out var h)) results.Add(h);
                }
                continue;
            }
            // Right first on the stack, so the left subtree is walked first.
            stack[sp++] = node.Start + 1;
            stack[sp++] = node.Start;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TestShape(in WorldShape s, Collider c, Vector3 o, Vector3 d, float radius, float maxDistance, out RaycastHit hit)
    {
        float t;
        Vector3 p, n;
        if (radius > 0f)
        {
            if (!ShapeMath.SphereCast(s, o, radius, d, maxDistance, out t, out p, out n)) { hit = default; return false; }
        }
        else
        {
            if (!ShapeMath.Raycast(s, o, d, maxDistance, out t, out n)) { hit = default; return false; }
            p = o + d * t;
        }
        hit = new RaycastHit { point = p, normal = n, distance = t, collider = c };
        return true;
    }

    // ---------------- overlaps ----------------

    /// <summary>Whether any collider touches the sphere.</summary>
    public bool CheckSphere(Vector3 position, float radius, int layerMask = Physics.DefaultRaycastLayers, bool includeTriggers = false)
    {
        _colliderScratch.Clear();
        bool any = OverlapSphereInto(position, radius, layerMask, includeTriggers, _colliderScratch, stopAtFirst: true);
        _colliderScratch.Clear();
        return any;
    }

    /// <summary>The colliders touching the sphere, as a new array (static ones first).</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = Physics.AllLayers, bool includeTriggers = false)
    {
        _colliderScratch.Clear();
        OverlapSphereInto(position, radius, layerMask, includeTriggers, _colliderScratch, stopAtFirst: false);
        var array = _colliderScratch.ToArray();
        _colliderScratch.Clear();
        return array;
    }

    /// <summary>The colliders touching the sphere written into <paramref name="results"/>; returns how many.</summary>
    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = Physics.AllLayers, bool includeTriggers = false)
    {
        _colliderScratch.Clear();
        OverlapSphereInto(position, radius, layerMask, includeTriggers, _colliderScratch, stopAtFirst: false);
        int n = Math.Min(results.Length, _colliderScratch.Count);
        for (int i = 0; i < n; i++) results[i] = _colliderScratch[i];
        _colliderScratch.Clear();
        return n;
    }

    private bool OverlapSphereInto(Vector3 center, float radius, int mask, bool triggers, List<Collider> results, bool stopAtFirst)
    {
        if (!(radius >= 0f) || !float.IsFinite(center.X + center.Y + center.Z)) return false;
        EnsureTree();
        SyncMoving();
        bool any = OverlapInTree(_tree, center, radius, mask, triggers, results, stopAtFirst);
        if (any && stopAtFirst) return true;
        return OverlapInTree(_moving, center, radius, mask, triggers, results, stopAtFirst) || any;
    }

    private static bool OverlapInTree(StaticTree tree, Vector3 center, float radius, int mask, bool triggers, List<Collider> results, bool stopAtFirst)
    {
        var visitor = new SphereOverlap(tree, center, radius, mask, triggers, results, stopAtFirst);
        tree.VisitBox(center - new Vector3(radius), center + new Vector3(radius), ref visitor);
        return visitor.Any;
    }

    private struct SphereOverlap(StaticTree tree, Vector3 center, float radius, int mask, bool triggers, List<Collider> results, bool stopAtFirst)
        : StaticTree.IBoxVisitor
    {
        public bool Any;

        public bool Visit(int shape)
        {
            var c = tree.Colliders[shape];
            if (!Passes(c, mask, triggers) || !ShapeMath.OverlapsSphere(tree.Shapes[shape], center, radius)) return true;
            results.Add(c);
            Any = true;
            return !stopAtFirst;
        }
    }

    /// <summary>
    /// Solid colliders a mover may bump into inside a box: static and dynamic, not triggers, not in the mover's
    /// own hierarchy, not on a layer that ignores the mover's layer, not in an ignored pair with it.
    /// </summary>
    internal void GatherMoverCandidates(Collider self, Vector3 qmin, Vector3 qmax, CapsuleMover into)
    {
        EnsureTree();
        SyncMoving();
        into.ClearCandidates();
        var selfTransform = self.transform;
        int selfLayer = self.gameObject.layer & 31;
        CandidatesInTree(_tree, self, selfTransform, selfLayer, qmin, qmax, into);
        CandidatesInTree(_moving, self, selfTransform, selfLayer, qmin, qmax, into);
    }

    private void CandidatesInTree(StaticTree tree, Collider self, Transform selfTransform, int selfLayer, Vector3 qmin, Vector3 qmax, CapsuleMover into)
    {
        var visitor = new MoverCandidates(this, tree, self, selfTransform, selfLayer, into);
        tree.VisitBox(qmin, qmax, ref visitor);
    }

    private readonly struct MoverCandidates(PhysicsWorld world, StaticTree tree, Collider self, Transform selfTransform, int selfLayer, CapsuleMover into)
        : StaticTree.IBoxVisitor
    {
        public bool Visit(int shape)
        {
            var c = tree.Colliders[shape];
            if (world.Blocks(self, selfTransform, selfLayer, c)) into.AddCandidate(tree.Shapes[shape], c);
            return true;
        }
    }

    private bool Blocks(Collider self, Transform selfTransform, int selfLayer, Collider c)
    {
        if (c.isTrigger || c == self) return false;
        if ((_layerIgnore[selfLayer] & (1u << (c.gameObject.layer & 31))) != 0) return false;
        if (self.IgnoredWith != null && self.IgnoredWith.Contains(c)) return false;
        return !c.transform.IsChildOf(selfTransform);
    }

    // ---------------- collision switches ----------------

    /// <summary>Switches the mover's collisions between two colliders off (or back on). Casts still see both.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == null || b == null || a == b) return;
        if (ignore)
        {
            (a.IgnoredWith ??= new HashSet<Collider>()).Add(b);
            (b.IgnoredWith ??= new HashSet<Collider>()).Add(a);
        }
        else
        {
            a.IgnoredWith?.Remove(b);
            b.IgnoredWith?.Remove(a);
        }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => a?.IgnoredWith != null && b != null && a.IgnoredWith.Contains(b);

    /// <summary>A destroyed collider leaves every pair it was in.</summary>
    internal static void ForgetIgnoredPairs(Collider c)
    {
        if (c.IgnoredWith == null) return;
        foreach (var other in c.IgnoredWith) other.IgnoredWith?.Remove(c);
        c.IgnoredWith = null;
    }

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 >= 32 || (uint)layer2 >= 32) throw new ArgumentOutOfRangeException(nameof(layer1), "Layers are 0 to 31");
        uint bit2 = 1u << layer2, bit1 = 1u << layer1;
        if (ignore) { _layerIgnore[layer1] |= bit2; _layerIgnore[layer2] |= bit1; }
        else { _layerIgnore[layer1] &= ~bit2; _layerIgnore[layer2] &= ~bit1; }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 < 32 && (uint)layer2 < 32 && (_layerIgnore[layer1] & (1u << layer2)) != 0;
}
