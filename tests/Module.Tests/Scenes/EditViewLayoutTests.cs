using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Editing;

namespace Vantle.Module.Tests.Scenes;

/// <summary>The edit view's controls, all of them shown at once, as a phone shows them upright and on its side.</summary>
public sealed class EditViewLayoutTests : IDisposable
{
    private readonly SpatialMapRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(DeviceOrientation.Portrait)]
    [InlineData(DeviceOrientation.LandscapeLeft)]
    public void The_edit_views_controls_keep_off_each_other_and_off_the_middle_of_the_view(DeviceOrientation orientation)
    {
        _rig.Step(5);
        // The selection's controls and the point-cloud switch show only at times; here they all show.
        foreach (var name in new[] { "EnterButton", "DeleteButton", "EditPointCloudUI" })
            Named(name).SetActive(true);
        _rig.Driver.SetOrientation(orientation);
        _rig.Step(2);

        var controls = SceneObject.FindObjectsOfType<Selectable>()
            .Where(c => c.SceneObject.ActiveInHierarchy && c.GetComponentInParent<PropCellController>() is null)
            .Select(c => (c.SceneObject.Name, Rect: c.RectTransform.ScreenRect))
            .ToList();
        Assert.Contains(controls, c => c.Name == "MapListButton");
        Assert.Contains(controls, c => c.Name == "TipsButton");
        var screen = _rig.Runtime.Screen;
        foreach (var (name, rect) in controls)
            Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.XMax <= screen.Width && rect.YMax <= screen.Height, $"{name} at {rect} leaves the screen");
        // The middle half in both directions is where content is placed and looked at.
        var middle = new Rect(screen.Width / 4f, screen.Height / 4f, screen.Width / 2f, screen.Height / 2f);
        foreach (var (name, rect) in controls)
            Assert.False(Overlap(rect, middle), $"{name} at {rect} lies over the middle of the view {middle}");
        for (int i = 0; i < controls.Count; i++)
        for (int j = i + 1; j < controls.Count; j++)
            Assert.False(Overlap(controls[i].Rect, controls[j].Rect), $"{controls[i].Name} at {controls[i].Rect} lies over {controls[j].Name} at {controls[j].Rect}");
    }

    /// <summary>
    /// Both axes must share more than 0.5: spans 0 to 100 and 99.6 to 200 share 0.4, so they merely
    /// touch, and a gap gives a negative value.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > 0.5f && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > 0.5f;

    /// <summary>
    /// Searches inactive children too, since the wanted controls may still be hidden.
    /// </summary>
    private static SceneObject Named(string name) =>
        SceneObject.Find("Canvas")!.GetComponentsInChildren<Transform>(includeInactive: true).Select(t => t.SceneObject).FirstOrDefault(o => o.Name == name)
        ?? throw new InvalidOperationException($"no object named {name}");
}
