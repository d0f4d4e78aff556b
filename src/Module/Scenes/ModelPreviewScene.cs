using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Browsing;
using Vantle.Module.Common;

namespace Vantle.Module.Scenes;

/// <summary>
/// The model preview: a camera over a plain backdrop, the preview controller on an object named
/// after it with the gesture controller under it, and the receiver of the host's model records.
/// </summary>
public static class ModelPreviewScene
{
    public static readonly Color Backdrop = new(0.17f, 0.19f, 0.23f);

    public static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Backdrop;
        camera.NearClipPlane = 0.05f;
        camera.Transform.Position = Vector3.Zero;

        var preview = new SceneObject(ReceiverNames.ModelPreview);
        preview.SetActive(false);
        var gestures = new SceneObject(nameof(TouchController));
        gestures.Transform.SetParent(preview.Transform, false);
        gestures.AddComponent<TouchController>();
        preview.AddComponent<PreviewScript>();
        preview.SetActive(true);

        new SceneObject(nameof(setglb)).AddComponent<setglb>();
    }
}
