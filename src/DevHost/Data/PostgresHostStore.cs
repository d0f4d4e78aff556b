using System.Globalization;
using Npgsql;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;

namespace Vantle.DevHost.Data;

/// <summary>
/// The host's data on a PostgreSQL server with PostGIS, for hosts that outgrow one machine: the
/// same records as the embedded file, the feed's positions as geography points on a GiST index,
/// so that the feed near a position is a radius query returning the nearest records. Created
/// with the sample catalogue on first use and brought to the current schema by numbered steps,
/// one host at a time. Values always travel as parameters; the password, when the server wants
/// one, comes from the environment (PGPASSWORD) or a password file, never from the address.
/// </summary>
public sealed class PostgresHostStore : HostStore
{
    private int _changes;

    private readonly NpgsqlDataSource _db;

    public PostgresHostStore(string connectionString) => _db = Open(connectionString);

    /// <summary>The server's data brought to this host's schema, for the store and the map service on it alike.</summary>
    internal static NpgsqlDataSource Open(string connectionString)
    {
        var db = NpgsqlDataSource.Create(connectionString);
        try
        {
            Migrate(db);
            return db;
        }
        catch (Exception e) when (e is NpgsqlException or InvalidDataException)
        {
            db.Dispose();
            var where = new NpgsqlConnectionStringBuilder(connectionString);
            throw new HostDatabaseException(
                $"The development host's store on {where.Host}:{where.Port}/{where.Database} cannot be used ({e.Message.ReplaceLineEndings(" ").TrimEnd('.', ' ')}).", e is InvalidDataException, e);
        }
    }

    /// <summary>
    /// The connection settings of a "postgresql://user@host:port/database" address. A password in
    /// the address is refused, since a command line is seen by every user of the machine.
    /// </summary>
    public static string ConnectionString(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("postgresql" or "postgres") || uri.Host.Length == 0)
            throw new FormatException("the store's address is not a postgresql://user@host:port/database address");
        var user = Uri.UnescapeDataString(uri.UserInfo);
        if (user.Contains(':')) throw new FormatException("the store's address holds a password; give it in PGPASSWORD or a password file instead");
        var database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        var builder = new NpgsqlConnectionStringBuilder { Host = uri.Host, Port = uri.IsDefaultPort || uri.Port < 0 ? 5432 : uri.Port };
        if (user.Length > 0) builder.Username = user;
        if (database.Length > 0) builder.Database = database;
        return builder.ConnectionString;
    }

    private static readonly string[] Steps =
    {
        // Version 1: the records of the embedded file, with the feed's positions as geography points.
        """
        CREATE EXTENSION IF NOT EXISTS postgis;
        CREATE TABLE users (seq BIGSERIAL, id TEXT PRIMARY KEY, nickname TEXT NOT NULL, avatar TEXT NOT NULL);
        CREATE TABLE settings (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE maps (seq BIGSERIAL, id TEXT PRIMARY KEY, name TEXT NOT NULL, owner_id TEXT NOT NULL, cover TEXT NOT NULL, chosen BOOLEAN NOT NULL);
        CREATE TABLE items (seq BIGSERIAL PRIMARY KEY, item_id TEXT NOT NULL UNIQUE, map_id TEXT NOT NULL, owner_id TEXT NOT NULL, prop TEXT NOT NULL);
        CREATE INDEX items_by_map ON items (map_id);
        CREATE TABLE stories (seq BIGSERIAL PRIMARY KEY, story_id TEXT NOT NULL UNIQUE, kind TEXT NOT NULL, title TEXT NOT NULL, type TEXT NOT NULL,
            media_type TEXT NOT NULL, media TEXT NOT NULL, cover TEXT NOT NULL, width INTEGER NOT NULL, height INTEGER NOT NULL);
        CREATE TABLE feed (seq BIGSERIAL PRIMARY KEY, type INTEGER NOT NULL, media_type INTEGER NOT NULL, amount INTEGER NOT NULL, story_id TEXT NOT NULL,
            distance INTEGER NOT NULL, title TEXT NOT NULL, image TEXT NOT NULL, media TEXT NOT NULL, width TEXT NOT NULL, height TEXT NOT NULL,
            longitude TEXT NOT NULL, latitude TEXT NOT NULL, url TEXT NOT NULL, user_id TEXT NOT NULL, nickname TEXT NOT NULL, avatar_url TEXT NOT NULL,
            position GEOGRAPHY(POINT, 4326));
        CREATE INDEX feed_by_position ON feed USING GIST (position);
        CREATE INDEX feed_unplaced ON feed (seq) WHERE position IS NULL;
        CREATE TABLE captures (seq BIGSERIAL PRIMARY KEY, kind TEXT NOT NULL, path TEXT NOT NULL, at TIMESTAMPTZ NOT NULL);
        """,
        // Version 2: the feed by link, so that the host finds the record of a tapped video without reading the feed.
        "CREATE INDEX feed_by_url ON feed (url);",
        // Version 3: hosted maps kept on the server for hosts that share no folder, each in the map service's own bytes.
        """
        CREATE TABLE map_files (seq BIGSERIAL PRIMARY KEY, id TEXT NOT NULL UNIQUE, name TEXT NOT NULL, map BYTEA NOT NULL, preview BYTEA);
        """,
    };

    private static void Migrate(NpgsqlDataSource db)
    {
        using var c = db.OpenConnection();
        using var tx = c.BeginTransaction();
        // One host at a time brings the schema up; the others wait and then find it done.
        Exec(c, tx, "SELECT pg_advisory_xact_lock(7365112)");
        Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        var version = Convert.ToInt32(Scalar(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version"), CultureInfo.InvariantCulture);
        if (version > Steps.Length)
            throw new InvalidDataException($"it is at schema version {version}, newer than this host's {Steps.Length}, as a later host wrote it");
        for (int v = version; v < Steps.Length; v++)
        {
            Exec(c, tx, Steps[v]);
            if (v == 0) AddSamples(c, tx);
        }
        if (version < Steps.Length)
        {
            Exec(c, tx, "DELETE FROM schema_version");
            Exec(c, tx, "INSERT INTO schema_version (version) VALUES (@a)", Steps.Length);
        }
        tx.Commit();
    }

    private static void AddSamples(NpgsqlConnection c, NpgsqlTransaction tx)
    {
        foreach (var u in SampleCatalogue.Users)
            Exec(c, tx, "INSERT INTO users (id, nickname, avatar) VALUES (@a, @b, @c)", u.Id, u.Nickname, u.Avatar);
        foreach (var s in SampleCatalogue.Stories)
            Exec(c, tx, "INSERT INTO stories (story_id, kind, title, type, media_type, media, cover, width, height) VALUES (@a, @b, @c, @d, @e, @f, @g, @h, @i)",
                s.StoryId, s.Kind.ToString(), s.Title, s.Type, s.MediaType, s.Media, s.Cover, s.Width, s.Height);
        InsertFeed(c, tx, SampleCatalogue.Feed);
        Exec(c, tx, "INSERT INTO settings (key, value) VALUES ('user', @a), ('latitude', @b), ('longitude', @c)", SampleCatalogue.SignedInUser,
            SampleCatalogue.HomeLatitude.ToString("R", CultureInfo.InvariantCulture), SampleCatalogue.HomeLongitude.ToString("R", CultureInfo.InvariantCulture));
    }

    public override IReadOnlyList<HostUser> Users() => Query("SELECT id, nickname, avatar FROM users ORDER BY seq", r => new HostUser(r.GetString(0), r.GetString(1), r.GetString(2)));

    public override HostUser? User(string id) => Query("SELECT id, nickname, avatar FROM users WHERE id = @a", r => new HostUser(r.GetString(0), r.GetString(1), r.GetString(2)), id).FirstOrDefault();

    public override IReadOnlyList<HostMap> Maps() => Query("SELECT id, name, owner_id, cover, chosen FROM maps ORDER BY seq", ReadMap);

    public override HostMap? Map(string id) => Query("SELECT id, name, owner_id, cover, chosen FROM maps WHERE id = @a", ReadMap, id).FirstOrDefault();

    public override void PutMap(HostMap map) => Transaction((c, tx) => Exec(c, tx,
        "INSERT INTO maps (id, name, owner_id, cover, chosen) VALUES (@a, @b, @c, @d, @e) ON CONFLICT (id) DO UPDATE SET name = @b, owner_id = @c, cover = @d",
        map.Id, map.Name, map.OwnerId, map.CoverPath, map.Chosen));

    public override void ChooseMap(string id, bool chosen) => Transaction((c, tx) => Exec(c, tx, "UPDATE maps SET chosen = @a WHERE id = @b", chosen, id));

    public override IReadOnlyList<HostItem> Items(string mapId) =>
        Query("SELECT item_id, map_id, owner_id, prop FROM items WHERE map_id = @a ORDER BY seq", ReadItem, mapId);

    public override HostItem? Item(string itemId) => Query("SELECT item_id, map_id, owner_id, prop FROM items WHERE item_id = @a", ReadItem, itemId).FirstOrDefault();

    protected override string InsertItem(string mapId, string ownerId, Func<string, string> propFor)
    {
        string itemId = "";
        Transaction((c, tx) =>
        {
            // The sequence gives every host its own numbers, so hosts saving at once never share an id.
            var seq = Convert.ToInt64(Scalar(c, tx, "SELECT nextval(pg_get_serial_sequence('items', 'seq'))"), CultureInfo.InvariantCulture);
            itemId = "item-" + seq.ToString(CultureInfo.InvariantCulture);
            Exec(c, tx, "INSERT INTO items (seq, item_id, map_id, owner_id, prop) VALUES (@a, @b, @c, @d, @e)", seq, itemId, mapId, ownerId, propFor(itemId));
        });
        return itemId;
    }

    protected override void UpdateItem(string itemId, string prop) =>
        Transaction((c, tx) => Exec(c, tx, "UPDATE items SET prop = @a WHERE item_id = @b", prop, itemId));

    public override bool DeleteItem(string itemId)
    {
        int removed = 0;
        Transaction((c, tx) => removed = Exec(c, tx, "DELETE FROM items WHERE item_id = @a", itemId));
        return removed > 0;
    }

    public override IReadOnlyList<CatalogueStory> Stories() =>
        Query("SELECT story_id, kind, title, type, media_type, media, cover, width, height FROM stories ORDER BY seq", ReadStory);

    public override CatalogueStory? Story(string storyId) =>
        Query("SELECT story_id, kind, title, type, media_type, media, cover, width, height FROM stories WHERE story_id = @a", ReadStory, storyId).FirstOrDefault();

    private const string FeedColumns = "type, media_type, amount, story_id, distance, title, image, media, width, height, longitude, latitude, url, user_id, nickname, avatar_url";

    public override IReadOnlyList<FeedRecord> Feed() => Query($"SELECT {FeedColumns} FROM feed ORDER BY seq", ReadFeed);

    public override void AddFeed(IReadOnlyList<FeedRecord> records) => Transaction((c, tx) => InsertFeed(c, tx, records));

    public override FeedRecord? FeedVideo(string url) =>
        Query($"SELECT {FeedColumns} FROM feed WHERE url = @a AND media <> '' ORDER BY seq LIMIT 1", ReadFeed, url).FirstOrDefault();

    protected override IReadOnlyList<(long Seq, double Metres)> Located(double latitude, double longitude, double radiusMetres, FeedCursor? after, int count)
    {
        var (fromMetres, fromSeq) = after is { } a ? (a.Metres, a.Seq) : (-1, 0L);
        // The GiST index finds the records within the radius; distances are on the sphere, as the radius is.
        return Query("""
            WITH here AS (SELECT ST_SetSRID(ST_MakePoint(@a, @b), 4326)::geography AS at)
            SELECT seq, metres FROM (SELECT feed.seq, ST_Distance(feed.position, here.at, false) AS metres FROM feed, here
                                     WHERE ST_DWithin(feed.position, here.at, @c, false)) near
            WHERE (metres, seq) > (@d, @e) ORDER BY metres, seq LIMIT @f
            """, r => (r.GetInt64(0), r.GetDouble(1)), longitude, latitude, radiusMetres, fromMetres, fromSeq, (long)count);
    }

    protected override IReadOnlyList<long> Unplaced(long afterSeq, int count) =>
        Query("SELECT seq FROM feed WHERE position IS NULL AND seq > @a ORDER BY seq LIMIT @b", r => r.GetInt64(0), afterSeq, (long)count);

    protected override IReadOnlyList<FeedRecord> FeedRows(IReadOnlyList<long> seqs) =>
        Query($"SELECT {FeedColumns} FROM feed WHERE seq = ANY(@a) ORDER BY seq", ReadFeed, seqs.ToArray());

    public override IReadOnlyList<Capture> Captures() => Query("SELECT kind, path, at FROM captures ORDER BY seq",
        r => new Capture(r.GetString(0), r.GetString(1), r.GetDateTime(2).ToUniversalTime()));

    public override void AddCapture(string kind, string path) => Transaction((c, tx) =>
        Exec(c, tx, "INSERT INTO captures (kind, path, at) VALUES (@a, @b, @c)", kind, path, DateTime.UtcNow));

    public override void Dispose() => _db.Dispose();

    private const int FeedBatch = 500;

    private const string InsertFeedRecord = $"""
        INSERT INTO feed ({FeedColumns}, position)
        VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $12, $13, $14, $15, $16,
                CASE WHEN $17::float8 IS NULL THEN NULL ELSE ST_SetSRID(ST_MakePoint($18::float8, $17::float8), 4326)::geography END)
        """;

    /// <summary>Adds the records in batches of statements, one round trip to the server each; the values travel as parameters.</summary>
    private static void InsertFeed(NpgsqlConnection c, NpgsqlTransaction tx, IReadOnlyList<FeedRecord> records)
    {
        for (int start = 0; start < records.Count; start += FeedBatch)
        {
            using var batch = new NpgsqlBatch(c, tx);
            for (int i = start; i < Math.Min(records.Count, start + FeedBatch); i++)
            {
                var f = records[i];
                var at = FeedPosition.Of(f);
                var insert = new NpgsqlBatchCommand(InsertFeedRecord);
                foreach (var value in new object[] { f.Type, f.MediaType, f.Amount, f.StoryId, f.Distance, f.Title, f.Image, f.Media, f.Width, f.Height, f.Longitude,
                             f.Latitude, f.Url, f.UserId, f.Nickname, f.AvatarUrl, at is null ? DBNull.Value : at.Value.Latitude, at is null ? DBNull.Value : at.Value.Longitude })
                    insert.Parameters.Add(new NpgsqlParameter { Value = value });
                batch.BatchCommands.Add(insert);
            }
            batch.ExecuteNonQuery();
        }
    }

    protected override string? Setting(string key) => Query("SELECT value FROM settings WHERE key = @a", r => r.GetString(0), key).FirstOrDefault();

    protected override void PutSettings(params (string Key, string Value)[] settings) => Transaction((c, tx) =>
    {
        foreach (var (key, value) in settings)
            Exec(c, tx, "INSERT INTO settings (key, value) VALUES (@a, @b) ON CONFLICT (key) DO UPDATE SET value = @b", key, value);
    });

    /// <summary>The rows the query finds; a row that does not read is skipped with a logged error.</summary>
    private List<T> Query<T>(string sql, Func<NpgsqlDataReader, T> read, params object[] values)
    {
        using var c = _db.OpenConnection();
        using var command = Command(c, null, sql, values);
        using var reader = command.ExecuteReader();
        return StoredRows.Read(reader, sql, read);
    }

    private void Transaction(Action<NpgsqlConnection, NpgsqlTransaction> work)
    {
        using var c = _db.OpenConnection();
        using var tx = c.BeginTransaction();
        work(c, tx);
        tx.Commit();
        Interlocked.Increment(ref _changes);
    }

    public override int Changes => Volatile.Read(ref _changes);

    /// <summary>Runs one statement; the values are bound as @a, @b, ... in order, never written into the text.</summary>
    private static int Exec(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, params object[] values)
    {
        using var command = Command(c, tx, sql, values);
        return command.ExecuteNonQuery();
    }

    private static object? Scalar(NpgsqlConnection c, NpgsqlTransaction? tx, string sql)
    {
        using var command = Command(c, tx, sql);
        return command.ExecuteScalar();
    }

    /// <summary>One statement; the values are bound as @a, @b, ... in order, never written into the text.</summary>
    internal static NpgsqlCommand Command(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, params object[] values)
    {
        var command = new NpgsqlCommand(sql, c, tx);
        for (int i = 0; i < values.Length; i++) command.Parameters.AddWithValue(((char)('a' + i)).ToString(), values[i]);
        return command;
    }

    private static HostMap ReadMap(NpgsqlDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetBoolean(4));

    private static HostItem ReadItem(NpgsqlDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), FieldJson.Read<PropInfo>(r.GetString(3)));

    private static CatalogueStory ReadStory(NpgsqlDataReader r) => new(r.GetString(0), Enum.Parse<StoryKind>(r.GetString(1)), r.GetString(2), r.GetString(3),
        r.GetString(4), r.GetString(5), r.GetString(6), r.GetInt32(7), r.GetInt32(8));

    private static FeedRecord ReadFeed(NpgsqlDataReader r) => new(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetString(3), r.GetInt32(4), r.GetString(5),
        r.GetString(6), r.GetString(7), r.GetString(8), r.GetString(9), r.GetString(10), r.GetString(11), r.GetString(12), r.GetString(13), r.GetString(14),
        r.GetString(15));
}
