using System.Buffers.Binary;

namespace Vantle.Platform.Gltf.Draco;

/// <summary>
/// Reads a compressed mesh stream: little-endian numbers, base-128 varints, and stretches of
/// bits read from the lowest bit of each byte up.
/// </summary>
internal sealed class DracoBuffer
{
    private readonly byte[] _data;
    private readonly int _end;
    private int _position;
    private long _bitStart = -1;
    private long _bitOffset;

    public DracoBuffer(byte[] data, int offset, int length)
    {
        _data = data;
        _position = offset;
        _end = offset + length;
    }

    public int Remaining => _end - _position;

    public byte[] Data => _data;

    public byte U8()
    {
        Need(1);
        return _data[_position++];
    }

    public sbyte I8() => (sbyte)U8();

    public ushort U16()
    {
        Need(2);
        var value = BinaryPrimitives.ReadUInt16LittleEndian(_data.AsSpan(_position));
        _position += 2;
        return value;
    }

    public int I32()
    {
        Need(4);
        var value = BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(_position));
        _position += 4;
        return value;
    }

    public float F32() => BitConverter.Int32BitsToSingle(I32());

    public uint VarU32()
    {
        ulong value = VarU64();
        if (value > uint.MaxValue) throw DracoException.Damaged("a count is out of range");
        return (uint)value;
    }

    /// <summary>A count that must also fit an array index.</summary>
    public int Count()
    {
        uint value = VarU32();
        if (value > int.MaxValue / 4) throw DracoException.Damaged("a count is out of range");
        return (int)value;
    }

    public ulong VarU64()
    {
        ulong value = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = U8();
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value;
        }
        throw DracoException.Damaged("a number runs on too long");
    }

    /// <summary>Takes the next <paramref name="length"/> bytes, returning where they start.</summary>
    public int Skip(long length)
    {
        if (length < 0 || length > Remaining) throw DracoException.Damaged("the stream is cut short");
        int start = _position;
        _position += (int)length;
        return start;
    }

    public void Advance(long length) => Skip(length);

    /// <summary>Starts reading bits at the current byte; the bits may run to the end of the stream.</summary>
    public void StartBits()
    {
        _bitStart = _position;
        _bitOffset = 0;
    }

    /// <summary>Reads <paramref name="count"/> bits (up to 32), lowest first.</summary>
    public uint Bits(int count)
    {
        if (count == 0) return 0;
        long at = _bitStart + (_bitOffset >> 3);
        int shift = (int)(_bitOffset & 7);
        int bytes = (shift + count + 7) >> 3;
        if (at + bytes > _end) throw DracoException.Damaged("the stream is cut short");
        ulong word = 0;
        for (int i = 0; i < bytes; i++) word |= (ulong)_data[at + i] << (8 * i);
        _bitOffset += count;
        return (uint)((word >> shift) & ((1UL << count) - 1));
    }

    /// <summary>Ends reading bits: the stream goes on at the byte after the last one touched.</summary>
    public void EndBits()
    {
        _position = (int)(_bitStart + ((_bitOffset + 7) >> 3));
        _bitStart = -1;
    }

    /// <summary>A reader over the rest of this stream that moves on its own.</summary>
    public DracoBuffer Fork() => new(_data, _position, Remaining);

    public void MoveTo(DracoBuffer other) => _position = other._position;

    private void Need(int count)
    {
        if (Remaining < count) throw DracoException.Damaged("the stream is cut short");
    }
}
