using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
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

    /// <summary>The public fields that can hold a null or a record, each with a compiled reader: a feed has thousands of them.</summary>
    private static readonly ConcurrentDictionary<Type, (string Name, Func<object, object?> Read)[]> Members = new();

    private static (string Name, Func<object, object?> Read)[] MembersOf(Type type) => Members.GetOrAdd(type, static type =>
    {
        var record = Expression.Parameter(typeof(object));
        return type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.FieldType.IsPrimitive)
            .Select(f => (f.Name, Expression.Lambda<Func<object, object?>>(
                Expression.Convert(Expression.Field(Expression.Convert(record, type), f), typeof(object)), record).Compile()))
            .ToArray();
    });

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
        foreach (var (name, read) in MembersOf(value.GetType()))
        {
            var member = read(value);
            if (member is null) return "." + name;
            if (FirstNull(member) is { } inner) return $".{name}{inner}";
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
