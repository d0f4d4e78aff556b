using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Browsing;
using Vantle.Module.Editing;
using Vantle.Module.Widgets;
using static Vantle.Module.Scenes.SceneUi;

namespace Vantle.Module.Scenes;

/// <summary>
/// The map viewer "testScene": a camera under a sky that the user can switch, the props of the
/// map chosen in the list laid out in front of it, and on one canvas the back and list buttons,
/// the map list's dock, the sky's name, the joystick and the up/down pad that move the camera,
/// and the selection's controls. Each controller sits on an object named after it.
/// </summary>
public static class MapViewerScene
{
    /// <summary>The skies the switcher offers, in order: resource pictures under "img/".</summary>
    public static readonly string[] Skies = { "SkyDay", "SkyDusk", "SkyNight" };

    public static void Build(Scene scene, ModuleServices services)
    {
        new SceneObject("EventSystem", typeof(EventSystem));
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 1.6f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Skybox;
        camera.NearClipPlane = 0.05f;
        var scan = cameraObject.AddComponent<scanCamera>();
        scan.mat = Material.WithShader(BuiltInShaders.ScanEffect);
        // A sweep crosses the view's depth range in a few seconds.
        scan.velocity = 0.02f;
        scan.scanWidth = 0.004f;
        scan.scanColor = new Color(0.2f, 0.85f, 1f);

        var sky = new SceneObject(nameof(skychange));
        sky.SetActive(false);
        var switcher = sky.AddComponent<skychange>();
        foreach (var name in Skies) switcher.mat.Add(Sky(name));
        sky.SetActive(true);

        EditingTools.Store(services);

        var canvas = SceneUi.Canvas("Canvas").RectTransform;
        var skyName = Place("Text", canvas, TopRight, new Vector2(-30f, -140f), new Vector2(420f, 60f), typeof(Label));
        var skyLabel = skyName.SceneObject.GetComponent<Label>()!;
        (skyLabel.FontSize, skyLabel.Color, skyLabel.Alignment, skyLabel.RaycastTarget) = (30f, Color.White, TextAnchor.MiddleRight, false);
        skyLabel.Text = "0_" + switcher.mat[0].Name;

        var screen = Fill("Screen", canvas);
        var dragger = EditingTools.MakeDragger(screen);

        var viewerObject = new SceneObject(ReceiverNames.MapViewer);
        viewerObject.SetActive(false);
        var viewer = viewerObject.AddComponent<testshowItem>();
        var entryObject = new SceneObject(ReceiverNames.MapList);
        entryObject.SetActive(false);
        var entry = entryObject.AddComponent<getMap>();
        entry.testShow = viewer;

        var back = Place("BackButton", canvas, TopLeft, new Vector2(30f, -30f), new Vector2(200f, 100f));
        Button(back, "Back", entry.backTo, primary: false);
        entry.Back = back.SceneObject;
        Button(Place("SkyButton", canvas, TopRight, new Vector2(-30f, -30f), new Vector2(200f, 100f)), "Sky", switcher.changeSky, primary: false);

        var editorObject = new SceneObject(ReceiverNames.MapEditor);
        editorObject.SetActive(false);
        var editor = editorObject.AddComponent<touckscreeb>();
        editor.mDragger = dragger;
        editor.testshowItem = viewer;
        editor.ArDevice = services.Ar;

        var four = Joystick(canvas);
        // Up or down is read from the pad's position, so its pivot is its centre.
        var two = Place("UpDownPad", canvas, BottomRight, new Vector2(-120f, 200f), new Vector2(160f, 320f), typeof(Image));
        two.Pivot = Centre;
        Picture(two, "UpDownPad");
        (editor.four, editor.two) = (four.SceneObject, two.SceneObject);

        var selection = Place("Selection", canvas, Bottom, new Vector2(0f, 40f), new Vector2(300f, 230f));
        var delete = Place("DeleteButton", selection, Top, Vector2.Zero, new Vector2(300f, 100f));
        Button(delete, "Delete", dragger.DeleteSelection, primary: true);
        delete.SceneObject.SetActive(false);
        Button(Place("SavePoseButton", selection, Bottom, Vector2.Zero, new Vector2(300f, 100f)), "SavePose", dragger.updateItem, primary: false);
        (editor.select, editor.delete) = (selection.SceneObject, delete.SceneObject);

        var items = Place("ItemsButton", canvas, BottomLeft, new Vector2(40f, 380f), new Vector2(300f, 100f));
        Button(items, "Items", editor.showPropList, primary: true);
        var hint = Place("HintButton", canvas, BottomRight, new Vector2(-40f, 380f), new Vector2(160f, 100f));
        var rotate = hint.SceneObject.AddComponent<button_rotateC>();
        Button(hint, "Hint", rotate.EditPointButtonPress, primary: false);
        Dimmed(hint);
        (entry.button1, entry.button2) = (items, hint);

        var nudge = new SceneObject(nameof(cameracontroller));
        nudge.SetActive(false);
        var nudger = nudge.AddComponent<cameracontroller>();
        (nudger.image1, nudger.image2, nudger.dragger) = (four.SceneObject, two.SceneObject, dragger);

        var (dock, grid) = MapList.Build(canvas, dragger, services.Ar?.Messages);
        grid.testShow = viewer;
        (viewer.mDock, viewer.mGrid, entry.mDock, nudger.mdock) = (dock, grid, dock, dock);
        editor.mainList = dock.SceneObject.AddComponent<isinui>();
        var open = Place("MapListButton", canvas, TopLeft, new Vector2(250f, -30f), new Vector2(220f, 100f));
        Button(open, "MapList", dock.clickjrecord, primary: false);
        editor.open = open.SceneObject;
        ControlsButton(canvas, editor);
        // Last, so that the drag icon is drawn over every control.
        dragger.Transform.SetParent(canvas, true);
        dragger.Transform.SetAsLastSibling();

        viewerObject.SetActive(true);
        editorObject.SetActive(true);
        nudge.SetActive(true);
        entryObject.SetActive(true);
    }

    /// <summary>A round pad with its knob; the pad carries the joystick.</summary>
    private static RectTransform Joystick(RectTransform canvas)
    {
        // The knob moves relative to the pad's pivot, so the pivot is the pad's centre.
        var pad = Place("Joystick", canvas, BottomLeft, new Vector2(190f, 190f), new Vector2(300f, 300f), typeof(Image));
        pad.Pivot = Centre;
        Picture(pad, "JoystickPad");
        var knob = Place("Knob", pad, Centre, Vector2.Zero, new Vector2(120f, 120f), typeof(Image));
        Picture(knob, "JoystickKnob").RaycastTarget = false;
        pad.SceneObject.AddComponent<ScrollCirclescript>().rocker = knob.SceneObject;
        return pad;
    }

    /// <summary>Shows and hides the camera controls; its picture says which a press will do.</summary>
    private static void ControlsButton(RectTransform canvas, touckscreeb editor)
    {
        var rt = Place("ControlsButton", canvas, TopLeft, new Vector2(490f, -30f), new Vector2(100f, 100f), typeof(Image));
        Panel(rt, Overlay);
        var icon = Place("Icon", rt, Centre, Vector2.Zero, new Vector2(80f, 80f), typeof(Image));
        icon.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        var toggle = rt.SceneObject.AddComponent<button_pointui>();
        toggle.icon = icon.SceneObject;
        // The controls start shown, so the picture offers to hide them.
        toggle.EditPointButtonPress(false);
        rt.SceneObject.AddComponent<Button>().OnClick.AddListener(() =>
        {
            bool show = !toggle.hide;
            toggle.EditPointButtonPress(!show);
            if (show) editor.showfourAndTwo("");
            else editor.hidefourAndTwo("");
        });
    }

    private static void Dimmed(RectTransform rt)
    {
        var image = rt.SceneObject.GetComponent<Image>()!;
        image.Color = image.Color with { A = button_rotateC.DimmedAlpha };
    }

    private static Image Picture(RectTransform rt, string name)
    {
        var image = rt.SceneObject.GetComponent<Image>()!;
        if (Resources.Load<Texture2D>("img/" + name) is { } texture) image.Sprite = Sprite.Create(texture);
        else Log.Error($"the map viewer's picture img/{name} is missing");
        return image;
    }

    private static Material Sky(string name)
    {
        var material = Material.WithShader(BuiltInShaders.SkyboxPanoramic);
        material.Name = name;
        material.MainTexture = Resources.Load<Texture2D>("img/" + name);
        return material;
    }
}
