using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Common;
using Vantle.Module.Viewer;

namespace Vantle.Module.Scenes;

/// <summary>
/// The geolocated viewer: the camera moved by the AR session (whose camera device tells the
/// viewer when the front camera mirrors the picture), the content templates, and the viewer on
/// an object named after its controller, with its gesture controller beside it.
/// </summary>
public static class ViewerScene
{
    public static void Build(Scene scene, ModuleServices services)
    {
        new SceneObject("EventSystem", typeof(EventSystem));
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        if (services.Ar is { } ar) EngineObject.Instantiate(ar.CreateSessionTemplate()).SetActive(true);
        else Log.Error($"scene \"{scene.Name}\" has no AR device: no camera picture, and content is never mirrored");
        ViewerTemplates.Register(services.Media);

        var viewerObject = new SceneObject(nameof(HelloARVideo));
        viewerObject.SetActive(false);
        var viewer = viewerObject.AddComponent<HelloARVideo>();
        viewer.tc = new SceneObject(nameof(TouchController)).AddComponent<TouchController>();
        viewerObject.SetActive(true);
    }
}
