namespace Fireline.Engine;

/// <summary>A loaded scene: its build index, name and root objects. The persistent scene holds objects kept across loads.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();

    public int buildIndex { get; }
    public string name { get; }
    public bool isLoaded { get; internal set; } = true;

    internal Scene(int buildIndex, string name)
    {
        this.buildIndex = buildIndex;
        this.name = name;
    }

    public IReadOnlyList<GameObject> rootObjects => Roots;
    public int rootCount => Roots.Count;

    public override string ToString() => $"{name} ({buildIndex})";
}

/// <summary>A background scene load. Progress stops at 0.9 while activation is held back, as the loaders expect.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    internal readonly int BuildIndex;
    internal float LoadedSeconds;

    public bool allowSceneActivation = true;
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public event Action<AsyncOperation>? completed;

    internal AsyncOperation(int buildIndex) => BuildIndex = buildIndex;

    public override bool KeepWaiting => !isDone;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}
