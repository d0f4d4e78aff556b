using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Common;
using Vantle.Module.Viewer;
using static Vantle.Module.Scenes.SceneUi;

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

        var viewerObject = new SceneObject(ReceiverNames.Viewer);
        viewerObject.SetActive(false);
        var viewer = viewerObject.AddComponent<HelloARVideo>();
        viewer.tc = new SceneObject(nameof(TouchController)).AddComponent<TouchController>();
        viewerObject.SetActive(true);
        CaptureControls(SceneRecording.Add(services), viewer);
    }

    /// <summary>
    /// Record (hidden while recording, with Stop in its place), and the screenshot and camera
    /// buttons beside it (hidden while recording too), along the bottom of the screen.
    /// </summary>
    private static void CaptureControls(RecordingSample recording, HelloARVideo viewer)
    {
        var canvas = SceneUi.Canvas("CaptureCanvas").RectTransform;
        var record = Place("RecordButton", canvas, Bottom, new Vector2(0f, 60f), new Vector2(300f, 130f));
        Button(record, "Record", () => recording.SampleStart(""), primary: true);
        recording.open = record.SceneObject;

        var stop = Place("StopButton", canvas, Bottom, new Vector2(0f, 60f), new Vector2(300f, 130f));
        Button(stop, "StopRecording", () => recording.SampleStop("module"), primary: true);
        stop.SceneObject.SetActive(false);
        var shown = canvas.SceneObject.AddComponent<ShownWhileRecording>();
        shown.Recorder = recording.videoRecorder;
        shown.Control = stop.SceneObject;

        var select = Fill("CaptureTools", canvas);
        var photo = Place("ScreenshotButton", select, BottomLeft, new Vector2(40f, 60f), new Vector2(280f, 130f));
        Button(photo, "Screenshot", () => viewer.cutScreen(""), primary: false);
        var flip = Place("SwitchCameraButton", select, BottomRight, new Vector2(-40f, 60f), new Vector2(280f, 130f));
        Button(flip, "SwitchCamera", () => viewer.switchCamera(""), primary: false);
        recording.select = select.SceneObject;
    }
}
