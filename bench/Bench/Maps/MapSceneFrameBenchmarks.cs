using BenchmarkDotNet.Attributes;
using Vantle.Engine;
using Vantle.Module.Common;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Platform.Json;
using Vantle.Module.Scenes;
using Vantle.Module.Spatial.Maps;
using Vantle.Module.Spatial.Shell;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.Bench.Maps;

/// <summary>
/// One frame of the spatial-map scene (module and simulated device, headless, nothing drawn)
/// against one frame of the simulated device alone doing the same work: building a map in the
/// create view, and staying localized in a hosted map in the edit view. The goal is that the
/// scene's own work (views, status line, toggle, hint, canvas layout) costs less than half of
/// what the device costs: a ratio under 1.5. The allocation columns show what the scene adds.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class MapSceneFrameBenchmarks
{
    [Params("building", "localized")]
    public string Phase { get; set; } = "building";

    private string _data = "";
    private Runtime _scene = null!;
    private ArSimulation _sceneDevice = null!;
    private Runtime _bare = null!;
    private ArSimulation _bareDevice = null!;
    private int _sceneFrame;
    private int _bareFrame;

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("vantle-bench-maps-").FullName;
        var service = Path.Combine(_data, "MapService");
        var map = Phase == "localized" ? MapSceneRig.HostedMap(Path.Combine(_data, "host"), service) : null;

        _bare = MapSceneRig.NewRuntime(Path.Combine(_data, "bare"));
        _bareDevice = MapSceneRig.NewDevice(service);
        var (_, controller) = MapSceneRig.DeviceOnly(_bareDevice, map is null ? MapSourceType.MapBuilder : MapSourceType.MapService, map);
        MapSceneRig.Run(_bare, _bareDevice, 240, ref _bareFrame);

        _scene = MapSceneRig.NewRuntime(Path.Combine(_data, "scene"));
        _sceneDevice = MapSceneRig.NewDevice(service);
        ModuleScenes.Register(new ModuleServices(new MapSceneRig.AllowingHost(), _sceneDevice));
        _scene.Scenes.LoadNow(SceneNames.SpatialMap);
        MapSceneRig.Run(_scene, _sceneDevice, 4, ref _sceneFrame);
        if (map is null) _scene.Messages.Post(nameof(ViewManager), "nomapcreate", "");
        else
        {
            var list = new SpatialMapInfoArray { maps = { new MapMeta { Map = map } } };
            _scene.Messages.Post(nameof(ViewManager), "refreshPreviewView", FieldJson.Write(list));
        }
        MapSceneRig.Run(_scene, _sceneDevice, 240, ref _sceneFrame);

        var worker = ViewManager.Instance!.mapFrameFilter!;
        bool ready = map is null ? worker.WorkingMode == WorkingMode.Build && worker.LocalizedMap is not null : worker.LocalizedMap?.MapInfo?.ID == map.ID;
        if (!ready || controller.MapWorker?.LocalizedMap is null)
            throw new InvalidOperationException($"the {Phase} frames would not measure what they say: scene localized {worker.LocalizedMap is not null}, device alone {controller.MapWorker?.LocalizedMap is not null}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _sceneDevice.Dispose();
        _bareDevice.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Benchmark]
    public int SceneFrame()
    {
        MapSceneRig.Run(_scene, _sceneDevice, 1, ref _sceneFrame);
        return _sceneFrame;
    }

    [Benchmark(Baseline = true)]
    public int DeviceAloneFrame()
    {
        MapSceneRig.Run(_bare, _bareDevice, 1, ref _bareFrame);
        return _bareFrame;
    }
}
