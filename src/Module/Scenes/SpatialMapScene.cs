/*
 * Assembles the mapping screen in code: Build makes the camera, the manager and the canvas, and
 * three helpers each make one view and return its controller. The manager is the hub they share:
 * buttons in the views call it, and Build stores the controllers, the status label, the recorder
 * and the map list on it. Manager and views are created inactive and wired while inactive; Build
 * activates the manager as its last step and leaves the views hidden. The upload popup belongs to
 * the create view and carries a second layout for landscape.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Editing;
using Vantle.Module.Spatial.Maps;
using Vantle.Module.Spatial.Shell;
using static Vantle.Module.Scenes.SceneUi;

namespace Vantle.Module.Scenes;

/// <summary>
/// The spatial-map scene: the camera, the AR templates, and one canvas with the status line,
/// the back button, the point-cloud switch, the scan hint and the three views, each view on an
/// object named after its controller so that host messages find it.
/// </summary>
public static class SpatialMapScene
{
    /// <summary>
    /// The order of steps matters: the manager must exist before the views, whose buttons call it,
    /// and the edit view before the map list, which becomes its child and takes its PropDragger.
    /// </summary>
    public static void Build(Scene scene, ModuleServices services)
    {
        new SceneObject("EventSystem", typeof(EventSystem));
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        // Without the device the scene keeps just the event system and the black camera; no
        // message receiver or canvas is made.
        if (services.Ar is not { } ar)
        {
            Log.Error($"scene \"{scene.Name}\" needs the AR device, and none was given: it stays empty");
            return;
        }
        Resources.RegisterAsset(OneShot.MirrorMaterial, static () => Material.WithShader(BuiltInShaders.MirrorTexture));

        var managerObject = new SceneObject(ReceiverNames.SpatialMap);
        // Inactive until the end of Build, so that the manager does not start running with its
        // templates, views and labels still unset.
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<ViewManager>();
        manager.ARSessionTemplate = ar.CreateSessionTemplate();
        manager.MapControllerTemplate = ar.CreateMapControllerTemplate();
        manager.Messages = ar.Messages;
        // Unlike the AR device, a missing recorder does not end the build: SceneRecording logs a
        // warning and still returns a sample.
        manager.recordSample = SceneRecording.Add(services);

        var canvas = SceneUi.Canvas("Canvas").RectTransform;
        // The top bar goes first, so that the views' popups cover it while they are open.
        var back = Place("BackButton", canvas, TopLeft, new Vector2(30f, -30f), new Vector2(200f, 100f));
        Button(back, "Back", manager.backToLast, primary: false);

        // On a canvas 1080 wide the top bar leaves gaps of 20: back spans 30 to 230, the status
        // 250 to 730, and the point-cloud switch 750 to 1050.
        var status = Place("Status", canvas, TopLeft, new Vector2(250f, -30f), new Vector2(480f, 110f));
        Panel(status, Overlay, blocksPointers: false);
        // The null key attaches no interface text, which leaves the label's content to the
        // manager.
        manager.Status = Text(status, null, 28f, Color.White, TextAnchor.MiddleLeft, inset: 10f);

        var pointCloud = Place("EditPointCloudUI", canvas, TopRight, new Vector2(-30f, -30f), new Vector2(300f, 100f));
        Panel(pointCloud, Overlay);
        var toggle = Toggle(pointCloud, "PointCloud", Color.White);
        toggle.OnValueChanged.AddListener(manager.ShowParticle);
        pointCloud.SceneObject.SetActive(false);
        manager.EditPointCloudUI = toggle;

        manager.MainView = MainView(canvas);
        manager.CreateView = CreateView(canvas, manager);
        manager.EditView = EditView(canvas, manager, services);

        // The list belongs to the edit view: it shows and hides with it.
        var editView = (RectTransform)manager.EditView.Transform;
        var (dock, grid) = MapList.Build(editView, manager.EditView.PropDragger, ar.Messages);
        (manager.mDock, manager.mGrid, manager.EditView.mDock) = (dock, grid, dock);
        // Beside the tips button, between it and the maps line; below it the controls along the
        // right edge reach that high in landscape.
        MapList.OpenButton(editView, dock, TopRight, new Vector2(-160f, -150f), new Vector2(140f, 100f));
        // The drag icon stays over everything the view holds.
        manager.EditView.PropDragger!.Transform.SetAsLastSibling();

        // Added to the canvas after the views, so it lies over them; it blocks no pointers, so
        // presses still reach what is beneath.
        var hint = Place("ScanHint", canvas, Centre, Vector2.Zero, new Vector2(820f, 160f));
        Panel(hint, Overlay, blocksPointers: false);
        Text(hint, "ScanHint", 40f, Color.White, inset: 20f);
        hint.SceneObject.SetActive(false);
        manager.scanImage = hint.SceneObject;

        // Must stay last: everything assigned above has to be in place when the manager wakes.
        managerObject.SetActive(true);
    }

    /// <summary>
    /// An empty, full-size view: it has a controller but no controls of its own.
    /// </summary>
    private static MainViewController MainView(RectTransform canvas)
    {
        var view = Fill(nameof(MainViewController), canvas);
        view.SceneObject.SetActive(false);
        return view.SceneObject.AddComponent<MainViewController>();
    }

    /// <summary>
    /// Besides building its view, this sets the manager's delete from the new controller, so the
    /// manager must already exist. The maps line starts 160 below the top, clear of the top bar,
    /// which ends at 140.
    /// </summary>
    private static EditViewController EditView(RectTransform canvas, ViewManager manager, ModuleServices services)
    {
        var view = Fill(ReceiverNames.EditView, canvas);
        view.SceneObject.SetActive(false);
        var controller = view.SceneObject.AddComponent<EditViewController>();

        // Above the middle half of the view in landscape too.
        var info = Place("MapsInfo", view, TopLeft, new Vector2(30f, -160f), new Vector2(740f, 100f));
        Panel(info, Overlay, blocksPointers: false);
        controller.MapsInfo = Text(info, null, 30f, Color.White, TextAnchor.MiddleLeft, inset: 14f);

        EditingTools.Build(view, controller, services);
        var create = EditingTools.LeftColumn("NewMapButton", view, 2);
        Button(create, "NewMap", () => manager.nomapcreate(""), primary: true);
        manager.delete = controller.delete;
        return controller;
    }

    private static CreateViewController CreateView(RectTransform canvas, ViewManager manager)
    {
        var view = Fill(nameof(CreateViewController), canvas);
        view.SceneObject.SetActive(false);
        var controller = view.SceneObject.AddComponent<CreateViewController>();

        // The two top lines stack without touching: the hint covers 170 to 290 below the top edge,
        // and the point count starts at 310.
        var hint = Place("CreateHint", view, Top, new Vector2(0f, -170f), new Vector2(1000f, 120f));
        Panel(hint, Overlay, blocksPointers: false);
        controller.Hint = Text(hint, null, 32f, Color.White, inset: 14f);

        var points = Place("PointCount", view, Top, new Vector2(0f, -310f), new Vector2(460f, 70f));
        Panel(points, Overlay, blocksPointers: false);
        controller.PointCount = Text(points, null, 32f, Color.White);

        var save = Place("SaveButton", view, Bottom, new Vector2(0f, 40f), new Vector2(440f, 130f));
        controller.SaveButton = Button(save, "SaveMap", controller.Save, primary: true);

        // Fits beside the centred save button: at a width of 1080 this one ends at 270 and the
        // save button starts at 320.
        var maps = Place("MyMapsButton", view, BottomLeft, new Vector2(30f, 40f), new Vector2(240f, 130f));
        Button(maps, "MyMaps", manager.reLoadEditView, primary: false);

        // Built last so that its backdrop covers the view's other controls.
        UploadPopup(view, controller);
        return controller;
    }

    /// <summary>
    /// Places the popup's parts for upright, and gives those that must move a landscape placement
    /// too. Title, cancel and OK have none: they are pinned to the sheet's top or corners and
    /// follow as it widens from 880 to 1500.
    /// </summary>
    private static void UploadPopup(RectTransform view, CreateViewController controller)
    {
        // The popup dims and blocks the view behind it while it is open.
        var backdrop = Fill("UploadPopup", view);
        Panel(backdrop, new Color(0f, 0f, 0f, 0.35f));
        controller.UploadPopup = backdrop.SceneObject;
        var popup = Place("Sheet", backdrop, Centre, Vector2.Zero, new Vector2(880f, 1000f));
        Themed(Panel(popup, Sheet), Sheet, DarkSheet);
        // On its side the phone has room across and little height: the cover goes left and the
        // name, the switch and the status right, all above the message caption near the bottom.
        var layout = popup.SceneObject.AddComponent<OrientationLayout>();
        // Add records the rectangle's present placement as the upright one, so each call must come
        // after Place has set it.
        layout.Add(popup, new Placement(Centre, Vector2.Zero, new Vector2(1500f, 1000f)));

        var title = Place("Title", popup, Top, new Vector2(0f, -30f), new Vector2(800f, 80f));
        // Ink has the same value as DarkSheet, so the title needs its white variant to show on the
        // dark sheet.
        Themed(Text(title, "UploadTitle", 46f, Ink), Ink, Color.White);

        var border = Place("PreviewImageBorder", popup, Top, new Vector2(0f, -130f), new Vector2(520f, 340f));
        Panel(border, new Color(0.8f, 0.81f, 0.84f), blocksPointers: false);
        controller.PreviewImageBorder = border.SceneObject;
        // In landscape offsets count from the middle of the 1500 wide sheet: the cover spans -620
        // to -100 and the right column, 760 wide around 340, spans -40 to 720, inside the edge at
        // 750.
        layout.Add(border, new Placement(Top, new Vector2(-360f, -130f), new Vector2(520f, 340f)));
        // Ten units smaller than the border on each side, which leaves the border showing as a
        // frame.
        var preview = Place("PreviewImage", border, Centre, Vector2.Zero, new Vector2(500f, 320f), typeof(RawImage), typeof(AspectFit));
        controller.PreviewImage = preview.SceneObject.GetComponent<RawImage>();
        controller.PreviewImage!.RaycastTarget = false;

        // Upright, the rows run down the sheet closely: cover to 470, this button 480 to 560, name
        // label from 575, field to 715, switch 725 to 789, status 800 to 850. The bottom buttons
        // begin at 860, so a taller row means moving those below it.
        var snapshot = Place("SnapshotButton", popup, Top, new Vector2(0f, -480f), new Vector2(380f, 80f));
        controller.SnapshotButton = Button(snapshot, "Retake", controller.Snapshot, primary: false);
        layout.Add(snapshot, new Placement(Top, new Vector2(-360f, -490f), new Vector2(380f, 80f)));

        var nameLabel = Place("MapNameLabel", popup, Top, new Vector2(0f, -575f), new Vector2(760f, 50f));
        Themed(Text(nameLabel, "MapNameLabel", 32f, Ink, TextAnchor.MiddleLeft), Ink, Color.White);
        layout.Add(nameLabel, new Placement(Top, new Vector2(340f, -140f), new Vector2(760f, 50f)));
        var name = Place("MapNameInput", popup, Top, new Vector2(0f, -625f), new Vector2(760f, 90f));
        controller.MapNameInput = Field(name);
        // Field limits the name to 64 characters; the controller hears of changes through this
        // listener.
        controller.MapNameInput.OnValueChanged.AddListener(controller.OnMapNameChange);
        layout.Add(name, new Placement(Top, new Vector2(340f, -200f), new Vector2(760f, 90f)));

        var cover = Place("PreviewToggle", popup, Top, new Vector2(0f, -725f), new Vector2(760f, 64f));
        controller.PreviewToggle = Toggle(cover, "SendCover", Ink);
        controller.PreviewToggle.OnValueChanged.AddListener(controller.TogglePreview);
        controller.InfoWithPreview = cover.SceneObject;
        layout.Add(cover, new Placement(Top, new Vector2(340f, -320f), new Vector2(760f, 64f)));

        var status = Place("SaveStatus", popup, Top, new Vector2(0f, -800f), new Vector2(760f, 50f));
        controller.SaveStatus = Text(status, null, 32f, Accent);
        layout.Add(status, new Placement(Top, new Vector2(340f, -410f), new Vector2(760f, 50f)));

        var cancel = Place("UploadCancelButton", popup, BottomLeft, new Vector2(40f, 30f), new Vector2(370f, 110f));
        controller.UploadCancelButton = Button(cancel, "Cancel", controller.unsave, primary: false);
        var ok = Place("UploadOKButton", popup, BottomRight, new Vector2(-40f, 30f), new Vector2(370f, 110f));
        // No key, so the controller supplies this label, whereas cancel has a fixed interface
        // text.
        controller.UploadOKButton = Button(ok, null, controller.Upload, primary: true);
        // Hidden until the controller opens it. The layout sits on the sheet inside, and its
        // OnEnable picks the placement for the screen's shape at that moment, even if the phone
        // was turned meanwhile.
        backdrop.SceneObject.SetActive(false);
    }
}
