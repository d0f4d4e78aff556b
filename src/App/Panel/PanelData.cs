using Vantle.DevHost.Data;

namespace Vantle.App.Panel;

/// <summary>
/// What the panel shows of the host's database, read again only after a write was committed
/// (the database counts them), so that a frame of the panel asks SQLite nothing. Writes go
/// straight through.
/// </summary>
internal sealed class PanelData(IHostStore data)
{
    private int _read = -1;
    private IReadOnlyList<HostUser> _users = Array.Empty<HostUser>();
    private IReadOnlyList<HostMap> _maps = Array.Empty<HostMap>();
    private string _feedSummary = "";
    private IReadOnlyList<Capture> _captures = Array.Empty<Capture>();
    private readonly Dictionary<string, int> _itemCounts = new();
    private readonly Dictionary<string, bool> _switches = new();
    private string _signedIn = "";
    private (double Latitude, double Longitude) _position;
    private float _selectedDepth;

    /// <summary>The database's count of committed writes: what the panel shows of it changes only when this does.</summary>
    public int Changes => data.Changes;

    public IReadOnlyList<HostUser> Users() => Current()._users;

    public HostUser? User(string id)
    {
        foreach (var u in Current()._users)
            if (u.Id == id) return u;
        return null;
    }

    public IReadOnlyList<HostMap> Maps() => Current()._maps;

    /// <summary>What the nearby viewer is fed, by kind.</summary>
    public string FeedSummary() => Current()._feedSummary;

    public IReadOnlyList<Capture> Captures() => Current()._captures;

    public int ItemCount(string mapId)
    {
        Current();
        if (!_itemCounts.TryGetValue(mapId, out int count)) _itemCounts[mapId] = count = data.Items(mapId).Count;
        return count;
    }

    public bool Switch(HostSwitch s)
    {
        Current();
        if (!_switches.TryGetValue(s.Key, out bool on)) _switches[s.Key] = on = data.Switch(s);
        return on;
    }

    public void SetSwitch(HostSwitch s, bool on) => data.SetSwitch(s, on);

    public string SignedIn
    {
        get => Current()._signedIn;
        set => data.SignedIn = value;
    }

    public (double Latitude, double Longitude) Position
    {
        get => Current()._position;
        set => data.Position = value;
    }

    public float SelectedDepth => Current()._selectedDepth;

    public void ChooseMap(string id, bool chosen) => data.ChooseMap(id, chosen);

    private PanelData Current()
    {
        // Taken before reading: a write landing during the reads leaves it behind, and the next frame reads again.
        int changes = data.Changes;
        if (changes == _read) return this;
        _users = data.Users();
        _maps = data.Maps();
        _feedSummary = Summary(data.Feed());
        _captures = data.Captures();
        _signedIn = data.SignedIn;
        _position = data.Position;
        _selectedDepth = data.SelectedDepth;
        _itemCounts.Clear();
        _switches.Clear();
        _read = changes;
        return this;
    }

    private static string Summary(IReadOnlyList<FeedRecord> feed)
    {
        var kinds = feed.GroupBy(r => r.Type switch
        {
            1 => "red packet",
            5 => "avatar",
            _ => r.MediaType switch { 4 => "video", 2 => "picture", 1 => "text card", _ => "other" },
        }).Select(g => g.Count() == 1 ? $"1 {g.Key}" : $"{g.Count()} {g.Key}s");
        return $"nearby feed: {string.Join(", ", kinds)}";
    }
}
