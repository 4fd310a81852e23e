namespace Quorindal.KX17.Library.Network;

/// <summary>
/// Makes game server clients. The class shares its name with the last part of its namespace. Code that
/// imports this namespace, or lies inside it, finds the class. Code elsewhere under Quorindal.KX17.Library
/// (such as Quorindal.KX17.Library.Game) finds the namespace first, so it puts its
/// <c>using Quorindal.KX17.Library.Network;</c> inside its own namespace declaration.
/// </summary>
public static class Network
{
    /// <summary>
    /// A client for <paramref name="hosts"/> ("host:port", tried in order). <paramref name="callTimeout"/> is the
    /// period of waiting for an answer in milliseconds: positive, or −1 to wait without limit.
    /// </summary>
    public static Client CreateClient(string[] hosts, Action<string, string, int, byte[]>? onReceiveMsg,
        Action<string, int>? onDisconnected, int callTimeout)
    {
        ArgumentNullException.ThrowIfNull(hosts);
        if (callTimeout == 0 || callTimeout < -1)
            throw new ArgumentOutOfRangeException(nameof(callTimeout), callTimeout,
                "call time-out must be positive, or -1 for no limit");
        return new Client(hosts, onReceiveMsg, onDisconnected, callTimeout);
    }
}
