using System.Collections;
using System.Reflection;

namespace Vantle.Engine;

/// <summary>
/// Copies a template's object tree with its components. References that point into the copied
/// tree (fields, lists, arrays, delegates bound to its components) are remapped to the copies;
/// other references are shared. Plain data marked [Serializable] is copied deeply.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static T Instantiate<T>(T template, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        if (template is null || !template.IsAlive) throw new ArgumentException("the template is absent", nameof(template));
        var runtime = Runtime.Current;
        var source = template is Component c ? c.SceneObject : (SceneObject)(object)template;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject copy;
        using (runtime.Lifecycle.Suspend())
        {
            copy = CopyTree(source, map, runtime);
            copy.Name = source.Name + "(Clone)";
            foreach (var pair in map.ToList())
                if (pair.Value is Component component and not Transform) RemapFields(component, map);
            if (parent is not null) copy.Transform.SetParent(parent, worldPositionStays);
        }
        runtime.Lifecycle.ActivateTree(copy);
        return (T)map[template];
    }

    private static SceneObject CopyTree(SceneObject source, Dictionary<object, object> map, Runtime runtime)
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
        }
        foreach (var child in source.Transform.ChildrenRaw)
        {
            if (!child.IsAlive) continue;
            var childCopy = CopyTree(child.SceneObject, map, runtime);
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
                    var element = array.GetType().GetElementType()!;
                    var result = Array.CreateInstance(element, array.Length);
                    for (int i = 0; i < array.Length; i++) result.SetValue(Remap(array.GetValue(i), map), i);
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

    private static FieldInfo[] Fields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var fields = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
                fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            return FieldCache[type] = fields.ToArray();
        }
    }
}
