using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quorindal.LocalServers;

namespace Quorindal.KX17.Library.Network.Tests;

/// <summary>One request frame as the server received it.</summary>
internal sealed record ReceivedFrame(byte[] Raw, byte Kind, int Seq, string Method, byte[] Payload);

/// <summary>Builds the server's side of the wire: frames and bodies around the messages of <see cref="GameWire"/>, never compressed unless asked.</summary>
internal static class Wire
{
    public static byte[] Frame(byte[] body) => LengthField(body.Length).Concat(body).ToArray();

    public static byte[] LengthField(int length)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(bytes, length);
        return bytes;
    }

    public static byte[] Body(byte flag, byte[] message) => new[] { flag }.Concat(message).ToArray();

    public static byte[] Answer(int seq, string method, byte[] payload) => Frame(Body(0, GameWire.Message(0, seq, method, payload)));

    public static byte[] Push(int seq, string method, byte[] payload) => Frame(Body(0, GameWire.Message(1, seq, method, payload)));

    public static byte[] GzipAnswer(int seq, string method, byte[] payload) =>
        Frame(Body(1, GameWire.Gzip(GameWire.Message(0, seq, method, payload))));
}

/// <summary>
/// A game server on 127.0.0.1 driven by the test: it records every request frame per connection and sends
/// whatever bytes the test gives it. <see cref="OnFrame"/> may answer as frames arrive.
/// </summary>
internal sealed class ScriptedGameServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<ServerConnection> _connections = new();
    private readonly CancellationTokenSource _stop = new();

    public ScriptedGameServer()
    {
        _listener.Start();
        _ = AcceptLoop();
    }

    public string Address => "127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Called on the server's reading thread for each received frame.</summary>
    public Action<ServerConnection, ReceivedFrame>? OnFrame { get; set; }

    public IReadOnlyList<ServerConnection> Connections
    {
        get { lock (_connections) return _connections.ToArray(); }
    }

    /// <summary>The only connection, waiting a little for the accept to register it.</summary>
    public ServerConnection Connection
    {
        get
        {
            SpinWait.SpinUntil(() => Connections.Count > 0, 5000);
            return Assert.Single(Connections);
        }
    }

    public int FrameCount => Connections.Sum(c => c.Frames.Count);

    /// <summary>Refuses new connections; the accepted ones go on.</summary>
    public void StopListening() => _listener.Stop();

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var socket = await _listener.AcceptSocketAsync(_stop.Token);
                var connection = new ServerConnection(socket, this);
                lock (_connections) _connections.Add(connection);
                connection.Start();
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var c in Connections) c.Dispose();
    }
}

internal sealed class ServerConnection : IDisposable
{
    private readonly Socket _socket;
    private readonly ScriptedGameServer _server;
    private readonly List<ReceivedFrame> _frames = new();
    private readonly ManualResetEventSlim _reading = new(true);

    public ServerConnection(Socket socket, ScriptedGameServer server)
    {
        _socket = socket;
        _server = server;
    }

    public IReadOnlyList<ReceivedFrame> Frames
    {
        get { lock (_frames) return _frames.ToArray(); }
    }

    /// <summary>Set once the client closed its side (or the connection failed).</summary>
    public bool PeerClosed { get; private set; }

    public void Start() => new Thread(ReadLoop) { IsBackground = true }.Start();

    /// <summary>
    /// Stops reading after the frame under way. The receive buffer gets a fixed size, which the system would otherwise
    /// grow as that frame is read, so that what the client sends meanwhile surely backs up into its sends.
    /// </summary>
    public void StopReading()
    {
        _socket.ReceiveBufferSize = 64 * 1024;
        _reading.Reset();
    }

    public void ResumeReading() => _reading.Set();

    public void Send(byte[] bytes) => _socket.Send(bytes);

    /// <summary>Sends <paramref name="bytes"/> in pieces of <paramref name="pieceSize"/> with a pause after each.</summary>
    public Task SendInPieces(byte[] bytes, int pieceSize, int pauseMilliseconds) => Task.Run(async () =>
    {
        for (var i = 0; i < bytes.Length; i += pieceSize)
        {
            _socket.Send(bytes, i, Math.Min(pieceSize, bytes.Length - i), SocketFlags.None);
            await Task.Delay(pauseMilliseconds);
        }
    });

    /// <summary>An orderly close: the client reads the end of the stream.</summary>
    public void Close()
    {
        _socket.Shutdown(SocketShutdown.Both);
        _socket.Close();
    }

    /// <summary>Drops the connection with a reset instead of an orderly close.</summary>
    public void Reset()
    {
        _socket.LingerState = new LingerOption(true, 0);
        _socket.Close();
    }

    private void ReadLoop()
    {
        try
        {
            var head = new byte[4];
            while (true)
            {
                _reading.Wait();
                if (!ReadExactly(head)) break;
                var body = new byte[BinaryPrimitives.ReadInt32BigEndian(head)];
                if (!ReadExactly(body)) break;
                var frame = Parse(head.Concat(body).ToArray(), body);
                lock (_frames) _frames.Add(frame);
                _server.OnFrame?.Invoke(this, frame);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        PeerClosed = true;
    }

    private bool ReadExactly(byte[] target)
    {
        for (var read = 0; read < target.Length;)
        {
            var count = _socket.Receive(target, read, target.Length - read, SocketFlags.None);
            if (count == 0) return false;
            read += count;
        }
        return true;
    }

    private static ReceivedFrame Parse(byte[] raw, byte[] body)
    {
        var nameLength = BinaryPrimitives.ReadUInt16BigEndian(body.AsSpan(5));
        return new ReceivedFrame(raw, body[0], BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(1)),
            Encoding.UTF8.GetString(body, 7, nameLength), body[(7 + nameLength)..]);
    }

    public void Dispose()
    {
        _reading.Set();
        _socket.Dispose();
    }
}

/// <summary>Addresses on 127.0.0.1 where a connect fails: refused at once, or never answered.</summary>
internal sealed class DeadAddresses : IDisposable
{
    private readonly Socket _backlogFull = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly Socket _queued = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public DeadAddresses()
    {
        using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            Refused = "127.0.0.1:" + ((IPEndPoint)probe.LocalEndPoint!).Port;
        }
        // A listener that never accepts, with its one-place queue taken: further connects hang.
        _backlogFull.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _backlogFull.Listen(0);
        _queued.Connect(_backlogFull.LocalEndPoint!);
        Silent = "127.0.0.1:" + ((IPEndPoint)_backlogFull.LocalEndPoint!).Port;
    }

    public string Refused { get; }

    public string Silent { get; }

    public void Dispose()
    {
        _queued.Dispose();
        _backlogFull.Dispose();
    }
}
