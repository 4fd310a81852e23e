using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Quorindal.TestSupport;

/// <summary>A loopback server that accepts every connection and never sends a byte; connections close when it is disposed.</summary>
public sealed class SilentServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentBag<Socket> _accepted = new();

    public SilentServer()
    {
        _listener.Start();
        BaseUri = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(Accept);
    }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUri { get; }

    /// <summary>Connections accepted so far.</summary>
    public int Accepted => _accepted.Count;

    public void Dispose()
    {
        _listener.Stop();
        foreach (var socket in _accepted) socket.Dispose();
    }

    private async Task Accept()
    {
        try
        {
            while (true) _accepted.Add(await _listener.AcceptSocketAsync());
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Stopped.
        }
    }
}
