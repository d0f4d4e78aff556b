namespace Vantle.Module.Platform.Recording;

/// <summary>How a recorder reads its <see cref="ScreenRecorder.FilePath"/>.</summary>
public enum RecordingFileLocation
{
    /// <summary>A full path.</summary>
    AbsolutePath,

    /// <summary>A file name in the application's persistent data folder.</summary>
    PersistentDataFolder,
}
