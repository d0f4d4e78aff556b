using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantle.Module.Platform.Json;

/// <summary>The dynamic-tree reader: a JSON object whose members are fetched by name.</summary>
public static class JsonTree
{
    // A repeated member would make the text mean two things to two readers.
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    public static JsonRecord Parse(string? text)
    {
        if (text is null) throw new JsonFormatException("no JSON text");
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text, documentOptions: Strict);
        }
        catch (JsonException e)
        {
            throw new JsonFormatException($"not JSON: {e.Message}", e);
        }
        return node is JsonObject obj ? new JsonRecord(obj, "") : throw new JsonFormatException("not a JSON object");
    }
}

/// <summary>
/// One JSON object of a host text. Every member asked for must be present with the JSON type
/// asked for; a number, boolean or null where a text belongs is rejected, not converted.
/// </summary>
public sealed class JsonRecord
{
    private readonly JsonObject _node;
    private readonly string _path;

    internal JsonRecord(JsonObject node, string path)
    {
        _node = node;
        _path = path;
    }

    public string Text(string member)
    {
        var value = Member(member);
        if (value is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        throw new JsonFormatException($"member \"{_path}{member}\" is {Kind(value)}, not a text");
    }

    public JsonRecord Record(string member)
    {
        var value = Member(member);
        return value is JsonObject obj ? new JsonRecord(obj, $"{_path}{member}.") : throw new JsonFormatException($"member \"{_path}{member}\" is {Kind(value)}, not an object");
    }

    private JsonNode? Member(string member) =>
        _node.TryGetPropertyValue(member, out var value) ? value : throw new JsonFormatException($"member \"{_path}{member}\" is missing");

    private static string Kind(JsonNode? node) => node is null ? "null" : node.GetValueKind().ToString().ToLowerInvariant();
}
