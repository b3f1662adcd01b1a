using System.Numerics;

namespace Fireline.Engine;

/// <summary>Static view of the current engine's navigation queries, in the shape game code expects.</summary>
public static class NavMesh
{
    /// <summary>Every area; this mesh has one kind of walkable area, so area masks change nothing.</summary>
    public const int AllAreas = -1;

    private static NavigationWorld W => Engine.Current.Navigation;

    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas) =>
        W.SamplePosition(sourcePosition, out hit, maxDistance);

    /// <summary>True when a path (complete or partial) was found; see <see cref="NavMeshPath.status"/>.</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path) =>
        W.FindPath(sourcePosition, targetPosition, path) != NavMeshPathStatus.PathInvalid;

    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, NavMeshPath path) =>
        CalculatePath(sourcePosition, targetPosition, AllAreas, path);

    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask = AllAreas) =>
        W.Raycast(sourcePosition, targetPosition, out hit);
}
