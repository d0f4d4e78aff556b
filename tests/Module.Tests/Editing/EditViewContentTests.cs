/*
 * Checks how videos and models are placed, copied, moved and deleted in a localized map, and what
 * the host is told at each step. Each test starts from the fixture's dragger and runtime, a
 * one-map session and an edit view built in the constructor; Localize must run before content can
 * be placed. Requests reach the view by direct call or as posted messages that are handled when
 * the runtime steps. Results are read back from three places: the scene objects, the host calls
 * recorded by the fixture, and the map records read through MapMetaManager.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Common;
using Vantle.Module.Editing;
using Vantle.Module.Media;
using Vantle.Module.Models;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Platform.Host;
using Vantle.Module.Platform.Json;
using Vantle.Module.Platform.Models;
using Vantle.Module.Spatial.Maps;
using Vantle.Module.Tests.Maps;
using Vantle.Platform.Gltf;

namespace Vantle.Module.Tests.Editing;

/// <summary>
/// Content entering and leaving the map "m1" (owner "owner") in the edit view, over a session
/// localized in it; the palette has the video template and the built-in model "1183861".
/// </summary>
public sealed class EditViewContentTests : IDisposable
{
    private readonly EditingFixture _f;
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case works in its own directory;
    /// Dispose removes it again.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("vantle-edit-").FullName;
    private readonly EditViewController _view;
    private readonly MapSession _session;
    private readonly Maps.FakeWorker _worker;
    private readonly FakeMapController _controller;

    public EditViewContentTests()
    {
        _f = new EditingFixture(() =>
        [
            new PropCollection.Templet { Object = Inactive(DraggerTests.VideoProp()), storyId = "" },
            DraggerTests.Templet("1183861", "1183861"),
        ], _data);
        ModelTemplates.Register(new GltfImporters());
        var workerObject = new SceneObject("worker");
        _worker = workerObject.AddComponent<Maps.FakeWorker>();
        workerObject.AddComponent<FakeLocalizer>();
        var meta = new MapMeta { Map = new MapIdentity { ID = "m1", Name = "Kitchen", User = new MapUser { UserId = "owner" } } };
        _session = new MapSession(_worker, [meta], new RecordedMessages());
        // This has to come before the next line: the controller is read from the map entry, and
        // the cast relies on the template yielding a FakeMapController.
        _session.LoadMapMeta(FakeAr.ControllerTemplate(), showPointCloud: false);
        _controller = (FakeMapController)_session.Maps[0].Controller!;
        // The map is deliberately off the origin and turned by 30 degrees, so local and world
        // poses differ and a test that confused the two would fail.
        _controller.Transform.Position = new Vector3(1, 0, 4);
        _controller.Transform.Rotation = Rotations.Euler(0, 30, 0);

        var viewObject = new SceneObject(nameof(EditViewController));
        // The object stays inactive while the component is added, so PropDragger and delete are
        // already set when it is activated. The session is handed over only after that.
        viewObject.SetActive(false);
        _view = viewObject.AddComponent<EditViewController>();
        _view.PropDragger = _f.Dragger;
        _view.delete = new SceneObject("Delete");
        viewObject.SetActive(true);
        _view.SetMapSession(_session);
    }

    public void Dispose()
    {
        // The fixture was built over _data, so it is disposed before the directory goes.
        _f.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    private static SceneObject Inactive(SceneObject o)
    {
        o.SetActive(false);
        return o;
    }

    private MapSession.MapData Map => _session.Maps[0];

    /// <summary>
    /// Brings the session to the state in which content is accepted: the controller loads m1, the
    /// worker reports it as localized, and the session then takes that map as lookatMap. A test
    /// that places content without calling this gets the refusal path instead.
    /// </summary>
    private void Localize()
    {
        _controller.Load(new MapInfo("m1", "Kitchen"), true, "");
        _worker.Localized = _controller;
        _controller.Localize();
        Assert.Same(Map, _session.lookatMap);
    }

    /// <summary>
    /// Builds the JSON the view receives for a picked item. Numbers are written as strings, because
    /// a numeric Type is rejected with a JsonFormatException. The defaults describe a web video;
    /// callers override just the fields their case depends on.
    /// </summary>
    private static string Media(string url = "http://127.0.0.1:9/clip.mp4", string type = "20", string mediaType = "4", string storyId = "s1", string ext = "ext-1") =>
        new System.Text.Json.Nodes.JsonObject
        {
            ["MediaUrl"] = url,
            ["MediaExtId"] = ext,
            ["StoryId"] = storyId,
            ["Type"] = type,
            ["MediaType"] = mediaType,
            ["User"] = new System.Text.Json.Nodes.JsonObject { ["UserId"] = "author" },
            ["CoverMidThumbUrl"] = "",
            ["CoverMidThumbWidth"] = "1920",
            ["CoverMidThumbHeight"] = "1080",
        }.ToJsonString();

    /// <summary>
    /// Returns a snapshot in recorded order, so Last() is the newest call and a waiting loop has to
    /// call this again on each pass.
    /// </summary>
    private List<HostCall> Calls(string method) => _f.Host.Calls.Where(c => c.Method == method).ToList();

    /// <summary>The host was asked to store the object's placement, with its local pose under the map, which is also the pose in the map's file.</summary>
    private void AssertReported(SceneObject o, string storyId)
    {
        Assert.Same(_controller.Transform, o.Transform.Parent);
        var saved = Calls("saveARMapItems").Last();
        Assert.Equal(new HostValue[] { "m1", "Kitchen", storyId }, saved.Args.Take(3));
        // The fourth argument is the placement as JSON. Reading it back lets the same checks run
        // on what was sent and on what was stored.
        var sent = FieldJson.Read<PropInfo>(saved.Args[3].AsString);
        var stored = MapMetaManager.LoadAll().Single().Props.Last();
        var t = o.Transform;
        foreach (var record in new[] { sent, stored })
        {
            Assert.Equal(o.Name, record.Name);
            Assert.Equal(new[] { t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z }, record.Position);
            Assert.Equal(new[] { t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W }, record.Rotation);
            Assert.Equal(new[] { t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z }, record.Scale);
            // The id is still empty at this point, as it is the host that supplies it later
            // through setItemId.
            Assert.Equal(("", 0), (record.ItemId, record.Count));
        }
        Assert.Contains(o, Map.Props);
        Assert.Same(o, _view.AddObject);
        Assert.Same(o, _f.Dragger.getSelect);
        var tag = o.GetComponent<MoreTag>()!;
        Assert.Equal(("m1", "owner"), (tag.MapId, tag.MapUserId));

        // pose placed again from what was sent is the same pose
        var again = new SceneObject("again");
        MapSession.Pose(again, Map, sent);
        // Compared with a tolerance, since the world position is recomputed through the map's
        // moved and turned transform.
        Assert.True(Vector3.Distance(again.Transform.Position, o.Transform.Position) < 1e-5f);
    }

    [Fact]
    public void A_picked_video_stands_in_front_of_the_camera_in_the_map_and_its_item_id_arrives_later()
    {
        Localize();
        var local = Path.Combine(_data, "clip.mp4");
        File.WriteAllBytes(local, [0]);
        // The two cases differ in both source and type: a web url with type 20 expects the plain
        // video shader, a local path with type 29 the green chroma key one.
        foreach (var (url, type, shader) in new[] { ("http://127.0.0.1:9/clip.mp4", "20", BuiltInShaders.Video), (local, "29", BuiltInShaders.ChromaKeyGreen) })
        {
            _f.Runtime.Messages.Post(nameof(EditViewController), "LoadVideo", Media(url, type, ext: "ext-" + type));
            _f.Runtime.Step();

            var o = SceneObject.Find("ext-" + type)!;
            Assert.Equal(Dragger.VideoTag, o.Tag);
            var tag = o.GetComponent<MoreTag>()!;
            var agent = o.GetComponentInChildren<VideoPlayerAgent>()!;
            bool web = url.StartsWith("http");
            // A source fills just one of two slots. The unused one is an empty string on the tag
            // but null on the player agent.
            Assert.Equal((web ? url : "", web ? "" : url), (tag.MediaUrl, tag.localURL));
            Assert.Equal((web ? url : null, web ? null : url), (agent.MediaUrl, agent.LocalUrl));
            Assert.Equal(shader, agent.GetComponent<MeshRenderer>()!.Material!.Shader.Name);
            Assert.Equal(("s1", "author", type, "4", "1920", "1080"), (tag.storyId, tag.userID, tag.Type, tag.MediaType, agent.Width, agent.Height));
            var camera = _f.Camera.Transform;
            // The object stands one unit along the camera's forward direction.
            Assert.True(Vector3.Distance(camera.Position + camera.Forward, o.Transform.Position) < 0.01f);
            AssertReported(o, "s1");
        }

        // The message names no object, only the id and user. With two videos placed, the id must
        // land on the later one, ext-29, while ext-20 keeps its empty id.
        _f.Runtime.Messages.Post(nameof(EditViewController), "setItemId", FieldJson.Write(new IU { itemId = "item-9", userId = "author" }));
        _f.Runtime.Step();
        Assert.Equal(("item-9", "author"), (SceneObject.Find("ext-29")!.GetComponent<MoreTag>()!.itemId, SceneObject.Find("ext-29")!.GetComponent<MoreTag>()!.userID));
        Assert.Equal("", SceneObject.Find("ext-20")!.GetComponent<MoreTag>()!.itemId);
    }

    /// <summary>
    /// Covers several headings, with the camera level tilted both ways and, in the last case,
    /// pitched by 90 degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, 40f)]
    [InlineData(90f, 40f)]
    [InlineData(200f, -10f)]
    [InlineData(300f, 90f)]
    public void A_picked_video_stands_upright_and_faces_the_phone_whichever_way_it_looks(float yaw, float pitch)
    {
        Localize();
        _f.Camera.Transform.Rotation = Rotations.Euler(pitch, yaw, 0f);
        _view.LoadVideo(Media(ext: "turned"));
        var quad = SceneObject.Find("turned")!.GetComponentInChildren<VideoPlayerAgent>()!.Transform;

        // the quad's front is its -z side; it points back at the phone across the ground, and its top is up
        var front = Vector3.Transform(-Vector3.UnitZ, quad.Rotation);
        var toPhone = _f.Camera.Transform.Position - quad.Position;
        var level = Vector3.Normalize(toPhone with { Y = 0f });
        // At pitch 40 the level part of the one-unit offset is cos 40, about 0.77, which still
        // gives a direction. At 90 it shrinks to zero and cannot be normalized, so the camera's up
        // vector, which then lies flat, supplies the expected facing.
        if (pitch == 90f) level = Vector3.Normalize(-_f.Camera.Transform.Up with { Y = 0f });
        // A dot product above 0.999 allows roughly 2.5 degrees of deviation.
        Assert.True(Vector3.Dot(front, level) > 0.999f, $"the front {front} does not face the phone ({level})");
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, quad.Rotation), Vector3.UnitY) > 0.999f, "the video leans");
    }

    [Fact]
    public void Content_that_cannot_be_placed_creates_nothing_and_says_why()
    {
        // Counted before anything is tried; the equal count at the end also relies on Localize
        // creating no objects.
        var before = _f.Runtime.AllObjects.Count();
        _view.LoadVideo(Media());
        _view.LoadGLB(Media(storyId: "1183861", type: "30", mediaType: "6"), false, "");
        // One warning for each of the two calls made before the map was localized.
        Assert.Equal(2, Calls("Notmapwarning").Count);

        Localize();
        // With the flag set, the given user id is held against the map's owner: "somebody-else"
        // gets a toast, whereas "owner" is accepted in the built-in model test.
        _view.LoadGLB(Media(storyId: "1183861", type: "30", mediaType: "6"), true, "somebody-else");
        Assert.Single(Calls("toast_module"));
        // The search text starts with a quote, so it matches Type and not the end of MediaType. It
        // also depends on ToJsonString writing no spaces.
        Assert.Throws<JsonFormatException>(() => _view.LoadVideo(Media().Replace("\"Type\":\"20\"", "\"Type\":20")));
        // Story 999 is not in the palette, and this request must leave no object, save call or
        // prop behind.
        _view.LoadGLB(Media(storyId: "999", type: "30", mediaType: "7"), false, "");

        Assert.Equal(before, _f.Runtime.AllObjects.Count());
        Assert.Empty(Calls("saveARMapItems"));
        Assert.Empty(Map.Props);
    }

    [Fact]
    public void A_built_in_model_comes_from_its_template_and_a_model_file_is_placed_once_it_has_loaded()
    {
        Localize();
        _view.LoadGLB(Media(storyId: "1183861", type: "30", mediaType: "6", ext: "builtin"), true, "owner");
        var builtIn = SceneObject.Find("builtin")!;
        Assert.NotNull(builtIn.GetComponent<MeshFilter>());
        Assert.Equal(Dragger.ModelTag, builtIn.Tag);
        Assert.True(builtIn.ActiveSelf);
        AssertReported(builtIn, "1183861");
        // A model made from a palette template is not entered in the dictionary of loaded files;
        // the downloaded one below is, under its story id.
        Assert.False(EditViewController.DicOfGlbGameobject.TryGetValue("1183861", out _));

        var file = Path.Combine(AppContext.BaseDirectory, "assets", "Resources", "Models", "1183863.glb");
        _view.LoadGLB(Media(url: file, storyId: "777", type: "30", mediaType: "6", ext: "download"), false, "");
        // The object exists but stays inactive until its file has loaded, so it is picked from
        // AllObjects.
        var model = _f.Runtime.AllObjects.Single(o => o.Name == "download");
        Assert.Same(model, EditViewController.DicOfGlbGameobject["777"]);
        Assert.False(model.ActiveSelf);
        // Still the one save from the built-in model: a file model is reported after loading, not
        // when requested.
        Assert.Single(Calls("saveARMapItems"));
        // Loading finishes over later frames, so the loop steps until the second save appears. It
        // gives up after 2000 passes of at least about 2 ms, and the asserts below then fail.
        for (int i = 0; i < 2000 && Calls("saveARMapItems").Count < 2; i++)
        {
            _f.Runtime.Step();
            Thread.Sleep(2);
        }
        Assert.True(model.ActiveSelf);
        Assert.Equal(new Vector3(0.1f), model.Transform.LocalScale);
        Assert.NotEmpty(model.GetComponentsInChildren<BoxCollider>());
        var loader = model.GetComponent<ModelLoader>()!;
        Assert.Equal((file, false, false, ModelColliders.Box), (loader.Source, loader.FromPackagedAssets, loader.Multithreaded, loader.Colliders));
        Assert.True(loader.LoadedScene!.ActiveInHierarchy);
        AssertReported(model, "777");
    }

    [Fact]
    public void A_stored_placement_gets_its_model_from_the_host_in_its_placeholder()
    {
        Localize();
        var file = Path.Combine(AppContext.BaseDirectory, "assets", "Resources", "Models", "1183864.glb");
        var prop = new PropInfo
        {
            Name = "ext-5",
            ItemId = "i5",
            Position = [0.5f, 0, 1],
            Rotation = [0, 0, 0, 1],
            Scale = [0.3f, 0.3f, 0.3f],
            Story = new Story { StoryId = "555", Type = "30", MediaType = "6", MediaUrl = "http://127.0.0.1:9/m.zip" },
            User = new MapUser { UserId = "author" },
        };
        // Stored props get their placeholder here, before any model is available.
        _session.updateMapMeta(new MapMeta { Map = Map.Meta.Map, Props = [prop] }, _f.Dragger);
        var placeholder = Assert.Single(Map.Props);

        prop.Story.MediaUrl = "http://127.0.0.1:9/m.zip";
        _view.createAiTEM(new modelItems { mapId = "m1", propInfo = prop });
        // A request for a map the session does not hold must add nothing; the single prop and
        // single showNextMODEL call below confirm it.
        _view.createAiTEM(new modelItems { mapId = "elsewhere", propInfo = prop });
        // The JSON round trip makes a deep copy, so pointing its story at the unpacked file leaves
        // the url in prop, which the session was given, unchanged.
        var unpacked = FieldJson.Read<PropInfo>(FieldJson.Write(prop));
        unpacked.Story.MediaUrl = file;
        _f.Runtime.Messages.Post(nameof(EditViewController), "setItem", FieldJson.Write(new modelItems { mapId = "m1", propInfo = unpacked }));
        for (int i = 0; i < 2000 && Calls("showNextMODEL").Count == 0; i++)
        {
            _f.Runtime.Step();
            Thread.Sleep(2);
        }

        Assert.Single(Calls("showNextMODEL"));
        // The model is filled into the existing placeholder; no second prop appears.
        Assert.Same(placeholder, Assert.Single(Map.Props));
        Assert.Equal(("ext-5", Dragger.ModelTag), (placeholder.Name, placeholder.Tag));
        Assert.Same(_controller.Transform, placeholder.Transform.Parent);
        Assert.Equal(new Vector3(0.5f, 0, 1), placeholder.Transform.LocalPosition);
        Assert.Equal(file, placeholder.GetComponent<ModelLoader>()!.Source);
        var tag = placeholder.GetComponent<MoreTag>()!;
        // userID comes from the prop's author and MapUserId from the map's owner, while MediaUrl
        // is now the unpacked file rather than the archive.
        Assert.Equal(("i5", "author", "555", "m1", "owner", file), (tag.itemId, tag.userID, tag.storyId, tag.MapId, tag.MapUserId, tag.MediaUrl));
        Assert.NotEmpty(placeholder.GetComponentsInChildren<MeshRenderer>());
    }

    [Fact]
    public void A_copy_joins_the_map_its_tag_names_is_stored_with_it_and_is_reported_with_that_id_twice()
    {
        Localize();
        _view.LoadGLB(Media(storyId: "1183861", type: "30", mediaType: "6", ext: "builtin"), false, "");
        var copy = EngineObject.Instantiate(SceneObject.Find("builtin")!, _controller.Transform);
        copy.Transform.LocalPosition = new Vector3(-0.5f, 0, 1);

        _view.createModel(copy, "not used");

        var saved = Calls("saveARMapItems").Last();
        // The map id stands where a picked item sends the map's name, "Kitchen", which is why
        // AssertReported cannot be used here.
        Assert.Equal(new HostValue[] { "m1", "m1", "1183861" }, saved.Args.Take(3));
        Assert.Same(copy, _view.AddObject);
        Assert.Same(copy, _f.Dragger.getSelect);
        Assert.Equal(copy, Map.Props.Last());
        var stored = MapMetaManager.LoadAll().Single().Props;
        // The original and its copy, in that order, so index 1 is the copy and holds its local x
        // of -0.5.
        Assert.Equal(2, stored.Count);
        Assert.Equal(-0.5f, stored[1].Position[0]);
    }

    [Fact]
    public void Moves_are_reported_in_free_move_only_and_a_deletion_waits_for_the_host()
    {
        Localize();
        _view.LoadGLB(Media(storyId: "1183861", type: "30", mediaType: "6", ext: "builtin"), false, "");
        var o = SceneObject.Find("builtin")!;
        var tag = o.GetComponent<MoreTag>()!;
        tag.itemId = "item-1";

        _f.Dragger.SetFreeMove(false);
        _f.Dragger.updateItem();
        // With free move off, even an explicit updateItem sends nothing.
        Assert.Empty(Calls("upARMapItems"));
        _f.Dragger.SetFreeMove(true);
        o.Transform.LocalPosition = new Vector3(0.25f, 0, 2);
        _f.Dragger.updateItem();
        var moved = Assert.Single(Calls("upARMapItems"));
        Assert.Equal(new HostValue[] { "m1", "" }, moved.Args.Take(2));
        var record = FieldJson.Read<PropInfo>(moved.Args[2].AsString);
        Assert.Equal(("item-1", "builtin", 0.25f, 2f), (record.ItemId, record.Name, record.Position[0], record.Position[2]));

        // a finished gesture that moved the selection is reported as the fingers lift; a still tap is not
        int reports = Calls("upARMapItems").Count;
        _f.Fingers.Frame((0, 200, 1500));
        _f.Fingers.Hold(20);
        _f.Fingers.LiftAll();
        Assert.Equal(reports, Calls("upARMapItems").Count);
        _f.Drag(new Vector2(200, 1500), new Vector2(260, 1500), steps: 20);
        _f.Fingers.LiftAll();
        Assert.Same(o, _f.Dragger.getSelect);
        // Twenty drag steps add exactly one report, because it is sent on lifting and not per
        // step.
        Assert.Equal(reports + 1, Calls("upARMapItems").Count);
        var lifted = FieldJson.Read<PropInfo>(Calls("upARMapItems").Last().Args[2].AsString);
        Assert.Equal(o.Transform.LocalPosition.X, lifted.Position[0]);
        Assert.NotEqual(0.25f, lifted.Position[0]);

        _f.Dragger.DeleteSelection();
        // Deleting only asks the host and clears the selection; the object stays alive until
        // removeObject confirms it.
        Assert.Equal(new HostValue[] { "m1", "item-1" }, Assert.Single(Calls("deleteWarning")).Args);
        Assert.Null(_f.Dragger.getSelect);
        _view.cancelRemove("item-1");
        // The cancel has dropped the pending deletion, so this confirmation with the same id must
        // have no effect.
        _view.removeObject("item-1");
        _f.Runtime.Step();
        Assert.True(o.IsAlive);

        // The first request cleared the selection, so the object must be selected again before it
        // can be deleted.
        _f.Dragger.StartEdit(o);
        _f.Dragger.DeleteSelection();
        _view.removeObject("item-1");
        _f.Runtime.Step();
        Assert.False(o.IsAlive);
        Assert.Empty(Map.Props);

        // Only the exact text "true" shows the button. "TRUE" follows "false", so that case proves
        // it does not switch the button on.
        foreach (var (text, shown) in new[] { ("true", true), ("false", false), ("TRUE", false) })
        {
            _view.showDelete(text);
            Assert.Equal(shown, _view.delete!.ActiveSelf);
        }
    }
}
