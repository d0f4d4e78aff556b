using Vantle.Engine;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;

namespace Vantle.CrashDrill;

/// <summary>
/// The module's map store: records saved and deleted under a few ids. Record n of a map is named
/// "v{n}" and holds n % 40 props whose item ids follow from the map id, so a file that mixes two
/// writes or stops short is told apart from a whole one.
/// </summary>
public sealed class MapStoreWorkload : IWorkload
{
    public string Kind => "meta";

    public void Run(string folder, int seed, Action ready)
    {
        _ = new Runtime(new RuntimeOptions { PersistentDataPath = folder });
        Log.SetSink(new SilentSink());
        var random = new Random(seed);
        for (long n = 1; ; n++)
        {
            var id = "map-" + random.Next(12);
            var meta = Record(id, n);
            if (random.Next(5) == 0) MapMetaManager.Delete(meta);
            else if (!MapMetaManager.Save(meta)) throw new InvalidOperationException($"saving {id} failed");
            if (n == 1) ready();
        }
    }

    public (int Records, int LeftoverTemporaries, IReadOnlyList<string> Faults) Verify(string folder)
    {
        var store = Path.Combine(folder, "SparseSpatialMap");
        var faults = new List<string>();
        if (!Directory.Exists(store)) return (0, 0, faults);
        int records = 0;
        foreach (var file in Directory.GetFiles(store, "*.meta"))
        {
            var id = Path.GetFileNameWithoutExtension(file);
            try
            {
                var meta = FieldJson.Read<MapMeta>(File.ReadAllText(file));
                var n = long.Parse(meta.Map.Name.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture);
                if (meta.Map.ID != id || FieldJson.Write(meta) != FieldJson.Write(Record(id, n)))
                    faults.Add($"{Path.GetFileName(file)} holds another record than the one written");
                records++;
            }
            catch (Exception e) when (e is JsonFormatException or FormatException)
            {
                faults.Add($"{Path.GetFileName(file)} does not parse: {e.Message}");
            }
        }
        return (records, Directory.GetFiles(store, "*.tmp").Length, faults);
    }

    private static MapMeta Record(string id, long n)
    {
        var props = new List<PropInfo>();
        for (int k = 0; k < n % 40; k++)
            props.Add(new PropInfo { Name = "p" + k, ItemId = $"{id}-{k}", Position = [k, 1f, -k], Rotation = [0f, 0f, 0f, 1f], Scale = [1f, 1f, 1f] });
        return new MapMeta(id, "v" + n, props);
    }

    private sealed class SilentSink : ILogSink
    {
        public void Write(LogEntry entry)
        {
        }
    }
}
