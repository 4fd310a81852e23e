using System.Buffers.Binary;
using System.Net.Sockets;

namespace Quorindal.KX17.Library.Network;

/// <summary>
/// One TCP connection to the game server. Frames are a 4-byte big-endian body length, then the body.
/// Connect, send and receive block on worker threads; each wait is bounded by the connection's time-out
/// and resumes on the thread that started it.
/// </summary>
internal sealed class Conn
{
    public const int MaxBufferSize = 65536;
    public const int HeadSize = 4;

    /// <summary>The largest body that fits the receive buffer together with its length field.</summary>
    public const int MaxBodySize = MaxBufferSize - HeadSize;

    private readonly int _timeoutMilliseconds;
    private readonly Socket _socket;
    private readonly byte[] _buffer = new byte[MaxBufferSize];

    /// <summary>The received bytes not yet cut into frames are <c>_buffer[_start.._end]</c>.</summary>
    private int _start;
    private int _end;

    /// <summary>The last send handed to a worker; each send starts after it so frames never interleave.</summary>
    private Task _lastSend = Task.CompletedTask;

    private Conn(Socket socket, int timeoutMilliseconds)
    {
        _socket = socket;
        _timeoutMilliseconds = timeoutMilliseconds;
    }

    public static async Task<Conn> Connect(string host, int port, int timeoutMilliseconds)
    {
        var conn = new Conn(new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp), timeoutMilliseconds);
        var connecting = Task.Run(() => conn._socket.Connect(host, port));
        try
        {
            await Utils.TimeoutAfter(connecting, timeoutMilliseconds);
        }
        catch
        {
            // Closing the abandoned socket ends its blocking connect; the socket handle outlives the call.
            conn._socket.Close();
            throw;
        }
        return conn;
    }

    /// <summary>Sends one whole frame (length field included) after every earlier send on this connection.</summary>
    public Task Send(byte[] bytes)
    {
        var sending = _lastSend.ContinueWith(_ => SendAll(bytes), CancellationToken.None,
            TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
        _lastSend = sending;
        return Utils.TimeoutAfter(sending, _timeoutMilliseconds);
    }

    /// <summary>
    /// Hands each received frame body to <paramref name="handlerReadPacket"/> until the peer closes;
    /// ends with the error of a receive, of the framing or of the handler.
    /// </summary>
    public async Task OnReadPacket(Action<byte[]> handlerReadPacket)
    {
        while (true)
        {
            var body = await MustReadOnePacket();
            if (body == null) return;
            handlerReadPacket(body);
        }
    }

    public void Close() => _socket.Close();

    private void SendAll(byte[] bytes)
    {
        var sent = 0;
        while (sent < bytes.Length) sent += _socket.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
    }

    private async Task<byte[]?> MustReadOnePacket()
    {
        while (true)
        {
            var body = ReadOnePacket();
            if (body != null) return body;
            MoveUnreadToFront();
            var offset = _end;
            var count = await Utils.TimeoutAfter(
                Task.Run(() => _socket.Receive(_buffer, offset, MaxBufferSize - offset, SocketFlags.None)),
                _timeoutMilliseconds);
            _end += count;
            if (count == 0) return null;
        }
    }

    /// <summary>Cuts one frame from the received bytes, or gives null when it is not all in yet.</summary>
    private byte[]? ReadOnePacket()
    {
        var unread = _end - _start;
        if (unread < HeadSize) return null;
        var length = BinaryPrimitives.ReadInt32BigEndian(_buffer.AsSpan(_start));
        if (length > MaxBufferSize) throw new InvalidDataException("over max reading size");
        if (length > MaxBodySize)
            throw new InvalidDataException($"frame length {length} does not fit the {MaxBufferSize}-byte receive buffer");
        if (length < 1) throw new InvalidDataException($"frame length {length} is below 1");
        var frameSize = HeadSize + length;
        if (unread < frameSize) return null;
        var body = _buffer.AsSpan(_start + HeadSize, length).ToArray();
        _start += frameSize;
        return body;
    }

    /// <summary>Before a receive: the partial frame goes to the front, so that a whole frame always has room.</summary>
    private void MoveUnreadToFront()
    {
        if (_start == 0) return;
        _buffer.AsSpan(_start, _end - _start).CopyTo(_buffer);
        _end -= _start;
        _start = 0;
    }
}
