using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace Quorindal.KX17.Library.Network.Bench;

/// <summary>The game server framing, written by hand for the echo server and the raw-socket client.</summary>
internal static class Frames
{
    /// <summary>A frame whose body is a prefix byte, kind, seq, method name and payload.</summary>
    public static byte[] Encode(byte? flag, byte kind, int seq, string method, byte[] payload)
    {
        var name = Encoding.UTF8.GetBytes(method);
        var head = flag.HasValue ? 1 : 0;
        var frame = new byte[4 + head + 7 + name.Length + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, frame.Length - 4);
        if (flag.HasValue) frame[4] = flag.Value;
        var at = 4 + head;
        frame[at] = kind;
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(at + 1), seq);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(at + 5), (ushort)name.Length);
        name.CopyTo(frame, at + 7);
        payload.CopyTo(frame, at + 7 + name.Length);
        return frame;
    }

    /// <summary>Reads one frame body, or null at the end of the stream.</summary>
    public static byte[]? ReadBody(Stream input, byte[] head)
    {
        if (input.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length) return null;
        var body = new byte[BinaryPrimitives.ReadInt32BigEndian(head)];
        return input.ReadAtLeast(body, body.Length, throwOnEndOfStream: false) < body.Length ? null : body;
    }

    /// <summary>A 64 KiB read buffer over the socket, as the client has.</summary>
    public static Stream Reader(Socket socket) => new BufferedStream(new NetworkStream(socket), 65536);

    public static void SendAll(Socket socket, byte[] bytes)
    {
        for (var sent = 0; sent < bytes.Length;) sent += socket.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
    }
}
