/*
 * Exercises MapSession against fake AR objects: loading delivered maps, localizing in them,
 * building and hosting a new map, hit tests and disposal. The constructor starts a runtime,
 * registers the module scenes with a recording host and instantiates an AR session, so a test has
 * its own worker, host, message list and temporary data folder. The tests call the fakes' Load,
 * Localize, Stop and FinishHosting themselves to play the part of the AR callbacks. They then
 * check the controllers, the host calls kept in _host and the display times and texts kept in
 * _messages.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Common;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Scenes;
using Vantle.Module.Spatial.Maps;
using Vantle.Module.Spatial.Shell;

namespace Vantle.Module.Tests.Maps;

public class MapSessionTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("vantle-session-").FullName;
    private readonly RecordingHost _host = new();
    private readonly RecordedMessages _messages = new();
    private readonly Runtime _runtime;
    private readonly FakeWorker _worker;
    private readonly FakeMapController _template;
    private readonly LocationLanguageManager _texts;

    public MapSessionTests()
    {
        // Persistent data goes to the temporary folder that Dispose deletes, and the language is
        // fixed so that the texts do not follow the machine's locale.
        _runtime = new Runtime(new RuntimeOptions { FixedFrameTime = 1.0 / 60.0, PersistentDataPath = _data, SystemLanguage = SystemLanguage.English });
        ModuleScenes.Register(new ModuleServices(_host));
        var session = EngineObject.Instantiate(FakeAr.SessionTemplate());
        session.SetActive(true);
        _worker = session.GetComponentInChildren<FakeWorker>()!;
        _template = FakeAr.ControllerTemplate();
        _texts = LocationLanguageManager.GetInstance;
    }

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// Looks expected texts up by key, so the assertions pin the key and the parts joined to it,
    /// not the wording of a translation.
    /// </summary>
    private string T(string key) => _texts.GetValue(key)!;

    /// <summary>
    /// With a localizer on the worker, the controllers exist on return but no map has reported its
    /// load result yet; a test sends that itself through the fake controller.
    /// </summary>
    private MapSession Loaded(params MapMeta[] maps)
    {
        var session = new MapSession(_worker, maps.ToList(), _messages);
        session.LoadMapMeta(_template, showPointCloud: false);
        return session;
    }

    /// <summary>
    /// Needs a load that really made controllers; the null check is suppressed, so after a load
    /// that did nothing this returns null.
    /// </summary>
    private static FakeMapController Controller(MapSession.MapData map) => (FakeMapController)map.Controller!;

    [Fact]
    public void Loading_makes_one_controller_per_map_in_order_and_starts_localizing_while_keeping_the_maps_updated()
    {
        var session = Loaded(FakeAr.Meta("a1", "Kitchen"), FakeAr.Meta("b2", "Hall"));
        Assert.Equal(new[] { "a1", "b2" }, session.Maps.Select(m => Controller(m).MapToLoad!.ID));
        Assert.All(session.Maps, m =>
        {
            Assert.Equal(MapSourceType.MapService, m.Controller!.SourceType);
            Assert.Same(_worker, m.Controller.MapWorker);
            Assert.False(m.Controller.ShowPointCloud);
            Assert.Empty(m.Props);
        });
        var localizer = (FakeLocalizer)_worker.Localizer!;
        // KeepUpdating and a single start belong to the one localizer shared by both maps, so
        // Starts is 1 here and not 2.
        Assert.Equal(LocalizationMode.KeepUpdating, localizer.LocalizationMode);
        Assert.Equal(1, localizer.Starts);
        Assert.Null(session.MaplessController);
        // The host is asked once for the whole load, not once per map.
        Assert.Equal(new[] { "getIfManager() -> bool" }, _host.Signatures);
    }

    [Fact]
    public void Loading_no_maps_still_localizes_with_one_controller_without_a_map()
    {
        // Starts in the other mode so that the Localize assertion below proves that loading
        // switched it.
        _worker.WorkingMode = WorkingMode.Build;
        var session = Loaded();
        Assert.Empty(session.Maps);
        var mapless = Assert.IsType<FakeMapController>(session.MaplessController);
        Assert.Null(mapless.MapToLoad);
        Assert.Same(_worker, mapless.MapWorker);
        Assert.Equal(WorkingMode.Localize, _worker.WorkingMode);
        Assert.Equal(1, ((FakeLocalizer)_worker.Localizer!).Starts);
    }

    [Fact]
    public void Loading_without_a_localizer_or_a_worker_does_nothing()
    {
        _worker.GetComponent<FakeLocalizer>()!.Enabled = false;
        // Removed immediately, not at the end of a frame, because the load follows without a frame
        // in between.
        EngineObject.DestroyImmediate(_worker.GetComponent<FakeLocalizer>());
        var session = Loaded(FakeAr.Meta("a1", "Kitchen"));
        Assert.Null(session.Maps[0].Controller);
        var workerless = new MapSession(null, new List<MapMeta> { FakeAr.Meta("a1", "Kitchen") }, _messages);
        workerless.LoadMapMeta(_template, true);
        Assert.Null(workerless.Maps[0].Controller);
        // The load gives up before it asks the host whether the user manages, so neither a call
        // nor a message is left behind.
        Assert.Empty(_host.Calls);
        Assert.Empty(_messages.Shown);
    }

    /// <summary>
    /// A success shows for 3 seconds and ends after the map's name and a line break; a failure
    /// shows for 5 seconds and appends the error. A null in the last column means that no message
    /// is expected, which holds for both outcomes when the host answers false.
    /// </summary>
    [Theory]
    [InlineData(true, true, "", 3f, " : Kitchen\n")]
    [InlineData(true, false, "no such map", 5f, " : Kitchen\nno such map")]
    [InlineData(false, true, "", 0f, null)]
    [InlineData(false, false, "no such map", 0f, null)]
    public void Load_results_show_only_when_the_host_says_the_user_manages(bool manager, bool success, string error, float seconds, string? after)
    {
        // The answer has to be in place before Loaded, because the session asks this question
        // while it loads.
        _host.Answer("getIfManager", manager);
        var session = Loaded(FakeAr.Meta("a1", "Kitchen"));
        Controller(session.Maps[0]).Load(new MapInfo("a1", "Kitchen"), success, error);
        if (after is null) Assert.Empty(_messages.Shown);
        else Assert.Equal(new[] { (seconds, T("loadmap") + after) }, _messages.Shown);
    }

    /// <summary>
    /// With 0 props the content still has to be fetched from the host; with 2 already in the meta,
    /// localizing makes no host call.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void A_map_that_localizes_asks_for_its_props_only_when_it_has_none(int props, bool asks)
    {
        var session = Loaded(FakeAr.Meta("a1", "Kitchen"), FakeAr.Meta("b2", "Hall", props));
        var hall = Controller(session.Maps[1]);
        hall.Load(new MapInfo("b2", "Hall"), true, "");
        // Drops the calls made while loading, so that only those caused by localizing are compared
        // below.
        _host.Calls.Clear();
        hall.Localize();

        Assert.Equal(asks ? new[] { "getARMapItems(\"b2\", true) -> string" } : Array.Empty<string>(), _host.Signatures);
        // The second of the two maps localizes, so a session that simply took the first one would
        // fail here.
        Assert.Same(session.Maps[1], session.lookatMap);
        Assert.Equal((Color)MapSession.LocalizedColor, hall.PointCloudParticleStartColor);
        Assert.Equal((1f, T("localizedmap") + "Hall}"), _messages.Shown.Last());

        hall.Stop();
        Assert.Equal((3f, T("stoplocalizedmap") + "Hall}"), _messages.Shown.Last());
        Assert.Equal((Color)MapSession.StoppedColor, hall.PointCloudParticleStartColor);
        // Losing the localization changes the message and the cloud colour, but the session goes
        // on looking at the last localized map.
        Assert.Same(session.Maps[1], session.lookatMap);
    }

    /// <summary>
    /// A session for building gets no map list at all, and its single controller comes from
    /// SetupMapBuilder instead of LoadMapMeta.
    /// </summary>
    private (MapSession Session, FakeMapController Builder) Building()
    {
        var session = new MapSession(_worker, null, _messages);
        session.SetupMapBuilder(_template);
        return (session, (FakeMapController)session.builderMapController!);
    }

    [Fact]
    public void The_builder_builds_from_the_camera_and_shows_its_cloud()
    {
        var (_, builder) = Building();
        Assert.Equal(MapSourceType.MapBuilder, builder.SourceType);
        Assert.Same(_worker, builder.MapWorker);
        Assert.True(builder.ShowPointCloud);
        // The worker must hold this same controller, not merely one like it.
        Assert.Same(builder, _worker.BuilderMapController);
    }

    [Fact]
    public void A_hosted_map_is_stored_without_props_and_announced()
    {
        var (session, builder) = Building();
        MapMeta? hosted = null;
        session.MapHosted += meta => hosted = meta;
        // RGB888 takes 3 bytes per pixel, so a 2 by 2 image needs 2 * 2 * 3 = 12 bytes.
        var preview = ArImage.FromBuffer(new byte[12], ArPixelFormat.RGB888, 2, 2);
        // Switched off first, so that the check after hosting shows that the session turned the
        // worker on again.
        _worker.Enabled = false;
        session.Save("Kitchen", preview);
        Assert.True(session.IsSaving);
        Assert.Equal(("Kitchen", preview), builder.Hosted!.Value);

        // Localizing while the hosting is still under way must work too; the message then carries
        // no map name.
        builder.Localize();
        Assert.Equal((1f, T("Localized map ")), _messages.Shown.Last());
        Assert.Equal((Color)MapSession.LocalizedColor, builder.PointCloudParticleStartColor);

        // Only this result ends the saving: until it arrives IsSaving stays true, and afterwards
        // the builder accepts content.
        builder.FinishHosting(new MapInfo("f00d", "Kitchen"), true, "");
        Assert.False(session.IsSaving);
        Assert.True(session.Saved);
        Assert.True(builder.AddingContent);
        Assert.True(_worker.Enabled);
        Assert.Equal((3f, T("Map Generated")), _messages.Shown.Last());
        Assert.Equal("f00d", hosted!.Map.ID);
        Assert.Empty(hosted.Props);
        // The file is named after the ID that hosting returned, not after the name given to Save.
        // The whole text is compared, so a renamed, added or reordered field breaks the test.
        var stored = File.ReadAllText(Path.Combine(MapMetaManager.Root, "f00d.meta"));
        Assert.Equal("""{"Map":{"ID":"f00d","Name":"Kitchen","User":{"UserId":"","Nickname":"","AvatarUrl":""}},"Props":[]}""", stored);
    }

    /// <summary>
    /// An error text is appended behind a line break and "error: "; without one the message ends
    /// after the fixed part, with no dangling label.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("the map service cannot be reached", "\n error: the map service cannot be reached")]
    public void A_failed_hosting_says_why_and_leaves_the_session_unsaved(string error, string after)
    {
        var (session, builder) = Building();
        session.Save("Kitchen");
        builder.FinishHosting(new MapInfo("", "Kitchen"), false, error);
        Assert.Equal((5f, T("Fail to generate Map") + after), _messages.Shown.Last());
        Assert.False(session.IsSaving);
        Assert.False(session.Saved);
        // A failed hosting must store nothing, so the file that storing this result would have
        // written has to be absent.
        Assert.False(File.Exists(Path.Combine(MapMetaManager.Root, ".meta")));
    }

    [Fact]
    public void A_hosting_request_that_fails_at_once_is_reported_and_a_retry_reports_only_once()
    {
        var (session, builder) = Building();
        // Makes the request itself fail inside Save, before any hosting result can arrive.
        builder.HostFails = new InvalidOperationException("the map is being hosted already");
        session.Save("Kitchen");
        Assert.Equal((5f, T("Fail to host map") + "the map is being hosted already"), _messages.Shown.Single());
        Assert.False(session.IsSaving);
        Assert.False(session.Saved);

        builder.HostFails = null;
        session.Save("Kitchen");
        builder.FinishHosting(new MapInfo("f00d", "Kitchen"), true, "");
        // If the failed attempt left its result handler attached, this one result would be
        // announced twice.
        Assert.Single(_messages.Shown, m => m.Text == T("Map Generated"));
    }

    [Fact]
    public void Saving_without_a_builder_fails_as_a_request()
    {
        // SetupMapBuilder is left out on purpose: the missing builder must come out as a failed
        // request, not as an exception from Save.
        var session = new MapSession(_worker, null, _messages);
        session.Save("Kitchen");
        Assert.StartsWith(T("Fail to host map"), _messages.Shown.Single().Text);
        Assert.False(session.IsSaving);
    }

    [Fact]
    public void Hit_tests_answer_only_in_the_localized_map_in_world_space()
    {
        var (session, builder) = Building();
        builder.Points.AddRange(new[] { Vector3.One, Vector3.UnitZ });
        builder.Hits.Add(Vector3.UnitZ);
        // The builder has a hit to offer, but the worker is not localized in any map yet, so there
        // is no answer.
        Assert.Null(session.HitTestOne(0.5f, 0.5f));

        builder.Transform.Position = new Vector3(10f, 0f, 0f);
        // The local hit (0, 0, 1) turns by 90 degrees about y into (1, 0, 0), and the builder's
        // position adds 10 on x, which gives (11, 0, 0) in world space. The comparison allows for
        // rounding in the rotation.
        builder.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        _worker.Localized = builder;
        var hit = session.HitTestOne(0.5f, 0.5f)!.Value;
        Assert.True(Vector3.Distance(new Vector3(11f, 0f, 0f), hit) < 1e-5f, $"{hit}");
        // The cloud points are still there, so a null now shows that they do not stand in for a
        // missing hit.
        builder.Hits.Clear();
        Assert.Null(session.HitTestOne(0.5f, 0.5f));
    }

    [Fact]
    public void Dispose_destroys_the_controllers_and_the_content_the_session_made_once()
    {
        var session = Loaded(FakeAr.Meta("a1", "Kitchen"));
        var prop = new SceneObject("video");
        session.Maps[0].Props.Add(prop);
        var controller = session.Maps[0].Controller!;
        // A second session without maps covers the mapless controller, which the first one does
        // not have.
        var empty = Loaded();
        session.SetupMapBuilder(_template);
        var builder = session.builderMapController!;

        session.Dispose();
        empty.Dispose();
        // Disposing again must be harmless, because the objects are already destroyed by then.
        session.Dispose();
        // Engine objects convert to bool and count as false once destroyed, although the C#
        // reference itself is not null.
        Assert.False(controller);
        Assert.False(prop);
        Assert.False(builder);
        Assert.False(empty.MaplessController);
        // The template was handed in by the caller and is only copied from, so it must outlive the
        // sessions.
        Assert.True(_template);
    }
}
