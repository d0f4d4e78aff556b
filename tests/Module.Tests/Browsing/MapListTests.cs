/*
 * Checks the map list, its cells and its dock as MapList.Build puts them together on an
 * EditingFixture canvas. Tests fill the grid with setMap, then act by finger or by calling the
 * cells, grid and dock directly. Results show in the host's recorded calls, the selected index,
 * the dock's state and the recorded messages. Pressing a cell normally leaves for the map viewer,
 * so tests that step through selections first detach OnCellSelect from the cells.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Browsing;
using Vantle.Module.Common;
using Vantle.Module.Editing;
using Vantle.Module.Platform.Host;
using Vantle.Module.Scenes;
using Vantle.Module.Spatial.Maps;
using Vantle.Module.Tests.Editing;
using Vantle.Module.Tests.Maps;

namespace Vantle.Module.Tests.Browsing;

/// <summary>The map list and its dock in the spatial-map scene's place: any scene but the map viewer.</summary>
public class MapListTests : IDisposable
{
    /// <summary>
    /// The fixture gets an empty set of templets, as these tests place no props.
    /// </summary>
    private readonly EditingFixture _fixture = new(() => Array.Empty<Module.Editing.PropCollection.Templet>());
    private readonly RecordedMessages _messages = new();
    private readonly MapDockController _dock;
    private readonly MapGridController _grid;

    public MapListTests()
    {
        // The scenes are registered first, so that selecting a map can open the viewer by name.
        ModuleScenes.Register(new ModuleServices(_fixture.Host));
        (_dock, _grid) = MapList.Build(_fixture.Canvas.RectTransform, _fixture.Dragger, _messages);
        _fixture.Runtime.Step();
    }

    public void Dispose() => _fixture.Dispose();

    private static MapMeta Map(string id) => MapViewerRig.Map(id);

    /// <summary>
    /// Steps a frame before reading the cell's rectangle, because cells added just before have yet
    /// to be laid out. The tap is one frame with the finger down, left of the centre, and one with
    /// it lifted.
    /// </summary>
    private void Tap(MapCellController cell)
    {
        _fixture.Runtime.Step();
        var c = ((RectTransform)cell.Transform).ScreenRect.Center;
        _fixture.Fingers.Frame((0, c.X - 100, c.Y));
        _fixture.Fingers.Frame();
    }

    [Fact]
    public void Each_new_cell_starts_cancelled_and_tells_the_host_so()
    {
        _fixture.Host.Calls.Clear();
        _grid.setMap(new List<MapMeta> { Map("a"), Map("b"), Map("c") });
        // One call per new cell: starting cancelled is reported to the host for all three, though
        // none had been selected.
        Assert.Equal(3, _fixture.Calls("Deletegltflist").Count());
        Assert.Equal(3, _grid.CellCount);
        Assert.All(_grid.Cells, c => Assert.False(c.Selected));
        Assert.Equal(new[] { "Map a", "Map b", "Map c" }, _grid.Cells.Select(c => c.text!.Text));
        Assert.Equal(MapCellController.Blue, _grid.Cells[0].sprite!.Color);
        Assert.Equal(Color.White, _grid.Cells[0].text!.Color);
        Assert.Empty(_fixture.Calls("getselectId"));

        _grid.setMap(new List<MapMeta> { Map("d") });
        // The rows of the earlier list are counted out only after a frame has run.
        _fixture.Runtime.Step();
        Assert.Single(_grid.Transform.Children);
    }

    [Fact]
    public void Rows_are_nine_tenths_of_the_grid_wide_and_the_grid_grows_by_the_top_padding_per_row()
    {
        var rt = (RectTransform)_grid.Transform;
        rt.SizeDelta = new Vector2(500f, 0f);
        // Builds a second list without a dragger or messages, which Build accepts.
        var (dock, grid) = MapList.Build(_fixture.Canvas.RectTransform, null, null);
        ((RectTransform)grid.Transform).SizeDelta = new Vector2(500f, 0f);
        var layout = grid.GetComponent<GridLayoutGroup>()!;
        _fixture.Runtime.Step();
        grid.setMap(new List<MapMeta> { Map("a"), Map("b") });
        _fixture.Runtime.Step();
        // Nine tenths of the width of 500 is 450; the row height stays at 90.
        Assert.Equal(new Vector2(450f, 90f), layout.CellSize);
        // One top padding for the grid, then a row and a padding for each map. With a padding of
        // 10, two maps would give 10 + (90 + 10) * 2 = 210.
        Assert.Equal(layout.Padding.Top + (90f + layout.Padding.Top) * 2, ((RectTransform)grid.Transform).Rect.Height);
        Assert.NotNull(dock);
    }

    [Fact]
    public void Selecting_a_map_here_tells_the_host_and_opens_the_map_viewer()
    {
        _grid.setMap(new List<MapMeta> { Map("a"), Map("b") });
        // The dock starts disabled, so it is enabled here to show that selecting a map turns it
        // off again.
        _dock.Enabled = true;
        Tap(_grid.Cells[1]);
        Assert.Equal(new[] { "gototestscene(\"b\") -> none" }, _fixture.Calls("gototestscene"));
        Assert.False(_dock.Enabled);
        // The scene change takes effect in a later frame, not within the tap.
        _fixture.Runtime.Step();
        Assert.Equal(SceneNames.MapViewer, _fixture.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Tapping_the_selected_map_cancels_it_and_opens_the_viewer_with_no_map()
    {
        _grid.setMap(new List<MapMeta> { Map("a") });
        // Selects through the cell itself, which leaves the scene alone. The colours swap: blue
        // with white text becomes white with blue text.
        _grid.Cells[0].onSelect();
        Assert.Equal(Color.White, _grid.Cells[0].sprite!.Color);
        Assert.Equal(MapCellController.Blue, _grid.Cells[0].text!.Color);
        _fixture.Host.Calls.Clear();
        // Selecting the selected cell toggles it off: the host first hears of the cancellation,
        // then the viewer is opened with an empty map id.
        _grid.select(0);
        Assert.False(_grid.Cells[0].Selected);
        Assert.Equal(new[] { "Deletegltflist() -> none", "gototestscene(\"\") -> none" }, _fixture.Host.Signatures);
        Assert.Null(_grid.getselect());
        Assert.Equal(-1, _grid.getselectIndex());
    }

    [Fact]
    public void Deleting_a_map_drops_its_file_and_row_and_says_what_was_not_deleted()
    {
        var map = Map("gone");
        // Saved first, so that there is a file for the deletion to remove.
        Assert.True(MapMetaManager.Save(map));
        _grid.setMap(new List<MapMeta> { map, Map("kept") });
        _dock.Enabled = true;
        Assert.True(_dock.isShowed);
        var cell = _grid.Cells[0];
        cell.OnDelete();
        Assert.DoesNotContain(MapMetaManager.LoadAll(), m => m.Map.ID == "gone");
        Assert.Equal(new[] { "kept" }, _grid.Cells.Select(c => c.MapMeta!.Map.ID));
        Assert.False(cell.SceneObject.IsAlive);
        var (seconds, text) = Assert.Single(_messages.Shown);
        Assert.Equal(5f, seconds);
        Assert.Equal(string.Join(Environment.NewLine, MapGridController.DeletedLines), text);
        Assert.Equal(4, text.Split(Environment.NewLine).Length);
        // Deleting also runs the selection handler, which closes the dock because it was open.
        Assert.False(_dock.isShowed, "the selection handler toggles the open dock");

        // The cell is already gone from the list, so a second deletion shows no further message.
        cell.OnDelete();
        Assert.Single(_messages.Shown);
    }

    /// <summary>
    /// With two maps, index 0 cancels cell 0 and selects cell 1, while index 1 cancels the last
    /// cell and leaves none selected, hence -1. An index out of range or not a number changes
    /// nothing, so cell 0 stays selected.
    /// </summary>
    [Theory]
    [InlineData(0, "0", 1)]
    [InlineData(1, "1", -1)]
    [InlineData(0, "2", 0)]
    [InlineData(0, "-1", 0)]
    [InlineData(0, "one", 0)]
    public void Stepping_the_selection_cancels_the_cell_at_the_index_and_selects_the_next(int initially, string index, int selected)
    {
        _grid.setMap(new List<MapMeta> { Map("a"), Map("b") });
        _grid.Cells[initially].onSelect();
        // A press that does not leave the scene, so that the list stays to be looked at.
        foreach (var cell in _grid.Cells) cell.PointerDown -= _grid.OnCellSelect;
        _grid.showIndexSelected(index);
        Assert.Equal(selected, _grid.getselectIndex());
    }

    [Fact]
    public void The_dock_slides_off_and_back_and_hands_the_dragger_free_move()
    {
        var rt = (RectTransform)_dock.Transform;
        // The same call both hides and shows: passing true slides an open dock off and a hidden
        // one back.
        _dock.ShowAndHide(true);
        Assert.False(_dock.isShowed);
        // The dock moves left by its own width plus half the screen. A dock 300 wide on a screen
        // 1000 wide would go to -(300 + 500) = -800. Both offsets move alike, so its width is
        // kept.
        float hidden = -(rt.Rect.Width + 0.5f * EditingFixture.Width);
        Assert.Equal(hidden, rt.OffsetMin.X);
        Assert.Equal(hidden, rt.OffsetMax.X);
        // Free move is on only while the dock is away; bringing the dock back turns it off and
        // leaves nothing selected.
        Assert.True(_fixture.Dragger.isMoveFree);

        _dock.ShowAndHide(true);
        Assert.True(_dock.isShowed);
        Assert.Equal(0f, rt.OffsetMin.X);
        Assert.Equal(0f, rt.OffsetMax.X);
        Assert.False(_fixture.Dragger.isMoveFree);
        Assert.Null(_fixture.Dragger.getSelect);
    }

    [Fact]
    public void A_press_on_the_camera_picture_hides_the_open_dock_once_it_runs()
    {
        // While disabled, the dock ignores the press that follows; the same press hides it once it
        // is enabled.
        Assert.False(_dock.Enabled, "the dock waits for its list");
        _fixture.Fingers.Frame((0, 900, 1000));
        _fixture.Fingers.Frame();
        Assert.True(_dock.isShowed);

        _dock.Enabled = true;
        var inside = ((RectTransform)_dock.Transform).ScreenRect.Center;
        _fixture.Fingers.Frame((0, inside.X, inside.Y));
        _fixture.Fingers.Frame();
        Assert.True(_dock.isShowed, "a press on the dock itself keeps it");
        // The dock hides on the press itself, before the finger lifts.
        _fixture.Fingers.Frame((0, 900, 1000));
        Assert.False(_dock.isShowed);
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData(false, "")]
    [InlineData(true, "m7")]
    public void The_host_s_own_selection_counts_only_while_its_scene_activity_is_there_and_active(bool? active, string expected)
    {
        // Null stands for a host that gives no answer, as distinct from one that answers false;
        // both lead to an empty id.
        _fixture.Host.Answers["getHAActive"] = _ => active is { } a ? HostReply.Of(HostValue.Bool(a)) : HostReply.Absent;
        // The answer depends on the target, so a question put to the wrong one would return
        // "other" and fail the test.
        _fixture.Host.Answers["getselectId"] = c => HostReply.Of(HostValue.String(c.Target == HostTarget.Scene ? "m7" : "other"));
        Assert.Equal(expected, _grid.homeselect());
    }

    [Fact]
    public void The_camera_switch_swaps_the_main_camera_and_steps_through_the_maps()
    {
        _grid.setMap(new List<MapMeta> { Map("a"), Map("b") });
        foreach (var cell in _grid.Cells) cell.PointerDown -= _grid.OnCellSelect;
        var (first, second) = (_fixture.Camera.SceneObject, new SceneObject("Second Camera", typeof(Camera)));
        var obj = new SceneObject("selectScript");
        // Kept inactive until its fields are set, so the script does not start without its cameras
        // and grid.
        obj.SetActive(false);
        var script = obj.AddComponent<selectScript>();
        (script.ca1, script.ca2, script.mgd) = (first, second, _grid);
        obj.SetActive(true);
        _fixture.Runtime.Step();
        Assert.False(second.ActiveSelf);
        // Starting the script turns the second camera off and selects the first map.
        Assert.Equal(0, _grid.getselectIndex());

        script.change1();
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);
        // The tags move along with the active camera, so a lookup of the main camera finds the one
        // in use.
        Assert.Equal(("users", Camera.MainCameraTag), (first.Tag, second.Tag));
        Assert.Equal(-1, _grid.getselectIndex());
        script.change1();
        Assert.True(first.ActiveSelf);
        Assert.Equal(Camera.MainCameraTag, first.Tag);
        // The index runs 0 at the start, then -1, 1 and 1 over the three switches: the first
        // leaves nothing selected, the second selects the second map and the third keeps it.
        Assert.Equal(1, _grid.getselectIndex());
        script.change1();
        Assert.Equal(1, _grid.getselectIndex());
    }
}
