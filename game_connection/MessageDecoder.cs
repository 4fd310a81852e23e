using System.Buffers.Binary;
using System.IO.Compression;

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
    public const int GzipReadSize = 8192;

    /// <summary>The largest decompressed message accepted.</summary>
    public const int MaxMessageSize = 16 * 1024 * 1024;

    private readonly ByteBuffer tempBuffer = new(false);
    private readonly ByteBuffer tempGzipBuffer = new(GzipBufferSize, false);

    public Message Decode(byte[] body)
    {
        if (body[0] == 1)
        {
            UnzipBytes(body, 1, body.Length - 1, tempGzipBuffer);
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
    /// <see cref="MaxMessageSize"/> decompressed bytes. The bytes must hold one whole gzip member.
    /// </summary>
    public static void UnzipBytes(byte[] bytes, int index, int length, ByteBuffer tempGzipBuffer)
    {
        using var stream = new MemoryStream(bytes, index, length, writable: false);
        using var gzip = new GZipStream(stream, CompressionMode.Decompress, leaveOpen: true);
        tempGzipBuffer.ResetPosition();
        while (true)
        {
            var size = tempGzipBuffer.Size;
            if (size < tempGzipBuffer.WritePosition + GzipReadSize)
                tempGzipBuffer.FastExpandBuffer(Math.Max(GzipReadSize, Math.Min(size, MaxMessageSize + GzipReadSize - size)));
            var read = gzip.Read(tempGzipBuffer.Buffer!, tempGzipBuffer.WritePosition, GzipReadSize);
            if (read < 1)
            {
                // The reader ends quietly on a cut-off stream; the trailer's size field must match what came out.
                if (length < 8 || BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(index + length - 4)) !=
                    (uint)tempGzipBuffer.WritePosition)
                    throw new InvalidDataException("gzip stream is incomplete");
                return;
            }
            tempGzipBuffer.MoveWritePosition(read);
            if (tempGzipBuffer.WritePosition > MaxMessageSize)
                throw new InvalidDataException($"gzip message over {MaxMessageSize} bytes");
        }
    }
}
