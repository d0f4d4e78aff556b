/*
 * Turns a seed into a repeatable stream of damaged JSON lines. Next builds a valid message with
 * Valid, passes it to Mutate for a change to a value, the op or the bytes, and repeats until
 * EndsOrWrites lets the result through. One Random makes the choices, so the lines depend on the
 * order of its draws: an added draw or a longer list changes what a given seed gives. KnownBad
 * takes no part in this; FuzzSession sends it as it stands before the random lines.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantle.LineFuzz;

/// <summary>
/// Makes host and automation lines from a seed: valid lines of every kind, then mutated in
/// their values (texts that are not whole UTF-16, numbers JSON or a float cannot hold, wrong
/// types, names in the wrong case) or in their bytes (flips, cuts, stray carriage returns,
/// bytes that are not UTF-8). The same seed gives the same lines. Lines that would end the
/// app ("quit") or write files ("screenshot") are never made.
/// </summary>
public sealed class LineMutator(int seed)
{
    /// <summary>
    /// Marks the place for raw hostile text. Replace stores it as a JSON string and later swaps it
    /// out together with its quotes, so no generated value may contain it.
    /// </summary>
    private const string Hole = "@@hole@@";
    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Lines that each once took the module down or held it up.</summary>
    public static readonly string[] KnownBad =
    [
        """{"op":"\ud800","id":1}""",
        """{"op":"nope","id":"\ud800"}""",
        """{"id":"\udfff"}""",
        """{"op":"query","id":"\udc00"}""",
        """{"op":"device","id":1,"move":[3e38,0,0]}""",
        """{"op":"device","id":1,"move":[3e38,0,0]}""",
        """{"op":"touch","id":1,"gesture":"drag","from":[0,0],"to":[10,10],"frames":10000000}""",
        """{"op":"step","id":1,"frames":2147483647}""",
        "",
        "{\"op\":\"query\",\r\"id\":1}",
        """{"op":"send","object":"ViewManager","method":"set_Name","arg":"renamed"}""",
        """{"op":"send","object":"ViewManager","method":"CompareTag","arg":"x"}""",
        """{"op":"orientation","id":1,"value":"portrait"}""",
    ];

    /// <summary>
    /// Raw JSON text with its own quotes, not values, because a token such as NaN is not JSON and
    /// no node would write it.
    /// </summary>
    private static readonly string[] Hostile =
    [
        "\"\\ud800\"", "\"\\udfff\"", "\"a\\udbffb\"", "1e400", "-1e400", "3e38", "-3e38", "2147483647", "-2147483648",
        "9223372036854775808", "100001", "0", "-1", "0.5", "-0", "null", "true", "[]", "{}", "[[[[[[[[[[]]]]]]]]]]",
        "\"\"", "\"portrait\"", "\"began\"", "\"LEFT\"", "\"1\"", "\"Began,Moved\"", "\"a/b\"", "\"/ViewManager\"",
        "\"\\u0000\"", "\"é中\"", "NaN", "Infinity", "\"" + new string('x', 10_000) + "\"",
        "[1e6,1e6,1e6]", "[-1e6,0,1e6]", "[3e38,3e38]", "[\"x\",1,2]",
    ];

    /// <summary>
    /// Names Mutate may put in place of a line's own op while the other members stay. A "quit"
    /// added here would only be rejected by Next and drawn again.
    /// </summary>
    private static readonly string[] Ops = ["step", "touch", "mouse", "key", "device", "orientation", "query", "send", "reply", "nope"];
    private static readonly string[] Objects = ["ViewManager", "firstSelector", "HelloARVideo", "touckscreeb", "getMap", "PreviewScript", "nobody"];
    private static readonly string[] Methods =
    [
        "OpenScene", "setScreen", "refreshPreviewView", "setProps", "setItemId", "LoadVideo", "loadglb", "removeObject", "pause",
        "gotonext", "judgeActivity", "set_Name", "set_Tag", "CompareTag", "Update", "OnDestroy", "ToString",
    ];

    private readonly Random _random = new(seed);
    /// <summary>
    /// Raised once for each line Valid builds, including those Next rejects. It gives the ids and
    /// keeps the unknown method names distinct.
    /// </summary>
    private int _serial;

    /// <summary>The next line, without its line feed.</summary>
    public byte[] Next()
    {
        // A rejected line has already used up its draws and its serial number, and the next round
        // carries on from there, so the result still depends on the seed alone.
        while (true)
        {
            var line = Mutate(Valid());
            if (!EndsOrWrites(line)) return line;
        }
    }

    /// <summary>
    /// Picks one of eleven kinds with equal chance. Each kind has at least two members, so the
    /// serialised line has the comma that the last case of Mutate looks for.
    /// </summary>
    private JsonObject Valid()
    {
        var id = ++_serial;
        switch (_random.Next(11))
        {
            case 0: return new JsonObject { ["op"] = "step", ["id"] = id, ["frames"] = _random.Next(1, 4) };
            case 1:
                return new JsonObject
                {
                    ["op"] = "touch",
                    ["id"] = id,
                    ["touches"] = new JsonArray(new JsonObject { ["id"] = 0, ["x"] = _random.Next(720), ["y"] = _random.Next(1280), ["phase"] = Pick(["Began", "Moved", "Stationary", "Ended", "Canceled"]) }),
                };
            case 2:
                // These are functions so that only the picked gesture is built. Six finished
                // objects would each make their draws and move the random sequence on.
                return Pick<Func<JsonObject>>(
                [
                    () => new JsonObject { ["op"] = "touch", ["id"] = id, ["gesture"] = "tap", ["x"] = _random.Next(720), ["y"] = _random.Next(1280) },
                    () => new JsonObject { ["op"] = "touch", ["id"] = id, ["gesture"] = "double-tap", ["x"] = 360, ["y"] = 640 },
                    () => new JsonObject { ["op"] = "touch", ["id"] = id, ["gesture"] = "drag", ["from"] = new JsonArray(100, 100), ["to"] = new JsonArray(300, 500), ["frames"] = _random.Next(1, 5) },
                    () => new JsonObject { ["op"] = "touch", ["id"] = id, ["gesture"] = "two-finger-drag", ["from"] = new JsonArray(100, 100), ["to"] = new JsonArray(300, 500), ["spread"] = 80, ["frames"] = 2 },
                    () => new JsonObject { ["op"] = "touch", ["id"] = id, ["gesture"] = "pinch", ["x"] = 360, ["y"] = 640, ["fromDistance"] = 100, ["toDistance"] = 300, ["frames"] = 3 },
                    () => new JsonObject { ["op"] = "touch", ["id"] = id, ["gesture"] = "twist", ["x"] = 360, ["y"] = 640, ["degrees"] = 45, ["frames"] = 3 },
                ])();
            case 3: return new JsonObject { ["op"] = "mouse", ["id"] = id, ["x"] = 10, ["y"] = 20, ["buttons"] = new JsonArray(Pick(["left", "right", "middle"])) };
            case 4: return new JsonObject { ["op"] = "key", ["id"] = id, ["keys"] = new JsonArray(Pick(["W", "A", "Left", "Space"])) };
            case 5: return new JsonObject { ["op"] = "device", ["id"] = id, ["move"] = new JsonArray(0, 0, 0.5), ["turn"] = new JsonArray(0, 10, 0) };
            case 6: return new JsonObject { ["op"] = "device", ["id"] = id, ["position"] = new JsonArray(0, 1.5, 0), ["eulerAngles"] = new JsonArray(0, 90, 0) };
            case 7: return new JsonObject { ["op"] = "orientation", ["id"] = id, ["value"] = Pick(["Portrait", "LandscapeLeft", "LandscapeRight", "PortraitUpsideDown"]) };
            case 8: return new JsonObject { ["op"] = "query", ["id"] = id };
            case 9: return new JsonObject { ["op"] = "reply", ["id"] = id + 1_000_000, ["value"] = "late" };
            default:
                // Distinct unknown method names too: none of them may leave anything behind.
                var method = _random.Next(2) == 0 ? $"unknown{_serial}" : Pick(Methods);
                return new JsonObject { ["op"] = "send", ["object"] = Pick(Objects), ["method"] = method, ["arg"] = "{\"status\":\"ok\"}" };
        }
    }

    /// <summary>
    /// Of ten equally likely kinds, 0 to 4 replace a value, 5 swaps the op, and 6 to 9 work on the
    /// serialised line: flip a bit, insert bytes, cut the end, or repeat the op key.
    /// </summary>
    private byte[] Mutate(JsonObject line)
    {
        int kind = _random.Next(10);
        if (kind < 5) return Encoding.UTF8.GetBytes(Replace(line));
        if (kind == 5)
        {
            // The draw can hit the op the line already has, which leaves it valid.
            line["op"] = Pick(Ops);
            return Encoding.UTF8.GetBytes(line.ToJsonString(Relaxed));
        }
        var bytes = Encoding.UTF8.GetBytes(line.ToJsonString(Relaxed)).ToList();
        // The position may be one past the last byte. There an insertion appends, while a flip or
        // a cut changes nothing; a cut at 0 leaves an empty line.
        int at = _random.Next(bytes.Count + 1);
        switch (kind)
        {
            case 6: if (at < bytes.Count) bytes[at] ^= (byte)(1 << _random.Next(8)); break;
            case 7: bytes.InsertRange(at, Pick<byte[]>([[0xFF], [0xC3], [0xED, 0xA0, 0x80], [(byte)'\r'], [0xEF, 0xBB, 0xBF], [(byte)'"'], [(byte)'}']])); break;
            case 8: bytes.RemoveRange(at, bytes.Count - at); break;
            default:
                // Puts a second op after the first comma: {"op":"query","id":5} becomes
                // {"op":"query","op":"step","id":5}. It works on text because a JsonObject cannot
                // hold a key twice.
                var text = Encoding.UTF8.GetString(bytes.ToArray());
                return Encoding.UTF8.GetBytes(text.Insert(text.IndexOf(',', StringComparison.Ordinal) + 1, "\"op\":\"step\","));
        }
        return bytes.ToArray();
    }

    /// <summary>Puts a hostile value in place of one member, at the top or one level down.</summary>
    private string Replace(JsonObject line)
    {
        var keys = line.Select(p => p.Key).ToList();
        var key = Pick(keys.ToArray());
        // A filled array loses one element half the time. Otherwise an array of objects has an
        // even chance of losing one member of its first object, and in the remaining cases the
        // whole value goes. For "touches" that makes 1/2, 1/4 and 1/4.
        if (line[key] is JsonArray { Count: > 0 } array && _random.Next(2) == 0) array[_random.Next(array.Count)] = Hole;
        else if (line[key] is JsonArray { Count: > 0 } touches && touches[0] is JsonObject touch && _random.Next(2) == 0) touch[Pick(touch.Select(p => p.Key).ToArray())] = Hole;
        else line[key] = Hole;
        return line.ToJsonString(Relaxed).Replace($"\"{Hole}\"", Pick(Hostile), StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads the bytes as they would be sent, after the mutation, so an op that only came about
    /// through damage is judged too.
    /// </summary>
    private static bool EndsOrWrites(byte[] line)
    {
        try
        {
            var op = (JsonNode.Parse(line) as JsonObject)?["op"];
            return op is JsonValue v && v.TryGetValue<string>(out var name) && name is "quit" or "screenshot";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // A line that cannot be read is let through, since malformed lines are part of what is
            // sent. Besides broken JSON this covers a repeated key (ArgumentException) and an op
            // with a lone surrogate (InvalidOperationException).
            return false;
        }
    }

    /// <summary>
    /// The array must not be empty: Next(0) gives 0, and the index then throws.
    /// </summary>
    private T Pick<T>(T[] items) => items[_random.Next(items.Length)];
}
