using System.Buffers.Binary;

namespace Vantle.Engine.Desktop;

/// <summary>
/// Reads a font file for the window library, which takes single TrueType or OpenType fonts only:
/// from a collection (a ".ttc" file, as the CJK fonts come) the first font is taken out as a
/// file of its own, its table directory rebuilt to point at copies of its tables.
/// </summary>
internal static class FontCollection
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    public static byte[] FirstFont(byte[] file)
    {
        if (file.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(file) != CollectionTag) return file;
        if (BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8)) == 0) throw new InvalidDataException("the font collection holds no font");
        int start = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12)));
        var header = file.AsSpan(start);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(header[4..]);
        int directory = 12 + 16 * tables;

        var records = new (int Offset, int Length)[tables];
        int size = directory;
        for (int i = 0; i < tables; i++)
        {
            var record = header.Slice(12 + 16 * i, 16);
            records[i] = (checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..])), checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[12..])));
            if (records[i].Offset < 0 || records[i].Offset + records[i].Length > file.Length) throw new InvalidDataException("a font table lies outside the file");
            size += (records[i].Length + 3) & ~3;
        }

        var font = new byte[size];
        header[..directory].CopyTo(font);
        int at = directory;
        for (int i = 0; i < tables; i++)
        {
            file.AsSpan(records[i].Offset, records[i].Length).CopyTo(font.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + 16 * i + 8), (uint)at);
            at += (records[i].Length + 3) & ~3;
        }
        return font;
    }
}
