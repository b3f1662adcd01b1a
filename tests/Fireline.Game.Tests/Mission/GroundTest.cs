/*
 * Builds a small engine world for tests and advances it by hand, so that game time moves only when
 * a test steps. The constructor puts process-wide settings into a known state before it creates
 * the engine, then adds the ground. Derived tests place their objects and call Step or
 * StepSeconds, and Dispose restores the shared settings before it closes the engine.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Kit;

namespace Fireline.Game.Tests.Mission;

/// <summary>A fresh engine, an empty store and flat ground, stepped with a fixed frame time.</summary>
public abstract class GroundTest : IDisposable
{
    protected const float Dt = 1f / 60f;
    protected readonly Fireline.Engine.Engine Engine;

    protected GroundTest(int seed = 1)
    {
        Debug.EchoToConsole = false;
        Debug.ClearHooks();
        PlayerPrefs.UseMemory();
        InputControl.FireHeldByAutoFire = false;
        Engine = new Fireline.Engine.Engine(seed);
        var ground = new GameObject("Ground");
        // The box is 1 high and centred at -0.5, so its top face lies at y = 0.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(400, 1, 400);
        box.isStatic = true;
    }

    protected void Step(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++) Engine.Tick(dt);
    }

    /// <summary>
    /// Rounds up to whole frames. The small subtraction absorbs float error: 0.5 s is 30 frames,
    /// even if the division lands just above 30.
    /// </summary>
    protected void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Dt - 1e-4f));

    protected static BoxCollider Wall(Vector3 center, Vector3 size, string tag = "Untagged")
    {
        var go = new GameObject("Wall") { tag = tag };
        go.transform.position = center;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isStatic = true;
        return box;
    }

    protected static void Near(float expected, float actual, float tolerance) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    public void Dispose()
    {
        InputControl.FireHeldByAutoFire = false;
        Time.timeScale = 1f;
        Debug.ClearHooks();
        Engine.Dispose();
    }
}
