using System.Buffers.Binary;
using System.Text.Json;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using Vantle.Engine;
using Vantle.Module.Platform.Models;

namespace Vantle.Platform.Gltf;

/// <summary>
/// Parses GLB and glTF bytes. A glTF file's buffers and pictures are read beside it (data URIs
/// need nothing); their names must stay below the file's folder.
/// </summary>
internal static class GltfReader
{
    public static readonly ReadSettings Settings = new() { Validation = ValidationMode.TryFix };

    private static readonly byte[] BinaryMagic = "glTF"u8.ToArray();

    /// <summary>The extensions a file may require that this loader reads; any other required one refuses the file.</summary>
    public static readonly IReadOnlySet<string> Readable = new HashSet<string>(StringComparer.Ordinal)
    {
        "KHR_materials_unlit", "KHR_texture_transform", "KHR_materials_emissive_strength", "KHR_mesh_quantization",
    };

    /// <param name="baseUrl">the URL the bytes came from, against which a glTF file's own files are found</param>
    public static ModelRoot Parse(byte[] bytes, Uri baseUrl)
    {
        bool binary = bytes.AsSpan().StartsWith(BinaryMagic);
        if (!binary && !LooksLikeJson(bytes)) throw new ModelLoadException("the file is not a glTF or GLB model");
        RefuseUnreadable(binary ? JsonChunk(bytes) : bytes);
        try
        {
            var context = ReadContext.Create(name => ReadBeside(baseUrl, name)).WithSettingsFrom(Settings);
            using var stream = new MemoryStream(bytes, writable: false);
            return binary ? context.ReadBinarySchema2(stream) : context.ReadTextSchema2(stream);
        }
        catch (ModelLoadException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ModelLoadException($"the model file is damaged or needs something this loader lacks: {e.Message}", e);
        }
    }

    /// <summary>Refuses a file that requires an extension this loader lacks, naming it, before anything else is read.</summary>
    private static void RefuseUnreadable(ReadOnlySpan<byte> json)
    {
        string[] required;
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Skip });
            using var document = JsonDocument.ParseValue(ref reader);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("extensionsRequired", out var list) || list.ValueKind != JsonValueKind.Array) return;
            required = list.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).ToArray();
        }
        // A file that is not even JSON is for the parser to describe.
        catch (JsonException)
        {
            return;
        }
        var missing = required.Where(e => !Readable.Contains(e)).Distinct().ToArray();
        if (missing.Length == 1) throw new ModelLoadException($"the model requires the glTF extension {missing[0]}, which this loader does not read");
        if (missing.Length > 1) throw new ModelLoadException($"the model requires the glTF extensions {string.Join(", ", missing)}, which this loader does not read");
    }

    /// <summary>A GLB file's JSON chunk, or nothing when the header is cut short (the parser then says so).</summary>
    private static ReadOnlySpan<byte> JsonChunk(ReadOnlySpan<byte> glb)
    {
        if (glb.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(glb[16..]) != 0x4E4F534A) return default;
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(glb[12..]);
        return length <= (uint)(glb.Length - 20) ? glb.Slice(20, (int)length) : default;
    }

    /// <summary>
    /// Skips a UTF-8 byte order mark and JSON white space, then expects '{'. Empty or blank input
    /// gives false.
    /// </summary>
    private static bool LooksLikeJson(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith("\xEF\xBB\xBF"u8)) span = span[3..];
        foreach (var b in span)
        {
            if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') continue;
            return b == (byte)'{';
        }
        return false;
    }

    private static ArraySegment<byte> ReadBeside(Uri baseUrl, string name)
    {
        // The check needs the unescaped name, since "%2e%2e/x" only shows itself as "../x" once
        // decoded.
        var relative = Uri.UnescapeDataString(name);
        if (!Resources.IsSafeRelative(relative))
            throw new ModelLoadException($"the model refers to a file outside its folder: {name}");
        var request = WebRequest.Get(new Uri(baseUrl, name).AbsoluteUri);
        request.TimeoutSeconds = GltfImporter.FetchTimeoutSeconds;
        request.Send();
        // SharpGLTF expects the bytes as the callback's return value, so this blocks the calling
        // thread until the fetch ends.
        request.Completion.Wait();
        if (request.Result != WebRequestResult.Success || request.Bytes is null)
            throw new ModelLoadException($"the model's file {name} could not be read: {request.Error}");
        return request.Bytes;
    }
}
