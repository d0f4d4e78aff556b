using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace Vantle.Module.Platform.Json;

/// <summary>
/// The field-by-field codec of plain records. The writer emits compact text with every public
/// field, in declaration order. The reader takes members by name in any order; a missing member
/// keeps the record's default, unknown members are skipped, numbers may take any JSON form.
/// A member of the wrong type, or null where a text, record or list belongs, rejects the text.
/// </summary>
public static class FieldJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        AllowDuplicateProperties = false,
        // Map and user names are often Chinese: keep them readable in files and host calls.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        Converters = { new AnyNumberInt32Converter() },
    };

    public static string Write<T>(T record) => JsonSerializer.Serialize(record, Options);

    public static T Read<T>(string? text) where T : class
    {
        if (text is null) throw new JsonFormatException($"no {typeof(T).Name} text");
        T? record;
        try
        {
            record = JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (JsonException e)
        {
            throw new JsonFormatException($"not a {typeof(T).Name}: {e.Message}", e);
        }
        catch (InvalidOperationException e)
        {
            throw new JsonFormatException($"not a {typeof(T).Name}: {e.Message}", e);
        }
        if (record is null) throw new JsonFormatException($"not a {typeof(T).Name}: null");
        if (FirstNull(record) is { } where) throw new JsonFormatException($"{typeof(T).Name}{where} is null");
        return record;
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> PublicFields = new();

    /// <summary>Where the first null inside the value is (".items[3].title"), or null when there is none.</summary>
    private static string? FirstNull(object value)
    {
        if (value is string || value.GetType().IsPrimitive) return null;
        if (value is IEnumerable items)
        {
            int i = 0;
            foreach (var item in items)
            {
                if (item is null) return $"[{i}]";
                if (FirstNull(item) is { } inner) return $"[{i}]{inner}";
                i++;
            }
            return null;
        }
        foreach (var field in PublicFields.GetOrAdd(value.GetType(), static t => t.GetFields(BindingFlags.Public | BindingFlags.Instance)))
        {
            if (field.FieldType.IsPrimitive) continue;
            var member = field.GetValue(value);
            if (member is null) return "." + field.Name;
            if (FirstNull(member) is { } inner) return $".{field.Name}{inner}";
        }
        return null;
    }

    /// <summary>Integers written as 3, 3.0 or 3e0 all read as 3; a fraction is cut toward zero.</summary>
    private sealed class AnyNumberInt32Converter : JsonConverter<int>
    {
        public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"expected a number, found {reader.TokenType}");
            if (reader.TryGetInt32(out var exact)) return exact;
            var number = Math.Truncate(reader.GetDouble());
            if (number is < int.MinValue or > int.MaxValue) throw new JsonException($"{number} is out of range for an integer");
            return (int)number;
        }

        public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }
}
