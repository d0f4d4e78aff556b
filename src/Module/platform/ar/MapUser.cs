namespace Vantle.Module.Platform.Ar;

/// <summary>The owner of a map as the map identity record carries it.</summary>
[Serializable]
public sealed class MapUser
{
    public string UserId = "";
    public string Nickname = "";
    public string AvatarUrl = "";
}
