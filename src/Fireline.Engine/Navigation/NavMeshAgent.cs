using System.Numerics;

namespace Fireline.Engine;

/// <summary>
/// Moves its object over the current navigation mesh towards a destination.
/// <list type="bullet">
/// <item>Enabling places the agent on the mesh point nearest to its position (within <see cref="PlacementDistance"/>);
/// when there is none, <see cref="isOnNavMesh"/> is false and the agent does not move. Disabling stops it and drops its
/// path; enabling again places it anew. A newly baked mesh places every agent again.</item>
/// <item><see cref="SetDestination"/> snaps the point onto the mesh and queues a path request; the world answers a
/// limited number per frame, so <see cref="pathPending"/> is true until the next frame or a little longer. Meanwhile
/// the agent keeps following its old path, and <see cref="remainingDistance"/> is +Infinity.</item>
/// <item>Each Update it steers along the path corners at <see cref="speed"/>, changing speed by at most
/// <see cref="acceleration"/> per second (and braking for the end with <see cref="autoBraking"/>), turns towards
/// its motion at <see cref="angularSpeed"/>, and keeps clear of nearby agents. It never leaves the mesh.</item>
/// <item>It arrives when the path left is within <see cref="stoppingDistance"/> (or it stands on the end): it stops and
/// <see cref="hasPath"/> turns false; <see cref="remainingDistance"/> keeps the distance that was left.</item>
/// </list>
/// The mesh is baked for one agent size; <see cref="radius"/> and <see cref="height"/> are used to keep agents apart.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>How far from its position an agent looks for the mesh when it is placed (enable, Warp).</summary>
    public const float PlacementDistance = 2f;

    public float speed = 3.5f;
    public float acceleration = 8f;
    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 120f;
    public float stoppingDistance;
    public bool autoBraking = true;
    public float radius = 0.4f;
    public float height = 1.8f;
    /// <summary>Write the simulated position to the transform each frame.</summary>
    public bool updatePosition = true;
    /// <summary>Turn the transform towards the direction of motion.</summary>
    public bool updateRotation = true;
    /// <summary>Steer around other agents and push them apart when they overlap.</summary>
    public bool avoidOtherAgents = true;

    private bool _isStopped;

    [NoClone] internal int Slot = -1;
    [NoClone] internal bool Queued;
    [NoClone] private NavigationWorld? _world;
    [NoClone] private bool _onMesh;
    [NoClone] private int _span = -1;
    [NoClone] private int _meshVersion = -1;
    [NoClone] private Vector3 _pos;
    [NoClone] private Vector3 _written;
    [NoClone] private Vector3 _velocity;
    [NoClone] private float _currentSpeed;
    [NoClone] private Vector3 _destination;
    [NoClone] private bool _pending;
    [NoClone] private bool _hasPath;
    [NoClone] private int _corner;
    [NoClone] private float _remaining;
    [NoClone] private int _blockedFrames;
    [NoClone] private NavMeshPathStatus _status = NavMeshPathStatus.PathInvalid;
    [NoClone] private readonly NavMeshPath _path = new();

    // ---------------- state ----------------

    public bool isOnNavMesh => _onMesh && isActiveAndEnabled;
    public bool pathPending => _pending;
    public bool hasPath => _hasPath;
    public NavMeshPathStatus pathStatus => _status;
    public NavMeshPath path => _path;
    /// <summary>The simulated position (the transform's, unless <see cref="updatePosition"/> is off).</summary>
    public Vector3 nextPosition => _onMesh ? _pos : transform.position;
    public Vector3 velocity => _velocity;

    /// <summary>Path length still to walk; +Infinity while a path is pending or when no path could be found.</summary>
    public float remainingDistance => _pending ? float.PositiveInfinity : _remaining;

    /// <summary>The destination snapped onto the mesh (setting it is <see cref="SetDestination"/>).</summary>
    public Vector3 destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>While true the agent brakes to a stand and holds; its path is kept.</summary>
    public bool isStopped
    {
        get => _isStopped;
        set => _isStopped = value;
    }

    /// <summary>The next corner the agent is heading for (its own position when it has no path).</summary>
    public Vector3 steeringTarget => _hasPath && _corner < _path.Count ? _path.Buffer[_corner] : nextPosition;

    private NavigationWorld World => _world ??= Engine.Current.Navigation;

    // ---------------- lifecycle ----------------

    protected internal override void OnEnable()
    {
        World.Register(this);
        ClearPath();
        _remaining = 0f;
        _velocity = Vector3.Zero;
        _currentSpeed = 0f;
        Place(transform.position);
    }

    protected internal override void OnDisable()
    {
        World.Unregister(this);
        ClearPath();
        _velocity = Vector3.Zero;
        _currentSpeed = 0f;
        _onMesh = false;
    }

    private bool Place(Vector3 p)
    {
        var w = World;
        _meshVersion = w.MeshVersion;
        var mesh = w.Mesh;
        _onMesh = false;
        if (mesh == null) return false;
        int span = mesh.FindNearest(p, PlacementDistance, out var nearest);
        if (span < 0) return false;
        _onMesh = true;
        _span = span;
        _pos = nearest;
        WriteTransform();
        return true;
    }

    // ---------------- orders ----------------

    /// <summary>Asks for a path to the point (snapped onto the mesh). False when the agent is not on the mesh or the point is too far from it.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!isOnNavMesh) return false;
        var mesh = World.Mesh!;
        if (mesh.FindNearest(target, World.QuerySearchDistance, out var snapped) < 0) return false;
        _destination = snapped;
        _pending = true;
        World.RequestPath(this);
        return true;
    }

    /// <summary>Moves the agent straight to the mesh point nearest to the given one, dropping its path.</summary>
    public bool Warp(Vector3 point)
    {
        ClearPath();
        _remaining = 0f;
        _velocity = Vector3.Zero;
        _currentSpeed = 0f;
        if (isActiveAndEnabled && Place(point)) return true;
        transform.position = point;
        return false;
    }

    public void ResetPath()
    {
        ClearPath();
        _remaining = 0f;
    }

    private void ClearPath()
    {
        _pending = false;
        _hasPath = false;
        _corner = 0;
        _path.ClearCorners();
        _status = NavMeshPathStatus.PathInvalid;
    }

    internal bool WantsPath => _pending && _onMesh && isActiveAndEnabled;

    /// <summary>Called by the world when this agent's request comes up.</summary>
    internal void ReceivePath(NavMeshQuery? query)
    {
        _pending = false;
        if (query == null) { _hasPath = false; _status = NavMeshPathStatus.PathInvalid; _remaining = float.PositiveInfinity; return; }
        _status = query.FindPath(_pos, _destination, World.QuerySearchDistance, _path);
        if (_status == NavMeshPathStatus.PathInvalid || _path.Count == 0)
        {
            _hasPath = false;
            _remaining = float.PositiveInfinity;
            return;
        }
        _hasPath = true;
        _corner = _path.Count > 1 ? 1 : 0;
        _remaining = PathLeft();
    }

    // ---------------- per frame ----------------

    protected internal override void Update()
    {
        var w = World;
        w.BeginFrame(Time.frameCount);
        if (_meshVersion != w.MeshVersion)
        {
            ClearPath();
            Place(_onMesh ? _pos : transform.position);
        }
        if (!_onMesh) return;
        var mesh = w.Mesh!;
        float dt = Time.deltaTime;
        if (dt <= 0f) return;

        // Someone else moved the transform: follow it onto the mesh.
        if (updatePosition)
        {
            var tp = transform.position;
            if (Vector3.DistanceSquared(tp, _written) > 1e-8f)
            {
                int s = mesh.FindNearest(tp, PlacementDistance, out var snapped);
                if (s >= 0) { _span = s; _pos = snapped; }
            }
        }

        float wanted = 0f;
        bool following = _hasPath && !_isStopped;
        if (following)
        {
            wanted = speed;
            if (autoBraking) wanted = MathF.Min(wanted, MathF.Sqrt(2f * MathF.Max(acceleration, 0.01f) * MathF.Max(0f, PathLeft() - stoppingDistance)));
        }
        _currentSpeed = Mathf.MoveTowards(_currentSpeed, wanted, MathF.Max(acceleration, 0f) * dt);

        var from = _pos;
        Vector3 heading = Vector3.Zero;
        bool blocked = false;
        float budget = _currentSpeed * dt;
        if (following)
        {
            // Follow the corners exactly, walking up to each corner and on from it within this frame's step, so the
            // agent never cuts across the inside of a bend (which may be off the mesh).
            int last = _path.Count - 1;
            for (int guard = 0; guard < 16 && budget > 1e-6f; guard++)
            {
                var target = _path.Buffer[_corner];
                var to = (target - _pos).Flat();
                float d = to.Length();
                if (d > 1e-6f) heading = to / d;
                var goal = d <= budget ? target : _pos + heading * budget;
                _pos = mesh.Walk(_span, _pos, goal, slide: true, out _span, out bool b, out _);
                blocked |= b;
                if (d > budget) { budget = 0f; break; }
                budget -= d;
                if (_corner == last) break;
                _corner++;
            }
        }
        else if (budget > 0f)
        {
            // Braking without a path to follow (stopped, or the path dropped): slow down along the last heading.
            heading = _velocity.Flat().NormalizedOrZero();
            _pos = mesh.Walk(_span, _pos, _pos + heading * budget, slide: true, out _span, out _, out _);
        }
        if (avoidOtherAgents)
        {
            var push = Avoidance(heading, _currentSpeed, dt);
            if (push.LengthSquared() > 1e-12f) _pos = mesh.Walk(_span, _pos, _pos + push, slide: true, out _span, out _, out _);
        }
        _velocity = (_pos - from) / dt;
        if (_velocity.LengthSquared() < 1e-10f) _velocity = Vector3.Zero;

        // Pressed against an edge for a while (pushed off the line by others, say): ask for a fresh path from here.
        if (following && blocked && (_pos - from).Flat().Length() < 0.5f * _currentSpeed * dt) _blockedFrames++;
        else _blockedFrames = 0;
        if (_blockedFrames >= 10 && !_pending)
        {
            _blockedFrames = 0;
            _pending = true;
            w.RequestPath(this);
        }

        if (_hasPath)
        {
            _remaining = PathLeft();
            bool atEnd = _corner == _path.Count - 1;
            // Braking towards the stopping distance only creeps up on it, so allow it a centimetre.
            float arrive = stoppingDistance > 0f ? stoppingDistance + 0.01f : 1e-3f;
            if (atEnd && _remaining <= arrive)
            {
                _hasPath = false;
                _currentSpeed = 0f;
            }
        }
        if (updateRotation) Turn(dt);
        WriteTransform();
    }

    private float PathLeft()
    {
        if (_path.Count == 0) return 0f;
        int c = Math.Min(_corner, _path.Count - 1);
        float sum = Vector3.Distance(_pos, _path.Buffer[c]);
        for (int i = c + 1; i < _path.Count; i++) sum += Vector3.Distance(_path.Buffer[i - 1], _path.Buffer[i]);
        return sum;
    }

    /// <summary>
    /// Velocity-obstacle-lite, as a displacement for this frame: push apart from agents closer than their radii
    /// plus a margin, veer right (both sides do, so they pass) of agents straight ahead in the direction of travel,
    /// and step out of any overlap at once.
    /// </summary>
    private Vector3 Avoidance(Vector3 dir, float currentSpeed, float dt)
    {
        var w = World;
        Span<int> near = stackalloc int[32];
        int n = w.Neighbours(_pos, near);
        Vector3 push = Vector3.Zero, veer = Vector3.Zero, overlap = Vector3.Zero;
        var right = new Vector3(dir.Z, 0f, -dir.X);
        for (int k = 0; k < n; k++)
        {
            int i = near[k];
            var other = w.SnapAgents[i];
            if (other == this || other.Slot < 0) continue;
            var op = w.SnapPos[i];
            if (MathF.Abs(op.Y - _pos.Y) > MathF.Max(height, other.height)) continue;
            var off = (_pos - op).Flat();
            float d = off.Length();
            float touch = radius + other.radius;
            float margin = touch + 0.3f;
            if (d < 1e-4f)
            {
                // Exactly on top of each other: split by slot so the two go opposite ways.
                off = Slot < other.Slot ? VectorMath.Right : -VectorMath.Right;
                d = 1e-4f;
            }
            var away = off / d;
            if (d < margin) push += away * ((margin - d) / margin);
            // Overlapping bodies: each takes half of the way out at once.
            if (d < touch) overlap += away * ((touch - d) * 0.5f);
            // Ahead within a couple of body widths: veer right.
            float lookAhead = touch * 3f;
            if (dir != Vector3.Zero && d < lookAhead && Vector3.Dot(dir, -away) > 0.3f)
                veer += right * (1f - d / lookAhead);
        }
        float scale = MathF.Max(currentSpeed, 1f);
        return (push * (2f * scale) + veer * scale) * dt + overlap;
    }

    private void Turn(float dt)
    {
        var flat = _velocity.Flat();
        if (flat.LengthSquared() < 0.01f) return;
        var want = VectorMath.LookRotation(flat);
        transform.rotation = VectorMath.RotateTowards(transform.rotation, want, angularSpeed * dt);
    }

    private void WriteTransform()
    {
        if (!updatePosition) return;
        transform.position = _pos;
        _written = transform.position;
    }
}
