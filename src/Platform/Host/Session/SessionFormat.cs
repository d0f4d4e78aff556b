using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantle.Engine;

namespace Vantle.Platform.Host.Session;

/// <summary>
/// The session file: UTF-8 JSON lines. The first line is the header (format name, version,
/// the run's options, seed and clock, how often a digest is taken); every other line is one
/// event of a frame, with its kind in "e" and its frame in "f" (docs/record-replay.md).
/// </summary>
public static class SessionFormat
{
    public const string Name = "vantle-session";

    public const int Version = 1;

    /// <summary>A snapshot digest is taken at the end of every frame whose number is a multiple of this.</summary>
    public const int DefaultDigestEvery = 300;

    public static JsonObject Header(IReadOnlyDictionary<string, string> options, int seed, DateTime clock, int digestEvery, string dataFolder)
    {
        var named = new JsonObject();
        foreach (var (key, value) in options) named[key] = value;
        return new JsonObject
        {
            ["format"] = Name,
            ["version"] = Version,
            ["options"] = named,
            ["seed"] = seed,
            ["clock"] = clock.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["digestEvery"] = digestEvery,
            ["dataFolder"] = dataFolder,
        };
    }

    /// <summary>The header of a session file; a file of another format or a later version is refused with the reason.</summary>
    public static SessionHeader ReadHeader(string line)
    {
        JsonObject header;
        try
        {
            header = JsonNode.Parse(line) as JsonObject ?? throw new FormatException("the first line is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new FormatException($"the first line is not JSON: {e.Message}");
        }
        if (header["format"]?.GetValueKind() != JsonValueKind.String || (string?)header["format"] != Name)
            throw new FormatException($"not a session file (its format is not \"{Name}\")");
        int version = Int(header, "version");
        if (version != Version) throw new FormatException($"the session file has version {version}; this build reads version {Version}");
        var options = new Dictionary<string, string>();
        if (header["options"] is JsonObject o)
            foreach (var (key, value) in o)
                options[key] = value is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : throw new FormatException($"option \"{key}\" is not a text");
        var clockText = header["clock"] is JsonValue c && c.GetValueKind() == JsonValueKind.String ? c.GetValue<string>() : throw new FormatException("\"clock\" is missing");
        if (!DateTime.TryParseExact(clockText, "O", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out var clock))
            throw new FormatException($"\"clock\" is not a time: \"{clockText}\"");
        int every = Int(header, "digestEvery");
        if (every < 1) throw new FormatException("\"digestEvery\" must be at least 1");
        return new SessionHeader(options, Int(header, "seed"), clock, every, Text(header, "dataFolder"));
    }

    public static int Int(JsonObject line, string member) =>
        line[member] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i) ? i : throw new FormatException($"\"{member}\" is not a whole number");

    public static long Long(JsonObject line, string member) =>
        line[member] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out var i) ? i : throw new FormatException($"\"{member}\" is not a whole number");

    public static double Double(JsonObject line, string member) =>
        line[member] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d) ? d : throw new FormatException($"\"{member}\" is not a number");

    public static string Text(JsonObject line, string member) =>
        line[member] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : throw new FormatException($"\"{member}\" is not a text");

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly MouseButton[] AllButtons = Enum.GetValues<MouseButton>();

    /// <summary>Whether the input the module sees now is the one it saw when <paramref name="last"/> was written, without writing it again.</summary>
    public static bool SameInput(InputState input, InputFrame? last)
    {
        if (last is null || input.MousePosition != last.MousePosition || input.MouseScroll != last.MouseScroll || input.TypedText != last.Text
            || input.Orientation != last.Orientation || input.Touches.Count != last.Touches.Count) return false;
        for (int i = 0; i < last.Touches.Count; i++)
            if (input.Touches[i] != last.Touches[i]) return false;
        foreach (var b in AllButtons)
            if (input.GetMouseButton(b) != last.MouseButtons.Contains(b)) return false;
        foreach (var k in AllKeys)
            if (input.GetKey(k) != last.Keys.Contains(k)) return false;
        return true;
    }

    /// <summary>A copy of the input the module sees now, to compare the next frames with.</summary>
    public static InputFrame Copy(InputState input)
    {
        var frame = new InputFrame { MousePosition = input.MousePosition, MouseScroll = input.MouseScroll, Text = input.TypedText, Orientation = input.Orientation };
        frame.Touches.AddRange(input.Touches);
        foreach (var b in AllButtons)
            if (input.GetMouseButton(b)) frame.MouseButtons.Add(b);
        foreach (var k in AllKeys)
            if (input.GetKey(k)) frame.Keys.Add(k);
        return frame;
    }

    /// <summary>The input of a frame as the module sees it.</summary>
    public static JsonObject Input(InputState input)
    {
        var touches = new JsonArray();
        foreach (var t in input.Touches)
            touches.Add(new JsonArray(t.FingerId, t.Position.X, t.Position.Y, t.DeltaPosition.X, t.DeltaPosition.Y, (int)t.Phase, t.TapCount));
        var buttons = new JsonArray();
        foreach (var b in AllButtons)
            if (input.GetMouseButton(b)) buttons.Add((int)b);
        var keys = new JsonArray();
        foreach (var k in AllKeys)
            if (input.GetKey(k)) keys.Add(k.ToString());
        var frame = new JsonObject
        {
            ["touches"] = touches,
            ["mouse"] = new JsonArray(input.MousePosition.X, input.MousePosition.Y),
            ["buttons"] = buttons,
            ["keys"] = keys,
            ["orientation"] = input.Orientation.ToString(),
        };
        if (input.MouseScroll != Vector2.Zero) frame["scroll"] = new JsonArray(input.MouseScroll.X, input.MouseScroll.Y);
        if (input.TypedText.Length > 0) frame["text"] = input.TypedText;
        return frame;
    }

    /// <summary>The recorded input made into the frame that is queued before the frame runs.</summary>
    public static InputFrame ReadInput(JsonObject input)
    {
        var frame = new InputFrame
        {
            MousePosition = Pair(input["mouse"], "mouse"),
            MouseScroll = input.ContainsKey("scroll") ? Pair(input["scroll"], "scroll") : Vector2.Zero,
            Text = input.ContainsKey("text") ? Text(input, "text") : "",
            Orientation = Enum.TryParse<DeviceOrientation>(Text(input, "orientation"), out var o) ? o : throw new FormatException("unknown orientation"),
        };
        foreach (var node in input["touches"] as JsonArray ?? throw new FormatException("\"touches\" is not an array"))
        {
            if (node is not JsonArray { Count: 7 } t) throw new FormatException("a touch is [id, x, y, dx, dy, phase, taps]");
            frame.Touches.Add(new Touch((int)t[0]!, new Vector2((float)t[1]!, (float)t[2]!), new Vector2((float)t[3]!, (float)t[4]!), (TouchPhase)(int)t[5]!, (int)t[6]!));
        }
        foreach (var b in input["buttons"] as JsonArray ?? throw new FormatException("\"buttons\" is not an array"))
            frame.MouseButtons.Add((MouseButton)(int)b!);
        foreach (var k in input["keys"] as JsonArray ?? throw new FormatException("\"keys\" is not an array"))
            frame.Keys.Add(Enum.TryParse<Key>((string?)k, out var key) ? key : throw new FormatException($"unknown key {k}"));
        return frame;
    }

    public static (Vector3 Position, Quaternion Rotation) ReadPose(JsonNode? node) =>
        node is JsonArray { Count: 7 } a
            ? (new Vector3((float)a[0]!, (float)a[1]!, (float)a[2]!), new Quaternion((float)a[3]!, (float)a[4]!, (float)a[5]!, (float)a[6]!))
            : throw new FormatException("a pose is [x, y, z, qx, qy, qz, qw]");

    private static Vector2 Pair(JsonNode? node, string member) =>
        node is JsonArray { Count: 2 } a ? new Vector2((float)a[0]!, (float)a[1]!) : throw new FormatException($"\"{member}\" is [x, y]");

    /// <summary>
    /// The digest line of the frame that just ended: a hash of the scene snapshot, and one of each
    /// root object's part of it, so that a replay that differs can say where. A replay passes
    /// <paramref name="asRecorded"/> to write its own data folder as the recorded one.
    /// </summary>
    public static JsonObject Digest(Runtime runtime, Func<string, string>? asRecorded = null)
    {
        var snapshot = SceneSnapshot.Take(runtime);
        var roots = new JsonArray();
        string sha;
        if (asRecorded is null) sha = HashOnce(snapshot, roots);
        else
        {
            if (snapshot["objects"] is JsonArray objects)
                foreach (var o in objects)
                    if (o is JsonObject root) roots.Add(new JsonArray((string?)root["path"], Hash(asRecorded(root.ToJsonString()), 4)));
            sha = Hash(asRecorded(snapshot.ToJsonString()), 12);
        }
        return new JsonObject
        {
            ["e"] = "digest",
            ["f"] = runtime.Time.FrameCount,
            ["scene"] = runtime.Scenes.ActiveSceneName,
            ["sha"] = sha,
            ["roots"] = roots,
        };
    }

    /// <summary>
    /// The snapshot written once as UTF-8, the hash of the whole and of each root object's part
    /// of those same bytes, as <see cref="JsonNode.ToJsonString"/> would write them: a recording
    /// takes a digest without writing the scene twice or as text.
    /// </summary>
    private static string HashOnce(JsonObject snapshot, JsonArray roots)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1 << 16);
        var parts = new List<(string? Path, int Start, int End)>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (name, value) in snapshot)
            {
                writer.WritePropertyName(name);
                if (name != "objects" || value is not JsonArray objects)
                {
                    WriteValue(writer, value);
                    continue;
                }
                writer.WriteStartArray();
                bool first = true;
                foreach (var o in objects)
                {
                    // The writer puts the comma before every element but the first: the part starts after it.
                    writer.Flush();
                    int start = buffer.WrittenCount + (first ? 0 : 1);
                    first = false;
                    WriteValue(writer, o);
                    writer.Flush();
                    if (o is JsonObject root) parts.Add(((string?)root["path"], start, buffer.WrittenCount));
                }
                writer.WriteEndArray();
            }
            writer.WriteEndObject();
        }
        var bytes = buffer.WrittenSpan;
        foreach (var (path, start, end) in parts) roots.Add(new JsonArray(path, Hash(bytes[start..end], 4)));
        return Hash(bytes, 12);
    }

    private static void WriteValue(Utf8JsonWriter writer, JsonNode? value)
    {
        if (value is null) writer.WriteNullValue();
        else value.WriteTo(writer);
    }

    private static string Hash(ReadOnlySpan<byte> utf8, int bytes)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(utf8, hash);
        return Convert.ToHexStringLower(hash[..bytes]);
    }

    private static string Hash(string text, int bytes) => Hash(Encoding.UTF8.GetBytes(text), bytes);
}
