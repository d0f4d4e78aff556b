using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;
using Vantle.Engine.UI;

namespace Vantle.Engine;

/// <summary>
/// Lets a component say what its observable state is, where reading its public members would
/// say too little or too much.
/// </summary>
public interface ISnapshotState
{
    void WriteState(JsonObject state);
}

/// <summary>
/// A JSON picture of a runtime: the active scene, the screen and the object tree with poses,
/// activation, components and their observable state (public fields and properties of plain
/// kinds, references by name). Tests and automation scripts read the same picture.
/// </summary>
public static class SceneSnapshot
{
    private const int MaxListItems = 200;
    // Reflection data never changes once read, so every runtime and thread shares one cache.
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> MemberCache = new();

    public static JsonObject Take(Runtime runtime)
    {
        var roots = new JsonArray();
        foreach (var o in runtime.AllObjects.Where(o => o.Transform.Parent is null && !o.Scene.IsPersistent))
            roots.Add(Describe(o, ""));
        return new JsonObject
        {
            ["scene"] = runtime.Scenes.ActiveSceneName,
            ["frame"] = runtime.Time.FrameCount,
            ["time"] = R(runtime.Time.TimeAsDouble),
            ["screen"] = new JsonObject
            {
                ["width"] = runtime.Screen.Width,
                ["height"] = runtime.Screen.Height,
                ["fullScreen"] = runtime.Screen.FullScreen,
                ["orientation"] = runtime.Input.Orientation.ToString(),
            },
            ["objects"] = roots,
        };
    }

    public static JsonObject Describe(SceneObject o, string parentPath)
    {
        var path = parentPath.Length == 0 ? o.Name : parentPath + "/" + o.Name;
        var t = o.Transform;
        var components = new JsonArray();
        foreach (var c in o.Components)
        {
            if (c is Transform) continue;
            var entry = new JsonObject { ["type"] = c.GetType().Name };
            if (c is Behaviour b) entry["enabled"] = b.Enabled;
            var state = new JsonObject();
            WriteMembers(c, state);
            if (c is ISnapshotState custom) custom.WriteState(state);
            if (state.Count > 0) entry["state"] = state;
            components.Add(entry);
        }
        var children = new JsonArray();
        foreach (var child in t.Children) children.Add(Describe(child.SceneObject, path));
        var described = new JsonObject
        {
            ["name"] = o.Name,
            ["path"] = path,
            ["tag"] = o.Tag,
            ["activeSelf"] = o.ActiveSelf,
            ["activeInHierarchy"] = o.ActiveInHierarchy,
            ["localPosition"] = Vec(t.LocalPosition),
            ["localRotation"] = Quat(t.LocalRotation),
            ["localEulerAngles"] = Vec(t.LocalEulerAngles),
            ["localScale"] = Vec(t.LocalScale),
            ["position"] = Vec(t.Position),
            ["rotation"] = Quat(t.Rotation),
            ["components"] = components,
            ["children"] = children,
        };
        if (t is RectTransform rect && o.ActiveInHierarchy) described["ui"] = DescribeUi(o, rect);
        return described;
    }

    /// <summary>
    /// Where a UI element is on the screen and what a person sees of it: its screen rectangle
    /// (pixels from the lower-left corner), whether it shows, whether it takes presses, and its text.
    /// </summary>
    private static JsonObject DescribeUi(SceneObject o, RectTransform rect)
    {
        var r = rect.ScreenRect;
        var graphic = o.GetComponent<Graphic>();
        bool onCanvas = rect.SceneObject.GetComponentInParent<Canvas>() is { } canvas && canvas.Canvas is { } root && root.IsActiveAndEnabled;
        bool visible = onCanvas && r.Width > 0.5f && r.Height > 0.5f && (graphic is null || (graphic.IsActiveAndEnabled && graphic.DrawColor.A > 0f));
        var ui = new JsonObject
        {
            ["rect"] = new JsonArray(R(r.X), R(r.Y), R(r.Width), R(r.Height)),
            ["visible"] = visible,
        };
        if (o.GetComponent<Selectable>() is { } control) ui["interactable"] = control.IsInteractable;
        if (o.GetComponent<InputField>() is { } field) ui["text"] = field.Text;
        else if (o.GetComponent<Label>() is { } label) ui["text"] = label.Text;
        return ui;
    }

    private static void WriteMembers(Component c, JsonObject state)
    {
        foreach (var member in Members(c.GetType()))
        {
            object? value;
            try
            {
                value = member is FieldInfo f ? f.GetValue(c) : ((PropertyInfo)member).GetValue(c);
            }
            catch (TargetInvocationException)
            {
                continue;
            }
            if (TryValue(value, out var node)) state[member.Name] = node;
        }
    }

    /// <summary>A plain value as JSON: numbers, text, flags, enums, vectors, colours, references by name, lists of those.</summary>
    public static bool TryValue(object? value, out JsonNode? node)
    {
        node = null;
        switch (value)
        {
            case null: return true;
            case string s: node = s; return true;
            case bool b: node = b; return true;
            case int i: node = i; return true;
            case long l: node = l; return true;
            case float f: node = R(f); return true;
            case double d: node = R(d); return true;
            case Enum e: node = e.ToString(); return true;
            case Vector2 v: node = new JsonArray(R(v.X), R(v.Y)); return true;
            case Vector3 v: node = Vec(v); return true;
            case Vector4 v: node = new JsonArray(R(v.X), R(v.Y), R(v.Z), R(v.W)); return true;
            case Quaternion q: node = Quat(q); return true;
            case Color c: node = new JsonArray(R(c.R), R(c.G), R(c.B), R(c.A)); return true;
            case Color32 c: node = new JsonArray(c.R, c.G, c.B, c.A); return true;
            case Rect r: node = new JsonArray(R(r.X), R(r.Y), R(r.Width), R(r.Height)); return true;
            case Texture t when t: node = new JsonObject { ["name"] = t.Name, ["width"] = t.Width, ["height"] = t.Height }; return true;
            case EngineObject o: node = o ? o.Name : null; return true;
            case IDictionary:
                return false;
            case IEnumerable items when value is not Delegate:
                {
                    var array = new JsonArray();
                    foreach (var item in items)
                    {
                        if (array.Count >= MaxListItems) break;
                        if (!TryValue(item, out var inner)) return false;
                        array.Add(inner);
                    }
                    node = array;
                    return true;
                }
            default:
                return false;
        }
    }

    private static MemberInfo[] Members(Type type) => MemberCache.GetOrAdd(type, static type =>
    {
        var list = new List<MemberInfo>();
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            list.AddRange(t.GetFields(flags));
            // Spans cannot be read through reflection, and say nothing a script could use.
            list.AddRange(t.GetProperties(flags).Where(p => p.CanRead && p.GetIndexParameters().Length == 0 && !p.PropertyType.IsByRefLike && !p.IsDefined(typeof(NotObservedAttribute))));
        }
        return list.ToArray();
    });

    /// <summary>
    /// Rounded to six places; a value that rounds to zero is plain 0, never "-0", and one that
    /// JSON cannot carry (NaN, infinity) goes as its name.
    /// </summary>
    private static JsonNode R(double v)
    {
        if (!double.IsFinite(v)) return v.ToString(CultureInfo.InvariantCulture);
        double rounded = Math.Round(v, 6);
        return rounded == 0.0 ? 0.0 : rounded;
    }

    private static JsonArray Vec(Vector3 v) => new(R(v.X), R(v.Y), R(v.Z));

    private static JsonArray Quat(Quaternion q) => new(R(q.X), R(q.Y), R(q.Z), R(q.W));
}
