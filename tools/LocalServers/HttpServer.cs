using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Quorindal.LocalServers;

/// <summary>An HTTP/1.1 server on 127.0.0.1 with one request handler, which can be stopped and started again on its port.</summary>
public abstract class HttpServer : IAsyncDisposable
{
    private WebApplication? _app;

    protected HttpServer(string name) => ServerName = name;

    public string ServerName { get; }
    public int Port { get; private set; }
    public string BaseUri => "http://127.0.0.1:" + Port;
    public bool IsRunning => _app != null;

    /// <summary>Starts listening on <paramref name="port"/> (0: a free port; after a stop: the same port again).</summary>
    public async Task Start(int port = 0)
    {
        if (_app != null) return;
        port = port == 0 ? Port : port;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // The program that holds the server owns the process's signals; by default Ctrl+C would stop every server's answers.
        builder.Services.AddSingleton<IHostLifetime, NoSignals>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            k.ConfigureEndpointDefaults(o => o.Protocols = HttpProtocols.Http1);
        });
        var app = builder.Build();
        app.Run(Handle);
        try
        {
            await app.StartAsync();
        }
        catch (Exception e) when (e is AddressInUseException || e.InnerException is AddressInUseException)
        {
            await app.DisposeAsync();
            throw new PortTakenException(ServerName, port, e);
        }
        _app = app;
        Port = new Uri(app.Urls.First()).Port;
    }

    /// <summary>Stops at once: answers still under way are cut off.</summary>
    public async Task Stop()
    {
        if (_app == null) return;
        var app = _app;
        _app = null;
        using var now = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
        await app.StopAsync(now.Token);
        await app.DisposeAsync();
    }

    public ValueTask DisposeAsync() => new(Stop());

    protected abstract Task Handle(HttpContext context);

    /// <summary>A host lifetime that takes no signals: the server starts and stops only when told.</summary>
    private sealed class NoSignals : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
