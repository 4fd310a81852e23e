using System.Globalization;
using Quorindal.Engine;

namespace Quorindal.KX17.Library.Network;

/// <summary>
/// A game server client: sequence-numbered calls answered by the server, push messages from it, and
/// reconnection with re-sending of pending calls when the game asks. Use it from the main thread; every
/// callback and report comes back on the main thread.
/// </summary>
public sealed class Client
{
    private int _seq;
    private Conn? _conn;
    private readonly int _callTimeout;
    private readonly Dictionary<int, Call> _calls = new();
    private string[]? _hosts;
    private Action<string, int>? _onDisconnected;
    private Action<string, string, int, byte[]>? _onReceived;
    private int _connIndex;
    private bool _closed;

    internal Client(string[] hosts, Action<string, string, int, byte[]>? onReceiveMsg,
        Action<string, int>? onDisconnected, int callTimeout)
    {
        _hosts = hosts;
        _onReceived = onReceiveMsg;
        _onDisconnected = onDisconnected;
        _callTimeout = callTimeout;
    }

    /// <summary>
    /// Connects to the first address that accepts; <paramref name="callback"/> gets "ok", "timeout",
    /// "error:" and the error's message, or "no host". A time-out of 0 or less uses the call time-out.
    /// </summary>
    public void Connect(int connIndex, int millisecondsTimeout, Action<string>? callback = null) =>
        ConnectAsync(connIndex, millisecondsTimeout, callback).Forget();

    /// <summary>
    /// Calls <paramref name="method"/> with the payload <paramref name="msg"/>; <paramref name="callback"/> gets
    /// ("ok", method name of the answer, payload) once the answer is in, or ("error", "", null) once the client
    /// is closed or the application stops playing. Each period without an answer is reported as "timeout".
    /// </summary>
    public void Call(string method, byte[] msg, Action<string, string, byte[]?>? callback = null) =>
        CallAsync(method, msg, callback).Forget();

    /// <summary>Sends every pending call again, in ascending seq, on the current connection.</summary>
    public void ReSend() => ReSendAsync().Forget();

    /// <summary>Closes the connection and the client for good; pending calls end with "error".</summary>
    public void Close()
    {
        try
        {
            _conn?.Close();
        }
        catch (Exception e)
        {
            Log.Warning("network client close error:" + e.Message);
            return;
        }
        _conn = null;
        _hosts = null;
        _onReceived = null;
        _onDisconnected = null;
        _closed = true;
    }

    private async Task ConnectAsync(int connIndex, int millisecondsTimeout, Action<string>? callback)
    {
        var hosts = _hosts ?? throw new InvalidOperationException("network client is closed");
        if (millisecondsTimeout <= 0) millisecondsTimeout = _callTimeout;
        var result = "no host";
        foreach (var uri in hosts)
        {
            result = await TryConnect(uri, millisecondsTimeout);
            if (result == "ok")
            {
                _connIndex = connIndex;
                break;
            }
            if (_closed) break;
        }
        callback?.Invoke(result);
    }

    private async Task<string> TryConnect(string uri, int millisecondsTimeout)
    {
        var pieces = uri.Split(':');
        try
        {
            var host = pieces[0];
            var port = int.Parse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
            var conn = await Conn.Connect(host, port, millisecondsTimeout);
            if (_closed)
            {
                conn.Close();
                return "error:network client is closed";
            }
            _conn?.Close();
            _conn = conn;
            OnMsg(_onReceived).Forget();
            return "ok";
        }
        catch (TimeoutException)
        {
            return "timeout";
        }
        catch (Exception e)
        {
            return "error:" + e.Message;
        }
    }

    /// <summary>Runs the current connection's read loop; its end is logged, not reported.</summary>
    private async Task OnMsg(Action<string, string, int, byte[]>? handlerMsg)
    {
        var conn = _conn!;
        var decoder = new MessageDecoder();
        try
        {
            await conn.OnReadBodies((buffer, offset, length) => OnBody(decoder.Decode(buffer, offset, length), handlerMsg));
        }
        catch (Exception e)
        {
            Log.Warning("network client on msg fail:" + e.Message);
        }
    }

    private void OnBody(Message message, Action<string, string, int, byte[]>? handlerMsg)
    {
        if (message.Kind == Message.PushKind)
        {
            Push(message, handlerMsg);
            return;
        }
        if (RemoveCall(message.Seq, out var call)) call.SetResp(message.Method, message.Payload);
        else Log.Warning($"Client.OnMsg with unknown msg seq:{message.Seq}, methodName:{message.Method}");
    }

    /// <summary>Hands a push to the game; a missing or failing handler costs this push only.</summary>
    private static void Push(Message message, Action<string, string, int, byte[]>? handlerMsg)
    {
        if (handlerMsg == null)
        {
            Log.Warning($"network client push without handler, method:{message.Method}, seq:{message.Seq}");
            return;
        }
        try
        {
            handlerMsg("ok", message.Method, message.Seq, message.Payload);
        }
        catch (Exception e)
        {
            Log.Warning($"network client push handler error, method:{message.Method}, seq:{message.Seq}, error:{e.Message}");
        }
    }

    private async Task CallAsync(string method, byte[] msg, Action<string, string, byte[]?>? callback)
    {
        var call = AddCall(method, msg);
        var connIndex = _connIndex;
        try
        {
            var conn = _conn ?? throw new InvalidOperationException("not connected");
            await conn.Send(call.Request);
        }
        catch (Exception e)
        {
            Log.Warning($"network client send error, method:{method}, seq:{call.seq}, error:{e.Message}");
            _onDisconnected?.Invoke("error", connIndex);
        }

        try
        {
            while (true)
            {
                if (_closed || !Application.IsPlaying)
                {
                    callback?.Invoke("error", "", null);
                    return;
                }
                // An answer that came in with the end of the period counts as in time.
                if (await call.WaitPeriod(_callTimeout) || call.Answer != null) break;
                Log.Warning($"network client call timeout, method:{method}, seq:{call.seq}");
                _onDisconnected?.Invoke("timeout", connIndex);
            }
        }
        finally
        {
            call.StopTimer();
        }
        var (answerMethod, bytes) = call.Answer!.Value;
        callback?.Invoke("ok", answerMethod, bytes);
    }

    private async Task ReSendAsync()
    {
        var pending = _calls.Values.OrderBy(c => c.seq).ToArray();
        foreach (var call in pending)
        {
            var conn = _conn ?? throw new InvalidOperationException("not connected");
            await conn.Send(call.Request);
        }
    }

    private Call AddCall(string method, byte[] msg)
    {
        lock (_calls)
        {
            _seq++;
            var call = new Call(_seq, method, msg);
            _calls.Add(call.seq, call);
            return call;
        }
    }

    private bool RemoveCall(int seq, out Call call)
    {
        lock (_calls)
        {
            return _calls.Remove(seq, out call!);
        }
    }
}
