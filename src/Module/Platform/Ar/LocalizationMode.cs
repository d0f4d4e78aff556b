namespace Vantle.Module.Platform.Ar;

/// <summary>Whether a map keeps matching the camera picture once it has localized.</summary>
public enum LocalizationMode
{
    /// <summary>Stop matching once a map has localized; its pose is kept as found.</summary>
    UntilLocalized,

    /// <summary>Keep matching after localizing: the pose is refined and a lost map stops localizing.</summary>
    KeepUpdating,
}
