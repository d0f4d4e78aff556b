using Vantle.Engine;
using Vantle.Module.Platform.Recording;

namespace Vantle.Module.Scenes;

/// <summary>Shows its control only while the scene's recorder is recording: the way to stop from the screen.</summary>
public sealed class ShownWhileRecording : Behaviour
{
    public ScreenRecorder? Recorder;

    public SceneObject? Control;

    protected override void LateUpdate()
    {
        if (!Control) return;
        bool recording = Recorder && Recorder!.IsRecording;
        if (Control!.ActiveSelf != recording) Control.SetActive(recording);
    }
}
