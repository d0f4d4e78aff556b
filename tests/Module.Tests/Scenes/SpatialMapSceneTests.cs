/*
 * Posts messages to the view manager of a running spatial-map scene, steps the engine and checks
 * which views are up, what the host was asked and which maps, controllers and session exist. xUnit
 * builds a new instance, and so a new rig, for each test case, and disposing it stops the
 * simulation and deletes the temporary data folder. The edit view appears in the third frame, so
 * most tests step three frames before they act. Messages and scene changes take effect in a later
 * step, so a step goes between the act and its assertions.
 */
using Vantle.Engine;
using Vantle.Module.Common;
using Vantle.Module.Media;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Tests.Maps;

namespace Vantle.Module.Tests.Scenes;

public class SpatialMapSceneTests : IDisposable
{
    private readonly SpatialMapRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Judges a view by whether the engine's lookup by name finds it, so a wrongly spelt name reads
    /// as a hidden view and would let an Assert.False pass.
    /// </summary>
    private bool Active(string name) => SceneObject.Find(name) is not null;

    private int Controllers => SceneObject.FindObjectsOfType<MapController>().Length;

    [Fact]
    public void The_scene_opens_the_edit_view_two_frames_after_the_main_view_and_asks_for_the_maps()
    {
        // Without this the rig would answer "getARMap" by posting the stored maps, and a list
        // replaces the session. The checks at the end are meant for the session the scene opens
        // with.
        _rig.AnswerMapList = false;
        _rig.Step();
        Assert.True(Active("MainViewController"));
        Assert.False(Active("EditViewController"));
        Assert.Empty(_rig.Host.Calls);
        // Two more frames make three in all. The host is first called in this stretch, and the
        // sequence comparison below also fixes the order of its three calls.
        _rig.Step(2);
        Assert.False(Active("MainViewController"));
        Assert.True(Active("EditViewController"));
        Assert.Equal(new[] { "loadCreate(\"false\") -> bool", "getARMap() -> string", "getIfManager() -> bool" }, _rig.Host.Signatures);
        Assert.False(_rig.Runtime.Screen.FullScreen);
        var session = _rig.Manager.mapSession!;
        Assert.Empty(session.Maps);
        Assert.NotNull(session.MaplessController);
        Assert.Same(_rig.Manager.mapFrameFilter, session.MapWorker);
    }

    [Fact]
    public void The_status_line_shows_tracking_and_working_mode_in_the_interface_texts()
    {
        // The expected line is put together from the same text table the scene uses, so it holds
        // whatever the wording; a missing key throws in T instead of comparing as empty.
        _rig.Step(4);
        Assert.Equal($"\t{_rig.T("track")}{_rig.T("NotTracking")}\n\t{_rig.T("workmode")}{_rig.T("Localize")}", _rig.Manager.Status!.Text);
        _rig.Place(SpatialMapRig.ScanSpot, 0f, 15f);
        // 0.6 s at 60 frames a second is 36 steps, which gives the simulated device time to start
        // tracking from the new pose.
        _rig.Run(0.6);
        Assert.Contains(_rig.T("Tracking"), _rig.Manager.Status.Text);
        Assert.True(Active("ScanHint"), "the hint asks to scan while no map is localized");
        Assert.False(Active("EditPointCloudUI"));
    }

    [Fact]
    public void A_new_map_list_replaces_the_session_without_leaving_controllers_or_clouds_behind()
    {
        _rig.AnswerMapList = false;
        _rig.Step(3);
        // Kept to show at the end that the frame filter outlives two replacements of the session.
        var worker = _rig.Manager.mapFrameFilter;
        Assert.Equal(2, Controllers);
        _rig.PostMaps(new[] { FakeAr.Meta("a1", "Kitchen"), FakeAr.Meta("b2", "Hall") });
        _rig.Step();
        Assert.Equal(new[] { "a1", "b2" }, _rig.Manager.mapSession!.Maps.Select(m => m.Controller!.MapToLoad!.ID));
        // Two maps have one controller each, and one more belongs to no listed map.
        Assert.Equal(3, Controllers);
        _rig.PostMaps(new[] { FakeAr.Meta("c3", "Yard") });
        _rig.Step();
        // One map's controller and the extra one. If the three from the previous list had stayed,
        // five would be found here.
        Assert.Equal(2, Controllers);
        Assert.Equal(2, SceneObject.FindObjectsOfType<PointCloudRenderer>().Length);
        Assert.Same(worker, _rig.Manager.mapFrameFilter);
        Assert.Equal("c3", _rig.Manager.selectedMaps.Single().Map.ID);
    }

    /// <summary>
    /// The last created map changes places with the first one; the rest do not shift. So c3 in a1,
    /// b2, c3 gives c3, b2, a1, not c3, a1, b2. An id the list lacks puts the remembered record in
    /// front, and an empty id leaves the order as sent.
    /// </summary>
    [Theory]
    [InlineData("b2", new[] { "a1", "b2", "c3" }, new[] { "b2", "a1", "c3" })]
    [InlineData("c3", new[] { "a1", "b2", "c3" }, new[] { "c3", "b2", "a1" })]
    [InlineData("a1", new[] { "a1", "b2" }, new[] { "a1", "b2" })]
    [InlineData("new", new[] { "a1", "b2" }, new[] { "new", "a1", "b2" })]
    [InlineData("", new[] { "a1", "b2" }, new[] { "a1", "b2" })]
    public void The_map_created_last_comes_first_in_a_new_list(string lastId, string[] sent, string[] selected)
    {
        _rig.Step(3);
        _rig.Manager.lastCreatMapId = lastId;
        // Set for all rows, but it shows up only where the last id is "new", which the sent list
        // does not contain.
        _rig.Manager.lastCreatMap = FakeAr.Meta("new", "Just made");
        _rig.PostMaps(sent.Select(id => FakeAr.Meta(id, id)));
        _rig.Step();
        Assert.Equal(selected, _rig.Manager.selectedMaps.Select(m => m.Map.ID));
        Assert.Equal(selected, _rig.Manager.mapSession!.Maps.Select(m => m.Meta.Map.ID));
    }

    [Fact]
    public void A_map_list_that_is_not_a_record_is_logged_and_changes_nothing()
    {
        _rig.AnswerMapList = false;
        _rig.Step(3);
        var session = _rig.Manager.mapSession;
        using var log = Log.Capture();
        // The number 5 stands where a map record belongs, so reading the list fails. The failure
        // must end in the log and not escape from the step below.
        _rig.Runtime.Messages.Post("ViewManager", "refreshPreviewView", """{"maps":[{"Map":5}]}""");
        _rig.Step();
        Assert.Contains(log.Errors, e => e.Contains("refreshPreviewView"));
        Assert.Same(session, _rig.Manager.mapSession);
        Assert.Empty(_rig.Manager.selectedMaps);
    }

    [Fact]
    public void The_create_view_opens_only_when_the_host_allows_and_a_list_meanwhile_only_replaces_the_selection()
    {
        _rig.Step(3);
        // The refusal comes first, with four frames for the view to change if the answer were
        // ignored.
        _rig.Host.Answer("cancreate", false);
        _rig.Runtime.Messages.Post("ViewManager", "nomapcreate", "");
        _rig.Step(4);
        Assert.True(Active("EditViewController"));

        _rig.Host.Answer("cancreate", true);
        // A message still on show, so that the null check after opening proves the create view
        // clears it.
        _rig.Sim.Messages.ShowMessage(10f, "old news");
        _rig.Host.Calls.Clear();
        _rig.OpenCreateView();
        Assert.Null(_rig.Sim.Messages.Current);
        Assert.False(Active("EditViewController"));
        // the edit view's dragger drops its selection as the view goes, and the host hides its delete button
        Assert.Equal(new[] { "cancreate() -> bool", "getLocationPermission(\"\") -> string", "ifshowDelete(false) -> none", "loadCreate(\"true\") -> bool" },
            _rig.Host.Signatures);
        var session = _rig.Manager.mapSession!;
        Assert.NotNull(session.builderMapController);
        Assert.Equal(WorkingMode.Build, _rig.Manager.mapFrameFilter!.WorkingMode);

        _rig.PostMaps(new[] { FakeAr.Meta("a1", "Kitchen") });
        _rig.Step();
        // In the edit view a list builds a new session. Here that would throw away the map being
        // built, so only the selection may change.
        Assert.Same(session, _rig.Manager.mapSession);
        Assert.Equal("a1", _rig.Manager.selectedMaps.Single().Map.ID);
        Assert.True(Active("CreateViewController"));
    }

    [Theory]
    [InlineData(false, "HelloARVideo", false)]
    [InlineData(true, "SpatialMap_SparseSpatialMap", true)]
    public void Leaving_goes_where_the_host_says(bool arLoad, string scene, bool toHostHome)
    {
        _rig.Step(3);
        _rig.Host.Answer("getArLoad", arLoad);
        _rig.Host.Calls.Clear();
        _rig.Runtime.Messages.Post("ViewManager", "backFromModule", "");
        _rig.Step();
        Assert.Equal(scene, _rig.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(toHostHome, _rig.Host.Signatures.Contains("backToARHome(\"\") -> string"));
        Assert.Contains("getArLoad(\"\") -> bool", _rig.Host.Signatures);
        // The first row has already moved to another scene, so the checks on the emptied
        // spatial-map scene apply only to the second.
        if (!toHostHome) return;
        _rig.Step(3);
        Assert.False(Active("EditViewController"));
        Assert.False(Active("ARSession(Clone)"));
        Assert.Null(_rig.Manager.mapSession);
    }

    [Fact]
    public void Opening_this_scene_by_name_does_nothing_and_another_scene_replaces_it()
    {
        _rig.Step(3);
        _rig.Manager.OpenScene(SceneNames.SpatialMap);
        _rig.Step();
        // One step after a reload the main view would be up and the edit view not yet, so finding
        // the edit view here shows that the scene was not loaded again.
        Assert.True(Active("EditViewController"));
        _rig.Manager.OpenScene(SceneNames.Viewer);
        _rig.Step();
        Assert.Equal(SceneNames.Viewer, _rig.Runtime.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("", false)]
    public void Full_screen_is_on_only_for_the_exact_text_true(string text, bool on)
    {
        _rig.Step(3);
        // Starts from the opposite state, so a message that did nothing would fail in all three
        // rows.
        _rig.Runtime.Screen.FullScreen = !on;
        _rig.Runtime.Messages.Post("ViewManager", "setScreen", text);
        _rig.Step();
        Assert.Equal(on, _rig.Runtime.Screen.FullScreen);
    }

    [Fact]
    public void Leaving_the_scene_destroys_the_session_and_its_controllers()
    {
        _rig.Step(3);
        _rig.PostMaps(new[] { FakeAr.Meta("a1", "Kitchen") });
        _rig.Step();
        // Both references are taken while the scene lives. After it is left they still point to
        // the objects, but an engine object converts to false once destroyed, which is what the
        // assertions read.
        var controller = _rig.Manager.mapSession!.Maps[0].Controller;
        var arSession = _rig.Manager.arSessionObject;
        _rig.Manager.OpenScene(SceneNames.Viewer);
        _rig.Step();
        Assert.False(controller);
        Assert.False(arSession);
        Assert.Empty(SceneObject.FindObjectsOfType<MapController>());
    }

    [Fact]
    public void Pausing_stops_every_map_video_and_nothing_else()
    {
        _rig.Step(3);
        // The tag sits on the parent and the player agent on its child, so pausing has to search
        // below the tagged object. Playable starts true, or the check for false would prove
        // nothing.
        VideoPlayerAgent Quad(string tag)
        {
            var root = new SceneObject("video") { Tag = tag };
            var quad = new SceneObject("quad");
            quad.Transform.SetParent(root.Transform, false);
            var agent = quad.AddComponent<VideoPlayerAgent>();
            agent.Playable = true;
            return agent;
        }
        var inMap = new[] { Quad("mapVideo"), Quad("mapVideo") };
        var elsewhere = Quad("MyVideo");
        _rig.Runtime.Messages.Post("ViewManager", "pause", "");
        _rig.Step();
        Assert.All(inMap, a => Assert.False(a.Playable));
        Assert.True(elsewhere.Playable);
    }
}
