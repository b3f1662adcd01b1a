using System.Numerics;

namespace Fireline.Engine;

/// <summary>The answer of a nearest-point or mesh ray query.</summary>
public struct NavMeshHit
{
    /// <summary>The point on the mesh (nearest point, or where a mesh ray stopped).</summary>
    public Vector3 position;
    /// <summary>For a mesh ray: the direction out of the wall that stopped it; up for a nearest-point query.</summary>
    public Vector3 normal;
    /// <summary>Distance from the query point to <see cref="position"/>.</summary>
    public float distance;
    /// <summary>A nearest point was found, or a mesh ray was stopped before its end.</summary>
    public bool hit;
}

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the (snapped) end point.</summary>
    PathComplete,
    /// <summary>The end cannot be reached; the path leads to the reachable point nearest to it.</summary>
    PathPartial,
    /// <summary>No path: start or end is not near the mesh, or there is no mesh.</summary>
    PathInvalid,
}

/// <summary>
/// A computed path: corner points from the start to the end, both included. The buffer is kept and reused by
/// later queries, so holding one path per agent costs nothing per frame.
/// </summary>
public sealed class NavMeshPath
{
    internal Vector3[] Buffer = new Vector3[16];
    internal int Count;

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public int cornerCount => Count;

    public ReadOnlySpan<Vector3> Corners => new(Buffer, 0, Count);

    /// <summary>A new array of the corners (allocates; per-frame code reads <see cref="Corners"/>).</summary>
    public Vector3[] corners => Corners.ToArray();

    public Vector3 GetCorner(int index) => (uint)index < (uint)Count ? Buffer[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Copies as many corners as fit and returns how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, Count);
        Array.Copy(Buffer, results, n);
        return n;
    }

    /// <summary>Length of the path along its corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < Count; i++) sum += Vector3.Distance(Buffer[i - 1], Buffer[i]);
            return sum;
        }
    }

    public void ClearCorners()
    {
        Count = 0;
        status = NavMeshPathStatus.PathInvalid;
    }

    internal void Add(Vector3 p)
    {
        if (Count == Buffer.Length) Array.Resize(ref Buffer, Buffer.Length * 2);
        Buffer[Count++] = p;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        if (Buffer.Length < other.Count) Buffer = new Vector3[Math.Max(other.Count, Buffer.Length * 2)];
        Array.Copy(other.Buffer, Buffer, other.Count);
        Count = other.Count;
        status = other.status;
    }
}
