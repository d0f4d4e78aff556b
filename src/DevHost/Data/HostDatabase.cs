using System.Globalization;
using Microsoft.Data.Sqlite;
using Vantle.Engine;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;
using static Vantle.DevHost.Data.HostSchema;

namespace Vantle.DevHost.Data;

/// <summary>
/// The development host's data in one SQLite file: created with the sample catalogue on first
/// use and brought to the current schema when an older one is opened. Every change is one
/// transaction with full sync, so a process killed in the middle of a write leaves the last
/// committed state. Values always travel as parameters. Safe to use from several threads.
/// A file that is damaged, of a later schema or not writable is refused in one sentence
/// (<see cref="HostDatabaseException"/>); a stored row that cannot be read is skipped with a
/// logged error, so that one bad row hides nothing else. A write that another process holds the
/// database against fails after <see cref="BusyTimeout"/> rather than holding up the frame.
/// </summary>
public sealed class HostDatabase : HostStore
{
    public const string FileName = "devhost.db";

    /// <summary>How long a statement waits for a lock another connection holds.</summary>
    public static readonly TimeSpan BusyTimeout = TimeSpan.FromSeconds(1);
    private readonly SqliteConnection _db;
    private readonly object _gate = new();
    private int _changes;

    public HostDatabase(string path) : this(path, HostSchema.Steps)
    {
    }

    internal HostDatabase(string path, IReadOnlyList<Migration> steps)
    {
        Path = path;
        _db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Pooling = false,
            DefaultTimeout = (int)BusyTimeout.TotalSeconds,
        }.ToString());
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            _db.Open();
            Exec(_db, null, "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL;");
            CheckIntegrity();
            Migrate(steps);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _db.Dispose();
            bool damaged = e is InvalidDataException || e is SqliteException { SqliteErrorCode: 11 or 26 };
            throw new HostDatabaseException(Problem(path, e), damaged, e);
        }
    }

    /// <summary>One sentence for the person: what is wrong with the file and what to do.</summary>
    private static string Problem(string path, Exception e) => e switch
    {
        InvalidDataException => $"The development host's database {path} cannot be used: {e.Message}; set it aside to start afresh ({SetAsideHint}).",
        SqliteException { SqliteErrorCode: 8 or 14 } or UnauthorizedAccessException or IOException =>
            $"The development host's database {path} cannot be opened for writing ({Sentence(e)}); make its folder writable or choose another data folder.",
        SqliteException { SqliteErrorCode: 5 or 6 } => $"The development host's database {path} is locked by another process ({Sentence(e)}); close that process and start again.",
        SqliteException { SqliteErrorCode: 11 or 26 } => $"The development host's database {path} is damaged ({Sentence(e)}); set it aside to start afresh ({SetAsideHint}).",
        _ => $"The development host's database {path} cannot be opened ({Sentence(e)}).",
    };

    /// <summary>How a person asks for a damaged database to be set aside; both programs take this option.</summary>
    public const string SetAsideOption = "--set-aside-damaged-db";

    private const string SetAsideHint = SetAsideOption + " moves it beside itself and begins a new one";

    private static string Sentence(Exception e) => e.Message.ReplaceLineEndings(" ").TrimEnd('.', ' ');

    /// <summary>SQLite reads a damaged file lazily; this reads every page once, so damage shows at start rather than in the middle of a session.</summary>
    private void CheckIntegrity()
    {
        var verdict = Scalar("PRAGMA quick_check") as string;
        if (verdict != "ok") throw new InvalidDataException($"its check found damage: {LogText.Escape(verdict)}");
    }

    public string Path { get; }

    /// <summary>
    /// Moves a database that cannot be used out of the way, with its journal files, so that the
    /// next open starts afresh; returns where the database went. Nothing is deleted.
    /// </summary>
    public static string SetAside(string path)
    {
        var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        foreach (var suffix in new[] { "", "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        return aside;
    }

    public override int Changes => Volatile.Read(ref _changes);

    /// <summary>The schema version the file is at.</summary>
    public int Version => Convert.ToInt32(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture);

    private void Migrate(IReadOnlyList<Migration> steps)
    {
        int version = Version;
        if (version > steps.Count)
            throw new InvalidDataException($"it is at schema version {version}, newer than this host's {steps.Count}, as a later host wrote it");
        for (int v = version; v < steps.Count; v++)
        {
            using var tx = _db.BeginTransaction();
            steps[v](_db, tx);
            Exec(_db, tx, $"PRAGMA user_version = {v + 1}");
            tx.Commit();
        }
    }

    public override IReadOnlyList<HostUser> Users() => Query("SELECT id, nickname, avatar FROM users ORDER BY rowid", r => new HostUser(r.GetString(0), r.GetString(1), r.GetString(2)));

    public override HostUser? User(string id) => Query("SELECT id, nickname, avatar FROM users WHERE id = $a", r => new HostUser(r.GetString(0), r.GetString(1), r.GetString(2)), id).FirstOrDefault();

    public override IReadOnlyList<HostMap> Maps() => Query("SELECT id, name, owner_id, cover, chosen FROM maps ORDER BY rowid", ReadMap);

    public override HostMap? Map(string id) => Query("SELECT id, name, owner_id, cover, chosen FROM maps WHERE id = $a", ReadMap, id).FirstOrDefault();

    public override void PutMap(HostMap map) => Transaction(tx => Exec(_db, tx,
        "INSERT INTO maps (id, name, owner_id, cover, chosen) VALUES ($a, $b, $c, $d, $e) ON CONFLICT(id) DO UPDATE SET name = $b, owner_id = $c, cover = $d",
        map.Id, map.Name, map.OwnerId, map.CoverPath, map.Chosen ? 1 : 0));

    public override void ChooseMap(string id, bool chosen) => Transaction(tx => Exec(_db, tx, "UPDATE maps SET chosen = $a WHERE id = $b", chosen ? 1 : 0, id));

    public override IReadOnlyList<HostItem> Items(string mapId) =>
        Query("SELECT item_id, map_id, owner_id, prop FROM items WHERE map_id = $a ORDER BY seq", ReadItem, mapId);

    public override HostItem? Item(string itemId) => Query("SELECT item_id, map_id, owner_id, prop FROM items WHERE item_id = $a", ReadItem, itemId).FirstOrDefault();

    protected override string InsertItem(string mapId, string ownerId, Func<string, string> propFor)
    {
        string itemId = "";
        Transaction(tx =>
        {
            using var next = Command(_db, tx, "SELECT COALESCE(MAX(seq), 0) + 1 FROM items");
            itemId = "item-" + Convert.ToInt64(next.ExecuteScalar(), CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
            Exec(_db, tx, "INSERT INTO items (item_id, map_id, owner_id, prop) VALUES ($a, $b, $c, $d)", itemId, mapId, ownerId, propFor(itemId));
        });
        return itemId;
    }

    protected override void UpdateItem(string itemId, string prop) =>
        Transaction(tx => Exec(_db, tx, "UPDATE items SET prop = $a WHERE item_id = $b", prop, itemId));

    public override bool DeleteItem(string itemId)
    {
        int removed = 0;
        Transaction(tx => removed = Exec(_db, tx, "DELETE FROM items WHERE item_id = $a", itemId));
        return removed > 0;
    }

    public override IReadOnlyList<CatalogueStory> Stories() =>
        Query("SELECT story_id, kind, title, type, media_type, media, cover, width, height FROM stories ORDER BY seq", ReadStory);

    public override CatalogueStory? Story(string storyId) =>
        Query("SELECT story_id, kind, title, type, media_type, media, cover, width, height FROM stories WHERE story_id = $a", ReadStory, storyId).FirstOrDefault();

    private const string FeedColumns = "type, media_type, amount, story_id, distance, title, image, media, width, height, longitude, latitude, url, user_id, nickname, avatar_url";

    public override IReadOnlyList<FeedRecord> Feed() => Query($"SELECT {FeedColumns} FROM feed ORDER BY seq", ReadFeed);

    public override void AddFeed(IReadOnlyList<FeedRecord> records) => Transaction(tx =>
    {
        using var insert = Command(_db, tx, $"INSERT INTO feed ({FeedColumns}, lat, lon) VALUES ($a, $b, $c, $d, $e, $f, $g, $h, $i, $j, $k, $l, $m, $n, $o, $p, $q, $r)",
            Enumerable.Repeat<object>(DBNull.Value, 18).ToArray());
        using var place = Command(_db, tx, "INSERT INTO feed_places (seq, south, north, west, east) VALUES (last_insert_rowid(), $a, $a, $b, $b)", DBNull.Value, DBNull.Value);
        foreach (var f in records)
        {
            var at = FeedPosition.Of(f);
            object[] values = [f.Type, f.MediaType, f.Amount, f.StoryId, f.Distance, f.Title, f.Image, f.Media, f.Width, f.Height, f.Longitude, f.Latitude,
                f.Url, f.UserId, f.Nickname, f.AvatarUrl, at is null ? DBNull.Value : at.Value.Latitude, at is null ? DBNull.Value : at.Value.Longitude];
            for (int i = 0; i < values.Length; i++) insert.Parameters[i].Value = values[i];
            insert.ExecuteNonQuery();
            if (at is not { } position) continue;
            (place.Parameters[0].Value, place.Parameters[1].Value) = (position.Latitude, position.Longitude);
            place.ExecuteNonQuery();
        }
    });

    public override FeedRecord? FeedVideo(string url) =>
        Query($"SELECT {FeedColumns} FROM feed WHERE url = $a AND media <> '' ORDER BY seq LIMIT 1", ReadFeed, url).FirstOrDefault();

    protected override IReadOnlyList<(long Seq, double Metres)> Located(double latitude, double longitude, double radiusMetres, FeedCursor? after, int count)
    {
        var (south, north, west, east) = FeedPosition.Box(latitude, longitude, radiusMetres);
        var (fromMetres, fromSeq) = after is { } a ? (a.Metres, a.Seq) : (-1, 0);
        // The R-tree narrows the rows to the box around the circle (two boxes across the date line); the circle itself is measured here.
        var boxes = west <= east ? [(west, east)] : new[] { (west, 180.0), (-180.0, east) };
        return boxes.SelectMany(box => Query(
                "SELECT f.seq, f.lat, f.lon FROM feed_places p JOIN feed f ON f.seq = p.seq WHERE p.north >= $a AND p.south <= $b AND p.east >= $c AND p.west <= $d",
                r => (Seq: r.GetInt64(0), Metres: FeedPosition.Metres(latitude, longitude, r.GetDouble(1), r.GetDouble(2))), south, north, box.Item1, box.Item2))
            .Where(c => c.Metres <= radiusMetres && (c.Metres > fromMetres || (c.Metres == fromMetres && c.Seq > fromSeq)))
            .OrderBy(c => c.Metres).ThenBy(c => c.Seq).Take(count).ToList();
    }

    protected override IReadOnlyList<long> Unplaced(long afterSeq, int count) =>
        Query("SELECT seq FROM feed WHERE lat IS NULL AND seq > $a ORDER BY seq LIMIT $b", r => r.GetInt64(0), afterSeq, count);

    protected override IReadOnlyList<FeedRecord> FeedRows(IReadOnlyList<long> seqs) =>
        Query($"SELECT {FeedColumns} FROM feed WHERE seq IN (SELECT value FROM json_each($a)) ORDER BY seq", ReadFeed, "[" + string.Join(',', seqs) + "]");

    public override IReadOnlyList<Capture> Captures() => Query("SELECT kind, path, at FROM captures ORDER BY seq",
        r => new Capture(r.GetString(0), r.GetString(1), DateTime.Parse(r.GetString(2), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind)));

    public override void AddCapture(string kind, string path) => Transaction(tx =>
        Exec(_db, tx, "INSERT INTO captures (kind, path, at) VALUES ($a, $b, $c)", kind, path, DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)));

    public override void Dispose()
    {
        lock (_gate) _db.Dispose();
    }

    protected override string? Setting(string key) => Query("SELECT value FROM settings WHERE key = $a", r => r.GetString(0), key).FirstOrDefault();

    protected override void PutSettings(params (string Key, string Value)[] settings) => Transaction(tx =>
    {
        foreach (var (key, value) in settings)
            Exec(_db, tx, "INSERT INTO settings (key, value) VALUES ($a, $b) ON CONFLICT(key) DO UPDATE SET value = $b", key, value);
    });

    private object? Scalar(string sql)
    {
        lock (_gate)
        {
            using var command = Command(_db, null, sql);
            return command.ExecuteScalar();
        }
    }

    /// <summary>The rows the query finds; a row that does not read (text that is no record, a value of the wrong kind) is skipped with a logged error.</summary>
    private List<T> Query<T>(string sql, Func<SqliteDataReader, T> read, params object[] values)
    {
        lock (_gate)
        {
            using var command = Command(_db, null, sql, values);
            using var reader = command.ExecuteReader();
            return StoredRows.Read(reader, sql, read);
        }
    }

    private void Transaction(Action<SqliteTransaction> work)
    {
        lock (_gate)
        {
            using var tx = _db.BeginTransaction();
            work(tx);
            tx.Commit();
            Interlocked.Increment(ref _changes);
        }
    }

    /// <summary>A whole number as stored; SQLite would read a text such as "yes" as 0 without a word.</summary>
    private static long Whole(SqliteDataReader r, int column) =>
        r.GetValue(column) is long v ? v : throw new InvalidCastException($"{r.GetName(column)} holds \"{r.GetValue(column)}\" where a whole number belongs");

    private static int Int(SqliteDataReader r, int column) => checked((int)Whole(r, column));

    private static HostMap ReadMap(SqliteDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), Whole(r, 4) != 0);

    private static FeedRecord ReadFeed(SqliteDataReader r) => new(Int(r, 0), Int(r, 1), Int(r, 2), r.GetString(3), Int(r, 4), r.GetString(5), r.GetString(6),
        r.GetString(7), r.GetString(8), r.GetString(9), r.GetString(10), r.GetString(11), r.GetString(12), r.GetString(13), r.GetString(14), r.GetString(15));

    private static HostItem ReadItem(SqliteDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), FieldJson.Read<PropInfo>(r.GetString(3)));

    private static CatalogueStory ReadStory(SqliteDataReader r) => new(r.GetString(0), Enum.Parse<StoryKind>(r.GetString(1)), r.GetString(2), r.GetString(3),
        r.GetString(4), r.GetString(5), r.GetString(6), Int(r, 7), Int(r, 8));
}
