/*
 * Holds a scene object's state and component list, and hands every lifecycle step to the current
 * engine. A new object is only queued: Awake and OnEnable wait until the engine next takes in new
 * objects, and until then SetActive just changes the flag. Destroying is queued as well, so an
 * object stays active and can be found until its teardown at the end of the frame. Component
 * lookups walk the list and the transform tree directly, skipping destroyed components.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Fireline.Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, a transform and components. Objects belong to the scene that was active
/// when they were created (or to their parent's scene) and end with it, unless kept across loads.
/// </summary>
public sealed class GameObject
{
    public string name;
    public string tag = "Untagged";
    /// <summary>Physics layer, 0 to 31.</summary>
    public int layer;

    /// <summary>
    /// The constructor puts the transform in first; others follow in the order added, which is also
    /// the order of Awake and of lookups.
    /// </summary>
    internal readonly List<Component> Components = new(4);
    internal bool ActiveSelfFlag = true;
    /// <summary>Taken in by the engine: Awake has run for the active parts, later changes take effect at once.</summary>
    internal bool Registered;
    internal bool Destroyed;
    /// <summary>
    /// Set when an undelayed destroy is queued, so a second request is ignored; Destroyed follows
    /// only at teardown.
    /// </summary>
    internal bool DestroyQueued;
    internal Scene? OwnerScene;

    public Transform transform { get; }

    /// <summary>
    /// Throws when no engine is running. The transform must be attached and listed before the
    /// engine hears of the object, since the engine works through it.
    /// </summary>
    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        Components.Add(transform);
        Engine.Current.OnObjectCreated(this);
    }

    public bool activeSelf => ActiveSelfFlag;

    public bool activeInHierarchy
    {
        get
        {
            // Starts at the object itself, so one switched-off ancestor is enough: a child with
            // its own flag on under an inactive parent gives false, while activeSelf gives true.
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.ActiveSelfFlag) return false;
            return !Destroyed;
        }
    }

    public bool IsDestroyed => Destroyed;
    public Scene scene => OwnerScene ?? transform.root.gameObject.OwnerScene!;

    /// <summary>
    /// On a registered object the callbacks run before this returns, but only if activeInHierarchy
    /// really changes.
    /// </summary>
    public void SetActive(bool value)
    {
        if (ActiveSelfFlag == value) return;
        Engine.Current.SetActive(this, value);
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>
    /// On a registered, active object Awake and OnEnable run before this returns; on a destroyed
    /// one the engine throws.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)Engine.Current.AddComponent(this, new T());

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type) =>
        Engine.Current.AddComponent(this, (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException(type.Name)));

    /// <summary>
    /// T is constrained to class rather than Component, so an interface can be searched for too.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends to results without clearing it, which the recursive search below relies on.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in Components)
            if (c is T t && !c.Destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.Children)
        {
            // The start was checked up to its root, so below it each child's own flag is enough.
            if (!includeInactive && !child.gameObject.ActiveSelfFlag) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveSelfFlag) return;
        GetComponents(results);
        foreach (var child in transform.Children) child.gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// The search begins with this object and includes inactive ones.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => name;

    // ---- finding and copying ----

    /// <summary>The first active object with this name in the loaded scenes, or null.</summary>
    public static GameObject? Find(string name) => Engine.Current.Scenes.Find(go => go.name == name && go.activeInHierarchy);

    public static GameObject? FindWithTag(string tag) => Engine.Current.Scenes.Find(go => go.tag == tag && go.activeInHierarchy);

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        Engine.Current.Scenes.ForEachObject(go => { if (go.tag == tag && go.activeInHierarchy) list.Add(go); });
        return list.ToArray();
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        T? found = null;
        Engine.Current.Scenes.Find(go =>
        {
            if (!includeInactive && !go.activeInHierarchy) return false;
            // The predicate keeps the component it tested, so the match needs no second lookup.
            found = go.GetComponent<T>();
            return found != null;
        });
        return found;
    }

    public static GameObject Instantiate(GameObject original) => Cloner.Clone(original, null, null, null);
    public static GameObject Instantiate(GameObject original, Transform? parent) => Cloner.Clone(original, parent, null, null);
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Cloner.Clone(original, parent, position, rotation);

    /// <summary>
    /// With a delay, teardown comes at the end of the first frame whose clock has reached the due
    /// time: asked at 10 with delay 2, that is 12 or later.
    /// </summary>
    public static void Destroy(GameObject? obj, float delay = 0f) => Engine.Current.Destroy(obj, delay);
}
