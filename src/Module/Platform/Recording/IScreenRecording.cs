using Vantle.Engine;

namespace Vantle.Module.Platform.Recording;

/// <summary>Puts a screen recorder into a scene.</summary>
public interface IScreenRecording
{
    /// <summary>Adds a recorder to the object; the scene's controllers find it there.</summary>
    ScreenRecorder AddRecorder(SceneObject target);
}
