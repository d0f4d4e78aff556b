using System.Globalization;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;

namespace Vantle.DevHost.Data;

/// <summary>
/// The rules of the host's store that hold whatever keeps the rows: who may be signed in, what a
/// switch answers before it is set, how settings are read back, what a new item carries, and how
/// the nearby feed is cut into pages. A backend supplies the rows through the members it
/// overrides, each one statement or one transaction of its own.
/// </summary>
public abstract class HostStore : IHostStore
{
    public abstract int Changes { get; }

    public abstract IReadOnlyList<HostUser> Users();

    public abstract HostUser? User(string id);

    public string SignedIn
    {
        get => Setting("user") ?? "";
        set
        {
            if (User(value) is null) throw new ArgumentException($"there is no user \"{value}\"");
            PutSettings(("user", value));
        }
    }

    public bool Switch(HostSwitch s) => Setting(s.Key) is { } v ? v == "1" : s.Default;

    public void SetSwitch(HostSwitch s, bool on) => PutSettings((s.Key, on ? "1" : "0"));

    public (double Latitude, double Longitude) Position
    {
        get => (Number("latitude", SampleCatalogue.HomeLatitude), Number("longitude", SampleCatalogue.HomeLongitude));
        set
        {
            if (!double.IsFinite(value.Latitude) || !double.IsFinite(value.Longitude) || Math.Abs(value.Latitude) > 90 || Math.Abs(value.Longitude) > 180)
                throw new ArgumentOutOfRangeException(nameof(value), "not a position on the earth");
            PutSettings(("latitude", Text(value.Latitude)), ("longitude", Text(value.Longitude)));
        }
    }

    public float SelectedDepth
    {
        get => (float)Number("selectedZ", 0);
        set => PutSettings(("selectedZ", value.ToString("R", CultureInfo.InvariantCulture)));
    }

    public abstract IReadOnlyList<HostMap> Maps();

    public abstract HostMap? Map(string id);

    public abstract void PutMap(HostMap map);

    public abstract void ChooseMap(string id, bool chosen);

    public abstract IReadOnlyList<HostItem> Items(string mapId);

    public abstract HostItem? Item(string itemId);

    public HostItem AddItem(string mapId, string ownerId, PropInfo prop)
    {
        var nickname = User(ownerId)?.Nickname ?? "";
        var itemId = InsertItem(mapId, ownerId, id =>
        {
            prop.ItemId = id;
            prop.User = new MapUser { UserId = ownerId, Nickname = nickname, AvatarUrl = prop.User.AvatarUrl };
            return FieldJson.Write(prop);
        });
        return new HostItem(itemId, mapId, ownerId, prop);
    }

    public bool MoveItem(string itemId, float[] position, float[] rotation, float[] scale)
    {
        var known = Item(itemId);
        if (known is null) return false;
        var prop = known.Prop;
        (prop.Position, prop.Rotation, prop.Scale) = (position, rotation, scale);
        UpdateItem(itemId, FieldJson.Write(prop));
        return true;
    }

    public abstract bool DeleteItem(string itemId);

    public abstract IReadOnlyList<CatalogueStory> Stories();

    public abstract CatalogueStory? Story(string storyId);

    public abstract IReadOnlyList<FeedRecord> Feed();

    public abstract FeedRecord? FeedVideo(string url);

    public abstract void AddFeed(IReadOnlyList<FeedRecord> records);

    public FeedPage Nearby(double latitude, double longitude, double radiusMetres, int limit, FeedCursor? after = null)
    {
        if (limit <= 0) return new FeedPage(Array.Empty<FeedRecord>(), null);
        var page = new List<long>(limit);
        FeedCursor? next = null;
        // One row beyond the page tells whether another page follows.
        if (after is not { Unplaced: true })
        {
            var located = Located(latitude, longitude, radiusMetres, after, limit + 1);
            for (int i = 0; i < Math.Min(limit, located.Count); i++) page.Add(located[i].Seq);
            if (located.Count > limit) next = new FeedCursor(false, located[limit - 1].Metres, located[limit - 1].Seq);
        }
        if (next is null)
        {
            long from = after is { Unplaced: true } u ? u.Seq : 0;
            int room = limit - page.Count;
            var unplaced = Unplaced(from, room + 1);
            for (int i = 0; i < Math.Min(room, unplaced.Count); i++) page.Add(unplaced[i]);
            if (unplaced.Count > room) next = new FeedCursor(true, 0, room > 0 ? unplaced[room - 1] : from);
        }
        return new FeedPage(FeedRows(page), next);
    }

    public abstract IReadOnlyList<Capture> Captures();

    public abstract void AddCapture(string kind, string path);

    public abstract void Dispose();

    /// <summary>A stored setting, or null when it was never set.</summary>
    protected abstract string? Setting(string key);

    /// <summary>Sets these settings in one transaction.</summary>
    protected abstract void PutSettings(params (string Key, string Value)[] settings);

    /// <summary>Stores a new item in one transaction: the backend picks the id and stores the prop text made for it.</summary>
    protected abstract string InsertItem(string mapId, string ownerId, Func<string, string> propFor);

    protected abstract void UpdateItem(string itemId, string prop);

    /// <summary>
    /// Up to <paramref name="count"/> located records within the radius and beyond the cursor,
    /// nearest first, ties by feed order, each with the distance the cursor carries.
    /// </summary>
    protected abstract IReadOnlyList<(long Seq, double Metres)> Located(double latitude, double longitude, double radiusMetres, FeedCursor? after, int count);

    /// <summary>Up to <paramref name="count"/> records without a position after <paramref name="afterSeq"/>, in feed order.</summary>
    protected abstract IReadOnlyList<long> Unplaced(long afterSeq, int count);

    /// <summary>The records of these feed positions, in feed order.</summary>
    protected abstract IReadOnlyList<FeedRecord> FeedRows(IReadOnlyList<long> seqs);

    private static string Text(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    private double Number(string key, double fallback) =>
        Setting(key) is { } text && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;
}
