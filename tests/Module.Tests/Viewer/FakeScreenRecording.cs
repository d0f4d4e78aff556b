/*
 * Stands in for screen recording, the camera hook and the message queue, so tests can choose the
 * outcomes and inspect what was asked. The recording service adds a recorder to the target object
 * and gives it a reference back to itself; the recorder reads the service's two answers at the
 * moment of each start or stop. A test can therefore change an answer between the two calls. No
 * frames are encoded and no file is written.
 */
using Vantle.Engine;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Platform.Recording;

namespace Vantle.Module.Tests.Viewer;

/// <summary>Recorders that start and stop as told, and report refusals as a real one does.</summary>
internal sealed class FakeScreenRecording : IScreenRecording
{
    public bool StartAnswer { get; set; } = true;

    public bool StopAnswer { get; set; } = true;

    public FakeRecorder? Recorder { get; private set; }

    public ScreenRecorder AddRecorder(SceneObject target)
    {
        // Null until a recorder is requested; a second request would replace the one remembered
        // here.
        Recorder = target.AddComponent<FakeRecorder>();
        Recorder.Owner = this;
        return Recorder;
    }
}

internal sealed class FakeRecorder : ScreenRecorder
{
    /// <summary>
    /// Set just after the component is added, so it has to be in place before the first start or
    /// stop.
    /// </summary>
    internal FakeScreenRecording Owner = null!;
    private bool _recording;

    public List<string> Started { get; } = new();

    public override RecordingFileLocation FileLocation { get; set; }

    public override string FilePath { get; set; } = "";

    public override bool IsReady { get; set; }

    public override bool IsRecording => _recording;

    public override string? OutputPath => null;

    public override int FrameWidth => 2;

    public override int FrameHeight => 2;

    public override bool WantsFrame => false;

    public override bool StartRecording()
    {
        if (!Owner.StartAnswer)
        {
            // The status goes out before the method returns, so a listener hears of the refusal
            // before the caller sees false. Nothing is added to Started.
            RaiseStatus(RecorderStatus.FailedToStart, "no encoder");
            return false;
        }
        Started.Add(FilePath);
        _recording = true;
        return true;
    }

    public override bool StopRecording()
    {
        // Cleared before the answer is looked at, so even a refused stop leaves the recorder idle.
        _recording = false;
        if (!Owner.StopAnswer) RaiseStatus(RecorderStatus.FileFailed, "disk full");
        return Owner.StopAnswer;
    }

    public override void RecordFrame(ReadOnlySpan<Color32> pixels)
    {
    }

    public override RecorderRenderHook AttachHook(Camera camera) => camera.SceneObject.AddComponent<FakeHook>();
}

internal sealed class FakeHook : RecorderRenderHook
{
    /// <summary>
    /// Stays null until Init runs, which keeps a hook that was never initialised apart from one
    /// given no watermark.
    /// </summary>
    public (ScreenRecorder Recorder, Material? Watermark)? Given { get; private set; }

    public override void Init(ScreenRecorder recorder, Material? watermark) => Given = (recorder, watermark);

    public override void Remove() => Destroy(this);

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination);
}

/// <summary>The on-screen messages as they were queued.</summary>
internal sealed class FakeMessages : IScreenMessageQueue
{
    public List<(float Seconds, string Text)> Shown { get; } = new();

    public void ShowMessage(float seconds, string text) => Shown.Add((seconds, text));

    public void ClearAll() => Shown.Clear();
}
