using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Vantle.Engine;

/// <summary>
/// Copies a template's object tree with its components. References that point into the copied
/// tree (fields, lists, arrays, delegates bound to its components) are remapped to the copies;
/// other references are shared. Plain data marked [Serializable] is copied deeply.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>The maps of a copy, kept for the next one: a feed makes a thousand copies in one frame.</summary>
    private sealed class CopyMaps
    {
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<Component> Copied = new();
    }

    // A copy made while another is under way on the same thread takes maps of its own.
    [ThreadStatic] private static CopyMaps? _spare;

    public static T Instantiate<T>(T template, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        if (template is null || !template.IsAlive) throw new ArgumentException("the template is absent", nameof(template));
        var runtime = Runtime.Ambient;
        var source = template is Component c ? c.SceneObject : (SceneObject)(object)template;
        var maps = _spare ?? new CopyMaps();
        _spare = null;
        SceneObject copy;
        T result;
        try
        {
            using (runtime.Lifecycle.Suspend())
            {
                copy = CopyTree(source, maps.Map, maps.Copied, runtime);
                copy.Name = source.Name + "(Clone)";
                foreach (var component in maps.Copied) RemapFields(component, maps.Map);
                if (parent is not null) copy.Transform.SetParent(parent, worldPositionStays);
            }
            result = (T)maps.Map[template];
        }
        finally
        {
            // The maps of a large tree are let go rather than cleared again and again for small ones.
            if (maps.Map.Count <= 256)
            {
                maps.Map.Clear();
                maps.Copied.Clear();
                _spare = maps;
            }
        }
        runtime.Lifecycle.ActivateTree(copy);
        return result;
    }

    private static SceneObject CopyTree(SceneObject source, Dictionary<object, object> map, List<Component> copied, Runtime runtime)
    {
        var copy = new SceneObject(source.Name, runtime.Scenes.SceneForNewObjects) { Tag = source.Tag };
        copy.SetActiveSelfRaw(source.ActiveSelf);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.UseTransform(source.Transform.GetType()).CopyPoseFrom(source.Transform);
        foreach (var component in source.ComponentsRaw)
        {
            if (component is Transform || !component.IsAlive) continue;
            var clone = component.ShallowCopy();
            copy.AttachComponent(clone);
            map[component] = clone;
            copied.Add(clone);
        }
        foreach (var child in source.Transform.ChildrenRaw)
        {
            if (!child.IsAlive) continue;
            var childCopy = CopyTree(child.SceneObject, map, copied, runtime);
            childCopy.Transform.SetParent(copy.Transform, false);
        }
        return copy;
    }

    private static void RemapFields(object target, Dictionary<object, object> map)
    {
        foreach (var field in Fields(target.GetType()))
        {
            var value = field.GetValue(target);
            var mapped = Remap(value, map);
            if (!ReferenceEquals(mapped, value)) field.SetValue(target, mapped);
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null or string:
                return value;
            case EngineObject e:
                return map.TryGetValue(e, out var copy) ? copy : e;
            case Delegate d:
                return RemapDelegate(d, map);
            case Array array:
                {
                    // A copy of its own; elements of a value type are never remapped.
                    var result = (Array)array.Clone();
                    if (result is object?[] items)
                        for (int i = 0; i < items.Length; i++)
                        {
                            var mapped = Remap(items[i], map);
                            if (!ReferenceEquals(mapped, items[i])) items[i] = mapped;
                        }
                    return result;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var result = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list) result.Add(Remap(item, map));
                    return result;
                }
        }
        var type = value.GetType();
        if (type.IsValueType || !type.IsDefined(typeof(SerializableAttribute), false) || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return value;
        if (map.TryGetValue(value, out var known)) return known;
        var data = CloneData(value);
        map[value] = data;
        RemapFields(data, map);
        return data;
    }

    private static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        if (!parts.Any(p => p.Target is not null && map.ContainsKey(p.Target))) return d;
        var rebound = parts.Select(p => p.Target is not null && map.TryGetValue(p.Target, out var t)
            ? Delegate.CreateDelegate(d.GetType(), t, p.Method)
            : p);
        return Delegate.Combine(rebound.ToArray());
    }

    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object CloneData(object value) => MemberwiseCloneMethod.Invoke(value, null)!;

    /// <summary>The fields whose value a copy may have to remap: values and texts are never remapped, so they are left out.</summary>
    private static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, static type =>
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!field.FieldType.IsValueType && field.FieldType != typeof(string)) fields.Add(field);
        return fields.ToArray();
    });
}
