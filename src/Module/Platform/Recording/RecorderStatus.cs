namespace Vantle.Module.Platform.Recording;

/// <summary>What a screen recorder reports through <see cref="ScreenRecorder.StatusUpdate"/>; the names are the ones it reports.</summary>
public enum RecorderStatus
{
    Started,
    Stopped,

    /// <summary>The encoder could not be started.</summary>
    FailedToStart,

    /// <summary>The output file could not be made, named or kept.</summary>
    FileFailed,

    /// <summary>The encoder failed while recording.</summary>
    ErrorLog,
}
