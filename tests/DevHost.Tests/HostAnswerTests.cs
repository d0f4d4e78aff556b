/*
 * Checks how the development host answers single calls, using HostFixture in place of running
 * scenes. A test sets the fixture's Scene, makes a call with Call and looks at the returned value,
 * at the messages the call sent, at the store behind Data, or at what the host's Screen shows.
 * Take returns the messages sent since the previous Take and empties the list, so its place
 * between calls decides what each check sees. xUnit creates a new instance, and so a new fixture,
 * for each test case, which is why item ids start at item-1 in each.
 */
using System.Text.Json.Nodes;
using Vantle.DevHost.Data;
using Vantle.Module.Common;
using Vantle.Module.Platform.Host;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;

namespace Vantle.DevHost.Tests;

public sealed class HostAnswerTests : IDisposable
{
    private readonly HostFixture _f = new();

    public void Dispose() => _f.Dispose();

    private IHostStore Data => _f.Host.Data;

    /// <summary>
    /// Builds a placement record at (x, 0, 1) with no turn and a scale of 0.1. It carries no story,
    /// owner or item id, so values of that kind found later were filled in by the host.
    /// </summary>
    private static string Prop(string name = "s-landscape-1", float x = 0.5f) =>
        FieldJson.Write(new PropInfo { Name = name, Position = new[] { x, 0f, 1f }, Rotation = new[] { 0f, 0f, 0f, 1f }, Scale = new[] { 0.1f, 0.1f, 0.1f } });

    [Theory]
    [InlineData("getArLoad", "getArLoad", "")]
    [InlineData("cancreate", "cancreate", null)]
    [InlineData("getIfManager", "getIfManager", null)]
    [InlineData("getisDarkMode", "getisDarkMode", "0")]
    [InlineData("getShowList", "getShowList", null)]
    [InlineData("getUPActive", "getUPActive", "")]
    public void Each_switch_of_the_panel_is_the_answer_of_its_method(string method, string key, string? arg)
    {
        var s = HostSwitch.All.Single(x => x.Key == key);
        // A null in the test data means a call without arguments, which differs from a call with
        // an empty string.
        HostValue[] args = arg is null ? [] : [arg];
        // Comparing with the switch's own default, then with its opposite, shows that the answer
        // follows the switch and keeps the test valid if a default changes.
        Assert.Equal(s.Default, _f.Call(method, HostKind.Bool, args).AsBool);
        Data.SetSwitch(s, !s.Default);
        Assert.Equal(!s.Default, _f.Call(method, HostKind.Bool, args).AsBool);
    }

    [Fact]
    public void Requests_are_answered_by_messages_to_the_receiver_of_the_open_scene()
    {
        // m1 is marked as chosen and m2 is not, so the map list read further down holds m1 alone.
        Data.PutMap(new HostMap("m1", "客厅", "u-lin", "", Chosen: true));
        Data.PutMap(new HostMap("m2", "Garden", "u-mei", "", Chosen: false));
        Data.AddItem("m1", "u-lin", FieldJson.Read<PropInfo>(Prop()));

        // The same call goes to different objects depending on the open scene, and in the map
        // viewer one call can reach two objects. The two save rows also store items, item-2 and
        // item-3 after the one added above, and the ids checked further down count on that.
        var cases = new (string Scene, string Method, HostValue[] Args, (string Object, string Method)[] Sent)[]
        {
            (SceneNames.SpatialMap, "getARMap", [], [("ViewManager", "refreshPreviewView")]),
            (SceneNames.MapViewer, "getARMap", [], [("getMap", "refreshPreviewView")]),
            (SceneNames.SpatialMap, "getARMapItems", ["m1", true], [("ViewManager", "mapUserIsMe"), ("ViewManager", "setProps")]),
            (SceneNames.MapViewer, "getARMapItems", ["m1", false], [("touckscreeb", "mapUserIsMe"), ("testshowItem", "setProps")]),
            (SceneNames.SpatialMap, "saveARMapItems", ["m1", "客厅", "s-landscape", Prop()], [("ViewManager", "setItemId")]),
            (SceneNames.MapViewer, "saveARMapItems", ["m1", "客厅", "s-landscape", Prop()], [("touckscreeb", "setItemId")]),
            (SceneNames.Viewer, "getLongtitude", [], [("HelloARVideo", "LoadAr")]),
        };
        foreach (var c in cases)
        {
            _f.Scene = c.Scene;
            _f.Call(c.Method, HostKind.String, c.Args);
            // Messages are compared in order: the map's user must arrive before the props.
            Assert.Equal(c.Sent, _f.Take().Select(m => (m.Object, m.Method)).ToArray());
        }

        _f.Scene = SceneNames.SpatialMap;
        _f.Call("getARMap", HostKind.String);
        var maps = FieldJson.Read<SpatialMapInfoArray>(_f.Take()[0].Arg).maps;
        var map = Assert.Single(maps).Map;
        // The map was stored with the user id alone; the host adds the nickname for that id.
        Assert.Equal(("m1", "客厅", "u-lin", "林晓"), (map.ID, map.Name, map.User.UserId, map.User.Nickname));

        _f.Call("getARMapItems", HostKind.String, "m1", true);
        var sent = _f.Take();
        Assert.Equal("u-lin", sent[0].Arg);
        var props = FieldJson.Read<Matastaty>(sent[1].Arg).maps;
        Assert.Equal(("m1", "u-lin"), (props.Map.ID, props.Map.User.UserId));
        Assert.Equal(new[] { "item-1", "item-2", "item-3" }, props.Props.Select(p => p.ItemId));

        _f.Call("saveARMapItems", HostKind.String, "m1", "客厅", "s-portrait", Prop("s-portrait-9"));
        var iu = FieldJson.Read<IU>(_f.Take().Single().Arg);
        // Three items exist by now, so this save gets item-4, and the message reports the new id
        // with the signed-in user as owner.
        Assert.Equal(("item-4", "u-lin"), (iu.itemId, iu.userId));
        Assert.Equal("s-portrait-9", Data.Item("item-4")!.Prop.Name);
    }

    [Fact]
    public void The_viewer_gets_the_position_the_panel_set_and_a_feed_of_links()
    {
        _f.Scene = SceneNames.Viewer;
        Data.Position = (31.5, 121.25);
        var location = JsonNode.Parse(_f.Call("getLongtitude", HostKind.String).AsString!)!;
        Assert.Equal((31.5, 121.25), (location["localLat"]!.GetValue<double>(), location["localLon"]!.GetValue<double>()));
        // Both calls return the same position, but the Single below shows that just one of them
        // sent a feed.
        Assert.Equal(location.ToJsonString(), _f.Call("getLongtitudeMoreOne", HostKind.String).AsString);

        // Far from every located record, only the records placed without a position remain.
        var far = JsonNode.Parse(_f.Take().Single().Arg)!["items"]!.AsArray();
        // Sorting makes the check independent of the feed's order. Neither an empty longitude nor
        // 1000 is a place on the globe, so distance does not filter these records out.
        Assert.Equal(["", "1000"], far.Select(i => (string)i!["longitude"]!).Order());

        Data.Position = (SampleCatalogue.HomeLatitude, SampleCatalogue.HomeLongitude);
        _f.Call("getLongtitude", HostKind.String);
        var items = JsonNode.Parse(_f.Take().Single().Arg)!["items"]!.AsArray();
        Assert.Equal(Data.Feed().Count, items.Count);
        // Records of all kinds carry the same 16 fields, whatever their media type.
        Assert.All(items, i => Assert.Equal(16, i!.AsObject().Count));
        var video = items.First(i => (int)i!["mediaType"]! == 4)!;
        Assert.StartsWith(_f.Host.Server!.BaseUrl, (string)video["media"]!);
    }

    /// <summary>
    /// The signed-in user is u-lin. Owning the map is enough (first case), owning the prop is
    /// enough (second), and owning neither hides the button (third).
    /// </summary>
    [Theory]
    [InlineData("u-mei", "u-lin", "true")]
    [InlineData("u-lin", "u-mei", "true")]
    [InlineData("u-sam", "u-mei", "false")]
    public void The_scenes_delete_button_shows_for_what_the_signed_in_user_may_delete(string propOwner, string mapOwner, string shown)
    {
        _f.Scene = SceneNames.SpatialMap;
        _f.Call("ifshowDelete", HostKind.None, propOwner, mapOwner);
        // The form with a single false hides the button without naming any owner. The answer
        // reaches the scene as the text "true" or "false", not as a boolean.
        _f.Call("ifshowDelete", HostKind.None, false);
        Assert.Equal(new[] { ("ViewManager", "showDelete", shown), ("ViewManager", "showDelete", "false") }, _f.Take().Select(m => (m.Object, m.Method, m.Arg)).ToArray());
    }

    /// <summary>
    /// The map's owner comes first here, while ifshowDelete takes the prop's owner first, so
    /// swapping the two is an easy mistake. An empty owner matches nobody, as the last two cases
    /// show.
    /// </summary>
    [Theory]
    [InlineData("u-lin", "u-lin", true)]
    [InlineData("u-lin", "u-mei", true)]
    [InlineData("u-mei", "u-lin", true)]
    [InlineData("u-mei", "u-sam", false)]
    [InlineData("u-mei", "", false)]
    [InlineData("", "", false)]
    public void Only_the_owner_of_the_map_or_of_the_prop_may_edit(string mapOwner, string propOwner, bool allowed) =>
        Assert.Equal(allowed, _f.Call("hasOperationAuthority", HostKind.Bool, mapOwner, propOwner).AsBool);

    /// <summary>
    /// Nulls mean that no message is expected: the map viewer is not told when the person says no,
    /// while the spatial map scene gets cancelRemove.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.SpatialMap, true, "ViewManager", "removeObject")]
    [InlineData(SceneNames.SpatialMap, false, "ViewManager", "cancelRemove")]
    [InlineData(SceneNames.MapViewer, true, "touckscreeb", "removeObject")]
    [InlineData(SceneNames.MapViewer, false, null, null)]
    public void A_deletion_waits_for_the_persons_answer(string scene, bool yes, string? receiver, string? message)
    {
        _f.Scene = scene;
        var item = Data.AddItem("m1", "u-lin", FieldJson.Read<PropInfo>(Prop()));
        _f.Call("deleteWarning", HostKind.String, "m1", item.ItemId);
        // The call itself puts up a question; nothing is sent until it is answered.
        Assert.Empty(_f.Take());
        var question = _f.Host.Screen.Question!;
        // the person is asked about what they see: the placement's name, as it carries no story
        Assert.Contains("s-landscape-1", question.Text);

        question.Answer(yes);
        // A second, opposite answer must have no effect. After yes then no the item stays deleted
        // with one message sent, and after no then yes it stays in the store.
        question.Answer(!yes);
        var sent = _f.Take();
        Assert.Equal(receiver is null ? [] : new[] { (receiver, message!, item.ItemId) }, sent.ToArray());
        Assert.Equal(yes, Data.Item(item.ItemId) is null);
        Assert.Null(_f.Host.Screen.Question);
    }

    [Theory]
    [InlineData(SceneNames.Viewer, "LoadTransparentVideo", "LoadGLB", "30")]
    [InlineData(SceneNames.SpatialMap, "LoadVideo", "loadglb", "3")]
    public void Content_offered_in_a_scene_goes_to_its_receiver_at_the_scenes_depth(string scene, string videoMessage, string modelMessage, string depth)
    {
        _f.Scene = scene;
        // C# evaluates OfferContent before the argument of Pick, so Screen.Picker is already the
        // newly opened picker when its choices are searched.
        _f.Host.OfferContent(video: true).Pick(_f.Host.Screen.Picker!.Choices.Single(s => s.StoryId == "s-greenscreen"));
        _f.Host.OfferContent(video: false).Pick(_f.Host.Screen.Picker!.Choices.Single(s => s.StoryId == "1183861"));

        var sent = _f.Take();
        // The two scenes differ in the case of the model message, LoadGLB against loadglb, and the
        // comparison is case-sensitive.
        Assert.Equal(new[] { videoMessage, modelMessage }, sent.Select(m => m.Method));
        // The depth is written as text, "30" or "3", and applies to videos and models alike.
        Assert.All(sent, m => Assert.Equal(depth, (string)JsonNode.Parse(m.Arg)!["Vantle"]!["distanceZ"]!));
    }

    [Fact]
    public void Telling_the_viewer_a_position_while_handed_out_content_is_on_show_says_that_the_feed_stays()
    {
        _f.Scene = SceneNames.Viewer;
        const string keeps = "The viewer keeps its feed in place while the content you handed out is on show";
        _f.Call("getLongtitude", HostKind.String);
        // Nothing has been handed out yet, so telling the position must not raise the notice.
        _f.Host.TellPosition();
        Assert.DoesNotContain(keeps, _f.Host.Screen.Toasts);

        _f.Host.OfferContent(video: false).Pick(_f.Host.Screen.Picker!.Choices.Single(s => s.StoryId == "1183861"));
        _f.Host.TellPosition();
        Assert.Contains(keeps, _f.Host.Screen.Toasts);
        // The refresh message goes out both times: the notice accompanies it and does not replace
        // it.
        Assert.Equal(2, _f.Take().Count(m => m.Method == "refreshQuest"));

        // the viewer opened anew starts without handed-out content
        using var fresh = new HostFixture { Scene = SceneNames.Viewer };
        fresh.Host.OfferContent(video: true).Pick(fresh.Host.Screen.Picker!.Choices.Single(s => s.StoryId == "s-greenscreen"));
        // The position request that a starting viewer makes comes after the pick here, so the
        // content handed out earlier no longer counts and telling the position raises no toast.
        fresh.Call("getLongtitude", HostKind.String);
        fresh.Host.TellPosition();
        Assert.Empty(fresh.Host.Screen.Toasts);
    }

    [Fact]
    public void Pickers_hand_the_chosen_story_to_the_module_as_http_links_or_local_files()
    {
        // The test sets no scene, and the fixture's initial one leads to ViewManager as the
        // receiver.
        _f.Call("selectVideo", HostKind.None, "");
        var videos = _f.Host.Screen.Picker!;
        Assert.All(videos.Choices, s => Assert.True(s.IsVideo));
        videos.Pick(videos.Choices.Single(s => s.StoryId == "s-greenscreen"));
        var (receiver, method, text) = _f.Take().Single();
        Assert.Equal(("ViewManager", "LoadVideo"), (receiver, method));
        var record = JsonNode.Parse(text)!.AsObject();
        // Numbers such as the thumbnail width must be written as JSON strings too, not as JSON
        // numbers.
        Assert.All(new[] { "MediaUrl", "MediaExtId", "StoryId", "Type", "MediaType", "CoverMidThumbUrl", "CoverMidThumbWidth", "CoverThumbUrl" },
            m => Assert.Equal(System.Text.Json.JsonValueKind.String, record[m]!.GetValueKind()));
        Assert.Equal(("29", "4", "u-lin"), ((string)record["Type"]!, (string)record["MediaType"]!, (string)record["User"]!["UserId"]!));
        Assert.Equal(_f.Host.Server!.Link("Samples/Videos/greenscreen.mp4"), (string)record["MediaUrl"]!);

        // From here on, picked media are handed over as local file paths instead of links to the
        // content server.
        Data.SetSwitch(HostSwitch.MediaOverHttp, false);
        Assert.True(_f.Call("showItem", HostKind.Bool, "").AsBool);
        var models = _f.Host.Screen.Picker!;
        Assert.All(models.Choices, s => Assert.True(s.IsModel));
        models.Pick(models.Choices.Single(s => s.StoryId == "s-chair"));
        var glb = JsonNode.Parse(_f.Take().Single(m => m.Method == "loadglb").Arg)!;
        Assert.Equal(Path.Combine(HostFixture.PackagedAssets, "Samples", "Models", "chair.glb"), (string)glb["MediaUrl"]!);
        Assert.Equal((string)glb["MediaExtId"]!, _f.Host.Screen.AnimatedModel);

        // An archive is unpacked before it is handed out, since the module loads the model file itself.
        _f.Call("showItem", HostKind.Bool, "");
        _f.Host.Screen.Picker!.Pick(_f.Host.Screen.Picker!.Choices.Single(s => s.StoryId == "s-windmill"));
        // Unpacking finishes some time after Pick returns, so the test polls Sent, which leaves
        // the messages in place for Take. After ten seconds without a message the Single below
        // fails.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (_f.Sent.Count == 0 && DateTime.UtcNow < until) Thread.Sleep(10);
        var windmill = JsonNode.Parse(_f.Take().Single().Arg)!;
        Assert.EndsWith("windmill.glb", (string)windmill["MediaUrl"]!);
        // The unpacked model lies in the cache folder, not beside the packaged archive.
        Assert.StartsWith(Path.Combine(_f.CacheFolder, "Models"), (string)windmill["MediaUrl"]!);

        _f.Call("choseVideo", HostKind.None, "");
        var palette = _f.Host.Screen.Picker!;
        palette.Pick(palette.Choices[0]);
        var cell = JsonNode.Parse(_f.Take().Single(m => (m.Object, m.Method) == ("PropGridController", "addTemp")).Arg)!;
        Assert.Equal(palette.Choices[0].StoryId, (string)cell["storyId"]!);
        // The palette cell names its cover as a local file, which must already exist when the
        // message is sent.
        Assert.True(File.Exists((string)cell["coverlocalUrl"]!));

        _f.Call("selectVideo", HostKind.None, "");
        // Cancelling closes the picker and sends the module nothing.
        _f.Host.Screen.Picker!.Cancel();
        Assert.Null(_f.Host.Screen.Picker);
        Assert.Empty(_f.Take());
    }

    /// <summary>
    /// The records fail in different ways: not JSON, not an object, too few numbers, a text in
    /// place of an array, and 1e999, which is well-formed JSON but beyond the range of a float.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"Position\":[1,2]}")]
    [InlineData("{\"Position\":\"here\"}")]
    [InlineData("{\"Scale\":[1,2,1e999]}")]
    public void A_malformed_prop_record_is_refused_and_nothing_changes(string record)
    {
        // A good item is stored first, so that a refused update has something it could have
        // damaged.
        Data.AddItem("m1", "u-lin", FieldJson.Read<PropInfo>(Prop()));
        _f.Call("saveARMapItems", HostKind.String, "m1", "Home", "s", record);
        _f.Call("upARMapItems", HostKind.String, "m1", "", record);
        _f.Call("unzipmodulecreate", HostKind.None, record, "Samples/Models/windmill.zip", "m1");
        Assert.Empty(_f.Take());
        // Finding one item shows that the refused save added nothing, and its x of 0.5 shows that
        // the refused update changed nothing. The next line checks that no model was queued for
        // unpacking.
        Assert.Equal(0.5f, Assert.Single(Data.Items("m1")).Prop.Position[0]);
        Assert.Equal(0, _f.Host.Models.Waiting);
    }

    [Fact]
    public void A_placement_is_stored_with_its_story_and_a_move_changes_only_its_pose()
    {
        // The module reports a new placement by its pose and story id alone.
        _f.Call("saveARMapItems", HostKind.String, "m1", "Home", "s-greenscreen", Prop("s-greenscreen-3"));
        _f.Call("saveARMapItems", HostKind.String, "m1", "Home", "1183861", Prop("1183861"));
        _f.Call("saveARMapItems", HostKind.String, "m1", "Home", "not-in-catalogue", Prop("x"));
        // Ids follow the order of the saves, so item-1 is the clip, item-2 the built-in model and
        // item-3 the unknown story.
        var (video, builtIn, unknown) = (Data.Item("item-1")!.Prop, Data.Item("item-2")!.Prop, Data.Item("item-3")!.Prop);
        // The record came in without a story; the host looked it up in its catalogue by the story
        // id passed with the call.
        Assert.Equal(("s-greenscreen", "29", "4"), (video.Story.StoryId, video.Story.Type, video.Story.MediaType));
        Assert.Equal(_f.Host.Links.Location("Samples/Videos/greenscreen.mp4"), video.Story.MediaUrl);
        Assert.Equal(("640", "360"), (video.Story.MidThumbWidth, video.Story.MidThumbHeight));
        // The built-in model has an empty media address, unlike the clip above.
        Assert.Equal(("1183861", "30", "6", ""), (builtIn.Story.StoryId, builtIn.Story.Type, builtIn.Story.MediaType, builtIn.Story.MediaUrl));
        // A story id the catalogue does not know is still accepted, and the id is kept with the
        // item.
        Assert.Equal("not-in-catalogue", unknown.Story.StoryId);

        // After a reload the object is named by its item id, and that is the name it reports.
        var moved = FieldJson.Read<PropInfo>(Prop("item-1", x: 4f));
        moved.ItemId = "item-1";
        _f.Call("upARMapItems", HostKind.String, "m1", "", FieldJson.Write(moved));
        var stored = Data.Item("item-1")!.Prop;
        // The position is the new one, but the name stays "s-greenscreen-3" although the update
        // said "item-1", and story and owner survive although the update carried neither.
        Assert.Equal((4f, "s-greenscreen-3", "s-greenscreen", "u-lin"), (stored.Position[0], stored.Name, stored.Story.StoryId, stored.User.UserId));

        // Links are made anew for each answer, so a stored one never points at an earlier run's server.
        using (var restarted = new HostFixture())
        {
            // Writing and reading the record hands the second host a separate copy that still
            // holds the first host's link.
            restarted.Host.Data.AddItem("m1", "u-lin", FieldJson.Read<PropInfo>(FieldJson.Write(stored)));
            restarted.Call("getARMapItems", HostKind.String, "m1", true);
            var again = FieldJson.Read<Matastaty>(restarted.Take().Single(m => m.Method == "setProps").Arg).maps.Props.Single();
            Assert.Equal(restarted.Host.Links.Location("Samples/Videos/greenscreen.mp4"), again.Story.MediaUrl);
            Assert.NotEqual(video.Story.MediaUrl, again.Story.MediaUrl);
        }

        // An update for an unknown id is dropped instead of creating an item.
        moved.ItemId = "item-404";
        _f.Call("upARMapItems", HostKind.String, "m1", "", FieldJson.Write(moved));
        Assert.Null(Data.Item("item-404"));
    }

    [Fact]
    public void Reports_of_the_module_are_shown_and_kept()
    {
        var shot = Path.Combine(_f.DataFolder, "ScreenShot.png");
        _f.Call("clickEmptyTwice", HostKind.None, shot);
        _f.Call("setRecordUrl", HostKind.None, Path.Combine(_f.DataFolder, "VantleRecording1.mp4"));
        _f.Call("setImage", HostKind.None, "relative/preview.jpg");
        // The screenshot and the recording are kept as captures in the order they came; the
        // picture passed to setImage is not among them.
        Assert.Equal(new[] { "screenshot", "recording" }, Data.Captures().Select(c => c.Kind));

        _f.Call("toast_module", HostKind.None, "");
        _f.Call("Notmapwarning", HostKind.None, "");
        // The two toasts counted here are the ones skipped further down, so another toast before
        // this point would break both checks.
        Assert.Equal(2, _f.Host.Screen.Toasts.Count);
        // What the module opens in the host shows as a toast too, whichever tab the panel is on.
        _f.Call("clickUsers", HostKind.None, "u-mei");
        _f.Call("gameClickEnter", HostKind.None, "no-such-map");
        Assert.Equal(["Opened the profile of Mei", "Entered the map no-such-map"], _f.Host.Screen.Toasts.Skip(2));

        _f.Call("clickVideo", HostKind.None, _f.Host.Links.Link("Samples/Videos/portrait.mp4"), "s-portrait");
        Assert.Equal("Portrait clip", _f.Host.Screen.Playing!.Value.Title);
        _f.Call("clickVideo", HostKind.None, "/no/such/video.mp4", null);
        // A path to no existing video leaves the clip that was playing in place.
        Assert.Equal("Portrait clip", _f.Host.Screen.Playing!.Value.Title);
        // The web link of a nearby video plays that record's video; a link of no video opens as a page.
        _f.Call("clickVideoActivcity", HostKind.None, "https://example.invalid/story/s-portrait");
        Assert.Equal((_f.Host.Links.Link("Samples/Videos/portrait.mp4"), "Portrait clip"), _f.Host.Screen.Playing);
        _f.Call("clickVideoActivcity", HostKind.None, "text-teahouse");
        Assert.Contains("opened the page text-teahouse", _f.Host.Screen.Notes);

        // A tapped picture of the host's own opens full screen; a link from elsewhere does not.
        _f.Call("clickImage", HostKind.None, "https://example.invalid/poster.jpg");
        Assert.Null(_f.Host.Screen.Picture);
        Assert.Contains("Opened the picture https://example.invalid/poster.jpg", _f.Host.Screen.Toasts);
        _f.Call("clickImage", HostKind.None, _f.Host.Links.Link("Samples/Pictures/poster.jpg"));
        // The module passes a web link, and the host shows the local file behind it.
        Assert.Equal(_f.Host.Links.LocalPath("Samples/Pictures/poster.jpg"), _f.Host.Screen.Picture);
        _f.Host.Screen.ClosePicture();
        Assert.Null(_f.Host.Screen.Picture);

        _f.Call("remeberanimation", HostKind.None, "Spin");
        _f.Call("remeberanimation", HostKind.None, "Sway");
        _f.Call("remeberanimation", HostKind.None, "Spin");
        // A repeated name is kept once, at the place where it first appeared.
        Assert.Equal(new[] { "Spin", "Sway" }, _f.Host.Screen.Animations.Clips);

        _f.Call("setSelectZ", HostKind.None, 2.5f);
        Assert.Equal(2.5f, _f.Call("getSelectedZ", HostKind.Float).AsFloat);

        _f.Call("backToARHome", HostKind.String, "");
        Assert.Equal("AR home", _f.Host.Screen.Home);
    }

    [Fact]
    public void The_scene_activity_answers_only_while_the_panel_says_it_runs()
    {
        // The call goes to the host directly because the reply's status matters here: Absent tells
        // a missing activity from one that answers false.
        var ask = new HostCall(HostTarget.Scene, "getHAActive", [""], HostKind.Bool);
        Assert.Equal(HostReplyStatus.Absent, _f.Host.Call(ask).Status);
        Data.SetSwitch(HostSwitch.SceneActivity, true);
        Assert.True(_f.Host.Call(ask).Value.AsBool);
        // The map id passed here is remembered and given back by getselectId, which is asked of
        // the scene activity and so relies on the switch set above.
        _f.Call("gototestscene", HostKind.None, "m7");
        Assert.Equal("m7", _f.Host.Call(new HostCall(HostTarget.Scene, "getselectId", [], HostKind.String)).Value.AsString);
    }
}
