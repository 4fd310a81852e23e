using System.Text;

namespace Quorindal.KX17.Library.Network;

/// <summary>One pending call: its encoded request frame, and the answer once it is in.</summary>
internal sealed class Call
{
    /// <summary>Yields the answer's method name and payload; completed by <see cref="SetResp"/>.</summary>
    public Task<(string Method, byte[] Bytes)> RespTask => _resp.Task;

    private readonly TaskCompletionSource<(string Method, byte[] Bytes)> _resp =
        new(TaskCreationOptions.RunContinuationsAsynchronously);

    public readonly int seq;

    /// <summary>The whole request frame, encoded once and sent as it is on every send and re-send.</summary>
    public readonly byte[] Request;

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

    /// <summary>Completes <see cref="RespTask"/> with the answer; its waiters resume on a worker, not inside the read loop.</summary>
    public void SetResp(string methodName, byte[] bytes) => _resp.SetResult((methodName, bytes));
}
