/*
 * Turns entropy-coded bytes back into bits and unsigned numbers. Both decoders work alike: a start
 * step takes a sized run out of the buffer and builds the first state from its last bytes, then
 * each Next call splits the state into quotient and remainder, lets the remainder choose the
 * result, shrinks the state, and pulls in earlier bytes when it gets small. DracoSymbols reads a
 * scheme byte and drives the symbol decoder, which needs its table and its run read before the
 * first Next. The runs are stepped over in the buffer, so raw bits that follow can be read
 * alongside them.
 */
namespace Vantle.Platform.Gltf.Draco;

/// <summary>
/// Binary asymmetric numeral system decoder: one probability of a zero for the whole run, the
/// state read from the end of its bytes backwards.
/// </summary>
internal struct DracoBitDecoder
{
    /// <summary>
    /// While bytes remain, the state is brought back to at least this value before a bit is
    /// decoded, so it works between 4096 and 4096 * 256.
    /// </summary>
    private const uint LowerBound = 4096;

    private byte[] _data;
    private int _start;
    /// <summary>
    /// Bytes of the run not yet fed into the state; the next one taken is at _start + _offset - 1.
    /// </summary>
    private int _offset;
    private uint _state;
    /// <summary>
    /// Share of false bits out of 256. Zero here leaves true the full 256, so each bit then decodes
    /// as true and the state never changes.
    /// </summary>
    private byte _zero;

    /// <summary>Reads the probability and the byte run, leaving <paramref name="buffer"/> after them.</summary>
    public static DracoBitDecoder Start(DracoBuffer buffer)
    {
        var decoder = new DracoBitDecoder { _zero = buffer.U8() };
        uint size = buffer.VarU32();
        int start = buffer.Skip(size);
        decoder._data = buffer.Data;
        decoder._start = start;
        if (size < 1) throw DracoException.Damaged("a bit run is empty");
        int last = start + (int)size - 1;
        // The top two bits of the last byte tell how many bytes hold the first state: one, two or
        // three, giving 6, 14 or 22 bits once the marker is masked off. The last byte is the most
        // significant.
        switch (buffer.Data[last] >> 6)
        {
            case 0:
                decoder._offset = (int)size - 1;
                decoder._state = buffer.Data[last] & 0x3Fu;
                break;
            case 1:
                if (size < 2) throw DracoException.Damaged("a bit run is cut short");
                decoder._offset = (int)size - 2;
                decoder._state = (buffer.Data[last - 1] | (uint)buffer.Data[last] << 8) & 0x3FFF;
                break;
            case 2:
                if (size < 3) throw DracoException.Damaged("a bit run is cut short");
                decoder._offset = (int)size - 3;
                decoder._state = (buffer.Data[last - 2] | (uint)buffer.Data[last - 1] << 8 | (uint)buffer.Data[last] << 16) & 0x3FFFFF;
                break;
            default:
                throw DracoException.Damaged("a bit run has a bad end marker");
        }
        decoder._state += LowerBound;
        // Only the three-byte form can fail here: 14 bits give at most 16383 + 4096 = 20479, while
        // 22 bits can pass the limit of 1048576.
        if (decoder._state >= LowerBound * 256) throw DracoException.Damaged("a bit run has a bad state");
        return decoder;
    }

    /// <summary>
    /// Decodes one bit and advances the state held in this struct, so it must be called on the same
    /// variable throughout; a copy would go its own way. A default value that never went through
    /// Start is rejected.
    /// </summary>
    public bool Next()
    {
        if (_data is null) throw DracoException.Damaged("a bit run is missing");
        uint p = 256u - _zero;
        // One byte is enough: a state of at least 4096 has a quotient of at least 16, so decoding
        // leaves at least 16, and 16 * 256 is 4096 again. Once the bytes are used up, decoding
        // goes on from what is left in the state.
        if (_state < LowerBound && _offset > 0) _state = _state * 256 + _data[_start + --_offset];
        uint quotient = _state >> 8;
        uint remainder = _state & 0xFF;
        uint scaled = quotient * p;
        if (remainder < p)
        {
            _state = scaled + remainder;
            return true;
        }
        // Leaves quotient * _zero + (remainder - p). With _zero 192 and state 5000, p is 64, the
        // quotient 19 and the remainder 136, so the bit is false and the state becomes 5000 - 1216
        // - 64 = 3720, which makes the next call take a byte.
        _state -= scaled + p;
        return false;
    }
}

/// <summary>
/// Multi-symbol rANS decoder over a probability table sent before the data; the precision follows
/// from the symbols' bit length.
/// </summary>
internal sealed class DracoSymbolDecoder
{
    private readonly int _precisionBits;
    private readonly uint _precision;
    private readonly uint _lowerBound;
    private uint[] _probability = [];
    private uint[] _cumulative = [];
    private ushort[]? _lookup;
    private byte[] _data = [];
    private int _start;
    private int _offset;
    private uint _state;

    public DracoSymbolDecoder(int symbolBits)
    {
        // Integer division, then a clamp: 5 bits give 7, raised to 12; 10 bits give 15; 18 bits
        // give 27, lowered to 20.
        int precision = 3 * symbolBits / 2;
        _precisionBits = Math.Clamp(precision, 12, 20);
        _precision = 1u << _precisionBits;
        // At most 4 * 2^20 = 2^22, so a state below it can be multiplied by 256 without
        // overflowing 32 bits.
        _lowerBound = _precision * 4;
    }

    public int SymbolCount => _probability.Length;

    /// <summary>Reads the probability table.</summary>
    public void ReadTable(DracoBuffer buffer)
    {
        uint count = buffer.VarU32();
        // One byte can cover up to 64 symbols, so a count beyond 64 times the bytes left cannot be
        // real; this is tested before the arrays are allocated.
        if (count / 64 > buffer.Remaining || count > 1 << 20) throw DracoException.Damaged("a symbol table is too large");
        _probability = new uint[count];
        for (int i = 0; i < count; i++)
        {
            byte first = buffer.U8();
            int token = first & 3;
            if (token == 3)
            {
                int run = first >> 2;
                // A run byte stands for run + 1 symbols of probability zero: the loop's own step
                // adds the last one, so i + run must still be a valid index.
                if (i + run >= count) throw DracoException.Damaged("a symbol table runs past its end");
                i += run;
                continue;
            }
            uint probability = (uint)(first >> 2);
            // The first byte gives the low 6 bits and each further byte 8 more, at shifts 6 and
            // 14. A first byte of 0x29 has token 1 and low bits 10; a second byte of 3 adds 192,
            // making 202.
            for (int b = 0; b < token; b++) probability |= (uint)buffer.U8() << (8 * (b + 1) - 2);
            _probability[i] = probability;
        }
        _cumulative = new uint[count];
        uint total = 0;
        for (int i = 0; i < count; i++)
        {
            _cumulative[i] = total;
            total += _probability[i];
            if (total > _precision) throw DracoException.Damaged("a symbol table's probabilities add up to too much");
        }
        // With many symbols, a table of the symbol at every slot is quicker to read than a search (a few
        // symbols take a few steps to search, and a huge table costs more to fill than it saves).
        _lookup = null;
        // Symbols must fit a ushort, and the sum must be exact so that the ranges fill the whole
        // table with no slot left at a default zero.
        if (count > 32 && count <= ushort.MaxValue + 1 && _precisionBits <= 14 && total == _precision)
        {
            _lookup = new ushort[_precision];
            for (int i = 0; i < count; i++)
                _lookup.AsSpan((int)_cumulative[i], (int)_probability[i]).Fill((ushort)i);
        }
        if (count > 0 && total != _precision) throw DracoException.Damaged("a symbol table's probabilities do not add up");
    }

    /// <summary>Reads the coded run's size and takes its bytes.</summary>
    public void Start(DracoBuffer buffer)
    {
        ulong size = buffer.VarU64();
        if (size > (ulong)buffer.Remaining) throw DracoException.Damaged("the stream is cut short");
        _start = buffer.Skip((long)size);
        _data = buffer.Data;
        if (size < 1) throw DracoException.Damaged("a symbol run is empty");
        int n = (int)size;
        int last = _start + n - 1;
        // Same end marker as in the bit decoder, except that the value 3 is valid here and means
        // four bytes with 30 bits of state.
        switch (_data[last] >> 6)
        {
            case 0:
                _offset = n - 1;
                _state = _data[last] & 0x3Fu;
                break;
            case 1:
                if (n < 2) throw DracoException.Damaged("a symbol run is cut short");
                _offset = n - 2;
                _state = (_data[last - 1] | (uint)_data[last] << 8) & 0x3FFF;
                break;
            case 2:
                if (n < 3) throw DracoException.Damaged("a symbol run is cut short");
                _offset = n - 3;
                _state = (_data[last - 2] | (uint)_data[last - 1] << 8 | (uint)_data[last] << 16) & 0x3FFFFF;
                break;
            default:
                if (n < 4) throw DracoException.Damaged("a symbol run is cut short");
                _offset = n - 4;
                _state = (_data[last - 3] | (uint)_data[last - 2] << 8 | (uint)_data[last - 1] << 16 | (uint)_data[last] << 24) & 0x3FFFFFFF;
                break;
        }
        _state += _lowerBound;
        if (_state >= _lowerBound * 256) throw DracoException.Damaged("a symbol run has a bad state");
    }

    /// <summary>
    /// Needs ReadTable and Start first. Refilling is a loop because a rare symbol can shrink the
    /// state so far that it takes several bytes to reach the lower bound.
    /// </summary>
    public int Next()
    {
        while (_state < _lowerBound && _offset > 0) _state = _state * 256 + _data[_start + --_offset];
        uint quotient = _state >> _precisionBits;
        uint remainder = _state & (_precision - 1);
        int symbol = _lookup is { } lookup ? lookup[remainder] : Find(remainder);
        // With 12 bits of precision, state 17000 gives quotient 4 and remainder 616. A symbol
        // starting at 512 with probability 1024 owns that slot, and the state becomes 4 * 1024 +
        // 616 - 512 = 4200.
        _state = quotient * _probability[symbol] + remainder - _cumulative[symbol];
        return symbol;
    }

    /// <summary>The last symbol whose range starts at or below <paramref name="slot"/> and is not empty.</summary>
    private int Find(uint slot)
    {
        int low = 0, high = _cumulative.Length - 1;
        while (low < high)
        {
            // Rounding up makes low advance when the two bounds are neighbours; rounding down
            // would loop forever.
            int middle = (low + high + 1) >> 1;
            if (_cumulative[middle] <= slot) low = middle;
            else high = middle - 1;
        }
        // Symbols of no probability share the start of the next one; the one that owns the slot is the last.
        return low;
    }
}

/// <summary>The two ways a run of unsigned numbers is sent: tagged with bit lengths, or as rANS symbols.</summary>
internal static class DracoSymbols
{
    /// <summary>
    /// An empty output reads nothing, not even the scheme byte. The number of components matters
    /// only to the tagged scheme, where it is the step through the output and so must be at least
    /// 1.
    /// </summary>
    public static void Decode(DracoBuffer buffer, Span<uint> output, int components)
    {
        if (output.Length == 0) return;
        byte scheme = buffer.U8();
        if (scheme == 0) Tagged(buffer, output, components);
        else if (scheme == 1) Raw(buffer, output);
        else throw DracoException.Damaged($"symbol coding {scheme} is unknown");
    }

    /// <summary>
    /// Each tag is the bit width of one group of values: with 3 components, a tag of 7 means three
    /// 7-bit numbers. A last group that would pass the end of the output is cut short.
    /// </summary>
    private static void Tagged(DracoBuffer buffer, Span<uint> output, int components)
    {
        var tags = new DracoSymbolDecoder(5);
        tags.ReadTable(buffer);
        tags.Start(buffer);
        if (tags.SymbolCount == 0) throw DracoException.Damaged("a symbol table is empty");
        // The tag run has already been stepped over, so the raw bits begin here; the tags keep
        // their own position in the data.
        buffer.StartBits();
        for (int i = 0; i < output.Length; i += components)
        {
            int bits = tags.Next();
            if (bits > 32) throw DracoException.Damaged("a value is wider than 32 bits");
            for (int j = 0; j < components && i + j < output.Length; j++) output[i + j] = buffer.Bits(bits);
        }
        buffer.EndBits();
    }

    /// <summary>
    /// Each symbol is itself the value, and the width byte only sets the decoder's precision.
    /// </summary>
    private static void Raw(DracoBuffer buffer, Span<uint> output)
    {
        int bits = buffer.U8();
        if (bits < 1 || bits > 18) throw DracoException.Damaged($"a symbol width of {bits} bits is out of range");
        var decoder = new DracoSymbolDecoder(bits);
        decoder.ReadTable(buffer);
        if (decoder.SymbolCount == 0) throw DracoException.Damaged("a symbol table is empty");
        decoder.Start(buffer);
        for (int i = 0; i < output.Length; i++) output[i] = (uint)decoder.Next();
    }
}
