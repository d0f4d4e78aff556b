using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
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

    // As deep as the writer goes by default; a parse would stop at 64 levels, about 30 of objects.
    private static readonly JsonDocumentOptions Deep = new() { MaxDepth = 1000 };

    // Reflection data never changes once read, so every runtime and thread shares one cache.
    private static readonly ConcurrentDictionary<Type, ComponentMembers> MemberCache = new();

    /// <summary>
    /// The members a component's state is read from. When two have one name, or the component
    /// writes state of its own, the state is gathered into an object first (a later member's
    /// value takes the place of the first), otherwise each is written as it is read.
    /// </summary>
    private sealed record ComponentMembers(MemberInfo[] Members, bool Gathered);

    public static JsonObject Take(Runtime runtime) => Parsed(writer => Write(writer, runtime));

    /// <summary>One object and what is under it, as in the snapshot.</summary>
    public static JsonObject Describe(SceneObject o, string parentPath) => Parsed(writer => Describe(writer, o, parentPath));

    /// <summary>
    /// Writes the snapshot as the text of <see cref="Take"/> reads, without making its nodes.
    /// Each root object's part is added to <paramref name="roots"/> with its place in what the
    /// writer wrote since it was made or reset (the bytes from Start up to End).
    /// </summary>
    public static void Write(Utf8JsonWriter writer, Runtime runtime, List<(string Path, long Start, long End)>? roots = null)
    {
        writer.WriteStartObject();
        writer.WriteString("scene", runtime.Scenes.ActiveSceneName);
        writer.WriteNumber("frame", runtime.Time.FrameCount);
        writer.WritePropertyName("time");
        R(writer, runtime.Time.TimeAsDouble);
        writer.WriteStartObject("screen");
        writer.WriteNumber("width", runtime.Screen.Width);
        writer.WriteNumber("height", runtime.Screen.Height);
        writer.WriteBoolean("fullScreen", runtime.Screen.FullScreen);
        writer.WriteString("orientation", runtime.Input.Orientation.ToString());
        writer.WriteEndObject();
        writer.WriteStartArray("objects");
        bool first = true;
        foreach (var o in runtime.AllObjects)
        {
            if (o.Transform.Parent is not null || o.Scene.IsPersistent) continue;
            // The writer puts the comma before every element but the first: the part starts after it.
            long start = writer.BytesCommitted + writer.BytesPending + (first ? 0 : 1);
            first = false;
            Describe(writer, o, "");
            roots?.Add((o.Name, start, writer.BytesCommitted + writer.BytesPending));
        }
        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    private static JsonObject Parsed(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>(1 << 12);
        using (var writer = new Utf8JsonWriter(buffer)) write(writer);
        return (JsonObject)JsonNode.Parse(buffer.WrittenSpan, documentOptions: Deep)!;
    }

    private static void Describe(Utf8JsonWriter writer, SceneObject o, string parentPath)
    {
        var path = parentPath.Length == 0 ? o.Name : parentPath + "/" + o.Name;
        var t = o.Transform;
        writer.WriteStartObject();
        writer.WriteString("name", o.Name);
        writer.WriteString("path", path);
        writer.WriteString("tag", o.Tag);
        writer.WriteBoolean("activeSelf", o.ActiveSelf);
        writer.WriteBoolean("activeInHierarchy", o.ActiveInHierarchy);
        writer.WritePropertyName("localPosition");
        Vec(writer, t.LocalPosition);
        writer.WritePropertyName("localRotation");
        Quat(writer, t.LocalRotation);
        writer.WritePropertyName("localEulerAngles");
        Vec(writer, t.LocalEulerAngles);
        writer.WritePropertyName("localScale");
        Vec(writer, t.LocalScale);
        writer.WritePropertyName("position");
        Vec(writer, t.Position);
        writer.WritePropertyName("rotation");
        Quat(writer, t.Rotation);
        writer.WriteStartArray("components");
        foreach (var c in o.Components)
        {
            if (c is Transform) continue;
            writer.WriteStartObject();
            writer.WriteString("type", c.GetType().Name);
            if (c is Behaviour b) writer.WriteBoolean("enabled", b.Enabled);
            WriteState(writer, c);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        writer.WriteStartArray("children");
        foreach (var child in t.Children) Describe(writer, child.SceneObject, path);
        writer.WriteEndArray();
        if (t is RectTransform rect && o.ActiveInHierarchy)
        {
            writer.WritePropertyName("ui");
            DescribeUi(writer, o, rect);
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// Where a UI element is on the screen and what a person sees of it: its screen rectangle
    /// (pixels from the lower-left corner), whether it shows, whether it takes presses, and its text.
    /// </summary>
    private static void DescribeUi(Utf8JsonWriter writer, SceneObject o, RectTransform rect)
    {
        var r = rect.ScreenRect;
        var graphic = o.GetComponent<Graphic>();
        bool onCanvas = rect.SceneObject.GetComponentInParent<Canvas>() is { } canvas && canvas.Canvas is { } root && root.IsActiveAndEnabled;
        bool visible = onCanvas && r.Width > 0.5f && r.Height > 0.5f && (graphic is null || (graphic.IsActiveAndEnabled && graphic.DrawColor.A > 0f));
        writer.WriteStartObject();
        writer.WritePropertyName("rect");
        Floats(writer, [r.X, r.Y, r.Width, r.Height]);
        writer.WriteBoolean("visible", visible);
        if (o.GetComponent<Selectable>() is { } control) writer.WriteBoolean("interactable", control.IsInteractable);
        if (o.GetComponent<InputField>() is { } field) writer.WriteString("text", field.Text);
        else if (o.GetComponent<Label>() is { } label) writer.WriteString("text", label.Text);
        writer.WriteEndObject();
    }

    /// <summary>The component's "state" member, when it has state to show.</summary>
    private static void WriteState(Utf8JsonWriter writer, Component c)
    {
        var members = Members(c.GetType());
        if (members.Gathered)
        {
            WriteGathered(writer, c, members.Members);
            return;
        }
        bool any = false;
        foreach (var member in members.Members)
        {
            if (!TryRead(c, member, out var value) || !Plain(value)) continue;
            if (!any) writer.WriteStartObject("state");
            any = true;
            writer.WritePropertyName(member.Name);
            WriteValue(writer, value);
        }
        if (any) writer.WriteEndObject();
    }

    /// <summary>
    /// The state gathered into an object by name, each member's value stood for by a node of its
    /// own until the component has written its part, and then written in the object's order.
    /// </summary>
    private static void WriteGathered(Utf8JsonWriter writer, Component c, MemberInfo[] members)
    {
        var state = new JsonObject();
        var values = new List<(JsonNode Stand, object? Value)>();
        foreach (var member in members)
        {
            if (!TryRead(c, member, out var value) || !Plain(value)) continue;
            JsonNode stand = JsonValue.Create(values.Count);
            values.Add((stand, value));
            state[member.Name] = stand;
        }
        if (c is ISnapshotState custom) custom.WriteState(state);
        if (state.Count == 0) return;
        writer.WriteStartObject("state");
        foreach (var (name, node) in state)
        {
            writer.WritePropertyName(name);
            if (node is JsonValue v && v.TryGetValue<int>(out int i) && i < values.Count && ReferenceEquals(values[i].Stand, node)) WriteValue(writer, values[i].Value);
            else if (node is null) writer.WriteNullValue();
            else node.WriteTo(writer);
        }
        writer.WriteEndObject();
    }

    private static bool TryRead(Component c, MemberInfo member, out object? value)
    {
        try
        {
            value = member is FieldInfo f ? f.GetValue(c) : ((PropertyInfo)member).GetValue(c);
            return true;
        }
        catch (TargetInvocationException)
        {
            value = null;
            return false;
        }
    }

    /// <summary>A plain value as JSON: numbers, text, flags, enums, vectors, colours, references by name, lists of those.</summary>
    public static bool TryValue(object? value, out JsonNode? node)
    {
        node = null;
        if (!Plain(value)) return false;
        if (value is null) return true;
        var buffer = new ArrayBufferWriter<byte>(64);
        using (var writer = new Utf8JsonWriter(buffer)) WriteValue(writer, value);
        node = JsonNode.Parse(buffer.WrittenSpan, documentOptions: Deep);
        return true;
    }

    /// <summary>Whether <see cref="WriteValue"/> can write the value: a list can when each of its items written can.</summary>
    private static bool Plain(object? value)
    {
        switch (value)
        {
            case null or string or bool or int or long or float or double or Enum:
            case Vector2 or Vector3 or Vector4 or Quaternion or Color or Color32 or Rect:
            case EngineObject:
                return true;
            case IDictionary:
                return false;
            case IEnumerable items when value is not Delegate:
                {
                    int count = 0;
                    foreach (var item in items)
                    {
                        if (count++ >= MaxListItems) break;
                        if (!Plain(item)) return false;
                    }
                    return true;
                }
            default:
                return false;
        }
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string s: writer.WriteStringValue(s); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case int i: writer.WriteNumberValue(i); break;
            case long l: writer.WriteNumberValue(l); break;
            case float f: R(writer, f); break;
            case double d: R(writer, d); break;
            case Enum e: writer.WriteStringValue(e.ToString()); break;
            case Vector2 v: Floats(writer, [v.X, v.Y]); break;
            case Vector3 v: Vec(writer, v); break;
            case Vector4 v: Floats(writer, [v.X, v.Y, v.Z, v.W]); break;
            case Quaternion q: Quat(writer, q); break;
            case Color c: Floats(writer, [c.R, c.G, c.B, c.A]); break;
            case Color32 c:
                writer.WriteStartArray();
                writer.WriteNumberValue(c.R);
                writer.WriteNumberValue(c.G);
                writer.WriteNumberValue(c.B);
                writer.WriteNumberValue(c.A);
                writer.WriteEndArray();
                break;
            case Rect r: Floats(writer, [r.X, r.Y, r.Width, r.Height]); break;
            case Texture t when t:
                writer.WriteStartObject();
                writer.WriteString("name", t.Name);
                writer.WriteNumber("width", t.Width);
                writer.WriteNumber("height", t.Height);
                writer.WriteEndObject();
                break;
            case EngineObject o:
                if (o) writer.WriteStringValue(o.Name);
                else writer.WriteNullValue();
                break;
            case IEnumerable items:
                {
                    writer.WriteStartArray();
                    int count = 0;
                    foreach (var item in items)
                    {
                        if (count++ >= MaxListItems) break;
                        WriteValue(writer, item);
                    }
                    writer.WriteEndArray();
                    break;
                }
        }
    }

    private static ComponentMembers Members(Type type) => MemberCache.GetOrAdd(type, static type =>
    {
        var list = new List<MemberInfo>();
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            list.AddRange(t.GetFields(flags));
            // Spans cannot be read through reflection, and say nothing a script could use.
            list.AddRange(t.GetProperties(flags).Where(p => p.CanRead && p.GetIndexParameters().Length == 0 && !p.PropertyType.IsByRefLike && !p.IsDefined(typeof(NotObservedAttribute))));
        }
        bool gathered = typeof(ISnapshotState).IsAssignableFrom(type) || list.Select(m => m.Name).Distinct().Count() != list.Count;
        return new ComponentMembers(list.ToArray(), gathered);
    });

    /// <summary>
    /// Rounded to six places; a value that rounds to zero is plain 0, never "-0", and one that
    /// JSON cannot carry (NaN, infinity) goes as its name.
    /// </summary>
    private static void R(Utf8JsonWriter writer, double v)
    {
        if (!double.IsFinite(v))
        {
            writer.WriteStringValue(v.ToString(CultureInfo.InvariantCulture));
            return;
        }
        double rounded = Math.Round(v, 6);
        writer.WriteNumberValue(rounded == 0.0 ? 0.0 : rounded);
    }

    private static void Floats(Utf8JsonWriter writer, ReadOnlySpan<float> values)
    {
        writer.WriteStartArray();
        foreach (var v in values) R(writer, v);
        writer.WriteEndArray();
    }

    private static void Vec(Utf8JsonWriter writer, Vector3 v) => Floats(writer, [v.X, v.Y, v.Z]);

    private static void Quat(Utf8JsonWriter writer, Quaternion q) => Floats(writer, [q.X, q.Y, q.Z, q.W]);
}
