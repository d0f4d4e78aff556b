using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Common;
using Vantle.Module.Platform.Host;
using Vantle.Module.Platform.Json;
using Vantle.Module.Platform.Recording;
using Vantle.Module.Scenes;
using Vantle.Module.Spatial.Maps;
using Vantle.Module.Spatial.Shell;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Simulation;
using Vantle.Platform.Gltf;
using Vantle.Platform.Host.Automation;

namespace Vantle.Module.Tests.Scenes;

/// <summary>
/// The spatial-map scene on a fixed clock with the simulated AR device and a scripted host.
/// The host may create maps and answers "getARMap" from the map store, as the host app would.
/// </summary>
internal sealed class SpatialMapRig : IDisposable
{
    public const double FrameTime = 1.0 / 60.0;

    /// <summary>Where the room's table corner is in view: a scan from here builds a good map.</summary>
    public static readonly Vector3 ScanSpot = new(0f, 1.5f, -1.8f);

    public SpatialMapRig(string? data = null, bool load = true, IScreenRecording? recording = null)
    {
        Data = data ?? Directory.CreateTempSubdirectory("vantle-scene-").FullName;
        Runtime = new Runtime(new RuntimeOptions { FixedFrameTime = FrameTime, PersistentDataPath = Data, SystemLanguage = SystemLanguage.English });
        Sim = new ArSimulation(new ArSimulationOptions { HostingDelay = 1.0, LoadDelay = 0.2 });
        Driver = new AutomationDriver(Runtime);
        Host.Answer("cancreate", true).Answer("getIfManager", true);
        Host.Answers["getARMap"] = _ =>
        {
            if (AnswerMapList) PostMaps(MapMetaManager.LoadAll());
            return HostReply.Of("");
        };
        ModuleScenes.Register(new ModuleServices(Host, Sim, Models: new GltfImporters(), Recording: recording));
        if (load) Runtime.Scenes.LoadNow(SceneNames.SpatialMap);
    }

    public string Data { get; }

    public Runtime Runtime { get; }

    public ArSimulation Sim { get; }

    public RecordingHost Host { get; } = new();

    public AutomationDriver Driver { get; }

    /// <summary>Whether the host answers "getARMap" with the stored maps.</summary>
    public bool AnswerMapList { get; set; } = true;

    public ViewManager Manager => ViewManager.Instance ?? throw new InvalidOperationException("the scene has no view manager");

    public CreateViewController CreateView => Manager.CreateView!;

    public void PostMaps(IEnumerable<MapMeta> maps) =>
        Runtime.Messages.Post(nameof(ViewManager), "refreshPreviewView", FieldJson.Write(new SpatialMapInfoArray { status = "ok", maps = maps.ToList() }));

    public void Step(int frames = 1) => Driver.Step(frames);

    public void Run(double seconds) => Step((int)Math.Round(seconds / FrameTime));

    public bool RunUntil(Func<bool> done, double maxSeconds)
    {
        int frames = (int)Math.Round(maxSeconds / FrameTime);
        for (int i = 0; i < frames && !done(); i++) Step();
        return done();
    }

    /// <summary>Taps the centre of a control, as a finger would.</summary>
    public void Tap(Selectable control)
    {
        var r = control.RectTransform.ScreenRect;
        Driver.Play(GestureScript.Tap(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f)));
    }

    public void Place(Vector3 position, float yaw, float pitch) => Sim.Device.SetPose(new Pose(position, Rotations.Euler(pitch, yaw, 0f)));

    /// <summary>Turns the phone slowly across the table corner and back, as a person scanning it would.</summary>
    public void Scan()
    {
        Place(ScanSpot, 0f, 15f);
        Run(0.5);
        Sweep(-25f, 25f, 15f, 2.0);
        Sweep(25f, -25f, 25f, 2.0);
    }

    public void Sweep(float fromYaw, float toYaw, float pitch, double seconds)
    {
        int frames = (int)Math.Round(seconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            Place(ScanSpot, fromYaw + (toYaw - fromYaw) * i / Math.Max(1, frames - 1), pitch);
            Step();
        }
    }

    /// <summary>Opens the create view as the host's "no map, create one" message does, and waits for it.</summary>
    public void OpenCreateView()
    {
        // The scene's first run opens the edit view, so the message goes after it.
        if (Runtime.Time.FrameCount == 0) Step();
        Runtime.Messages.Post(nameof(ViewManager), "nomapcreate", "");
        if (!RunUntil(() => CreateView.SceneObject.ActiveInHierarchy, 1.0)) throw new InvalidOperationException("the create view did not open");
    }

    public string T(string key) => LocationLanguageManager.GetInstance.GetValue(key) ?? throw new InvalidOperationException($"no text \"{key}\"");

    public void Dispose()
    {
        Sim.Dispose();
        try
        {
            Directory.Delete(Data, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
