namespace Fireline.Engine;

/// <summary>Builds a scene's objects, sets their values and binds their events, as scene data would.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>
/// Scenes by build index. A load replaces the active scene at the end of the frame in which it was asked for
/// (never in the middle of a callback); objects in the persistent scene survive. A background load prepares for
/// <see cref="BackgroundLoadSeconds"/> of real time, then waits at progress 0.9 until activation is allowed.
/// </summary>
public sealed class SceneDirector
{
    private readonly Engine _engine;
    private readonly Dictionary<int, (string name, SceneBuilder build)> _builders = new();
    private int _pendingLoad = -1;
    private AsyncOperation? _background;

    /// <summary>Real seconds a background load takes before it can activate.</summary>
    public float BackgroundLoadSeconds = 0.3f;

    public Scene Active { get; private set; }
    public Scene Persistent { get; }
    public event Action<Scene>? SceneLoaded;

    internal SceneDirector(Engine engine)
    {
        _engine = engine;
        Active = new Scene(-1, "Untitled");
        Persistent = new Scene(-2, "DontDestroyOnLoad");
    }

    public void Register(int buildIndex, string name, SceneBuilder builder) => _builders[buildIndex] = (name, builder);

    public bool IsRegistered(int buildIndex) => _builders.ContainsKey(buildIndex);

    public int sceneCountInBuildSettings => _builders.Count;

    /// <summary>Loads at the end of this frame. An index without a builder is logged and ignored.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_builders.ContainsKey(buildIndex))
        {
            Debug.LogError($"Scene with build index {buildIndex} is not registered");
            return;
        }
        _pendingLoad = buildIndex;
    }

    public AsyncOperation? LoadSceneAsync(int buildIndex)
    {
        if (!_builders.ContainsKey(buildIndex))
        {
            Debug.LogError($"Scene with build index {buildIndex} is not registered");
            return null;
        }
        _background = new AsyncOperation(buildIndex);
        return _background;
    }

    /// <summary>Loads now, outside any frame. For hosts and tests that start at a given scene.</summary>
    public void LoadSceneImmediate(int buildIndex)
    {
        if (!_builders.ContainsKey(buildIndex)) throw new ArgumentException($"Scene {buildIndex} is not registered");
        Replace(buildIndex);
    }

    internal void AdvanceBackground(float realSeconds)
    {
        var op = _background;
        if (op == null || op.isDone) return;
        op.LoadedSeconds += realSeconds;
        op.progress = MathF.Min(0.9f, 0.9f * op.LoadedSeconds / MathF.Max(BackgroundLoadSeconds, 1e-6f));
    }

    /// <summary>End-of-frame step: a due background activation or a pending synchronous load.</summary>
    internal void ApplyPendingLoads()
    {
        var op = _background;
        if (op != null && !op.isDone && op.allowSceneActivation && op.progress >= 0.9f)
        {
            _background = null;
            _pendingLoad = -1;
            Replace(op.BuildIndex);
            op.Complete();
            return;
        }
        if (_pendingLoad >= 0)
        {
            int index = _pendingLoad;
            _pendingLoad = -1;
            Replace(index);
        }
    }

    private void Replace(int buildIndex)
    {
        var (name, build) = _builders[buildIndex];
        var old = Active;
        // Tear down the old scene first so its objects' OnDisable/OnDestroy run before the new scene exists.
        // Those handlers may make or destroy objects of the old scene, so take the last root until none is left.
        while (old.Roots.Count > 0)
        {
            var root = old.Roots[^1];
            _engine.DestroyNow(root);
            if (old.Roots.Count > 0 && ReferenceEquals(old.Roots[^1], root)) old.Roots.RemoveAt(old.Roots.Count - 1);
        }
        old.isLoaded = false;
        _engine.Routines.SweepDead();
        Active = new Scene(buildIndex, name);
        _engine.Clock.MarkSceneLoaded();
        build(Active);
        Debug.Log($"Scene loaded: {name} ({buildIndex})");
        SceneLoaded?.Invoke(Active);
    }

    internal void MakePersistent(GameObject obj)
    {
        var root = obj.transform.root.gameObject;
        var scene = root.OwnerScene;
        if (scene == Persistent) return;
        scene?.Roots.Remove(root);
        root.OwnerScene = Persistent;
        Persistent.Roots.Add(root);
    }

    internal void AddRoot(GameObject obj)
    {
        obj.OwnerScene = Active;
        Active.Roots.Add(obj);
    }

    internal void OnParentChanged(GameObject obj, bool wasRoot, Transform? newParent, Scene? oldScene)
    {
        if (wasRoot && newParent != null)
        {
            obj.OwnerScene?.Roots.Remove(obj);
            obj.OwnerScene = null;
        }
        else if (!wasRoot && newParent == null)
        {
            // An object set loose joins the scene it was in (a child of a kept object stays kept).
            var scene = oldScene != null && oldScene.isLoaded ? oldScene : Active;
            obj.OwnerScene = scene;
            scene.Roots.Add(obj);
        }
    }

    internal void RemoveRoot(GameObject obj)
    {
        obj.OwnerScene?.Roots.Remove(obj);
    }

    /// <summary>Walks every object of the active and persistent scenes depth-first until the predicate matches.</summary>
    public GameObject? Find(Func<GameObject, bool> match)
    {
        return FindIn(Active.Roots, match) ?? FindIn(Persistent.Roots, match);
    }

    private static GameObject? FindIn(List<GameObject> roots, Func<GameObject, bool> match)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindDeep(roots[i], match);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindDeep(GameObject go, Func<GameObject, bool> match)
    {
        if (go.Destroyed) return null;
        if (match(go)) return go;
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindDeep(children[i].gameObject, match);
            if (found != null) return found;
        }
        return null;
    }

    public void ForEachObject(Action<GameObject> visit) => Find(go => { visit(go); return false; });
}

/// <summary>Static view of the current engine's scenes.</summary>
public static class SceneManager
{
    private static SceneDirector D => Engine.Current.Scenes;
    public static void LoadScene(int buildIndex) => D.LoadScene(buildIndex);
    public static AsyncOperation? LoadSceneAsync(int buildIndex) => D.LoadSceneAsync(buildIndex);
    public static Scene GetActiveScene() => D.Active;
    public static int sceneCountInBuildSettings => D.sceneCountInBuildSettings;

    public static event Action<Scene> sceneLoaded
    {
        add => D.SceneLoaded += value;
        remove => D.SceneLoaded -= value;
    }
}
