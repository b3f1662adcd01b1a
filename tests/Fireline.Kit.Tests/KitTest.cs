/*
 * Gives tests a repeatable engine whose time moves only when they ask for it. The constructor
 * resets the static switches and stores that outlive a test, then builds an engine from the seed;
 * Dispose clears the hooks and the auto-fire switch before it releases the engine. Between the
 * two, a test builds objects with Ground and Box and advances frames through Step or StepSeconds.
 * RecordingHost plays the mission controller, so a test can count failures and supply an
 * indicator.
 */
using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit.Tests;

/// <summary>A fresh engine and an empty in-memory store per test, stepped with a fixed frame time.</summary>
public abstract class KitTest : IDisposable
{
    protected const float Dt = 1f / 60f;
    protected readonly Fireline.Engine.Engine Engine;

    protected KitTest(int seed = 1)
    {
        Debug.EchoToConsole = false;
        Debug.ClearHooks();
        PlayerPrefs.UseMemory();
        InputControl.FireHeldByAutoFire = false;
        Engine = new Fireline.Engine.Engine(seed);
    }

    protected void Step(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++) Engine.Tick(dt);
    }

    /// <summary>
    /// Rounds up to whole frames. The small subtraction absorbs float error, so 0.5 s at 1/60 s
    /// gives 30 frames even when the division lands just above 30.
    /// </summary>
    protected void StepSeconds(float seconds, float dt = Dt) => Step((int)MathF.Ceiling(seconds / dt - 1e-4f), dt);

    /// <summary>Flat ground whose top is y = 0.</summary>
    protected static BoxCollider Ground(float size = 400f)
    {
        var go = new GameObject("Ground");
        // The box is 1 high, so a centre at -0.5 puts its top at 0.
        go.transform.position = new Vector3(0, -0.5f, 0);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1, size);
        box.isStatic = true;
        return box;
    }

    protected static BoxCollider Box(string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = center;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    protected static void Near(float expected, float actual, float tolerance)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");
    }

    public virtual void Dispose()
    {
        InputControl.FireHeldByAutoFire = false;
        Debug.ClearHooks();
        Engine.Dispose();
    }
}

/// <summary>A scene's mission controller as the kit sees it: counts what the player reports.</summary>
public sealed class RecordingHost : Behaviour, IMissionHost
{
    public int levelFailedCalls;
    public GameObject? indicator;
    public AudioMixerGroup? group;
    public void LevelFailed() => levelFailedCalls++;
    public GameObject? HeadShotIndicator => indicator;
    public AudioMixerGroup? SoundGroup => group;
}
