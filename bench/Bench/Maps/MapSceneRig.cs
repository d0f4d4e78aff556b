using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Platform.Host;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.Bench.Maps;

/// <summary>
/// Headless runtimes that draw nothing, for the spatial-map scene and for the simulated device
/// alone, with the phone held at the room's table corner and swaying slowly, as in a scan.
/// </summary>
internal static class MapSceneRig
{
    public const double FrameTime = 1.0 / 60.0;

    public static readonly Vector3 ScanSpot = new(0f, 1.5f, -1.8f);

    public static Runtime NewRuntime(string data) =>
        new(new RuntimeOptions { FixedFrameTime = FrameTime, PersistentDataPath = data, SystemLanguage = SystemLanguage.English })
        {
            Graphics = { Backend = new NothingDrawn() },
        };

    public static ArSimulation NewDevice(string mapService) =>
        new(new ArSimulationOptions { HostingDelay = 0.2, LoadDelay = 0.1, MapServiceFolder = mapService });

    /// <summary>The phone's pose in frame <paramref name="frame"/> of the sway: slow enough to keep tracking.</summary>
    public static void Sway(ArSimulation device, int frame) =>
        device.Device.SetPose(new Pose(ScanSpot, Rotations.Euler(15f + 5f * MathF.Sin(frame * 0.031f), 20f * MathF.Sin(frame * 0.017f), 0f)));

    public static void Run(Runtime runtime, ArSimulation device, int frames, ref int frame)
    {
        for (int i = 0; i < frames; i++)
        {
            Sway(device, frame++);
            runtime.Step();
        }
    }

    /// <summary>A runtime with only the camera, an AR session and one map controller: the device's own cost per frame.</summary>
    public static (SceneObject Session, MapController Controller) DeviceOnly(ArSimulation device, MapSourceType source, MapIdentity? map)
    {
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var session = EngineObject.Instantiate(device.CreateSessionTemplate());
        session.SetActive(true);
        var worker = session.GetComponentInChildren<SparseMapWorker>()!;
        var controller = EngineObject.Instantiate(device.CreateMapControllerTemplate());
        controller.SourceType = source;
        controller.MapToLoad = map;
        controller.MapWorker = worker;
        if (worker.Localizer is { } localizer)
        {
            localizer.LocalizationMode = LocalizationMode.KeepUpdating;
            if (source == MapSourceType.MapService) localizer.StartLocalization();
        }
        return (session, controller);
    }

    /// <summary>Builds and hosts a map of the table corner; its identity, for the localized runs.</summary>
    public static MapIdentity HostedMap(string data, string mapService)
    {
        var runtime = NewRuntime(data);
        using var device = NewDevice(mapService);
        var (_, builder) = DeviceOnly(device, MapSourceType.MapBuilder, null);
        int frame = 0;
        Run(runtime, device, 300, ref frame);
        MapInfo? hosted = null;
        builder.MapHosted += (info, ok, error) => hosted = ok ? info : throw new InvalidOperationException(error);
        builder.Host("Table corner");
        for (int i = 0; i < 120 && hosted is null; i++) runtime.Step();
        return hosted is null ? throw new InvalidOperationException("hosting never answered") : new MapIdentity { ID = hosted.ID, Name = hosted.Name };
    }

    /// <summary>A host that lets the user create maps and answers everything else with empty values.</summary>
    public sealed class AllowingHost : IHostChannel
    {
        public bool IsReady => true;

        public HostReply Call(HostCall call) => HostReply.Of(call.Returns switch
        {
            HostKind.Bool => HostValue.Bool(true),
            HostKind.String => HostValue.String(""),
            HostKind.Float => HostValue.Float(0f),
            _ => HostValue.None,
        });
    }

    private sealed class NothingDrawn : IRenderBackend
    {
        public void BeginFrame()
        {
        }

        public void RenderCamera(CameraView view, RenderTexture? target)
        {
        }

        public void Blit(Texture source, RenderTexture? destination, Material? material)
        {
        }

        public Color32[] ReadPixels(RenderTexture? source, RectInt region) => new Color32[region.Width * region.Height];

        public void EndFrame()
        {
        }
    }
}
