using System.Numerics;
using System.Text;
using Vantle.Module.Platform.Ar;

namespace Vantle.Platform.Ar.Simulation;

/// <summary>
/// The bytes of a hosted map and of its preview, wherever a map service keeps them. A map is its
/// id, name, points and descriptors; a preview its width, height and RGB bytes. Reading checks
/// everything a damaged copy could get wrong.
/// </summary>
public static class MapFile
{
    private const uint MapMagic = 0x50414D56; // "VMAP"
    private const uint PreviewMagic = 0x56525056; // "VPRV"
    private const int FormatVersion = 1;
    private const int MaxPoints = 5_000_000;
    private const int PointRecord = 3 * sizeof(float) + 4 * sizeof(ulong);

    /// <summary>No point of a map lies farther than this (metres) from its origin; farther means a damaged copy.</summary>
    public const float MaxCoordinate = 10_000f;

    /// <summary>Why a service refuses to host this map, or "" when it takes it.</summary>
    public static string Refusal(string name, int points, int minimumPoints) =>
        string.IsNullOrWhiteSpace(name) ? "the map name is empty"
        : points < minimumPoints ? $"the map has {points} points, at least {minimumPoints} are needed"
        : "";

    public static void Write(Stream stream, string id, string name, Vector3[] points, Descriptor256[] descriptors)
    {
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(MapMagic);
        w.Write(FormatVersion);
        w.Write(id);
        w.Write(name);
        w.Write(points.Length);
        for (int i = 0; i < points.Length; i++)
        {
            w.Write(points[i].X);
            w.Write(points[i].Y);
            w.Write(points[i].Z);
            w.Write(descriptors[i].A);
            w.Write(descriptors[i].B);
            w.Write(descriptors[i].C);
            w.Write(descriptors[i].D);
        }
    }

    /// <summary>The map in the stream, or an error text when it is not the map <paramref name="id"/> whole.</summary>
    public static (StoredMap? Map, string Error) Read(Stream stream, string id)
    {
        try
        {
            using var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
            if (r.ReadUInt32() != MapMagic || r.ReadInt32() != FormatVersion) return (null, $"map {id} is not a map file of this service");
            var storedId = r.ReadString();
            var name = r.ReadString();
            int count = r.ReadInt32();
            if (storedId != id || count < 0 || count > MaxPoints || stream.Length - stream.Position != (long)count * PointRecord)
                return (null, $"map {id} is damaged");
            var points = new Vector3[count];
            var descriptors = new Descriptor256[count];
            for (int i = 0; i < count; i++)
            {
                points[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                descriptors[i] = new Descriptor256(r.ReadUInt64(), r.ReadUInt64(), r.ReadUInt64(), r.ReadUInt64());
                // NaN fails the comparison too, so it is refused with the huge values.
                if (!(Vector3.Abs(points[i]) is { X: <= MaxCoordinate, Y: <= MaxCoordinate, Z: <= MaxCoordinate }))
                    return (null, $"map {id} is damaged: point {i} lies at {points[i]}");
            }
            return (new StoredMap(new MapInfo(id, name), points, descriptors), "");
        }
        // A damaged length prefix of a text gives a format error.
        catch (Exception e) when (e is EndOfStreamException or FormatException)
        {
            return (null, $"map {id} could not be read: {e.Message}");
        }
    }

    public static void WritePreview(Stream stream, (int Width, int Height, byte[] Rgb) preview)
    {
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(PreviewMagic);
        w.Write(preview.Width);
        w.Write(preview.Height);
        w.Write(preview.Rgb);
    }

    /// <summary>The preview in the stream, or null when it is not one whole.</summary>
    public static (int Width, int Height, byte[] Rgb)? ReadPreview(Stream stream)
    {
        try
        {
            using var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
            if (r.ReadUInt32() != PreviewMagic) return null;
            int width = r.ReadInt32(), height = r.ReadInt32();
            if (width <= 0 || height <= 0 || (long)width * height * 3 != stream.Length - stream.Position) return null;
            return (width, height, r.ReadBytes(width * height * 3));
        }
        catch (EndOfStreamException)
        {
            return null;
        }
    }
}
