/*
 * Builds a running map viewer that tests can drive frame by frame without a device. The
 * constructor creates a runtime over a temporary data folder, prepares the host's answers,
 * registers the module's scenes and, unless told otherwise, opens the viewer. Tests then post map
 * and prop data as the host would, move fingers, and read the results from the live scene objects
 * or from the host's recorded calls. Nothing advances by itself: time moves by a sixtieth of a
 * second per step, so posted messages and input need a step before their effect can be checked.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Browsing;
using Vantle.Module.Common;
using Vantle.Module.Editing;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Platform.Host;
using Vantle.Module.Platform.Json;
using Vantle.Module.Platform.Media;
using Vantle.Module.Scenes;
using Vantle.Module.Spatial.Maps;
using Vantle.Module.Tests.Editing;
using Vantle.Module.Tests.Media;
using Vantle.Platform.Gltf;

namespace Vantle.Module.Tests.Browsing;

/// <summary>
/// The map viewer scene on a fixed clock, a portrait phone screen and a recording host that
/// has selected <see cref="SelectedId"/>. Videos get players that only record what they are asked.
/// </summary>
internal sealed class MapViewerRig : IDisposable
{
    public const int Width = 1080, Height = 1920;

    public MapViewerRig(bool load = true)
    {
        Data = Directory.CreateTempSubdirectory("vantle-viewer-").FullName;
        Runtime = new Runtime(new RuntimeOptions
        {
            ScreenWidth = Width,
            ScreenHeight = Height,
            FixedFrameTime = 1 / 60.0,
            PersistentDataPath = Data,
            SystemLanguage = SystemLanguage.English,
        });
        Fingers = new Fingers(Runtime);
        // The answer is a function, so SelectedId is read at the moment of each call and a test
        // may change it after the scene has loaded.
        Host.Answers["getselectId"] = _ => HostReply.Of(SelectedId);
        Host.Answer("getShowList", true).Answer("hasOperationAuthority", true).Answer("getId", "u-me");
        // Registration comes before Open, which loads the viewer by its scene name and needs the
        // recording host and players in place by then.
        ModuleScenes.Register(new ModuleServices(Host, Media: new RecordingPlayers(), Models: new GltfImporters()));
        if (load) Open();
    }

    public string Data { get; }

    public Runtime Runtime { get; }

    public Fingers Fingers { get; }

    public RecordingHost Host { get; } = new();

    public string SelectedId { get; set; } = "";

    /// <summary>
    /// Looked up afresh on each access, so it follows a scene reload; it throws when the rig was
    /// built with load set to false and Open has not run.
    /// </summary>
    public testshowItem Viewer => SceneObject.FindObjectOfType<testshowItem>() ?? throw new InvalidOperationException("no viewer");

    public MapGridController Grid => Viewer.mGrid!;

    public MapDockController Dock => Viewer.mDock!;

    public Camera Camera => Camera.Main ?? throw new InvalidOperationException("no camera");

    public void Open()
    {
        Runtime.Scenes.LoadNow(SceneNames.MapViewer);
        Runtime.Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step();
    }

    /// <summary>
    /// Runs frames until the condition holds: at least <paramref name="frames"/> of them, and on a
    /// busy machine for up to ten seconds, so that loads off the main thread get the time they need.
    /// </summary>
    public bool RunUntil(Func<bool> done, int frames = 600)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested before each frame, so one that already holds runs no frame at
        // all. Past the frame count the loop goes on only while the ten seconds last, sleeping a
        // millisecond per frame to leave the processor to the loading threads.
        for (int i = 0; !done() && (i < frames || clock.Elapsed < TimeSpan.FromSeconds(10)); i++)
        {
            Runtime.Step();
            if (i >= frames) Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>The host's answer to "getARMap", delivered the next frame.</summary>
    public void PostMaps(params MapMeta[] maps)
    {
        // The message is addressed to an object by name and carries the maps as JSON text, so the
        // test also passes through the reader the viewer uses.
        Runtime.Messages.Post(nameof(getMap), "refreshPreviewView", FieldJson.Write(new SpatialMapInfoArray { status = "ok", maps = maps.ToList() }));
        Step();
    }

    /// <summary>The host's answer to "getARMapItems", delivered the next frame.</summary>
    public void PostProps(MapMeta map)
    {
        Runtime.Messages.Post(nameof(testshowItem), "setProps", FieldJson.Write(new Matastaty { status = "ok", maps = map }));
        Step();
    }

    public IEnumerable<string> Calls(string method) => Host.Calls.Where(c => c.Method == method).Select(c => c.ToString());

    public static MapMeta Map(string id, string owner = "u-owner", params PropInfo[] props) =>
        new() { Map = new MapIdentity { ID = id, Name = "Map " + id, User = new MapUser { UserId = owner } }, Props = props.ToList() };

    public static PropInfo Prop(string itemId, string storyId, string type, string mediaType, string url = "", float x = 0, float y = 0, float z = 0, float scale = 0.5f) => new()
    {
        Name = "name-" + itemId,
        ItemId = itemId,
        Position = [x, y, z],
        Rotation = [0, 0, 0, 1],
        Scale = [scale, scale, scale],
        Story = new Story { StoryId = storyId, Type = type, MediaType = mediaType, MediaUrl = url },
        User = new MapUser { UserId = "u-maker" },
    };

    /// <summary>
    /// The story id is derived from the item id, so two videos with different item ids also have
    /// different stories.
    /// </summary>
    public static PropInfo Video(string itemId, string url = "", float x = 0, float y = 0) => Prop(itemId, "s-" + itemId, "20", "4", url, x, y);

    /// <summary>The screen-centre point three units in front of the camera.</summary>
    public Vector3 CentrePoint => Camera.ScreenToWorldPoint(new Vector3(Width / 2, Height / 2, 3f));

    public Vector2 ScreenOf(SceneObject o)
    {
        // The depth in Z is dropped because fingers take pixel positions only.
        var p = Camera.WorldToScreenPoint(o.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    public void Dispose()
    {
        // A folder that is already gone is accepted; any other failure to delete reaches the test.
        try
        {
            Directory.Delete(Data, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private sealed class RecordingPlayers : IMediaPlayers
    {
        public VideoPlayer AddVideoPlayer(SceneObject target) => target.AddComponent<FakeVideoPlayer>();

        public MediaPlayer AddMediaPlayer(SceneObject target) => target.AddComponent<FakeMediaPlayer>();

        public Material CreateChromaKeyMaterial() => Material.WithShader(BuiltInShaders.ChromaKeyVideo);
    }
}
