using System.Globalization;

namespace Vantle.DevHost.Data;

/// <summary>
/// What a new host database starts with: a few accounts, the sample videos, pictures and models
/// under assets/Samples, the four built-in models, and a feed of nearby content around
/// <see cref="HomeLatitude"/>, <see cref="HomeLongitude"/> with every kind of record the viewer knows.
/// </summary>
public static class SampleCatalogue
{
    /// <summary>
    /// Serves both as the stored starting position and as the origin of the feed's offsets, so
    /// moving it moves the nearby content along with the user.
    /// </summary>
    public const double HomeLatitude = 31.2304;
    public const double HomeLongitude = 121.4737;

    /// <summary>
    /// The first entry is the account a new database is signed in as, so order matters. The feed
    /// repeats the nickname and avatar of u-mei and u-sam as literals, which must be kept in step
    /// with these.
    /// </summary>
    public static readonly IReadOnlyList<HostUser> Users = new HostUser[]
    {
        new("u-lin", "林晓", "Samples/Pictures/avatar-lin.jpg"),
        new("u-mei", "Mei", "Samples/Pictures/avatar-mei.jpg"),
        new("u-sam", "Sam", "Samples/Pictures/avatar-sam.jpg"),
    };

    /// <summary>
    /// Read from the list on each access, giving "u-lin" now; an empty list would make it throw.
    /// </summary>
    public static string SignedInUser => Users[0].Id;

    public static readonly IReadOnlyList<CatalogueStory> Stories = new CatalogueStory[]
    {
        new("s-landscape", StoryKind.Video, "Landscape clip", "20", "4", "Samples/Videos/landscape.mp4", "Samples/Videos/landscape.jpg", 640, 360),
        new("s-portrait", StoryKind.Video, "Portrait clip", "20", "4", "Samples/Videos/portrait.mp4", "Samples/Videos/portrait.jpg", 360, 640),
        new("s-greenscreen", StoryKind.GreenScreenVideo, "Green-screen clip", "29", "4", "Samples/Videos/greenscreen.mp4", "Samples/Videos/greenscreen.jpg", 640, 360),
        new("s-garden", StoryKind.Picture, "Garden", "", "2", "Samples/Pictures/garden.jpg", "Samples/Pictures/garden.jpg", 640, 480),
        new("s-harbour", StoryKind.Picture, "Harbour", "", "2", "Samples/Pictures/harbour.jpg", "Samples/Pictures/harbour.jpg", 640, 360),
        new("s-poster", StoryKind.Picture, "Poster", "", "2", "Samples/Pictures/poster.jpg", "Samples/Pictures/poster.jpg", 360, 640),
        new("s-lantern", StoryKind.Model, "Lantern", "30", "6", "Samples/Models/lantern.glb", "Samples/Models/lantern.png", 256, 256),
        new("s-chair", StoryKind.Model, "Chair", "30", "6", "Samples/Models/chair.glb", "Samples/Models/chair.png", 256, 256),
        new("s-walker", StoryKind.Model, "Walking figure", "30", "6", "Samples/Models/walker.glb", "", 0, 0),
        new("s-jelly", StoryKind.Model, "Wobbling jelly", "30", "6", "Samples/Models/jelly.glb", "", 0, 0),
        new("s-orb", StoryKind.Model, "Metal orb", "30", "6", "Samples/Models/orb.glb", "", 0, 0),
        new("s-fern", StoryKind.Model, "Fern", "30", "6", "Samples/Models/fern.glb", "", 0, 0),
        new("s-vase", StoryKind.Model, "Glass vase", "30", "6", "Samples/Models/vase.glb", "", 0, 0),
        new("s-windmill", StoryKind.Model, "Windmill (archive)", "30", "6", "Samples/Models/windmill.zip", "Samples/Models/windmill.png", 256, 256),
        new("1183860", StoryKind.BuiltInModel, "Potted shrub", "30", "6", "", "Resources/Models/1183860.png", 0, 0),
        new("1183861", StoryKind.BuiltInModel, "Wooden chest", "30", "6", "", "Resources/Models/1183861.png", 0, 0),
        new("1183863", StoryKind.BuiltInModel, "Toy rocket", "30", "6", "", "Resources/Models/1183863.png", 0, 0),
        new("1183864", StoryKind.BuiltInModel, "Brick cottage", "30", "6", "", "Resources/Models/1183864.png", 0, 0),
    };

    /// <summary>
    /// Nearby content: each kind and media type once or more, 12 and 25 m from the home position
    /// all around it, with one record without a position and one at the screen's centre. The
    /// viewer lays records out by their rank among the feed's distances, so most share the
    /// nearest distance: they stand on the nearest ring, low enough to be seen where the viewer
    /// starts, and the far ranks go to the two records placed without a position.
    /// </summary>
    public static readonly IReadOnlyList<FeedRecord> Feed = new FeedRecord[]
    {
        Near(type: 1, mediaType: 0, amount: 8, story: "", distance: 12, title: "", image: "", media: "", north: 0.00008, east: 0.00008),
        Near(type: 2, mediaType: 4, amount: 0, story: "s-landscape", distance: 12, title: "", image: "Samples/Videos/landscape.jpg", media: "Samples/Videos/landscape.mp4", north: 0.0001, east: -0.00004),
        Near(type: 2, mediaType: 2, amount: 0, story: "s-garden", distance: 12, title: "", image: "Samples/Pictures/garden.jpg", media: "", north: -0.00009, east: 0.00006),
        Near(type: 2, mediaType: 1, amount: 0, story: "", distance: 12, title: "Tea house, 2nd floor", image: "", media: "", north: 0.00003, east: 0.00012, url: "text-teahouse"),
        new(5, 0, 0, "", 12, "", "", "", "", "", Coordinate(HomeLongitude - 0.00012), Coordinate(HomeLatitude + 0.00002), "", "u-mei", "Mei", "Samples/Pictures/avatar-mei.jpg"),
        Near(type: 3, mediaType: 4, amount: 0, story: "s-portrait", distance: 25, title: "", image: "Samples/Videos/portrait.jpg", media: "Samples/Videos/portrait.mp4", north: -0.00018, east: -0.00015, url: "https://example.invalid/story/s-portrait"),
        Near(type: 4, mediaType: 2, amount: 0, story: "s-harbour", distance: 25, title: "", image: "Samples/Pictures/harbour.jpg", media: "", north: 0.0002, east: -0.00014, url: "https://example.invalid/story/s-harbour"),
        Near(type: 3, mediaType: 1, amount: 0, story: "", distance: 25, title: "Night market", image: "", media: "", north: -0.0001, east: 0.00024, url: "text-nightmarket"),
        new(5, 0, 0, "", 32, "", "", "", "", "", "", "", "", "u-sam", "Sam", "Samples/Pictures/avatar-sam.jpg"),
        new(2, 2, 0, "s-poster", 40, "", "Samples/Pictures/poster.jpg", "", "360", "640", "1000", "1000", "", "", "", ""),
    };

    /// <summary>
    /// Offsets are in degrees, negative for south and west: north 0.0003 and east 0.0002 give
    /// latitude "31.2307000" and longitude "121.4739000". The distance is stored as given, not
    /// worked out from the offsets, so change them together. The record takes longitude before
    /// latitude, and its size and user fields stay empty.
    /// </summary>
    private static FeedRecord Near(int type, int mediaType, int amount, string story, int distance, string title, string image, string media,
        double north, double east, string url = "") =>
        new(type, mediaType, amount, story, distance, title, image, media, "", "", Coordinate(HomeLongitude + east), Coordinate(HomeLatitude + north), url, "", "", "");

    /// <summary>
    /// Seven fixed decimals drop floating-point noise left by adding an offset, and the invariant
    /// culture keeps the decimal point a dot on every machine.
    /// </summary>
    private static string Coordinate(double degrees) => degrees.ToString("0.0000000", CultureInfo.InvariantCulture);
}
