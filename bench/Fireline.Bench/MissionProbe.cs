using System.Diagnostics;

namespace Fireline.Bench;

/// <summary>
/// A quick look without the harness: per mission frame, milliseconds, bytes allocated, how many frames allocated
/// at all and the worst of them, for 5, 50 and 200 soldiers on one map (<c>--probe MODE</c>).
/// </summary>
public static class MissionProbe
{
    public static void Run(int mode)
    {
        foreach (int soldiers in new[] { 5, 50, 200 })
        {
            var engine = MissionBenchScene.Build(mode, soldiers);
            for (int i = 0; i < MissionFrameBenchmarks.SettleFrames; i++) engine.Tick(1f / 60f);
            const int frames = 600;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            long worst = 0;
            int allocatingFrames = 0;
            for (int i = 0; i < frames; i++)
            {
                long b = GC.GetAllocatedBytesForCurrentThread();
                engine.Tick(1f / 60f);
                long d = GC.GetAllocatedBytesForCurrentThread() - b;
                if (d > 0) allocatingFrames++;
                worst = Math.Max(worst, d);
            }
            watch.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"mode {mode}, {soldiers} soldiers ({MissionBenchScene.Living()} living): " +
                              $"{watch.Elapsed.TotalMilliseconds / frames:F3} ms/frame, {bytes / (double)frames:F1} B/frame, " +
                              $"{allocatingFrames} allocating frames, worst {worst} B");
            MissionBenchScene.Dispose(engine);
        }
    }
}
