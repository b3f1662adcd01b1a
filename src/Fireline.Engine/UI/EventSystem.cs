namespace Fireline.Engine;

/// <summary>Routes pointer presses to UI controls and remembers the last pressed one. (Filled in by the UI model.)</summary>
public sealed class EventSystem
{
    private readonly Engine _engine;
    internal EventSystem(Engine engine) => _engine = engine;
    public GameObject? currentSelectedGameObject { get; set; }
    internal void Process() { }
}
