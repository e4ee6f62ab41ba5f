using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Blockvolley.Engine.Core;

/// <summary>Marks a component field that a copy must not share with its template (it starts at its default).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>
/// A field value each copy must own (a button's click listeners): it copies itself and hands every
/// reference it holds to <c>remap</c>, which points references into the copied hierarchy at the copies.
/// </summary>
public interface ICopyableField
{
    object CopyFor(Func<object?, object?> remap);
}

/// <summary>
/// Copies a template hierarchy with its components. Fields are copied one by one; references into the
/// copied hierarchy are pointed at the copies, arrays and lists get their own storage, everything else
/// (sprites, clips, settings objects) is shared.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(GameObject source, Transform? parent, Vector3? position, float? rotation)
    {
        if (source.IsDestroyed) throw new InvalidOperationException($"cannot copy destroyed '{source.Name}'");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);

        // Build the copy inactive so that nothing wakes before every field is in place.
        var root = CopyTree(source, map);
        var rootActive = source.ActiveSelf;
        foreach (var (from, to) in map)
            if (from is Component fc) CopyFields(fc, (Component)to, map);

        if (parent != null) root.Transform.SetParent(parent, worldPositionStays: false);
        if (position.HasValue) root.Transform.Position = position.Value;
        if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        foreach (var (from, to) in map)
            if (from is Component fc) ((Component)to).OnCopied(fc);
        if (rootActive) root.SetActive(true);
        return root;
    }

    private static GameObject CopyTree(GameObject src, Dictionary<object, object> map)
    {
        var copy = new GameObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        copy.SetActive(false);
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        var t = copy.Transform;
        t.LocalPosition = src.Transform.LocalPosition;
        t.LocalRotation = src.Transform.LocalRotation;
        t.LocalScale = src.Transform.LocalScale;
        foreach (var c in src._components)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            cc.Enabled = c.Enabled;
            copy.AddComponentInstance(cc); // inactive: no Awake yet
            map[c] = cc;
        }
        foreach (var child in src.Transform.Children)
        {
            if (child.GameObject.IsDestroyed) continue;
            var cc = CopyTree(child.GameObject, map);
            cc.Transform.SetParent(t, worldPositionStays: false);
            if (child.GameObject.ActiveSelf) cc.SetActiveSelfSilently(true);
        }
        return copy;
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                list.Add(f);
        return list.ToArray();
    });

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
        {
            if (f.IsDefined(typeof(NotCopiedAttribute), false)) continue;
            f.SetValue(to, CopyValue(f.GetValue(from), map));
        }
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject or Transform: return map.TryGetValue(value, out var mapped) ? mapped : value;
            case ICopyableField field: return field.CopyFor(v => CopyValue(v, map));
            case Delegate d: return RebindDelegate(d, map);
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                if (IsReferenceToRemap(arr.GetType().GetElementType()))
                    for (var i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(copy.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                var remap = IsReferenceToRemap(value.GetType().GetGenericArguments()[0]);
                foreach (var item in list) copy.Add(remap ? CopyValue(item, map) : item);
                return copy;
            }
            default: return value;
        }
    }

    /// <summary>A handler bound to a component of the template is bound to that component's copy.</summary>
    private static Delegate RebindDelegate(Delegate d, Dictionary<object, object> map)
    {
        var calls = d.GetInvocationList();
        if (calls.Length == 1) return Rebind(d, map);
        Delegate? combined = null;
        foreach (var call in calls) combined = Delegate.Combine(combined, Rebind(call, map));
        return combined!;
    }

    private static Delegate Rebind(Delegate d, Dictionary<object, object> map) =>
        d.Target != null && map.TryGetValue(d.Target, out var target) ? Delegate.CreateDelegate(d.GetType(), target, d.Method) : d;

    private static bool IsReferenceToRemap(Type? t) =>
        t != null && (typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Transform) || t == typeof(object));
}
