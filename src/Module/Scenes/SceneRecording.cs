using Vantle.Engine;
using Vantle.Module.Viewer;

namespace Vantle.Module.Scenes;

/// <summary>A scene's screen recorder, and its <see cref="RecordingSample"/> on an object named after it so that host messages find it.</summary>
internal static class SceneRecording
{
    public const string RecorderObject = "VideoRecorder";

    public static RecordingSample Add(ModuleServices services)
    {
        if (services.Recording is { } recording) recording.AddRecorder(new SceneObject(RecorderObject));
        else Log.Warning("no screen recorder was given: this scene cannot record");
        var sample = new SceneObject(ReceiverNames.Recording).AddComponent<RecordingSample>();
        sample.Messages = services.Ar?.Messages;
        return sample;
    }
}
