/*
 * Turns raw bytes into a SharpGLTF document. Parse tells GLB from JSON text by the leading bytes
 * and rejects anything else before SharpGLTF sees it. While reading, SharpGLTF calls back into
 * ReadBeside for each file the model names, which is fetched relative to the model's own URL.
 * Failures reach the caller as ModelLoadException, except running out of memory.
 */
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

    /// <param name="baseUrl">the URL the bytes came from, against which a glTF file's own files are found</param>
    public static ModelRoot Parse(byte[] bytes, Uri baseUrl)
    {
        bool binary = bytes.AsSpan().StartsWith(BinaryMagic);
        if (!binary && !LooksLikeJson(bytes)) throw new ModelLoadException("the file is not a glTF or GLB model");
        try
        {
            var context = ReadContext.Create(name => ReadBeside(baseUrl, name)).WithSettingsFrom(Settings);
            using var stream = new MemoryStream(bytes, writable: false);
            return binary ? context.ReadBinarySchema2(stream) : context.ReadTextSchema2(stream);
        }
        catch (ModelLoadException)
        {
            // Passes on unwrapped, so that a message from ReadBeside is not reworded as a damaged
            // file.
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ModelLoadException($"the model file is damaged or needs something this loader lacks: {e.Message}", e);
        }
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
