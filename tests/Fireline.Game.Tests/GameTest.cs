using Fireline.Engine;

namespace Fireline.Game.Tests;

/// <summary>A fresh engine and an empty in-memory saved progress store per test, stepped with a fixed frame time.</summary>
public abstract class GameTest : IDisposable
{
    protected const float Dt = 1f / 60f;
    protected readonly Fireline.Engine.Engine Engine;

    protected GameTest(int seed = 1)
    {
        Debug.EchoToConsole = false;
        Debug.ClearHooks();
        PlayerPrefs.UseMemory();
        Fireline.Game.Cloud.GameLinks.Reset();
        Engine = new Fireline.Engine.Engine(seed);
    }

    protected void Step(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++) Engine.Tick(dt);
    }

    /// <summary>Steps until the game clock has advanced by at least this many seconds.</summary>
    protected void StepSeconds(float seconds, float dt = Dt)
    {
        int frames = (int)MathF.Ceiling(seconds / dt);
        Step(frames, dt);
    }

    /// <summary>Moves the pointer over the middle of a UI element, then presses and lets go, a frame each.</summary>
    protected void ClickElement(GameObject element)
    {
        var rect = element.GetComponent<RectTransform>()!;
        Engine.Input.MousePosition = rect.canvas!.CanvasToScreen(rect.GetCanvasRect()).center;
        Step();
        Engine.Input.SetMouseButton(0, true);
        Step();
        Engine.Input.SetMouseButton(0, false);
        Step();
    }

    public virtual void Dispose()
    {
        Debug.ClearHooks();
        PlayerPrefs.UseMemory();
        Engine.Dispose();
    }
}
