using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Quorindal.KX17.Library.Network;

/// <summary>A decoded answer or push: kind 1 is a push, any other kind answers the call of that seq.</summary>
internal readonly record struct Message(byte Kind, int Seq, string Method, byte[] Payload)
{
    public const byte PushKind = 1;
}

/// <summary>
/// Decodes the frame bodies of one connection: a flag byte (1: the rest is one gzip stream), then
/// kind, seq, method name and payload. Its buffers are reused for every body of the connection; a body is read
/// where it lies, and only its payload is copied out.
/// </summary>
internal sealed class MessageDecoder
{
    public const int GzipBufferSize = 131072;

    /// <summary>The largest decompressed message accepted.</summary>
    public const int MaxMessageSize = 16 * 1024 * 1024;

    private readonly ByteBuffer tempGzipBuffer = new(GzipBufferSize, false);
    private readonly Inflater inflater = new();

    public Message Decode(byte[] buffer, int offset, int length)
    {
        if (buffer[offset] != 1) return Parse(buffer.AsSpan(offset, length), 1);
        UnzipBytes(buffer, offset + 1, length - 1, tempGzipBuffer, inflater);
        return Parse(tempGzipBuffer.Buffer.AsSpan(0, tempGzipBuffer.WritePosition), 0);
    }

    /// <summary>Reads the message that starts at <paramref name="at"/>; its fields must lie within <paramref name="bytes"/>.</summary>
    private static Message Parse(ReadOnlySpan<byte> bytes, int at)
    {
        var kind = Take(bytes, ref at, 1)[0];
        var seq = BinaryPrimitives.ReadInt32BigEndian(Take(bytes, ref at, 4));
        var nameLength = BinaryPrimitives.ReadUInt16BigEndian(Take(bytes, ref at, 2));
        var method = Encoding.UTF8.GetString(Take(bytes, ref at, nameLength));
        return new Message(kind, seq, method, bytes[at..].ToArray());
    }

    private static ReadOnlySpan<byte> Take(ReadOnlySpan<byte> bytes, ref int at, int width)
    {
        if (width > bytes.Length - at) throw new InvalidDataException($"read of {width} bytes at {at} passes the message end {bytes.Length}");
        var taken = bytes.Slice(at, width);
        at += width;
        return taken;
    }

    /// <summary>
    /// Gunzips <paramref name="length"/> bytes of <paramref name="bytes"/> from <paramref name="index"/> into
    /// <paramref name="tempGzipBuffer"/> from its start, doubling its storage when it fills, up to
    /// <see cref="MaxMessageSize"/> decompressed bytes. The bytes must be whole gzip members, each with its deflate
    /// stream ended and its CRC-32 and size matching what came out.
    /// </summary>
    public static void UnzipBytes(byte[] bytes, int index, int length, ByteBuffer tempGzipBuffer, Inflater inflater)
    {
        tempGzipBuffer.ResetPosition();
        var end = index + length;
        var at = index;
        do
        {
            at = SkipHeader(bytes, at, end);
            var start = tempGzipBuffer.WritePosition;
            at = inflater.Inflate(bytes, at, end, tempGzipBuffer, MaxMessageSize);
            if (end - at < 8) throw new InvalidDataException(Inflater.Incomplete);
            var member = tempGzipBuffer.Buffer.AsSpan(start, tempGzipBuffer.WritePosition - start);
            if (Crc32.HashToUInt32(member) != BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at)))
                throw new InvalidDataException("gzip stream fails its CRC-32 check");
            if ((uint)member.Length != BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4)))
                throw new InvalidDataException("gzip stream size does not match its trailer");
            at += 8;
        } while (at < end);
    }

    /// <summary>Checks a gzip member header at <paramref name="at"/> and gives the index of its deflate stream.</summary>
    private static int SkipHeader(byte[] bytes, int at, int end)
    {
        const int Text = 1, HeaderCrc = 2, Extra = 4, Name = 8, Comment = 16;
        if (end - at >= 2 && (bytes[at] != 0x1F || bytes[at + 1] != 0x8B)) throw new InvalidDataException("not a gzip stream");
        if (end - at < 10) throw new InvalidDataException(Inflater.Incomplete);
        if (bytes[at + 2] != 8) throw new InvalidDataException("gzip stream is not deflate-compressed");
        var flags = bytes[at + 3];
        if ((flags & ~(Text | HeaderCrc | Extra | Name | Comment)) != 0) throw new InvalidDataException("gzip header has reserved flags set");
        var p = at + 10;
        if ((flags & Extra) != 0)
        {
            if (end - p < 2) throw new InvalidDataException(Inflater.Incomplete);
            p += 2 + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(p));
        }
        if ((flags & Name) != 0) p = AfterZero(bytes, p, end);
        if ((flags & Comment) != 0) p = AfterZero(bytes, p, end);
        if ((flags & HeaderCrc) != 0)
        {
            if (end - p < 2) throw new InvalidDataException(Inflater.Incomplete);
            if ((ushort)Crc32.HashToUInt32(bytes.AsSpan(at, p - at)) != BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(p)))
                throw new InvalidDataException("gzip header fails its check");
            p += 2;
        }
        if (p > end) throw new InvalidDataException(Inflater.Incomplete);
        return p;
    }

    private static int AfterZero(byte[] bytes, int p, int end)
    {
        var zero = p < end ? Array.IndexOf(bytes, (byte)0, p, end - p) : -1;
        if (zero < 0) throw new InvalidDataException(Inflater.Incomplete);
        return zero + 1;
    }
}
