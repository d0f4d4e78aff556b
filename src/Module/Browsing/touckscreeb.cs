using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Bridge;
using Vantle.Module.Common;
using Vantle.Module.Editing;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Spatial.Maps;
using Vantle.Module.Widgets;

namespace Vantle.Module.Browsing;

/// <summary>
/// The map viewer's editor and camera: content is added, moved, copied and deleted among the
/// props shown in front of the camera, each change reported to the host as the edit view does;
/// a finger dragged over empty screen turns the camera in place. It also keeps the viewer's
/// panels (selection, joystick and buttons) and the map owner's id for the model owner check.
/// </summary>
public sealed partial class touckscreeb : Behaviour
{
    /// <summary>A finger must leave its start point by more than this many pixels before the camera turns.</summary>
    public const float TurnThreshold = 50f;

    /// <summary>Pixels of distance from the start point per degree turned in each frame the finger moves.</summary>
    public const float PixelsPerDegree = 100f;

    public Dragger? mDragger;

    /// <summary>The list panel; the camera does not turn for a finger that starts or is inside it.</summary>
    public isinui? mainList;

    public testshowItem? testshowItem;
    public MapSession.MapData? mapData;
    public SceneObject? FirstCamera;

    /// <summary>The camera orientation the look-around keeps: x pitch, y yaw, z roll, in degrees.</summary>
    public Vector3 targetV;

    public Vector2 firstV;
    public Vector2 secondV;
    public Vector2 endV;
    public float dx;
    public float dy;
    public bool rotateVisiable = true;
    public bool showList;
    public bool isJudge;
    public string judgeId = "";
    public bool isEnter;

    public SceneObject? select;
    public SceneObject? delete;
    public SceneObject? four;
    public SceneObject? two;
    public SceneObject? open;

    /// <summary>The AR device, paused and resumed with the app.</summary>
    public IArDevice? ArDevice;

    protected override void Awake()
    {
        SubscribeDragger();
        showList = HostMethods.getShowList();
        if (!showList && open) open!.SetActive(false);
    }

    protected override void Start()
    {
        if (Camera.Main is not { } camera) return;
        FirstCamera = camera.SceneObject;
        targetV = camera.Transform.EulerAngles;
    }

    protected override void Update()
    {
        touchEvent();
        if (rotateVisiable && (!mDragger || !mDragger!.getSelect)) rotateCamera();
    }

    /// <summary>Turns the camera by a finger's distance from where it went down, outside the list and away from the joystick.</summary>
    public void rotateCamera()
    {
        var touches = Input.Touches;
        if (touches.Count == 0) return;
        var joystick = four ? four!.GetComponentInChildren<ScrollCirclescript>(true) : null;
        Vector2 at, start;
        if (touches.Count == 1)
        {
            var t0 = touches[0];
            if (t0.Phase == TouchPhase.Began) firstV = t0.Position;
            if (t0.Phase != TouchPhase.Moved) return;
            if (InList(t0.Position) || InList(firstV) || (joystick is not null && joystick.touchable)) return;
            (at, start) = (t0.Position, firstV);
        }
        else
        {
            var (t0, t1) = (touches[0], touches[1]);
            if (t0.Phase == TouchPhase.Began) firstV = t0.Position;
            if (t1.Phase == TouchPhase.Began) secondV = t1.Position;
            if (t0.Phase != TouchPhase.Moved && t1.Phase != TouchPhase.Moved) return;
            int index = t0.Phase == TouchPhase.Moved ? 0 : 1;
            (at, start) = index == 0 ? (t0.Position, firstV) : (t1.Position, secondV);
            if (InList(at) || InList(start) || (joystick is not null && index == joystick.touchIndex)) return;
        }

        endV = at;
        dx = endV.X - start.X;
        dy = endV.Y - start.Y;
        bool turned = false;
        if (MathF.Abs(dx) > MathF.Abs(dy))
        {
            if (MathF.Abs(dx) > TurnThreshold)
            {
                targetV.Y += dx / PixelsPerDegree;
                turned = true;
            }
        }
        else if (MathF.Abs(dy) > TurnThreshold)
        {
            float pitch = targetV.X - dy / PixelsPerDegree;
            if (pitch > 180f) pitch -= 360f;
            pitch = Math.Clamp(pitch, -90f, 90f);
            if (pitch < 0f) pitch += 360f;
            targetV.X = pitch;
            turned = true;
        }
        if (turned && FirstCamera) FirstCamera!.Transform.EulerAngles = targetV;
    }

    /// <summary>Asks both host activities whether the module runs under the host's own scene activity.</summary>
    public void judgeActivity() => JudgeHome.judge();

    /// <summary>Host message: "false" switches the model owner check off; any other text is the id the map's owner must have.</summary>
    public void mapUserIsMe(string id)
    {
        if (id == "false")
        {
            isJudge = false;
            return;
        }
        judgeId = id;
        isJudge = true;
    }

    /// <summary>Host message: "0" shows the selection panel; anything else hides it and the delete control.</summary>
    public void showSelect(string text)
    {
        if (text == "0")
        {
            if (select) select!.SetActive(true);
            return;
        }
        if (select) select!.SetActive(false);
        if (delete) delete!.SetActive(false);
    }

    public void showfourAndTwo(string unused)
    {
        Show(four, true);
        Show(two, true);
        if (showList) Show(open, true);
    }

    public void showfourAndTwoNoopen(string unused)
    {
        Show(four, true);
        Show(two, true);
    }

    public void hidefourAndTwo(string unused)
    {
        Show(four, false);
        Show(two, false);
        Show(open, false);
    }

    /// <summary>Host message: shows the delete control exactly for "true".</summary>
    public void showDelete(string text) => EditViewController.ShowDelete(delete, text);

    /// <summary>Asks the host to offer its list of content to add.</summary>
    public void showPropList() => HostMethods.showItem();

    public void setVisible() => rotateVisiable = !rotateVisiable;

    public void isEnterMap() => isEnter = true;

    /// <summary>Loads the named scene in place of this one; this scene's own name does nothing.</summary>
    public void OpenScene(string name)
    {
        if (name == SceneNames.MapViewer) return;
        SceneManager.LoadScene(name);
    }

    public void unload(string name) => SceneManager.UnloadSceneAsync(name);

    protected override void OnApplicationPause(bool paused)
    {
        if (ArDevice is null) return;
        if (paused) ArDevice.Pause();
        else ArDevice.Resume();
    }

    private bool InList(Vector2 screenPoint) => mainList && mainList!.RectTransform.ContainsScreenPoint(screenPoint);

    private static void Show(SceneObject? obj, bool show)
    {
        if (obj) obj!.SetActive(show);
    }
}
