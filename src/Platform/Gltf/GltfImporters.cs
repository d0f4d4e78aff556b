using Vantle.Module.Platform.Models;

namespace Vantle.Platform.Gltf;

/// <summary>The model importers of the desktop: glTF and GLB files through SharpGLTF.</summary>
public sealed class GltfImporters : IModelImporters
{
    public ModelImporter Create(ModelImportRequest request) => new GltfImporter(request);
}
