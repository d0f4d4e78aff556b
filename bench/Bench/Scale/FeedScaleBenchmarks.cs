using System.Globalization;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Vantle.Bench.Maps;
using Vantle.Engine;
using Vantle.Module.Common;
using Vantle.Module.Scenes;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.Bench.Scale;

/// <summary>
/// The geolocated viewer given a feed of 1,000, 2,000 and 4,000 records (text cards, red
/// packets and small pictures around the user), headless. <see cref="FeedScaleBenchmarks"/>
/// places the whole feed; <see cref="FeedScaleFrameBenchmarks"/> is the baseline, one frame of
/// the viewer with that feed placed and the module's controllers switched off. Run both in one
/// run (the filter "*FeedScale*" takes both). Goal: placing 1,000 records costs at most ten
/// such frames.
/// </summary>
public abstract class FeedScaleRig
{
    private const double Lat = 31.2304, Lon = 121.4737;

    [Params(1_000, 2_000, 4_000)]
    public int Records { get; set; }

    private string _data = "";
    private string _feed = "";
    private protected Runtime _runtime = null!;
    private protected ArSimulation _device = null!;
    private protected int _frame;

    private protected void Build(bool module)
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
                ["type"] = type,
                ["mediaType"] = mediaType,
                ["amount"] = 0,
                ["storyId"] = "s" + i,
                ["distance"] = 5 + i % 200,
                ["title"] = "note " + i,
                ["image"] = mediaType == 2 ? picture : "",
                ["media"] = "",
                ["width"] = "",
                ["height"] = "",
                ["longitude"] = Degrees(Lon + (random.NextDouble() - 0.5) * 0.004),
                ["latitude"] = Degrees(Lat + (random.NextDouble() - 0.5) * 0.004),
                ["url"] = "",
                ["userId"] = "",
                ["nickname"] = "",
                ["avatarUrl"] = "",
            });
        }
        _feed = new JsonObject { ["items"] = items }.ToJsonString();
        MapSceneRig.Run(_runtime, _device, 4, ref _frame);
        Place();
        SettlePictures();
        if (!module) ScaleRig.WithoutModule(_runtime);
        MapSceneRig.Run(_runtime, _device, 10, ref _frame);
    }

    /// <summary>The feed reaches the viewer and the frame that takes it runs.</summary>
    private protected void Place()
    {
        _runtime.Messages.Post("HelloARVideo", "LoadAr", _feed);
        MapSceneRig.Run(_runtime, _device, 1, ref _frame);
    }

    /// <summary>Runs frames until every picture of the feed is on its card.</summary>
    private protected void SettlePictures() =>
        ScaleRig.RunUntil(_runtime, _device, () => _runtime.Routines.Count == 0, 10_000, "the feed's pictures never arrived");

    private protected void Close()
    {
        _device.Dispose();
        Directory.Delete(_data, recursive: true);
    }
}

/// <summary>
/// Placing the whole feed: the frame that takes it, in a viewer cleared of the last feed once
/// its pictures were all on their cards. Each iteration is one placing, so that the settling and
/// clearing before it stay out of the figure; the long warm-up lets every per-record method reach
/// its optimised code.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 60, iterationCount: 40, invocationCount: 1)]
public class FeedScaleBenchmarks : FeedScaleRig
{
    [GlobalSetup]
    public void Setup() => Build(module: true);

    [IterationSetup]
    public void ClearLastFeed()
    {
        SettlePictures();
        _runtime.Messages.Post("HelloARVideo", "clearAll", "");
        MapSceneRig.Run(_runtime, _device, 2, ref _frame);
    }

    [GlobalCleanup]
    public void Cleanup() => Close();

    [Benchmark]
    public int PlaceFeed()
    {
        Place();
        return _frame;
    }
}

/// <summary>The baseline: one frame of the viewer with the feed placed and the module's controllers switched off.</summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 10, iterationCount: 15)]
public class FeedScaleFrameBenchmarks : FeedScaleRig
{
    [GlobalSetup]
    public void Setup() => Build(module: false);

    [GlobalCleanup]
    public void Cleanup() => Close();

    [Benchmark]
    public int EngineFrame()
    {
        MapSceneRig.Run(_runtime, _device, 1, ref _frame);
        return _frame;
    }
}
