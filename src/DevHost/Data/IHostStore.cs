using Vantle.Module.Spatial.Maps;

namespace Vantle.DevHost.Data;

/// <summary>
/// What the development host keeps: accounts and the signed-in user, settings and switches, maps,
/// placed items, the story catalogue, the nearby feed and the captures. Every change is whole or
/// not at all, and a store is safe to use from several threads. A stored row that cannot be read
/// is skipped with a logged error.
/// </summary>
public interface IHostStore : IDisposable
{
    /// <summary>Counts the writes committed through this store, so that a reader can keep what it read until this moves.</summary>
    int Changes { get; }

    IReadOnlyList<HostUser> Users();

    HostUser? User(string id);

    /// <summary>The signed-in user's id; setting one that is not a user throws <see cref="ArgumentException"/>.</summary>
    string SignedIn { get; set; }

    bool Switch(HostSwitch s);

    void SetSwitch(HostSwitch s, bool on);

    /// <summary>The position the host reports, in decimal degrees; setting one off the earth throws <see cref="ArgumentOutOfRangeException"/>.</summary>
    (double Latitude, double Longitude) Position { get; set; }

    /// <summary>The depth the host hands to "getSelectedZ"; 0 keeps the depth the viewer has.</summary>
    float SelectedDepth { get; set; }

    IReadOnlyList<HostMap> Maps();

    HostMap? Map(string id);

    /// <summary>Adds the map, or renames and re-owns it when it is known.</summary>
    void PutMap(HostMap map);

    void ChooseMap(string id, bool chosen);

    /// <summary>The items placed in a map, in the order they were added.</summary>
    IReadOnlyList<HostItem> Items(string mapId);

    HostItem? Item(string itemId);

    /// <summary>Stores a new placement under a fresh item id owned by <paramref name="ownerId"/>; the stored prop carries both.</summary>
    HostItem AddItem(string mapId, string ownerId, PropInfo prop);

    /// <summary>Moves a stored placement to a new local pose; everything else of it stays. False when there is no such item.</summary>
    bool MoveItem(string itemId, float[] position, float[] rotation, float[] scale);

    bool DeleteItem(string itemId);

    IReadOnlyList<CatalogueStory> Stories();

    CatalogueStory? Story(string storyId);

    /// <summary>The whole feed in the order it was added.</summary>
    IReadOnlyList<FeedRecord> Feed();

    /// <summary>Adds records to the end of the feed.</summary>
    void AddFeed(IReadOnlyList<FeedRecord> records);

    /// <summary>The first record of the feed with this link that carries a video, or null.</summary>
    FeedRecord? FeedVideo(string url);

    /// <summary>
    /// The feed near a position, a page at a time: the located records within
    /// <paramref name="radiusMetres"/>, nearest first, then the records placed without a position
    /// (no coordinates, or the screen's centre); each page holds up to <paramref name="limit"/> of
    /// them in feed order and names where the next begins. The first page is the nearest
    /// <paramref name="limit"/>, filled up with unplaced records when fewer lie within the radius.
    /// </summary>
    FeedPage Nearby(double latitude, double longitude, double radiusMetres, int limit, FeedCursor? after = null);

    IReadOnlyList<Capture> Captures();

    void AddCapture(string kind, string path);
}
