using System.Numerics;

namespace Fireline.Engine;

/// <summary>
/// The walkable area of the active scene and its path queries. A <see cref="NavMeshSurface"/> bakes the scene's
/// static geometry when the scene's objects are taken in and hands the mesh here; the next scene's surface
/// replaces it, and the old surface's teardown clears it if nothing replaced it.
/// It also runs what the scene's agents share once per frame: the queue of path requests (at most
/// <see cref="MaxPathRequestsPerFrame"/> are answered per frame, first asked first served) and the spatial grid
/// agents use to keep out of each other's way.
/// </summary>
public sealed class NavigationWorld
{
    private NavMeshData? _mesh;
    private NavMeshQuery? _query;
    private object? _owner;

    /// <summary>Path requests answered per frame; the rest wait (their agents report pathPending).</summary>
    public int MaxPathRequestsPerFrame = 64;

    /// <summary>How far from the mesh the ends of a path query, or an agent's destination, may lie and still be snapped onto it.</summary>
    public float QuerySearchDistance = 5f;

    public NavMeshData? Mesh => _mesh;
    public bool HasMesh => _mesh != null;
    /// <summary>Grows whenever the mesh is replaced or cleared; agents place themselves again when it changes.</summary>
    public int MeshVersion { get; private set; }

    /// <summary>Bakes the boxes and makes the result the current mesh.</summary>
    public NavMeshData Bake(IReadOnlyList<NavSourceBox> sources, NavBakeSettings settings, object? owner = null)
    {
        var mesh = NavMeshBuilder.Build(sources, settings);
        SetMesh(mesh, owner);
        return mesh;
    }

    public void SetMesh(NavMeshData? mesh, object? owner = null)
    {
        _mesh = mesh;
        _query = mesh != null ? new NavMeshQuery(mesh) : null;
        _owner = owner;
        MeshVersion++;
    }

    /// <summary>Clears the mesh if it still belongs to this owner (a newer scene's mesh is left alone).</summary>
    public void ClearMesh(object owner)
    {
        if (_mesh != null && ReferenceEquals(_owner, owner)) SetMesh(null);
    }

    // ---------------- queries ----------------

    /// <summary>
    /// Path from start to end; both are snapped to the mesh within <see cref="QuerySearchDistance"/>. When the end
    /// cannot be reached the path leads to the reachable point nearest to it and the status is PathPartial.
    /// </summary>
    public NavMeshPathStatus FindPath(Vector3 start, Vector3 end, NavMeshPath path)
    {
        if (_query == null) { path.ClearCorners(); return NavMeshPathStatus.PathInvalid; }
        return _query.FindPath(start, end, QuerySearchDistance, path);
    }

    /// <summary>Polygons the last path search expanded.</summary>
    public int LastSearchExpanded => _query?.LastExpanded ?? 0;

    /// <summary>The nearest walkable point within maxDistance of the point.</summary>
    public bool SamplePosition(Vector3 point, out NavMeshHit hit, float maxDistance)
    {
        hit = default;
        if (_mesh == null) return false;
        if (_mesh.FindNearest(point, maxDistance, out var nearest) < 0) return false;
        hit = new NavMeshHit { position = nearest, normal = VectorMath.Up, distance = Vector3.Distance(point, nearest), hit = true };
        return true;
    }

    /// <summary>
    /// Walks the surface along the straight line from source towards target. Returns true when the walk is stopped
    /// by an edge of the mesh (a wall, a drop, a too-high step); hit then holds where. Source is snapped onto the
    /// mesh first (within one metre); with no mesh there the answer is blocked at source.
    /// </summary>
    public bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit)
    {
        hit = new NavMeshHit { position = source, hit = true };
        if (_mesh == null) return true;
        int span = _mesh.FindNearest(source, 1f, out var start);
        if (span < 0) return true;
        return _mesh.Raycast(span, start, target, out hit);
    }

    /// <summary>Is there walkable surface right under the point, within verticalTolerance of its height?</summary>
    public bool IsOnNavMesh(Vector3 point, float verticalTolerance = 0.5f) => _mesh != null && _mesh.IsOnMesh(point, verticalTolerance);

    // ---------------- agents ----------------

    private readonly List<NavMeshAgent> _agents = new(256);
    private readonly Queue<NavMeshAgent> _requests = new(256);
    private int _frameDone = -1;

    // Spatial hash of the agents' positions at the start of the frame.
    private const int GridCells = 1024;
    internal const float GridCellSize = 2f;
    private readonly int[] _gridHead = new int[GridCells];
    private int[] _gridNext = new int[256];
    internal NavMeshAgent[] SnapAgents = new NavMeshAgent[256];
    internal Vector3[] SnapPos = new Vector3[256];
    internal int SnapCount;

    public int AgentCount => _agents.Count;
    public int PendingPathRequests => _requests.Count;

    internal void Register(NavMeshAgent agent)
    {
        if (agent.Slot >= 0) return;
        agent.Slot = _agents.Count;
        _agents.Add(agent);
    }

    internal void Unregister(NavMeshAgent agent)
    {
        int slot = agent.Slot;
        if (slot < 0) return;
        int last = _agents.Count - 1;
        var moved = _agents[last];
        _agents[slot] = moved;
        moved.Slot = slot;
        _agents.RemoveAt(last);
        agent.Slot = -1;
    }

    internal void RequestPath(NavMeshAgent agent)
    {
        if (agent.Queued) return;
        agent.Queued = true;
        _requests.Enqueue(agent);
    }

    /// <summary>Shared per-frame work, done by whichever agent updates first in the frame.</summary>
    internal void BeginFrame(int frame)
    {
        if (_frameDone == frame) return;
        _frameDone = frame;
        AnswerRequests();
        BuildGrid();
    }

    private void AnswerRequests()
    {
        int budget = MaxPathRequestsPerFrame;
        while (budget > 0 && _requests.Count > 0)
        {
            var agent = _requests.Dequeue();
            agent.Queued = false;
            if (!agent.WantsPath) continue;
            budget--;
            agent.ReceivePath(_query);
        }
    }

    private void BuildGrid()
    {
        int n = _agents.Count;
        if (SnapAgents.Length < n)
        {
            int size = Math.Max(n, SnapAgents.Length * 2);
            SnapAgents = new NavMeshAgent[size];
            SnapPos = new Vector3[size];
            _gridNext = new int[size];
        }
        Array.Fill(_gridHead, -1);
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            SnapAgents[i] = a;
            SnapPos[i] = a.nextPosition;
            int bucket = Bucket(CellOf(SnapPos[i].X), CellOf(SnapPos[i].Z));
            _gridNext[i] = _gridHead[bucket];
            _gridHead[bucket] = i;
        }
        // Entries past the count may hold agents removed since; drop the references.
        if (SnapCount > n) Array.Clear(SnapAgents, n, SnapCount - n);
        SnapCount = n;
    }

    private static int CellOf(float v) => (int)MathF.Floor(v / GridCellSize);

    private static int Bucket(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (GridCells - 1));

    /// <summary>Agents (by snapshot index) whose cell is within one of the point's; callers check the distance.</summary>
    internal int Neighbours(Vector3 p, Span<int> results)
    {
        int cx = CellOf(p.X), cz = CellOf(p.Z);
        int count = 0;
        for (int dz = -1; dz <= 1; dz++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int bucket = Bucket(cx + dx, cz + dz);
                for (int i = _gridHead[bucket]; i >= 0; i = _gridNext[i])
                {
                    // Different cells can share a bucket; keep only the right cells, and each agent once.
                    if (CellOf(SnapPos[i].X) != cx + dx || CellOf(SnapPos[i].Z) != cz + dz) continue;
                    if (count < results.Length) results[count++] = i;
                }
            }
        }
        return count;
    }
}
