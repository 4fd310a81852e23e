namespace Quorindal.KX17.Library.Network;

/// <summary>One pending call: its encoded request frame, and the answer once it is in.</summary>
internal sealed class Call
{
    public const int RequestBufferSize = 65536;

    /// <summary>Yields the answer's method name and payload; started by <see cref="SetResp"/>.</summary>
    public readonly Task<(string Method, byte[] Bytes)> RespTask;

    private byte[] _bytes = Array.Empty<byte>();
    public readonly int seq;
    private string _method = "";
    public ByteBuffer req = null!;

    public Call(int seq)
    {
        this.seq = seq;
        RespTask = new Task<(string, byte[])>(() => (_method, _bytes));
    }

    /// <summary>Encodes the request frame: body length, kind 0, seq, method name, payload.</summary>
    public void SetReq(string method, byte[] msg)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(msg);
        var frame = new ByteBuffer(RequestBufferSize, false);
        frame.WriteInt(System.Text.Encoding.UTF8.GetByteCount(method) + msg.Length + 7);
        frame.WriteByte(0);
        frame.WriteInt(seq);
        frame.WriteString(method);
        frame.Write(msg);
        req = frame;
    }

    /// <summary>Stores the answer and completes <see cref="RespTask"/> on a worker.</summary>
    public void SetResp(string methodName, byte[] bytes)
    {
        _method = methodName;
        _bytes = bytes;
        RespTask.Start(TaskScheduler.Default);
    }
}
