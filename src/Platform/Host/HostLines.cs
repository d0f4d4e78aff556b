using System.Text.Json;
using System.Text.Json.Nodes;
using Vantle.Module.Platform.Host;

namespace Vantle.Platform.Host;

/// <summary>The members of host lines, read strictly: a missing member or a wrong JSON type is a <see cref="HostLineException"/>.</summary>
public static class HostLines
{
    public static string Text(JsonObject line, string member) =>
        line[member] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : throw Wrong(line, member, "a text");

    public static long Id(JsonObject line) =>
        line["id"] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out var id) ? id : throw Wrong(line, "id", "an integer");

    /// <summary>A result of the kind asked for: a boolean, a text (or null) or a number.</summary>
    public static HostValue Value(JsonObject line, HostKind kind)
    {
        if (kind == HostKind.None) return HostValue.None;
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
                record["value"] = reply.Value.Kind switch
                {
                    HostKind.String => JsonValue.Create(reply.Value.AsString),
                    HostKind.Bool => JsonValue.Create(reply.Value.AsBool),
                    HostKind.Float => JsonValue.Create(reply.Value.AsFloat),
                    _ => null,
                };
                break;
        }
        return record;
    }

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

    public static string KindName(HostKind kind) => kind switch
    {
        HostKind.Bool => "bool",
        HostKind.String => "string",
        HostKind.Float => "float",
        _ => "none",
    };

    private static float Single(JsonNode node)
    {
        var number = node.GetValue<double>();
        var single = (float)number;
        return float.IsFinite(single) ? single : throw new HostLineException($"the number {number} does not fit a float");
    }

    private static HostLineException Wrong(JsonObject line, string member, string wanted) =>
        new(line.ContainsKey(member) ? $"\"{member}\" is not {wanted}" : $"\"{member}\" is missing");
}
