/*
 * Checks the dragger, which creates props from palette cells, selects and moves placed ones, and
 * tells the host about it. The fixture supplies a palette, a map with a floor, fingers and a
 * recording host; the tests press, drag and lift, then look at the selection, its marks and the
 * host's calls. A prop dragged from the palette passes through a candidate stage: it is hidden
 * behind an icon at first, shown once over the map, and then kept or discarded on release.
 * Selecting goes through a permission check for props that carry owner data, and drives the touch
 * controller's target and the outline. Video props and loaded models follow rules of their own,
 * covered by separate tests.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Module;
using Vantle.Module.Bridge;
using Vantle.Module.Common;
using Vantle.Module.Editing;
using Vantle.Module.Media;
using Vantle.Module.Models;
using Vantle.Module.Spatial.Maps;
using Vantle.Module.Tests.Media;

namespace Vantle.Module.Tests.Editing;

public sealed class DraggerTests : IDisposable
{
    private readonly EditingFixture _f;
    private PropCollection.Templet _lantern = null!;

    /// <summary>
    /// The lantern template is made inside the callback that the fixture uses to fill its palette,
    /// and is kept here so that tests can tell it from its copies.
    /// </summary>
    public DraggerTests() => _f = new EditingFixture(() => [_lantern = Templet("Lantern", "1183860")]);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Makes an inactive cube with sides of 0.4 as the template, so a copy resting on the floor has
    /// its centre 0.2 above it.
    /// </summary>
    internal static PropCollection.Templet Templet(string name, string? storyId)
    {
        var obj = Primitives.Create(PrimitiveType.Cube, name);
        obj.Transform.LocalScale = new Vector3(0.4f);
        obj.SetActive(false);
        return new PropCollection.Templet { Object = obj, storyId = storyId, userId = "author-1", Icon = Sprite.Create(new Texture2D(8, 8)) };
    }

    /// <summary>The prop being made from the lantern's template, or null.</summary>
    private SceneObject? Candidate() => _f.Runtime.AllObjects.FirstOrDefault(o => o.Name == "Lantern" && o != _lantern.Object);

    /// <summary>A cube lying on the floor under a screen point, as a placed prop would.</summary>
    private SceneObject PropAt(Vector2 screen, string tag = Dragger.EditObjectTag)
    {
        var prop = Primitives.Create(PrimitiveType.Cube, "prop-" + screen.X);
        prop.Tag = tag;
        prop.Transform.LocalScale = new Vector3(0.4f);
        // Raised by half the cube's height of 0.4, so that it stands on the floor.
        prop.Transform.Position = _f.FloorUnder(screen) + new Vector3(0, 0.2f, 0);
        return prop;
    }

    private void Tap(Vector2 at, int heldFrames = 1)
    {
        // The press already counts as one held frame, so one fewer is added; the final frame
        // without fingers is the lift.
        _f.Fingers.Frame((0, at.X, at.Y));
        _f.Fingers.Hold(heldFrames - 1);
        _f.Fingers.Frame();
    }

    [Fact]
    public void A_cell_dragged_onto_the_map_becomes_the_new_prop_and_the_selection()
    {
        var cell = _f.CellCentre(0);
        _f.Fingers.Frame((0, cell.X, cell.Y));
        // The candidate exists from the press on but stays inactive, and the icon on the canvas
        // stands in for it until the finger reaches the map.
        var candidate = Candidate()!;
        Assert.False(candidate.ActiveSelf);
        Assert.True(SceneObject.Find("Canvas/Dragger/Icon") is not null);
        Assert.False(_f.FreeMove.ActiveSelf);

        _f.Drag(cell, EditingFixture.OnMap);
        Assert.True(candidate.ActiveSelf);
        Assert.Null(SceneObject.Find("Canvas/Dragger/Icon"));
        // The candidate must rest on the floor, not sink halfway into it, hence the half height of
        // 0.2.
        var seated = _f.FloorUnder(EditingFixture.OnMap) + new Vector3(0, 0.2f, 0);
        Assert.True(Vector3.Distance(seated, candidate.Transform.Position) < 1e-4f);

        // past the map's edge the candidate stays where it last touched the map
        _f.Drag(EditingFixture.OnMap, EditingFixture.OffMap);
        var last = candidate.Transform.Position;
        // The finger moves on outside the map, which must leave the position unchanged.
        _f.Drag(EditingFixture.OffMap, EditingFixture.OffMap + new Vector2(300, 0));
        Assert.True(candidate.ActiveSelf);
        Assert.Equal(last, candidate.Transform.Position);

        // A frame without fingers is the release, which turns the candidate into a created prop
        // and selects it.
        _f.Fingers.Frame();
        Assert.Equal(new[] { candidate }, _f.Created);
        Assert.Same(candidate, _f.Dragger.getSelect);
        Assert.True(_f.FreeMove.ActiveSelf);
        var tag = candidate.GetComponent<MoreTag>()!;
        Assert.Equal(("1183860", "author-1"), (tag.storyId, tag.userID));
        // The outline is a child that shares the prop's mesh at scale one, so it inherits the
        // prop's pose and size.
        var outline = candidate.Transform.Children.Single().SceneObject;
        Assert.True(outline.ActiveSelf);
        Assert.Same(candidate.GetComponent<MeshFilter>()!.Mesh, outline.GetComponent<MeshFilter>()!.Mesh);
        Assert.Equal(Vector3.One, outline.Transform.LocalScale);
        Assert.Same(candidate.Transform, SceneObject.FindObjectOfType<TouchController>()!.controlTarget);
        // The map owner is empty because a new prop has none yet. The two host calls take their
        // arguments in opposite order: owner then author here, author then owner in ifshowDelete.
        Assert.Contains("hasOperationAuthority(\"\", \"author-1\") -> bool", _f.Host.Signatures);
        Assert.Contains("ifshowDelete(\"author-1\", \"\") -> none", _f.Host.Signatures);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_candidate_released_over_the_palette_is_thrown_away(bool overMapFirst, bool localized)
    {
        // Covers a release while no map is localized, where the host must be warned even though
        // the finger is over the palette.
        if (!localized) _f.Worker.Localized = null;
        var cell = _f.CellCentre(0);
        // 400 pixels along the strip from the cell, which is still over the palette.
        var elsewhereOnStrip = cell + new Vector2(400, 0);
        if (overMapFirst)
        {
            // In this case the candidate has already been shown on the map before it returns, so a
            // visible one must be discarded too.
            _f.Drag(cell, EditingFixture.OnMap);
            _f.Drag(EditingFixture.OnMap, elsewhereOnStrip);
        }
        else _f.Drag(cell, elsewhereOnStrip);
        _f.Fingers.Frame();
        _f.Runtime.Step();

        Assert.Empty(_f.Created);
        Assert.Null(Candidate());
        Assert.Null(_f.Dragger.getSelect);
        Assert.Null(SceneObject.Find("Canvas/Dragger/Icon"));
        Assert.Equal(localized ? 0 : 1, _f.Calls("Notmapwarning").Count());
    }

    [Fact]
    public void Without_a_localized_map_the_candidate_never_shows_and_the_host_warns()
    {
        _f.Worker.Localized = null;
        _f.Drag(_f.CellCentre(0), EditingFixture.OnMap);
        // Without a map the drag stays in its icon stage, though the finger is where the map would
        // be.
        Assert.False(Candidate()!.ActiveSelf);
        Assert.True(SceneObject.Find("Canvas/Dragger/Icon") is not null);
        _f.Fingers.Frame();
        Assert.Empty(_f.Created);
        Assert.Equal(new[] { "Notmapwarning(\"\") -> none" }, _f.Calls("Notmapwarning"));
    }

    /// <summary>
    /// The limit for a quick tap lies between 11 and 13 held frames; a longer press keeps the
    /// selection.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(11, true)]
    [InlineData(13, false)]
    [InlineData(40, false)]
    public void Only_a_quick_tap_on_empty_space_drops_the_selection(int heldFrames, bool dropped)
    {
        var prop = PropAt(new Vector2(500, 900));
        _f.Dragger.StartEdit(prop);
        // The tap falls outside the map, where there is no prop to select instead.
        Tap(EditingFixture.OffMap, heldFrames);
        Assert.Equal(dropped ? null : prop, _f.Dragger.getSelect);
    }

    [Fact]
    public void Tapping_another_prop_moves_the_selection_and_its_outline()
    {
        var a = PropAt(new Vector2(300, 900));
        var b = PropAt(new Vector2(700, 900));
        Tap(new Vector2(300, 900));
        Assert.Same(a, _f.Dragger.getSelect);
        Assert.Single(a.Transform.Children);

        // Selecting the second prop must take the outline off the first, so that one prop is
        // marked at a time.
        Tap(new Vector2(700, 900));
        Assert.Same(b, _f.Dragger.getSelect);
        Assert.Empty(a.Transform.Children);
        Assert.Single(b.Transform.Children);
        Assert.Same(b.Transform, SceneObject.FindObjectOfType<TouchController>()!.controlTarget);
        // untagged props need no permission; every drop of a selection hides the host's delete button
        Assert.Empty(_f.Calls("hasOperationAuthority"));
        Assert.Equal(2, _f.Calls("ifshowDelete").Count(c => c == "ifshowDelete(false) -> none"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Video_props_and_models_are_marked_only_when_every_selection_is(bool markEvery)
    {
        // The switch is set before selecting, so it decides whether the marks appear with the
        // selection.
        ModuleState.Ambient.MarkEverySelection = markEvery;
        var video = VideoProp("placed");
        video.Transform.Position = _f.FloorUnder(new Vector2(300, 900)) + new Vector3(0, 0.3f, 0);
        var quad = video.GetComponentInChildren<VideoPlayerAgent>()!.Transform;
        _f.Dragger.StartEdit(video);
        Assert.Same(video, _f.Dragger.getSelect);
        // A video's mark is a frame under its quad rather than an outline under the prop's root.
        var frame = quad.Children.Select(c => c.SceneObject).Where(o => o.Name == "SelectionFrame").ToList();
        Assert.Equal(markEvery ? 1 : 0, frame.Count);
        if (markEvery)
        {
            // a ring just outside the quad's edges, in its plane
            var bounds = frame[0].GetComponent<MeshFilter>()!.Mesh!.Bounds;
            Assert.True(bounds.Size.X > 1f && bounds.Size.X < 1.3f && bounds.Size.Z == 0f, $"frame bounds {bounds.Size}");
            Assert.True(frame[0].ActiveInHierarchy);
        }

        // a model with two meshes: each one outlined
        var model = PropAt(new Vector2(700, 900), Dragger.ModelTag);
        // A second mesh below the model gives two objects to outline, so the expected count is 2
        // when marking is on.
        var sail = Primitives.Create(PrimitiveType.Quad, "sail");
        sail.Transform.SetParent(model.Transform, false);
        // Ending the edit must remove the video's frame before the model is selected.
        _f.Dragger.StopEdit();
        Assert.DoesNotContain(quad.Children, c => c.SceneObject.Name == "SelectionFrame");
        _f.Dragger.StartEdit(model);
        Assert.Same(model, _f.Dragger.getSelect);
        var outlined = new[] { model, sail }.Where(o => o.Transform.Children.Any(c => c.SceneObject.Name.StartsWith("Outline") && c.SceneObject.ActiveSelf)).ToList();
        Assert.Equal(markEvery ? 2 : 0, outlined.Count);

        // the panel's switch takes effect on what is selected now
        ModuleState.Ambient.MarkEverySelection = !markEvery;
        // The changed switch is picked up during a frame, without selecting again, so the expected
        // counts are now the reverse of those above.
        _f.Runtime.Step();
        Assert.Equal(markEvery ? 0 : 2, new[] { model, sail }.Count(o => o.Transform.Children.Any(c => c.SceneObject.Name.StartsWith("Outline"))));
        _f.Dragger.StopEdit();
        Assert.DoesNotContain(new[] { model, sail }.SelectMany(o => o.Transform.Children), c => c.SceneObject.Name.StartsWith("Outline"));
    }

    [Fact]
    public void A_flashed_selection_blinks_its_mark_and_keeps_it_after()
    {
        var prop = PropAt(new Vector2(500, 900));
        _f.Dragger.StartEdit(prop);
        var outline = prop.Transform.Children.Single().SceneObject;
        _f.Dragger.FlashSelection();
        // Collects the states seen over 30 frames; a blinking outline must have been both on and
        // off.
        var seen = new HashSet<bool>();
        for (int i = 0; i < 30; i++)
        {
            seen.Add(outline.ActiveSelf);
            _f.Runtime.Step();
        }
        Assert.Equal(new HashSet<bool> { true, false }, seen);
        // After another 20 frames the blinking must be over, with the same outline object still
        // attached and visible.
        for (int i = 0; i < 20; i++) _f.Runtime.Step();
        Assert.True(outline.ActiveSelf);
        Assert.Same(prop.Transform, outline.Transform.Parent);
    }

    [Fact]
    public void A_part_of_a_loaded_model_selects_the_model_with_its_content_tag_and_no_outline()
    {
        var model = new SceneObject("model");
        // The loader on the parent is what makes a hit on any part count as a hit on the model.
        model.AddComponent<ModelLoader>();
        var tag = model.AddComponent<MoreTag>();
        (tag.MapUserId, tag.userID) = ("owner-1", "author-1");
        var part = PropAt(new Vector2(500, 900), "Untagged");
        // Keeping the world pose leaves the part under the tapped screen point.
        part.Transform.SetParent(model.Transform, true);

        Tap(new Vector2(500, 900));
        Assert.Same(model, _f.Dragger.getSelect);
        Assert.Empty(part.Transform.Children);
        // The ids come from the parent's tag, since the part that was hit carries none.
        Assert.Contains("hasOperationAuthority(\"owner-1\", \"author-1\") -> bool", _f.Host.Signatures);
        Assert.Same(model.Transform, SceneObject.FindObjectOfType<TouchController>()!.controlTarget);
    }

    [Fact]
    public void With_free_move_off_one_finger_drags_the_selection_over_the_map_from_the_press_on()
    {
        var prop = PropAt(new Vector2(500, 900));
        _f.Dragger.StartEdit(prop);
        // Turning free move off disables dragging with one and two fingers in the touch controller
        // but leaves scaling and turning, because the dragger itself now moves the prop.
        _f.Dragger.SetFreeMove(false);
        var gestures = SceneObject.FindObjectOfType<TouchController>()!;
        Assert.Equal((false, false, true, true),
            (gestures.isOneFingerDraggable, gestures.isTwoFingerDraggable, gestures.isTwoFingerScalable, gestures.isTwoFingerRotatable));

        // The press is away from the prop, which must jump to the floor under the finger in that
        // same frame.
        var at = new Vector2(200, 600);
        _f.Fingers.Frame((0, at.X, at.Y));
        Assert.True(Vector3.Distance(_f.FloorUnder(at) + new Vector3(0, 0.2f, 0), prop.Transform.Position) < 1e-4f);
        _f.Drag(at, EditingFixture.OnMap);
        Assert.True(Vector3.Distance(_f.FloorUnder(EditingFixture.OnMap) + new Vector3(0, 0.2f, 0), prop.Transform.Position) < 1e-4f);
        Assert.Same(prop, _f.Dragger.getSelect);

        // on the interface the finger moves nothing
        _f.Fingers.Frame();
        var before = prop.Transform.Position;
        // This point lies on the interface, so the tap must neither move the prop nor drop the
        // selection.
        Tap(new Vector2(875, 1840));
        Assert.Equal(before, prop.Transform.Position);
        Assert.Same(prop, _f.Dragger.getSelect);
    }

    /// <summary>
    /// Selection needs the host's consent or the module scene activity; in the latter case the host
    /// is not even asked, so a refusal prepared there has no effect.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    public void A_tagged_prop_is_selected_only_with_the_right_to_edit_it(bool moduleSceneActivity, bool granted, bool selected)
    {
        JudgeHome.isModuleSceneActivity = moduleSceneActivity;
        _f.Host.Answer("hasOperationAuthority", granted);
        var prop = PropAt(new Vector2(500, 900));
        var tag = prop.AddComponent<MoreTag>();
        (tag.MapId, tag.MapUserId, tag.userID) = ("map-7", "owner-1", "author-1");

        Tap(new Vector2(500, 900));
        Assert.Equal(selected ? prop : null, _f.Dragger.getSelect);
        // The enter button and the chosen map id follow the tapped prop even when the right to
        // edit it is denied.
        Assert.True(_f.Enter.ActiveSelf);
        Assert.Equal("map-7", _f.Dragger.chooseMapId);
        Assert.Equal(moduleSceneActivity ? 0 : 1, _f.Calls("hasOperationAuthority").Count(c => c == "hasOperationAuthority(\"owner-1\", \"author-1\") -> bool"));
        Assert.Equal(selected ? 1 : 0, _f.Calls("ifshowDelete").Count(c => c == "ifshowDelete(\"author-1\", \"owner-1\") -> none"));

        // Ending the edit hides the button and empties the map id, also when no prop had been
        // selected.
        _f.Dragger.StopEdit();
        Assert.False(_f.Enter.ActiveSelf);
        Assert.Equal("", _f.Dragger.chooseMapId);
    }

    [Fact]
    public void Commands_on_the_selection_raise_their_events_and_delete_drops_it()
    {
        var updated = new List<SceneObject>();
        var deleted = new List<SceneObject>();
        _f.Dragger.updateObject += updated.Add;
        _f.Dragger.DeleteObject += deleted.Add;
        // With nothing selected, both commands must return without raising their events.
        _f.Dragger.updateItem();
        _f.Dragger.DeleteSelection();
        Assert.Empty(updated);
        Assert.Empty(deleted);

        var prop = PropAt(new Vector2(500, 900));
        _f.Dragger.StartEdit(prop);
        // Updating leaves the selection in place, so the delete that follows still refers to the
        // same prop.
        _f.Dragger.updateItem();
        _f.Dragger.DeleteSelection();
        Assert.Equal(new[] { prop }, updated);
        Assert.Equal(new[] { prop }, deleted);
        Assert.Null(_f.Dragger.getSelect);
        // Deleting takes the outline off, and the touch controller loses its target; the object
        // itself is handed to the event's listeners.
        Assert.Empty(prop.Transform.Children);
        Assert.Null(SceneObject.FindObjectOfType<TouchController>()!.controlTarget);
    }

    /// <summary>A video prop as the palette's "Video" template makes it: a collider on the root and the agent on its quad.</summary>
    internal static SceneObject VideoProp(string name = "Video")
    {
        var root = new SceneObject(name) { Tag = Dragger.VideoTag };
        root.AddComponent<BoxCollider>();
        var quad = Primitives.Create(PrimitiveType.Quad, "Quad");
        // Removed at once, so a tap can hit just the box on the root, which carries the video tag.
        EngineObject.DestroyImmediate(quad.GetComponent<MeshCollider>());
        quad.GetComponent<MeshRenderer>()!.SharedMaterial = Material.WithShader(BuiltInShaders.Video);
        quad.Transform.SetParent(root.Transform, false);
        // The fake player is added before the agent, so the agent has a player on its object from
        // the beginning.
        quad.AddComponent<FakeVideoPlayer>();
        quad.AddComponent<VideoPlayerAgent>();
        return root;
    }

    [Fact]
    public void A_video_template_makes_a_candidate_named_1_whose_quad_gets_the_media_and_its_cover()
    {
        var folder = Directory.CreateTempSubdirectory("dragger").FullName;
        var media = Path.Combine(folder, "clip.mp4");
        // One byte is enough, because the fake player does not decode it and the test needs only
        // an existing file.
        File.WriteAllBytes(media, [0]);
        var cover = Path.Combine(folder, "cover.png");
        // The cover is 9 by 16 pixels, and its height of 16 identifies it on the quad later.
        File.WriteAllBytes(cover, new Texture2D(9, 16).EncodeToPNG());
        var template = VideoProp();
        template.SetActive(false);
        var cell = new SceneObject("cell").AddComponent<PropCellController>();
        // The first round has both local files; in the second neither exists, so the agent must
        // get no local path and the cover must come from its address.
        foreach (var (local, coverLocal) in new[] { (media, cover), (Path.Combine(folder, "gone.mp4"), Path.Combine(folder, "gone.png")) })
        {
            cell.SetData(new PropCollection.Templet
            {
                Object = template,
                mediaUrl = "http://media.test/clip.mp4",
                localUrl = local,
                coverlocalUrl = coverLocal,
                coverUrl = WebRequest.FileUrl(cover),
                coverwidth = "1080",
                coverheight = "1920",
                storyId = "s-1",
                userId = "u-1",
            });
            _f.Dragger.StartCreate(cell);
            // The last match is taken, since the candidate of the previous round bore the same
            // name.
            var candidate = _f.Runtime.AllObjects.Last(o => o.Name == "1");
            // The candidate is still inactive after StartCreate, so the search has to include
            // inactive objects.
            var agent = candidate.GetComponentInChildren<VideoPlayerAgent>(true)!;
            Assert.Equal(("http://media.test/clip.mp4", "1080", "1920", false), (agent.MediaUrl, agent.Width, agent.Height, agent.Playable));
            Assert.Equal(local == media ? media : null, agent.LocalUrl);
            Assert.Equal("http://media.test/clip.mp4", candidate.GetComponent<MoreTag>()!.MediaUrl);
            var quad = agent.GetComponent<MeshRenderer>()!;
            // The cover is decoded on a worker thread, which other tests keep busy meanwhile.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Frames keep running because the decoded cover reaches the material on the main
            // thread; if none arrives within 20 seconds the loop ends and the assertion below
            // fails.
            while (quad.Material!.MainTexture is null && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                Thread.Sleep(5);
                _f.Runtime.Step();
            }
            Assert.Equal(16, quad.Material!.MainTexture!.Height);
            // Ends the candidate before the next round starts another one.
            _f.Dragger.StopCreate();
        }
        Directory.Delete(folder, true);
    }

    [Fact]
    public void After_a_map_loads_its_videos_wait_to_be_switched_on_and_the_switch_plays_the_selected_one()
    {
        var video = VideoProp("placed");
        var agent = video.GetComponentInChildren<VideoPlayerAgent>()!;
        _f.Runtime.Step();
        agent.Playable = true;
        // The video has to belong to the map, since finishing the load switches off the videos
        // among that map's props.
        _f.Session.Maps[0].Props.Add(video);
        _f.Worker.FinishLoad(_f.Map);
        // The load alone changes nothing yet; the video is switched off in the frame that follows.
        Assert.True(agent.Playable);
        _f.Runtime.Step();
        Assert.False(agent.Playable);

        _f.Dragger.StartEdit(video);
        // The switch acts on the current selection, so the video is selected first.
        _f.Dragger.ToggleVideoPlayable(true);
        Assert.True(agent.Playable);
        Assert.DoesNotContain(video.Transform.Children, c => c.SceneObject.Name == "Outline");
    }
}
