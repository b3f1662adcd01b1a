using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Fireline.Engine;

/// <summary>Scene data that knows how to copy itself for a clone (bindable events, for example).</summary>
public interface ISceneDataCopy
{
    /// <summary>A copy in which every reference to the original hierarchy is replaced through <paramref name="remap"/>.</summary>
    object CopyWith(Func<object, object> remap);
}

/// <summary>
/// Deep-copies an object with its children and components. Every field is copied except engine bookkeeping
/// marked <see cref="NoCloneAttribute"/>; references to objects or components inside the copied hierarchy are
/// pointed at their copies, references outside it stay; arrays and lists get new instances; delegates bound to
/// copied components are bound to the copies.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> Plans = new();

    public static GameObject Clone(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var copy = CreateShells(original, map, pairs);
        object Remap(object o) => map.TryGetValue(o, out var m) ? m : o;
        foreach (var (from, to) in pairs) CopyFields(from, to, Remap);

        var t = copy.transform;
        if (parent != null) t.SetParent(parent, worldPositionStays: false);
        if (position.HasValue || rotation.HasValue)
        {
            t.position = position ?? original.transform.position;
            t.rotation = rotation ?? original.transform.rotation;
        }
        else if (parent == null)
        {
            t.position = original.transform.position;
            t.rotation = original.transform.rotation;
        }
        return copy;
    }

    private static GameObject CreateShells(GameObject original, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new GameObject(original.name) { tag = original.tag, layer = original.layer };
        copy.ActiveSelfFlag = original.ActiveSelfFlag;
        map[original] = copy;
        map[original.transform] = copy.transform;
        pairs.Add((original.transform, copy.transform));
        foreach (var c in original.Components)
        {
            if (c is Transform || c.Destroyed) continue;
            var clone = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            clone.Attach(copy);
            copy.Components.Add(clone);
            map[c] = clone;
            pairs.Add((c, clone));
        }
        foreach (var child in original.transform.Children)
        {
            var childCopy = CreateShells(child.gameObject, map, pairs);
            childCopy.transform.SetParent(copy.transform, worldPositionStays: false);
        }
        return copy;
    }

    private static void CopyFields(Component from, Component to, Func<object, object> remap)
    {
        foreach (var f in PlanFor(from.GetType()))
        {
            var value = f.GetValue(from);
            f.SetValue(to, CopyValue(value, remap));
        }
    }

    // A list field's value is a List<T> the game made, so its type and capacity constructor exist in any build.
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "List<T> keeps its public constructors")]
    private static object? CopyValue(object? value, Func<object, object> remap)
    {
        switch (value)
        {
            case null: return null;
            case GameObject or Component: return remap(value);
            case string: return value;
            case ISceneDataCopy data: return data.CopyWith(remap);
            case Delegate d: return RebindDelegate(d, remap);
            case Array array:
            {
                var copy = (Array)array.Clone();
                var elem = array.GetType().GetElementType()!;
                if (!elem.IsValueType)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(copy.GetValue(i), remap), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(CopyValue(item, remap));
                return copy;
            }
            default: return value;
        }
    }

    private static Delegate? RebindDelegate(Delegate d, Func<object, object> remap)
    {
        Delegate? result = null;
        foreach (var part in d.GetInvocationList())
        {
            var target = part.Target;
            var mapped = target == null ? null : remap(target);
            var rebound = ReferenceEquals(mapped, target) ? part : Delegate.CreateDelegate(part.GetType(), mapped, part.Method);
            result = Delegate.Combine(result, rebound);
        }
        return result;
    }

    // Every class between a component type and object derives from Component, whose annotation keeps the fields
    // each of them declares.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "base classes of components are components")]
    private static FieldInfo[] PlanFor(
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)] Type type)
    {
        lock (Plans)
        {
            if (Plans.TryGetValue(type, out var plan)) return plan;
            var fields = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NoCloneAttribute))) continue;
                    fields.Add(f);
                }
            }
            return Plans[type] = fields.ToArray();
        }
    }
}
