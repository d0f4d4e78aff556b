using System.Globalization;
using Vantle.Engine;
using Vantle.Module.Bridge;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Platform.Recording;

namespace Vantle.Module.Viewer;

/// <summary>
/// Screen recording, started and stopped by the host. A start names the file by the local time,
/// tells the host and hides the scene's recording controls; every start hangs a render hook on
/// the main camera that hands the recorder each frame. A stop reports the file's path to the
/// host and takes the last hook off. The recorder's failures show on screen.
/// </summary>
public sealed class RecordingSample : Behaviour
{
    public const string FilePrefix = "VantleRecording";

    /// <summary>Record through <see cref="WatermarkMaterial"/>.</summary>
    public bool RecordWatermark;

    public Material? WatermarkMaterial;

    /// <summary>A control hidden while recording.</summary>
    public SceneObject? open;

    /// <summary>A second control hidden while recording.</summary>
    public SceneObject? select;

    /// <summary>The on-screen messages the recorder's failures go to.</summary>
    public IScreenMessageQueue? Messages;

    public ScreenRecorder? videoRecorder;

    /// <summary>File name of the current recording.</summary>
    public string filePath = "";

    /// <summary>The hook the last start put on the main camera.</summary>
    public RecorderRenderHook? renderHook;

    /// <summary><see cref="open"/> was hidden by a start and is to be shown again.</summary>
    public bool recordingstatu;

    protected override void Awake()
    {
        videoRecorder = SceneObject.FindObjectOfType<ScreenRecorder>();
        if (videoRecorder is null)
        {
            Log.Warning($"{this}: the scene has no screen recorder; starts and stops do nothing");
            return;
        }
        videoRecorder.FileLocation = RecordingFileLocation.PersistentDataFolder;
        videoRecorder.StatusUpdate += OnStatus;
    }

    protected override void OnDestroy()
    {
        if (videoRecorder) videoRecorder!.StatusUpdate -= OnStatus;
    }

    private void OnStatus(RecorderStatus status, string message)
    {
        if (status is RecorderStatus.FailedToStart or RecorderStatus.FileFailed or RecorderStatus.ErrorLog)
            Messages?.ShowMessage(5f, $"Recording Error: {status}, details: {message}");
    }

    /// <summary>Host message: starts recording, making the recorder ready first when it is not.</summary>
    public void SampleStart(string unused)
    {
        if (!videoRecorder) return;
        if (!videoRecorder!.IsReady) videoRecorder.IsReady = true;
        StartRecording(videoRecorder);
    }

    /// <summary>Starts recording when the recorder is there and ready.</summary>
    public void SampleStartRecording()
    {
        if (videoRecorder && videoRecorder!.IsReady) StartRecording(videoRecorder);
    }

    private void StartRecording(ScreenRecorder recorder)
    {
        filePath = FileName(ModuleState.Of(Runtime).Clock());
        recorder.FilePath = filePath;
        if (recorder.StartRecording())
        {
            HostMethods.startRecorder();
            hideOpenSelect();
        }
        // The hook goes on even when the recorder refused: it hands frames only while one records.
        var camera = Camera.Main ?? throw new InvalidOperationException("the scene has no main camera to record");
        renderHook = recorder.AttachHook(camera);
        renderHook.Init(recorder, RecordWatermark ? WatermarkMaterial : null);
    }

    /// <summary>
    /// Message: stops recording and reports the file; "module" also shows the controls again.
    /// With no recording running there is nothing to stop or report.
    /// </summary>
    public void SampleStop(string s)
    {
        if (!videoRecorder) return;
        if (videoRecorder!.IsRecording)
        {
            if (videoRecorder.StopRecording())
            {
                HostMethods.setRecordUrl(ReportedPath(Application.PersistentDataPath, filePath));
                if (s == "module") showOpenSelect();
            }
            else Messages?.ShowMessage(3f, "Recording failed");
        }
        if (renderHook)
        {
            renderHook!.Remove();
            renderHook = null;
        }
    }

    public void hideOpenSelect()
    {
        if (open && open!.ActiveSelf)
        {
            open.SetActive(false);
            recordingstatu = true;
        }
        if (select && select!.ActiveSelf) select.SetActive(false);
    }

    /// <summary>Host message: shows the controls a start hid.</summary>
    public void showOpenSelect(string unused) => showOpenSelect();

    public void showOpenSelect()
    {
        if (open && !open!.ActiveSelf && recordingstatu)
        {
            open.SetActive(true);
            recordingstatu = false;
        }
        if (select && !select!.ActiveSelf) select.SetActive(true);
    }

    /// <summary>"VantleRecording", the local time as yyyyMMddHHmmss, ".mp4".</summary>
    public static string FileName(DateTime localTime) => FilePrefix + localTime.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + ".mp4";

    /// <summary>
    /// The path the host is given for a recording: on a phone its place in the camera folder,
    /// the data path cut before its first "Android", then "/DCIM/Camera/" and the file name (the
    /// host moves the file there). A data path without "Android" has no camera folder to point
    /// into: then the recording's own path in the data folder, where the file is.
    /// </summary>
    public static string ReportedPath(string dataPath, string fileName)
    {
        int android = dataPath.IndexOf("Android", StringComparison.Ordinal);
        return android >= 0 ? dataPath[..android] + "/DCIM/Camera/" + fileName : Path.Combine(dataPath, fileName);
    }
}
