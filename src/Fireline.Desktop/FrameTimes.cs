using System.Diagnostics;

namespace Fireline.Desktop;

/// <summary>Wall-clock cost of each Tick, for the report. Only the host reads the wall clock; game code never does.</summary>
public sealed class FrameTimes
{
    private double[] _ms = new double[4096];
    private int _count;
    private long _started;

    public int Count => _count;

    public void Begin() => _started = Stopwatch.GetTimestamp();

    public void End()
    {
        Add(Stopwatch.GetElapsedTime(_started).TotalMilliseconds);
    }

    public void Add(double ms)
    {
        // Doubling keeps growth rare: a long session allocates a handful of times, not per frame.
        if (_count == _ms.Length) Array.Resize(ref _ms, _ms.Length * 2);
        _ms[_count++] = ms;
    }

    /// <summary>Nearest-rank percentile (0..100) of the recorded frames; 0 when none were recorded.</summary>
    public (double p50, double p95, double p99, double max) Summary()
    {
        if (_count == 0) return (0, 0, 0, 0);
        var sorted = new double[_count];
        Array.Copy(_ms, sorted, _count);
        Array.Sort(sorted);
        return (Rank(sorted, 50), Rank(sorted, 95), Rank(sorted, 99), sorted[^1]);
    }

    private static double Rank(double[] sorted, double percent)
    {
        int rank = (int)Math.Ceiling(percent / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
