namespace Vantle.DevHost.Data;

/// <summary>
/// One record of the geolocated feed, with the fields of the viewer's content record. Image,
/// media and avatar are paths under the assets folder ("" for none), turned into links when the
/// feed is sent.
/// </summary>
public sealed record FeedRecord(
    int Type, int MediaType, int Amount, string StoryId, int Distance, string Title, string Image, string Media,
    string Width, string Height, string Longitude, string Latitude, string Url, string UserId, string Nickname, string AvatarUrl);
