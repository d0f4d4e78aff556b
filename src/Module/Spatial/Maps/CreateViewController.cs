using System.Collections;
using System.Globalization;
using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Bridge;
using Vantle.Module.Common;
using Vantle.Module.Platform.Ar;

namespace Vantle.Module.Spatial.Maps;

/// <summary>
/// The create view: while the map is built its save button waits for enough points; saving
/// freezes the building, takes the cover picture and opens the upload popup with a proposed
/// name; uploading asks the host, hands it the name and the cover, and hosts the map with an
/// animated status, offering a retry when hosting fails.
/// </summary>
public sealed class CreateViewController : Behaviour
{
    /// <summary>A map needs more points than this before it can be saved.</summary>
    public const int MinimumSavedPoints = 20;

    /// <summary>The popup grows to full size in a sixth of a second.</summary>
    public const float PopupGrowth = 6f;

    public SceneObject? UploadPopup;
    public InputField? MapNameInput;

    /// <summary>Its child "Text" holds the label.</summary>
    public Button? UploadOKButton;
    public Button? UploadCancelButton;
    public Button? SaveButton;
    public Button? SnapshotButton;
    public Toggle? PreviewToggle;
    public RawImage? PreviewImage;
    public Label? SaveStatus;
    public SceneObject? InfoWithPreview;
    public SceneObject? InfoWithoutPreview;
    public SceneObject? PreviewImageBorder;

    /// <summary>Shows how many points the map being built has.</summary>
    public Label? PointCount;

    /// <summary>Tells the user what to do: scan, or, once the map is saved, where to find it.</summary>
    public Label? Hint;

    public MapSession? mapSession;

    /// <summary>The preview picture always goes with the upload.</summary>
    public bool withPreview = true;
    public bool isTipsOn;
    public string mapName = "";
    public Texture2D? capturedImage;
    public int uploadingTime;
    public string coverPicPath = "";

    /// <summary>A host media record chosen before the map existed, and its kind: 0 model, 1 video.</summary>
    public string rememberS = "";
    public int rememberType = -1;

    private int _shownPoints = -1;

    public void SetMapSession(MapSession session) => mapSession = session;

    /// <summary>The name proposed for a map saved at <paramref name="now"/>: "Map_" and the local date and time to the minute.</summary>
    public static string ProposedName(DateTime now) => "Map_" + now.ToString("yyyy-MM-dd_HHmm", CultureInfo.InvariantCulture);

    protected override void OnEnable()
    {
        if (SaveButton)
        {
            SaveButton!.SceneObject.SetActive(true);
            SaveButton.Interactable = false;
        }
        if (PreviewToggle) PreviewToggle!.IsOn = true;
        StopUploadUI();
        HidePopup();
        SetOkLabel("OK");
        SetHint("CreateHint");
        _shownPoints = -1;
    }

    protected override void Update()
    {
        var worker = mapSession?.MapWorker;
        var builder = mapSession?.builderMapController;
        int points = builder ? builder!.PointCloud.Count : 0;
        if (PointCount && points != _shownPoints)
        {
            _shownPoints = points;
            PointCount!.Text = Text("buildpoints") + points;
        }
        if (!SaveButton) return;
        bool enough = worker && worker!.LocalizedMap is { } map && map && map.PointCloud.Count > MinimumSavedPoints;
        if (SaveButton!.Interactable != enough) SaveButton.Interactable = enough;
    }

    protected override void OnDestroy() => ReleaseCapture();

    /// <summary>Save button: freezes the building, takes the cover and opens the popup with a proposed name.</summary>
    public void Save()
    {
        if (SaveButton) SaveButton!.SceneObject.SetActive(false);
        if (UploadPopup) UploadPopup!.SetActive(true);
        mapName = ProposedName(ModuleState.Of(Runtime).Clock());
        if (MapNameInput) MapNameInput!.Text = mapName;
        if (mapSession?.MapWorker is { } worker && worker) worker.Enabled = false;
        Snapshot();
        if (UploadPopup) StartRoutine(ShowPopup(UploadPopup!, Vector3.One));
    }

    /// <summary>Remembers a record picked before the map existed, then saves.</summary>
    public void saveandA(string record, int type)
    {
        rememberS = record;
        rememberType = type;
        Save();
    }

    /// <summary>Takes a new cover picture at the end of the main camera's next render.</summary>
    public void Snapshot()
    {
        if (Camera.Main is not { } camera)
        {
            Log.Error("the cover picture needs a main camera, and the scene has none");
            return;
        }
        camera.SceneObject.AddComponent<OneShot>().Shot(true, OnCaptured);
    }

    /// <summary>OK button: asks the host, gives it the name and the cover, and hosts the map.</summary>
    public void Upload()
    {
        if (mapSession is null) return;
        if (!HostMethods.cancreate()) return;
        HostMethods.saveMapPic(mapName, coverPicPath);
        ArImage? preview = null;
        if (withPreview && capturedImage)
            preview = ArImage.FromBuffer(capturedImage!.GetRawTextureData(), ArPixelFormat.RGB888, capturedImage.Width, capturedImage.Height);
        try
        {
            mapSession.Save(mapName, preview);
        }
        finally
        {
            // The hosting request has taken its own copy.
            preview?.Dispose();
        }
        StartUploadUI();
        StartRoutine(SavingStatus());
        StartRoutine(Saving());
    }

    /// <summary>Cancel button of the popup: closes it and lets the building go on.</summary>
    public void unsave()
    {
        if (SaveButton) SaveButton!.SceneObject.SetActive(true);
        if (UploadPopup) UploadPopup!.SetActive(false);
        if (mapSession?.MapWorker is { } worker && worker) worker.Enabled = true;
        ReleaseCapture();
    }

    public void cancelButton() => rememberS = "";

    /// <summary>Name field: the OK button works exactly while there is a name.</summary>
    public void OnMapNameChange(string name)
    {
        if (UploadOKButton) UploadOKButton!.Interactable = !string.IsNullOrEmpty(name);
        mapName = name;
    }

    public void TogglePreview()
    {
        if (PreviewToggle && PreviewToggle!.Interactable) PreviewToggle.IsOn = !withPreview;
    }

    public void TogglePreview(bool on)
    {
    }

    public void ShowTips()
    {
    }

    /// <summary>
    /// Writes the screen's pixels, through the cover texture, as PNG to <paramref name="path"/>.
    /// Not a message method: a host could otherwise have a picture written over any file.
    /// </summary>
    private void TextureToFile(string path)
    {
        if (!capturedImage) return;
        capturedImage!.ReadPixels(new Rect(0, 0, Screen.Width, Screen.Height), 0, 0);
        capturedImage.Apply();
        SafeFiles.WriteAllBytesAtomic(path, capturedImage.EncodeToPNG());
    }

    private void OnCaptured(Texture2D picture)
    {
        ReleaseCapture();
        capturedImage = picture;
        if (PreviewImage) PreviewImage!.Texture = picture;
        coverPicPath = Application.PersistentDataPath + "/" + Name + "pic.jpg";
        TextureToFile(coverPicPath);
    }

    private static IEnumerator ShowPopup(SceneObject popup, Vector3 scale)
    {
        var t = popup.Transform;
        while (t.LocalScale.X < scale.X)
        {
            var grown = t.LocalScale + scale * PopupGrowth * Time.DeltaTime;
            t.LocalScale = grown.X > scale.X ? scale : grown;
            yield return null;
        }
    }

    private IEnumerator SavingStatus()
    {
        while (true)
        {
            if (mapSession is not { IsSaving: true })
            {
                SetStatus(Text("Upload and Generate Map"));
                yield break;
            }
            SetStatus(Text("Upload and Generate Map.") + new string('.', uploadingTime));
            uploadingTime = (uploadingTime + 1) % 3;
            yield return Wait.Seconds(1f);
        }
    }

    private IEnumerator Saving()
    {
        while (mapSession is { IsSaving: true }) yield return null;
        if (mapSession is { Saved: true })
        {
            StopUploadUI();
            HidePopup();
            SetHint("CreatedHint");
        }
        else
        {
            SetOkLabel("Retry");
            StopUploadUI();
        }
    }

    private void StartUploadUI()
    {
        SetControlsInteractable(false);
        uploadingTime = 0;
    }

    private void StopUploadUI()
    {
        SetStatus(Text("Upload and Generate Map"));
        SetControlsInteractable(true);
        uploadingTime = 0;
    }

    private void SetControlsInteractable(bool on)
    {
        if (UploadOKButton) UploadOKButton!.Interactable = on;
        if (PreviewToggle) PreviewToggle!.Interactable = on;
        if (MapNameInput) MapNameInput!.Interactable = on;
        if (UploadCancelButton) UploadCancelButton!.Interactable = on;
        if (SnapshotButton) SnapshotButton!.Interactable = on;
    }

    private void HidePopup()
    {
        if (!UploadPopup) return;
        UploadPopup!.Transform.LocalScale = Vector3.Zero;
        UploadPopup.SetActive(false);
    }

    private void SetOkLabel(string key)
    {
        if (UploadOKButton && UploadOKButton!.Transform.Find("Text")?.SceneObject.GetComponent<Label>() is { } label) label.Text = Text(key);
    }

    private void SetHint(string key)
    {
        if (Hint) Hint!.Text = Text(key);
    }

    private void SetStatus(string text)
    {
        if (SaveStatus) SaveStatus!.Text = text;
    }

    private void ReleaseCapture()
    {
        if (capturedImage) capturedImage!.Release();
        capturedImage = null;
    }

    private static string Text(string key) => LocationLanguageManager.GetInstance.GetValue(key) ?? "";
}
