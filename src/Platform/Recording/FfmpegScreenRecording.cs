using Vantle.Engine;
using Vantle.Module.Platform.Recording;

namespace Vantle.Platform.Recording;

/// <summary>Screen recorders that encode H.264 into MP4 files with the system's ffmpeg.</summary>
public sealed class FfmpegScreenRecording : IScreenRecording
{
    private readonly RecorderOptions _options;

    public FfmpegScreenRecording(RecorderOptions? options = null) => _options = options ?? new RecorderOptions();

    public ScreenRecorder AddRecorder(SceneObject target)
    {
        var recorder = target.AddComponent<FfmpegScreenRecorder>();
        recorder.Options = _options;
        return recorder;
    }
}
