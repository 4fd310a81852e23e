using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Quorindal.LocalServers;

/// <summary>A call as the game server reads it from a request frame.</summary>
public sealed record GameRequest(int Seq, string Method, byte[] Payload);

/// <summary>
/// The game server's side of the game protocol: frames of a 4-byte big-endian length and a body; request bodies
/// of kind 0, seq, 16-bit method length, method, payload; answer and push bodies of a compressed flag and a message
/// of kind (1 push, 0 answer), seq, method and payload, gzip-compressed when the flag is 1.
/// </summary>
public static class GameWire
{
    public const int MaxBody = 65536;

    /// <summary>Messages above this size are sent gzip-compressed.</summary>
    public const int CompressAbove = 16 * 1024;

    public static GameRequest ReadRequest(ReadOnlySpan<byte> body)
    {
        if (body.Length < 7 || body[0] != 0) throw new InvalidDataException("not a request body");
        var seq = BinaryPrimitives.ReadInt32BigEndian(body[1..]);
        var nameLength = BinaryPrimitives.ReadUInt16BigEndian(body[5..]);
        if (body.Length < 7 + nameLength) throw new InvalidDataException("request body shorter than its method name");
        return new GameRequest(seq, Encoding.UTF8.GetString(body.Slice(7, nameLength)), body[(7 + nameLength)..].ToArray());
    }

    public static byte[] Answer(int seq, string method, byte[] payload) => Frame(method, Message(0, seq, method, payload));

    public static byte[] Push(int seq, string method, byte[] payload) => Frame(method, Message(1, seq, method, payload));

    /// <summary>An answer or push message: kind (1 push, 0 answer), seq, 16-bit method length, method, payload.</summary>
    public static byte[] Message(byte kind, int seq, string method, byte[] payload)
    {
        var name = Encoding.UTF8.GetBytes(method);
        var message = new byte[7 + name.Length + payload.Length];
        message[0] = kind;
        BinaryPrimitives.WriteInt32BigEndian(message.AsSpan(1), seq);
        BinaryPrimitives.WriteUInt16BigEndian(message.AsSpan(5), (ushort)name.Length);
        name.CopyTo(message, 7);
        payload.CopyTo(message, 7 + name.Length);
        return message;
    }

    public static byte[] Gzip(byte[] data)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal)) gzip.Write(data);
        return output.ToArray();
    }

    /// <summary>The frame of a message: length, compressed flag and the message, gzip-compressed when it is large.</summary>
    private static byte[] Frame(string method, byte[] message)
    {
        var compressed = message.Length > CompressAbove;
        var content = compressed ? Gzip(message) : message;
        if (content.Length + 1 > MaxBody) throw new InvalidOperationException($"answer to {method} does not fit in one frame");
        var frame = new byte[4 + 1 + content.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, 1 + content.Length);
        frame[4] = compressed ? (byte)1 : (byte)0;
        content.CopyTo(frame, 5);
        return frame;
    }
}
