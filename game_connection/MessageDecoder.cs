using System.Buffers.Binary;
using System.IO.Hashing;

namespace Quorindal.KX17.Library.Network;

/// <summary>A decoded answer or push: kind 1 is a push, any other kind answers the call of that seq.</summary>
internal readonly record struct Message(byte Kind, int Seq, string Method, byte[] Payload)
{
    public const byte PushKind = 1;
}

/// <summary>
/// Decodes the frame bodies of one connection: a flag byte (1: the rest is one gzip stream), then
/// kind, seq, method name and payload. Its buffers are reused for every body of the connection.
/// </summary>
internal sealed class MessageDecoder
{
    public const int GzipBufferSize = 131072;

    /// <summary>The largest decompressed message accepted.</summary>
    public const int MaxMessageSize = 16 * 1024 * 1024;

    private readonly ByteBuffer tempBuffer = new(false);
    private readonly ByteBuffer tempGzipBuffer = new(GzipBufferSize, false);
    private readonly Inflater inflater = new();

    public Message Decode(byte[] body)
    {
        if (body[0] == 1)
        {
            UnzipBytes(body, 1, body.Length - 1, tempGzipBuffer, inflater);
            tempBuffer.SetBuffer(tempGzipBuffer.Buffer!, 0, tempGzipBuffer.WritePosition);
        }
        else
        {
            tempBuffer.SetBuffer(body, 1, body.Length - 1);
        }
        var kind = tempBuffer.ReadByte();
        var seq = tempBuffer.ReadInt();
        var method = tempBuffer.ReadString();
        return new Message(kind, seq, method, tempBuffer.RemainData);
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
