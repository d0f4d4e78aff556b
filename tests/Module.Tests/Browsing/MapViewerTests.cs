/*
 * Checks how the map viewer turns the host's answers into scene objects and how selection, taps
 * and host messages change them. The tests follow the real order: the map list arrives first and
 * settles the selection, then the props of one map arrive and are built under a holder object.
 * Expected results are read from the viewer, its grid and dock, and from the calls the recording
 * host has collected. Several tests clear that record midway, so that their counts cover only what
 * comes after.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Browsing;
using Vantle.Module.Common;
using Vantle.Module.Media;
using Vantle.Module.Platform.Json;
using Vantle.Module.Scenes;
using Vantle.Module.Spatial.Maps;

namespace Vantle.Module.Tests.Browsing;

public class MapViewerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one starts with its
    /// own freshly loaded viewer and data folder.
    /// </summary>
    private readonly MapViewerRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The sample model is read from the assets folder beside the test binaries.
    /// </summary>
    private static string WindmillFile => Path.Combine(AppContext.BaseDirectory, "assets", "Samples", "Models", "windmill.glb");

    [Fact]
    public void The_viewer_asks_for_the_maps_hides_the_dock_and_selects_the_host_s_map_whose_props_it_asks_for()
    {
        Assert.Single(_rig.Calls("getARMap"));
        Assert.False(_rig.Dock.isShowed);
        Assert.Equal(MapViewerScene.Skies[0], RenderSettings.Skybox!.Name);
        Assert.NotNull(RenderSettings.Skybox.MainTexture);
        // The selection is changed and the record cleared after loading, so the calls checked
        // below come from the arrival of the maps alone.
        _rig.SelectedId = "b";
        _rig.Host.Calls.Clear();
        _rig.PostMaps(MapViewerRig.Map("a"), MapViewerRig.Map("b"));
        Assert.Equal(2, _rig.Viewer.Maps.Count);
        Assert.True(_rig.Dock.Enabled && _rig.Dock.SceneObject.ActiveSelf);
        // Indexes start at zero, so 1 is map "b", the second one posted.
        Assert.Equal(1, _rig.Grid.getselectIndex());
        Assert.Equal(new[] { "getARMapItems(\"b\", false) -> string" }, _rig.Calls("getARMapItems"));
        Assert.Equal(2, _rig.Calls("Deletegltflist").Count());
    }

    [Fact]
    public void A_host_selection_that_is_empty_selects_nothing_even_when_a_map_has_no_id()
    {
        // The first map's id equals the empty selection, so a plain comparison of ids would pick
        // index 0; -1 stands for no selection.
        _rig.SelectedId = "";
        _rig.PostMaps(MapViewerRig.Map(""), MapViewerRig.Map("b"));
        Assert.Equal(-1, _rig.Grid.getselectIndex());
        Assert.Empty(_rig.Calls("getARMapItems"));
    }

    /// <summary>
    /// The centre is the mean of the positions: x is (1 + 2 + 3) / 3 = 2 and y is (0 + 0 + 3) / 3 =
    /// 1, whereas the middle of their bounds would give y = 1.5. The empty case must yield zero
    /// rather than a division by zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 2f, 3f }, new[] { 0f, 0f, 3f }, 2f, 1f)]
    [InlineData(new float[0], new float[0], 0f, 0f)]
    public void The_holder_puts_the_props_centre_in_the_middle_of_the_view_three_units_away(float[] xs, float[] ys, float mx, float my)
    {
        // With the camera turned, the test can tell an offset along the world's axes, which is
        // expected, from one along the camera's axes.
        _rig.Camera.Transform.Rotation = Rotations.Euler(20f, 35f, 0f);
        var props = xs.Select((x, i) => MapViewerRig.Prop("i" + i, "1183860", "30", "6", "", x, ys[i])).ToArray();
        _rig.PostMaps(MapViewerRig.Map("m"));
        _rig.PostProps(MapViewerRig.Map("m", props: props));
        var holder = _rig.Viewer.Itemparent!;
        Assert.Equal("m", holder.Name);
        var expected = _rig.CentrePoint - new Vector3(mx, my, 0f);
        Assert.True(Vector3.Distance(expected, holder.Transform.Position) < 1e-4f, $"{holder.Transform.Position} instead of {expected}");
        Assert.Equal(props.Length, _rig.Viewer.currentData!.Props.Count);
    }

    [Fact]
    public void Props_come_from_their_templates_at_their_stored_pose_and_a_repeated_item_moves_the_first()
    {
        // Both entries share item id "t" but differ in pose, and the assertions below expect the
        // values of the second on a single object.
        var tree = MapViewerRig.Prop("t", "1183863", "30", "6", "", 0.5f, 0.2f, 0.1f, 0.3f);
        var again = MapViewerRig.Prop("t", "1183863", "30", "6", "", -1f, 0f, 0f, 0.8f);
        var video = MapViewerRig.Video("v", "Samples/local.mp4");
        // Neither its story id nor its type leads to a template, so of the four entries two
        // objects remain: the tree and the video.
        var lost = MapViewerRig.Prop("x", "no-such-story", "1", "2");
        _rig.PostMaps(MapViewerRig.Map("m"));
        _rig.PostProps(MapViewerRig.Map("m", "u-owner", tree, again, video, lost));

        // Props made from templates need no download, so the host is not asked to unpack anything.
        Assert.Empty(_rig.Calls("unzipmodulecreate"));
        var built = _rig.Viewer.currentData!.Props;
        Assert.Equal(2, built.Count);
        var model = built[0];
        Assert.Equal("t", model.Name);
        Assert.Same(_rig.Viewer.Itemparent!.Transform, model.Transform.Parent);
        Assert.Equal(new Vector3(-1f, 0f, 0f), model.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.8f), model.Transform.LocalScale);
        // The file name at the end of the model's source, without its extension, is the story id.
        Assert.Equal("1183863", model.GetComponent<Vantle.Module.Models.ModelLoader>()!.Source.Split('/')[^1].Replace(".glb", ""));
        var tag = model.GetComponent<MoreTag>()!;
        Assert.Equal(("t", "u-maker", "1183863", "m", "u-owner"), (tag.itemId, tag.userID, tag.storyId, tag.MapId, tag.MapUserId));

        var quad = built[1];
        Assert.Equal("v", quad.Name);
        // The relative path given for this video is not taken over as a link; compare the web
        // address in the next test, which is.
        Assert.Equal("", quad.GetComponent<MoreTag>()!.MediaUrl);
        var agent = quad.GetComponentInChildren<VideoPlayerAgent>()!;
        Assert.Equal("", agent.MediaUrl);
        Assert.Equal(BuiltInShaders.Video, agent.GetComponent<MeshRenderer>()!.Material!.Shader.Name);
    }

    [Fact]
    public void A_green_screen_video_from_the_web_gets_its_link_and_the_keying_shader()
    {
        var video = MapViewerRig.Video("g", "https://cdn.example/g.mp4");
        // Type "29" in place of the rig's "20" is the sole difference that selects the keying
        // shader.
        video.Story.Type = "29";
        _rig.PostMaps(MapViewerRig.Map("m"));
        _rig.PostProps(MapViewerRig.Map("m", props: video));
        var quad = Assert.Single(_rig.Viewer.currentData!.Props);
        var agent = quad.GetComponentInChildren<VideoPlayerAgent>()!;
        Assert.Equal("https://cdn.example/g.mp4", agent.MediaUrl);
        Assert.Equal("https://cdn.example/g.mp4", quad.GetComponent<MoreTag>()!.MediaUrl);
        Assert.Equal(BuiltInShaders.ChromaKeyGreen, agent.GetComponent<MeshRenderer>()!.Material!.Shader.Name);
    }

    [Fact]
    public void A_fetched_model_waits_as_a_placeholder_and_loads_the_file_the_host_unpacked()
    {
        var windmill = MapViewerRig.Prop("w", "s-windmill", "30", "6", "https://cdn.example/w.zip", 0.2f, 0f, 0f, 0.6f);
        _rig.SelectedId = "m";
        _rig.PostMaps(MapViewerRig.Map("m"));
        _rig.PostProps(MapViewerRig.Map("m", props: windmill));
        var call = Assert.Single(_rig.Host.Calls, c => c.Method == "unzipmodulecreate");
        // The host receives the whole prop as JSON, the archive's address and the map id, which is
        // what it needs to name the prop again in its reply.
        Assert.Equal(new[] { FieldJson.Write(windmill), "https://cdn.example/w.zip", "m" }, call.Args.Select(a => a.AsString));
        var placeholder = Assert.Single(SceneObject.FindObjectsWithTag(testshowItem.PlaceholderTag));
        Assert.Equal("w", placeholder.Name);

        // This reply still carries the web address instead of an unpacked file, so the viewer must
        // not report the model as finished.
        _rig.Runtime.Messages.Post(nameof(testshowItem), "setItem", FieldJson.Write(new modelItems { mapId = "m", propInfo = windmill }));
        _rig.Step(3);
        Assert.Empty(_rig.Calls("showNextMODEL"));

        // Writing and reading the prop back gives an independent copy, so the new path does not
        // change the prop posted earlier.
        var unpacked = FieldJson.Read<PropInfo>(FieldJson.Write(windmill));
        unpacked.Story.MediaUrl = WindmillFile;
        // The reply for a foreign map goes first, while the placeholder is still waiting, and must
        // leave the count at 0; the reply for the shown map then brings it to 1.
        foreach (var (mapId, calls) in new[] { ("other", 0), ("m", 1) })
        {
            _rig.Runtime.Messages.Post(nameof(testshowItem), "setItem", FieldJson.Write(new modelItems { mapId = mapId, propInfo = unpacked }));
            _rig.Step();
            Assert.True(_rig.RunUntil(() => _rig.Calls("showNextMODEL").Count() == calls), $"{mapId}: showNextMODEL");
        }
        // The placeholder object itself becomes the model, so references to it stay valid while
        // its tag, name and content change.
        Assert.True(placeholder.IsAlive);
        Assert.Equal("Mymodel", placeholder.Tag);
        var tag = placeholder.GetComponent<MoreTag>()!;
        Assert.True(tag.isComplete);
        Assert.Equal(WindmillFile, tag.MediaUrl);
        // While waiting, the object bore the item id "w"; once loaded it bears the prop's name.
        Assert.Equal("name-w", placeholder.Name);
        Assert.Equal(new Vector3(0.6f), placeholder.Transform.LocalScale);
        Assert.NotNull(placeholder.GetComponent<Vantle.Module.Models.ModelLoader>()!.LoadedScene);
        // The finished model is also entered in a static dictionary under its story id.
        Assert.Same(placeholder, testshowItem.DicOfGlbGameobject["s-windmill"]);
        Assert.Same(placeholder, _rig.Viewer.currentData!.Props.Single());
    }

    [Fact]
    public void Selecting_another_map_destroys_the_shown_map_s_holder_with_its_props()
    {
        _rig.SelectedId = "a";
        _rig.PostMaps(MapViewerRig.Map("a"), MapViewerRig.Map("b"));
        _rig.PostProps(MapViewerRig.Map("a", props: MapViewerRig.Prop("t", "1183860", "30", "6")));
        var holder = _rig.Viewer.Itemparent!;
        var prop = _rig.Viewer.currentData!.Props.Single();
        _rig.Host.Calls.Clear();
        _rig.Grid.select(1);
        // No frame runs between the selection and these checks, so the holder and its props must
        // be destroyed within the call itself.
        Assert.False(holder.IsAlive);
        Assert.False(prop.IsAlive);
        // Only the first two calls are compared, which fixes their order: old models are dropped
        // before the new map's props are requested.
        Assert.Equal(new[] { "Deletegltflist() -> none", "getARMapItems(\"b\", false) -> string" }, _rig.Host.Signatures.Take(2));
        Assert.Equal(1, _rig.Grid.getselectIndex());

        _rig.Host.Calls.Clear();
        // Selecting the index that is already selected switches it off, which shows as a request
        // with an empty map id.
        _rig.Grid.select(1);
        Assert.Equal(new[] { "Deletegltflist() -> none", "getARMapItems(\"\", false) -> string" }, _rig.Host.Signatures.Take(2));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Tapping_a_second_video_pauses_the_first_and_plays_the_second(bool editing)
    {
        // Without the editor running, the viewer's own tap handler plays the videos.
        var editor = SceneObject.FindObjectOfType<touckscreeb>()!;
        editor.Enabled = editing;
        _rig.PostMaps(MapViewerRig.Map("m"));
        // The videos stand 0.6 units to either side, so a tap on one does not hit the other.
        _rig.PostProps(MapViewerRig.Map("m", props: new[] { MapViewerRig.Video("left", x: -0.6f), MapViewerRig.Video("right", x: 0.6f) }));
        var (left, right) = (_rig.Viewer.currentData!.Props[0], _rig.Viewer.currentData.Props[1]);
        var (a, b) = (left.GetComponentInChildren<VideoPlayerAgent>()!, right.GetComponentInChildren<VideoPlayerAgent>()!);
        // Both start switched off, so any change below comes from a tap.
        a.Playable = b.Playable = false;

        // Presses for one frame at the object's screen position, lifts, and then lets 30 frames
        // pass, half a second at the rig's fixed rate.
        void Tap(SceneObject o)
        {
            var p = _rig.ScreenOf(o);
            _rig.Fingers.Frame((0, p.X, p.Y));
            _rig.Fingers.LiftAll();
            // Apart by more than a double tap's window, which would open the video in the host instead.
            _rig.Step(30);
        }
        Tap(left);
        Assert.True(a.Playable);
        Tap(right);
        Assert.False(a.Playable);
        Assert.True(b.Playable);
        if (editing) Assert.Same(right, editor.mDragger!.getSelect);
        Tap(right);
        Assert.False(b.Playable);
    }

    [Fact]
    public void The_buttons_go_above_the_host_s_controls_and_back_goes()
    {
        var entry = SceneObject.FindObjectOfType<getMap>()!;
        float height = entry.button1!.Rect.Height;
        var before = entry.button1.AnchoredPosition;
        // The text "high" is no number: the viewer must log an error and leave the back button and
        // the layout as they were.
        using (var log = Log.Capture())
        {
            _rig.Runtime.Messages.Post(nameof(getMap), "operation", "high");
            _rig.Step();
            Assert.NotEmpty(log.Errors);
        }
        Assert.True(entry.Back!.ActiveSelf);
        Assert.Equal(before, entry.button1.AnchoredPosition);

        _rig.Runtime.Messages.Post(nameof(getMap), "operation", "250.5");
        _rig.Step();
        Assert.False(entry.Back!.ActiveSelf);
        foreach (var button in new[] { entry.button1, entry.button2! })
        {
            // The anchored position refers to the pivot, so subtracting height times pivot gives
            // the button's lower edge. With the anchor at 0 that edge is measured from the bottom
            // of the parent.
            Assert.Equal(250.5f, button.AnchoredPosition.Y - button.Rect.Height * button.Pivot.Y, 3);
            Assert.Equal(0f, button.AnchorMin.Y);
        }
        // The button is moved without being stretched, although its anchor changes.
        Assert.Equal(height, entry.button1.Rect.Height);
    }
}
