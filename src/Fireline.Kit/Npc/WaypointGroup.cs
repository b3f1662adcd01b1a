using Fireline.Engine;

namespace Fireline.Kit;

/// <summary>
/// An ordered patrol route. Soldiers walk it first to last and back (or stop at the last one); an entry may be
/// empty, which a soldier told to start there takes as "stand watch instead".
/// </summary>
public sealed class WaypointGroup : Behaviour
{
    public List<Transform?> wayPoints = new();

    public int Count => wayPoints.Count;

    /// <summary>Index of the waypoint in the list, or -1.</summary>
    public int IndexOf(Transform? waypoint)
    {
        if (waypoint == null) return -1;
        for (int i = 0; i < wayPoints.Count; i++)
            if (wayPoints[i] == waypoint) return i;
        return -1;
    }
}
