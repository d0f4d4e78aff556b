/*
 * Exercises the touckscreeb component through a MapViewerRig: host messages add videos and models
 * to the shown map, a two-finger double tap copies the selection, and a deletion goes by way of
 * the host. Tests usually call ShowMap first, then post messages with Send or move fingers. They
 * check the outcome in the host's recorded calls, in the viewer's current map and in the tags on
 * the props.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vantle.Engine;
using Vantle.Module.Browsing;
using Vantle.Module.Platform.Host;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;

namespace Vantle.Module.Tests.Browsing;

/// <summary>The map viewer's editor: content added among the shown props, copies and deletions, each reported to the host.</summary>
public class EditorTests : IDisposable
{
    private readonly MapViewerRig _rig = new();
    private readonly touckscreeb _editor;

    /// <summary>
    /// Field initializers run before the constructor body, so the rig has already built the scene
    /// in which the editor is looked up.
    /// </summary>
    public EditorTests() => _editor = SceneObject.FindObjectOfType<touckscreeb>()!;

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Selects map "m", posts it to the list and then posts it again with its props. The recorded
    /// calls are cleared last, so that assertions see only what the test itself causes.
    /// </summary>
    private void ShowMap(string owner = "u-owner", params PropInfo[] props)
    {
        _rig.SelectedId = "m";
        _rig.PostMaps(MapViewerRig.Map("m", owner));
        _rig.PostProps(MapViewerRig.Map("m", owner, props));
        _rig.Host.Calls.Clear();
    }

    /// <summary>
    /// The user in the record, "u-picker", differs from both the map's owner and the signed-in
    /// user, so a test can tell whose id ends up on the new prop.
    /// </summary>
    private static string Record(string storyId, string type, string mediaType, string url = "") => new JsonObject
    {
        ["MediaUrl"] = url,
        ["MediaExtId"] = "ext-" + storyId,
        ["StoryId"] = storyId,
        ["Type"] = type,
        ["MediaType"] = mediaType,
        ["User"] = new JsonObject { ["UserId"] = "u-picker" },
        ["CoverMidThumbUrl"] = "",
        ["CoverMidThumbWidth"] = "",
        ["CoverMidThumbHeight"] = "",
    }.ToJsonString();

    /// <summary>
    /// Steps a frame after posting, so the message has been handled by the time this returns.
    /// </summary>
    private void Send(string method, string arg)
    {
        _rig.Runtime.Messages.Post(nameof(touckscreeb), method, arg);
        _rig.Step();
    }

    /// <summary>
    /// Fails when there is no save or more than one, so each use also asserts that exactly one was
    /// reported.
    /// </summary>
    private HostCall Saved => Assert.Single(_rig.Host.Calls, c => c.Method == "saveARMapItems");

    [Fact]
    public void A_picked_video_joins_the_shown_map_under_its_holder_and_is_reported_with_the_signed_in_user()
    {
        ShowMap();
        Send("LoadVideo", Record("s-clip", "20", "4", "https://cdn.example/clip.mp4"));
        var video = _rig.Viewer.currentData!.Props.Single();
        Assert.Same(_rig.Viewer.Itemparent!.Transform, video.Transform.Parent);
        var tag = video.GetComponent<MoreTag>()!;
        Assert.Equal(("m", "u-owner", "u-me"), (tag.MapId, tag.MapUserId, tag.userID));
        var args = Saved.Args.Select(a => a.AsString).ToArray();
        Assert.Equal(new[] { "m", "Map m", "s-clip" }, args[..3]);
        // The fourth argument is the prop as JSON, with its position relative to the holder rather
        // than to the world.
        var sent = FieldJson.Read<PropInfo>(args[3]!);
        var local = video.Transform.LocalPosition;
        Assert.Equal(new[] { local.X, local.Y, local.Z }, sent.Position);
        Assert.Equal(new[] { 0.1f, 0.1f, 0.1f }, sent.Scale);
        Assert.Same(video, _editor.mDragger!.getSelect);
        Assert.Single(MapMetaManager.LoadAll().Single(m => m.Map.ID == "m").Props);

        // The item id comes in a later message and lands on the tag that was created with the
        // prop.
        Send("setItemId", FieldJson.Write(new IU { itemId = "item-9", userId = "u-me" }));
        Assert.Equal("item-9", tag.itemId);
    }

    [Fact]
    public void Content_that_arrives_before_any_map_is_shown_is_dropped_unreported()
    {
        Send("LoadVideo", Record("s-clip", "20", "4"));
        Send("loadglb", Record("1183861", "30", "6"));
        Assert.Empty(_rig.Calls("saveARMapItems"));
        Assert.Empty(SceneObject.FindObjectsWithTag("mapVideo"));
        Assert.Empty(SceneObject.FindObjectsWithTag("Mymodel"));
    }

    /// <summary>
    /// The shown map belongs to "u-owner". "u-me" differs from it, so the model is refused;
    /// "u-owner" matches and passes; "false" turns the check off.
    /// </summary>
    [Theory]
    [InlineData("u-me", true)]
    [InlineData("false", false)]
    [InlineData("u-owner", false)]
    public void The_owner_check_refuses_a_model_on_someone_else_s_map_only_while_it_is_on(string owner, bool refused)
    {
        ShowMap();
        Send("mapUserIsMe", owner);
        Send("loadglb", Record("1183861", "30", "6"));
        Assert.Equal(refused ? 1 : 0, _rig.Calls("toast_module").Count());
        Assert.Equal(refused ? 0 : 1, _rig.Calls("saveARMapItems").Count());
        if (!refused)
        {
            var model = _rig.Viewer.currentData!.Props.Single();
            Assert.Equal("1183861", model.GetComponent<MoreTag>()!.storyId);
            Assert.Same(_rig.Viewer.Itemparent!.Transform, model.Transform.Parent);
        }
    }

    [Fact]
    public void A_two_finger_double_tap_copies_the_selection_and_reports_it_with_the_map_id_twice()
    {
        ShowMap(props: MapViewerRig.Prop("t", "1183860", "30", "6"));
        var source = _rig.Viewer.currentData!.Props.Single();
        // The collider is not there at once, so frames are run until the prop has one before it is
        // selected.
        _rig.RunUntil(() => source.GetComponentInChildren<BoxCollider>() is not null);
        _editor.mDragger!.StartEdit(source);
        // Each tap is one frame with both fingers down and one with none.
        for (int i = 0; i < 2; i++)
        {
            _rig.Fingers.Frame((0, 200, 1500), (1, 300, 1500));
            _rig.Fingers.Frame();
        }
        _rig.Step(2);
        var args = Saved.Args.Select(a => a.AsString).ToArray();
        // The map id also fills the second place, where an added video sends the map's name.
        Assert.Equal(new[] { "m", "m", "1183860" }, args[..3]);
        var copy = _editor.AddObject!;
        Assert.NotSame(source, copy);
        Assert.Equal("u-me", copy.GetComponent<MoreTag>()!.userID);
        Assert.Same(copy, _editor.mDragger.getSelect);
    }

    [Fact]
    public void A_deletion_waits_for_the_host_and_takes_the_prop_out_of_the_map()
    {
        ShowMap(props: MapViewerRig.Prop("t", "1183860", "30", "6"));
        // An empty id matches no prop, so nothing is removed.
        _editor.removeObject("");
        var prop = _rig.Viewer.currentData!.Props.Single();
        Assert.True(prop.IsAlive);

        _editor.mDragger!.StartEdit(prop);
        // This only asks the host. The prop stays alive until the host answers with removeObject
        // and the prop's item id, "t".
        _editor.mDragger.DeleteSelection();
        Assert.Equal(new[] { "deleteWarning(\"m\", \"t\") -> string" }, _rig.Calls("deleteWarning"));
        Assert.True(prop.IsAlive);
        Send("removeObject", "t");
        Assert.False(prop.IsAlive);
        Assert.Empty(_rig.Viewer.currentData!.Props);
    }
}
