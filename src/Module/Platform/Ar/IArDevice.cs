using Vantle.Engine;

namespace Vantle.Module.Platform.Ar;

/// <summary>
/// The AR device as the module sees it: the templates it copies, the on-screen message queue,
/// packaged files, the shared worker thread, and the device engine's pause and resume.
/// </summary>
public interface IArDevice
{
    /// <summary>
    /// A new, inactive AR session template in the current scene: the session component at its
    /// root, a camera device and a sparse-map worker (with its localizer) among its children.
    /// Copy it and activate the copy to start a session.
    /// </summary>
    SceneObject CreateSessionTemplate();

    /// <summary>A new map controller template in the current scene; it stays idle until a copy is attached to a worker.</summary>
    MapController CreateMapControllerTemplate();

    IScreenMessageQueue Messages { get; }

    IPackagedFileReader Files { get; }

    IWorkerThread WorkerThread { get; }

    /// <summary>Stops the camera and tracking, as when the app goes into the background.</summary>
    void Pause();

    /// <summary>Starts the camera and tracking again after <see cref="Pause"/>.</summary>
    void Resume();
}
