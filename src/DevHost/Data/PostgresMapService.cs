/*
 * Keeps maps as rows of one table and raises an event as maps appear there. The constructor
 * records the ids already stored, then starts a background loop that listens for announcements.
 * HostAsync stores a map and raises the event itself, while ids heard by the loop go through
 * RaiseStored, which looks up the name first. Both paths end in Raise, where the shared set of
 * known ids lets the event through once per id. Dispose must come last, as it ends the loop and
 * the connections.
 */
using System.Numerics;
using Npgsql;
using Vantle.Engine;
using Vantle.Module.Platform.Ar;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.DevHost.Data;

/// <summary>
/// Hosted maps on the PostgreSQL server of the host's store, for hosts on machines that share no
/// folder: each map and its preview in the bytes the folder service writes, in one row. A map is
/// stored and announced in one transaction (NOTIFY), so every service on the server hears of it
/// once it can be loaded and never before; a service that lost its connection looks for the maps
/// it missed when it is back. A request that cannot reach the server answers the service's
/// "cannot be reached" text.
/// </summary>
public sealed class PostgresMapService : IMapService, IDisposable
{
    /// <summary>
    /// Lower case matters: LISTEN folds an unquoted name to lower case, while pg_notify takes its
    /// channel text as given.
    /// </summary>
    private const string Channel = "vantle_map_hosted";
    private static readonly TimeSpan Retry = TimeSpan.FromSeconds(1);
    private readonly NpgsqlDataSource _db;
    /// <summary>
    /// Ids present at start or already raised, guarded by locking the set itself. Ids are only
    /// added, so storing a known id again raises no event here.
    /// </summary>
    private readonly HashSet<string> _known;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _listening;
    private volatile bool _online = true;

    public PostgresMapService(string connectionString, int minimumPoints)
    {
        _db = PostgresHostStore.Open(connectionString);
        MinimumPoints = minimumPoints;
        // Must be filled before Listen starts, which reads it. The query blocks, and an
        // unreachable server makes the constructor throw.
        _known = Ids().ToHashSet(StringComparer.Ordinal);
        _listening = Task.Run(Listen);
    }

    public int MinimumPoints { get; }

    public bool Online
    {
        get => _online;
        set => _online = value;
    }

    /// <summary>
    /// Runs on the continuation of HostAsync or on the listening task, so handlers must not assume
    /// one thread.
    /// </summary>
    public event Action<MapInfo>? MapHosted;

    public async Task<(MapInfo? Map, string Error)> HostAsync(string id, string name, Vector3[] points, Descriptor256[] descriptors,
        (int Width, int Height, byte[] Rgb)? preview, CancellationToken cancel = default)
    {
        cancel.ThrowIfCancellationRequested();
        if (!Online) return (null, MapService.Unreachable);
        if (MapFile.Refusal(name, points.Length, MinimumPoints) is { Length: > 0 } refused) return (null, refused);
        // A bad name or point count comes back as text, but a bad id throws, unlike in LoadAsync.
        if (!MapService.IsValidId(id)) throw new ArgumentException($"invalid map id \"{id}\"", nameof(id));
        // Both byte arrays are built before a connection is opened, so none is held while they are
        // written.
        var map = Bytes(s => MapFile.Write(s, id, name, points, descriptors));
        // DBNull stores NULL, so hosting an id again without a preview also clears its earlier
        // one.
        object shown = preview is { } p ? Bytes(s => MapFile.WritePreview(s, p)) : DBNull.Value;
        try
        {
            await using var c = await _db.OpenConnectionAsync(cancel);
            await using var tx = await c.BeginTransactionAsync(cancel);
            await using (var put = PostgresHostStore.Command(c, tx, "INSERT INTO map_files (id, name, map, preview) VALUES (@a, @b, @c, @d) " +
                                              "ON CONFLICT (id) DO UPDATE SET name = @b, map = @c, preview = @d", id, name, map, shown))
                await put.ExecuteNonQueryAsync(cancel);
            // The pg_notify function is used because it accepts parameters, which the NOTIFY
            // statement does not.
            await using (var tell = PostgresHostStore.Command(c, tx, "SELECT pg_notify(@a, @b)", Channel, id))
                await tell.ExecuteNonQueryAsync(cancel);
            // An error or cancellation before this point disposes the transaction uncommitted,
            // which rolls back the row and its announcement together.
            await tx.CommitAsync(cancel);
        }
        catch (NpgsqlException e)
        {
            Log.Warning($"maps: map {id} was not stored on the server: {LogText.Escape(e.Message)}");
            return (null, MapService.Unreachable);
        }
        var hosted = new MapInfo(id, name);
        // This service's own listener hears the id too; whichever path reaches Raise first raises
        // it, and the other finds it known.
        Raise(hosted);
        return (hosted, "");
    }

    public async Task<(StoredMap? Map, string Error)> LoadAsync(string id, CancellationToken cancel = default)
    {
        cancel.ThrowIfCancellationRequested();
        if (!Online) return (null, MapService.Unreachable);
        if (!MapService.IsValidId(id)) return (null, $"invalid map id \"{id}\"");
        byte[]? bytes;
        try
        {
            bytes = await Column(id, "map", cancel);
        }
        catch (NpgsqlException e)
        {
            Log.Warning($"maps: map {id} could not be fetched from the server: {LogText.Escape(e.Message)}");
            return (null, MapService.Unreachable);
        }
        if (bytes is null) return (null, $"no map with id {id}");
        using var stream = new MemoryStream(bytes, writable: false);
        return MapFile.Read(stream, id);
    }

    /// <summary>
    /// Null covers an invalid id, a missing row, a row without a preview and a failed query alike.
    /// </summary>
    public async Task<(int Width, int Height, byte[] Rgb)?> LoadPreviewAsync(string id, CancellationToken cancel = default)
    {
        cancel.ThrowIfCancellationRequested();
        if (!MapService.IsValidId(id)) return null;
        try
        {
            if (await Column(id, "preview", cancel) is not { } bytes) return null;
            using var stream = new MemoryStream(bytes, writable: false);
            return MapFile.ReadPreview(stream);
        }
        catch (NpgsqlException e)
        {
            Log.Warning($"maps: the preview of map {id} could not be fetched from the server: {LogText.Escape(e.Message)}");
            return null;
        }
    }

    public async Task<IReadOnlyList<string>> ListAsync(CancellationToken cancel = default)
    {
        cancel.ThrowIfCancellationRequested();
        await using var c = await _db.OpenConnectionAsync(cancel);
        // The "C" collation orders by byte value whatever the database's locale, so "B" comes
        // before "a".
        await using var list = PostgresHostStore.Command(c, null, "SELECT id FROM map_files ORDER BY id COLLATE \"C\"");
        await using var reader = await list.ExecuteReaderAsync(cancel);
        var ids = new List<string>();
        while (await reader.ReadAsync(cancel)) ids.Add(reader.GetString(0));
        return ids;
    }

    public async Task<bool> DeleteAsync(string id, CancellationToken cancel = default)
    {
        cancel.ThrowIfCancellationRequested();
        if (!MapService.IsValidId(id)) return false;
        await using var c = await _db.OpenConnectionAsync(cancel);
        await using var delete = PostgresHostStore.Command(c, null, "DELETE FROM map_files WHERE id = @a", id);
        return await delete.ExecuteNonQueryAsync(cancel) > 0;
    }

    public void Dispose()
    {
        // Cancelling ends the loop's wait or retry pause. The loop must finish before the token
        // source and data source it uses are disposed, so a handler running on the loop must not
        // call Dispose.
        _stop.Cancel();
        _listening.Wait();
        _stop.Dispose();
        _db.Dispose();
    }

    /// <summary>Hears the maps other services store, on a connection of its own; after a lost connection it looks for the ones it missed.</summary>
    private async Task Listen()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await using var c = await _db.OpenConnectionAsync(_stop.Token);
                var told = new List<string>();
                // Called while this connection reads from the server. RaiseStored uses another
                // connection, so the list does not change while the loop below walks it.
                c.Notification += (_, e) => told.Add(e.Payload);
                // LISTEN comes before the table is read: a map committed earlier is in the table,
                // a later one is notified. In the reverse order, one stored in between would be
                // missed.
                await using (var listen = PostgresHostStore.Command(c, null, "LISTEN " + Channel)) await listen.ExecuteNonQueryAsync(_stop.Token);
                told.AddRange(Ids());
                while (true)
                {
                    foreach (var id in told) RaiseStored(id);
                    told.Clear();
                    await c.WaitAsync(_stop.Token);
                }
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException)
            {
                Log.Warning($"maps: lost the server's word of hosted maps, trying again: {LogText.Escape(e.Message)}");
                try
                {
                    await Task.Delay(Retry, _stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    /// <summary>Raises a map another service stored, once it is known by name; one already raised or since deleted is passed over.</summary>
    private void RaiseStored(string id)
    {
        // Spares known ids a query, which matters after each connect, when the whole table's ids
        // pass through. The lock is released before the query, so Raise checks again.
        lock (_known)
            if (_known.Contains(id)) return;
        using var c = _db.OpenConnection();
        using var find = PostgresHostStore.Command(c, null, "SELECT name FROM map_files WHERE id = @a", id);
        // A deleted row yields null and its id stays unknown, so storing it again can still raise
        // it.
        if (find.ExecuteScalar() is string name) Raise(new MapInfo(id, name));
    }

    private void Raise(MapInfo map)
    {
        lock (_known)
            if (!_known.Add(map.ID)) return;
        // Invoked outside the lock, so a slow handler does not hold up other threads' checks.
        MapHosted?.Invoke(map);
    }

    private List<string> Ids()
    {
        using var c = _db.OpenConnection();
        using var list = PostgresHostStore.Command(c, null, "SELECT id FROM map_files");
        using var reader = list.ExecuteReader();
        var ids = new List<string>();
        while (reader.Read()) ids.Add(reader.GetString(0));
        return ids;
    }

    /// <summary>
    /// The column name becomes part of the SQL text, as a parameter cannot name a column; pass only
    /// fixed names. A missing row and a NULL value both give null.
    /// </summary>
    private async Task<byte[]?> Column(string id, string column, CancellationToken cancel)
    {
        await using var c = await _db.OpenConnectionAsync(cancel);
        await using var read = PostgresHostStore.Command(c, null, $"SELECT {column} FROM map_files WHERE id = @a", id);
        return await read.ExecuteScalarAsync(cancel) as byte[];
    }

    private static byte[] Bytes(Action<Stream> write)
    {
        using var stream = new MemoryStream();
        write(stream);
        return stream.ToArray();
    }
}
