using System.Globalization;
using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Bridge;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Platform.Json;

namespace Vantle.Module.Viewer;

/// <summary>
/// The geolocated viewer. The host feeds it nearby content with the user's position; each record
/// is laid out around the camera by its geodesic distance and direction (+x east, +z north, the
/// world origin standing for the user) or scattered in front of the camera when it has no
/// position, and handed to the loader of its kind. For a short while after start it polls the
/// host for a fresher position; each frame it reads the touch screen first, then keeps a
/// camera-bound transparent video fitted to the screen as the device turns.
/// </summary>
public sealed partial class HelloARVideo : Behaviour
{
    /// <summary>Seconds between two position polls.</summary>
    public const float PollInterval = 10f;

    /// <summary>Position checks that bring no usable change before the poll stops.</summary>
    public const int PollLimit = 5;

    public double localLat, localLon;

    /// <summary>Radius of the sphere the distances are measured on, in metres.</summary>
    public double EARTH_RADIUS = 6378137.0;

    /// <summary>A feed has been placed completely at least once.</summary>
    public bool isLoad;

    /// <summary>The last feed text that parsed.</summary>
    public string? recordJsonStr;

    /// <summary>The records of the current feed.</summary>
    public List<LRData> locolArray = new();

    /// <summary>The feed's distinct non-zero distances, ascending: a record's rank is its distance's index here.</summary>
    public List<int> distanceList = new();

    /// <summary>Each distance of <see cref="distanceList"/> with its index there.</summary>
    private readonly Dictionary<int, int> _rankOf = new();

    /// <summary>Positions given to geolocated records since the last clear.</summary>
    public List<Vector3> aList = new();

    /// <summary>The height of the last placed position at each ground spot of <see cref="aList"/>, so a feed is placed in time linear in its size.</summary>
    private readonly Dictionary<(float X, float Z), float> _heightAt = new();

    /// <summary>Screen point of the world point (0, 12, 0.5) when the viewer first ran; its depth is the scatter's depth.</summary>
    public Vector3 screenV;

    /// <summary>The last random screen point of the scatter.</summary>
    public Vector3 m_screenPos;

    /// <summary>Position checks without a usable change; <see cref="PollLimit"/> once a change was taken.</summary>
    public int countRefresh;

    public float time1, time2;

    /// <summary>The selection mode the host set; nothing here depends on it.</summary>
    public int chose;

    public DeviceOrientation recordDeviceOrientation;

    private static readonly Vector3 ScatterProbe = new(0f, 12f, 0.5f);

    protected override void Start()
    {
        Screen.FullScreen = false;
        recordDeviceOrientation = Input.DeviceOrientation;
        screenV = MainCamera().WorldToScreenPoint(ScatterProbe);
        distanceList = new List<int>();
        setLongLat(HostMethods.getLongtitude() ?? "");
    }

    protected override void Update()
    {
        try
        {
            touchEvent();
        }
        catch (Exception e)
        {
            Log.Error($"{this}: touch handling stopped: {e.Message}");
        }
        RefitBoundVideo();
        Poll();
    }

    private void Poll()
    {
        float t = Time.RealtimeSinceStartup;
        time2 = t;
        if (t - time1 <= PollInterval) return;
        // The poll time moves first, so that a failing host is asked once per interval, not every frame.
        time1 = t;
        if (countRefresh <= PollLimit - 1) refreshOnce("");
    }

    /// <summary>Host message: places every record of the feed; earlier content stays.</summary>
    public void LoadAr(string jsonStr)
    {
        if (jsonStr is null) return;
        var feed = FieldJson.Read<Items2>(jsonStr);
        recordJsonStr = jsonStr;
        locolArray.Clear();
        locolArray = feed.items;

        distanceList.Clear();
        _rankOf.Clear();
        foreach (var record in locolArray)
            if (record.distance != 0 && _rankOf.TryAdd(record.distance, 0)) distanceList.Add(record.distance);
        distanceList.Sort();
        for (int i = 0; i < distanceList.Count; i++) _rankOf[distanceList[i]] = i;

        for (int j = 0; j < locolArray.Count; j++) Place(j, locolArray[j]);
        isLoad = true;
    }

    private void Place(int j, LRData record)
    {
        var scatter = RandomXYZ(j, record.type);
        int n = distanceList.Count;
        int rank = _rankOf.TryGetValue(record.distance, out var at) ? at : -1;
        bool ranked = rank >= 0;
        Vector3 position;
        float scale;
        if (record.longitude == "" || record.latitude == "")
        {
            position = scatter;
            scale = ranked ? 0.4f + 0.2f * (rank + 1) / n : 0.5f;
        }
        else if (record.longitude == "1000" && record.latitude == "1000")
        {
            position = MainCamera().ScreenToWorldPoint(new Vector3(Screen.Width / 2, Screen.Height / 2, screenV.Z + 30f));
            scale = 1f;
        }
        else
        {
            position = Geolocate(record, scatter, ranked ? rank : 0, ranked, n, out scale);
        }
        Load(record, position, scale);
    }

    private Vector3 Geolocate(LRData record, Vector3 scatter, int rank, bool ranked, int n, out float scale)
    {
        double lon = ParseDecimal(record.longitude, "longitude");
        double lat = ParseDecimal(record.latitude, "latitude");
        float ring = ranked ? 20f + 100f * (rank + 1) / n : 15f;
        scale = ranked ? 0.4f + 0.2f * (rank + 1) / n : 0.5f;

        float dx = getDistance(localLon, localLat, lon, localLat);
        if (!(lon - localLon > 0)) dx = -dx;
        float dy = getDistance(localLon, localLat, localLon, lat);
        if (!(lat - localLat > 0)) dy = -dy;

        float m = MathF.Sqrt(dy * dy + dx * dx + (dx * dx + dy * dy)) / ring;
        if (m <= 0f) m = 100f;
        float x = dx / m, z = dy / m;
        // A feed whose records carry no distance has no ranks; its heights are those of a single rank.
        int heightRanks = Math.Max(n, 1);
        float y = record.mediaType == 1 ? -5f + 60f * (rank + 1) / heightRanks : -15f + 100f * (rank + 1) / heightRanks;
        if (x == 0f && y == 0f && z == 0f) (x, y, z) = (scatter.X, scatter.Y, scatter.Z);

        // Records close ahead are pushed out, so that nothing stands on the user.
        if (MathF.Sqrt(z) <= 10f)
        {
            float push = 10f + ring / 10f;
            if (z > 0f)
            {
                x += push;
                z += push;
            }
            else
            {
                x -= push;
                z -= push;
            }
        }
        int mirror = getScaleFromCamre();
        x *= mirror;
        z *= mirror;

        // Records on the same spot stack at the height given first.
        if (_heightAt.TryGetValue((x, z), out var stacked)) y = stacked;

        if (record.media != "" && MathF.Abs(x) < 10f && MathF.Abs(y) < 15f && MathF.Abs(z) < 10f)
        {
            var random = new FreshDraws(ModuleState.Of(Runtime).Draws);
            int w = random.Next(20, 100), b = random.Next(0, 10);
            x += (x / 10f + 1f) * w;
            y += (y / 10f + 1f) * w;
            z += (z / 5f + 1f) * b;
        }
        var position = new Vector3(x, y, z);
        aList.Add(position);
        _heightAt[(x, z)] = y;
        return position;
    }

    private void Load(LRData record, Vector3 position, float scale)
    {
        switch (record.type)
        {
            case 1:
                LoadRedPack(position);
                break;
            case 2 or 3 or 4:
                string link = record.type == 2 ? "" : record.url;
                switch (record.mediaType)
                {
                    case 4:
                        LoadVideo2(position, record.image, record.media, link, scale);
                        break;
                    case 2:
                        StartRoutine(DownloadPicFromWeb(position, record.image, link, scale));
                        break;
                    case 1:
                        LoadTextTemprare(position, record.title, record.url, scale);
                        break;
                }
                break;
            case 5:
                StartRoutine(ShowUserIcon(position, record.avatarUrl, record.userId, record.nickname != "" ? record.nickname : record.userId, scale));
                break;
        }
    }

    /// <summary>Great-circle distance in whole metres (haversine), rounded to four decimals first, then cut toward zero.</summary>
    public int getDistance(double longitude1, double latitude1, double longitude2, double latitude2)
    {
        const double toRadians = 3.141592653589793 / 180.0;
        double lat1 = latitude1 * toRadians, lat2 = latitude2 * toRadians;
        double lon1 = longitude1 * toRadians, lon2 = longitude2 * toRadians;
        double sinLat = Math.Sin((lat1 - lat2) / 2), sinLon = Math.Sin((lon1 - lon2) / 2);
        double a = sinLat * sinLat + Math.Cos(lat1) * Math.Cos(lat2) * sinLon * sinLon;
        double s = 2 * Math.Asin(Math.Sqrt(a)) * EARTH_RADIUS;
        return (int)(Math.Round(s * 10000, MidpointRounding.ToEven) / 10000);
    }

    /// <summary>−1 while the front camera is open, so that content is mirrored as the picture is; 1 otherwise.</summary>
    public int getScaleFromCamre() =>
        SceneObject.FindObjectOfType<CameraDevice>() is { } device && device.Facing == CameraFacing.Front ? -1 : 1;

    /// <summary>A random point around a random screen point at the scatter depth, on the side of the record's index.</summary>
    public Vector3 RandomXYZ(int j, int type)
    {
        var random = new FreshDraws(ModuleState.Of(Runtime).Draws);
        int a = random.Next(5, 100);
        int b = type == 1 ? random.Next(5, 100) : random.Next(-50, 50);
        int c = random.Next(10, 100);
        int sx = random.Next(100, 1000), sy = random.Next(100, 1000);
        m_screenPos = new Vector3(sx, sy, screenV.Z);
        var w = MainCamera().ScreenToWorldPoint(m_screenPos);
        var (signX, signY, signZ) = ScatterSigns(j);
        return new Vector3(w.X + signX * a, w.Y + signY * b, w.Z + signZ * c);
    }

    private static (int X, int Y, int Z) ScatterSigns(int j) => (j / 4) switch
    {
        0 => (1, 1, 1),
        1 => (-1, -1, -1),
        2 => (1, -1, 1),
        3 => (-1, 1, -1),
        4 => (1, -1, -1),
        5 => (-1, 1, 1),
        6 => (1, 1, -1),
        7 => (-1, -1, 1),
        8 => (1, 1, -1),
        9 => (-1, 1, -1),
        _ => (1, 1, 1),
    };

    /// <summary>The corners of the view at <paramref name="distance"/>: upper left, upper right, lower left, lower right.</summary>
    public Vector3[] GetCorners(float distance)
    {
        var camera = MainCamera();
        return new[]
        {
            camera.ViewportToWorldPoint(new Vector3(0f, 1f, distance)),
            camera.ViewportToWorldPoint(new Vector3(1f, 1f, distance)),
            camera.ViewportToWorldPoint(new Vector3(0f, 0f, distance)),
            camera.ViewportToWorldPoint(new Vector3(1f, 0f, distance)),
        };
    }

    /// <summary>Host message: before the first placement the position is stored as it is; afterwards it must be a usable change.</summary>
    public void setLongLat(string locationInfos)
    {
        if (!isLoad)
        {
            if (ReadLocation(locationInfos) is { } location) (localLat, localLon) = (location.localLat, location.localLon);
            return;
        }
        if (locationInfos == "") return;
        TakeLocation(locationInfos);
    }

    /// <summary>Host message: a new position, taken when it is a usable change.</summary>
    public void refreshQuest(string jsonString)
    {
        if (jsonString == "") return;
        TakeLocation(jsonString);
    }

    /// <summary>Asks the host for its position once and takes it when it is a usable change.</summary>
    public void refreshOnce(string key)
    {
        var answer = HostMethods.getLongtitudeMoreOne() ?? "";
        if (answer == "") countRefresh++;
        else TakeLocation(answer);
    }

    /// <summary>Host message: clears the content and places the last feed again.</summary>
    public void loadRecordStr(string str)
    {
        ClearFeed();
        ReplaceLastFeed();
    }

    /// <summary>Host message: "true" turns full-screen mode on, anything else off.</summary>
    public void setScreen(string s) => Screen.FullScreen = s == "true";

    public void setChose(string s) => chose = int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>Host message without an effect in this viewer.</summary>
    public void setColor(string s)
    {
    }

    /// <summary>Host message: tells the host and opens the named scene in place of this one.</summary>
    public void openscene(string sceneName)
    {
        HostMethods.gotoFriend();
        SceneManager.LoadScene(sceneName);
    }

    // A position is taken when it parses, neither coordinate is zero and both changed; while
    // transparent videos or models are loaded it is stored without placing the feed again.
    private void TakeLocation(string text)
    {
        var location = ReadLocation(text);
        if (location is null || location.localLat == 0 || location.localLon == 0 || location.localLat == localLat || location.localLon == localLon)
        {
            countRefresh++;
            return;
        }
        (localLat, localLon) = (location.localLat, location.localLon);
        if (transparentCount <= 0)
        {
            ClearFeed();
            ReplaceLastFeed();
        }
        countRefresh = PollLimit;
    }

    /// <summary>
    /// Clears the view before the feed is placed anew: <see cref="clearAll"/>, and the quads of
    /// the feed's ordinary videos, whose players it closes but whose quads it leaves; placed
    /// again, the feed's videos would otherwise stand twice, and more with every move.
    /// </summary>
    private void ClearFeed()
    {
        clearAll("");
        foreach (var video in SceneObject.FindObjectsWithTag(VideoTag))
            if (!IsKeyed(video)) Destroy(video);
    }

    private void ReplaceLastFeed()
    {
        if (recordJsonStr is { Length: > 0 } feed && feed.StartsWith('{')) LoadAr(feed);
    }

    private static Locations? ReadLocation(string text) =>
        // JSON null is a text that parses to no position at all.
        text?.Trim() == "null" ? null : FieldJson.Read<Locations>(text);

    private static double ParseDecimal(string text, string what)
    {
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value)) return value;
        throw new FormatException($"the {what} \"{text}\" is not a decimal number");
    }

    /// <summary>
    /// Uniform draws from a generator seeded afresh with the hash of a new random UUID. A value
    /// with no garbage, since a feed seeds one or two for each of its records.
    /// </summary>
    private struct FreshDraws
    {
        private ulong _state;

        public FreshDraws(Random source) => _state = (uint)NewUuid(source).GetHashCode();

        // A version-4 UUID from the run's generator, so that a run with the same seed scatters
        // its records the same way.
        private static Guid NewUuid(Random source)
        {
            Span<byte> bytes = stackalloc byte[16];
            source.NextBytes(bytes);
            bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40);
            bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
            return new Guid(bytes);
        }

        /// <summary>A draw from [<paramref name="min"/>, <paramref name="max"/>).</summary>
        public int Next(int min, int max)
        {
            // SplitMix64 steps; the top 32 bits scaled onto the range.
            ulong z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return min + (int)(((z >> 32) * (ulong)(uint)(max - min)) >> 32);
        }
    }

    private static Camera MainCamera() => Camera.Main ?? throw new InvalidOperationException("the viewer's scene has no main camera");
}
