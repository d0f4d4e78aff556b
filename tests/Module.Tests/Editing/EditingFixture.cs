/*
 * Builds a complete editing scene in one constructor so that tests can press, drag and scroll with
 * plain pixel coordinates. The runtime comes first because the scene objects, the host bridge and
 * the fingers all work against it. Then follow the camera, map and session, the prop store, the
 * dragger and finally the palette grid, which needs both store and dragger. Tests send touches
 * through Fingers or Drag and read the outcome from Host, Created, Grid or Dragger. FloorMap
 * answers hit tests by geometry, and FakeWorker presents it as the localized map. Dispose resets a
 * static flag that would otherwise outlive the fixture.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Bridge;
using Vantle.Module.Common;
using Vantle.Module.Editing;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Spatial.Maps;

namespace Vantle.Module.Tests.Editing;

/// <summary>
/// A portrait screen with an event system, a camera at eye height looking down across a floor
/// that a localized map covers (5 units every way from the origin), a palette strip 128 pixels
/// high along the bottom, the prop store and the dragger with its drag icon, gesture controller
/// and outline. The host is a recording one that grants edit rights.
/// </summary>
internal sealed class EditingFixture : IDisposable
{
    public const float Width = 1000, Height = 2000, StripHeight = 128;

    /// <param name="templets">makes the store's templates, once the runtime exists</param>
    /// <param name="data">the persistent-data folder; the system's temporary folder when not given</param>
    public EditingFixture(Func<IEnumerable<PropCollection.Templet>> templets, string? data = null)
    {
        // Must come before any SceneObject: their constructors take no runtime and rely on the
        // current one. The fixed frame time makes a number of steps mean the same time on every
        // machine, 60 steps being one second.
        Runtime = new Runtime(new RuntimeOptions
        {
            ScreenWidth = (int)Width,
            ScreenHeight = (int)Height,
            FixedFrameTime = 1 / 60.0,
            PersistentDataPath = data ?? Path.GetTempPath(),
        });
        // The answer is registered before the host is connected, so edit rights are granted from
        // the first call that asks for them.
        Host.Answer("hasOperationAuthority", true);
        HostBridge.Connect(Host);
        Fingers = new Fingers(Runtime);

        new SceneObject("EventSystem", typeof(EventSystem));
        // The tag is what lets Camera.Main find this camera, and FloorMap.HitTest depends on that.
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera = cameraObject.AddComponent<Camera>();
        // From 1.5 units up and pitched 40 degrees down, the middle of the screen meets the floor
        // 1.5 / tan 40° ≈ 1.79 units ahead, well inside the map.
        cameraObject.Transform.Position = new Vector3(0, 1.5f, 0);
        cameraObject.Transform.Rotation = Rotations.Euler(40, 0, 0);

        Map = new SceneObject("map").AddComponent<FloorMap>();
        Worker = new SceneObject("worker").AddComponent<FakeWorker>();
        // Set before the session is built, so the session is handed a worker that already has a
        // localized map.
        Worker.Localized = Map;
        Session = new MapSession(Worker, new List<MapMeta> { new() }, new NoMessages());

        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Store = new SceneObject("PropCollection").AddComponent<PropCollection>();
        // The factory is invoked only here, so templates that create scene objects find the
        // runtime in place.
        Store.Templets.AddRange(templets());

        var dragger = Element("Dragger", Canvas.Transform, 0, 0, 100, 100);
        var icon = Element("Icon", dragger, 0, 0, 100, 100, typeof(Image));
        // Anchors from corner to corner with a zero size delta make the icon fill the dragger,
        // replacing the fixed 100 by 100 box that Element gave it.
        icon.AnchorMax = Vector2.One;
        icon.SizeDelta = Vector2.Zero;
        icon.SceneObject.SetActive(false);
        new SceneObject("TouchController", typeof(TouchController)).Transform.SetParent(dragger, false);
        var outline = new SceneObject("Outline", typeof(MeshFilter), typeof(MeshRenderer));
        outline.GetComponent<MeshRenderer>()!.SharedMaterial = Material.WithShader(BuiltInShaders.Outline);
        outline.SetActive(false);
        FreeMove = Element("FreeMove", Canvas.Transform, 800, 1800, 150, 80, typeof(Image)).SceneObject;
        Enter = Element("Enter", Canvas.Transform, 800, 1700, 150, 80, typeof(Image)).SceneObject;
        Enter.SetActive(false);
        // The object is switched off while the component is added and its outline, FreeMove and
        // enter1 references are assigned, so they are all set by the time it is activated. Adding
        // the component to an active object would lose that guarantee.
        dragger.SceneObject.SetActive(false);
        Dragger = dragger.SceneObject.AddComponent<Dragger>();
        Dragger.OutlinePrefab = outline;
        Dragger.FreeMove = FreeMove;
        Dragger.enter1 = Enter;
        dragger.SceneObject.SetActive(true);
        Dragger.SetMapSession(Session);

        var strip = Element("PropList", Canvas.Transform, 0, 0, Width, StripHeight, typeof(Image), typeof(ScrollRect));
        Scroll = strip.SceneObject.GetComponent<ScrollRect>()!;
        var content = Element("Content", strip, 0, 0, 0, 0, typeof(GridLayoutGroup));
        // Stretched over the strip's width with no extra size, the content's OffsetMax.X then
        // reads as the number of pixels by which it reaches past the strip's right edge.
        content.AnchorMax = new Vector2(1, 1);
        Scroll.Content = content;
        Scroll.Vertical = false;
        // Grid is assigned further down. The lambda reads the property when the event fires, so
        // the listener can be added now, but a scroll event before that assignment would fail on
        // null.
        Scroll.OnValueChanged.AddListener(p => Grid!.ScrollRectChang(p));

        // This cell serves as the prefab: picture and pointer events are wired to its controller,
        // then it is switched off so that it takes no part in the scene itself.
        var cell = Element("PropCell", Canvas.Transform, 0, 0, 100, 100, typeof(Image), typeof(PointerEvents), typeof(PropCellController));
        var cellController = cell.SceneObject.GetComponent<PropCellController>()!;
        cellController.Icon = cell.SceneObject.GetComponent<Image>();
        var events = cell.SceneObject.GetComponent<PointerEvents>()!;
        events.PointerDown.AddListener(cellController.OnPointerDown);
        events.PointerUp.AddListener(cellController.OnPointerUp);
        cell.SceneObject.SetActive(false);

        // Same order as for the dragger: the grid gets its cell prefab and dragger while inactive
        // and is activated only when both are set.
        content.SceneObject.SetActive(false);
        Grid = content.SceneObject.AddComponent<PropGridController>();
        Grid.PropCellPrefab = cell.SceneObject;
        Grid.PropDragger = Dragger;
        content.SceneObject.SetActive(true);

        Dragger.CreateObject += o => Created.Add(o);
        // One frame runs before the constructor returns, and tests read cells and their screen
        // rectangles straight afterwards.
        Runtime.Step();
    }

    public Runtime Runtime { get; }

    public RecordingHost Host { get; } = new();

    public Fingers Fingers { get; }

    public Camera Camera { get; }

    public FloorMap Map { get; }

    public FakeWorker Worker { get; }

    public MapSession Session { get; }

    public Canvas Canvas { get; }

    public PropCollection Store { get; }

    public Dragger Dragger { get; }

    public PropGridController Grid { get; }

    public ScrollRect Scroll { get; }

    public SceneObject FreeMove { get; }

    public SceneObject Enter { get; }

    public List<SceneObject> Created { get; } = new();

    /// <summary>A point of the camera image that the map covers, well above the strip.</summary>
    public static readonly Vector2 OnMap = new(500, 700);

    /// <summary>A point of the camera image that looks at the floor beyond the map's edge.</summary>
    public static readonly Vector2 OffMap = new(500, 1900);

    /// <summary>
    /// Screen pixels, the same coordinates that Fingers takes, so the result can be pressed
    /// directly. A cell without a RectTransform gives (0, 0).
    /// </summary>
    public Vector2 CellCentre(int index) => Grid.Cells[index].Transform is RectTransform rt ? rt.ScreenRect.Center : default;

    /// <summary>The floor point under a screen point, where the map's hit test finds it.</summary>
    public Vector3 FloorUnder(Vector2 screen)
    {
        // Follows the ray to y = 0: from height 1.5 with a direction Y of -0.5 the factor is 3.
        // The point must look downwards, since a level ray would divide by zero and a rising one
        // would give a point behind the camera. Map edges are not considered here.
        var ray = Camera.ScreenPointToRay(screen);
        return ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y);
    }

    /// <summary>A finger that goes down at <paramref name="from"/>, moves to <paramref name="to"/> over several frames and stays there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        // The first frame is the touch-down at the start point; with 6 steps the drag takes 7
        // frames. The finger is still down afterwards, so the caller has to lift it to end the
        // gesture.
        Fingers.Frame((0, from.X, from.Y));
        for (int i = 1; i <= steps; i++)
        {
            // The cast avoids integer division, which would keep the finger at the start until the
            // last step. At i = steps the factor is exactly 1, so the finger ends on the target.
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Fingers.Frame((0, p.X, p.Y));
        }
    }

    /// <summary>
    /// With anchors and pivot all at zero, x and y are the lower left corner measured from the
    /// parent's lower left corner. FreeMove at (800, 1800) sized 150 by 80 thus covers 800 to 950
    /// across and 1800 to 1880 up.
    /// </summary>
    public static RectTransform Element(string name, Transform parent, float x, float y, float w, float h, params Type[] components)
    {
        var obj = new SceneObject(name, components);
        var rt = (RectTransform)obj.AddComponent(typeof(RectTransform));
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// Each entry is the call's text with arguments and result kind, such as choseVideo("") -&gt;
    /// none. The query is lazy and reads the host's list when enumerated.
    /// </summary>
    public IEnumerable<string> Calls(string method) => Host.Calls.Where(c => c.Method == method).Select(c => c.ToString());

    /// <summary>
    /// The flag is static, so a value left by one test would reach the next.
    /// </summary>
    public void Dispose() => JudgeHome.isModuleSceneActivity = false;

    /// <summary>A map whose points cover the floor (y = 0) within 5 units of the origin.</summary>
    internal sealed class FloorMap : MapController
    {
        public override MapSourceType SourceType { get; set; }
        public override MapIdentity? MapToLoad { get; set; }
        public override SparseMapWorker? MapWorker { get; set; }
        public override bool ShowPointCloud { get; set; }
        public override Color PointCloudParticleStartColor { get; set; }
        public override MapInfo? MapInfo => new("map-1", "Kitchen");
        public override bool AddingContent { get; set; }
        public override IReadOnlyList<Vector3> PointCloud => Array.Empty<Vector3>();

        public override void Host(string name, ArImage? preview = null) => throw new InvalidOperationException("not a builder");

        /// <summary>
        /// Takes normalized viewport coordinates, not pixels. The 5-unit limit is checked in world
        /// space, and only then is the point converted into the map's own space, as callers get
        /// map-local points. A level or rising ray, or a floor point beyond the edge, gives an
        /// empty list.
        /// </summary>
        public override IReadOnlyList<Vector3> HitTest(Vector2 viewPoint)
        {
            var ray = Vantle.Engine.Camera.Main!.ViewportPointToRay(new Vector3(viewPoint, 0));
            if (ray.Direction.Y >= 0) return Array.Empty<Vector3>();
            var floor = ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y);
            return MathF.Abs(floor.X) <= 5 && MathF.Abs(floor.Z) <= 5 ? new[] { Transform.InverseTransformPoint(floor) } : Array.Empty<Vector3>();
        }
    }

    internal sealed class FakeWorker : SparseMapWorker
    {
        public MapController? Localized;
        public override MapLocalizer? Localizer => null;
        public override WorkingMode WorkingMode { get; set; }
        public override MapController? BuilderMapController => null;
        public override MapController? LocalizedMap => Localized;
        public override MotionTrackingStatus TrackingStatus => MotionTrackingStatus.Tracking;

        /// <summary>
        /// Reports a successful load with an empty error text. The controller must have a MapInfo,
        /// which FloorMap does.
        /// </summary>
        public void FinishLoad(MapController controller) => RaiseMapLoaded(controller, controller.MapInfo!, true, "");
    }

    private sealed class NoMessages : IScreenMessageQueue
    {
        public void ShowMessage(float seconds, string text) { }
        public void ClearAll() { }
    }
}
