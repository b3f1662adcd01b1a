using System.Runtime.InteropServices;

namespace Fireline.Desktop;

/// <summary>
/// Hands memory back once a scene is up. Loading a scene and drawing it the first time (its geometry merged and
/// uploaded, its programs compiled for the driver) leaves garbage in the managed heap and freed blocks in the C
/// heap, and a game frame allocates nothing, so neither would be collected or returned while the scene plays. After
/// the first frame of each new scene, one compacting collection that gives emptied heap space back to the system
/// and a trim of the C heap do it: about 5 MB less for the mission, for 5-10 ms once per scene.
/// </summary>
internal sealed class SceneMemory
{
    private readonly Action _release;
    private object? _seen;

    /// <param name="release">What handing back does (tests count it); by default <see cref="Release"/>.</param>
    public SceneMemory(Action? release = null) => _release = release ?? Release;

    /// <summary>Call after each drawn frame with the active scene; true when this frame was a new scene's first.</summary>
    public bool AfterFrame(object activeScene)
    {
        if (ReferenceEquals(activeScene, _seen)) return false;
        _seen = activeScene;
        _release();
        return true;
    }

    public static void Release()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }
}

/// <summary>The C heap's free pages given back to the system, where the C library can (glibc).</summary>
internal static class NativeHeap
{
    private static bool _unavailable = !OperatingSystem.IsLinux();

    [DllImport("libc", EntryPoint = "malloc_trim")] private static extern int MallocTrim(nuint pad);

    public static void Trim()
    {
        if (_unavailable) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library (musl has no trim): its heap stays as it is.
            _unavailable = true;
        }
    }
}
