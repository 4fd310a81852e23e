/*
 * Runs a loopback TCP server that answers framed calls and pushes a periodic tick to its clients.
 * Start opens the listener, then sets off AcceptLoop and the push timer. AcceptLoop wraps each
 * socket in a Session and leaves it to its own Serve task, which reads a frame, records the
 * request and sends what AnswerPayload gives, framed by GameWire. The session table is shared by
 * these tasks, the timer and Dispose, hence the concurrent collections.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorindal.LocalServers;

/// <summary>
/// The game server on 127.0.0.1, speaking the game protocol. It answers "login" (a welcome for the account in the
/// payload), "echo" (the payload back) and "ranking" (a large table, sent gzip-compressed); any other method gets an
/// answer saying so. Every <see cref="PushInterval"/> it pushes "tick" with a running count to every connection.
/// </summary>
public sealed class GameServer : IDisposable
{
    public const string Name = "game server";
    /// <summary>
    /// A row is 27 bytes, so the table takes 4000 * 27 = 108,000 bytes. That is above
    /// GameWire.CompressAbove, so it is compressed, and above GameWire.MaxBody, so it fits in one
    /// frame only because of that.
    /// </summary>
    public const int RankingRows = 4000;

    /// <summary>
    /// Used as a set of open connections; the byte value carries nothing.
    /// </summary>
    private readonly ConcurrentDictionary<Session, byte> _sessions = new();
    private readonly ConcurrentQueue<GameRequest> _requests = new();
    private readonly Action<string>? _log;
    private TcpListener? _listener;
    private Timer? _pushTimer;
    private int _pushCount;

    public GameServer(Action<string>? log = null) => _log = log;

    public TimeSpan PushInterval { get; init; } = TimeSpan.FromSeconds(1);

    public int Port { get; private set; }
    public string Address => "127.0.0.1:" + Port;
    public IReadOnlyList<GameRequest> Requests => _requests.ToArray();

    public void Start(int port = 0)
    {
        // A second call while listening does nothing, and its port is ignored.
        if (_listener != null) return;
        var listener = new TcpListener(IPAddress.Loopback, port);
        try
        {
            listener.Start();
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            throw new PortTakenException(Name, port, e);
        }
        // Set only once listening has succeeded, so Start can be called again after a taken port.
        _listener = listener;
        // Read back from the socket, because port 0 lets the system choose the number.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoop(listener);
        _pushTimer = new Timer(_ => PushTick(), null, PushInterval, PushInterval);
    }

    /// <summary>
    /// Stopping the listener ends AcceptLoop, and closing the sockets makes the pending reads fail,
    /// which ends the Serve tasks.
    /// </summary>
    public void Dispose()
    {
        _pushTimer?.Dispose();
        _listener?.Stop();
        _listener = null;
        foreach (var session in _sessions.Keys) session.Close();
    }

    /// <summary>The answer payload of a call.</summary>
    public static byte[] AnswerPayload(GameRequest request) => request.Method switch
    {
        "login" => Encoding.UTF8.GetBytes("welcome, " + Encoding.UTF8.GetString(request.Payload)),
        "echo" => request.Payload,
        "ranking" => Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(1, RankingRows).Select(i => $"{i,5}. player{i:D5} {100000 - i * 7,7}\n"))),
        _ => Encoding.UTF8.GetBytes("unknown method " + request.Method),
    };

    /// <summary>
    /// Runs until the listener is stopped: the pending accept then throws, and the catch takes that
    /// as the normal end. Serve is not awaited, so one client does not hold up the next.
    /// </summary>
    private async Task AcceptLoop(TcpListener listener)
    {
        try
        {
            while (true)
            {
                var socket = await listener.AcceptSocketAsync();
                var session = new Session(socket);
                _sessions[session] = 0;
                _ = Serve(session);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Handles one call at a time, so a connection's answers keep the order of its calls, though
    /// pushes may come between them.
    /// </summary>
    private async Task Serve(Session session)
    {
        _log?.Invoke("game server: connected " + session.Remote);
        try
        {
            var head = new byte[4];
            while (await session.ReadExactly(head))
            {
                var length = BinaryPrimitives.ReadInt32BigEndian(head);
                // The length counts the body without its 4-byte head. An "echo" call with a 1-byte
                // payload has 7 + 4 + 1 = 12, sent as 00 00 00 0C. A length out of range ends the
                // connection, and checking it first keeps the allocation below to MaxBody.
                if (length < 1 || length > GameWire.MaxBody) throw new InvalidDataException("frame length " + length);
                var body = new byte[length];
                if (!await session.ReadExactly(body)) break;
                var request = GameWire.ReadRequest(body);
                _requests.Enqueue(request);
                _log?.Invoke($"game server: call {request.Method} seq {request.Seq}");
                session.Send(GameWire.Answer(request.Seq, request.Method, AnswerPayload(request)));
            }
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or InvalidDataException)
        {
            _log?.Invoke("game server: connection ended: " + e.Message);
        }
        // Reached after a client's close as well as after an error, so pushes stop going to this
        // session.
        _sessions.TryRemove(session, out _);
        session.Close();
    }

    private void PushTick()
    {
        // Timer callbacks run on pool threads and may overlap, so the count is raised atomically.
        // It is shared by all connections: a client that joins after three ticks sees 4 first.
        var count = Interlocked.Increment(ref _pushCount);
        var frame = GameWire.Push(count, "tick", Encoding.UTF8.GetBytes($"tick {count} at {DateTime.Now:HH:mm:ss}"));
        foreach (var session in _sessions.Keys) session.Send(frame);
    }

    /// <summary>One client connection; sends are serialised so that answers and pushes never interleave.</summary>
    private sealed class Session(Socket socket)
    {
        private readonly object _sendGate = new();

        /// <summary>
        /// Kept from the start, since a disposed socket can no longer be asked for it.
        /// </summary>
        public EndPoint? Remote { get; } = socket.RemoteEndPoint;

        /// <summary>
        /// TCP keeps no message bounds, so a 4-byte head may arrive as 1 byte and then 3; the loop
        /// goes on until the target is full. False means the peer closed first, even if part of the
        /// target was filled.
        /// </summary>
        public async Task<bool> ReadExactly(byte[] target)
        {
            for (var read = 0; read < target.Length;)
            {
                var count = await socket.ReceiveAsync(target.AsMemory(read), SocketFlags.None);
                if (count == 0) return false;
                read += count;
            }
            return true;
        }

        public void Send(byte[] frame)
        {
            // A failed send is dropped here, so that one lost connection does not stop PushTick
            // from reaching the others.
            try
            {
                lock (_sendGate) socket.Send(frame);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }

        public void Close() => socket.Dispose();
    }
}
