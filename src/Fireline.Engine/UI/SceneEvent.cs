namespace Fireline.Engine;

/// <summary>
/// Shared machinery of the bindable events. Listeners live in an array that is replaced, never changed in place,
/// on every add or remove, so an Invoke walks the list as it was when it began: a listener added during an Invoke
/// is first called by the next one, and one removed during an Invoke is still called by this one if it had not
/// been reached. A listener that throws is logged and the others still run.
/// </summary>
public abstract class SceneEventBase<TDelegate> where TDelegate : Delegate
{
    private protected TDelegate[] Listeners = Array.Empty<TDelegate>();

    public int ListenerCount => Listeners.Length;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new TDelegate[Listeners.Length + 1];
        Array.Copy(Listeners, next, Listeners.Length);
        next[^1] = listener;
        Listeners = next;
    }

    /// <summary>Removes the last added listener equal to this one (same method on the same target).</summary>
    public void RemoveListener(TDelegate listener)
    {
        var old = Listeners;
        for (int i = old.Length - 1; i >= 0; i--)
        {
            if (!old[i].Equals(listener)) continue;
            var next = new TDelegate[old.Length - 1];
            Array.Copy(old, 0, next, 0, i);
            Array.Copy(old, i + 1, next, i, old.Length - i - 1);
            Listeners = next;
            return;
        }
    }

    public void RemoveAllListeners() => Listeners = Array.Empty<TDelegate>();

    /// <summary>Listeners bound to components or objects of a cloned hierarchy are bound to their copies.</summary>
    private protected TDelegate[] RemapListeners(Func<object, object> remap)
    {
        var copy = new TDelegate[Listeners.Length];
        for (int i = 0; i < copy.Length; i++) copy[i] = Rebind(Listeners[i], remap);
        return copy;
    }

    private static TDelegate Rebind(TDelegate d, Func<object, object> remap)
    {
        Delegate? result = null;
        foreach (var part in d.GetInvocationList())
        {
            var target = part.Target;
            var mapped = target == null ? null : remap(target);
            var rebound = ReferenceEquals(mapped, target) ? part : Delegate.CreateDelegate(part.GetType(), mapped, part.Method);
            result = Delegate.Combine(result, rebound);
        }
        return (TDelegate)result!;
    }

    private protected static void Report(Exception e) => Debug.LogException(e);
}

/// <summary>An event without an argument that scene builders bind to handlers (a button's click, a death).</summary>
public sealed class SceneEvent : SceneEventBase<Action>, ISceneDataCopy
{
    public void Invoke()
    {
        var list = Listeners;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](); }
            catch (Exception e) { Report(e); }
        }
    }

    public object CopyWith(Func<object, object> remap) => new SceneEvent { Listeners = RemapListeners(remap) };
}

/// <summary>An event with one argument (a slider's value, a toggle's state).</summary>
public sealed class SceneEvent<T> : SceneEventBase<Action<T>>, ISceneDataCopy
{
    public void Invoke(T value)
    {
        var list = Listeners;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](value); }
            catch (Exception e) { Report(e); }
        }
    }

    public object CopyWith(Func<object, object> remap) => new SceneEvent<T> { Listeners = RemapListeners(remap) };
}
