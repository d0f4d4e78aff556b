namespace Vantle.Module.Viewer;

/// <summary>
/// One record of nearby content as the host sends it, and as it goes back to the host: every
/// field, in this order. Kinds: 1 red packet, 2 to 4 media (by <see cref="mediaType"/>: 4 video,
/// 2 picture, 1 text card), 5 user avatar.
/// </summary>
public sealed class LRData
{
    public int type;
    public int mediaType;
    public int amount;
    public string storyId = "";

    /// <summary>The host's distance; only its rank among the feed's distinct values counts, 0 means none.</summary>
    public int distance;

    public string title = "";
    public string image = "";
    public string media = "";
    public string width = "";
    public string height = "";

    /// <summary>Decimal degrees as text; "" for no position, "1000" with latitude "1000" for the screen's centre.</summary>
    public string longitude = "";

    public string latitude = "";

    /// <summary>A video's web link, a picture's click target, a text card's name.</summary>
    public string url = "";

    public string userId = "";
    public string nickname = "";
    public string avatarUrl = "";
}
