using Vantle.Engine;
using Vantle.Module.Bridge;
using Vantle.Module.Media;
using Vantle.Module.Platform.Ar;

namespace Vantle.Module.Viewer;

public sealed partial class HelloARVideo
{
    /// <summary>The screenshot's place in the data folder; each screenshot replaces the last.</summary>
    public const string ScreenshotFile = "/ScreenShot.png";

    /// <summary>What a screenshot leaves out: the placed content, models aside.</summary>
    private static readonly string[] HiddenForScreenshot = { VideoTag, RedPacketTag, PictureTag, PictureLinkTag, TextTag, UserTag };

    /// <summary>Host message: with "true", a recording has begun, and every transparent video plays; the last one becomes the current video.</summary>
    public void startRecording(string str)
    {
        if (str != "true" || transparentCount <= 0) return;
        foreach (var video in SceneObject.FindObjectsWithTag(VideoTag))
        {
            if (!IsKeyed(video)) continue;
            var agent = Part<controllerScript>(video);
            if (!agent.isPlaying) agent.play();
            lastButton = Child(video, PlayButton);
            lastVideoPlayer = agent;
            lastTag = video.Name;
            LastNewestGameObject = video;
        }
    }

    /// <summary>
    /// Host message: a screenshot of the camera view without the placed content, whose path goes
    /// to the host. The content comes back whether or not the file could be written; a file that
    /// could not be written is not reported.
    /// </summary>
    public void cutScreen(string unused)
    {
        var hidden = new List<SceneObject>();
        foreach (var tag in HiddenForScreenshot)
            foreach (var item in SceneObject.FindObjectsWithTag(tag))
            {
                item.SetActive(false);
                hidden.Add(item);
            }
        string path;
        try
        {
            path = CaptureScrren(MainCamera(), new Rect(0f, 0f, Screen.Width, Screen.Height));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{this}: the screenshot could not be written: {e.Message}");
            return;
        }
        finally
        {
            foreach (var item in hidden)
                if (item) item.SetActive(true);
        }
        HostMethods.clickEmptyTwice(path);
    }

    /// <summary>Renders the camera once into a texture of the rectangle's size and writes it as the screenshot file; answers its path.</summary>
    public string CaptureScrren(Camera camera, Rect rect)
    {
        int width = (int)rect.Width, height = (int)rect.Height;
        var target = new RenderTexture(width, height, 0) { Name = "Screenshot" };
        var shot = new Texture2D(width, height, TextureFormat.RGB24, mipChain: false);
        try
        {
            camera.TargetTexture = target;
            camera.Render();
            RenderTexture.Active = target;
            shot.ReadPixels(rect, 0, 0);
            shot.Apply();
        }
        finally
        {
            camera.TargetTexture = null;
            RenderTexture.Active = null;
            target.Release();
        }
        var path = Application.PersistentDataPath + ScreenshotFile;
        try
        {
            SafeFiles.WriteAllBytesAtomic(path, shot.EncodeToPNG());
        }
        finally
        {
            shot.Release();
        }
        return path;
    }

    /// <summary>Host message: mirrors the video quads while transparent videos are loaded, and opens the next camera.</summary>
    public void switchCamera(string unused)
    {
        if (transparentCount > 0)
        {
            var cameraTransform = MainCamera().Transform;
            foreach (var video in SceneObject.FindObjectsWithTag(VideoTag))
            {
                // A video bound to the camera keeps its own frame: its picture turns instead.
                var flipped = video.Transform.Parent == cameraTransform ? Child(video, VideoPlane).Transform : video.Transform;
                var s = flipped.LocalScale;
                flipped.LocalScale = s with { X = -s.X };
            }
        }
        var device = SceneObject.FindObjectOfType<CameraDevice>() ?? throw new InvalidOperationException("the scene has no camera device to switch");
        device.SwitchToNextCamera();
    }
}
