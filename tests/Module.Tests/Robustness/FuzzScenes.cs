using Vantle.Engine;
using Vantle.Module.Browsing;
using Vantle.Module.Common;
using Vantle.Module.Models;
using Vantle.Module.Platform.Host;
using Vantle.Module.Platform.Json;
using Vantle.Module.Platform.Media;
using Vantle.Module.Scenes;
using Vantle.Module.Spatial.Maps;
using Vantle.Module.Spatial.Shell;
using Vantle.Module.Tests.Viewer;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Simulation;
using Vantle.Platform.Gltf;

namespace Vantle.Module.Tests.Robustness;

/// <summary>
/// One runtime with every scene of the module on the simulated AR device, fake media players, the
/// real model importer and a host that answers as the development host would; it opens the scene
/// a message belongs to, with a stored map and its content, and opens it again when a message
/// has left it.
/// </summary>
internal sealed class FuzzScenes : IDisposable
{
    public FuzzScenes(IMediaPlayers? media = null)
    {
        Data = Directory.CreateTempSubdirectory("vantle-fuzz-").FullName;
        Runtime = new Runtime(new RuntimeOptions
        {
            FixedFrameTime = 1.0 / 30.0,
            PersistentDataPath = Data,
            AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets"),
            SystemLanguage = SystemLanguage.English,
        });
        Sim = new ArSimulation(new ArSimulationOptions { HostingDelay = 0.2, LoadDelay = 0.1 });
        Host.Answer("cancreate", true).Answer("getIfManager", true).Answer("getArLoad", true).Answer("hasOperationAuthority", true)
            .Answer("getLongtitude", HostValue.String(ViewerRig.Location(ViewerRig.Lat, ViewerRig.Lon)))
            .Answer("getLongtitudeMoreOne", HostValue.String(ViewerRig.Location(ViewerRig.Lat + 0.002, ViewerRig.Lon + 0.002)))
            .Answer("getId", HostValue.String("u1")).Answer("getselectId", HostValue.String(HostMessages.MapId));
        Host.Answers["getARMap"] = _ =>
        {
            Runtime.Messages.Post(nameof(ViewManager), "refreshPreviewView",
                FieldJson.Write(new SpatialMapInfoArray { status = "ok", maps = MapMetaManager.LoadAll() }));
            return HostReply.Of("");
        };
        ModuleScenes.Register(new ModuleServices(Host, Sim, media ?? new FakeMediaPlayers(), new GltfImporters()));
        // The stored map is the room's own points, so the device localizes in it as soon as it looks at the room.
        var room = Sim.Environment;
        Sim.MapService.HostAsync(HostMessages.MapId, "Home", room.Points, room.Descriptors, null).Wait();
        MapMetaManager.Save(HostMessages.Map);
    }

    public string Data { get; }

    public Runtime Runtime { get; }

    public ArSimulation Sim { get; }

    public RecordingHost Host { get; } = new();

    public string Store => MapMetaManager.Root;

    public FuzzProbe? Probe { get; private set; }

    /// <summary>
    /// Opens the message's scene afresh when asked, or when it is not open with its receiver
    /// active; false when that scene or receiver is not built yet.
    /// </summary>
    public bool Ready(HostMessage message, bool fresh = false)
    {
        if (!Runtime.Scenes.IsRegistered(message.Scene)) return false;
        if (fresh || Runtime.Scenes.ActiveSceneName != message.Scene || !Probe || SceneObject.Find(message.Receiver) is null)
        {
            Runtime.Scenes.LoadNow(message.Scene);
            // The start scene hands over to the next scene in its first frame, so its messages arrive before that frame.
            if (message.Scene != SceneNames.Start)
            {
                for (int i = 0; i < 10 && SceneObject.Find(message.Receiver) is null; i++) Runtime.Step();
                if (message.Scene == SceneNames.ModelPreview) LoadPreviewModel();
                if (message.Scene == SceneNames.SpatialMap) Localize();
                Runtime.Step();
            }
            Probe = new SceneObject("FuzzProbe").AddComponent<FuzzProbe>();
        }
        return SceneObject.Find(message.Receiver) is { } receiver && receiver.GetComponents<Behaviour>().Any(b => HasMethod(b, message.Method));
    }

    public void Step() => Runtime.Step();

    /// <summary>What must not move when a message is refused: the objects with their names, tags, activation and parents, and the store's files.</summary>
    public string Digest()
    {
        var objects = Runtime.AllObjects.Where(o => o != Probe?.SceneObject)
            .Select(o => $"{o.Name}|{o.Tag}|{o.ActiveSelf}|{o.Transform.Parent?.SceneObject.Name}");
        var files = Directory.Exists(Store) ? Directory.GetFiles(Store).Order().Select(f => Path.GetFileName(f) + "=" + File.ReadAllText(f)) : [];
        return string.Join("\n", objects.Concat(files));
    }

    /// <summary>Every fault of the store: a ".meta" file that does not parse or names another map.</summary>
    public IEnumerable<string> StoreFaults()
    {
        if (!Directory.Exists(Store)) yield break;
        foreach (var file in Directory.GetFiles(Store, "*.meta"))
        {
            string? fault = null;
            try
            {
                var meta = FieldJson.Read<MapMeta>(File.ReadAllText(file));
                if (meta.Map.ID + ".meta" != Path.GetFileName(file)) fault = $"{Path.GetFileName(file)} holds map \"{meta.Map.ID}\"";
            }
            catch (JsonFormatException e)
            {
                fault = $"{Path.GetFileName(file)} does not parse: {e.Message}";
            }
            if (fault is not null) yield return fault;
        }
        foreach (var stray in Directory.GetFiles(Store).Where(f => !f.EndsWith(".meta", StringComparison.Ordinal)))
            yield return $"a file {Path.GetFileName(stray)} appeared in the store";
    }

    private static bool HasMethod(Behaviour b, string method) =>
        b.GetType().GetMethods().Any(m => m.Name == method && m.DeclaringType != typeof(Behaviour) &&
            m.GetParameters() is var p && (p.Length == 0 || (p.Length == 1 && p[0].ParameterType == typeof(string))));

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Runtime.Step();
    }

    /// <summary>Turns the phone to the room's table corner until the stored map is localized, so content messages place content.</summary>
    public void Localize()
    {
        Sim.Device.SetPose(new Pose(new System.Numerics.Vector3(0f, 1.5f, -1.8f), Rotations.Euler(15f, 0f, 0f)));
        for (int i = 0; i < 120 && ViewManager.Instance?.mapSession?.MapWorker?.LocalizedMap is null; i++)
        {
            Runtime.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until the scene stands still for a few of them, so what a message changes is its own doing; false when it never does.</summary>
    public bool Settle()
    {
        var last = Digest();
        for (int i = 0, still = 0; i < 200; i++)
        {
            Thread.Sleep(2);
            Runtime.Step();
            var now = Digest();
            still = now == last && !Loading() && !Localizing() ? still + 1 : 0;
            if (still == 3) return true;
            last = now;
        }
        return false;
    }

    /// <summary>
    /// Whether the spatial-map scene's session still looks for its maps: the map service answers
    /// on its own thread, and finding a map shows the point-cloud switch and hides the scan hint.
    /// </summary>
    private static bool Localizing() =>
        ViewManager.Instance?.mapSession is { Maps.Count: > 0 } session && session.MapWorker is { } worker && worker && worker.LocalizedMap is null;

    /// <summary>Whether a model is still being read off the main thread; it adds its tree when it is done.</summary>
    private bool Loading() =>
        Runtime.AllObjects.SelectMany(o => o.GetComponents<ModelLoader>()).Any(l => l.sceImporter is not null && l.LoadedScene is null && l.LastError is null);

    /// <summary>The preview's model, loaded and named so that the model messages can reach it.</summary>
    private void LoadPreviewModel()
    {
        var preview = SceneObject.Find(nameof(PreviewScript))?.GetComponent<PreviewScript>();
        if (preview is null) return;
        preview.loadglb(Path.Combine(AppContext.BaseDirectory, "assets", "Samples", "Models", "windmill.glb"));
        var loader = preview.aglb?.GetComponent<ModelLoader>();
        for (int i = 0; i < 1000 && loader is not null && loader.sceImporter?.LastLoadedScene is null && loader.LastError is null; i++)
        {
            Runtime.Step();
            Thread.Sleep(2);
        }
        if (preview.aglb) preview.aglb!.Name = HostMessages.PreviewModel;
    }

    public void Dispose()
    {
        Sim.Dispose();
        try
        {
            Directory.Delete(Data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
