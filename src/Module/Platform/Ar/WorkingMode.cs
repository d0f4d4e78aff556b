namespace Vantle.Module.Platform.Ar;

/// <summary>What a sparse-map worker does with the camera frames; the names are shown to the user.</summary>
public enum WorkingMode
{
    /// <summary>Frames grow the builder's map.</summary>
    Build,

    /// <summary>Frames are matched against the loaded maps.</summary>
    Localize,
}
