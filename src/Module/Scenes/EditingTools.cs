using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Common;
using Vantle.Module.Editing;
using Vantle.Module.Media;
using Vantle.Module.Models;
using static Vantle.Module.Scenes.SceneUi;

namespace Vantle.Module.Scenes;

/// <summary>
/// The edit view's tools: the prop store (the cell that opens the host's video chooser and the
/// four built-in models), the palette strip along the bottom edge, the dragger
/// (drag icon, gesture controller, outline) drawn over everything, and the switches for the
/// selection: free move, playing videos, and the enter button of a tapped prop.
/// </summary>
internal static class EditingTools
{
    /// <summary>Height of the palette strip in canvas units.</summary>
    public const float StripHeight = 230f;

    /// <summary>
    /// Bottom edge of the lowest row of the view's controls: clear of the palette strip and of
    /// the AR device's message caption, which shows two lines above the strip's top edge.
    /// </summary>
    public const float ControlsBottom = 400f;

    /// <summary>From one row of side controls to the next.</summary>
    public const float RowStep = 100f;

    /// <summary>Height of a side control.</summary>
    public const float ControlHeight = 90f;

    /// <summary>
    /// Width of a side control, from its edge of the view. The view's controls keep to two
    /// columns along the left and right edges, narrower than a quarter of the canvas's width in
    /// portrait, so that the middle half of the camera image, where content is placed and seen,
    /// stays free upright and on its side; four rows of them stay under the top bar in landscape.
    /// </summary>
    public const float ControlWidth = 240f;

    /// <summary>From a side control to its edge of the view.</summary>
    public const float EdgeMargin = 20f;

    /// <summary>Resource name of the picture of the cell that opens the host's video chooser.</summary>
    public const string AddVideoIcon = "AddVideo";

    private static readonly Color OutlineColor = new(1f, 0.62f, 0.1f);

    private static readonly Color DeleteColour = new(0.84f, 0.22f, 0.2f);

    private static readonly Color TipsColour = new(0.08f, 0.09f, 0.11f, 0.93f);

    /// <summary>The video the "Video" template plays when it is given no media of its own, under the packaged-assets folder.</summary>
    public const string PackagedVideo = "Samples/Videos/landscape.mp4";

    public static Dragger Build(RectTransform view, EditViewController controller, ModuleServices services)
    {
        Store(services);
        var dragger = MakeDragger(view);
        controller.PropDragger = dragger;
        dragger.Messages = services.Ar?.Messages;
        Palette(view, dragger);
        SelectionControls(view, controller, dragger);
        // Last among the view's children, so that the drag icon is drawn over the strip.
        dragger.Transform.SetAsLastSibling();
        return dragger;
    }

    /// <summary>The scene's prop store: the cell that opens the host's video chooser and the four built-in models; the "Video" template is registered with it.</summary>
    public static PropCollection Store(ModuleServices services)
    {
        if (services.Media is { } media) Resources.RegisterTemplate(PropGridController.VideoTemplate, () => VideoTemplate(media, services));
        else Log.Error("the scene has no media players: it cannot make video props");
        var store = new SceneObject(nameof(PropCollection)).AddComponent<PropCollection>();
        // The chooser's cell carries the video template, so that content of the maps finds it by name.
        store.Templets.Add(new PropCollection.Templet { storyId = "", Object = Resources.Load<SceneObject>(PropGridController.VideoTemplate), Icon = Picture(AddVideoIcon) });
        foreach (var id in Story.BuiltInModelIds)
        {
            if (Resources.Load<SceneObject>(id) is not { } model)
            {
                Log.Error($"the built-in model {id} has no template: the palette goes without it");
                continue;
            }
            store.Templets.Add(new PropCollection.Templet { Object = model, storyId = id, Icon = Picture(ModelTemplates.BuiltInPicture(id)) });
        }
        return store;
    }

    /// <summary>The dragger with its drag icon, gesture controller and outline, as an element of <paramref name="view"/>.</summary>
    public static Dragger MakeDragger(RectTransform view)
    {
        var rt = Place(nameof(Editing.Dragger), view, BottomLeft, Vector2.Zero, new Vector2(120f, 120f));
        rt.Pivot = Centre;
        var icon = Fill("DragIcon", rt, 0f, typeof(Image)).SceneObject.GetComponent<Image>()!;
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.SceneObject.SetActive(false);
        new SceneObject(nameof(TouchController), typeof(TouchController)).Transform.SetParent(rt, false);

        var outline = new SceneObject("Outline", typeof(MeshFilter), typeof(MeshRenderer));
        var material = Material.WithShader(BuiltInShaders.Outline);
        material.SetColor("_OutlineColor", OutlineColor);
        material.SetFloat("_OutlineWidth", 0.025f);
        outline.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        outline.SetActive(false);

        rt.SceneObject.SetActive(false);
        var dragger = rt.SceneObject.AddComponent<Dragger>();
        dragger.OutlinePrefab = outline;
        rt.SceneObject.SetActive(true);
        return dragger;
    }

    private static void Palette(RectTransform view, Dragger dragger)
    {
        var strip = Fill("PropPalette", view, 0f, typeof(RectMask));
        strip.AnchorMax = new Vector2(1f, 0f);
        strip.Pivot = new Vector2(0.5f, 0f);
        strip.OffsetMin = Vector2.Zero;
        strip.OffsetMax = new Vector2(0f, StripHeight);
        Panel(strip, Overlay);
        var scroll = strip.SceneObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;

        var content = Fill(ReceiverNames.PropGrid, strip, 0f, typeof(GridLayoutGroup));
        content.Pivot = new Vector2(0f, 0.5f);
        var layout = content.SceneObject.GetComponent<GridLayoutGroup>()!;
        layout.Constraint = GridConstraint.FixedRowCount;
        layout.ConstraintCount = 1;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        scroll.Content = content;

        var cell = Place("PropCell", view, BottomLeft, Vector2.Zero, new Vector2(120f, 120f), typeof(Image), typeof(PointerEvents), typeof(PropCellController));
        var cellController = cell.SceneObject.GetComponent<PropCellController>()!;
        cellController.Icon = cell.SceneObject.GetComponent<Image>();
        cellController.Icon!.PreserveAspect = true;
        var events = cell.SceneObject.GetComponent<PointerEvents>()!;
        events.PointerDown.AddListener(cellController.OnPointerDown);
        events.PointerUp.AddListener(cellController.OnPointerUp);
        cell.SceneObject.SetActive(false);

        content.SceneObject.SetActive(false);
        var grid = content.SceneObject.AddComponent<PropGridController>();
        grid.PropCellPrefab = cell.SceneObject;
        grid.PropDragger = dragger;
        scroll.OnValueChanged.AddListener(grid.ScrollRectChang);
        content.SceneObject.SetActive(true);
    }

    /// <summary>The place of a control in row <paramref name="row"/> of the left column (counted from the bottom).</summary>
    public static RectTransform LeftColumn(string name, RectTransform view, int row) =>
        Place(name, view, BottomLeft, new Vector2(EdgeMargin, ControlsBottom + row * RowStep), new Vector2(ControlWidth, ControlHeight));

    /// <summary>The place of a control in row <paramref name="row"/> of the right column (counted from the bottom).</summary>
    public static RectTransform RightColumn(string name, RectTransform view, int row) =>
        Place(name, view, BottomRight, new Vector2(-EdgeMargin, ControlsBottom + row * RowStep), new Vector2(ControlWidth, ControlHeight));

    /// <summary>
    /// The left column holds what adds content (a video, a model, then a new map) and the enter
    /// button of a tapped prop; the right one what acts on the selection: delete, free move and
    /// playing videos.
    /// </summary>
    private static void SelectionControls(RectTransform view, EditViewController controller, Dragger dragger)
    {
        var video = LeftColumn("SelectVideoButton", view, 0);
        Button(video, "PlaceVideo", controller.selectVideo, primary: false);
        var model = LeftColumn("PropListButton", view, 1);
        Button(model, "PlaceModel", controller.showPropList, primary: false);

        var enter = LeftColumn("EnterButton", view, 3);
        Button(enter, "Enter", controller.gameClickEnter, primary: true);
        enter.SceneObject.SetActive(false);
        dragger.enter1 = enter.SceneObject;

        var delete = RightColumn("DeleteButton", view, 0);
        Button(delete, "Delete", dragger.DeleteSelection, primary: true).SceneObject.GetComponent<Image>()!.Color = DeleteColour;
        delete.SceneObject.SetActive(false);
        controller.delete = delete.SceneObject;

        var freeMove = RightColumn("FreeMove", view, 1);
        Panel(freeMove, Overlay);
        var freeMoveToggle = Toggle(freeMove, "FreeMove", Color.White);
        freeMoveToggle.SetIsOnWithoutNotify(dragger.isMoveFree);
        freeMoveToggle.OnValueChanged.AddListener(dragger.SetFreeMove);
        dragger.FreeMove = freeMove.SceneObject;

        var playable = RightColumn("VideoPlayable", view, 2);
        Panel(playable, Overlay);
        var playableToggle = Toggle(playable, "VideoPlayable", Color.White);
        playableToggle.SetIsOnWithoutNotify(false);
        playableToggle.OnValueChanged.AddListener(dragger.ToggleVideoPlayable);
        dragger.VideoPlayable = playableToggle;

        TipsPanel(view, controller);
    }

    /// <summary>The help button under the top bar's right end, and the panel it shows and hides over the middle of the view.</summary>
    private static void TipsPanel(RectTransform view, EditViewController controller)
    {
        var button = Place("TipsButton", view, TopRight, new Vector2(-30f, -150f), new Vector2(110f, 100f));
        Button(button, "TipsButton", controller.ShowTips, primary: false);

        // Opaque enough to read over the controls it covers; a tap on it closes it.
        var panel = Place("Tips", view, Centre, Vector2.Zero, new Vector2(940f, 470f));
        Panel(panel, TipsColour);
        panel.SceneObject.AddComponent<Button>().OnClick.AddListener(controller.ShowTips);
        string[] lines = ["TipsSelect", "TipsMove", "TipsOpen", "TipsCopy", "TipsDelete"];
        const float lineHeight = 80f;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = Place(lines[i], panel, Top, new Vector2(0f, -35f - i * lineHeight), new Vector2(880f, lineHeight));
            Text(line, lines[i], 36f, Color.White, TextAnchor.MiddleLeft);
        }
        panel.SceneObject.SetActive(false);
        controller.Tips = panel.SceneObject;
    }

    /// <summary>
    /// A video prop: a thin box collider on the root, for taps, and the quad with the player and
    /// its agent, which shows a play sign while paused.
    /// </summary>
    private static SceneObject VideoTemplate(Platform.Media.IMediaPlayers media, ModuleServices services)
    {
        var root = new SceneObject(PropGridController.VideoTemplate) { Tag = Editing.Dragger.VideoTag };
        root.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        root.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.1f);

        var quad = new SceneObject("Quad");
        quad.Transform.SetParent(root.Transform, false);
        quad.AddComponent<MeshFilter>().Mesh = Primitives.CreateMesh(PrimitiveType.Quad);
        quad.AddComponent<MeshRenderer>().SharedMaterial = Material.WithShader(BuiltInShaders.Video);
        media.AddVideoPlayer(quad);

        var play = new SceneObject("PlayButton");
        play.Transform.SetParent(root.Transform, false);
        play.Transform.LocalPosition = new Vector3(0f, 0f, -0.02f);
        play.Transform.LocalScale = new Vector3(0.3f, 0.3f, 0.3f);
        play.AddComponent<MeshFilter>().Mesh = Primitives.CreateMesh(PrimitiveType.Quad);
        var sign = Material.WithShader(BuiltInShaders.UnlitTransparent);
        sign.MainTexture = Resources.Load<Texture2D>(PropGridController.VideoIcon);
        play.AddComponent<MeshRenderer>().SharedMaterial = sign;

        var agent = quad.AddComponent<VideoPlayerAgent>();
        agent.VideoInStreamingAssets = PackagedVideo;
        agent.playButton = play;
        agent.packagedFiles = services.Ar?.Files;
        agent.workerThread = services.Ar?.WorkerThread;
        return root;
    }

    private static Sprite? Picture(string resource) =>
        Resources.Load<Texture2D>(resource) is { } texture ? Sprite.Create(texture) : null;
}
