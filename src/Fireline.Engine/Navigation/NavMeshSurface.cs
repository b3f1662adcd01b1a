using System.Numerics;

namespace Fireline.Engine;

/// <summary>
/// Bakes the scene's walkable area. A scene builder adds one surface with the boxes of its static geometry in
/// <see cref="sources"/>; the bake runs in Awake, when the scene's objects are taken in on the first frame after the
/// builder ran (so every box the builder listed is there), and the mesh becomes the navigation world's current one.
/// Agents enabled in that same frame before the bake are placed as soon as the mesh appears. When the scene is torn
/// down the surface clears the mesh, unless a newer one has replaced it.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    public float agentRadius = 0.4f;
    public float agentHeight = 1.8f;
    public float maxStepHeight = 0.4f;
    /// <summary>Degrees.</summary>
    public float maxSlope = 45f;
    public float cellSize = 0.25f;
    public float cellHeight = 0.1f;
    /// <summary>Area to bake; when both are equal the sources' own bounds are used.</summary>
    public Vector3 boundsMin, boundsMax;
    /// <summary>The static geometry to bake, as the builder lists it.</summary>
    public List<NavSourceBox> sources = new();

    [NoClone] private NavMeshData? _data;

    public NavMeshData? navMeshData => _data;

    protected internal override void Awake() => BuildNavMesh();

    /// <summary>Bakes now from <see cref="sources"/> and makes the result current.</summary>
    public NavMeshData BuildNavMesh()
    {
        var settings = new NavBakeSettings
        {
            AgentRadius = agentRadius,
            AgentHeight = agentHeight,
            MaxStepHeight = maxStepHeight,
            MaxSlopeDegrees = maxSlope,
            CellSize = cellSize,
            CellHeight = cellHeight,
            BoundsMin = boundsMin,
            BoundsMax = boundsMax,
        };
        var all = new List<NavSourceBox>(sources);
        if (all.Count == 0) Debug.LogWarning($"NavMeshSurface '{name}': no static geometry to bake");
        _data = Engine.Current.Navigation.Bake(all, settings, this);
        Debug.Log($"NavMesh baked: {_data.PolygonCount} polygons, {_data.WalkableCellCount} walkable cells");
        return _data;
    }

    protected internal override void OnDestroy() => Engine.Current.Navigation.ClearMesh(this);
}
