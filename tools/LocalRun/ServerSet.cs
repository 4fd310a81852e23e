using Quorindal.LocalServers;

namespace Quorindal.LocalRun;

/// <summary>The three local servers of a run, on loopback: the backend, the asset server and the game server.</summary>
public sealed class ServerSet : IAsyncDisposable
{
    private readonly Action<string> _print;
    private readonly object _gate = new();

    public ServerSet(LocalHome home, RunOptions options, Action<string> print)
    {
        _print = print;
        Backend = new BackendServer(home.LoadBackendSettings(), print);
        Assets = new AssetServer(home.AssetRoot, print) { BytesPerSecond = options.RateKilobytes * 1024L };
        Game = new GameServer(print);
    }

    public BackendServer Backend { get; }
    public AssetServer Assets { get; }
    public GameServer Game { get; }

    /// <summary>
    /// Starts the servers on <paramref name="firstPort"/> and the two after it, or on free ports when it is 0; a port
    /// another program holds raises <see cref="PortTakenException"/>. The backend only takes its port when <paramref name="backendUp"/>.
    /// </summary>
    public async Task Start(int firstPort, bool backendUp)
    {
        var free = firstPort == 0;
        int Port(int offset) => free ? 0 : firstPort + offset;
        // A backend that starts stopped still takes its port once, so that "start backend" finds it again.
        await Backend.Start(Port(0));
        if (!backendUp) await Backend.Stop();
        await Assets.Start(Port(1));
        Game.Start(Port(2));
    }

    /// <summary>Runs one typed server command ("stop asset", "start backend", "hang backend", ...); false when it is none.</summary>
    public bool Command(string verb, string target)
    {
        HttpServer? server = target switch { "asset" => Assets, "backend" => Backend, _ => null };
        if (server == null || verb is not ("stop" or "start" or "hang")) return false;
        lock (_gate)
        {
            var done = verb switch { "stop" => server.Stop(), "start" => server.Start(), _ => server.Hang() };
            done.GetAwaiter().GetResult();
        }
        _print($"local run: the {server.ServerName} is {State(server)}");
        return true;
    }

    private static string State(HttpServer server) =>
        !server.IsRunning ? "stopped"
        : server.IsHanging ? $"hanging on {server.BaseUri}: it takes connections and sends nothing"
        : "up on " + server.BaseUri;

    public async ValueTask DisposeAsync()
    {
        Game.Dispose();
        await Assets.DisposeAsync();
        await Backend.DisposeAsync();
    }
}
