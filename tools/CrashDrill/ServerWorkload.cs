using System.Globalization;
using Npgsql;
using Vantle.DevHost.Data;
using Vantle.Module.Spatial.Maps;

namespace Vantle.CrashDrill;

/// <summary>
/// The host's store and map service on a PostgreSQL server, with the host killed mid-write (the
/// server stays up): placements added, moved and deleted, maps hosted again and again under a few
/// ids. The child notes each write in a journal in the folder once the server has committed it
/// (a deletion before it is made), so the check finds both damage and a committed write that was
/// lost. The server is named by the connection settings given (for the tool,
/// VANTLE_DRILL_POSTGRES, its password in PGPASSWORD); each drill has a database of its own.
/// </summary>
public sealed class ServerWorkload(string? server) : IWorkload
{
    private const string SettingsFile = "server";
    private const string JournalFile = "journal";

    public string Kind => "server";

    /// <summary>Whether a server was named; without one the drill cannot run.</summary>
    public bool Configured => server is { Length: > 0 };

    public void Prepare(string folder)
    {
        if (!Configured) throw new InvalidOperationException("no PostgreSQL server named: set VANTLE_DRILL_POSTGRES to its connection settings");
        var database = "vantle_drill_" + Guid.NewGuid().ToString("N");
        Admin($"CREATE DATABASE {database}");
        File.WriteAllText(Path.Combine(folder, SettingsFile), new NpgsqlConnectionStringBuilder(server) { Database = database }.ConnectionString);
    }

    public void Clean(string folder)
    {
        var settings = Path.Combine(folder, SettingsFile);
        if (!File.Exists(settings)) return;
        NpgsqlConnection.ClearAllPools();
        Admin($"DROP DATABASE IF EXISTS {new NpgsqlConnectionStringBuilder(File.ReadAllText(settings)).Database} WITH (FORCE)");
    }

    public void Run(string folder, int seed, Action ready)
    {
        var settings = File.ReadAllText(Path.Combine(folder, SettingsFile));
        using var store = new PostgresHostStore(settings);
        using var maps = new PostgresMapService(settings, minimumPoints: 1);
        var journal = Path.Combine(folder, JournalFile);
        void Note(string line) => File.AppendAllText(journal, line + "\n");
        var random = new Random(seed);
        for (long n = 1; ; n++)
        {
            var items = store.Items("m1");
            switch (random.Next(5))
            {
                case 0 when items.Count > 0:
                    var gone = items[random.Next(items.Count)].ItemId;
                    Note("deleting " + gone);
                    store.DeleteItem(gone);
                    break;
                case 1 when items.Count > 0:
                    float v = n;
                    store.MoveItem(items[random.Next(items.Count)].ItemId, [v, v, v], [0f, 0f, 0f, 1f], [1f, 1f, 1f]);
                    break;
                case 2:
                    var id = "m" + random.Next(8);
                    var (points, descriptors) = MapServiceWorkload.Points(n);
                    var (map, error) = maps.HostAsync(id, "v" + n, points, descriptors, null).GetAwaiter().GetResult();
                    if (map is null) throw new InvalidOperationException(error);
                    Note("map " + id);
                    break;
                default:
                    var item = store.AddItem("m1", store.SignedIn, new PropInfo { Name = "p" + n, Position = [0f, 0f, 0f], Rotation = [0f, 0f, 0f, 1f], Scale = [1f, 1f, 1f] });
                    Note("item " + item.ItemId);
                    break;
            }
            if (n == 1) ready();
        }
    }

    public (int Records, int LeftoverTemporaries, IReadOnlyList<string> Faults) Verify(string folder)
    {
        var faults = new List<string>();
        var settings = File.ReadAllText(Path.Combine(folder, SettingsFile));
        using var store = new PostgresHostStore(settings);
        using var maps = new PostgresMapService(settings, minimumPoints: 1);
        var items = store.Items("m1");
        foreach (var item in items)
        {
            var p = item.Prop.Position;
            if (p.Length != 3 || p[0] != p[1] || p[1] != p[2] || item.Prop.ItemId != item.ItemId) faults.Add($"{item.ItemId} is torn: position [{string.Join(", ", p)}]");
        }
        var ids = maps.ListAsync().GetAwaiter().GetResult();
        foreach (var id in ids)
        {
            var (map, error) = maps.LoadAsync(id).GetAwaiter().GetResult();
            if (map is null) faults.Add($"map {id}: {error}");
            else if (!map.Points.SequenceEqual(MapServiceWorkload.Points(long.Parse(map.Info.Name.AsSpan(1), CultureInfo.InvariantCulture)).Points))
                faults.Add($"map {id} holds other points than map {map.Info.Name} was hosted with");
        }
        // What the journal says was committed is there, unless it was being deleted; a line the kill cut short says nothing.
        var journal = Path.Combine(folder, JournalFile);
        var lines = File.Exists(journal) ? File.ReadAllText(journal).Split('\n')[..^1] : [];
        var deleting = lines.Where(l => l.StartsWith("deleting ", StringComparison.Ordinal)).Select(l => l[9..]).ToHashSet();
        var kept = items.Select(i => i.ItemId).ToHashSet();
        foreach (var added in lines.Where(l => l.StartsWith("item ", StringComparison.Ordinal)).Select(l => l[5..]))
            if (!kept.Contains(added) && !deleting.Contains(added)) faults.Add($"item {added} was saved and is lost");
        foreach (var hosted in lines.Where(l => l.StartsWith("map ", StringComparison.Ordinal)).Select(l => l[4..]).Distinct())
            if (!ids.Contains(hosted)) faults.Add($"map {hosted} was hosted and is lost");
        return (items.Count + ids.Count, 0, faults);
    }

    private void Admin(string sql)
    {
        using var admin = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(server) { Database = "postgres" }.ConnectionString);
        admin.Open();
        using var command = new NpgsqlCommand(sql, admin);
        command.ExecuteNonQuery();
    }
}
