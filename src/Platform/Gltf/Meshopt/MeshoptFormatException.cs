namespace Vantle.Platform.Gltf.Meshopt;

/// <summary>A compressed stream that does not decode: its reason is a phrase the caller puts after the buffer view it names.</summary>
internal sealed class MeshoptFormatException(string reason) : Exception(reason);
