/*
 * Places objects in a tree: local values are the stored state, and world values are derived from
 * them through the parent chain. Setters write the local fields and call MarkDirty, which flags
 * this transform and its descendants. World reads go through Refresh, which brings the parents up
 * to date first and then combines the local matrix with the parent's. World setters work
 * backwards, turning the given value into a local one with the parent's world values. SetParent
 * ties the two together and also reports the move to the scene list and the engine.
 */
using System.Numerics;

namespace Fireline.Engine;

/// <summary>
/// Position, rotation and scale relative to a parent. World values are cached and recomputed when this
/// transform or one of its parents changes.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    [NoClone] private Transform? _parent;
    [NoClone] internal readonly List<Transform> Children = new();
    [NoClone] private Matrix4x4 _world = Matrix4x4.Identity;
    /// <summary>
    /// Kept beside the matrix because the matrix has scale mixed in, so the pure rotation cannot be
    /// read straight from it.
    /// </summary>
    [NoClone] private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// Starts true so the first read builds the world values from the local ones.
    /// </summary>
    [NoClone] private bool _dirty = true;
    /// <summary>
    /// Goes up whenever the world placement may have changed (this transform or a parent was set since the world
    /// matrix was last read), so a cache of something placed by this transform knows when to look again.
    /// </summary>
    [NoClone] internal int Version;
    /// <summary>Goes up with every <see cref="Version"/> of any transform: nothing moved while it stays the same.</summary>
    internal static int Changes;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => Children.Count;
    public Transform GetChild(int index) => Children[index];
    /// <summary>
    /// The live list, not a copy: reparenting a child inside a foreach over it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> children => Children;

    public Transform? Find(string childName)
    {
        foreach (var c in Children)
            if (c.gameObject.name == childName) return c;
        return null;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string childName)
    {
        // A child's whole subtree is searched before its next sibling, so a grandchild under the
        // first child wins over a second child of the same name. This transform's own name is not
        // tested.
        foreach (var c in Children)
        {
            if (c.gameObject.name == childName) return c;
            var deeper = c.FindDeep(childName);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform itself, so a transform counts as its own child; SetParent
        // relies on that to refuse self-parenting.
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // A loop in the tree would leave the upward walks in root and lossyScale without an end.
        if (newParent != null && newParent.IsChildOf(this)) throw new InvalidOperationException("A transform cannot be parented under itself");
        // World values must be taken before _parent changes, since they are built from the old
        // chain. Reading position also clears the dirty flag, which lets the later MarkDirty run
        // in full instead of returning early.
        Vector3 wp = position;
        Quaternion wr = rotation;
        Vector3 ws = lossyScale;
        var oldRoot = _parent == null;
        var oldScene = gameObject.scene;
        bool wasActive = gameObject.activeInHierarchy;
        _parent?.Children.Remove(this);
        _parent = newParent;
        newParent?.Children.Add(this);
        Engine.Current.Scenes.OnParentChanged(gameObject, oldRoot, newParent, oldScene);
        if (worldPositionStays)
        {
            if (newParent == null)
            {
                _localPosition = wp; _localRotation = wr; _localScale = ws;
            }
            else
            {
                // Expresses the old world pose relative to the new parent. Scale is divided per
                // axis: world scale 2 under a parent of scale 4 gives local scale 0.5.
                var inv = Quaternion.Inverse(newParent.rotation);
                var ps = newParent.lossyScale;
                _localRotation = Quaternion.Normalize(inv * wr);
                _localPosition = newParent.InverseTransformPoint(wp);
                _localScale = new Vector3(ws.X / NonZero(ps.X), ws.Y / NonZero(ps.Y), ws.Z / NonZero(ps.Z));
            }
        }
        MarkDirty();
        Engine.Current.OnHierarchyActiveChanged(gameObject, wasActive);
    }

    /// <summary>
    /// Guards the scale division: anything nearer zero than 1e-9, negative values too, becomes
    /// +1e-9, so a flattened parent gives a huge but finite scale.
    /// </summary>
    private static float NonZero(float v) => MathF.Abs(v) < 1e-9f ? 1e-9f : v;

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    public Vector3 localEulerAngles
    {
        get => VectorMath.ToEuler(_localRotation);
        set => localRotation = VectorMath.Euler(value);
    }

    public Vector3 eulerAngles
    {
        get => VectorMath.ToEuler(rotation);
        set => rotation = VectorMath.Euler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return _world; }
    }

    public Vector3 position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            _localRotation = Quaternion.Normalize(_parent == null ? value : Quaternion.Inverse(_parent.rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 lossyScale
    {
        get
        {
            // Plain per-axis product up the chain, uncached: 2 under 3 under 0.5 gives 3.
            // Rotations are ignored, so it is only approximate when a rotated child sits under an
            // unevenly scaled parent.
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(VectorMath.Forward, rotation);
        set => rotation = VectorMath.LookRotation(value);
    }

    public Vector3 right => Vector3.Transform(VectorMath.Right, rotation);
    public Vector3 up => Vector3.Transform(VectorMath.Up, rotation);

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return PortableMath.TransformPoint(local, _world);
    }

    /// <summary>
    /// Uses rotation only, so scale and position have no effect and the length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        PortableMath.InvertAffine(_world, out var inv);
        return PortableMath.TransformPoint(world, inv);
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Turns by Euler degrees about the local axes.</summary>
    public void Rotate(float x, float y, float z) => localRotation = _localRotation * VectorMath.Euler(x, y, z);

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = VectorMath.AngleAxis(degrees, axis);
        // The right-hand quaternion applies first: q on the left turns about world axes, q on the
        // right about the transform's own.
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, VectorMath.Up);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        // A target within about 1e-6 units gives no usable direction, so the rotation is left
        // alone.
        if (dir.LengthSquared() > 1e-12f) rotation = VectorMath.LookRotation(dir, worldUp);
    }

    // A dirty transform always has dirty descendants (a child refreshes its parent first), so stop early.
    private void MarkDirty()
    {
        // Several sets without a world read between them raise Version once; only Refresh re-arms
        // the flag.
        if (_dirty) return;
        _dirty = true;
        Version++;
        Changes++;
        for (int i = 0; i < Children.Count; i++) Children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = PortableMath.TRS(_localPosition, _localRotation, _localScale);
        if (_parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // The parent must be current before its matrix is used.
            _parent.Refresh();
            // Row vectors apply the left matrix first: local position (1,0,0) under an unrotated
            // parent at (10,0,0) with scale 2 lands at (12,0,0).
            _world = PortableMath.Multiply(local, _parent._world);
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        _dirty = false;
    }
}
