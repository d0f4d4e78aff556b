using System.Globalization;

namespace Vantle.DevHost.Data;

/// <summary>Where a feed record lies on the earth, distances between positions, and the box of latitudes and longitudes around a circle.</summary>
public static class FeedPosition
{
    private const double EarthRadius = 6_371_008.8;

    /// <summary>
    /// The record's position, or null when it has none on the earth: a coordinate missing, not a
    /// decimal number, or the screen's centre ("1000", "1000").
    /// </summary>
    public static (double Latitude, double Longitude)? Of(FeedRecord record) => Parse(record.Latitude, record.Longitude);

    /// <summary>A position from a record's coordinate texts, or null as for <see cref="Of"/>.</summary>
    public static (double Latitude, double Longitude)? Parse(string? latitude, string? longitude) =>
        double.TryParse(latitude, NumberStyles.Float, CultureInfo.InvariantCulture, out var lat) &&
        double.TryParse(longitude, NumberStyles.Float, CultureInfo.InvariantCulture, out var lon) &&
        Math.Abs(lat) <= 90 && Math.Abs(lon) <= 180
            ? (lat, lon)
            : null;

    /// <summary>The great-circle distance in metres.</summary>
    public static double Metres(double lat1, double lon1, double lat2, double lon2)
    {
        double p1 = double.DegreesToRadians(lat1), p2 = double.DegreesToRadians(lat2);
        double dp = p2 - p1, dl = double.DegreesToRadians(lon2 - lon1);
        double h = Math.Sin(dp / 2) * Math.Sin(dp / 2) + Math.Cos(p1) * Math.Cos(p2) * Math.Sin(dl / 2) * Math.Sin(dl / 2);
        return 2 * EarthRadius * Math.Asin(Math.Min(1, Math.Sqrt(h)));
    }

    /// <summary>
    /// The latitudes and longitudes that hold every point within the radius. When the circle
    /// crosses the date line, <c>West</c> is greater than <c>East</c> and the longitudes wrap.
    /// </summary>
    public static (double South, double North, double West, double East) Box(double latitude, double longitude, double radiusMetres)
    {
        double dLat = double.RadiansToDegrees(radiusMetres / EarthRadius);
        double south = latitude - dLat, north = latitude + dLat;
        if (south <= -90 || north >= 90 || dLat >= 90) return (Math.Max(south, -90), Math.Min(north, 90), -180, 180);
        double dLon = double.RadiansToDegrees(Math.Asin(Math.Min(1, Math.Sin(radiusMetres / EarthRadius) / Math.Cos(double.DegreesToRadians(latitude)))));
        double west = longitude - dLon, east = longitude + dLon;
        if (dLon >= 180 || east - west >= 360) return (south, north, -180, 180);
        if (west < -180) west += 360;
        if (east > 180) east -= 360;
        return (south, north, west, east);
    }
}
