using Vantle.Engine;
using Vantle.Module.Platform.Json;

namespace Vantle.Module.Spatial.Maps;

/// <summary>
/// The map store: one UTF-8 file "&lt;id&gt;.meta" per map, holding the compact JSON of its
/// metadata, under "SparseSpatialMap" in the persistent-data folder. Errors are logged and
/// answered with false (or skipped), never thrown.
/// </summary>
public static class MapMetaManager
{
    private const string Extension = ".meta";

    /// <summary>The store's folder; the persistent-data folder is fixed for the life of the runtime.</summary>
    /// <summary>The largest map file read; a map of tens of thousands of props stays well below it.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    public static string Root => Path.Combine(Application.PersistentDataPath, "SparseSpatialMap");

    /// <summary>Writes the record to its map's file, replacing any earlier one in a single rename.</summary>
    public static bool Save(MapMeta meta)
    {
        try
        {
            var file = FileOf(meta);
            if (file is null) return false;
            SafeFiles.WriteAllTextAtomic(file, FieldJson.Write(meta));
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"saving map \"{meta.Map.ID}\" failed: {e.Message}");
            return false;
        }
    }

    /// <summary>False when the map has no file; true once its file is gone.</summary>
    public static bool Delete(MapMeta meta)
    {
        try
        {
            var file = FileOf(meta);
            if (file is null || !File.Exists(file)) return false;
            File.Delete(file);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"deleting map \"{meta.Map.ID}\" failed: {e.Message}");
            return false;
        }
    }

    /// <summary>Every readable map file, in the folder's listing order; unreadable ones are logged and skipped.</summary>
    public static List<MapMeta> LoadAll()
    {
        var all = new List<MapMeta>();
        string[] files;
        try
        {
            var root = CreatedRoot();
            int leftovers = SafeFiles.RemoveLeftovers(root);
            if (leftovers > 0) Log.Warning($"removed {leftovers} half-written map files left by an earlier run");
            files = Directory.GetFiles(root, "*" + Extension);
        }
        catch (Exception e)
        {
            Log.Error($"listing the map store failed: {e.Message}");
            return all;
        }
        foreach (var file in files)
        {
            try
            {
                // The store writes plain files only: a link, an empty "file" (a pipe or a device
                // reads as one, and reading it may never end) or an outsized one is no map of it.
                var info = new FileInfo(file);
                if (info.LinkTarget is not null || info.Length == 0 || info.Length > MaxFileBytes)
                    throw new InvalidDataException(info.LinkTarget is not null ? "a link" : $"{info.Length} bytes, not a map file of at most {MaxFileBytes}");
                all.Add(FieldJson.Read<MapMeta>(File.ReadAllText(file)));
            }
            catch (Exception e)
            {
                Log.Error($"map file \"{Path.GetFileName(file)}\" skipped: {e.Message}");
            }
        }
        return all;
    }

    /// <summary>The file of the record's map, or null (logged) when its id would name a file outside the store.</summary>
    private static string? FileOf(MapMeta meta)
    {
        var root = CreatedRoot();
        var id = meta.Map?.ID;
        if (!SafeFiles.IsSafeFileName(id))
        {
            Log.Error($"map id \"{id}\" refused: a map id must be a plain file name");
            return null;
        }
        return Path.Combine(root, id + Extension);
    }

    private static string CreatedRoot()
    {
        var root = Root;
        Directory.CreateDirectory(root);
        return root;
    }
}
