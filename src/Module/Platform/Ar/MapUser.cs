namespace Vantle.Module.Platform.Ar;

/// <summary>The user record of a map or a prop; the module reads only <see cref="UserId"/> and carries the rest.</summary>
[Serializable]
public sealed class MapUser
{
    public string UserId = "";
    public string Nickname = "";
    public string AvatarUrl = "";
}
