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

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 with one request handler, which can be stopped and started again on its port, or
/// made to hang: it goes on accepting connections and taking requests but sends nothing until started again.
/// </summary>
public abstract class HttpServer : IAsyncDisposable
{
    private WebApplication? _app;
    private volatile TaskCompletionSource? _hang;

    protected HttpServer(string name) => ServerName = name;

    public string ServerName { get; }
    public int Port { get; private set; }
    public string BaseUri => "http://127.0.0.1:" + Port;
    public bool IsRunning => _app != null;
    public bool IsHanging => IsRunning && _hang != null;

    /// <summary>
    /// Starts listening on <paramref name="port"/> (0: a free port; after a stop: the same port again); a hanging
    /// server answers again, the requests and answers it held included.
    /// </summary>
    public async Task Start(int port = 0)
    {
        var held = _hang;
        _hang = null;
        held?.TrySetResult();
        await Listen(port);
    }

    /// <summary>Listens (on its earlier port when stopped) but sends nothing, not even the rest of an answer under way, until <see cref="Start"/>.</summary>
    public async Task Hang()
    {
        _hang ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await Listen(0);
    }

    private async Task Listen(int port)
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
        app.Run(Serve);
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

    /// <summary>Waits while the server hangs; a client that leaves or a stop ends the wait with an <see cref="OperationCanceledException"/>.</summary>
    protected Task WhileHanging(CancellationToken cancel) => _hang?.Task.WaitAsync(cancel) ?? Task.CompletedTask;

    private async Task Serve(HttpContext context)
    {
        try
        {
            await WhileHanging(context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            context.Abort();
            return;
        }
        await Handle(context);
    }

    /// <summary>A host lifetime that takes no signals: the server starts and stops only when told.</summary>
    private sealed class NoSignals : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
