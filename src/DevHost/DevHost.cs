using Vantle.DevHost.Content;
using Vantle.DevHost.Data;
using Vantle.DevHost.Screen;
using Vantle.Engine;
using Vantle.Module.Common;
using Vantle.Module.Platform.Host;
using Vantle.Platform.Ar.Simulation;
using Vantle.Platform.Host;

namespace Vantle.DevHost;

/// <summary>
/// The development host: a working stand-in for the host app. It answers every host method
/// through its activity, keeps accounts, maps, items and the catalogue in its database, serves
/// the sample media, unpacks models, registers new maps, and shows its own screen (dialogs,
/// pickers, player, toasts). Its answers that come later reach the module as host messages, to
/// the object of the open scene that takes them. Each call is logged with its answer.
/// </summary>
public sealed class DevHost : IHostChannel, IDisposable
{
    /// <summary>The log category of the host's calls and messages, logged at debug: a session makes many.</summary>
    public const string LogCategory = "Host";

    private readonly DevHostOptions _options;
    private readonly InProcessHostChannel _channel;
    private readonly IDisposable? _ownMaps;
    private string _scene = SceneNames.Start;

    public DevHost(DevHostOptions options)
    {
        _options = options;
        // The content server starts on a worker thread while the store opens: each takes a good part of the host's start.
        var starting = options.Serve ? Task.Run(() => new ContentServer(options.AssetsFolder)) : null;
        try
        {
            Data = OpenData(options);
            try
            {
                Maps = options.MapService ?? OpenMaps(options);
            }
            catch
            {
                // A map service that cannot be reached ends the start; the store opened for it is closed again.
                Data.Dispose();
                throw;
            }
        }
        catch
        {
            starting?.ContinueWith(static started =>
            {
                if (started.IsCompletedSuccessfully) started.Result.Dispose();
            }, TaskScheduler.Default);
            throw;
        }
        _ownMaps = options.MapService is null ? (IDisposable)Maps : null;
        Server = starting?.GetAwaiter().GetResult();
        Links = new MediaLinks(options.AssetsFolder, () => Server, () => Data.Switch(HostSwitch.MediaOverHttp));
        Models = new ModelQueue(Links, new ModelUnpacker(Path.Combine(options.CacheFolder, "Models")), Send, text => Screen.Toast(text, 5));
        HostedMaps = new HostedMaps(Data, options.DataFolder, Maps, Path.Combine(options.CacheFolder, "Covers"), Send);
        Activity = new DevActivity(this);
        SceneActivity = new SceneActivity(this);
        _channel = new InProcessHostChannel(() => Activity, () => Data.Switch(HostSwitch.SceneActivity) ? SceneActivity : null);
    }

    /// <summary>
    /// The host inside the module's process, on its runtime's data and assets folders and message
    /// bus. Its timers ask that runtime which scene is open, so it is handed in rather than found.
    /// Given the module's map service, it hears of each hosted map from that service. With a
    /// store's connection settings it keeps its data on that server.
    /// </summary>
    public DevHost(Runtime runtime, bool setAsideDamagedDatabase = false, IMapService? mapService = null, string? store = null) : this(new DevHostOptions
    {
        MapService = mapService,
        Store = store,
        SetAsideDamagedDatabase = setAsideDamagedDatabase,
        DataFolder = runtime.Application.PersistentDataPath,
        CacheFolder = runtime.Application.CachePath,
        AssetsFolder = runtime.Application.AssetsPath,
        Post = runtime.Messages.Post,
        ActiveScene = () => runtime.Scenes.ActiveSceneName,
        SceneClosing = () => !runtime.Scenes.Active.IsLoaded,
    })
    {
    }

    public IHostStore Data { get; }

    public HostScreen Screen { get; } = new();

    public ContentServer? Server { get; }

    public MediaLinks Links { get; }

    public ModelQueue Models { get; }

    /// <summary>Where the hosted maps are kept: the module's own service, or the shared folder watched.</summary>
    public IMapService Maps { get; }

    public HostedMaps HostedMaps { get; }

    public DevActivity Activity { get; }

    public SceneActivity SceneActivity { get; }

    /// <summary>The scene open in the module, as far as the host knows.</summary>
    public string Scene => _options.ActiveScene?.Invoke() ?? _scene;

    public bool IsReady => true;

    /// <summary>Raised after every call, with its reply; the host's call log.</summary>
    public event Action<HostCall, HostReply>? Called;

    public HostReply Call(HostCall call)
    {
        var reply = _channel.Call(call);
        if (reply.Status == HostReplyStatus.Error) Log.Error($"{call} failed: {reply.Error}", LogCategory);
        else Log.Debug($"{call} = {(reply.Status == HostReplyStatus.Absent ? "absent" : reply.Value)}", LogCategory);
        Called?.Invoke(call, reply);
        return reply;
    }

    /// <summary>Sends a message to the object of the open scene that takes it; logged and dropped when no object there does.</summary>
    public void Send(string method, string arg)
    {
        var scene = Scene;
        if (_options.SceneClosing?.Invoke() == true)
        {
            // A scene calls the host as it closes (its selection dropped, say); the answer has no one left to take it.
            Log.Debug($"\"{method}\" not sent: scene \"{scene}\" is closing", LogCategory);
            return;
        }
        var receiver = Receivers.For(scene, method);
        if (receiver is null)
        {
            Log.Warning($"host: no scene object takes \"{method}\" in scene \"{scene}\"");
            return;
        }
        SendTo(receiver, method, arg);
    }

    /// <summary>Sends a message to a named object, as the panel's console does.</summary>
    public void SendTo(string objectName, string method, string arg)
    {
        Log.Debug($"→ {objectName}.{method}({(arg.Length > 80 ? arg[..80] + "…" : arg)})", LogCategory);
        _options.Post(objectName, method, arg);
    }

    /// <summary>
    /// Opens a picker of the catalogue's videos or models whose choice goes to the open scene with
    /// its content message: "LoadVideo" or "loadglb" in the editing scenes, "LoadTransparentVideo"
    /// or "LoadGLB" in the nearby viewer; the model preview takes model files only.
    /// </summary>
    public HostPicker OfferContent(bool video)
    {
        var scene = Scene;
        bool viewer = scene == SceneNames.Viewer, preview = scene == SceneNames.ModelPreview;
        var message = video ? viewer ? "LoadTransparentVideo" : "LoadVideo" : viewer ? "LoadGLB" : "loadglb";
        Func<CatalogueStory, bool> offered = video ? s => s.IsVideo
            : preview ? s => s.Kind == StoryKind.Model && s.Media.EndsWith(".glb", StringComparison.Ordinal)
            : s => s.IsModel;
        return Screen.Offer(new HostPicker(video ? "Place a video" : preview ? "Preview a model" : "Place a model",
            Data.Stories().Where(offered).ToArray(), s =>
            {
                Screen.Note($"handed {s.Title} to the module");
                Activity.Hand(message, s);
            }));
    }

    /// <summary>
    /// Tells the nearby viewer the position the host reports now. While content handed out is on
    /// show there, the viewer keeps its feed where it is, and the host's toast says so.
    /// </summary>
    public void TellPosition()
    {
        var (lat, lon) = Data.Position;
        Send("refreshQuest", HostRecords.Location(lat, lon));
        if (Activity.ViewerKeepsFeed) Screen.Toast("The viewer keeps its feed in place while the content you handed out is on show", 4);
    }

    /// <summary>Opens a scene from the host's own screen, through the open scene's controller.</summary>
    public void OpenScene(string scene)
    {
        var from = Scene;
        var receiver = Receivers.For(from, Receivers.OpenSceneMessage(from));
        if (receiver is null)
        {
            Log.Warning($"host: scene \"{from}\" has no controller that opens scenes");
            return;
        }
        Screen.LeaveHome();
        SendTo(receiver, Receivers.OpenSceneMessage(from), scene);
        Saw(scene);
    }

    private static IHostStore OpenData(DevHostOptions options)
    {
        if (options.Store is { } server) return new PostgresHostStore(server);
        var path = Path.Combine(options.DataFolder, HostDatabase.FileName);
        try
        {
            return new HostDatabase(path);
        }
        catch (HostDatabaseException e) when (e.Damaged && options.SetAsideDamagedDatabase)
        {
            var aside = HostDatabase.SetAside(path);
            Log.Warning($"host: {e.Message} It was moved to {aside}, and a new database begins.");
            return new HostDatabase(path);
        }
    }

    /// <summary>
    /// The maps of a module in another process: on the store's server, which tells of each map
    /// hosted there, or in a folder, where only looking shows them.
    /// </summary>
    private static IMapService OpenMaps(DevHostOptions options) => options.Maps is { OnServer: true }
        ? new PostgresMapService(options.Store ?? throw new ArgumentException("maps on the store's server need --store"), 0)
        : new WatchedMapFolder(new MapService(options.Maps?.Folder ?? MapService.DefaultFolder(options.DataFolder), 0));

    /// <summary>How far around the position the nearby feed reaches, in metres.</summary>
    public const double FeedRadiusMetres = 1000;

    /// <summary>The most records one nearby feed holds, so that its line stays far below a line's limit.</summary>
    public const int FeedLimit = 200;

    /// <summary>The feed near the position the host reports, as the viewer's "LoadAr" takes it.</summary>
    public string NearbyFeed()
    {
        var (lat, lon) = Data.Position;
        return HostRecords.Feed(Data.Nearby(lat, lon, FeedRadiusMetres, FeedLimit).Records, Links);
    }

    /// <summary>A call or message that only a given scene makes or takes tells a host that cannot see the module which scene is open.</summary>
    internal void Saw(string scene) => _scene = scene;

    public void Dispose()
    {
        HostedMaps.Dispose();
        _ownMaps?.Dispose();
        Server?.Dispose();
        Data.Dispose();
    }
}
