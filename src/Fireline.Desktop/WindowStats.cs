using System.Diagnostics;

namespace Fireline.Desktop;

/// <summary>
/// What a windowed run adds to the report: the frame rate once the start-up frames are over, the time spent
/// submitting each frame's drawing, and the scene renderer's draw calls per frame.
/// </summary>
public sealed class WindowStats
{
    /// <summary>Loading, shader compiles and the first uploads make the first frames slow; the rate skips them.</summary>
    public const int WarmUpFrames = 100;

    private readonly FrameTimes _render = new();
    private readonly FrameTimes _drawCalls = new();
    private long _renderStarted;
    private long _countedSince;
    private long _lastShown;
    private int _shown;
    private TimeSpan _cpuAtWarmUp, _cpuCounted;

    public FrameTimes RenderMs => _render;
    public FrameTimes DrawCalls => _drawCalls;

    public void BeginRender() => _renderStarted = Stopwatch.GetTimestamp();

    public void EndRender(int drawCalls)
    {
        _render.Add(Stopwatch.GetElapsedTime(_renderStarted).TotalMilliseconds);
        _drawCalls.Add(drawCalls);
    }

    /// <summary>Called once a frame has been swapped onto the screen.</summary>
    public void FrameShown() => FrameShown(Stopwatch.GetTimestamp());

    internal void FrameShown(long timestamp)
    {
        _shown++;
        if (_shown == WarmUpFrames)
        {
            _countedSince = timestamp;
            _cpuAtWarmUp = ProcessorTime();
        }
        _lastShown = timestamp;
    }

    /// <summary>Called once after the last frame: takes the processor time the counted frames used.</summary>
    public void Finish()
    {
        if (_shown > WarmUpFrames) _cpuCounted = ProcessorTime() - _cpuAtWarmUp;
    }

    private static TimeSpan ProcessorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    /// <summary>
    /// Processor time of the whole process (every thread, the software rasteriser's too) per counted frame.
    /// Unlike the frame rate it hardly moves when other programs share the machine, so it is the figure to compare
    /// on a loaded machine.
    /// </summary>
    public double CpuMsPerFrame => _shown > WarmUpFrames ? _cpuCounted.TotalMilliseconds / (_shown - WarmUpFrames) : 0;

    /// <summary>Frames shown after the warm-up divided by their wall time; 0 when the run was too short to tell.</summary>
    public double Fps
    {
        get
        {
            int counted = _shown - WarmUpFrames;
            if (counted <= 0) return 0;
            double seconds = (_lastShown - _countedSince) / (double)Stopwatch.Frequency;
            return seconds > 0 ? counted / seconds : 0;
        }
    }
}
