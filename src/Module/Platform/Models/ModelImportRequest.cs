namespace Vantle.Module.Platform.Models;

/// <summary>
/// What one model load reads and how: the source (an http, https or file URL, or a file path;
/// relative to the packaged-assets folder when <paramref name="FromPackagedAssets"/> is set),
/// whether the file may be read and parsed off the main thread, and the colliders to add.
/// </summary>
public sealed record ModelImportRequest(string Source, bool FromPackagedAssets, bool Multithreaded, ModelColliders Colliders);
