using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Dustline.Engine.Core;

/// <summary>
/// Copies a template object: its hierarchy, every component with its field values. A reference that
/// points inside the template is pointed at the copy's own counterpart; any other reference is shared.
/// Arrays, lists, dictionaries and hash sets are copied so that the copy never writes into its
/// template; classes marked <see cref="SerializableAttribute"/> are copied field by field as data;
/// everything else (meshes, materials, clips) is an asset and is shared. Fields marked <see cref="NonSerializedAttribute"/>
/// start at their construction values.
/// </summary>
public static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    internal static SceneObject Copy(World world, SceneObject template, SceneObject? parent, Vector3? position, Quaternion? rotation)
    {
        if (template.IsDestroyed) throw new InvalidOperationException($"template {template.Name} is destroyed");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        world.BeginBatch();
        try
        {
            var root = CopyTree(world, template, parent, map);
            var t = root.Transform;
            if (parent == null && template.Parent != null)
            {
                // A template living under a parent keeps its world pose when copied to the root.
                t.LocalPosition = template.Transform.Position;
                t.LocalRotation = template.Transform.Rotation;
            }
            if (position.HasValue) t.Position = position.Value;
            if (rotation.HasValue) t.Rotation = rotation.Value;

            var pairs = new List<(Component Original, Component Copy)>();
            foreach (var (original, copy) in map)
            {
                if (original is Component oc) pairs.Add((oc, (Component)copy));
            }
            // Copying fields adds the copies of data classes to the map, so walk a snapshot.
            foreach (var (original, copy) in pairs) CopyFields(original, copy, map);
            // The copy is named like the template (the game finds copies by name).
            return root;
        }
        finally
        {
            world.EndBatch();
        }
    }

    /// <summary>The copy's component that corresponds to the template's <paramref name="original"/>.</summary>
    internal static T Counterpart<T>(T original, SceneObject copyRoot) where T : Component
    {
        var templateRoot = original.SceneObject;
        var index = templateRoot.Components.ToList().IndexOf(original);
        return (T)copyRoot.Components[index];
    }

    private static SceneObject CopyTree(World world, SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var dst = new SceneObject(world, src.Name)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        if (!src.ActiveSelf) dst.SetActiveSilently(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        world.Register(dst, parent);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;

        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.Enabled = c.Enabled;
            map[c] = copy;
            world.Attach(dst, copy, addRequired: false);
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
        {
            var child = src.Transform.GetChild(i).SceneObject;
            if (!child.IsDestroyPending) CopyTree(world, child, dst, map);
        }
        return dst;
    }

    private static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, Remap(f.GetValue(src), map));
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Delegate d:
                return RemapDelegate(d, map);
            case Array array:
            {
                var copy = (Array)array.Clone();
                var elementType = array.GetType().GetElementType()!;
                if (!IsPlainValue(elementType))
                {
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(array.GetValue(i), map), i);
                }
                return copy;
            }
        }

        var type = value.GetType();
        if (type.IsValueType) return value;
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            if (definition == typeof(List<>))
            {
                var src = (IList)value;
                var copy = (IList)Activator.CreateInstance(type, src.Count)!;
                foreach (var item in src) copy.Add(Remap(item, map));
                return copy;
            }
            if (definition == typeof(Dictionary<,>))
            {
                // Keyed the same way as the template's (its comparer), filled with remapped entries.
                var src = (IDictionary)value;
                var comparer = type.GetProperty("Comparer")!.GetValue(value);
                var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
                foreach (DictionaryEntry e in src) copy.Add(Remap(e.Key, map)!, Remap(e.Value, map));
                return copy;
            }
            if (definition == typeof(HashSet<>))
            {
                var comparer = type.GetProperty("Comparer")!.GetValue(value);
                var copy = Activator.CreateInstance(type, comparer)!;
                var add = type.GetMethod("Add")!;
                var one = new object?[1];
                foreach (var item in (IEnumerable)value)
                {
                    one[0] = Remap(item, map);
                    add.Invoke(copy, one);
                }
                return copy;
            }
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.IsSubclassOf(typeof(Delegate)))
        {
            if (map.TryGetValue(value, out var seen)) return seen;
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            map[value] = copy;
            foreach (var f in FieldsOf(type, stopAtComponent: false))
                f.SetValue(copy, Remap(f.GetValue(value), map));
            return copy;
        }
        return value;
    }

    /// <summary>A handler bound to a component of the template is bound to the copy's counterpart.</summary>
    private static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        Delegate? result = null;
        foreach (var part in parts)
        {
            var target = part.Target;
            var remapped = part;
            if (target != null && map.TryGetValue(target, out var copyTarget))
                remapped = Delegate.CreateDelegate(part.GetType(), copyTarget, part.Method);
            result = Delegate.Combine(result, remapped);
        }
        return result;
    }

    private static bool IsPlainValue(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(Vector2)
        || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(decimal);

    private static FieldInfo[] FieldsOf(Type type, bool stopAtComponent = true)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                if (stopAtComponent && t == typeof(Component)) break;
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                    list.Add(f);
                }
            }
            cached = list.ToArray();
            FieldCache[type] = cached;
            return cached;
        }
    }
}
