/*
 * Builds, writes and reads the JSON of a recorded session, and decides whether a frame's input
 * differs from the input last kept. Header and ReadHeader are a pair, as are WriteInput and
 * ReadInput, so a change of member, order or type on one side needs the same change on the other.
 * SameInput compares the live input with an InputFrame that CopyInput fills, so an unchanged frame
 * can be recognised without building JSON. Reading goes through small typed accessors that throw
 * FormatException naming the member at fault. The one shared state is two fixed arrays of keys and
 * buttons.
 */
using System.Numerics;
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
    /// <summary>
    /// Compared exactly, case included, by ReadHeader, so changing it makes existing session files
    /// unreadable.
    /// </summary>
    public const string Name = "vantle-session";

    /// <summary>
    /// ReadHeader accepts this number alone, so raising it refuses files written under the previous
    /// one, and keeping it promises that their layout still reads.
    /// </summary>
    public const int Version = 1;

    /// <summary>A snapshot digest is taken at the end of every frame whose number is a multiple of this.</summary>
    public const int DefaultDigestEvery = 300;

    /// <summary>
    /// The caller must pass a digestEvery of at least 1: it is written unchecked here, but
    /// ReadHeader refuses less. The clock is written in the "O" format, which keeps the full tick
    /// precision and the UTC or local marker.
    /// </summary>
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
            // The JSON text null parses to a null node and an array is no JsonObject, so both end
            // in this FormatException, which the catch below lets through.
            header = JsonNode.Parse(line) as JsonObject ?? throw new FormatException("the first line is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new FormatException($"the first line is not JSON: {e.Message}");
        }
        // The kind is tested before the cast, because casting a number or an object to string
        // would throw something other than FormatException. A missing member gives a null kind and
        // is refused too.
        if (header["format"]?.GetValueKind() != JsonValueKind.String || (string?)header["format"] != Name)
            throw new FormatException($"not a session file (its format is not \"{Name}\")");
        int version = Int(header, "version");
        // Checked before the other members are read, so that a file of another version is reported
        // as such and not as one with a missing member.
        if (version != Version) throw new FormatException($"the session file has version {version}; this build reads version {Version}");
        var options = new Dictionary<string, string>();
        // A missing or non-object "options" leaves the set empty without an error, while a single
        // value that is not a string, null included, refuses the file.
        if (header["options"] is JsonObject o)
            foreach (var (key, value) in o)
                options[key] = value is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : throw new FormatException($"option \"{key}\" is not a text");
        var clockText = header["clock"] is JsonValue c && c.GetValueKind() == JsonValueKind.String ? c.GetValue<string>() : throw new FormatException("\"clock\" is missing");
        // RoundtripKind restores the DateTime kind that was written; without it a UTC time would
        // come back converted to local time.
        if (!DateTime.TryParseExact(clockText, "O", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out var clock))
            throw new FormatException($"\"clock\" is not a time: \"{clockText}\"");
        int every = Int(header, "digestEvery");
        if (every < 1) throw new FormatException("\"digestEvery\" must be at least 1");
        return new SessionHeader(options, Int(header, "seed"), clock, every, Text(header, "dataFolder"));
    }

    /// <summary>
    /// Fractions and numbers outside the 32-bit range are refused, not rounded or cut: 1.5 and
    /// 3000000000 both throw.
    /// </summary>
    public static int Int(JsonObject line, string member) =>
        line[member] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i) ? i : throw new FormatException($"\"{member}\" is not a whole number");

    /// <summary>
    /// Same rule as Int with the 64-bit range, so 3000000000 passes here.
    /// </summary>
    public static long Long(JsonObject line, string member) =>
        line[member] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out var i) ? i : throw new FormatException($"\"{member}\" is not a whole number");

    public static double Double(JsonObject line, string member) =>
        line[member] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d) ? d : throw new FormatException($"\"{member}\" is not a number");

    public static string Text(JsonObject line, string member) =>
        line[member] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : throw new FormatException($"\"{member}\" is not a text");

    /// <summary>
    /// Kept once because Enum.GetValues builds a new array per call and these loops can run every
    /// frame. None is left out since it stands for no key. SameInput, CopyInput and WriteInput
    /// share both arrays, so they look at the same keys and buttons.
    /// </summary>
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly MouseButton[] AllButtons = Enum.GetValues<MouseButton>();

    /// <summary>Whether the input the module sees now is the one it saw when <paramref name="last"/> was written, without writing it again.</summary>
    public static bool SameInput(InputState input, InputFrame? last)
    {
        // A null last means nothing has been kept yet, which counts as different. The touch counts
        // are compared here so that the loop below can index both lists.
        if (last is null || input.MousePosition != last.MousePosition || input.MouseScroll != last.MouseScroll || input.TypedText != last.Text
            || input.Orientation != last.Orientation || input.Touches.Count != last.Touches.Count) return false;
        // Touches are compared by position in the list, so the same touches in another order count
        // as a change.
        for (int i = 0; i < last.Touches.Count; i++)
            if (input.Touches[i] != last.Touches[i]) return false;
        // Comparing the two truth values catches a release as well as a press: a button held in
        // last but up now differs too.
        foreach (var b in AllButtons)
            if (input.GetMouseButton(b) != last.MouseButtons.Contains(b)) return false;
        foreach (var k in AllKeys)
            if (input.GetKey(k) != last.Keys.Contains(k)) return false;
        return true;
    }

    /// <summary>Makes <paramref name="into"/> the input the module sees now, to compare the next frames with.</summary>
    public static void CopyInput(InputState input, InputFrame into)
    {
        (into.MousePosition, into.MouseScroll, into.Text, into.Orientation) = (input.MousePosition, input.MouseScroll, input.TypedText, input.Orientation);
        // The touches are copied into the list that into already owns, so later changes to the
        // input's list do not reach the kept frame. Clearing first drops what the previous frame
        // held.
        into.Touches.Clear();
        into.Touches.AddRange(input.Touches);
        into.MouseButtons.Clear();
        foreach (var b in AllButtons)
            if (input.GetMouseButton(b)) into.MouseButtons.Add(b);
        into.Keys.Clear();
        foreach (var k in AllKeys)
            if (input.GetKey(k)) into.Keys.Add(k);
    }

    /// <summary>The input of a frame as the module sees it; the names of keys and orientations are the enums' own, read without a copy.</summary>
    public static void WriteInput(Utf8JsonWriter json, InputState input)
    {
        // Writes one complete object, so the writer must stand where a value is allowed, such as
        // just after a property name.
        json.WriteStartObject();
        json.WriteStartArray("touches");
        for (int i = 0; i < input.Touches.Count; i++)
        {
            // Seven numbers in the order ReadInput expects: finger 0 at (100, 200), moved by (5,
            // -3), with phase 1 and one tap, becomes [0,100,200,5,-3,1,1].
            var t = input.Touches[i];
            json.WriteStartArray();
            json.WriteNumberValue(t.FingerId);
            foreach (var v in (ReadOnlySpan<float>)[t.Position.X, t.Position.Y, t.DeltaPosition.X, t.DeltaPosition.Y]) json.WriteNumberValue(v);
            json.WriteNumberValue((int)t.Phase);
            json.WriteNumberValue(t.TapCount);
            json.WriteEndArray();
        }
        json.WriteEndArray();
        json.WriteStartArray("mouse");
        json.WriteNumberValue(input.MousePosition.X);
        json.WriteNumberValue(input.MousePosition.Y);
        json.WriteEndArray();
        json.WriteStartArray("buttons");
        foreach (var b in AllButtons)
            if (input.GetMouseButton(b)) json.WriteNumberValue((int)b);
        json.WriteEndArray();
        json.WriteStartArray("keys");
        foreach (var k in AllKeys)
            if (input.GetKey(k)) json.WriteStringValue(Enum.GetName(k));
        json.WriteEndArray();
        json.WriteString("orientation", Enum.GetName(input.Orientation));
        // Scroll and text are left out when zero or empty, which keeps lines short; ReadInput puts
        // Vector2.Zero and "" back for them.
        if (input.MouseScroll != Vector2.Zero)
        {
            json.WriteStartArray("scroll");
            json.WriteNumberValue(input.MouseScroll.X);
            json.WriteNumberValue(input.MouseScroll.Y);
            json.WriteEndArray();
        }
        if (input.TypedText.Length > 0) json.WriteString("text", input.TypedText);
        json.WriteEndObject();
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
        // Unlike scroll and text, the arrays are required even when empty, as WriteInput always
        // writes them.
        foreach (var node in input["touches"] as JsonArray ?? throw new FormatException("\"touches\" is not an array"))
        {
            if (node is not JsonArray { Count: 7 } t) throw new FormatException("a touch is [id, x, y, dx, dy, phase, taps]");
            frame.Touches.Add(new Touch((int)t[0]!, new Vector2((float)t[1]!, (float)t[2]!), new Vector2((float)t[3]!, (float)t[4]!), (TouchPhase)(int)t[5]!, (int)t[6]!));
        }
        foreach (var b in input["buttons"] as JsonArray ?? throw new FormatException("\"buttons\" is not an array"))
            frame.MouseButtons.Add((MouseButton)(int)b!);
        // Keys are stored by enum name and buttons by number, so renaming a Key member or
        // renumbering a MouseButton changes what existing files mean. Names are matched with their
        // case.
        foreach (var k in input["keys"] as JsonArray ?? throw new FormatException("\"keys\" is not an array"))
            frame.Keys.Add(Enum.TryParse<Key>((string?)k, out var key) ? key : throw new FormatException($"unknown key {k}"));
        return frame;
    }

    /// <summary>
    /// Position comes first, then the quaternion with w last: [0,1.5,0,0,0,0,1] is a point 1.5 up
    /// the y axis with no rotation. Null or any other length throws.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation) ReadPose(JsonNode? node) =>
        node is JsonArray { Count: 7 } a
            ? (new Vector3((float)a[0]!, (float)a[1]!, (float)a[2]!), new Quaternion((float)a[3]!, (float)a[4]!, (float)a[5]!, (float)a[6]!))
            : throw new FormatException("a pose is [x, y, z, qx, qy, qz, qw]");

    private static Vector2 Pair(JsonNode? node, string member) =>
        node is JsonArray { Count: 2 } a ? new Vector2((float)a[0]!, (float)a[1]!) : throw new FormatException($"\"{member}\" is [x, y]");
}
