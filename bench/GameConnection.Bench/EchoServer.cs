/*
 * Plays the game server for the client benchmarks on a loopback port. One thread accepts
 * connections and starts a blocking reader thread for each; the reader decodes a frame, sends any
 * pushes asked for and then the answer. Late answers go out from a timer continuation instead, so
 * two threads may write to one socket, and Send takes a lock on it. The threads are background
 * ones and don't keep the process alive.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorindal.KX17.Library.Network.Bench;

/// <summary>
/// A game server on 127.0.0.1 that answers every request with its own method name and payload.
/// The method "push" with a 4-byte count first sends that many push messages; the method "late" is answered
/// after <see cref="LateMilliseconds"/>, while the next requests are read meanwhile.
/// </summary>
internal sealed class EchoServer : IDisposable
{
    public const string PushMethod = "push";
    public const string LateMethod = "late";
    public const int LateMilliseconds = 1;

    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public EchoServer()
    {
        // Port 0 lets the system pick a free port, which Port reads back from the bound socket.
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(16);
        new Thread(AcceptLoop) { IsBackground = true }.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    private void AcceptLoop()
    {
        try
        {
            while (true)
            {
                var socket = _listener.Accept();
                socket.NoDelay = true;
                new Thread(() => Serve(socket)) { IsBackground = true }.Start();
            }
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private static void Serve(Socket socket)
    {
        var head = new byte[4];
        using var reader = Frames.Reader(socket);
        var pushPayload = new byte[32];
        try
        {
            while (Frames.ReadBody(reader, head) is { } body)
            {
                // A request body is kind (1 byte), seq (4), name length (2), name, payload. "echo"
                // with 32 bytes of payload has its name at 7, its payload at 11 and 43 bytes in
                // all.
                var seq = BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(1));
                var nameLength = BinaryPrimitives.ReadUInt16BigEndian(body.AsSpan(5));
                var method = Encoding.UTF8.GetString(body, 7, nameLength);
                var payload = body[(7 + nameLength)..];
                if (method == PushMethod)
                {
                    var count = BinaryPrimitives.ReadInt32BigEndian(payload);
                    var push = Frames.Encode(0, 1, 0, "news", pushPayload);
                    // Sending 64 pushes at a time saves system calls: 500,000 pushes are 7,812
                    // batches and 32 single frames.
                    var batch = Enumerable.Repeat(push, 64).SelectMany(b => b).ToArray();
                    for (var i = 0; i < count / 64; i++) Send(socket, batch);
                    for (var i = 0; i < count % 64; i++) Send(socket, push);
                }
                // Sent after the pushes, so that the answer tells the client that they have all
                // gone out. Seq is returned unchanged, for the caller to match it with its
                // request.
                var answer = Frames.Encode(0, 0, seq, method, payload);
                if (method == LateMethod) Task.Delay(LateMilliseconds).ContinueWith(_ => Send(socket, answer));
                else Send(socket, answer);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
        }
        socket.Dispose();
    }

    private static void Send(Socket socket, byte[] frame)
    {
        // SendAll may need several socket sends for a frame; without the lock, frames of two
        // threads could mix.
        lock (socket)
        {
            try
            {
                // A late answer can come due after the connection has closed; the failure is
                // dropped here.
                Frames.SendAll(socket, frame);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose() => _listener.Dispose();
}
