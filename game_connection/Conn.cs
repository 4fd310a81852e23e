using System.Buffers.Binary;
using System.Net.Sockets;

namespace Quorindal.KX17.Library.Network;

/// <summary>A frame body, valid only during the call: <c>buffer[offset..offset + length]</c>.</summary>
internal delegate void BodyHandler(byte[] buffer, int offset, int length);

/// <summary>
/// One TCP connection to the game server. Frames are a 4-byte big-endian body length, then the body.
/// Connect blocks on a worker thread; send and receive are asynchronous socket operations. Each wait that is
/// not over at once is bounded by the connection's time-out and resumes on the thread that started it.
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

    /// <summary>Cancels a receive that outlasts the time-out; armed only while a receive is pending.</summary>
    private CancellationTokenSource _receiveTimeout = new();

    /// <summary>The last send; each send starts after it so frames never interleave.</summary>
    private Task _lastSend = Task.CompletedTask;

    private Conn(Socket socket, int timeoutMilliseconds)
    {
        _socket = socket;
        // Calls are small and latency-bound: a call made while an earlier one is unacknowledged goes out at once.
        _socket.NoDelay = true;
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

    /// <summary>
    /// Sends one whole frame (length field included) after every earlier send on this connection. A send that
    /// the socket takes at once is over at once, with no timer.
    /// </summary>
    public Task Send(byte[] bytes)
    {
        var sending = _lastSend.IsCompleted ? SendAll(bytes) : SendAfter(_lastSend, bytes);
        _lastSend = sending;
        return sending.IsCompleted ? sending : Utils.TimeoutAfter(sending, _timeoutMilliseconds);
    }

    /// <summary>
    /// Hands a copy of each received frame body to <paramref name="handlerReadPacket"/> until the peer closes;
    /// ends with the error of a receive, of the framing or of the handler.
    /// </summary>
    public Task OnReadPacket(Action<byte[]> handlerReadPacket) =>
        OnReadBodies((buffer, offset, length) => handlerReadPacket(buffer.AsSpan(offset, length).ToArray()));

    /// <summary>
    /// Hands each received frame body, in place in the receive buffer, to <paramref name="handler"/> until the
    /// peer closes; ends with the error of a receive, of the framing or of the handler.
    /// </summary>
    public async Task OnReadBodies(BodyHandler handler)
    {
        while (true)
        {
            var delivered = false;
            while (TryCutFrame(out var offset, out var length))
            {
                handler(_buffer, offset, length);
                delivered = true;
            }
            // What the bodies completed (answers' callbacks, and the calls these make) runs before the next receive,
            // which then more often finds its data already there.
            if (delivered) await Task.Yield();
            MoveUnreadToFront();
            var receiving = _socket.ReceiveAsync(_buffer.AsMemory(_end), SocketFlags.None, _receiveTimeout.Token);
            int count;
            if (receiving.IsCompleted) count = receiving.Result;
            else
            {
                _receiveTimeout.CancelAfter(_timeoutMilliseconds);
                try
                {
                    count = await receiving;
                }
                catch (OperationCanceledException) when (_receiveTimeout.IsCancellationRequested)
                {
                    throw new TimeoutException(Utils.TimeoutMessage);
                }
                finally
                {
                    DisarmReceiveTimeout();
                }
            }
            if (count == 0) return;
            _end += count;
        }
    }

    public void Close() => _socket.Close();

    /// <summary>The token of the current receive's time-out.</summary>
    internal CancellationToken ReceiveTimeoutToken => _receiveTimeout.Token;

    /// <summary>
    /// Stops the time-out of a receive that has ended. The time-out may have passed after the data came in but before
    /// this thread got to it; the spent source then gives way to a new one, or every later receive would fail at once.
    /// </summary>
    private void DisarmReceiveTimeout()
    {
        if (_receiveTimeout.TryReset()) return;
        _receiveTimeout.Dispose();
        _receiveTimeout = new CancellationTokenSource();
    }

    private Task SendAll(byte[] bytes)
    {
        var first = _socket.SendAsync(bytes.AsMemory(), SocketFlags.None);
        if (!first.IsCompletedSuccessfully) return SendRest(first, bytes);
        // A socket's task may be read only once; the rest of a part-sent frame goes on from the count read here.
        var sent = first.Result;
        return sent == bytes.Length ? Task.CompletedTask : SendRest(new ValueTask<int>(sent), bytes);
    }

    private async Task SendRest(ValueTask<int> first, byte[] bytes)
    {
        var sent = await first.ConfigureAwait(false);
        while (sent < bytes.Length) sent += await _socket.SendAsync(bytes.AsMemory(sent), SocketFlags.None).ConfigureAwait(false);
    }

    private async Task SendAfter(Task previous, byte[] bytes)
    {
        // An earlier send's failure belongs to its own caller.
        await previous.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        await SendAll(bytes).ConfigureAwait(false);
    }

    /// <summary>Cuts one frame from the received bytes and gives its body's place, or false when it is not all in yet.</summary>
    private bool TryCutFrame(out int offset, out int length)
    {
        offset = _start + HeadSize;
        length = 0;
        var unread = _end - _start;
        if (unread < HeadSize) return false;
        length = BinaryPrimitives.ReadInt32BigEndian(_buffer.AsSpan(_start));
        if (length > MaxBufferSize) throw new InvalidDataException("over max reading size");
        if (length > MaxBodySize)
            throw new InvalidDataException($"frame length {length} does not fit the {MaxBufferSize}-byte receive buffer");
        if (length < 1) throw new InvalidDataException($"frame length {length} is below 1");
        if (unread < HeadSize + length) return false;
        _start += HeadSize + length;
        return true;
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
