using System.Text;

namespace Quorindal.KX17.Library.Network;

/// <summary>
/// One pending call: its encoded request frame, and the answer once it is in. It is waited for in periods with
/// one timer of its own, re-armed for each period; use it from the main thread.
/// </summary>
internal sealed class Call
{
    private static readonly Task<bool> Answered = Task.FromResult(true);

    public readonly int seq;

    /// <summary>The whole request frame, encoded once and sent as it is on every send and re-send.</summary>
    public readonly byte[] Request;

    /// <summary>The current period's wait: true once the answer is in, false once the period is over.</summary>
    private TaskCompletionSource<bool>? _period;

    private Timer? _timer;

    /// <summary>Encodes the request frame: body length, kind 0, seq, method name, payload.</summary>
    public Call(int seq, string method, byte[] msg)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(msg);
        this.seq = seq;
        var bodyLength = Encoding.UTF8.GetByteCount(method) + msg.Length + 7;
        var frame = new ByteBuffer(Conn.HeadSize + bodyLength, false);
        frame.WriteInt(bodyLength);
        frame.WriteByte(0);
        frame.WriteInt(seq);
        frame.WriteString(method);
        frame.Write(msg);
        Request = frame.Buffer!;
    }

    /// <summary>The answer's method name and payload, once it is in.</summary>
    public (string Method, byte[] Bytes)? Answer { get; private set; }

    /// <summary>
    /// Waits at most <paramref name="millisecondsTimeout"/> (−1: no limit) for the answer: true when it is in,
    /// false when the period ran out first. An answer already in is there at once, with no timer.
    /// </summary>
    public Task<bool> WaitPeriod(int millisecondsTimeout)
    {
        if (Answer != null) return Answered;
        var period = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref _period, period);
        if (_timer == null) _timer = new Timer(static call => ((Call)call!).PeriodOver(), this, millisecondsTimeout, Timeout.Infinite);
        else _timer.Change(millisecondsTimeout, Timeout.Infinite);
        return period.Task;
    }

    /// <summary>Takes the answer; the wait resumes through the main thread's queue, not inside the read loop.</summary>
    public void SetResp(string methodName, byte[] bytes)
    {
        Answer = (methodName, bytes);
        StopTimer();
        Volatile.Read(ref _period)?.TrySetResult(true);
    }

    /// <summary>Drops the timer once nobody waits any more.</summary>
    public void StopTimer()
    {
        _timer?.Dispose();
        _timer = null;
    }

    // On a timer thread: a period is over only if its wait has not ended already.
    private void PeriodOver() => Volatile.Read(ref _period)?.TrySetResult(false);
}
