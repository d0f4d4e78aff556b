using Vantle.Engine;
using Vantle.Module.Common;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;

namespace Vantle.DevHost.Content;

/// <summary>
/// The models a map's placements wait for, handed to the module one at a time: the first at
/// once, each next one when the module says it has finished the last ("showNextMODEL"). An
/// archive is unpacked off the main thread; a model file is handed as it is. A location that is
/// not one of the host's own media, or an archive that is refused, is logged and skipped.
/// </summary>
public sealed class ModelQueue(MediaLinks links, ModelUnpacker unpacker, Action<string, string> send, Action<string> warn)
{
    private readonly object _gate = new();
    private readonly Queue<(PropInfo Prop, string Location, string MapId)> _waiting = new();
    private bool _busy;

    public int Waiting
    {
        get
        {
            lock (_gate) return _waiting.Count + (_busy ? 1 : 0);
        }
    }

    /// <summary>Finishes when the model being prepared has been handed out or refused; for tests and scripts.</summary>
    public Task Current { get; private set; } = Task.CompletedTask;

    public void Enqueue(PropInfo prop, string location, string mapId)
    {
        lock (_gate) _waiting.Enqueue((prop, location, mapId));
        StartNext();
    }

    /// <summary>The module has finished the last model.</summary>
    public void Next()
    {
        lock (_gate) _busy = false;
        StartNext();
    }

    /// <summary>Forgets the waiting models, as when the module asks for a new list of maps.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _waiting.Clear();
            _busy = false;
        }
    }

    private void StartNext()
    {
        (PropInfo Prop, string Location, string MapId) next;
        lock (_gate)
        {
            if (_busy || !_waiting.TryDequeue(out next)) return;
            _busy = true;
            Current = Task.Run(() => Prepare(next.Prop, next.Location, next.MapId));
        }
    }

    private void Prepare(PropInfo prop, string location, string mapId)
    {
        string model;
        try
        {
            model = Loadable(location);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"host: the model of item \"{prop.ItemId}\" refused: {e.Message}");
            warn($"The model of item {prop.ItemId} could not be unpacked: {e.Message}");
            Next();
            return;
        }
        prop.Story.MediaUrl = model;
        send("setItem", FieldJson.Write(new modelItems { mapId = mapId, propInfo = prop }));
    }

    /// <summary>The model file behind one of the host's media locations: the file itself, or the model of an archive once unpacked.</summary>
    public string Loadable(string location)
    {
        var file = links.FileOf(location) ?? throw new InvalidDataException($"\"{location}\" is not one of this host's media");
        if (file.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase)) return file;
        if (!file.EndsWith(".zip", StringComparison.OrdinalIgnoreCase)) throw new InvalidDataException($"\"{location}\" is neither a model nor a model archive");
        var key = Path.GetFileNameWithoutExtension(file) + "-" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(file)))[..16];
        return unpacker.Unpack(file, key);
    }
}
