using System.Collections;
using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Common;
using Vantle.Module.Media;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Spatial.Maps;

namespace Vantle.Module.Editing;

/// <summary>
/// The placement and selection tool of the spatial-map scene. A press on a palette cell makes a
/// candidate prop that rides on the localized map's point cloud under the finger and becomes a
/// new prop when the finger lifts over the camera image; a tap on a prop selects it (the host
/// confirms the right to edit it), marks it and hands it to the gesture controller; a quick
/// tap on empty space drops the selection. It raises events for the view that reports changes
/// to the host, and talks to the host only about selection.
/// </summary>
/// <remarks>
/// The dragger is a screen element that follows the pointer; its child image is the drag icon
/// and a child carries the gesture controller.
/// </remarks>
public sealed partial class Dragger : Behaviour
{
    /// <summary>A press on empty space shorter than this deselects when it lifts.</summary>
    private const float QuickTapSeconds = 0.2f;

    /// <summary>The outline template; replaced when the dragger is created by the one inactive instance used from then on.</summary>
    public SceneObject? OutlinePrefab;

    /// <summary>The free-move switch, hidden while a creation runs.</summary>
    public SceneObject? FreeMove;

    /// <summary>The video-playable switch; the scene binds it to <see cref="ToggleVideoPlayable"/>.</summary>
    public Toggle? VideoPlayable;

    public bool isMoveFree = true;

    /// <summary>Map id of the last tapped tagged prop; empty while the enter button is hidden.</summary>
    public string chooseMapId = "";

    /// <summary>Real time of the last press that hit nothing while a prop was selected.</summary>
    public float starttime;

    /// <summary>The enter button, shown while a tagged prop was tapped.</summary>
    public SceneObject? enter1;

    /// <summary>The camera view's caption, which says why a dropped candidate placed nothing.</summary>
    public IScreenMessageQueue? Messages;

    private RectTransform? rectTransform;
    private Image? dummy;
    private TouchController? touchControl;
    private MapSession? mapSession;
    private SparseMapWorker? subscribedWorker;
    private SceneObject? candidate;
    private SceneObject? selection;
    private bool isOnMap;
    private bool overControl;

    public event Action<SceneObject>? CreateObject;
    public event Action<SceneObject>? DeleteObject;
    public event Action<SceneObject>? updateObject;

    public SceneObject? getSelect => selection;

    /// <summary>The map id in the selection's content tag (a tag is added when it has none); empty without a selection.</summary>
    public string getselectmapid
    {
        get
        {
            if (!selection) return "";
            var tag = selection!.GetComponent<MoreTag>() ?? selection.AddComponent<MoreTag>();
            return tag.MapId;
        }
    }

    protected override void Awake()
    {
        rectTransform = Transform as RectTransform;
        dummy = InChildren<Image>();
        // The icon sits under the finger; it must never count as interface under the finger.
        if (dummy) dummy!.RaycastTarget = false;
        touchControl = InChildren<TouchController>();
        if (OutlinePrefab)
        {
            OutlinePrefab = Instantiate(OutlinePrefab!);
            OutlinePrefab.SetActive(false);
        }
    }

    protected override void OnDisable()
    {
        SetWorker(null);
        mapSession = null;
        StopEdit();
    }

    /// <summary>The session whose localized map is hit-tested; each finished map load of its worker pauses the map's videos.</summary>
    public void SetMapSession(MapSession? session)
    {
        mapSession = session;
        SetWorker(session?.MapWorker);
    }

    /// <summary>Sets <see cref="isMoveFree"/> and hands the selection to the gesture controller: moving only in free move, scaling and turning always.</summary>
    public void SetFreeMove(bool free)
    {
        isMoveFree = free;
        if (selection && touchControl) touchControl!.TurnOn(selection!.Transform, MainCamera, free, free, true, true);
    }

    public void DeleteSelection()
    {
        if (!selection) return;
        DeleteObject?.Invoke(selection!);
        StopEdit();
    }

    /// <summary>Asks the listeners to report the selection's pose.</summary>
    public void updateItem()
    {
        if (selection) updateObject?.Invoke(selection!);
    }

    public void ToggleVideoPlayable(bool playable)
    {
        if (!selection) return;
        var agent = selection!.GetComponentInChildren<VideoPlayerAgent>(true);
        if (agent) agent!.Playable = playable;
    }

    public void showButtonEnter(bool show)
    {
        if (!show) chooseMapId = "";
        if (enter1) enter1!.SetActive(show);
    }

    public void ShowCandidate()
    {
        if (dummy) dummy!.SceneObject.SetActive(false);
        if (candidate) candidate!.SetActive(true);
    }

    public void HideCandidate()
    {
        if (candidate) candidate!.SetActive(false);
        if (dummy) dummy!.SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        KeepMarks();
        var touches = Input.Touches;
        bool touched = touches.Count > 0;
        var pointer = touched ? touches[0].Position : Input.MousePosition;
        Transform.Position = new Vector3(pointer, 0f);

        // On the desktop the mouse is one of the fingers, so it stands for the pointer only while no finger is down.
        bool desktop = IsDesktop;
        bool overUI = touched ? EventSystem.Raycast(touches[0].Position) is not null : desktop && EventSystem.Raycast(Input.MousePosition) is not null;

        if (candidate)
        {
            overControl = overUI;
            if (!overUI && touched && HitTest(touches[0].Position) is { } p)
            {
                Seat(candidate!, p);
                isOnMap = true;
            }
            if (!overUI && isOnMap) ShowCandidate();
            else HideCandidate();
        }
        else if (!overUI)
        {
            bool press = (desktop && Input.GetMouseButtonDown(MouseButton.Left)) || (touches.Count == 1 && touches[0].Phase == TouchPhase.Began);
            bool release = (desktop && Input.GetMouseButtonUp(MouseButton.Left)) || (touches.Count == 1 && touches[0].Phase == TouchPhase.Ended);
            if (press)
            {
                if (Physics.Raycast(MainCamera.ScreenPointToRay(pointer), out var hit))
                {
                    StopEdit();
                    StartEdit(hit.SceneObject);
                }
                else if (selection) starttime = Time.RealtimeSinceStartup;
            }
            else if (release && selection && !Physics.Raycast(MainCamera.ScreenPointToRay(pointer)) &&
                     Time.RealtimeSinceStartup - starttime < QuickTapSeconds)
            {
                StopEdit();
            }
        }

        // With free move off, one finger on the camera image drags the selection over the map.
        if (selection && !isMoveFree && !overUI && touches.Count == 1 && HitTest(touches[0].Position) is { } q) Seat(selection!, q);
    }

    /// <summary>The localized map's point under a screen point, or null; also null without a session.</summary>
    private Vector3? HitTest(Vector2 screenPoint) =>
        mapSession?.HitTestOne(screenPoint.X / Screen.Width, screenPoint.Y / Screen.Height);

    /// <summary>Rests the object on the surface point: a unit-size object sits on the map rather than in it.</summary>
    private static void Seat(SceneObject obj, Vector3 point) =>
        obj.Transform.Position = point + Vector3.UnitY * (obj.Transform.LocalScale.Y / 2f);

    private void SetWorker(SparseMapWorker? worker)
    {
        if (subscribedWorker is not null) subscribedWorker.MapLoaded -= OnMapLoaded;
        subscribedWorker = worker ? worker : null;
        if (subscribedWorker is not null) subscribedWorker.MapLoaded += OnMapLoaded;
    }

    private void OnMapLoaded(MapController controller, MapInfo info, bool success, string error)
    {
        if (IsActiveAndEnabled) StartRoutine(CheckVideo());
    }

    /// <summary>After a map has loaded its videos show their covers and wait to be switched on.</summary>
    private IEnumerator CheckVideo()
    {
        yield return Wait.EndOfFrame;
        if (mapSession is null)
        {
            yield return null;
            if (mapSession is null) yield break;
        }
        if (mapSession.Maps.Count == 0) yield break;
        foreach (var prop in mapSession.Maps[0].Props.ToArray())
        {
            if (!prop) continue;
            var agent = prop.GetComponentInChildren<VideoPlayerAgent>(true);
            if (agent) agent!.Playable = false;
        }
    }

    private static bool IsDesktop => Application.Platform is RuntimePlatform.LinuxDesktop or RuntimePlatform.WindowsDesktop or RuntimePlatform.MacDesktop;

    private static Camera MainCamera => Camera.Main ?? throw new InvalidOperationException("the scene has no main camera");

    /// <summary>The first T among the dragger's child objects (inactive ones included), not on the dragger itself.</summary>
    private T? InChildren<T>() where T : Component
    {
        foreach (var child in Transform.Children)
            if (child.SceneObject.GetComponentInChildren<T>(true) is { } found) return found;
        return null;
    }
}
