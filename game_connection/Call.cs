using System.Text;

namespace Quorindal.KX17.Library.Network;

/// <summary>One pending call: its encoded request frame, and the answer once it is in.</summary>
internal sealed class Call
{
    /// <summary>Yields the answer's method name and payload; started by <see cref="SetResp"/>.</summary>
    public readonly Task<(string Method, byte[] Bytes)> RespTask;

    private byte[] _bytes = Array.Empty<byte>();
    public readonly int seq;
    private string _method = "";

    /// <summary>The whole request frame, encoded once and sent as it is on every send and re-send.</summary>
    public readonly byte[] Request;

    /// <summary>Encodes the request frame: body length, kind 0, seq, method name, payload.</summary>
    public Call(int seq, string method, byte[] msg)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(msg);
        this.seq = seq;
        RespTask = new Task<(string, byte[])>(() => (_method, _bytes));
        var bodyLength = Encoding.UTF8.GetByteCount(method) + msg.Length + 7;
        var frame = new ByteBuffer(Conn.HeadSize + bodyLength, false);
        frame.WriteInt(bodyLength);
        frame.WriteByte(0);
        frame.WriteInt(seq);
        frame.WriteString(method);
        frame.Write(msg);
        Request = frame.Buffer!;
    }

    /// <summary>Stores the answer and completes <see cref="RespTask"/> on a worker.</summary>
    public void SetResp(string methodName, byte[] bytes)
    {
        _method = methodName;
        _bytes = bytes;
        RespTask.Start(TaskScheduler.Default);
    }
}
