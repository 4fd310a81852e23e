/*
 * Starts and stops a small Kestrel web server on the loopback address. Start builds the app around
 * the caller's handler and returns it once it is listening, so PortOf can then read the real port.
 * The caller owns the app and ends it with Stop.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace Quorindal.LocalServers;

/// <summary>An HTTP/1.1 server on 127.0.0.1 with one request handler; port 0 picks a free port.</summary>
internal static class HttpHost
{
    public static async Task<WebApplication> Start(string server, int port, RequestDelegate handler)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            k.ConfigureEndpointDefaults(o => o.Protocols = HttpProtocols.Http1);
        });
        var app = builder.Build();
        app.Run(handler);
        try
        {
            // A taken port shows up here, either directly or as the inner exception, so the filter
            // below checks both. The app is disposed before the rethrow, as the caller never
            // receives it.
            await app.StartAsync();
        }
        catch (Exception e) when (e is AddressInUseException || e.InnerException is AddressInUseException)
        {
            await app.DisposeAsync();
            throw new PortTakenException(server, port, e);
        }
        return app;
    }

    /// <summary>The port the server listens on.</summary>
    public static int PortOf(WebApplication app) => new Uri(app.Urls.First()).Port;

    /// <summary>Stops at once: requests still running are cut off.</summary>
    public static async Task Stop(WebApplication app)
    {
        // Running requests get up to 200 ms to finish before the shutdown stops waiting for them.
        using var now = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
        await app.StopAsync(now.Token);
        await app.DisposeAsync();
    }
}
