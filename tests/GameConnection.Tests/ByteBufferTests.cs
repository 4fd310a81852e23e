/*
 * Checks ByteBuffer against literal bytes, sizes and positions. Table rows are BufferCase objects
 * that carry a write step and, where needed, a read step, and the theories run these on a buffer
 * made for that row. The other tests move the read and write positions directly and look at what
 * reading, growing and compacting do to them. Tests that expect log lines, or expect none, open a
 * Log.Capture before touching the buffer.
 */
using Quorindal.Engine;

namespace Quorindal.KX17.Library.Network.Tests;

/// <summary>One row of a buffer table; public so that a theory can take it, with the buffer steps inside.</summary>
public sealed class BufferCase
{
    internal BufferCase(string name, Action<ByteBuffer> write, Func<ByteBuffer, object>? read = null)
    {
        Name = name;
        Write = write;
        // Growth rows only write, so they leave the read step out and get one that touches nothing
        // and returns 0.
        Read = read ?? (_ => 0);
    }

    public string Name { get; }
    internal Action<ByteBuffer> Write { get; }
    internal Func<ByteBuffer, object> Read { get; }

    /// <summary>
    /// Names the row in the runner's list and in the failure message of the encoding theory, which
    /// would otherwise show only the type name.
    /// </summary>
    public override string ToString() => Name;
}

public class ByteBufferTests
{
    /// <summary>
    /// Convert.FromHexString accepts only hex digits, so the spaces that separate bytes in the
    /// tables go first: "FF FE" becomes "FFFE" and then two bytes.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>A write, the bytes it gives big-endian and little-endian, and the read that gives the value back.</summary>
    public static TheoryData<BufferCase, string, string, object> Encodings => new()
    {
        { new("byte", b => b.WriteByte(0xAB), b => b.ReadByte()), "AB", "AB", (byte)0xAB },
        { new("bool", b => b.WriteBool(true), b => b.ReadBool()), "01", "01", true },
        { new("short", b => b.WriteShort(-2), b => b.ReadShort()), "FF FE", "FE FF", (short)-2 },
        { new("ushort", b => b.WriteUShort(0xFFFE), b => b.ReadUshort()), "FF FE", "FE FF", (ushort)0xFFFE },
        { new("char", b => b.WriteChar('é'), b => b.ReadChar()), "00 E9", "E9 00", 'é' },
        { new("int", b => b.WriteInt(-2), b => b.ReadInt()), "FF FF FF FE", "FE FF FF FF", -2 },
        { new("uint", b => b.WriteUInt(0x01020304), b => b.ReadInt()), "01 02 03 04", "04 03 02 01", 0x01020304 },
        { new("uint high", b => b.WriteUInt(0xF0000001), b => b.ReadUInt()), "F0 00 00 01", "01 00 00 F0", 0xF0000001 },
        { new("long", b => b.WriteLong(0x0102030405060708), b => b.ReadLong()), "01 02 03 04 05 06 07 08", "08 07 06 05 04 03 02 01", 0x0102030405060708L },
        { new("ulong", b => b.WriteULong(ulong.MaxValue), b => b.ReadLong()), "FF FF FF FF FF FF FF FF", "FF FF FF FF FF FF FF FF", -1L },
        { new("float", b => b.WriteFloat(1.5f), b => b.ReadFloat()), "3F C0 00 00", "00 00 C0 3F", 1.5f },
        { new("double", b => b.WriteDouble(-2.25), b => b.ReadDouble()), "C0 02 00 00 00 00 00 00", "00 00 00 00 00 00 02 C0", -2.25 },
        { new("string abc", b => b.WriteString("abc"), b => b.ReadString()), "00 03 61 62 63", "03 00 61 62 63", "abc" },
        { new("string é", b => b.WriteString("é"), b => b.ReadString()), "00 02 C3 A9", "02 00 C3 A9", "é" },
        { new("empty string", b => b.WriteString(""), b => b.ReadString()), "00 00", "00 00", "" },
        { new("array part", b => b.Write(new byte[] { 1, 2, 3, 4 }, 1, 2), b => b.ReadString(2)), "02 03", "02 03", "\u0002\u0003" },
        { new("raw memory", WriteFromMemory, b => b.ReadString(3)), "0A 0B 0C", "0A 0B 0C", "\n\v\f" },
    };

    /// <summary>
    /// Covers the pointer overload. The stack memory is gone once this method returns, so Write has
    /// to copy the three bytes; the row's later read of "\n\v\f" shows that it did.
    /// </summary>
    private static unsafe void WriteFromMemory(ByteBuffer buffer)
    {
        var bytes = stackalloc byte[] { 0x0A, 0x0B, 0x0C };
        buffer.Write(bytes, 3);
    }

    /// <summary>
    /// Runs each row twice on a new 64-byte buffer, once per byte order, so a row needs both hex
    /// texts even where they are equal, as for a single byte.
    /// </summary>
    [Theory]
    [MemberData(nameof(Encodings))]
    public void EncodesInTheInstancesByteOrderAndReadsBack(BufferCase row, string bigEndian, string littleEndian, object value)
    {
        foreach (var (isLittleEndian, expected) in new[] { (false, bigEndian), (true, littleEndian) })
        {
            var buffer = new ByteBuffer(64, isLittleEndian);
            row.Write(buffer);
            // Compared before the read, because the length of Data follows the unread count and
            // would be zero afterwards.
            Assert.True(Hex(expected).SequenceEqual(buffer.Data), $"{row} little-endian={isLittleEndian}");
            // Both sides are boxed, so a row's value needs the type its read returns: (short)-2
            // for ReadShort, and a plain int in the "uint" row, which reads back with ReadInt.
            Assert.Equal(value, row.Read(buffer));
            // A count of zero means the read took exactly what the write added: five bytes for
            // "abc", two for the prefix and three for the text.
            Assert.Equal(0, buffer.Count);
        }
    }

    /// <summary>
    /// The rows 2 and 255 tell a comparison with one from a test for non-zero, which would give
    /// true for both.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(255, false)]
    public void ReadBoolIsTrueOnlyForOne(byte stored, bool expected) =>
        Assert.Equal(expected, new ByteBuffer(new[] { stored }, false).ReadBool());

    [Fact]
    public void ReadStringTakesItsPrefixAsAnUnsignedLength()
    {
        var full = new byte[2 + 65535];
        // The prefix FF FF is 65535 when unsigned; read as a signed short it would be -1.
        full[0] = full[1] = 0xFF;
        Array.Fill(full, (byte)'x', 2, 65535);
        var longest = new ByteBuffer(full, false);
        Assert.Equal(65535, longest.ReadString().Length);
        Assert.Equal(full.Length, longest.ReadPosition);

        // A zero prefix consumes only its own two bytes, and the 9 behind it stays unread.
        var empty = new ByteBuffer(new byte[] { 0, 0, 9 }, false);
        Assert.Equal("", empty.ReadString());
        Assert.Equal(2, empty.ReadPosition);
    }

    [Fact]
    public void WriteStringRefusesMoreThan65535Bytes()
    {
        var buffer = new ByteBuffer(16, false);
        // Exactly at the limit of a two-byte prefix, and far beyond the 16 bytes of storage, so
        // this write also has to grow the buffer.
        buffer.WriteString(new string('a', 65535));
        Assert.Equal(2 + 65535, buffer.WritePosition);

        var before = buffer.WritePosition;
        // 32768 characters of two UTF-8 bytes each make 65536 bytes, one over the limit, so the
        // check has to count bytes and not characters.
        Assert.Throws<ArgumentException>(() => buffer.WriteString(new string('é', 32768)));
        // A refused string must leave nothing behind, not even its prefix, or whatever is written
        // next would be misread.
        Assert.Equal(before, buffer.WritePosition);
    }

    /// <summary>Storage size, bytes written and read before, the write, the bytes it adds, and the size after it.</summary>
    public static TheoryData<int, int, int, BufferCase, int, int> Growth => new()
    {
        { 65536, 65000, 0, new("3000 bytes", b => b.Write(new byte[3000])), 3000, 68608 },
        { 1024, 1022, 0, new("uint", b => b.WriteUInt(1)), 4, 2048 },
        { 1024, 1020, 0, new("uint", b => b.WriteUInt(1)), 4, 1024 },
        { 1024, 1024, 0, new("byte", b => b.WriteByte(1)), 1, 2048 },
        { 1024, 1000, 100, new("30 of 2048 bytes", b => b.Write(new byte[2048], 0, 30)), 30, 3072 },
        { 1024, 1000, 0, new("1024 bytes", b => b.Write(new byte[1024])), 1024, 2048 },
    };

    /// <summary>
    /// Sizes are multiples of 1024. In the first row 65000 + 3000 = 68000 bytes need 67 blocks,
    /// which is 68608. In the third, 1020 + 4 fills the 1024 bytes exactly and nothing grows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Growth))]
    public void GrowsInWholeBlocksAndKeepsTheUnreadBytesInFront(int size, int written, int read, BufferCase write,
        int added, int expectedSize)
    {
        var buffer = new ByteBuffer(size, false);
        // Each byte holds its own index modulo 256, so the value read at the end tells which
        // position it came from.
        for (var i = 0; i < written; i++) buffer.WriteByte((byte)i);
        buffer.Read(read);
        var count = buffer.Count;

        write.Write(buffer);

        Assert.Equal(expectedSize, buffer.Size);
        Assert.Equal(count + added, buffer.Count);
        // Growing moves the unread bytes to the start of the storage; a write that fits leaves the
        // read position alone.
        if (expectedSize != size) Assert.Equal(0, buffer.ReadPosition);
        // After 100 bytes were read the next one must still be 100, wherever the growth has moved
        // it.
        Assert.Equal((byte)read, buffer.ReadByte());
    }

    [Fact]
    public void FastExpandBufferGrowsByExactlyWhatIsAskedAndLogsIt()
    {
        using var log = Log.Capture();
        var full = new ByteBuffer(131072, false);
        // Leaves 72 bytes free, too few for 8192, so the storage grows by the full 8192: 131072 +
        // 8192 = 139264.
        full.MoveWritePositionTo(131000);
        full.FastExpandBuffer(8192);
        Assert.Equal(139264, full.Size);
        Assert.Equal(new[] { "FastExpandBuffer Size: 139264" }, log.Texts(LogLevel.Warning));

        var roomy = new ByteBuffer(131072, false);
        // Here 31072 bytes are free, so the request is met without growth and without a second log
        // line.
        roomy.MoveWritePositionTo(100000);
        roomy.FastExpandBuffer(8192);
        Assert.Equal(131072, roomy.Size);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void ResetIndexMovesTheUnreadBytesToTheFront()
    {
        using var log = Log.Capture();
        var buffer = new ByteBuffer(Enumerable.Range(0, 10).Select(i => (byte)i).ToArray(), false);
        buffer.MoveReadPositionTo(3);
        buffer.ResetIndex();
        Assert.Equal((0, 7), (buffer.ReadPosition, buffer.WritePosition));
        Assert.Equal(new byte[] { 3, 4, 5, 6, 7, 8, 9 }, buffer.Data);
        Assert.Empty(log.Lines);

        // Both positions are now 7, so nothing is unread and both return to 0.
        buffer.MoveReadPositionTo(7);
        buffer.ResetIndex();
        Assert.Equal((0, 0), (buffer.ReadPosition, buffer.WritePosition));

        // Puts the read position behind the end of the written data. ResetIndex then logs an error
        // and leaves both positions as they are.
        buffer.MoveReadPositionTo(10);
        buffer.MoveWritePositionTo(3);
        buffer.ResetIndex();
        Assert.Equal((10, 3), (buffer.ReadPosition, buffer.WritePosition));
        Assert.Equal(new[] { "Read and write position error" }, log.Texts(LogLevel.Error));
    }

    [Fact]
    public void CountDataAndEmptyReadsFollowThePositions()
    {
        var buffer = new ByteBuffer(32, false);
        for (byte i = 0; i < 10; i++) buffer.WriteByte(i);
        buffer.Read(4);
        // Six bytes are unread. Data returns that many from the start of the storage, 0 to 5,
        // while RemainData below starts at the read position and returns 4 to 9.
        Assert.Equal(new byte[] { 0, 1, 2, 3, 4, 5 }, buffer.Data);

        Assert.Empty(buffer.Read(0));
        buffer.Read(new byte[4], 0, 0);
        Assert.Equal(4, buffer.ReadPosition);

        Assert.Equal(new byte[] { 4, 5, 6, 7, 8, 9 }, buffer.RemainData);
        // Two past the write position of 10: Count stops at zero instead of giving -2.
        buffer.MoveReadPositionTo(12);
        Assert.Equal(0, buffer.Count);
    }

    [Fact]
    public void ArraysHandedInAreUsedInPlace()
    {
        var bytes = new byte[] { 9, 0, 0, 0, 7, 9 };
        // Offset 1 and length 4 select 0, 0, 0, 7, which is 7 in big-endian order. Positions are
        // indexes into the whole array, so the write position is 1 + 4 = 5.
        var view = new ByteBuffer(bytes, 1, 4, false);
        Assert.Equal(7, view.ReadInt());
        Assert.Same(bytes, view.Buffer);
        Assert.Equal(5, view.WritePosition);
    }

    [Fact]
    public void ReadsStopAtTheWritePositionNotAtTheEndOfTheStorage()
    {
        var stale = new byte[] { 0xAA, 0xBB, 0xCC, 0xDD, 0xEE };
        var buffer = new ByteBuffer(false);
        // Only AA BB count as written; the other three bytes are there to be caught if a read runs
        // too far.
        buffer.SetBuffer(stale, 0, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.ReadInt());
        // The failed ReadInt must not move the position, otherwise the ReadUshort that follows
        // could not return 0xAABB.
        Assert.Equal(0, buffer.ReadPosition);
        Assert.Equal(0xAABB, buffer.ReadUshort());
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.ReadByte());
    }

    [Fact]
    public void ABufferWithoutStorageRefusesUse()
    {
        var buffer = new ByteBuffer(false);
        Assert.Throws<InvalidOperationException>(() => buffer.WriteInt(1));
        Assert.Throws<InvalidOperationException>(() => buffer.Size);
        Assert.Throws<ArgumentNullException>(() => new ByteBuffer(null!, false));

        var disposed = new ByteBuffer(new byte[] { 1 }, false);
        // Dispose takes the storage away, so the one unread byte can no longer be read and the
        // buffer refuses use like one that never had storage.
        disposed.Dispose();
        Assert.Throws<InvalidOperationException>(() => disposed.ReadByte());
    }
}
