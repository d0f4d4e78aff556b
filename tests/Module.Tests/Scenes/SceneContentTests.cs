/*
 * Checks how content messages posted to the ViewManager object turn into props, host save requests
 * and tags in the spatial-map scene. Send delivers one message per frame, and Saves picks the
 * host's storing requests out of the recorded calls. The order of messages is the subject: a model
 * may arrive before its map, an owner id before there is anything to own, and an item id only
 * after a save. The last test covers the host's plain-text answer about map ownership.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vantle.Engine;
using Vantle.Module.Common;
using Vantle.Module.Platform.Host;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;
using Vantle.Module.Spatial.Shell;

namespace Vantle.Module.Tests.Scenes;

/// <summary>The scene controller's content messages in the spatial-map scene, on the simulated device.</summary>
public sealed class SceneContentTests : IDisposable
{
    private readonly SpatialMapRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// MediaExtId becomes the name of the placed object and StoryId the third argument of the save
    /// request, so the checks below can trace both back to this message.
    /// </summary>
    private static string Model(string ext) => new JsonObject
    {
        ["MediaUrl"] = "",
        ["MediaExtId"] = ext,
        ["StoryId"] = "1183861",
        ["Type"] = "30",
        ["MediaType"] = "6",
        ["User"] = new JsonObject { ["UserId"] = "author" },
    }.ToJsonString();

    private void Send(string method, string text)
    {
        _rig.Runtime.Messages.Post(nameof(ViewManager), method, text);
        _rig.Step();
    }

    private List<HostCall> Saves => _rig.Host.Calls.Where(c => c.Method == "saveARMapItems").ToList();

    [Fact]
    public void A_model_picked_before_the_new_map_exists_is_placed_once_the_host_names_its_owner()
    {
        _rig.OpenCreateView();
        _rig.Scan();
        var view = _rig.CreateView;
        // With no map to take it yet, the model is remembered and the save popup opens without a
        // tap on the save button.
        Send("loadglb", Model("ext-7"));
        Assert.True(_rig.RunUntil(() => view.UploadPopup!.Transform.LocalScale == Vector3.One, 3), "the upload popup did not open");
        Assert.Equal((Model("ext-7"), 0), (view.rememberS, view.rememberType));

        // An owner named before the map is hosted places nothing and is not kept, as the owner
        // found later is owner-1.
        Send("setCreateId", "early");
        Assert.Empty(Saves);
        _rig.Tap(view.UploadOKButton!);
        Assert.True(_rig.RunUntil(() => _rig.Manager.lastCreatMap is not null, 10), "the map was not hosted");
        Send("setCreateId", "owner-1");
        // The repeated message must not place the model again, which the single save below
        // confirms.
        Send("setCreateId", "owner-1");

        var map = _rig.Manager.lastCreatMap!;
        Assert.Equal("owner-1", map.Map.User.UserId);
        var saved = Assert.Single(Saves);
        Assert.Equal(new HostValue[] { map.Map.ID, map.Map.Name, "1183861" }, saved.Args.Take(3));
        var o = SceneObject.Find("ext-7")!;
        Assert.Equal("ext-7", FieldJson.Read<PropInfo>(saved.Args[3].AsString).Name);
        Assert.Same(_rig.Manager.mapFrameFilter!.BuilderMapController!.Transform, o.Transform.Parent);
        Assert.Equal((map.Map.ID, "owner-1"), (o.GetComponent<MoreTag>()!.MapId, o.GetComponent<MoreTag>()!.MapUserId));
        // The remembered text is emptied once used, so a later owner message finds nothing left to
        // place.
        Assert.Equal("", view.rememberS);
        Assert.Empty(MapMetaManager.LoadAll().Single().Props);

        // The item id exists only after the host has stored the prop, so it comes back in a
        // message of its own and is written to the prop's tag.
        Send("setItemId", FieldJson.Write(new IU { itemId = "item-3", userId = "owner-1" }));
        Assert.Equal(("item-3", "owner-1"), (o.GetComponent<MoreTag>()!.itemId, o.GetComponent<MoreTag>()!.userID));

        // stored content is only for the edit view
        var props = new Matastaty { maps = new MapMeta { Map = map.Map, Props = [new PropInfo { ItemId = "x", Story = new Story { StoryId = "1183861" } }] } };
        // Selecting the map gives the message a map that it could fill, so the empty list below
        // shows that the message was ignored.
        _rig.Manager.selectedMaps.Add(map);
        Send("setProps", FieldJson.Write(props));
        Assert.Empty(map.Props);

        Assert.Equal("owner-1", _rig.Manager.lastCreatuserID);
        _rig.Manager.reLoadCreateView();
        Assert.Equal("", _rig.Manager.lastCreatuserID);
    }

    [Fact]
    public void A_copy_is_reported_with_its_map_id_twice_joins_its_map_and_takes_the_item_id_the_host_answers()
    {
        _rig.Step(3);
        _rig.PostMaps([new MapMeta("m1", "Kitchen", new List<PropInfo>())]);
        _rig.Step();
        var source = new SceneObject("ext-1");
        var tag = source.AddComponent<MoreTag>();
        (tag.MapId, tag.itemId, tag.storyId) = ("m1", "item-1", "1183861");
        _rig.Manager.EditView!.AddObject = source;
        // The copy starts with the source's tag values, including item-1, and must later get an id
        // of its own.
        var copy = EngineObject.Instantiate(source);
        copy.Transform.LocalPosition = new Vector3(0.5f, 0, 2);

        _rig.Manager.createModel(copy, "ignored");
        Send("setItemId", FieldJson.Write(new IU { itemId = "item-2", userId = "u" }));

        var saved = Assert.Single(Saves);
        // The id stands in both the id and name places, although the map is called Kitchen.
        Assert.Equal(new HostValue[] { "m1", "m1", "1183861" }, saved.Args.Take(3));
        Assert.Equal(0.5f, FieldJson.Read<PropInfo>(saved.Args[3].AsString).Position[0]);
        // The answer goes to the copy alone: the source keeps item-1 while the copy changes to
        // item-2.
        Assert.Equal(("item-1", "item-2"), (tag.itemId, copy.GetComponent<MoreTag>()!.itemId));
        Assert.Contains(copy, _rig.Manager.mapSession!.Maps[0].Props);
        Assert.Empty(MapMetaManager.LoadAll());
    }

    [Theory]
    [InlineData("false", false, "")]
    [InlineData("user-5", true, "user-5")]
    public void The_owner_check_follows_the_host(string text, bool on, string id)
    {
        _rig.Step();
        // The first message switches the check on, so the "false" case shows a real change from on
        // to off. Other text counts as the owner's id, which is compared only while the check is
        // on.
        Send("mapUserIsMe", "someone");
        Send("mapUserIsMe", text);
        Assert.Equal(on, _rig.Manager.isJudge);
        if (on) Assert.Equal(id, _rig.Manager.judgeId);
    }
}
