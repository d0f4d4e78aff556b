using System.Globalization;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Vantle.Bench.Maps;
using Vantle.Engine;
using Vantle.Module.Scenes;
using Vantle.Platform.Ar;

namespace Vantle.Bench.Scale;

/// <summary>
/// The geolocated viewer given a feed of 1,000, 2,000 and 4,000 records (text cards, red
/// packets and small pictures around the user): placing the whole feed (the frame that takes it, clearing the
/// last one first) against one headless frame of the viewer with that feed placed and the
/// module's controllers switched off. Goal: placing 1,000 records costs at most ten such frames.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class FeedScaleBenchmarks
{
    private const double Lat = 31.2304, Lon = 121.4737;

    [Params(1_000, 2_000, 4_000)]
    public int Records { get; set; }

    private string _data = "";
    private string _feed = "";
    private Runtime _runtime = null!;
    private ArSimulation _device = null!;
    private int _frame;

    [GlobalSetup(Target = nameof(PlaceFeed))]
    public void SetupPlacing() => Build(module: true);

    [GlobalSetup(Target = nameof(EngineFrame))]
    public void SetupEngine() => Build(module: false);

    private void Build(bool module)
    {
        _data = Directory.CreateTempSubdirectory("vantle-bench-feed-").FullName;
        (_runtime, _device) = ScaleRig.Open(_data, SceneNames.Viewer);
        var picture = WebRequest.FileUrl(Path.Combine(AppContext.BaseDirectory, "assets", "Samples", "Pictures", "avatar-lin.jpg"));
        var items = new JsonArray();
        var random = new Random(5);
        for (int i = 0; i < Records; i++)
        {
            string Degrees(double d) => d.ToString("0.0000000", CultureInfo.InvariantCulture);
            // Text cards, red packets and pictures; a picture's download and decoding run off the main thread.
            var (type, mediaType) = (i % 4) switch { 0 or 1 => (3, 1), 2 => (1, 0), _ => (2, 2) };
            items.Add(new JsonObject
            {
                ["type"] = type, ["mediaType"] = mediaType, ["amount"] = 0, ["storyId"] = "s" + i, ["distance"] = 5 + i % 200,
                ["title"] = "note " + i, ["image"] = mediaType == 2 ? picture : "", ["media"] = "", ["width"] = "", ["height"] = "",
                ["longitude"] = Degrees(Lon + (random.NextDouble() - 0.5) * 0.004), ["latitude"] = Degrees(Lat + (random.NextDouble() - 0.5) * 0.004),
                ["url"] = "", ["userId"] = "", ["nickname"] = "", ["avatarUrl"] = "",
            });
        }
        _feed = new JsonObject { ["items"] = items }.ToJsonString();
        MapSceneRig.Run(_runtime, _device, 4, ref _frame);
        Place();
        MapSceneRig.Run(_runtime, _device, 60, ref _frame);
        if (!module) ScaleRig.WithoutModule(_runtime);
        MapSceneRig.Run(_runtime, _device, 10, ref _frame);
    }

    private void Place()
    {
        _runtime.Messages.Post("HelloARVideo", "clearAll", "");
        _runtime.Messages.Post("HelloARVideo", "LoadAr", _feed);
        MapSceneRig.Run(_runtime, _device, 1, ref _frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _device.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Benchmark]
    public int PlaceFeed()
    {
        Place();
        return _frame;
    }

    [Benchmark(Baseline = true)]
    public int EngineFrame()
    {
        MapSceneRig.Run(_runtime, _device, 1, ref _frame);
        return _frame;
    }
}
