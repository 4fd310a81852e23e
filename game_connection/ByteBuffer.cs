using System.Buffers.Binary;
using System.Text;
using Quorindal.Engine;

namespace Quorindal.KX17.Library.Network;

/// <summary>
/// A growable byte buffer with separate read and write positions and a byte order chosen per instance.
/// Reads stop at the write position; writes grow the storage in whole blocks.
/// Not thread-safe: every instance shares one scratch array, so use all buffers from one thread.
/// </summary>
internal class ByteBuffer
{
    public enum EState
    {
        ReadAhead = 0,
        WriteAhead = 1,
        ReadWriteAreEqual = 2,
    }

    public bool IsLittleEndian;

    private int _blockSize;

    /// <summary>Scratch space of the fixed-width writes.</summary>
    public static readonly byte[] Temp = new byte[8];

    public ByteBuffer(bool isLittleEndian)
    {
        _blockSize = 1024;
        IsLittleEndian = isLittleEndian;
    }

    public ByteBuffer(int size, bool isLittleEndian) : this(isLittleEndian)
    {
        Buffer = new byte[size];
    }

    public ByteBuffer(byte[] buffer, bool isLittleEndian) : this(isLittleEndian)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        Buffer = buffer;
        WritePosition = buffer.Length;
    }

    public ByteBuffer(byte[] buffer, int start, int length, bool isLittleEndian) : this(isLittleEndian)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        SetBuffer(buffer, start, length);
    }

    public byte[]? Buffer { get; private set; }

    public int ReadPosition { get; private set; }

    public int WritePosition { get; private set; }

    public int BlockSize
    {
        get => _blockSize;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _blockSize = value;
        }
    }

    /// <summary>The capacity of the storage.</summary>
    public int Size => Storage.Length;

    /// <summary>Unread bytes, or 0 when the read position is past the write position.</summary>
    public int Count => Math.Max(0, WritePosition - ReadPosition);

    /// <summary>A copy of the first <see cref="Count"/> bytes of the storage, counted from index 0.</summary>
    public byte[] Data => Storage.AsSpan(0, Count).ToArray();

    /// <summary>The unread bytes; the read position moves past them.</summary>
    public byte[] RemainData => Read(Count);

    private EState State =>
        ReadPosition > WritePosition ? EState.ReadAhead
        : ReadPosition < WritePosition ? EState.WriteAhead
        : EState.ReadWriteAreEqual;

    private byte[] Storage => Buffer ?? throw new InvalidOperationException("byte buffer has no storage");

    public void MoveReadPosition(int length) => ReadPosition += length;

    public void MoveWritePosition(int length) => WritePosition += length;

    public void MoveReadPositionTo(int index) => ReadPosition = index;

    public void MoveWritePositionTo(int index) => WritePosition = index;

    /// <summary>Uses <paramref name="buffer"/> in place as the storage.</summary>
    public void SetBuffer(byte[] buffer, int start, int length)
    {
        Buffer = buffer;
        ReadPosition = start;
        WritePosition = start + length;
    }

    public void ResetPosition()
    {
        ReadPosition = 0;
        WritePosition = 0;
    }

    /// <summary>Moves the unread bytes to the front of the storage.</summary>
    public void ResetIndex()
    {
        switch (State)
        {
            case EState.ReadAhead:
                Log.Error("Read and write position error");
                return;
            case EState.ReadWriteAreEqual:
                ResetPosition();
                return;
        }
        if (ReadPosition == 0) return;
        CompactInto(Storage);
    }

    /// <summary>Makes room for <paramref name="size"/> more bytes at the write position, growing by exactly that much.</summary>
    public void FastExpandBuffer(int size)
    {
        if (Size >= WritePosition + size) return;
        var expanded = new byte[Size + size];
        CompactInto(expanded);
        Log.Warning("FastExpandBuffer Size: " + expanded.Length);
    }

    public void Dispose() => Buffer = null;

    public byte ReadByte() => Storage[Take(1)];

    public bool ReadBool() => ReadByte() == 1;

    public short ReadShort()
    {
        var bytes = Span(2);
        return IsLittleEndian ? BinaryPrimitives.ReadInt16LittleEndian(bytes) : BinaryPrimitives.ReadInt16BigEndian(bytes);
    }

    public ushort ReadUshort() => unchecked((ushort)ReadShort());

    public char ReadChar() => unchecked((char)ReadShort());

    public int ReadInt()
    {
        var bytes = Span(4);
        return IsLittleEndian ? BinaryPrimitives.ReadInt32LittleEndian(bytes) : BinaryPrimitives.ReadInt32BigEndian(bytes);
    }

    public uint ReadUInt() => unchecked((uint)ReadInt());

    public long ReadLong()
    {
        var bytes = Span(8);
        return IsLittleEndian ? BinaryPrimitives.ReadInt64LittleEndian(bytes) : BinaryPrimitives.ReadInt64BigEndian(bytes);
    }

    public float ReadFloat()
    {
        var bytes = Span(4);
        return IsLittleEndian ? BinaryPrimitives.ReadSingleLittleEndian(bytes) : BinaryPrimitives.ReadSingleBigEndian(bytes);
    }

    public double ReadDouble()
    {
        var bytes = Span(8);
        return IsLittleEndian ? BinaryPrimitives.ReadDoubleLittleEndian(bytes) : BinaryPrimitives.ReadDoubleBigEndian(bytes);
    }

    /// <summary>A 16-bit UTF-8 byte count, then that many bytes.</summary>
    public string ReadString() => ReadString(ReadUshort());

    public string ReadString(int len) => Encoding.UTF8.GetString(Span(len));

    public byte[] Read(int length)
    {
        if (length <= 0) return Array.Empty<byte>();
        return Span(length).ToArray();
    }

    public void Read(byte[] destinationArray, int destinationIndex, int length)
    {
        if (length < 1) return;
        Span(length).CopyTo(destinationArray.AsSpan(destinationIndex, length));
    }

    public void WriteByte(byte b)
    {
        Temp[0] = b;
        Write(Temp, 0, 1);
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteShort(short value)
    {
        if (IsLittleEndian) BinaryPrimitives.WriteInt16LittleEndian(Temp, value);
        else BinaryPrimitives.WriteInt16BigEndian(Temp, value);
        Write(Temp, 0, 2);
    }

    public void WriteUShort(ushort value) => WriteShort(unchecked((short)value));

    public void WriteChar(char value) => WriteShort(unchecked((short)value));

    public void WriteInt(int value)
    {
        if (IsLittleEndian) BinaryPrimitives.WriteInt32LittleEndian(Temp, value);
        else BinaryPrimitives.WriteInt32BigEndian(Temp, value);
        Write(Temp, 0, 4);
    }

    public void WriteUInt(uint value) => WriteInt(unchecked((int)value));

    public void WriteLong(long value)
    {
        if (IsLittleEndian) BinaryPrimitives.WriteInt64LittleEndian(Temp, value);
        else BinaryPrimitives.WriteInt64BigEndian(Temp, value);
        Write(Temp, 0, 8);
    }

    public void WriteULong(ulong value) => WriteLong(unchecked((long)value));

    public void WriteFloat(float value) => WriteMachineOrder(BitConverter.GetBytes(value));

    public void WriteDouble(double value) => WriteMachineOrder(BitConverter.GetBytes(value));

    /// <summary>The UTF-8 byte count as 16 bits, then the bytes; longer strings than 65535 bytes are refused.</summary>
    public void WriteString(string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        if (bytes.Length > ushort.MaxValue)
            throw new ArgumentException($"string of {bytes.Length} UTF-8 bytes is longer than 65535", nameof(value));
        WriteUShort((ushort)bytes.Length);
        Write(bytes);
    }

    public void Write(byte[] sourceArray)
    {
        ArgumentNullException.ThrowIfNull(sourceArray);
        Write(sourceArray, 0, sourceArray.Length);
    }

    public void Write(byte[] sourceArray, int sourceIndex, int length) =>
        Append(sourceArray.AsSpan(sourceIndex, length), sourceArray.Length);

    public unsafe void Write(byte* sourceArray, int sourceLength) =>
        Append(new ReadOnlySpan<byte>(sourceArray, sourceLength), sourceLength);

    /// <summary>
    /// Appends <paramref name="bytes"/>; when they do not fit, grows by whole blocks sized after
    /// <paramref name="sourceLength"/> (the whole source) and moves the unread bytes to the front.
    /// </summary>
    private void Append(ReadOnlySpan<byte> bytes, int sourceLength)
    {
        var storage = Storage;
        if (storage.Length >= WritePosition + bytes.Length)
        {
            bytes.CopyTo(storage.AsSpan(WritePosition));
            WritePosition += bytes.Length;
            return;
        }
        var blocks = sourceLength / _blockSize;
        if (storage.Length - WritePosition - 1 < sourceLength % _blockSize) blocks++;
        var grown = new byte[storage.Length + blocks * _blockSize];
        CompactInto(grown);
        bytes.CopyTo(grown.AsSpan(WritePosition));
        WritePosition += bytes.Length;
    }

    /// <summary>Copies the unread bytes to the start of <paramref name="target"/> (the storage itself too), which becomes the storage.</summary>
    private void CompactInto(byte[] target)
    {
        var unread = WritePosition - ReadPosition;
        Array.Copy(Storage, ReadPosition, target, 0, unread);
        Buffer = target;
        ReadPosition = 0;
        WritePosition = unread;
    }

    private void WriteMachineOrder(byte[] bytes)
    {
        if (IsLittleEndian == BitConverter.IsLittleEndian)
        {
            Write(bytes);
            return;
        }
        for (var i = 0; i < bytes.Length; i++) Temp[i] = bytes[bytes.Length - 1 - i];
        Write(Temp, 0, bytes.Length);
    }

    private ReadOnlySpan<byte> Span(int width) => Storage.AsSpan(Take(width), width);

    /// <summary>Claims the next <paramref name="width"/> bytes and returns their index.</summary>
    private int Take(int width)
    {
        var storage = Storage;
        if (ReadPosition < 0 || width > WritePosition - ReadPosition || ReadPosition + width > storage.Length)
            throw new ArgumentOutOfRangeException(nameof(width),
                $"read of {width} bytes at {ReadPosition} passes the written end {WritePosition}");
        var index = ReadPosition;
        ReadPosition += width;
        return index;
    }
}
