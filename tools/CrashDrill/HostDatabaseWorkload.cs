/*
 * Gives the crash drill a database to write to and to check after each kill. In the child, Run
 * changes placements of map "m1" in an endless loop that only an exception or the kill stops. In
 * the parent, Verify then opens the same file, first as plain SQLite and then through
 * HostDatabase. The folder is kept between kills, so a later child starts on the rows of earlier
 * ones while its n begins at 1 again.
 */
using Microsoft.Data.Sqlite;
using Vantle.DevHost.Data;
using Vantle.Module.Spatial.Maps;

namespace Vantle.CrashDrill;

/// <summary>
/// The development host's database: placements added, moved and deleted. A placement is always
/// moved to a pose whose three position values are equal, so a torn record shows.
/// </summary>
public sealed class HostDatabaseWorkload : IWorkload
{
    public string Kind => "db";

    public void Run(string folder, int seed, Action ready)
    {
        using var db = new HostDatabase(Path.Combine(folder, HostDatabase.FileName));
        var random = new Random(seed);
        for (long n = 1; ; n++)
        {
            var items = db.Items("m1");
            // 0 deletes, 1 moves, 2 and 3 add; on an empty map 0 and 1 add as well.
            int action = random.Next(4);
            if (action == 0 && items.Count > 0) db.DeleteItem(items[random.Next(items.Count)].ItemId);
            else if (action == 1 && items.Count > 0)
            {
                float v = n;
                db.MoveItem(items[random.Next(items.Count)].ItemId, [v, v, v], [0f, 0f, 0f, 1f], [1f, 1f, 1f]);
            }
            else db.AddItem("m1", db.SignedIn, new PropInfo { Name = "p" + n, Position = [0f, 0f, 0f], Rotation = [0f, 0f, 0f, 1f], Scale = [1f, 1f, 1f] });
            if (n == 1) ready();
        }
    }

    public (int Records, int LeftoverTemporaries, IReadOnlyList<string> Faults) Verify(string folder)
    {
        var faults = new List<string>();
        var file = Path.Combine(folder, HostDatabase.FileName);
        if (!File.Exists(file)) return (0, 0, faults);
        // Without pooling, disposing the connection closes the file before HostDatabase opens it.
        using (var check = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            check.Open();
            using var integrity = check.CreateCommand();
            integrity.CommandText = "PRAGMA integrity_check";
            if (integrity.ExecuteScalar() as string is var answer && answer != "ok") faults.Add($"integrity check: {answer}");
        }
        using var db = new HostDatabase(file);
        var items = db.Items("m1");
        foreach (var item in items)
        {
            var p = item.Prop.Position;
            if (p.Length != 3 || p[0] != p[1] || p[1] != p[2] || item.Prop.ItemId != item.ItemId) faults.Add($"{item.ItemId} is torn: position [{string.Join(", ", p)}]");
        }
        return (items.Count, 0, faults);
    }
}
