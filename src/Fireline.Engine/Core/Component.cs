using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Fireline.Engine;

/// <summary>Marks engine bookkeeping that <see cref="GameObject.Instantiate"/> must not copy from the original.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoCloneAttribute : Attribute { }

/// <summary>
/// Something attached to a <see cref="GameObject"/>. Plain components (transforms, colliders, renderers' data)
/// carry state only; <see cref="Behaviour"/> adds the lifecycle and timed routines.
/// </summary>
/// <remarks>
/// Cloning makes each component through its constructor and copies its fields by reflection, and the frame loop
/// asks which update methods a behaviour overrides. The annotation keeps those members on every component type,
/// so that a native ahead-of-time build, which drops what it cannot see used, can still do both.
/// </remarks>
[DynamicallyAccessedMembers(ReflectedMembers)]
public abstract class Component
{
    internal const DynamicallyAccessedMemberTypes ReflectedMembers =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors |
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields |
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    [NoClone] private GameObject? _gameObject;
    [NoClone] internal bool Destroyed;
    [NoClone] internal bool DestroyQueued;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached");
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool IsDestroyed => Destroyed;

    internal void Attach(GameObject owner) => _gameObject = owner;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    /// <summary>Called by the engine for every component of an object when it is torn down.</summary>
    internal virtual void OnComponentDestroyed() { }

    // Object operations, reachable unqualified from every component as game code expects.
    public static void Destroy(GameObject? obj, float delay = 0f) => Engine.Current.Destroy(obj, delay);
    public static void Destroy(Component? component) => Engine.Current.Destroy(component);
    public static void DontDestroyOnLoad(GameObject obj) => Engine.Current.Scenes.MakePersistent(obj);
    public static GameObject Instantiate(GameObject original) => GameObject.Instantiate(original);
    public static GameObject Instantiate(GameObject original, Transform parent) => GameObject.Instantiate(original, parent);
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation) => GameObject.Instantiate(original, position, rotation);
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => GameObject.FindObjectOfType<T>(includeInactive);
}

/// <summary>
/// A component with a lifecycle. The engine calls, in this order and only while the object is active in its hierarchy:
/// <list type="number">
/// <item><c>Awake</c> once, when the object is first taken in (the frame after it was created, or when first activated);</item>
/// <item><c>OnEnable</c> each time it becomes enabled and active;</item>
/// <item><c>Start</c> once, at the start phase of the first frame in which it is enabled, before its first <c>Update</c>;</item>
/// <item><c>Update</c> every frame; then timed routines resume; then tweens advance; then <c>LateUpdate</c>;</item>
/// <item><c>OnDisable</c> when disabled, deactivated or destroyed (all its timed routines end here);</item>
/// <item><c>OnDestroy</c> once, when a destroyed object is torn down at the end of the frame.</item>
/// </list>
/// <c>OnApplicationPause</c> is called on every live behaviour when the host pauses or resumes the application.
/// An exception thrown by a callback is logged (type exception) and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    [NoClone] internal bool Awoken;
    [NoClone] internal bool Started;
    [NoClone] internal bool StartQueued;
    /// <summary>True between OnEnable and OnDisable: the behaviour is in the engine's live lists.</summary>
    [NoClone] internal bool Live;
    [NoClone] internal int UpdateSlot = -1;
    [NoClone] internal int LateUpdateSlot = -1;
    [NoClone] internal List<Routine>? Routines;

    private bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Engine.Current.OnBehaviourEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => Live;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>
    /// Starts a timed routine on this behaviour. It runs at once up to its first wait, then resumes after the
    /// updates of later frames. It ends when it finishes, when stopped, or when this behaviour is disabled or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Current.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (Routines == null) return;
        // Stopping marks the routines finished; the scheduler drops them from its list after the pass.
        for (int i = 0; i < Routines.Count; i++) Routines[i].MarkStopped();
        Routines.Clear();
    }
}

/// <summary>Which per-frame methods a behaviour type overrides, so the frame loop calls only those.</summary>
/// <remarks>Kept apart from the component types: their reflection annotation would otherwise reach this method.</remarks>
internal static class BehaviourOverrides
{
    private static readonly Dictionary<Type, (bool update, bool late)> OverrideCache = new();

    public static (bool update, bool late) Overrides(
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
    {
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue(type, out var o)) return o;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            bool u = type.GetMethod(nameof(Behaviour.Update), flags, Type.EmptyTypes)!.DeclaringType != typeof(Behaviour);
            bool l = type.GetMethod(nameof(Behaviour.LateUpdate), flags, Type.EmptyTypes)!.DeclaringType != typeof(Behaviour);
            return OverrideCache[type] = (u, l);
        }
    }
}

public static class ObjectExtensions
{
    /// <summary>Not null and not destroyed.</summary>
    public static bool IsAlive(this GameObject? obj) => obj != null && !obj.IsDestroyed;

    /// <summary>Not null and not destroyed.</summary>
    public static bool IsAlive(this Component? component) => component != null && !component.IsDestroyed;
}
