namespace Vantle.Module.Platform.Models;

/// <summary>Makes the importer of each model load.</summary>
public interface IModelImporters
{
    ModelImporter Create(ModelImportRequest request);
}
