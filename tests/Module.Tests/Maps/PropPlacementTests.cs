/*
 * Checks how MapSession.updateMapMeta turns the props of a delivered map into scene objects, and
 * what later deliveries keep, move or remove. EditingFixture supplies the session, dragger,
 * runtime and recording host, and the constructor replaces the first map's meta and controller so
 * that deliveries for "m1" reach it. A test delivers a Meta built from the shared static props,
 * then reads _map.Props, the MoreTag on the objects and the host calls. Those static props serve
 * several tests, so a variant is made afresh through Prop instead of changing one of them.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Common;
using Vantle.Module.Editing;
using Vantle.Module.Media;
using Vantle.Module.Models;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;
using Vantle.Module.Tests.Editing;

namespace Vantle.Module.Tests.Maps;

/// <summary>The content of a delivered map made to match the scene: the loaded map "m1" with the video template and the built-in model "1183861" in the palette.</summary>
public sealed class PropPlacementTests : IDisposable
{
    private readonly EditingFixture _f;
    private readonly MapSession.MapData _map;

    public PropPlacementTests()
    {
        // The video templet is inactive, so the later ActiveSelf checks show that placing a prop
        // activates its object.
        _f = new EditingFixture(() =>
        [
            new PropCollection.Templet { Object = Inactive(DraggerTests.VideoProp()), storyId = "" },
            DraggerTests.Templet("1183861", "1183861"),
        ]);
        ModelTemplates.Register(null);
        _map = _f.Session.Maps[0];
        // Starts with no props, so the first delivery in a test finds all of its props new.
        _map.Meta = Meta();
        _map.Controller = _f.Map;
        // Moves the map off the origin so that local and world positions differ; a prop posed in
        // world space would fail the LocalPosition checks.
        _f.Map.Transform.Position = new Vector3(2, 0, 3);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Hands the same object back, so that it can be switched off inside the collection expression
    /// above.
    /// </summary>
    private static SceneObject Inactive(SceneObject o)
    {
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// A new instance per call, so a test may change its ID or props freely. The user is "owner"
    /// here and "author" in Prop, which reveals a tag that mixes the two up.
    /// </summary>
    private static MapMeta Meta(params PropInfo[] props) =>
        new() { Map = new MapIdentity { ID = "m1", Name = "Kitchen", User = new MapUser { UserId = "owner" } }, Props = props.ToList() };

    /// <summary>
    /// The rotation is a quarter turn about y, since sin 45° = cos 45° = 0.7071068. The three scale
    /// values differ so that swapped axes show, and x tells the props apart.
    /// </summary>
    private static PropInfo Prop(string itemId, string storyId, string type, string mediaType, string url = "", float x = 0) => new()
    {
        Name = "ext-" + itemId,
        ItemId = itemId,
        Position = [x, 0.5f, 1],
        Rotation = [0, 0.7071068f, 0, 0.7071068f],
        Scale = [0.2f, 0.3f, 0.4f],
        Story = new Story { StoryId = storyId, Type = type, MediaType = mediaType, MediaUrl = url, MidThumbWidth = "1080", MidThumbHeight = "1920" },
        User = new MapUser { UserId = "author" },
    };

    /// <summary>
    /// Type and MediaType together pick the treatment: 20 with 4 is a video, 29 with 4 a video with
    /// the green key shader, 30 with 6 a model, and 10 with 1 gets no object.
    /// </summary>
    private static readonly PropInfo Plain = Prop("i1", "s1", "20", "4", "http://127.0.0.1:9/clip.mp4");
    private static readonly PropInfo Keyed = Prop("i2", "s2", "29", "4", "/sdcard/clip.mp4", x: 1);
    /// <summary>
    /// The story ID equals that of a palette template, which makes this the built-in model; 777
    /// below has no template and takes the route through the unzip call.
    /// </summary>
    private static readonly PropInfo BuiltIn = Prop("i3", "1183861", "30", "6", "http://127.0.0.1:9/never.glb", x: 2);
    private static readonly PropInfo Download = Prop("i4", "777", "30", "6", "http://127.0.0.1:9/windmill.zip", x: 3);
    private static readonly PropInfo Unknown = Prop("i5", "s5", "10", "1", x: 4);

    /// <summary>
    /// Skips destroyed objects, and throws when the item has no object or more than one.
    /// </summary>
    private SceneObject Placed(string itemId) => _map.Props.Single(o => o && o.Name == itemId);

    [Fact]
    public void Each_kind_of_prop_gets_its_object_under_the_map_at_its_stored_pose_and_a_model_file_a_placeholder()
    {
        _f.Session.updateMapMeta(Meta(Plain, Keyed, BuiltIn, Download, Unknown), _f.Dragger);

        // The fifth prop is missing because its kind is unknown; the others keep the order of the
        // delivery.
        Assert.Equal(new[] { "i1", "i2", "i3", "i4" }, _map.Props.Select(o => o.Name));
        foreach (var (prop, o) in new[] { (Plain, Placed("i1")), (Keyed, Placed("i2")), (BuiltIn, Placed("i3")) })
        {
            Assert.Same(_f.Map.Transform, o.Transform.Parent);
            Assert.Equal(new Vector3(prop.Position[0], 0.5f, 1), o.Transform.LocalPosition);
            Assert.Equal(new Vector3(0.2f, 0.3f, 0.4f), o.Transform.LocalScale);
            // A dot product near 1 means equal rotations within rounding; an object left unrotated
            // would give only 0.7071.
            Assert.True(Quaternion.Dot(new Quaternion(0, 0.7071068f, 0, 0.7071068f), o.Transform.LocalRotation) > 0.9999f);
            Assert.True(o.ActiveSelf);
            var tag = o.GetComponent<MoreTag>()!;
            Assert.Equal((prop.ItemId, "author", prop.Story.StoryId, prop.Story.Type, prop.Story.MediaType, "m1", "owner"),
                (tag.itemId, tag.userID, tag.storyId, tag.Type, tag.MediaType, tag.MapId, tag.MapUserId));
        }
        // built-in models come from their template, never from the file named in the story
        Assert.NotNull(Placed("i3").GetComponent<MeshFilter>());
        Assert.Equal("http://127.0.0.1:9/never.glb", Placed("i3").GetComponent<MoreTag>()!.MediaUrl);

        // videos: the shader by content type; only a web link reaches the tag and the agent
        var plain = Placed("i1").GetComponentInChildren<VideoPlayerAgent>()!;
        var keyed = Placed("i2").GetComponentInChildren<VideoPlayerAgent>()!;
        Assert.Equal(BuiltInShaders.Video, plain.GetComponent<MeshRenderer>()!.Material!.Shader.Name);
        Assert.Equal(BuiltInShaders.ChromaKeyGreen, keyed.GetComponent<MeshRenderer>()!.Material!.Shader.Name);
        Assert.Equal((Plain.Story.MediaUrl, Plain.Story.MediaUrl, "1080", "1920"), (plain.MediaUrl, Placed("i1").GetComponent<MoreTag>()!.MediaUrl, plain.Width, plain.Height));
        Assert.Equal(("", ""), (keyed.MediaUrl, Placed("i2").GetComponent<MoreTag>()!.MediaUrl));

        var placeholder = Placed("i4");
        Assert.Equal(MapSession.PlaceholderTag, placeholder.Tag);
        Assert.Equal("i4", placeholder.GetComponent<MoreTag>()!.itemId);
        Assert.NotNull(placeholder.GetComponent<ModelLoader>());
        // The placeholder stays at the scene root with no pose, although the delivered position
        // has x = 3.
        Assert.Null(placeholder.Transform.Parent);
        Assert.Equal(Vector3.Zero, placeholder.Transform.LocalPosition);
        // The host receives the whole prop as JSON along with the media URL and the map ID.
        var unzip = Assert.Single(_f.Host.Calls, c => c.Method == "unzipmodulecreate");
        Assert.Equal(FieldJson.Write(Download), unzip.Args[0].AsString);
        Assert.Equal((Download.Story.MediaUrl, "m1"), (unzip.Args[1].AsString, unzip.Args[2].AsString));
    }

    [Fact]
    public void A_second_delivery_only_re_poses_and_a_prop_left_out_goes_with_the_selection()
    {
        _f.Session.updateMapMeta(Meta(Plain, BuiltIn, Download), _f.Dragger);
        // Keeps the instances themselves, so that the checks below can tell a re-posed object from
        // a newly made one.
        var first = _map.Props.ToArray();
        var moved = Prop("i3", "1183861", "30", "6", x: 9);
        // Selects the very prop that the next delivery leaves out, so its removal has a selection
        // to clear.
        _f.Dragger.StartEdit(Placed("i1"));
        Assert.NotNull(_f.Dragger.getSelect);

        _f.Session.updateMapMeta(Meta(moved, Download), _f.Dragger);
        // Runs a frame so that the removal has been carried out before the object is inspected.
        _f.Runtime.Step();

        Assert.Equal(new[] { first[1], first[2] }, _map.Props);
        Assert.False(first[0].IsAlive);
        Assert.Null(_f.Dragger.getSelect);
        Assert.Equal(9, first[1].Transform.LocalPosition.X);
        // The download was delivered twice but may be requested only once, as its placeholder
        // already exists.
        Assert.Single(_f.Host.Calls, c => c.Method == "unzipmodulecreate");
        Assert.Same(moved, _map.Meta.Props[0]);
        // Counts the whole scene, not just the map's list, to catch an object that was dropped
        // from the list but not destroyed.
        Assert.Equal(2, _f.Runtime.AllObjects.Count(o => o.GetComponent<MoreTag>() is not null));
    }

    [Fact]
    public void Two_props_with_one_item_id_share_one_object_which_takes_the_later_pose()
    {
        // Same item ID at x = 2 and then x = 7: the second entry finds the first one's object and
        // moves it.
        _f.Session.updateMapMeta(Meta(BuiltIn, Prop("i3", "1183861", "30", "6", x: 7)), _f.Dragger);

        var o = Assert.Single(_map.Props);
        Assert.Equal(7, o.Transform.LocalPosition.X);
    }

    [Fact]
    public void Content_of_a_map_not_loaded_or_with_a_short_pose_changes_nothing()
    {
        _f.Session.updateMapMeta(Meta(BuiltIn), _f.Dragger);
        var before = _map.Meta;

        var other = Meta(Plain);
        other.Map.ID = "elsewhere";
        _f.Session.updateMapMeta(other, _f.Dragger);
        var broken = Prop("i1", "s1", "20", "4");
        // Three numbers where a rotation needs four.
        broken.Rotation = [0, 0, 1];
        using var log = Log.Capture();
        _f.Session.updateMapMeta(Meta(broken), _f.Dragger);

        // Both deliveries are refused as a whole. The broken one also lacks i3, so i3 still being
        // there shows that poses are checked before anything is removed.
        Assert.Same(before, _map.Meta);
        Assert.Equal("i3", Assert.Single(_map.Props).Name);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"i1\""));
    }
}
