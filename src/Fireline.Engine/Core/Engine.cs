namespace Fireline.Engine;

/// <summary>
/// The runtime: clocks, scenes, objects, routines, tweens and the frame loop. One engine is current per process
/// (tests make a fresh one per case). One call of <see cref="Tick"/> is one frame, in this order:
/// <list type="number">
/// <item>advance the clocks (game time = real time × time scale; it stands still while a <see cref="SystemDialog"/> is up);</item>
/// <item>drain the main-thread dispatch queue;</item>
/// <item>take in objects created since the last frame (Awake, OnEnable), then Start behaviours not yet started;</item>
/// <item>route the pointer to the UI; while a system dialog is up the rest of the frame then reads the input as untouched;</item>
/// <item>Update;</item>
/// <item>resume timed routines whose wait is over;</item>
/// <item>advance tweens;</item>
/// <item>LateUpdate, then routines waiting for the end of the frame;</item>
/// <item>tear down destroyed objects;</item>
/// <item>apply a scene load that is due (a synchronous load, or a background load whose activation is released).</item>
/// </list>
/// Lists are never changed while walked: behaviours enabled during a pass join the next frame, removed ones
/// leave a hole that is swept after the pass.
/// </summary>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic] private static Engine? _threadCurrent;
    private static Engine? _processCurrent;

    /// <summary>The engine of this process (the last one created and not disposed).</summary>
    public static Engine Current => Live(_threadCurrent) ?? _processCurrent ?? throw new InvalidOperationException("No engine is running");

    public static bool HasCurrent => (Live(_threadCurrent) ?? _processCurrent) != null;

    // A pool thread keeps the engine it last made current; once that engine is disposed it must not be used.
    private static Engine? Live(Engine? e) => e is { _disposed: false } ? e : null;

    private bool _disposed;

    public Clock Clock { get; } = new();
    public SeededRandom Random { get; }
    public MainThreadQueue Dispatch { get; } = new();
    public ApplicationState App { get; } = new();
    public InputState Input { get; } = new();
    /// <summary>What the game asks of the pad's motors; the host plays it.</summary>
    public Rumble Rumble { get; } = new();
    public SceneDirector Scenes { get; }
    public TweenRunner Tweens { get; }
    public EventSystem EventSystem { get; }
    public PhysicsWorld Physics { get; }
    public NavigationWorld Navigation { get; }
    public AudioSystem Audio { get; }
    internal RoutineScheduler Routines { get; }

    private readonly List<GameObject> _created = new(64);
    private readonly List<GameObject> _registering = new(64);
    private readonly List<Behaviour> _startQueue = new(64);
    private readonly List<Behaviour> _starting = new(64);
    private readonly List<Behaviour?> _updaters = new(1024);
    private readonly List<Behaviour?> _lateUpdaters = new(256);
    private bool _updatersHoles;
    private bool _lateUpdatersHoles;
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(GameObject obj, double at)> _timedDestroys = new();
    private readonly List<Behaviour> _pauseTargets = new();

    /// <summary>Runs once per frame at the end, after destroys and scene loads (the host reads state after it).</summary>
    public event Action? FrameEnded;

    public Engine(int seed = 0)
    {
        Random = new SeededRandom(seed);
        Routines = new RoutineScheduler(Clock);
        Scenes = new SceneDirector(this);
        Tweens = new TweenRunner(this);
        EventSystem = new EventSystem(this);
        Physics = new PhysicsWorld();
        Navigation = new NavigationWorld();
        Audio = new AudioSystem();
        _threadCurrent = this;
        _processCurrent = this;
    }

    public void Dispose()
    {
        _disposed = true;
        if (_threadCurrent == this) _threadCurrent = null;
        if (_processCurrent == this) _processCurrent = null;
    }

    /// <summary>Makes this engine current on the calling thread (a test that drives two engines, or a worker).</summary>
    public void MakeCurrent() => _threadCurrent = this;

    // ---------------- the frame ----------------

    public void Tick(float realSeconds)
    {
        bool dialogUp = App.SystemDialogShowing;
        Clock.Advance(realSeconds, held: dialogUp);
        Audio.Advance(Clock.UnscaledDeltaTime);
        Input.BeginFrame();
        Rumble.Advance(Clock.UnscaledDeltaTime);
        Dispatch.Drain();
        Scenes.AdvanceBackground(realSeconds);
        RegisterCreated();
        RunStarts();
        EventSystem.Process();
        // The click that closes a dialog belongs to it, not to the game behind: the frame it closes in is held too.
        if (dialogUp || App.SystemDialogShowing) Input.HoldBackFromGame();
        RunUpdates(_updaters, ref _updatersHoles, late: false);
        Routines.ResumeDue();
        Tweens.Advance(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        RunUpdates(_lateUpdaters, ref _lateUpdatersHoles, late: true);
        Routines.ResumeEndOfFrame();
        RunDestroys();
        Scenes.ApplyPendingLoads();
        FrameEnded?.Invoke();
    }

    private void RegisterCreated()
    {
        if (_created.Count == 0) return;
        // Awake may create more objects; they are taken in on the next frame.
        _registering.AddRange(_created);
        _created.Clear();
        for (int i = 0; i < _registering.Count; i++)
        {
            var go = _registering[i];
            if (go.Destroyed || go.Registered) continue;
            // Destroyed before it was ever taken in: it never wakes, so it hears no OnDestroy either.
            if (IsDestroyQueued(go)) continue;
            go.Registered = true;
            if (go.activeInHierarchy) ActivateComponents(go);
        }
        _registering.Clear();
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        _starting.AddRange(_startQueue);
        _startQueue.Clear();
        for (int i = 0; i < _starting.Count; i++)
        {
            var b = _starting[i];
            b.StartQueued = false;
            if (!b.Live || b.Started) continue;
            b.Started = true;
            Call(b, static x => x.Start());
        }
        _starting.Clear();
    }

    private void RunUpdates(List<Behaviour?> list, ref bool holes, bool late)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b == null || !b.Started) continue;
            try
            {
                if (late) b.LateUpdate(); else b.Update();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        if (holes) Compact(list, late);
        holes = false;
    }

    private static void Compact(List<Behaviour?> list, bool late)
    {
        int write = 0;
        for (int read = 0; read < list.Count; read++)
        {
            var b = list[read];
            if (b == null) continue;
            if (late) b.LateUpdateSlot = write; else b.UpdateSlot = write;
            list[write++] = b;
        }
        list.RemoveRange(write, list.Count - write);
    }

    private static void Call(Behaviour b, Action<Behaviour> callback)
    {
        try { callback(b); }
        catch (Exception e) { Debug.LogException(e); }
    }

    // ---------------- objects ----------------

    internal void OnObjectCreated(GameObject go)
    {
        Scenes.AddRoot(go);
        _created.Add(go);
    }

    private static bool IsDestroyQueued(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.DestroyQueued) return true;
        return false;
    }

    internal Component AddComponent(GameObject go, Component component)
    {
        if (go.Destroyed) throw new InvalidOperationException($"'{go.name}' is destroyed");
        component.Attach(go);
        go.Components.Add(component);
        if (go.Registered && go.activeInHierarchy && component is Behaviour b) ActivateBehaviour(b);
        return component;
    }

    /// <summary>Awake (first time) and OnEnable for the components of an object that has become active.</summary>
    private void ActivateComponents(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // An Awake or OnEnable may switch the object (or a parent) off again; the rest then stays asleep.
            if (!go.activeInHierarchy) return;
            if (comps[i] is Behaviour b) ActivateBehaviour(b);
        }
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!go.activeInHierarchy) return;
            var child = children[i].gameObject;
            if (child.ActiveSelfFlag && child.Registered) ActivateComponents(child);
        }
    }

    private void ActivateBehaviour(Behaviour b)
    {
        if (b.Destroyed) return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            Call(b, static x => x.Awake());
            // Awake may have switched things off again.
            if (b.Destroyed || !b.gameObject.activeInHierarchy) return;
        }
        if (b.enabled) EnableBehaviour(b);
    }

    private void EnableBehaviour(Behaviour b)
    {
        if (b.Live) return;
        b.Live = true;
        var (update, late) = BehaviourOverrides.Overrides(b.GetType());
        if (update) { b.UpdateSlot = _updaters.Count; _updaters.Add(b); }
        if (late) { b.LateUpdateSlot = _lateUpdaters.Count; _lateUpdaters.Add(b); }
        if (!b.Started && !b.StartQueued) { b.StartQueued = true; _startQueue.Add(b); }
        Call(b, static x => x.OnEnable());
    }

    private void DisableBehaviour(Behaviour b)
    {
        if (!b.Live) return;
        b.Live = false;
        if (b.UpdateSlot >= 0) { _updaters[b.UpdateSlot] = null; b.UpdateSlot = -1; _updatersHoles = true; }
        if (b.LateUpdateSlot >= 0) { _lateUpdaters[b.LateUpdateSlot] = null; b.LateUpdateSlot = -1; _lateUpdatersHoles = true; }
        b.StopAllRoutines();
        Call(b, static x => x.OnDisable());
    }

    private void DeactivateComponents(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b) DisableBehaviour(b);
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject.ActiveSelfFlag) DeactivateComponents(children[i].gameObject);
    }

    internal void SetActive(GameObject go, bool value)
    {
        bool wasActive = go.activeInHierarchy;
        go.ActiveSelfFlag = value;
        if (!go.Registered) return;
        bool isActive = go.activeInHierarchy;
        if (wasActive == isActive) return;
        if (isActive) ActivateComponents(go);
        else DeactivateComponents(go);
    }

    /// <summary>A reparented object may have become active or inactive through its new parent.</summary>
    internal void OnHierarchyActiveChanged(GameObject go, bool wasActive)
    {
        if (!go.Registered) return;
        bool active = go.activeInHierarchy;
        if (active == wasActive) return;
        if (active) ActivateComponents(go);
        else DeactivateComponents(go);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.Destroyed || !b.gameObject.Registered || !b.gameObject.activeInHierarchy) return;
        if (b.enabled) ActivateBehaviour(b);
        else DisableBehaviour(b);
    }

    // ---------------- destroying ----------------

    internal void Destroy(GameObject? obj, float delay)
    {
        if (obj == null || obj.Destroyed || obj.DestroyQueued) return;
        if (delay > 0f)
        {
            _timedDestroys.Add((obj, Clock.Time + delay));
            return;
        }
        obj.DestroyQueued = true;
        _destroyQueue.Add(obj);
    }

    internal void Destroy(Component? component)
    {
        if (component == null || component.Destroyed || component.DestroyQueued) return;
        if (component is Transform) { Destroy(component.gameObject, 0f); return; }
        component.DestroyQueued = true;
        _componentDestroyQueue.Add(component);
    }

    private void RunDestroys()
    {
        if (_timedDestroys.Count > 0)
        {
            for (int i = _timedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, at) = _timedDestroys[i];
                if (Clock.Time < at && !obj.Destroyed) continue;
                _timedDestroys.RemoveAt(i);
                Destroy(obj, 0f);
            }
        }
        // Destroying may queue more destroys (OnDestroy handlers); run until none are left.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponentNow(_componentDestroyQueue[i]);
            _componentDestroyQueue.Clear();
            for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        if (c is Behaviour b)
        {
            DisableBehaviour(b);
            if (b.Awoken) Call(b, static x => x.OnDestroy());
        }
        c.Destroyed = true;
        c.OnComponentDestroyed();
        c.gameObject.Components.Remove(c);
    }

    /// <summary>Tears an object and its children down at once: OnDisable, OnDestroy, then gone from its scene.</summary>
    internal void DestroyNow(GameObject go)
    {
        if (go.Destroyed) return;
        if (go.Registered && go.activeInHierarchy) DeactivateComponents(go);
        TearDown(go);
        var parent = go.transform.parent;
        if (parent != null) parent.Children.Remove(go.transform);
        else Scenes.RemoveRoot(go);
    }

    private void TearDown(GameObject go)
    {
        var children = go.transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) TearDown(children[i].gameObject);
        foreach (var c in go.Components)
        {
            if (c is Behaviour b && b.Awoken) Call(b, static x => x.OnDestroy());
            c.Destroyed = true;
            c.OnComponentDestroyed();
        }
        go.Destroyed = true;
    }

    // ---------------- application pause ----------------

    /// <summary>The host reports the window minimised, hidden or restored; every live behaviour hears of it.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (App.IsPaused == paused) return;
        App.IsPaused = paused;
        SendApplicationPause(paused);
    }

    /// <summary>
    /// Every live behaviour hears that the application was paused or resumed, without the window itself going
    /// anywhere: a system screen in front of the game (<see cref="SystemDialog.pausesApplication"/>).
    /// </summary>
    public void SendApplicationPause(bool paused)
    {
        // A handler may open or close a dialog that sends one of its own: that one walks a list of its own.
        var targets = _pauseTargets.Count == 0 ? _pauseTargets : new List<Behaviour>();
        Scenes.ForEachObject(go =>
        {
            foreach (var c in go.Components)
                if (c is Behaviour { Live: true } b) targets.Add(b);
        });
        for (int i = 0; i < targets.Count; i++) Call(targets[i], x => x.OnApplicationPause(paused));
        targets.Clear();
    }

    public int LiveUpdaterCount => _updaters.Count;
    public int RoutineCount => Routines.Count;
}
