using System.Globalization;
using System.Text.Json.Nodes;
using Vantle.Engine;
using Vantle.Module.Common;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;
using Vantle.Module.Tests.Viewer;
using Vantle.Platform.Media;

namespace Vantle.Module.Tests.Robustness;

/// <summary>What a soak saw: how long it ran, what it did, and every fault with the moment it happened.</summary>
internal sealed record SoakReport(double SimulatedSeconds, long Frames, int SceneChanges, IReadOnlyDictionary<string, int> Actions,
    double StartMegabytes, double EndMegabytes, IReadOnlyList<string> Faults)
{
    public double GrowthMegabytes => EndMegabytes - StartMegabytes;

    /// <summary>Managed memory once each scene was open and at rest, in order.</summary>
    public IReadOnlyList<double> MegabytesAtChanges { get; init; } = [];

    public override string ToString() =>
        $"{SimulatedSeconds / 60:0.0} simulated minutes, {Frames} frames, {SceneChanges} scene changes, " +
        $"{Actions.Values.Sum()} actions ({string.Join(", ", Actions.OrderBy(a => a.Key, StringComparer.Ordinal).Select(a => $"{a.Key} {a.Value}"))}); " +
        $"managed memory {StartMegabytes:0.0} -> {EndMegabytes:0.0} MB (at scene changes: {string.Join(" ", MegabytesAtChanges.Select(m => m.ToString("0", CultureInfo.InvariantCulture)))}); {Faults.Count} faults" + string.Concat(Faults.Take(5).Select(f => "\n  " + f));
}

/// <summary>
/// A seeded session of the whole module: it moves between the scenes, localizes, places videos
/// and models, loads them again, removes them, plays the viewer's feed and models, and checks
/// after every scene change that textures and open media players are back where the scene
/// started the first time, that no exception reached the engine, and how managed memory grew.
/// </summary>
internal sealed class SoakSession(int seed, double minutes)
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets", "Samples");
    private static readonly string[] Scenes = [SceneNames.SpatialMap, SceneNames.Viewer, SceneNames.MapViewer, SceneNames.ModelPreview];

    private const int StrayTextures = 2;

    private readonly Random _random = new(seed);
    private readonly Dictionary<string, int> _actions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int Textures, int Players)> _baselines = new(StringComparer.Ordinal);
    private readonly List<string> _faults = new();
    private readonly List<double> _memory = new();
    private int _item;

    private static string Video(string name) => Path.Combine(Assets, "Videos", name);

    private static string Media(string url, string type, string mediaType, string id, string storyId) =>
        WithUser(ViewerRig.HostMedia(url, type, mediaType, id, storyId: storyId, depth: "3"));

    private static string WithUser(string record)
    {
        var tree = JsonNode.Parse(record)!.AsObject();
        tree["User"] = new JsonObject { ["UserId"] = "u1", ["Nickname"] = "Mei", ["AvatarUrl"] = "" };
        return tree.ToJsonString();
    }

    /// <summary>Runs the session; <paramref name="progress"/> hears the whole simulated seconds done, of <c>minutes * 60</c>.</summary>
    public SoakReport Run(Action<int>? progress = null)
    {
        using var players = new LibVlcMediaPlayers(audio: false);
        using var scenes = new FuzzScenes(players);
        using var log = Log.Capture();
        // The host confirms every deletion it is asked about, as a person tapping yes would.
        scenes.Host.Answers["deleteWarning"] = call =>
        {
            scenes.Runtime.Messages.Post("ViewManager", "removeObject", call.Args[1].AsString);
            return Module.Platform.Host.HostReply.Of("");
        };
        double end = minutes * 60;
        int changes = 0, seen = 0;
        double startMegabytes = 0;
        string scene = "";
        while (scenes.Runtime.Time.TimeAsDouble < end)
        {
            var next = Scenes[_random.Next(Scenes.Length)];
            if (next == scene) continue;
            scene = next;
            Enter(scenes, scene, players, changes++);
            // Growth is counted from the second scene on, once the first one's caches and first-use work are done.
            if (++seen == 2) startMegabytes = Megabytes();
            double leave = scenes.Runtime.Time.TimeAsDouble + 10 + _random.NextDouble() * 30;
            while (scenes.Runtime.Time.TimeAsDouble < Math.Min(leave, end))
            {
                Act(scenes, scene);
                scenes.Step(15 + _random.Next(60));
                Collect(log, scenes);
                progress?.Invoke((int)Math.Min(scenes.Runtime.Time.TimeAsDouble, end));
            }
        }
        return new SoakReport(scenes.Runtime.Time.TimeAsDouble, scenes.Runtime.Time.FrameCount, changes, _actions, startMegabytes, Megabytes(), _faults)
        {
            MegabytesAtChanges = _memory,
        };
    }

    private static double Megabytes() => GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);

    /// <summary>Opens the scene and compares what is alive once it is at rest with what was alive the first time it opened.</summary>
    private void Enter(FuzzScenes scenes, string scene, LibVlcMediaPlayers players, int change)
    {
        scenes.Runtime.Scenes.LoadNow(scene);
        scenes.Step(5);
        if (scene == SceneNames.SpatialMap) scenes.Localize();
        scenes.Settle();
        // Pictures the runtime's resources keep once made are no leak, whichever scene first asked for them.
        var now = (LiveCount: Runtime.Ambient.LiveTextures - Resources.CachedTextures, players.OpenPlaybacks);
        _memory.Add(Megabytes());
        // The first half warms up (pooled render targets among others); after it, a scene that opens with
        // more textures or players alive than it ever had during the warm-up leaks them. The count is the
        // process's, so a picture that an earlier test's download decodes late may land in it: two are let pass.
        bool warm = scenes.Runtime.Time.TimeAsDouble > minutes * 30;
        if (!_baselines.TryGetValue(scene, out var first) || (!warm && (now.LiveCount > first.Textures || now.OpenPlaybacks > first.Players)))
            _baselines[scene] = (Math.Max(now.LiveCount, first.Textures), Math.Max(now.OpenPlaybacks, first.Players));
        else if (warm && (now.LiveCount > first.Textures + StrayTextures || now.OpenPlaybacks > first.Players))
            _faults.Add($"change {change} to {scene} at {scenes.Runtime.Time.TimeAsDouble:0} s: {now.LiveCount} textures and {now.OpenPlaybacks} players alive, at most {first.Textures} and {first.Players} before");
    }

    private int _logged;

    private void Collect(LogCapture log, FuzzScenes scenes)
    {
        var entries = log.Entries;
        foreach (var e in entries.Skip(_logged).Where(e => e.Level == LogLevel.Error && e.Message.Contains(" failed: ", StringComparison.Ordinal)))
            if (_faults.Count < 50) _faults.Add($"at {scenes.Runtime.Time.TimeAsDouble:0} s: {e.Message[..Math.Min(400, e.Message.Length)]}");
        _logged = entries.Count;
    }

    private void Act(FuzzScenes scenes, string scene)
    {
        var item = "soak-" + ++_item;
        // The map's content stays within a dozen pieces: past that, the next step in the map deletes one.
        bool full = MapMetaManager.LoadAll().Sum(m => m.Props.Count) > 12;
        (string, string, string)? message = scene switch
        {
            SceneNames.SpatialMap => _random.Next(10) switch
            {
                var n when n >= 7 || full => Delete(scenes),
                0 => ("ViewManager", "LoadVideo", Media(Video("landscape.mp4"), "20", "4", item, "s-" + item)),
                1 => ("ViewManager", "loadglb", Media(Path.Combine(Assets, "Models", "windmill.glb"), "30", "6", item, "s-" + item)),
                2 => ("ViewManager", "loadglb", Media("", "30", "6", item, "1183861")),
                3 => ("ViewManager", "setItemId", FieldJson.Write(new IU { itemId = item, userId = "u1" })),
                4 => ("ViewManager", "pause", ""),
                5 => ("ViewManager", "setProps", FieldJson.Write(new Matastaty { status = "ok", maps = HostMessages.Map })),
                _ => ("ViewManager", "refreshPreviewView", FieldJson.Write(new SpatialMapInfoArray { status = "ok", maps = MapMetaManager.LoadAll() })),
            },
            SceneNames.Viewer => _random.Next(6) switch
            {
                0 => ("HelloARVideo", "LoadAr", Feed()),
                1 => ("HelloARVideo", "LoadGLB", Media(Path.Combine(Assets, "Models", "windmill.glb"), "30", "6", item, "s-" + item)),
                2 => ("HelloARVideo", "LoadTransparentVideo", Media(Video("greenscreen.mp4"), "29", "4", item, "s-" + item)),
                3 => ("HelloARVideo", "deleteTransparentVideo", "soak-" + (_item - 1 - _random.Next(3))),
                4 => ("HelloARVideo", "clearAll", _random.Next(2) == 0 ? "notTransparent" : ""),
                _ => ("HelloARVideo", "refreshQuest", ViewerRig.Location(ViewerRig.Lat + _random.NextDouble() * 0.002, ViewerRig.Lon + _random.NextDouble() * 0.002)),
            },
            SceneNames.MapViewer => _random.Next(4) switch
            {
                0 => ("testshowItem", "setProps", FieldJson.Write(new Matastaty { status = "ok", maps = HostMessages.Map })),
                1 => ("touckscreeb", "LoadVideo", Media(Video("portrait.mp4"), "20", "4", item, "s-" + item)),
                2 => ("touckscreeb", "loadglb", Media("", "30", "6", item, "1183863")),
                _ => ("getMap", "refreshPreviewView", FieldJson.Write(new SpatialMapInfoArray { status = "ok", maps = MapMetaManager.LoadAll() })),
            },
            _ => _random.Next(3) switch
            {
                0 => ("PreviewScript", "loadglb", Path.Combine(Assets, "Models", _random.Next(2) == 0 ? "windmill.glb" : "lantern.glb")),
                1 => ("PreviewScript", "Snapshot", ""),
                _ => ("setglb", "LoadGLB", Path.Combine(Assets, "Models", "chair.glb")),
            },
        };
        if (message is not var (receiver, method, arg)) return;
        scenes.Runtime.Messages.Post(receiver, method, arg);
        _actions[method] = _actions.GetValueOrDefault(method) + 1;
    }

    /// <summary>Selects a placed video or model of the map in view and deletes it as the delete button does; the host confirms.</summary>
    private (string, string, string)? Delete(FuzzScenes scenes)
    {
        var placed = SceneObject.FindObjectsWithTag("mapVideo").Concat(SceneObject.FindObjectsWithTag("Mymodel")).ToList();
        var editor = SceneObject.Find("EditViewController")?.GetComponent<Vantle.Module.Editing.EditViewController>();
        if (placed.Count == 0 || editor?.PropDragger is not { } dragger) return null;
        dragger.StartEdit(placed[_random.Next(placed.Count)]);
        dragger.DeleteSelection();
        _actions["delete"] = _actions.GetValueOrDefault("delete") + 1;
        return null;
    }

    /// <summary>A few records of each kind near the user: local videos, pictures, a text card and an avatar.</summary>
    private string Feed()
    {
        double Off() => (_random.NextDouble() - 0.5) * 0.0004;
        var picture = WebRequest.FileUrl(Path.Combine(Assets, "Pictures", "garden.jpg"));
        return ViewerRig.Feed(
            ViewerRig.Near(2, 4, 10, Off(), Off(), "clip", Video("landscape.mp4")),
            ViewerRig.Near(3, 3, 12, Off(), Off(), "note"),
            ViewerRig.Record(2, 2, 15, ViewerRig.Coordinate(ViewerRig.Lon + Off()), ViewerRig.Coordinate(ViewerRig.Lat + Off()), "garden", image: picture),
            ViewerRig.Record(5, 0, 20, ViewerRig.Coordinate(ViewerRig.Lon + Off()), ViewerRig.Coordinate(ViewerRig.Lat + Off()), userId: "u2", image: picture));
    }
}
