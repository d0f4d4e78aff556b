using System.Text;
using System.Text.Json.Nodes;
using CsCheck;

namespace Vantle.Module.Tests.Robustness;

/// <summary>
/// Texts a host could send in place of a well-formed message: the message's own example with a
/// member removed, nulled, retyped or given an odd value, extra members, damaged characters, and
/// whole texts that are no record at all (empty, huge, deeply nested, odd numbers, odd Unicode).
/// </summary>
internal static class OddTexts
{
    private const string Hole = "\u0001HOLE\u0001";

    /// <summary>Raw JSON tokens put where a value was; some are no JSON at all (NaN, Infinity).</summary>
    private static readonly string[] Tokens =
    [
        "null", "true", "false", "0", "-0", "-0.0", "1", "-1", "2147483648", "-2147483649", "9223372036854775808", "1e39", "-1e39",
        "1e309", "1e-320", "0.1e1", "5e-1", "NaN", "Infinity", "-Infinity", "[]", "{}", "[1,2,3]", "[null]", "[\"a\",{}]", "{\"a\":1}",
        "\"\"", "\"NaN\"", "\"Infinity\"", "\"-0\"", "\"1e39\"", "\" 12 \"", "\"0x10\"", "\"1,5\"", "\"true\"", "\"null\"",
    ];

    /// <summary>Texts put where a text was: names that would be paths, links of other schemes, odd Unicode.</summary>
    private static readonly string[] Strings =
    [
        "", " ", "\t\n", "../../../etc/passwd", "..", "/etc/passwd", "C:\\Windows\\win.ini", "a/b", "a\\b", "\u0000", "nul\u0000byte",
        "file:///etc/passwd", "v4l2:///dev/video0", "screen://", "ftp://127.0.0.1/x.glb", "javascript:alert(1)", "data:text/plain,hi",
        "http://127.0.0.1:9/none.mp4", "http://[::1", "\uD83D\uDE00 地图 مرحبا", "\u202Eevil\u202C", "\uFEFF", "e\u0301", "\uFFFF",
        "Video", "Mymodel", "mapVideo", "1183860", "4", "6", "20", "29", "30", "1000",
    ];

    private static readonly Gen<string> Token = Gen.OneOf(Tokens);

    private static readonly Gen<string> Text = Gen.Frequency((3, Gen.OneOf(Strings)), (1, Gen.String), (1, Gen.String.AlphaNumeric));

    /// <summary>Whole texts that are no record of any kind.</summary>
    public static readonly Gen<string> Whole = Gen.Frequency(
        (4, Gen.OneOf(Tokens.Concat(Strings).Concat(["{", "}", "[", "{\"", "{\"a\"", "{\"a\":", "{\"a\":}", "{,}", "{\"a\":1,}", "[1,]", "{'a':1}",
            "{\"a\":1}{\"b\":2}", "{\"a\":1 // note\n}", "\"\\uD800\"", "\"\\u12\"", "{\"a\":\"\\q\"}"]).ToArray())),
        (2, Gen.String),
        (1, Gen.Char.Array[0, 64].Select(c => new string(c))),
        (1, Gen.Int[1, 3].Select(Huge)));

    /// <summary>The example changed in one of the ways above.</summary>
    public static Gen<string> Around(string example)
    {
        var nodes = Paths(example);
        var edit = nodes.Count == 0
            ? Whole
            : Gen.Select(Gen.Int[0, nodes.Count - 1], Gen.Int[0, 5], Token, Text,
                (at, op, token, text) => Edit(example, nodes[at], op, token, text));
        var damage = Gen.Select(Gen.Int, Gen.Int[0, 8], Gen.Char, (at, cut, c) =>
        {
            int i = (int)((uint)at % (uint)(example.Length + 1));
            return example[..i] + c + example[Math.Min(example.Length, i + cut)..];
        });
        return Gen.Frequency((5, edit), (2, damage), (2, Whole), (1, Gen.Const(example)));
    }

    /// <summary>A megabyte of text, a deeply nested array, or a long member list.</summary>
    private static string Huge(int kind) => kind switch
    {
        1 => "{\"a\":\"" + new string('x', 1 << 20) + "\"}",
        2 => new string('[', 100_000) + new string(']', 100_000),
        _ => "{" + string.Join(",", Enumerable.Range(0, 20_000).Select(i => $"\"m{i}\":{i}")) + "}",
    };

    /// <summary>Every member path of the example's JSON tree, outermost first; none when it is no JSON object or array.</summary>
    private static List<int[]> Paths(string example)
    {
        var paths = new List<int[]>();
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(example);
        }
        catch (System.Text.Json.JsonException)
        {
            return paths;
        }
        void Walk(JsonNode? node, int[] path)
        {
            var children = Children(node);
            for (int i = 0; i < children.Count; i++)
            {
                var child = path.Append(i).ToArray();
                paths.Add(child);
                Walk(children[i], child);
            }
        }
        Walk(root, []);
        return paths;
    }

    private static List<JsonNode?> Children(JsonNode? node) => node switch
    {
        JsonObject o => o.Select(p => p.Value).ToList(),
        JsonArray a => a.ToList(),
        _ => [],
    };

    /// <summary>0 removes the member, 1 nulls it, 2 puts a raw token there, 3 an odd text, 4 adds an extra member beside it, 5 doubles an array item or retypes a member as an array.</summary>
    private static string Edit(string example, int[] path, int op, string token, string text)
    {
        var root = JsonNode.Parse(example)!;
        var parent = root;
        for (int i = 0; i < path.Length - 1; i++) parent = Children(parent)[path[i]]!;
        int at = path[^1];
        string? raw = null;
        switch (parent, op)
        {
            case (JsonObject o, 0):
                o.Remove(o.ElementAt(at).Key);
                break;
            case (JsonArray a, 0):
                a.RemoveAt(at);
                break;
            case (_, 1):
                Set(parent, at, null);
                break;
            case (_, 2):
                Set(parent, at, JsonValue.Create(Hole));
                raw = token;
                break;
            case (_, 3):
                Set(parent, at, JsonValue.Create(Hole));
                raw = Quote(text);
                break;
            case (JsonObject o, 4):
                o["extra" + at] = JsonValue.Create(Hole);
                raw = token;
                break;
            case (JsonArray a, 4 or 5):
                a.Add(a[at]?.DeepClone());
                break;
            default:
                Set(parent, at, new JsonArray(Children(parent)[at]?.DeepClone()));
                break;
        }
        var written = root.ToJsonString();
        return raw is null ? written : written.Replace(Quote(Hole), raw, StringComparison.Ordinal);
    }

    private static void Set(JsonNode parent, int at, JsonNode? value)
    {
        if (parent is JsonObject o) o[o.ElementAt(at).Key] = value;
        else ((JsonArray)parent)[at] = value;
    }

    /// <summary>A JSON string of any text, lone surrogates included, as a host's own encoder may send it.</summary>
    private static string Quote(string text)
    {
        var b = new StringBuilder("\"");
        foreach (var c in text)
        {
            if (c is '"' or '\\') b.Append('\\').Append(c);
            else if (c < ' ' || char.IsSurrogate(c)) b.Append($"\\u{(int)c:x4}");
            else b.Append(c);
        }
        return b.Append('"').ToString();
    }
}
