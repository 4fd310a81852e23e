using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Quorindal.KX17.Library.Network;

/// <summary>
/// Decodes one raw deflate stream into a <see cref="ByteBuffer"/> and tells where it ended. A stream that stops
/// before the end of its final block is an error, never a quiet end. Its code tables are reused from one
/// stream to the next; use one instance from one thread.
/// </summary>
internal sealed class Inflater
{
    public const string Incomplete = "gzip stream is incomplete";

    /// <summary>The least the output storage grows by.</summary>
    private const int MinGrowth = 8192;

    /// <summary>The longest match.</summary>
    private const int MaxMatch = 258;

    /// <summary>Input bytes the fast decoding loop keeps ahead, so that it may read 8 at a time.</summary>
    private const int FastInput = 8;

    private static readonly ushort[] LengthBase =
        { 3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 15, 17, 19, 23, 27, 31, 35, 43, 51, 59, 67, 83, 99, 115, 131, 163, 195, 227, 258 };
    private static readonly byte[] LengthExtra =
        { 0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0 };
    private static readonly ushort[] DistanceBase =
    {
        1, 2, 3, 4, 5, 7, 9, 13, 17, 25, 33, 49, 65, 97, 129, 193, 257, 385, 513, 769, 1025, 1537, 2049, 3073,
        4097, 6145, 8193, 12289, 16385, 24577,
    };
    private static readonly byte[] DistanceExtra =
        { 0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13 };
    private static readonly byte[] CodeLengthOrder = { 16, 17, 18, 0, 8, 7, 9, 6, 10, 5, 11, 4, 12, 3, 13, 2, 14, 1, 15 };

    private static readonly HuffmanCode FixedLiterals = Fixed(288, s => s < 144 ? 8 : s < 256 ? 9 : s < 280 ? 7 : 8);
    private static readonly HuffmanCode FixedDistances = Fixed(30, _ => 5);

    private readonly HuffmanCode _codeLengths = new(19);
    private readonly HuffmanCode _literals = new(286);
    private readonly HuffmanCode _distances = new(30);
    private readonly byte[] _lengths = new byte[286 + 30];

    private byte[] _input = Array.Empty<byte>();
    private int _position;
    private int _end;
    private ulong _bits;
    private int _bitCount;

    private ByteBuffer _output = null!;
    private byte[] _out = Array.Empty<byte>();
    private int _outPosition;
    private int _outStart;
    private int _maxOutput;

    /// <summary>The end of the room for output: the storage's end, never past the size limit.</summary>
    private int _outLimit;

    /// <summary>
    /// Decodes the deflate stream at <c>input[start..end]</c>, appending to <paramref name="output"/> at its write
    /// position; the output may grow to <paramref name="maxOutput"/> bytes in all. Returns the index of the first
    /// byte after the stream.
    /// </summary>
    public int Inflate(byte[] input, int start, int end, ByteBuffer output, int maxOutput)
    {
        (_input, _position, _end, _bits, _bitCount) = (input, start, end, 0, 0);
        (_output, _out, _outPosition, _outStart, _maxOutput) = (output, output.Buffer!, output.WritePosition, output.WritePosition, maxOutput);
        _outLimit = Math.Min(_out.Length, maxOutput);
        try
        {
            bool final;
            do
            {
                final = Bits(1) == 1;
                switch (Bits(2))
                {
                    case 0: Stored(); break;
                    case 1: Codes(FixedLiterals, FixedDistances); break;
                    case 2: Dynamic(); Codes(_literals, _distances); break;
                    default: throw Invalid("reserved block type");
                }
            } while (!final);
            return _position - _bitCount / 8;
        }
        finally
        {
            output.MoveWritePositionTo(_outPosition);
            _input = Array.Empty<byte>();
            _out = Array.Empty<byte>();
            _output = null!;
        }
    }

    private void Stored()
    {
        // The stored length starts at the next byte boundary; whole bytes already taken into the bit store go back.
        _position -= _bitCount / 8;
        (_bits, _bitCount) = (0, 0);
        if (_end - _position < 4) throw new InvalidDataException(Incomplete);
        var length = _input[_position] | _input[_position + 1] << 8;
        var complement = _input[_position + 2] | _input[_position + 3] << 8;
        if ((length ^ 0xFFFF) != complement) throw Invalid("stored block length does not match its complement");
        _position += 4;
        if (_end - _position < length) throw new InvalidDataException(Incomplete);
        Room(length);
        _input.AsSpan(_position, length).CopyTo(_out.AsSpan(_outPosition));
        _position += length;
        _outPosition += length;
    }

    private void Dynamic()
    {
        var literalCount = Bits(5) + 257;
        var distanceCount = Bits(5) + 1;
        var codeLengthCount = Bits(4) + 4;
        if (literalCount > 286 || distanceCount > 30) throw Invalid("too many length or distance codes");
        Span<byte> codeLengthLengths = stackalloc byte[19];
        codeLengthLengths.Clear();
        for (var i = 0; i < codeLengthCount; i++) codeLengthLengths[CodeLengthOrder[i]] = (byte)Bits(3);
        _codeLengths.Build(codeLengthLengths);

        var total = literalCount + distanceCount;
        for (var i = 0; i < total;)
        {
            var symbol = Decode(_codeLengths);
            if (symbol < 16)
            {
                _lengths[i++] = (byte)symbol;
                continue;
            }
            byte repeated = 0;
            int count;
            if (symbol == 16)
            {
                if (i == 0) throw Invalid("repeat with no previous length");
                repeated = _lengths[i - 1];
                count = 3 + Bits(2);
            }
            else count = symbol == 17 ? 3 + Bits(3) : 11 + Bits(7);
            if (i + count > total) throw Invalid("code lengths run past their count");
            _lengths.AsSpan(i, count).Fill(repeated);
            i += count;
        }
        if (_lengths[256] == 0) throw Invalid("no end-of-block code");
        _literals.Build(_lengths.AsSpan(0, literalCount));
        _distances.Build(_lengths.AsSpan(literalCount, distanceCount));
    }

    private void Codes(HuffmanCode literals, HuffmanCode distances)
    {
        var ended = false;
        while (!ended)
        {
            ended = _end - _position >= FastInput && _outLimit - _outPosition >= MaxMatch
                ? FastCodes(literals, distances)
                : Code(literals, distances);
        }
    }

    /// <summary>Decodes one literal or match; true at the end of the block.</summary>
    private bool Code(HuffmanCode literals, HuffmanCode distances)
    {
        var symbol = Decode(literals);
        if (symbol < 256)
        {
            Room(1);
            _out[_outPosition++] = (byte)symbol;
            return false;
        }
        if (symbol == 256) return true;
        var (length, distance) = Match(symbol, distances, _outPosition);
        Room(length);
        Copy(_out, _outPosition, distance, length);
        _outPosition += length;
        return false;
    }

    /// <summary>
    /// Decodes symbols while at least <see cref="FastInput"/> input bytes and <see cref="MaxMatch"/> bytes of
    /// output room are left, with the reader's state in locals; true at the end of the block.
    /// </summary>
    private bool FastCodes(HuffmanCode literals, HuffmanCode distances)
    {
        var input = _input;
        var output = _out;
        var (position, bits, bitCount, outPosition) = (_position, _bits, _bitCount, _outPosition);
        var ended = false;
        while (position <= _end - FastInput && outPosition <= _outLimit - MaxMatch)
        {
            // At least 56 bits: enough for the longest length code and distance code with their extra bits.
            bits |= BinaryPrimitives.ReadUInt64LittleEndian(input.AsSpan(position)) << bitCount;
            position += (63 - bitCount) >> 3;
            bitCount |= 56;

            var symbol = FastDecode(literals, ref position, ref bits, ref bitCount);
            if (symbol < 256)
            {
                output[outPosition++] = (byte)symbol;
                continue;
            }
            if (symbol == 256)
            {
                ended = true;
                break;
            }
            symbol -= 257;
            if (symbol >= LengthBase.Length) throw Invalid("invalid length code");
            var extra = LengthExtra[symbol];
            var length = LengthBase[symbol] + (int)(bits & ((1UL << extra) - 1));
            bits >>= extra;
            bitCount -= extra;

            symbol = FastDecode(distances, ref position, ref bits, ref bitCount);
            if (symbol >= DistanceBase.Length) throw Invalid("invalid distance code");
            extra = DistanceExtra[symbol];
            var distance = DistanceBase[symbol] + (int)(bits & ((1UL << extra) - 1));
            bits >>= extra;
            bitCount -= extra;
            if (distance > outPosition - _outStart) throw Invalid("distance too far back");
            Copy(output, outPosition, distance, length);
            outPosition += length;
        }
        (_position, _bits, _bitCount, _outPosition) = (position, bits, bitCount, outPosition);
        return ended;
    }

    /// <summary>Decodes one symbol from the fast loop's bits, with at least 15 of them there; a long code goes bit by bit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int FastDecode(HuffmanCode code, ref int position, ref ulong bits, ref int bitCount)
    {
        var entry = code.Fast[(int)(bits & HuffmanCode.FastMask)];
        if (entry != 0)
        {
            var codeLength = entry & 15;
            bits >>= codeLength;
            bitCount -= codeLength;
            return entry >> 4;
        }
        (_position, _bits, _bitCount) = (position, bits, bitCount);
        var symbol = Decode(code);
        (position, bits, bitCount) = (_position, _bits, _bitCount);
        return symbol;
    }

    /// <summary>Reads the rest of a match after its length symbol: the length's extra bits, the distance code and its extra bits.</summary>
    private (int Length, int Distance) Match(int lengthSymbol, HuffmanCode distances, int outPosition)
    {
        lengthSymbol -= 257;
        if (lengthSymbol >= LengthBase.Length) throw Invalid("invalid length code");
        var length = LengthBase[lengthSymbol] + Bits(LengthExtra[lengthSymbol]);
        var distanceSymbol = Decode(distances);
        if (distanceSymbol >= DistanceBase.Length) throw Invalid("invalid distance code");
        var distance = DistanceBase[distanceSymbol] + Bits(DistanceExtra[distanceSymbol]);
        if (distance > outPosition - _outStart) throw Invalid("distance too far back");
        return (length, distance);
    }

    /// <summary>Copies a match from <paramref name="distance"/> bytes back; an overlapping one repeats what it copies.</summary>
    private static void Copy(byte[] output, int at, int distance, int length)
    {
        var from = at - distance;
        if (distance >= length && length > 16) output.AsSpan(from, length).CopyTo(output.AsSpan(at));
        else for (var i = 0; i < length; i++) output[at + i] = output[from + i];
    }

    /// <summary>
    /// Makes room for <paramref name="count"/> more output bytes within the size limit, growing the storage by
    /// doubling (by at least <see cref="MinGrowth"/> bytes) when it is full.
    /// </summary>
    private void Room(int count)
    {
        if (_outLimit - _outPosition >= count) return;
        if ((long)_outPosition + count > _maxOutput) throw new InvalidDataException($"gzip message over {_maxOutput} bytes");
        var size = _out.Length;
        if (size - _outPosition < count)
        {
            _output.MoveWritePositionTo(_outPosition);
            _output.FastExpandBuffer(Math.Max(count, Math.Max(MinGrowth, Math.Min(size, _maxOutput + MinGrowth - size))));
            _out = _output.Buffer!;
        }
        _outLimit = Math.Min(_out.Length, _maxOutput);
    }

    private int Decode(HuffmanCode code)
    {
        if (_bitCount < HuffmanCode.FastBits) Refill();
        var entry = code.Fast[(int)(_bits & HuffmanCode.FastMask)];
        var length = entry & 15;
        if (entry != 0 && length <= _bitCount)
        {
            _bits >>= length;
            _bitCount -= length;
            return entry >> 4;
        }
        // A code longer than the fast table, or one cut off by the end of the input: bit by bit.
        int value = 0, first = 0, index = 0;
        for (var bits = 1; bits <= HuffmanCode.MaxBits; bits++)
        {
            value |= Bits(1);
            var count = code.Counts[bits];
            if (value - first < count) return code.Symbols[index + value - first];
            index += count;
            first = (first + count) << 1;
            value <<= 1;
        }
        throw Invalid("invalid code");
    }

    private int Bits(int count)
    {
        if (_bitCount < count)
        {
            Refill();
            if (_bitCount < count) throw new InvalidDataException(Incomplete);
        }
        var value = (int)(_bits & ((1UL << count) - 1));
        _bits >>= count;
        _bitCount -= count;
        return value;
    }

    private void Refill()
    {
        while (_bitCount <= 56 && _position < _end)
        {
            _bits |= (ulong)_input[_position++] << _bitCount;
            _bitCount += 8;
        }
    }

    private static InvalidDataException Invalid(string reason) => new("gzip stream has invalid deflate data: " + reason);

    private static HuffmanCode Fixed(int count, Func<int, int> length)
    {
        var lengths = new byte[count];
        for (var s = 0; s < count; s++) lengths[s] = (byte)length(s);
        var code = new HuffmanCode(count);
        code.Build(lengths);
        return code;
    }

    /// <summary>A canonical prefix code: counts and symbols by code length, and a table for the codes up to <see cref="FastBits"/> long.</summary>
    private sealed class HuffmanCode
    {
        public const int MaxBits = 15;
        public const int FastBits = 10;
        public const ulong FastMask = (1 << FastBits) - 1;

        public readonly short[] Counts = new short[MaxBits + 1];
        public readonly short[] Symbols;

        /// <summary>By the next <see cref="FastBits"/> input bits: symbol × 16 + code length, or 0 for a longer or unused code.</summary>
        public readonly int[] Fast = new int[1 << FastBits];

        private readonly short[] _offsets = new short[MaxBits + 2];

        public HuffmanCode(int symbols) => Symbols = new short[symbols];

        public void Build(ReadOnlySpan<byte> lengths)
        {
            Array.Clear(Counts);
            foreach (var length in lengths) Counts[length]++;
            Counts[0] = 0;
            var left = 1;
            for (var bits = 1; bits <= MaxBits; bits++)
            {
                left = (left << 1) - Counts[bits];
                if (left < 0) throw Invalid("over-subscribed code");
            }
            _offsets[1] = 0;
            for (var bits = 1; bits <= MaxBits; bits++) _offsets[bits + 1] = (short)(_offsets[bits] + Counts[bits]);
            for (var symbol = 0; symbol < lengths.Length; symbol++)
                if (lengths[symbol] != 0) Symbols[_offsets[lengths[symbol]]++] = (short)symbol;

            // Codes are assigned in order of length, then symbol; the input holds them first bit lowest.
            Array.Clear(Fast);
            int code = 0, index = 0;
            for (var bits = 1; bits <= FastBits; bits++)
            {
                for (var k = 0; k < Counts[bits]; k++, code++)
                {
                    var entry = Symbols[index++] << 4 | bits;
                    for (var slot = Reverse(code, bits); slot < Fast.Length; slot += 1 << bits) Fast[slot] = entry;
                }
                code <<= 1;
            }
        }

        private static int Reverse(int code, int bits)
        {
            var reversed = 0;
            for (var i = 0; i < bits; i++, code >>= 1) reversed = reversed << 1 | (code & 1);
            return reversed;
        }
    }
}
