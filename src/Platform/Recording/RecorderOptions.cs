namespace Vantle.Platform.Recording;

/// <summary>How recordings are encoded.</summary>
/// <param name="Ffmpeg">the ffmpeg program, by name on the search path or as a full path</param>
/// <param name="FrameRate">frames per second of the video; the recorder takes the rendered frames at this rate</param>
/// <param name="QueuedFrames">frames that may wait for the encoder; when they are all taken a frame is skipped, never waited for</param>
/// <param name="StopTimeout">how long a stop waits for the encoder to finish the file</param>
public sealed record RecorderOptions(string Ffmpeg = "ffmpeg", int FrameRate = 30, int QueuedFrames = 6, TimeSpan? StopTimeout = null)
{
    public TimeSpan StopWait => StopTimeout ?? TimeSpan.FromSeconds(20);
}
