using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Browsing;
using Vantle.Module.Editing;
using Vantle.Module.Tests.Browsing;
using Vantle.Module.Tests.Viewer;
using Vantle.Platform.Ar.Simulation;
using Vantle.Platform.Host.Automation;

namespace Vantle.Module.Tests.Scenes;

/// <summary>
/// Every view and popup of the scenes, with all their controls shown at once, as a phone shows
/// them upright and on its side: no control leaves the screen or lies over another, and the
/// views where content is placed and looked at keep the middle half of the screen free.
/// </summary>
public sealed class ViewLayoutTests
{
    public static readonly TheoryData<DeviceOrientation> Orientations = new() { DeviceOrientation.Portrait, DeviceOrientation.LandscapeLeft };

    [Theory]
    [MemberData(nameof(Orientations))]
    public void The_edit_views_controls_keep_off_each_other_and_off_the_middle_of_the_view(DeviceOrientation orientation)
    {
        using var rig = new SpatialMapRig();
        rig.Step(5);
        // The selection's controls and the point-cloud switch show only at times; here they all show.
        foreach (var name in new[] { "EnterButton", "DeleteButton", "EditPointCloudUI" })
            Named(name).SetActive(true);
        rig.Driver.SetOrientation(orientation);
        rig.Step(2);

        var controls = Controls();
        Assert.Contains(controls, c => c.Name == "MapListButton");
        Assert.Contains(controls, c => c.Name == "TipsButton");
        AssertApart(rig.Runtime.Screen, controls, middleFree: true);
    }

    [Theory]
    [MemberData(nameof(Orientations))]
    public void The_create_view_and_its_upload_popup_keep_their_controls_apart_and_clear_of_the_caption(DeviceOrientation orientation)
    {
        using var rig = new SpatialMapRig();
        var caption = rig.Sim.AddMessageCaption().Strip;
        rig.Driver.SetOrientation(orientation);
        rig.OpenCreateView();
        rig.Step(2);
        AssertApart(rig.Runtime.Screen, Controls(), middleFree: true);

        rig.Scan();
        rig.Tap(rig.CreateView.SaveButton!);
        Assert.True(rig.RunUntil(() => rig.CreateView.UploadPopup!.Transform.LocalScale == System.Numerics.Vector3.One, 3), "the upload popup did not open");
        // a failed upload shows its error in the caption while the status line and the switch stay in view
        rig.CreateView.SaveStatus!.Text = "Uploading...";
        rig.Sim.Messages.ShowMessage(5f, "Upload failed: the map service is offline\nTry again later");
        rig.Step(2);
        Assert.True(caption.ActiveInHierarchy);
        var popup = Controls(rig.CreateView.UploadPopup!.Transform);
        popup.Add(("SaveStatus", Rect(rig.CreateView.SaveStatus.SceneObject)));
        popup.Add(("Caption", Rect(caption)));
        Assert.Contains(popup, c => c.Name == "PreviewToggle");
        AssertApart(rig.Runtime.Screen, popup, middleFree: false);
    }

    [Theory]
    [MemberData(nameof(Orientations))]
    public void The_map_viewers_controls_keep_off_each_other_and_off_the_middle(DeviceOrientation orientation)
    {
        using var rig = new MapViewerRig();
        new AutomationDriver(rig.Runtime).SetOrientation(orientation);
        rig.Runtime.Step();
        rig.Runtime.Step();
        AssertApart(rig.Runtime.Screen, Controls(), middleFree: true);
    }

    [Theory]
    [MemberData(nameof(Orientations))]
    public void The_nearby_viewers_controls_keep_off_each_other_and_off_the_middle(DeviceOrientation orientation)
    {
        using var rig = new ViewerRig();
        rig.Driver.SetOrientation(orientation);
        rig.Step(2);
        var controls = Controls();
        Assert.NotEmpty(controls);
        AssertApart(rig.Runtime.Screen, controls, middleFree: true);
    }

    /// <summary>The shown controls (under <paramref name="under"/> when given), without the cells of the scrolling strips, which scroll past the screen's edges.</summary>
    private static List<(string Name, Rect Rect)> Controls(Transform? under = null) =>
        SceneObject.FindObjectsOfType<Selectable>()
            .Where(c => c.SceneObject.ActiveInHierarchy && c.GetComponentInParent<PropCellController>() is null && c.GetComponentInParent<ScrollRect>() is null)
            .Where(c => under is null || c.Transform.IsChildOf(under))
            .Select(c => (c.SceneObject.Name, Rect: c.RectTransform.ScreenRect))
            .ToList();

    private static void AssertApart(ScreenState screen, List<(string Name, Rect Rect)> shown, bool middleFree)
    {
        foreach (var (name, rect) in shown)
            Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.XMax <= screen.Width && rect.YMax <= screen.Height, $"{name} at {rect} leaves the screen");
        // The middle half in both directions is where content is placed and looked at.
        var middle = new Rect(screen.Width / 4f, screen.Height / 4f, screen.Width / 2f, screen.Height / 2f);
        if (middleFree)
            foreach (var (name, rect) in shown)
                Assert.False(Overlap(rect, middle), $"{name} at {rect} lies over the middle of the view {middle}");
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
                Assert.False(Overlap(shown[i].Rect, shown[j].Rect), $"{shown[i].Name} at {shown[i].Rect} lies over {shown[j].Name} at {shown[j].Rect}");
    }

    private static Rect Rect(SceneObject o) => ((RectTransform)o.Transform).ScreenRect;

    private static bool Overlap(Rect a, Rect b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > 0.5f && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > 0.5f;

    private static SceneObject Named(string name) =>
        SceneObject.Find("Canvas")!.GetComponentsInChildren<Transform>(includeInactive: true).Select(t => t.SceneObject).FirstOrDefault(o => o.Name == name)
        ?? throw new InvalidOperationException($"no object named {name}");
}
