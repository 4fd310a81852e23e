using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace Quorindal.KX17.Library.Asset.Bench;

/// <summary>A static file server on 127.0.0.1, run in a child process so its memory stays out of the measurements.</summary>
internal static class FileServer
{
    public const string ServeArgument = "--serve";

    /// <summary>The child process's body: serves <paramref name="root"/> and prints its base URI, until stdin closes.</summary>
    public static void Serve(string root)
    {
        root = Path.GetFullPath(root).TrimEnd('/') + "/";
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, 0);
            k.ConfigureEndpointDefaults(o => o.Protocols = HttpProtocols.Http1);
        });
        var app = builder.Build();
        app.Run(async context =>
        {
            var relative = Uri.UnescapeDataString(context.Request.Path.Value ?? "/").TrimStart('/');
            var path = Path.GetFullPath(Path.Combine(root, relative));
            if (!path.StartsWith(root, StringComparison.Ordinal) || !File.Exists(path))
            {
                context.Response.StatusCode = 404;
                return;
            }
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: true);
            context.Response.ContentLength = file.Length;
            await file.CopyToAsync(context.Response.Body);
        });
        app.StartAsync().GetAwaiter().GetResult();
        Console.WriteLine(app.Urls.First().TrimEnd('/'));
        Console.In.ReadToEnd();
        app.StopAsync().GetAwaiter().GetResult();
    }

    /// <summary>Starts this program as a file server child; returns the process and its base URI.</summary>
    public static (Process Process, string BaseUri) Start(string root)
    {
        var start = SelfStart.Info();
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.ArgumentList.Add(ServeArgument);
        start.ArgumentList.Add(root);
        var process = Process.Start(start)!;
        var baseUri = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("file server did not start");
        return (process, baseUri);
    }
}
