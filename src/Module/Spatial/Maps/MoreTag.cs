using Vantle.Engine;

namespace Vantle.Module.Spatial.Maps;

/// <summary>The content tag of every object placed in a map: plain data that the handlers read and write.</summary>
public sealed class MoreTag : Component
{
    public string MapId = "";
    public string MapUserId = "";
    public string itemId = "";
    public string storyId = "";
    public string userID = "";
    public string Type = "";
    public string MediaType = "";
    public string MediaUrl = "";
    public string MidThumbUrl = "";
    public string MidThumbWidth = "";
    public string MidThumbHeight = "";
    public bool isComplete;
    public string localURL = "";
}
