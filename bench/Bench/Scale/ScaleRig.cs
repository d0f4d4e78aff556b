using System.Numerics;
using Vantle.Bench.Maps;
using Vantle.Engine;
using Vantle.Module.Models;
using Vantle.Module.Platform.Host;
using Vantle.Module.Scenes;
using Vantle.Module.Spatial.Shell;
using Vantle.Platform.Ar.Simulation;
using Vantle.Platform.Gltf;

namespace Vantle.Bench.Scale;

/// <summary>The module's scenes headless at a given load, and the switch that takes the module's controllers out of the frame.</summary>
internal static class ScaleRig
{
    public static (Runtime Runtime, ArSimulation Device) Open(string data, string scene, Action<ArSimulation>? prepare = null)
    {
        var runtime = MapSceneRig.NewRuntime(data);
        var device = MapSceneRig.NewDevice(Path.Combine(data, "MapService"));
        prepare?.Invoke(device);
        ModuleScenes.Register(new ModuleServices(new PlacedHost(), device, Models: new GltfImporters()));
        runtime.Scenes.LoadNow(scene);
        return (runtime, device);
    }

    /// <summary>Runs frames (giving loads off the main thread real time) until the condition holds.</summary>
    public static void RunUntil(Runtime runtime, ArSimulation device, Func<bool> done, int maxFrames, string what)
    {
        int frame = 0;
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            MapSceneRig.Sway(device, frame++);
            runtime.Step();
            if (i % 8 == 0) Thread.Sleep(1);
        }
        if (!done()) throw new InvalidOperationException($"the benchmark's scene never got ready: {what}");
    }

    public static bool ModelsLoading(Runtime runtime) =>
        runtime.AllObjects.SelectMany(o => o.GetComponents<ModelLoader>()).Any(l => l.sceImporter is not null && l.LoadedScene is null && l.LastError is null);

    /// <summary>Disables every controller of the module, so that a frame runs only the engine's and the device's own work on the same objects.</summary>
    public static void WithoutModule(Runtime runtime)
    {
        var module = typeof(ViewManager).Assembly;
        foreach (var b in runtime.AllObjects.SelectMany(o => o.GetComponents<Behaviour>()))
            if (b.GetType().Assembly == module) b.Enabled = false;
    }

    /// <summary>A host that allows everything and puts the user where the feed is.</summary>
    private sealed class PlacedHost : IHostChannel
    {
        private readonly MapSceneRig.AllowingHost _allowing = new();

        public bool IsReady => true;

        public HostReply Call(HostCall call) => call.Method is "getLongtitude" or "getLongtitudeMoreOne"
            ? HostReply.Of(HostValue.String("{\"localLat\":31.2304,\"localLon\":121.4737}"))
            : _allowing.Call(call);
    }

    public static Vector3 Spread(int i, int count)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        return new Vector3(-1.5f + 3f * (i % side) / side, 0.05f, -1.5f + 3f * (i / side) / side);
    }
}
