using System.Text.Json.Nodes;
using Vantle.DevHost.Data;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;
using Vantle.Platform.Ar.Simulation;
using static Vantle.App.Tests.ScriptedHostApp;

namespace Vantle.App.Tests;

/// <summary>
/// The built app with its development host, killed (SIGKILL) at a random moment while it saves
/// and uploads a map or places content in one, then started again on the same data folder. Each
/// round drives the spatial-map scene as a script does and notes what was acknowledged: a map
/// the module reported "Saved", a map the host lists, an item the host answered with an id.
/// After each kill every file left is read, and the next start must list all of it again.
/// </summary>
internal sealed class AppCrashDrill
{
    private readonly string _data;
    private readonly Random _random;
    private readonly HashSet<string> _savedMaps = new();
    private readonly HashSet<string> _hostMaps = new();
    private readonly HashSet<string> _items = new();

    public AppCrashDrill(string data, int seed)
    {
        _data = data;
        _random = new Random(seed);
    }

    public int Kills { get; private set; }
    public int KillsWhileSaving { get; private set; }
    public int KillsWhilePlacing { get; private set; }
    public int RecordsChecked { get; private set; }
    public int TemporaryFilesLeft { get; private set; }
    public int Acknowledged => _savedMaps.Count + _hostMaps.Count + _items.Count;
    public string AcknowledgedText => $"{_savedMaps.Count} maps saved, {_hostMaps.Count} listed by the host, {_items.Count} items placed";
    public List<string> Faults { get; } = new();

    /// <summary>From the tap on "save" to the "Saved" state, for each save that got there.</summary>
    public List<double> SaveSeconds { get; } = new();

    /// <summary>Runs rounds until <paramref name="kills"/> kills were made and checked; a last clean start checks the final state.</summary>
    public void Run(int kills)
    {
        while (Kills < kills) Round();
        using var app = StartAndCheck();
        if (app is not null)
        {
            app.Quit();
        }
    }

    private void Round()
    {
        using var app = StartAndCheck();
        if (app is null) return;

        // The first two rounds save a map and are killed within 1.5 s of the host listing it: later
        // rounds have maps to place in, and a second run on the folder has saved a map of its own.
        // After that, rounds place and save by turns, killed at any moment of it.
        var first = _hostMaps.Count < 2;
        var saving = first || Kills % 2 == 1;
        var window = saving ? (first ? 1500 : 5000) : 6000;
        var armed = new ManualResetEventSlim();
        var killed = false;
        var killer = new Thread(() =>
        {
            armed.Wait();
            Thread.Sleep(_random.Next(window));
            killed = true;
            app.KillNow();
        })
        { IsBackground = true };
        killer.Start();
        try
        {
            if (saving) SaveAndUpload(app, armed, first);
            else Place(app, armed);
        }
        catch (Exception) when (killed)
        {
            // the app is gone: its lines ended in the middle of the script
        }
        catch (Exception e)
        {
            Faults.Add($"round {Kills + 1} ({(saving ? "saving" : "placing")}): the script failed before the kill: {e}");
            armed.Set();
        }
        killer.Join();
        if (!app.WaitForExit(TimeSpan.FromSeconds(30))) Faults.Add("the killed app did not end");
        Kills++;
        if (saving) KillsWhileSaving++;
        else KillsWhilePlacing++;
        CheckFolder();
    }

    /// <summary>Starts the app on the folder and checks that it comes up and its host lists every acknowledged map.</summary>
    private ScriptedHostApp? StartAndCheck()
    {
        var app = WithDevelopmentHost(_data, "--scene", "SpatialMap_SparseSpatialMap");
        try
        {
            var scene = (string?)app.Step(5)["scene"];
            if (scene != "SpatialMap_SparseSpatialMap") Faults.Add($"after kill {Kills} the app started in scene {scene}");
            var listed = app.Host("state")["maps"]!.AsArray().Select(m => (string)m!["id"]!).ToHashSet();
            foreach (var id in _hostMaps.Where(id => !listed.Contains(id))) Faults.Add($"after kill {Kills} the host no longer lists map {id}");
            // a map the module reported saved is the person's map, whether or not the host had registered it before the kill
            foreach (var id in _savedMaps.Where(id => !listed.Contains(id))) Faults.Add($"after kill {Kills} the host does not list saved map {id}");
            return app;
        }
        catch (Exception e)
        {
            Faults.Add($"after kill {Kills} the app did not start cleanly: {e.Message}");
            app.Dispose();
            return null;
        }
    }

    private void SaveAndUpload(ScriptedHostApp app, ManualResetEventSlim armed, bool armWhenListed)
    {
        var before = HostMaps(app);
        app.Tap("NewMapButton");
        app.Step(5);
        SpatialMapFlowTests.Scan(app);
        if (!armWhenListed) armed.Set();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        app.Tap("SaveButton");
        app.Step(20);
        app.Tap("UploadOKButton");
        var saved = app.WaitFor(s => (bool?)State(s, "ViewManager", "ViewManager")?["mapSession"]?["Saved"] == true, 30);
        var id = (string)State(saved, "ViewManager", "ViewManager")!["lastCreatMap"]!["id"]!;
        if (!_savedMaps.Add(id)) throw new InvalidOperationException($"the new map got the id of saved map {id} and replaced it");
        SaveSeconds.Add(clock.Elapsed.TotalSeconds);
        // the host registers the hosted map on its own clock
        while (true)
        {
            var added = HostMaps(app).Except(before).ToList();
            if (added.Count > 0)
            {
                _hostMaps.UnionWith(added);
                armed.Set();
                break;
            }
            app.Step();
            Thread.Sleep(20);
        }
        // keep it busy until the kill lands
        while (true) app.Step(5);
    }

    private void Place(ScriptedHostApp app, ManualResetEventSlim armed)
    {
        // a start with maps of its own loads them and localizes in the one the phone looks at
        SpatialMapFlowTests.LookUntilLocalized(app);
        app.Step(5);
        armed.Set();
        while (true)
        {
            var before = Items(app.Query()).Count;
            app.Tap("SelectVideoButton");
            app.Host("pick", new JsonObject { ["storyId"] = "s-landscape" });
            app.Step(5);
            app.Tap("PropListButton");
            app.Host("pick", new JsonObject { ["storyId"] = "s-lantern" });
            var placed = app.WaitFor(s => Items(s) is var items && items.Count >= before + 2 && !items.Contains(""), 30);
            _items.UnionWith(Items(placed));
        }
    }

    private static HashSet<string> HostMaps(ScriptedHostApp app) =>
        app.Host("state")["maps"]!.AsArray().Select(m => (string)m!["id"]!).ToHashSet();

    /// <summary>The item ids of the content shown in the localized map; "" for one the host has not answered yet.</summary>
    private static List<string> Items(JsonNode snapshot)
    {
        if (Find(snapshot, "MapController(Clone)") is not { } controller) return new();
        return controller["children"]!.AsArray()
            .Select(o => o!["components"]!.AsArray().FirstOrDefault(c => (string?)c!["type"] == "MoreTag")?["state"]?["itemId"])
            .Where(id => id is not null).Select(id => (string)id!).ToList();
    }

    /// <summary>Reads every file the killed app left: the module's map store, the map service and the host's database.</summary>
    private void CheckFolder()
    {
        var tag = $"after kill {Kills}";
        var store = Path.Combine(_data, "SparseSpatialMap");
        var metas = new HashSet<string>();
        foreach (var file in Directory.Exists(store) ? Directory.GetFiles(store, "*.meta") : [])
        {
            try
            {
                var meta = FieldJson.Read<MapMeta>(File.ReadAllText(file));
                if (meta.Map.ID + ".meta" != Path.GetFileName(file)) Faults.Add($"{tag}: {Path.GetFileName(file)} holds map {meta.Map.ID}");
                metas.Add(meta.Map.ID);
                RecordsChecked++;
            }
            catch (Exception e)
            {
                Faults.Add($"{tag}: {Path.GetFileName(file)} does not read: {e.Message}");
            }
        }
        var service = new MapService(Path.Combine(_data, "MapService"), 0);
        var hosted = new HashSet<string>();
        foreach (var id in service.MapIds())
        {
            var (map, error) = service.Load(true, id);
            if (map is null) Faults.Add($"{tag}: the map service's map {id} does not load: {error}");
            else
            {
                hosted.Add(id);
                RecordsChecked++;
            }
        }
        foreach (var id in _savedMaps)
        {
            if (!metas.Contains(id)) Faults.Add($"{tag}: saved map {id} has no map file");
            if (!hosted.Contains(id)) Faults.Add($"{tag}: saved map {id} is not in the map service");
        }
        try
        {
            using var db = new HostDatabase(Path.Combine(_data, HostDatabase.FileName));
            var maps = db.Maps().Select(m => m.Id).ToHashSet();
            RecordsChecked += maps.Count;
            foreach (var id in _hostMaps.Where(id => !maps.Contains(id))) Faults.Add($"{tag}: the host's database lost map {id}");
            var items = new HashSet<string>();
            foreach (var id in maps)
            {
                foreach (var item in db.Items(id))
                {
                    items.Add(item.ItemId);
                    RecordsChecked++;
                }
            }
            foreach (var id in _items.Where(id => !items.Contains(id))) Faults.Add($"{tag}: the host's database lost item {id}");
        }
        catch (Exception e)
        {
            Faults.Add($"{tag}: the host's database does not read: {e.Message}");
        }
        TemporaryFilesLeft += Directory.GetFiles(_data, "*.tmp", SearchOption.AllDirectories).Length;
    }
}
