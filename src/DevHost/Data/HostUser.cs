namespace Vantle.DevHost.Data;

/// <summary>An account of the host; the avatar is a picture of the sample media, by its path under the assets folder.</summary>
public sealed record HostUser(string Id, string Nickname, string Avatar);
