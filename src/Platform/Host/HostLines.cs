/*
 * Translates host calls and their outcomes to and from the JSON objects that travel as lines
 * between a module and its host. A call is written by Call and read back by ReadCall at the other
 * end; the outcome is written by Reply, and LineHostChannel decodes it with Id, Text and Value.
 * Record builds a similar object for the log, with the call and its outcome together. The class
 * holds no state, and both directions must agree on the same member names and kind words, so a
 * change to one side needs the matching change on the other.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantle.Module.Platform.Host;

namespace Vantle.Platform.Host;

/// <summary>The members of host lines, read strictly: a missing member or a wrong JSON type is a <see cref="HostLineException"/>.</summary>
public static class HostLines
{
    /// <summary>
    /// The indexer gives null for a missing member and for a JSON null alike; both fail here, and
    /// Wrong words the two cases differently.
    /// </summary>
    public static string Text(JsonObject line, string member) =>
        line[member] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : throw Wrong(line, member, "a text");

    /// <summary>
    /// A number that is no whole long, such as 1.5, is refused just as a text would be.
    /// </summary>
    public static long Id(JsonObject line) =>
        line["id"] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out var id) ? id : throw Wrong(line, "id", "an integer");

    /// <summary>A result of the kind asked for: a boolean, a text (or null) or a number.</summary>
    public static HostValue Value(JsonObject line, HostKind kind)
    {
        // A call that returns nothing accepts any reply, so a stray "value" member is ignored.
        if (kind == HostKind.None) return HostValue.None;
        // Presence is tested apart from the content, because a null "value" is a valid text result
        // while a missing one is an error.
        if (!line.TryGetPropertyValue("value", out var node)) throw Wrong(line, "value", KindName(kind));
        var type = node?.GetValueKind() ?? JsonValueKind.Null;
        return (kind, type) switch
        {
            (HostKind.Bool, JsonValueKind.True) => HostValue.Bool(true),
            (HostKind.Bool, JsonValueKind.False) => HostValue.Bool(false),
            (HostKind.String, JsonValueKind.Null) => HostValue.String(null),
            (HostKind.String, JsonValueKind.String) => HostValue.String(node!.GetValue<string>()),
            (HostKind.Float, JsonValueKind.Number) => HostValue.Float(Single(node!)),
            _ => throw Wrong(line, "value", KindName(kind)),
        };
    }

    /// <summary>
    /// Throws ArgumentException through Args when an argument has no value; LineHostChannel.Call
    /// catches that and turns it into a failed reply.
    /// </summary>
    public static JsonObject Call(long id, HostCall call) => new()
    {
        ["op"] = "call",
        ["id"] = id,
        ["target"] = call.Target == HostTarget.Scene ? "scene" : "current",
        ["method"] = call.Method,
        ["args"] = Args(call),
        ["returns"] = KindName(call.Returns),
    };

    /// <summary>A call that was made and how it ended, for the automation call log.</summary>
    public static JsonObject Record(HostCall call, HostReply reply)
    {
        var record = new JsonObject
        {
            ["target"] = call.Target == HostTarget.Scene ? "scene" : "current",
            ["method"] = call.Method,
            ["args"] = Args(call),
            ["returns"] = KindName(call.Returns),
        };
        switch (reply.Status)
        {
            case HostReplyStatus.Error:
                record["error"] = reply.Error;
                break;
            case HostReplyStatus.Absent:
                record["absent"] = true;
                break;
            default:
                // A call that returns nothing is still logged with "value": null, whereas Reply
                // leaves the member out.
                record["value"] = ValueNode(reply.Value);
                break;
        }
        return record;
    }

    /// <summary>A module's "call" line as a host reads it; anything but the members and kinds of the protocol is a <see cref="HostLineException"/>.</summary>
    public static HostCall ReadCall(JsonObject line)
    {
        var target = Text(line, "target") switch
        {
            "current" => HostTarget.Current,
            "scene" => HostTarget.Scene,
            _ => throw Wrong(line, "target", "\"current\" or \"scene\""),
        };
        var returns = Text(line, "returns") switch
        {
            "none" => HostKind.None,
            "bool" => HostKind.Bool,
            "string" => HostKind.String,
            "float" => HostKind.Float,
            _ => throw Wrong(line, "returns", "none, bool, string or float"),
        };
        // The pattern fails for a missing member too, so args must be present even when the call
        // takes none, as an empty array.
        if (line["args"] is not JsonArray args) throw Wrong(line, "args", "an array");
        var values = new HostValue[args.Count];
        for (int i = 0; i < args.Count; i++)
        {
            // Requiring exactly one member makes First() below unambiguous and keeps it from
            // running on an empty object.
            if (args[i] is not JsonObject { Count: 1 } arg) throw new HostLineException($"argument {i} is not an object with one member");
            var (kind, node) = (arg.First().Key, arg.First().Value);
            var type = node?.GetValueKind() ?? JsonValueKind.Null;
            // The member's name states the type and its value must match: {"float":1.5} gives a
            // float, {"string":null} a null text, and {"bool":null} is refused.
            values[i] = (kind, type) switch
            {
                ("string", JsonValueKind.String) => HostValue.String(node!.GetValue<string>()),
                ("string", JsonValueKind.Null) => HostValue.String(null),
                ("bool", JsonValueKind.True or JsonValueKind.False) => HostValue.Bool(type == JsonValueKind.True),
                ("float", JsonValueKind.Number) => HostValue.Float(Single(node!)),
                _ => throw new HostLineException($"argument {i} is not {{\"string\":S}}, {{\"bool\":B}} or {{\"float\":F}}"),
            };
        }
        return new HostCall(target, Text(line, "method"), values, returns);
    }

    /// <summary>A host's "reply" line to the call <paramref name="id"/>.</summary>
    public static JsonObject Reply(long id, HostReply reply)
    {
        var line = new JsonObject { ["op"] = "reply", ["id"] = id };
        switch (reply.Status)
        {
            case HostReplyStatus.Error:
                // The reader wants a text under "error", so a null message is replaced; written as
                // null it would make the reply malformed.
                line["error"] = reply.Error ?? "error";
                break;
            case HostReplyStatus.Absent:
                line["absent"] = true;
                break;
            default:
                // A null text still gets its "value": null, since Value refuses a text reply
                // without the member.
                if (reply.Value.Kind != HostKind.None) line["value"] = ValueNode(reply.Value);
                break;
        }
        return line;
    }

    /// <summary>
    /// A null text and a value of no kind both become JSON null, so the caller must tell them apart
    /// by the kind.
    /// </summary>
    private static JsonNode? ValueNode(HostValue value) => value.Kind switch
    {
        HostKind.String => JsonValue.Create(value.AsString),
        HostKind.Bool => JsonValue.Create(value.AsBool),
        HostKind.Float => JsonValue.Create(value.AsFloat),
        _ => null,
    };

    /// <summary>
    /// Wraps each argument in an object with one member named after its type, which lets ReadCall
    /// restore even a null text with its kind.
    /// </summary>
    private static JsonArray Args(HostCall call)
    {
        var args = new JsonArray();
        foreach (var a in call.Args)
        {
            args.Add(a.Kind switch
            {
                HostKind.String => new JsonObject { ["string"] = a.AsString },
                HostKind.Bool => new JsonObject { ["bool"] = a.AsBool },
                HostKind.Float => new JsonObject { ["float"] = a.AsFloat },
                _ => throw new ArgumentException("a host call argument has no value"),
            });
        }
        return args;
    }

    /// <summary>
    /// These words are also the ones ReadCall accepts under "returns"; a new kind has to be added
    /// in both places.
    /// </summary>
    public static string KindName(HostKind kind) => kind switch
    {
        HostKind.Bool => "bool",
        HostKind.String => "string",
        HostKind.Float => "float",
        _ => "none",
    };

    /// <summary>
    /// Reads a double first, so that a number too large for a float is noticed: 1e39 becomes
    /// infinity in the cast and is refused. Lost precision is accepted, so 0.1 is rounded to the
    /// nearest float.
    /// </summary>
    private static float Single(JsonNode node)
    {
        var number = node.GetValue<double>();
        var single = (float)number;
        return float.IsFinite(single) ? single : throw new HostLineException($"the number {number} does not fit a float");
    }

    private static HostLineException Wrong(JsonObject line, string member, string wanted) =>
        new(line.ContainsKey(member) ? $"\"{member}\" is not {wanted}" : $"\"{member}\" is missing");
}
