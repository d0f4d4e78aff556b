using BenchmarkDotNet.Attributes;
using Vantle.Bench.Maps;
using Vantle.Engine;
using Vantle.Module.Common;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;
using Vantle.Module.Spatial.Shell;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.Bench.Scale;

/// <summary>
/// One headless frame of the spatial-map scene localized in a map holding 5,000 and 20,000 props (copies of a built-in model, two mesh renderers and five objects each), with
/// every controller of the module at work, and the same frame with the module's controllers
/// switched off (the engine and the device alone on the same objects), against the floor: the
/// same renderers' world matrices, culling and a flat draw list without engine objects
/// (<see cref="FlatDrawList"/>). Goals: the module's frame at most 3 × the floor at 5,000
/// props, and at 20,000 at most 4.4 × its own figure at 5,000.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class MapScaleBenchmarks
{
    private const string MapId = "scale-map";

    [Params(5_000, 20_000)]
    public int Props { get; set; }

    private string _data = "";
    private Runtime _runtime = null!;
    private ArSimulation _device = null!;
    private int _frame;

    [GlobalSetup(Target = nameof(ModuleFrame))]
    public void SetupModule() => Build(module: true);

    [GlobalSetup(Target = nameof(EngineFrame))]
    public void SetupEngine() => Build(module: false);

    private FlatDrawList _floor = null!;

    [GlobalSetup(Target = nameof(PlainFloor))]
    public void SetupFloor()
    {
        Build(module: false);
        _floor = new FlatDrawList(_runtime, Camera.Main!);
        if (_floor.Frame() == 0) throw new InvalidOperationException("the floor sees no prop");
    }

    private void Build(bool module)
    {
        _data = Directory.CreateTempSubdirectory("vantle-bench-scale-").FullName;
        (_runtime, _device) = ScaleRig.Open(_data, SceneNames.SpatialMap,
            device => device.MapService.HostAsync(MapId, "Room", device.Environment.Points, device.Environment.Descriptors, null).Wait());
        MapSceneRig.Run(_runtime, _device, 4, ref _frame);
        var meta = new MapMeta { Map = new MapIdentity { ID = MapId, Name = "Room", User = new MapUser { UserId = "u1" } } };
        for (int i = 0; i < Props; i++)
        {
            var at = ScaleRig.Spread(i, Props);
            meta.Props.Add(new PropInfo
            {
                Name = "p" + i,
                ItemId = "item-" + i,
                Position = [at.X, at.Y, at.Z],
                Rotation = [0f, 0f, 0f, 1f],
                Scale = [0.05f, 0.05f, 0.05f],
                Story = new Story { StoryId = "1183860", Type = "30", MediaType = "6" },
                User = new MapUser { UserId = "u1" },
            });
        }
        _runtime.Messages.Post(nameof(ViewManager), "refreshPreviewView", FieldJson.Write(new SpatialMapInfoArray { status = "ok", maps = [meta] }));
        ScaleRig.RunUntil(_runtime, _device, () => ViewManager.Instance?.mapSession?.MapWorker?.LocalizedMap is not null, 600, "localized");
        // The host answers a localized map's request for its content with the content.
        _runtime.Messages.Post(nameof(ViewManager), "setProps", FieldJson.Write(new Matastaty { status = "ok", maps = meta }));
        ScaleRig.RunUntil(_runtime, _device, () => ViewManager.Instance!.mapSession!.Maps[0].Props.Count >= Props && !ScaleRig.ModelsLoading(_runtime), 20_000,
            $"{Props} props placed and loaded");
        if (!module) ScaleRig.WithoutModule(_runtime);
        MapSceneRig.Run(_runtime, _device, 30, ref _frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _device.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Benchmark]
    public int ModuleFrame()
    {
        MapSceneRig.Run(_runtime, _device, 1, ref _frame);
        return _frame;
    }

    [Benchmark]
    public int EngineFrame()
    {
        MapSceneRig.Run(_runtime, _device, 1, ref _frame);
        return _frame;
    }

    [Benchmark(Baseline = true)]
    public int PlainFloor() => _floor.Frame();
}
