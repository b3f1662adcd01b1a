using System.Numerics;

namespace Fireline.Engine;

/// <summary>
/// An upright capsule moved by code, for the player. <see cref="Move"/> slides along walls, steps up ledges of at
/// most <see cref="stepOffset"/>, does not climb slopes steeper than <see cref="slopeLimit"/> and stays out of other
/// solid colliders (static and dynamic; triggers, ignored pairs, ignored layer pairs and colliders in its own
/// hierarchy are passed through).
/// <para>
/// Gravity is the caller's: add it to the motion every frame (for example keep a fall speed, add
/// <see cref="Physics.gravity"/> × dt while not grounded, and reset it when <see cref="isGrounded"/>). A move with a
/// downward part that presses on walkable ground leaves the controller grounded; a grounded controller that walks
/// off a drop of at most stepOffset follows the ground down. <see cref="SimpleMove"/> does all of that for tests
/// and simple walkers.
/// </para>
/// The capsule keeps its axis vertical whatever the rotation; <see cref="center"/> is in local space.
/// Casts see the controller as a capsule collider on its object's layer.
/// </summary>
public sealed class CharacterController : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    /// <summary>Whole height including both caps.</summary>
    public float height { get => _height; set { _height = value; ShapeChanged(); } }
    /// <summary>Highest ledge the controller walks onto, in metres.</summary>
    public float stepOffset = 0.3f;
    /// <summary>Steepest walkable slope, in degrees.</summary>
    public float slopeLimit = 45f;
    /// <summary>How close below walkable ground must be for a move without downward motion to count as grounded.</summary>
    public float skinWidth = 0.08f;

    [NoClone] private float _fallSpeed;

    /// <summary>The last <see cref="Move"/> ended on or pressed onto ground below.</summary>
    public bool isGrounded { get; private set; }
    /// <summary>Displacement of the last move divided by the game frame time.</summary>
    public Vector3 velocity { get; private set; }
    public CollisionFlags collisionFlags { get; private set; }

    internal override void GetWorldShape(out WorldShape shape)
    {
        Vector3 p = transform.position;
        CapsuleOffsets(p, out Vector3 bottom, out Vector3 top, out float r);
        shape = WorldShape.Capsule(p + bottom, p + top, r);
    }

    /// <summary>Centres of the lower and upper cap spheres relative to the transform position, and the radius.</summary>
    private void CapsuleOffsets(Vector3 position, out Vector3 bottom, out Vector3 top, out float r)
    {
        var t = transform;
        Vector3 s = t.lossyScale;
        r = MathF.Abs(radius) * MaxAbs(s.X, s.Z);
        float half = MathF.Max(0f, MathF.Abs(height * s.Y) * 0.5f - r);
        Vector3 c = t.TransformPoint(center) - position;
        bottom = c - new Vector3(0f, half, 0f);
        top = c + new Vector3(0f, half, 0f);
    }

    /// <summary>Moves by <paramref name="motion"/> (metres, world space) against the world; returns what was touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) motion = Vector3.Zero;
        var world = World ?? Engine.Current.Physics;
        var t = transform;
        Vector3 start = t.position;
        CapsuleOffsets(start, out Vector3 bottom, out Vector3 top, out float r);
        float step = MathF.Max(0f, stepOffset);
        float skin = MathF.Max(0f, skinWidth);

        var mover = world.Mover;
        mover.Setup(bottom, top, MathF.Max(r, 1e-3f), step, skin, slopeLimit);
        Vector3 end = start + motion;
        Vector3 qmin = Vector3.Min(start, end) + Vector3.Min(bottom, top);
        Vector3 qmax = Vector3.Max(start, end) + Vector3.Max(bottom, top);
        float reach = r + skin + step + 0.05f;
        world.GatherMoverCandidates(this, qmin - new Vector3(reach), qmax + new Vector3(reach), mover);

        Vector3 final = mover.Run(start, motion, isGrounded, out var flags);
        mover.ClearCandidates();

        t.position = final;
        float dt = Engine.Current.Clock.DeltaTime;
        velocity = dt > 0f ? (final - start) / dt : Vector3.Zero;
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        return flags;
    }

    /// <summary>
    /// Walks at <paramref name="speed"/> (metres per second, the vertical part ignored) for this frame with gravity
    /// applied by the controller itself. Returns whether it is grounded afterwards.
    /// </summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Engine.Current.Clock.DeltaTime;
        var world = World ?? Engine.Current.Physics;
        if (isGrounded && _fallSpeed < 0f) _fallSpeed = 0f;
        _fallSpeed += world.Gravity.Y * dt;
        Move(new Vector3(speed.X * dt, _fallSpeed * dt, speed.Z * dt));
        if (isGrounded) _fallSpeed = 0f;
        return isGrounded;
    }
}

/// <summary>
/// The capsule mover's working state, one per world and reused by every move. Motion is split into passes (up,
/// sideways, down, ground snap); each pass goes in sub-steps shorter than half the radius, and after each sub-step
/// the capsule is pushed out of whatever it overlaps. Because a sub-step cannot carry the capsule's axis past a
/// surface, it never tunnels, however thin the wall.
/// </summary>
internal sealed class CapsuleMover
{
    private enum Pass { Free, Side, Down }

    private const int Iterations = 4;
    private const int MaxSubSteps = 256;

    private WorldShape[] _shapes = new WorldShape[32];
    private Collider?[] _colliders = new Collider?[32];
    private int _count;

    private Vector3 _bottom, _top;
    private float _r, _step, _skin, _cosLimit;
    private CollisionFlags _flags;
    private bool _blocked;
    private bool _walkable;
    /// <summary>While settling after a step-up: edges at or below this height carry the capsule like ground.</summary>
    private float _edgeSupportTop = float.NegativeInfinity;

    public void ClearCandidates()
    {
        Array.Clear(_colliders, 0, _count);
        _count = 0;
    }

    public void AddCandidate(in WorldShape s, Collider c)
    {
        if (_count == _shapes.Length)
        {
            Array.Resize(ref _shapes, _count * 2);
            Array.Resize(ref _colliders, _count * 2);
        }
        _shapes[_count] = s;
        _colliders[_count++] = c;
    }

    public void Setup(Vector3 bottom, Vector3 top, float r, float step, float skin, float slopeLimit)
    {
        _bottom = bottom;
        _top = top;
        _r = r;
        _step = step;
        _skin = skin;
        _cosLimit = MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * Mathf.Deg2Rad);
    }

    public Vector3 Run(Vector3 start, Vector3 motion, bool wasGrounded, out CollisionFlags flags)
    {
        _flags = CollisionFlags.None;
        Vector3 pos = start;
        if (motion.Y > 0f) pos = MovePass(pos, new Vector3(0f, motion.Y, 0f), Pass.Free);

        var side = new Vector3(motion.X, 0f, motion.Z);
        if (side.LengthSquared() > 1e-14f)
        {
            Vector3 sideStart = pos;
            var flagsBefore = _flags;
            _blocked = false;
            Vector3 slid = MovePass(pos, side, Pass.Side);
            if (_blocked && _step > 0f && wasGrounded && motion.Y <= 0f)
                slid = TryStep(sideStart, side, slid, flagsBefore);
            pos = slid;
        }

        if (motion.Y < 0f) pos = MovePass(pos, new Vector3(0f, motion.Y, 0f), Pass.Down);

        if (motion.Y <= 0f && (_flags & CollisionFlags.Below) == 0)
            pos = Snap(pos, wasGrounded ? _step + _skin : _skin);

        flags = _flags;
        return pos;
    }

    /// <summary>
    /// Blocked sideways: lift by the step height, move again, settle back down. Kept only when it lands on walkable
    /// ground no higher than the step and got further than the plain slide did.
    /// </summary>
    private Vector3 TryStep(Vector3 sideStart, Vector3 side, Vector3 slid, CollisionFlags flagsBefore)
    {
        var slidFlags = _flags;
        _flags = flagsBefore;
        Vector3 p = MovePass(sideStart, new Vector3(0f, _step, 0f), Pass.Free);
        float lifted = p.Y - sideStart.Y;
        if (lifted > 1e-4f)
        {
            p = MovePass(p, side, Pass.Side);
            // A ledge lip within the step height holds the capsule even where its round bottom meets the lip at a
            // steep angle; without this, slow walkers would fall back off every lip they have not yet passed.
            _edgeSupportTop = sideStart.Y + _bottom.Y - _r + _step + 1e-3f;
            bool landed = Drop(ref p, lifted + _skin);
            _edgeSupportTop = float.NegativeInfinity;
            if (landed)
            {
                Vector3 dir = Vector3.Normalize(side);
                float gain = Vector3.Dot(p - sideStart, dir) - Vector3.Dot(slid - sideStart, dir);
                if (gain > 1e-3f && p.Y - sideStart.Y <= _step + 1e-3f) return p;
            }
        }
        _flags = slidFlags;
        return slid;
    }

    /// <summary>Follows the ground down by at most <paramref name="reach"/>; stays put when there is none.</summary>
    private Vector3 Snap(Vector3 pos, float reach)
    {
        var before = _flags;
        Vector3 p = pos;
        if (Drop(ref p, reach)) return p;
        _flags = before;
        return pos;
    }

    /// <summary>Moves down until walkable ground is met, at most <paramref name="distance"/>.</summary>
    private bool Drop(ref Vector3 pos, float distance)
    {
        if (distance <= 0f) return false;
        int n = SubSteps(distance);
        float d = distance / n;
        _walkable = false;
        for (int i = 0; i < n; i++)
        {
            pos.Y -= d;
            Resolve(ref pos, Pass.Down);
            if (_walkable) return true;
        }
        return false;
    }

    private int SubSteps(float length)
    {
        float maxStep = MathF.Max(_r * 0.5f, 0.005f);
        return Math.Clamp((int)MathF.Ceiling(length / maxStep), 1, MaxSubSteps);
    }

    private Vector3 MovePass(Vector3 pos, Vector3 delta, Pass pass)
    {
        int n = SubSteps(delta.Length());
        Vector3 step = delta / n;
        for (int i = 0; i < n; i++)
        {
            pos += step;
            Resolve(ref pos, pass);
        }
        return pos;
    }

    private void Resolve(ref Vector3 pos, Pass pass)
    {
        for (int iter = 0; iter < Iterations; iter++)
        {
            bool pushed = false;
            for (int i = 0; i < _count; i++)
            {
                ref var s = ref _shapes[i];
                Vector3 a = pos + _bottom, b = pos + _top;
                Vector3 rr = new(_r);
                if (!StaticTree.Overlaps(s.Min, s.Max, Vector3.Min(a, b) - rr, Vector3.Max(a, b) + rr)) continue;
                if (!ShapeMath.CapsulePenetration(s, a, b, _r, out Vector3 n, out float depth, out Vector3 contact)) continue;
                pos += Push(s, n, depth, contact, pass);
                pushed = true;
            }
            if (!pushed) break;
        }
    }

    private Vector3 Push(in WorldShape s, Vector3 n, float depth, Vector3 contact, Pass pass)
    {
        bool walkable = n.Y >= _cosLimit - 1e-4f && n.Y > 1e-3f;
        if (!walkable && n.Y > 0.05f && contact.Y <= _edgeSupportTop && IsLedgeTop(s, contact, n)) walkable = true;
        if (n.Y > 0.05f) _flags |= CollisionFlags.Below;
        else if (n.Y < -0.05f) _flags |= CollisionFlags.Above;
        else _flags |= CollisionFlags.Sides;
        if (walkable) _walkable = true;

        if (pass == Pass.Side && !walkable && n.Y > -0.05f)
        {
            // A wall or a slope too steep to walk: push back level, so walking into it never lifts the capsule.
            var level = new Vector3(n.X, 0f, n.Z);
            float len = level.Length();
            if (len > 1e-3f)
            {
                _blocked = true;
                return level / len * MathF.Min(depth / len, depth * 4f);
            }
        }
        else if (pass == Pass.Down && walkable)
        {
            // Standing on walkable ground: straight up, so resting on a slope does not creep down it.
            return new Vector3(0f, MathF.Min(depth / n.Y, depth * 4f), 0f);
        }
        return n * depth;
    }

    /// <summary>
    /// Whether a steep contact is the lip of a walkable top (a ledge) rather than a steep face: just past the lip,
    /// a short ray down must land on walkable ground of the same shape.
    /// </summary>
    private bool IsLedgeTop(in WorldShape s, Vector3 contact, Vector3 n)
    {
        var inward = new Vector3(-n.X, 0f, -n.Z);
        float len = inward.Length();
        if (len < 1e-4f) return false;
        Vector3 probe = contact + inward * (0.02f / len) + new Vector3(0f, 0.05f, 0f);
        return ShapeMath.Raycast(s, probe, -Vector3.UnitY, 0.1f, out _, out Vector3 top) && top.Y >= _cosLimit - 1e-4f;
    }
}
