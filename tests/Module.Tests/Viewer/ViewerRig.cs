/*
 * Starts the viewer scene for a test and gives it everything it would ask of a phone. The
 * constructor wires the runtime, simulation, driver and scripted host together, registers the
 * module's scenes with them, loads the viewer and runs one frame. A test then moves time on with
 * Step or StepUntil and reads the outcome from the scene objects or from the host's recorded
 * calls. The static helpers build the JSON texts that stand for the host's and the feed's data.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Vantle.Engine;
using Vantle.Module.Common;
using Vantle.Module.Platform.Host;
using Vantle.Module.Platform.Recording;
using Vantle.Module.Scenes;
using Vantle.Module.Viewer;
using Vantle.Platform.Ar.Simulation;
using Vantle.Platform.Gltf;
using Vantle.Platform.Host.Automation;

namespace Vantle.Module.Tests.Viewer;

/// <summary>The geolocated viewer on a fixed clock with the simulated AR device, fake media players and a scripted host.</summary>
internal sealed class ViewerRig : IDisposable
{
    /// <summary>
    /// The user's default position, from which Near counts its offsets. A rig made with another
    /// location moves the user but not the records Near builds.
    /// </summary>
    public const double Lat = 31.2304, Lon = 121.4737;

    public ViewerRig(string? location = null, IScreenRecording? recording = null)
    {
        Data = Directory.CreateTempSubdirectory("vantle-viewer-").FullName;
        Runtime = new Runtime(new RuntimeOptions { PersistentDataPath = Data, AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets") });
        Sim = new ArSimulation();
        Driver = new AutomationDriver(Runtime);
        // The location is a whole JSON text, as Location builds it. It is set before the scene
        // loads, so a request in the very first frame already finds its answer.
        Host.Answer("getLongtitude", HostValue.String(location ?? Location(Lat, Lon)));
        ModuleScenes.Register(new ModuleServices(Host, Sim, new FakeMediaPlayers(), new GltfImporters(), recording));
        Runtime.Scenes.LoadNow(SceneNames.Viewer);
        Step();
    }

    public string Data { get; }

    public Runtime Runtime { get; }

    public ArSimulation Sim { get; }

    public AutomationDriver Driver { get; }

    /// <summary>
    /// Created by its initializer, which runs before the constructor body, so the constructor can
    /// script it.
    /// </summary>
    public RecordingHost Host { get; } = new();

    /// <summary>
    /// Searched for on each use, so it follows a scene reload; it throws when no viewer scene is
    /// loaded.
    /// </summary>
    public HelloARVideo Viewer => SceneObject.Find(nameof(HelloARVideo))!.GetComponent<HelloARVideo>()!;

    public Camera Camera => Camera.Main!;

    public void Step(int frames = 1) => Driver.Step(frames);

    /// <summary>Steps until <paramref name="done"/>, for work on worker threads (downloads, decodes) that a busy machine slows.</summary>
    public void StepUntil(Func<bool> done)
    {
        // Real time, not engine time: the workers do not wait for the fixed clock.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Running out of time raises no error, so the caller must assert the outcome itself.
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Step();
            Thread.Sleep(1);
        }
    }

    public static string Location(double lat, double lon) => new JsonObject { ["localLat"] = lat, ["localLon"] = lon }.ToJsonString();

    /// <summary>
    /// Writes a decimal point whatever the machine's culture; 121.4737 becomes "121.4737000".
    /// </summary>
    public static string Coordinate(double degrees) => degrees.ToString("0.0000000", CultureInfo.InvariantCulture);

    /// <summary>A feed record with every field; coordinates as offsets in degrees from the user, or as given texts.</summary>
    public static JsonObject Record(int type, int mediaType, int distance, string longitude, string latitude, string title = "", string image = "",
        string media = "", string url = "", string userId = "", string storyId = "") => new()
        {
            ["type"] = type,
            ["mediaType"] = mediaType,
            ["amount"] = 0,
            ["storyId"] = storyId,
            ["distance"] = distance,
            ["title"] = title,
            ["image"] = image,
            ["media"] = media,
            ["width"] = "",
            ["height"] = "",
            ["longitude"] = longitude,
            ["latitude"] = latitude,
            ["url"] = url,
            ["userId"] = userId,
            ["nickname"] = "",
            ["avatarUrl"] = "",
        };

    /// <summary>
    /// East is added to the longitude and north to the latitude, both in degrees: north 0.001 gives
    /// "31.2314000". The distance is written as given, not worked out from the offsets.
    /// </summary>
    public static JsonObject Near(int type, int mediaType, int distance, double east, double north, string title = "", string media = "") =>
        Record(type, mediaType, distance, Coordinate(Lon + east), Coordinate(Lat + north), title, media: media);

    /// <summary>
    /// A JSON node can have only one parent, so a record can go into one feed only.
    /// </summary>
    public static string Feed(params JsonObject[] records) => new JsonObject { ["items"] = new JsonArray(records) }.ToJsonString();

    /// <summary>A host media record as the host sends it with "LoadTransparentVideo" and "LoadGLB".</summary>
    public static string HostMedia(string url, string type, string mediaType, string extId, string storyId = "s-1", string depth = "30",
        string thumbHeight = "", string thumbWidth = "") => new JsonObject
        {
            ["MediaUrl"] = url,
            ["Type"] = type,
            ["MediaType"] = mediaType,
            ["MediaExtId"] = extId,
            ["StoryId"] = storyId,
            ["CoverThumbUrl"] = "",
            ["CoverThumbHeight"] = thumbHeight,
            ["CoverThumbWidth"] = thumbWidth,
            ["CoverMidThumbUrl"] = "",
            ["CoverMidThumbHeight"] = "",
            ["CoverMidThumbWidth"] = "",
            ["Vantle"] = new JsonObject { ["distanceZ"] = depth },
        }.ToJsonString();

    public SceneObject[] Tagged(string tag) => SceneObject.FindObjectsWithTag(tag);

    public IEnumerable<string> CallsTo(string method) => Host.Calls.Where(c => c.Method == method).Select(c => c.ToString());

    public void Dispose()
    {
        Sim.Dispose();
        // Throws if the folder is already gone, or on Windows if a file in it is still open.
        Directory.Delete(Data, recursive: true);
    }
}

internal static class VectorAssert
{
    /// <summary>
    /// The tolerance bounds the whole offset, not each axis: 0.0008 off on two axes is about
    /// 0.00113 and fails the default.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
