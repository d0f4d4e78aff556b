using Vantle.Engine;

namespace Vantle.Module.Platform.Ar;

/// <summary>The part of a sparse-map worker that localizes the device against loaded maps.</summary>
public abstract class MapLocalizer : Behaviour
{
    public abstract LocalizationMode LocalizationMode { get; set; }

    /// <summary>Starts matching the camera against the worker's loaded maps.</summary>
    public abstract void StartLocalization();
}
