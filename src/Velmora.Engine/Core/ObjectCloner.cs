using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Velmora.Engine;

/// <summary>
/// Copies an object tree. Components are copied field by field; fields that refer to objects, transforms or
/// components inside the copied tree (also inside arrays and lists) are pointed at their copies; other
/// references are shared, as with assets; arrays, lists and dictionaries are copied; event handlers stay shared. A component that holds mutable state of its own in a reference
/// field copies it in <see cref="Component.OnCloned"/>. The copy wakes once it is complete.
/// </summary>
public static class ObjectCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    internal static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        if (!original.IsAlive) throw new InvalidOperationException("Cannot copy a destroyed object.");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Original, Component Copy, SceneObject Owner)>();
        using (Runtime.DeferActivation())
        {
            var copy = CopyTree(original, null, map, pairs);
            foreach (var (_, c, _) in pairs) Remap(c, map);
            foreach (var (o, c, _) in pairs)
            {
                try { c.InvokeCloned(o); }
                catch (Exception e) { Runtime.ReportHookFailure(c, "OnCloned", e); }
            }
            if (parent == null)
            {
                copy.Transform.Position = original.Transform.Position;
                copy.Transform.Rotation = original.Transform.Rotation;
            }
            else
            {
                if (worldPositionStays)
                {
                    copy.Transform.Position = original.Transform.Position;
                    copy.Transform.Rotation = original.Transform.Rotation;
                    copy.Transform.SetParent(parent, true);
                }
                else copy.Transform.SetParent(parent, false);
            }
            if (position is { } p) copy.Transform.Position = p;
            if (rotation is { } r) copy.Transform.Rotation = r;
            // Attach components only now, so that they wake with every reference already pointing at the copy.
            foreach (var (_, c, owner) in pairs) owner.AddComponent(c);
            copy.SetActive(original.ActiveSelf);
            return copy;
        }
    }

    private static SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<object, object> map, List<(Component, Component, SceneObject)> pairs)
    {
        var dst = new SceneObject(src.Name, parent);
        // Stay inactive while being assembled; activation happens once at the end.
        dst.SetActiveSelfSilently(false);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.Transform.CopyLocalFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            if (!c.IsAlive) continue;
            var copy = c.CloneShallow();
            map[c] = copy;
            pairs.Add((c, copy, dst));
        }
        foreach (var child in src.Transform.Children.ToArray())
        {
            var childCopy = CopyTree(child.Object, dst.Transform, map, pairs);
            childCopy.SetActiveSelfSilently(child.Object.ActiveSelf);
        }
        return dst;
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var value = f.GetValue(c);
            if (value == null) continue;
            var mapped = MapValue(value, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(c, mapped);
        }
    }

    private static object MapValue(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var m)) return m;
        if (value is Array array)
        {
            // Arrays and lists are the component's own state: the copy gets its own, with tree references remapped.
            var copy = (Array)array.Clone();
            if (!array.GetType().GetElementType()!.IsValueType)
                for (var i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e != null && map.TryGetValue(e, out var me)) copy.SetValue(me, i);
                }
            return copy;
        }
        var type = value.GetType();
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var list = (IList)value;
                var copy = (IList)Activator.CreateInstance(type, list.Count)!;
                foreach (var e in list) copy.Add(e != null && map.TryGetValue(e, out var me) ? me : e);
                return copy;
            }
            if (def == typeof(Dictionary<,>))
                return Activator.CreateInstance(type, value)!;
        }
        return value;
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        if (FieldCache.TryGetValue(type, out var fields)) return fields;
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && !typeof(Delegate).IsAssignableFrom(f.FieldType)) list.Add(f);
        FieldCache[type] = fields = list.ToArray();
        return fields;
    }
}
