namespace Quorindal.LocalServers;

/// <summary>A server could not listen because another program holds its port.</summary>
public sealed class PortTakenException(string server, int port, Exception inner)
    : Exception($"the {server} cannot listen on 127.0.0.1:{port}: the port is already taken by another program", inner)
{
    public string Server { get; } = server;
}
