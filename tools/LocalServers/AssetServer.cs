using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Quorindal.LocalServers;

/// <summary>
/// The asset server on 127.0.0.1: the files below <see cref="Root"/> as static files with their lengths, optionally
/// at a limited rate so that a download takes visible time. It can be stopped (cutting off the answers under way)
/// and started again on the same port, or made to hang (answers under way pause between chunks).
/// </summary>
public sealed class AssetServer : HttpServer
{
    public const string Name = "asset server";
    private const int ChunkSize = 16 * 1024;

    private readonly Action<string>? _log;

    public AssetServer(string root, Action<string>? log = null) : base(Name)
    {
        Root = Path.GetFullPath(root);
        _log = log;
    }

    public string Root { get; }

    /// <summary>Bytes a second sent per answer; 0 sends at full speed.</summary>
    public long BytesPerSecond { get; set; }

    /// <summary>Raised once per answer after its first body chunk went out (on a server thread).</summary>
    public event Action<string>? AnswerStarted;

    protected override async Task Handle(HttpContext context)
    {
        var path = Uri.UnescapeDataString(context.Request.Path.Value ?? "/");
        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
        {
            context.Response.StatusCode = 405;
            return;
        }
        var file = Resolve(path);
        if (file == null)
        {
            _log?.Invoke("asset server: 404 " + path);
            context.Response.StatusCode = 404;
            return;
        }
        _log?.Invoke($"asset server: {context.Request.Method} {path} ({file.Length} bytes)");
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = file.Length;
        if (HttpMethods.IsHead(context.Request.Method)) return;
        // Stopping the server ends the answers under way at once, as a server that goes down would.
        var stopping = context.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        using var cut = CancellationTokenSource.CreateLinkedTokenSource(stopping, context.RequestAborted);
        try
        {
            await Send(context, file, path, cut.Token);
        }
        catch (OperationCanceledException)
        {
            _log?.Invoke("asset server: cut off " + path);
            context.Abort();
        }
    }

    private async Task Send(HttpContext context, FileInfo file, string path, CancellationToken cut)
    {
        await using var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, ChunkSize, useAsync: true);
        var buffer = new byte[ChunkSize];
        var started = DateTime.UtcNow;
        long sent = 0;
        int read;
        while ((read = await stream.ReadAsync(buffer, cut)) > 0)
        {
            await WhileHanging(cut);
            await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), cut);
            await context.Response.Body.FlushAsync(cut);
            if (sent == 0) AnswerStarted?.Invoke(path);
            sent += read;
            var rate = BytesPerSecond;
            if (rate > 0)
            {
                var due = started + TimeSpan.FromSeconds(sent / (double)rate);
                var wait = due - DateTime.UtcNow;
                if (wait > TimeSpan.Zero) await Task.Delay(wait, cut);
            }
        }
    }

    /// <summary>The file below <see cref="Root"/> that the path names, or null; paths that leave the root name nothing.</summary>
    private FileInfo? Resolve(string path)
    {
        var relative = path.TrimStart('/');
        if (relative.Length == 0 || relative.Contains('\\') || relative.Split('/').Any(p => p is "" or "." or "..")) return null;
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        var info = new FileInfo(full);
        return info.Exists ? info : null;
    }
}
