using System.Text.Json.Nodes;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Bridge;
using Vantle.Module.Browsing;
using Vantle.Module.Common;
using Vantle.Module.Editing;
using Vantle.Module.Media;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;
using Vantle.Module.Viewer;

namespace Vantle.Module.Spatial.Shell;

/// <summary>
/// The root controller of the spatial-map scene: it owns the AR session object and the current
/// map session, switches between the main, create and edit views, keeps the status line and the
/// point-cloud toggle current, and leaves the scene as the host decides.
/// </summary>
public sealed partial class ViewManager : Behaviour, ISnapshotState
{
    public const string EditViewName = "edit";
    public const string CreateViewName = "create";

    /// <summary>The single live scene controller of the ambient runtime's module.</summary>
    public static ViewManager? Instance => ModuleState.Ambient.Single<ViewManager>();

    public SceneObject? ARSessionTemplate;
    public MapController? MapControllerTemplate;
    public MainViewController? MainView;
    public CreateViewController? CreateView;
    public EditViewController? EditView;

    /// <summary>The two-line tracking status.</summary>
    public Label? Status;

    /// <summary>Shows or hides the point clouds; visible only while a map is localized.</summary>
    public Toggle? EditPointCloudUI;

    /// <summary>The hint asking the user to scan the place.</summary>
    public SceneObject? scanImage;

    /// <summary>The map list and the dock that holds it.</summary>
    public MapDockController? mDock;
    public MapGridController? mGrid;

    /// <summary>The delete button, when the scene has one.</summary>
    public SceneObject? delete;

    /// <summary>The AR device's on-screen message queue.</summary>
    public IScreenMessageQueue? Messages;

    /// <summary>The screen recorder's controller, stopped when the scene is left.</summary>
    public RecordingSample? recordSample;

    public SceneObject? arSessionObject;
    public ArSession? session;
    public CameraDevice? vioCamera;
    public SparseMapWorker? mapFrameFilter;
    public List<MapMeta> selectedMaps = new();
    public MapSession? mapSession;

    /// <summary>The view the scene opens with: "edit" or "create".</summary>
    public string readychangeTo = "";

    /// <summary>The map created in this visit of the create view.</summary>
    public MapMeta? lastCreatMap;

    /// <summary>The map id to put first in a new map list.</summary>
    public string lastCreatMapId = "";

    private (MotionTrackingStatus? WorldRootStatus, WorkingMode?) _shownStatus;

    protected override void Awake()
    {
        ModuleState.Of(Runtime).SetSingle(this);
        MainView?.SceneObject.SetActive(false);
        CreateView?.SceneObject.SetActive(false);
        EditView?.SceneObject.SetActive(false);
        readychangeTo = EditViewName;
    }

    protected override void Start()
    {
        Views.MainView.changeTo = readychangeTo;
        LoadMainView();
        Screen.FullScreen = false;
    }

    protected override void Update()
    {
        UpdateStatus();
        touchEvent();
    }

    /// <summary>After every per-frame step, so the hint follows this frame's tracking.</summary>
    protected override void LateUpdate()
    {
        if (scanImage is null) return;
        var worker = mapFrameFilter;
        bool scanning = EditView is { } edit && edit.IsActiveAndEnabled && worker && mapSession is not null
            && worker!.TrackingStatus != MotionTrackingStatus.NotTracking && worker.WorkingMode == WorkingMode.Localize
            && mapSession.lookatMap is null;
        if (scanImage.ActiveSelf != scanning) scanImage.SetActive(scanning);
    }

    protected override void OnDestroy()
    {
        DestroySession();
        ModuleState.Of(Runtime).ClearSingle(this);
    }

    /// <summary>Disposes the session, clears the selection and passes through the main view.</summary>
    public void LoadMainView()
    {
        DestroySession();
        SelectMaps(new List<MapMeta>());
        // Deactivating first restarts the pass-through when it is already under way.
        var main = Views.MainView.SceneObject;
        main.SetActive(false);
        main.SetActive(true);
    }

    /// <summary>Starts a creation session and shows the create view.</summary>
    public void LoadCreateView()
    {
        var views = Views;
        HostMethods.loadCreate(true);
        CreateSession(useSelection: false);
        mapSession!.SetupMapBuilder(Template);
        views.CreateView.SetMapSession(mapSession);
        views.CreateView.SceneObject.SetActive(true);
        readychangeTo = CreateViewName;
    }

    /// <summary>Starts a session on the selected maps and shows the edit view; the host sends the map list later.</summary>
    public void LoadEditView()
    {
        var views = Views;
        HostMethods.loadCreate(false);
        HostMethods.getARMap();
        CreateSession(useSelection: true);
        mapSession!.LoadMapMeta(Template, PointCloudsShown);
        views.EditView.SetMapSession(mapSession);
        views.EditView.SceneObject.SetActive(true);
        views.MainView.changeTo = EditViewName;
        readychangeTo = EditViewName;
    }

    /// <summary>Forgets the map created last and passes through the main view to the create view.</summary>
    public void reLoadCreateView()
    {
        var views = Views;
        HostMethods.getLocationPermission();
        views.MainView.changeTo = CreateViewName;
        views.EditView.SceneObject.SetActive(false);
        views.CreateView.SceneObject.SetActive(false);
        if (delete) delete!.SetActive(false);
        lastCreatMapId = "";
        lastCreatMap = null;
        lastCreatuserID = "";
        LoadMainView();
    }

    /// <summary>Passes through the main view to the edit view.</summary>
    public void reLoadEditView()
    {
        var views = Views;
        views.MainView.changeTo = EditViewName;
        views.EditView.SceneObject.SetActive(false);
        views.CreateView.SceneObject.SetActive(false);
        LoadMainView();
    }

    /// <summary>Leaves the scene: back to the host's AR screen, or to the location-based viewer.</summary>
    public void backToLast()
    {
        var views = Views;
        views.MainView.changeTo = " ";
        views.EditView.SceneObject.SetActive(false);
        views.CreateView.SceneObject.SetActive(false);
        LoadMainView();
        readychangeTo = EditViewName;
        bool toHost = HostMethods.getArLoad();
        if (recordSample) recordSample!.SampleStop("");
        if (toHost) HostMethods.backToARHome();
        else OpenScene(SceneNames.Viewer);
    }

    /// <summary>Host message: leave the scene.</summary>
    public void backFromModule(string unused) => backToLast();

    /// <summary>Host message: open the create view when the host allows a new map.</summary>
    public void nomapcreate(string unused)
    {
        if (!HostMethods.cancreate()) return;
        Messages?.ClearAll();
        reLoadCreateView();
    }

    /// <summary>Host message: the user's maps, for the edit view.</summary>
    public void refreshPreviewView(string text)
    {
        var info = FieldJson.Read<SpatialMapInfoArray>(text);
        selectedMaps.Clear();
        selectedMaps.AddRange(info.maps);
        if (lastCreatMapId.Length > 0)
        {
            int at = selectedMaps.FindIndex(m => m.Map.ID == lastCreatMapId);
            if (at < 0)
            {
                if (lastCreatMap is not null) selectedMaps.Insert(0, lastCreatMap);
            }
            else if (at > 0) (selectedMaps[0], selectedMaps[at]) = (selectedMaps[at], selectedMaps[0]);
        }
        var views = Views;
        if (!views.EditView.SceneObject.ActiveInHierarchy) return;
        // The session on the previous list goes first, so its controllers and content do not stay behind.
        mapSession?.Dispose();
        mapSession = new MapSession(mapFrameFilter, selectedMaps, MessageQueue);
        mapSession.MapHosted += OnMapHosted;
        mapSession.LoadMapMeta(Template, PointCloudsShown);
        views.EditView.SetMapSession(mapSession);
        views.EditView.SceneObject.SetActive(true);
        if (mGrid) mGrid!.setMap(selectedMaps);
        if (mDock) mDock!.Enabled = true;
    }

    /// <summary>Host message: show the point-cloud toggle.</summary>
    public void show(string unused)
    {
        if (EditPointCloudUI) EditPointCloudUI!.SceneObject.SetActive(true);
    }

    /// <summary>Host message: every video of the maps stops.</summary>
    public void pause(string unused)
    {
        foreach (var video in SceneObject.FindObjectsWithTag("mapVideo"))
            if (video.GetComponentInChildren<VideoPlayerAgent>() is { } agent) agent.Playable = false;
    }

    /// <summary>Host message: full screen exactly when the text is "true".</summary>
    public void setScreen(string text) => Screen.FullScreen = text == "true";

    /// <summary>Host message: open the camera again.</summary>
    public void reloadSeceneAnd(string unused)
    {
        if (vioCamera) vioCamera!.Open();
    }

    /// <summary>Loads the named scene in place of this one; this scene's own name does nothing.</summary>
    public void OpenScene(string name)
    {
        if (name == SceneNames.SpatialMap) return;
        SceneManager.LoadScene(name);
    }

    /// <summary>Host message: unload the named scene in the background.</summary>
    public void unload(string name) => SceneManager.UnloadSceneAsync(name);

    public void SelectMaps(List<MapMeta> maps) => selectedMaps = maps;

    public List<MapMeta> getSelectMaps() => selectedMaps;

    /// <summary>Shows or hides the point cloud of every map of the session, the one being built included.</summary>
    public void ShowParticle(bool show)
    {
        if (mapSession is null) return;
        foreach (var map in mapSession.Maps)
            if (map.Controller) map.Controller!.ShowPointCloud = show;
        if (mapSession.builderMapController) mapSession.builderMapController!.ShowPointCloud = show;
    }

    /// <summary>The maps and the session as a script follows them: ids and names, the flags of the upload.</summary>
    public void WriteState(JsonObject state)
    {
        state[nameof(lastCreatMap)] = lastCreatMap is { } created ? new JsonObject { ["id"] = created.Map.ID, ["name"] = created.Map.Name } : null;
        state[nameof(selectedMaps)] = new JsonArray(selectedMaps.Select(m => (JsonNode?)m.Map.ID).ToArray());
        state[nameof(mapSession)] = mapSession is { } s
            ? new JsonObject
            {
                ["maps"] = new JsonArray(s.Maps.Select(m => (JsonNode?)m.Meta.Map.ID).ToArray()),
                ["lookatMap"] = s.lookatMap?.Meta.Map.ID,
                ["IsSaving"] = s.IsSaving,
                ["Saved"] = s.Saved,
            }
            : null;
    }

    private void CreateSession(bool useSelection)
    {
        if (!ARSessionTemplate) throw new InvalidOperationException("the scene has no AR session template");
        arSessionObject = Instantiate(ARSessionTemplate!);
        arSessionObject.SetActive(true);
        session = arSessionObject.GetComponent<ArSession>();
        vioCamera = arSessionObject.GetComponentInChildren<CameraDevice>();
        mapFrameFilter = arSessionObject.GetComponentInChildren<SparseMapWorker>();
        var maps = useSelection && selectedMaps.Count > 0 ? selectedMaps : new List<MapMeta>();
        mapSession = new MapSession(mapFrameFilter, maps, MessageQueue);
        mapSession.MapHosted += OnMapHosted;
    }

    /// <summary>A map just hosted becomes the last created map, whose content the host's next pick goes into.</summary>
    private static void OnMapHosted(MapMeta meta)
    {
        if (Instance) Instance!.lastCreatMap = meta;
    }

    private void DestroySession()
    {
        if (mapSession is not null)
        {
            mapSession.Dispose();
            mapSession = null;
        }
        if (arSessionObject) Destroy(arSessionObject);
        arSessionObject = null;
        session = null;
        vioCamera = null;
        mapFrameFilter = null;
    }

    private void UpdateStatus()
    {
        if (Status is null) return;
        if (!session)
        {
            Status.Text = "";
            return;
        }
        var shown = (session!.WorldRootStatus, mapFrameFilter ? mapFrameFilter!.WorkingMode : (WorkingMode?)null);
        if (shown != _shownStatus || Status.Text.Length == 0)
        {
            _shownStatus = shown;
            var texts = LocationLanguageManager.GetInstance;
            var tracking = shown.WorldRootStatus is { } status ? texts.GetValue(status.ToString()) ?? "" : "-";
            var mode = shown.Item2 is { } working ? texts.GetValue(working.ToString()) ?? "" : "";
            Status.Text = "\t" + texts.GetValue("track") + tracking + "\n\t" + texts.GetValue("workmode") + mode;
        }
        if (EditPointCloudUI)
        {
            bool localized = mapFrameFilter && mapFrameFilter!.LocalizedMap is { } map && map;
            if (EditPointCloudUI!.SceneObject.ActiveSelf != localized) EditPointCloudUI.SceneObject.SetActive(localized);
        }
    }

    private bool PointCloudsShown => EditPointCloudUI is { } toggle && toggle.IsOn;

    private MapController Template => MapControllerTemplate ?? throw new InvalidOperationException("the scene has no map controller template");

    private IScreenMessageQueue MessageQueue => Messages ?? throw new InvalidOperationException("the scene has no on-screen message queue");

    private (MainViewController MainView, CreateViewController CreateView, EditViewController EditView) Views =>
        MainView && CreateView && EditView ? (MainView!, CreateView!, EditView!) : throw new InvalidOperationException("the scene is missing one of its views");
}
