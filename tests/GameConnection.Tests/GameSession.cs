using Quorindal.Engine;

namespace Quorindal.KX17.Library.Network.Tests;

/// <summary>What one call's callback received.</summary>
internal sealed class CallResult
{
    private readonly GameSession _session;

    public CallResult(GameSession session) => _session = session;

    public int Count { get; private set; }
    public string? Status { get; private set; }
    public string? Method { get; private set; }
    public byte[]? Payload { get; private set; }

    public void Callback(string status, string method, byte[]? payload)
    {
        _session.NoteThread();
        Count++;
        (Status, Method, Payload) = (status, method, payload);
    }
}

/// <summary>
/// A pumped main thread, a scripted game server and the game's handlers, which record every report and
/// check that they run on the main thread. Disposing closes the clients and the server.
/// </summary>
internal sealed class GameSession : IDisposable
{
    public const int LongTimeout = 5000;

    private readonly List<Client> _clients = new();
    private int _offMainThread;

    public GameSession()
    {
        Host = new HeadlessHost();
        LogCapture = Log.Capture();
    }

    public HeadlessHost Host { get; }
    public LogCapture LogCapture { get; }
    public ScriptedGameServer Server { get; } = new();
    public List<(string Status, int ConnIndex)> Reports { get; } = new();
    public List<(string Status, string Method, int Seq, byte[] Payload)> Pushes { get; } = new();

    /// <summary>Set to make the push handler fail.</summary>
    public Exception? PushFailure { get; set; }

    public void NoteThread()
    {
        if (!FrameLoop.IsMainThread) _offMainThread++;
    }

    public Client CreateClient(int callTimeout = LongTimeout, bool withPushHandler = true, params string[] hosts)
    {
        var client = Network.CreateClient(hosts.Length > 0 ? hosts : new[] { Server.Address },
            withPushHandler ? OnPush : null, OnDisconnected, callTimeout);
        _clients.Add(client);
        return client;
    }

    /// <summary>Connects and pumps until the callback came; returns its status.</summary>
    public string Connect(Client client, int connIndex = 1, int timeout = 2000)
    {
        string? status = null;
        client.Connect(connIndex, timeout, s =>
        {
            NoteThread();
            status = s;
        });
        Host.RunUntil(() => status != null);
        return status!;
    }

    public CallResult Call(Client client, string method, byte[] payload)
    {
        var result = new CallResult(this);
        client.Call(method, payload, result.Callback);
        return result;
    }

    public void RunUntil(Func<bool> condition, double timeoutSeconds = 10) => Host.RunUntil(condition, timeoutSeconds);

    /// <summary>Pumps frames for a while, for checks that something did not happen.</summary>
    public void Pump(int milliseconds)
    {
        var end = DateTime.UtcNow.AddMilliseconds(milliseconds);
        Host.RunUntil(() => DateTime.UtcNow > end);
    }

    public bool Logged(string fragment) => LogCapture.Contains(fragment);

    public IEnumerable<string> Warnings => LogCapture.Texts(LogLevel.Warning);

    private void OnPush(string status, string method, int seq, byte[] payload)
    {
        NoteThread();
        Pushes.Add((status, method, seq, payload));
        if (PushFailure != null) throw PushFailure;
    }

    private void OnDisconnected(string status, int connIndex)
    {
        NoteThread();
        Reports.Add((status, connIndex));
    }

    public void Dispose()
    {
        foreach (var client in _clients) client.Close();
        Server.Dispose();
        LogCapture.Dispose();
        Host.Dispose();
        Assert.Equal(0, _offMainThread);
    }
}
