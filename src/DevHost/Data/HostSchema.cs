using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Vantle.DevHost.Data;

/// <summary>
/// The database's schema, one step per version: a database at version N runs the steps after N
/// and is then at the last version. A released step is never edited; a change is a new step.
/// </summary>
internal static class HostSchema
{
    public static readonly IReadOnlyList<Migration> Steps = new Migration[] { CreateWithSamples, AddFeedPositions, AddFeedLinks, AddFeedPlaces };

    /// <summary>Version 1: accounts, settings, maps, items, the story catalogue, the nearby feed and the captures, with the sample data.</summary>
    private static void CreateWithSamples(SqliteConnection db, SqliteTransaction tx)
    {
        // The whole batch runs in one call. No foreign keys are declared, so a feed row may carry
        // an empty story_id.
        Exec(db, tx, """
            CREATE TABLE users (id TEXT PRIMARY KEY, nickname TEXT NOT NULL, avatar TEXT NOT NULL);
            CREATE TABLE settings (key TEXT PRIMARY KEY, value TEXT NOT NULL);
            CREATE TABLE maps (id TEXT PRIMARY KEY, name TEXT NOT NULL, owner_id TEXT NOT NULL, cover TEXT NOT NULL, chosen INTEGER NOT NULL);
            CREATE TABLE items (seq INTEGER PRIMARY KEY AUTOINCREMENT, item_id TEXT NOT NULL UNIQUE, map_id TEXT NOT NULL, owner_id TEXT NOT NULL, prop TEXT NOT NULL);
            CREATE INDEX items_by_map ON items (map_id);
            CREATE TABLE stories (seq INTEGER PRIMARY KEY AUTOINCREMENT, story_id TEXT NOT NULL UNIQUE, kind TEXT NOT NULL, title TEXT NOT NULL,
                type TEXT NOT NULL, media_type TEXT NOT NULL, media TEXT NOT NULL, cover TEXT NOT NULL, width INTEGER NOT NULL, height INTEGER NOT NULL);
            CREATE TABLE feed (seq INTEGER PRIMARY KEY AUTOINCREMENT, type INTEGER NOT NULL, media_type INTEGER NOT NULL, amount INTEGER NOT NULL,
                story_id TEXT NOT NULL, distance INTEGER NOT NULL, title TEXT NOT NULL, image TEXT NOT NULL, media TEXT NOT NULL, width TEXT NOT NULL,
                height TEXT NOT NULL, longitude TEXT NOT NULL, latitude TEXT NOT NULL, url TEXT NOT NULL, user_id TEXT NOT NULL, nickname TEXT NOT NULL,
                avatar_url TEXT NOT NULL);
            CREATE TABLE captures (seq INTEGER PRIMARY KEY AUTOINCREMENT, kind TEXT NOT NULL, path TEXT NOT NULL, at TEXT NOT NULL);
            """);
        foreach (var u in SampleCatalogue.Users)
            Exec(db, tx, "INSERT INTO users (id, nickname, avatar) VALUES ($a, $b, $c)", u.Id, u.Nickname, u.Avatar);
        foreach (var s in SampleCatalogue.Stories)
        {
            // The kind is stored by its enum name, such as "GreenScreenVideo", so stored rows do
            // not depend on the order of StoryKind, but renaming a member leaves the old name in
            // them.
            Exec(db, tx, "INSERT INTO stories (story_id, kind, title, type, media_type, media, cover, width, height) VALUES ($a, $b, $c, $d, $e, $f, $g, $h, $i)",
                s.StoryId, s.Kind.ToString(), s.Title, s.Type, s.MediaType, s.Media, s.Cover, s.Width, s.Height);
        }
        foreach (var f in SampleCatalogue.Feed)
        {
            // Sixteen values bind to $a through $p in column order; two swapped text values would
            // be stored without an error.
            Exec(db, tx, """
                INSERT INTO feed (type, media_type, amount, story_id, distance, title, image, media, width, height, longitude, latitude, url, user_id, nickname, avatar_url)
                VALUES ($a, $b, $c, $d, $e, $f, $g, $h, $i, $j, $k, $l, $m, $n, $o, $p)
                """, f.Type, f.MediaType, f.Amount, f.StoryId, f.Distance, f.Title, f.Image, f.Media, f.Width, f.Height, f.Longitude, f.Latitude, f.Url,
                f.UserId, f.Nickname, f.AvatarUrl);
        }
        // Values are text, so coordinates use the invariant culture: 31.2304 stays "31.2304" where
        // a comma-decimal culture would give "31,2304".
        Exec(db, tx, "INSERT INTO settings (key, value) VALUES ('user', $a), ('latitude', $b), ('longitude', $c)",
            SampleCatalogue.SignedInUser, SampleCatalogue.HomeLatitude.ToString(CultureInfo.InvariantCulture), SampleCatalogue.HomeLongitude.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Version 2: each feed record's position as numbers (null when it has none on the earth),
    /// indexed, so that the feed near a position is found without reading the whole table. The
    /// coordinates as text stay as they were, since the viewer reads them as they came.
    /// </summary>
    private static void AddFeedPositions(SqliteConnection db, SqliteTransaction tx)
    {
        Exec(db, tx, "ALTER TABLE feed ADD COLUMN lat REAL; ALTER TABLE feed ADD COLUMN lon REAL;");
        var located = new List<(long Seq, double Lat, double Lon)>();
        using (var rows = Command(db, tx, "SELECT seq, latitude, longitude FROM feed"))
        using (var reader = rows.ExecuteReader())
        {
            while (reader.Read())
            {
                if (FeedPosition.Parse(reader.GetValue(1) as string, reader.GetValue(2) as string) is { } at) located.Add((reader.GetInt64(0), at.Latitude, at.Longitude));
            }
        }
        foreach (var (seq, lat, lon) in located) Exec(db, tx, "UPDATE feed SET lat = $a, lon = $b WHERE seq = $c", lat, lon, seq);
        Exec(db, tx, "CREATE INDEX feed_by_position ON feed (lat, lon)");
    }

    /// <summary>Version 3: the feed by link, so that the host finds the record of a tapped video without reading the feed.</summary>
    private static void AddFeedLinks(SqliteConnection db, SqliteTransaction tx) => Exec(db, tx, "CREATE INDEX feed_by_url ON feed (url)");

    /// <summary>
    /// Version 4: the feed's positions in an R-tree as well, so that the records near a position
    /// are found by both coordinates at once rather than by a band of latitudes. Its boxes hold
    /// each position rounded outwards; distances are still measured from the exact numbers.
    /// </summary>
    private static void AddFeedPlaces(SqliteConnection db, SqliteTransaction tx) => Exec(db, tx, """
        CREATE VIRTUAL TABLE feed_places USING rtree(seq, south, north, west, east);
        INSERT INTO feed_places (seq, south, north, west, east) SELECT seq, lat, lat, lon, lon FROM feed WHERE lat IS NOT NULL;
        """);

    /// <summary>Runs one statement; the values are bound as $a, $b, ... in order, never written into the text.</summary>
    public static int Exec(SqliteConnection db, SqliteTransaction? tx, string sql, params object[] values)
    {
        using var command = Command(db, tx, sql, values);
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// The caller owns the returned command and must dispose it, as Exec does.
    /// </summary>
    public static SqliteCommand Command(SqliteConnection db, SqliteTransaction? tx, string sql, params object[] values)
    {
        var command = db.CreateCommand();
        // While the connection has a transaction open, the library refuses to run a command that
        // does not carry it; null fits only outside one.
        command.Transaction = tx;
        command.CommandText = sql;
        // Index 0 becomes $a and 15 becomes $p; the letters run out after 26 values.
        for (int i = 0; i < values.Length; i++) command.Parameters.AddWithValue("$" + (char)('a' + i), values[i]);
        return command;
    }
}
