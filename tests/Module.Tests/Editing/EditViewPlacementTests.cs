/*
 * Checks what becomes of a palette prop that is dropped after the view has lost its map: it is
 * created and stays selected, but gets no parent, joins no map and causes no save call to the
 * host.
 */
using Vantle.Engine;
using Vantle.Module.Editing;

namespace Vantle.Module.Tests.Editing;

public sealed class EditViewPlacementTests : IDisposable
{
    private readonly EditingFixture _f = new(() => [DraggerTests.Templet("Lantern", "1183860")]);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_prop_dropped_while_no_map_is_in_view_stays_outside_the_maps_and_is_not_reported()
    {
        var viewObject = new SceneObject("EditViewController");
        // The object is inactive while the component is added, so PropDragger is already set when
        // it becomes active.
        viewObject.SetActive(false);
        var view = viewObject.AddComponent<EditViewController>();
        view.PropDragger = _f.Dragger;
        viewObject.SetActive(true);
        view.SetMapSession(_f.Session);
        // The map is in view here and gone after the drag, as the null check below shows.
        Assert.Same(_f.Session.Maps[0], view.mapData);

        using var log = Log.Capture();
        _f.Drag(_f.CellCentre(0), EditingFixture.OnMap);
        _f.Fingers.Frame();

        var prop = Assert.Single(_f.Created);
        Assert.Null(prop.Transform.Parent);
        Assert.Null(view.mapData);
        Assert.Empty(_f.Session.Maps[0].Props);
        Assert.Empty(_f.Calls("saveARMapItems"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no map of the session is in view"));
        Assert.Same(prop, _f.Dragger.getSelect);
    }
}
