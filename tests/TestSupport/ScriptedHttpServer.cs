using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace Quorindal.TestSupport;

/// <summary>How the server answers one path.</summary>
public abstract record Reply
{
    public static Reply Bytes(byte[] body, int status = 200) => new BodyReply(body, status);
    public static Reply Text(string text, int status = 200) => new BodyReply(System.Text.Encoding.UTF8.GetBytes(text), status);
    public static Reply Status(int status) => new BodyReply(System.Text.Encoding.UTF8.GetBytes("status " + status), status);

    /// <summary>Announces the whole length, sends only the first <paramref name="sent"/> bytes, then drops the connection.</summary>
    public static Reply CutShort(byte[] body, int sent) => new CutShortReply(body, sent);

    /// <summary>Sends the headers and part of the body, then waits until the test releases it.</summary>
    public static Reply Stall(byte[] body, int sent, TaskCompletionSource release) => new StallReply(body, sent, release);

    /// <summary>Answers with the whole body once the test releases it.</summary>
    public static Reply Held(byte[] body, TaskCompletionSource release) => new HeldReply(body, release);
    /// <summary>Sends the headers and part of the body, waits until the test releases it, then sends the rest.</summary>
    public static Reply Pause(byte[] body, int sent, TaskCompletionSource release) => new PauseReply(body, sent, release);

    /// <summary>Never answers until released (then closes).</summary>
    public static Reply Hang(TaskCompletionSource release) => new StallReply(Array.Empty<byte>(), -1, release);

    /// <summary>Answers with <paramref name="status"/> and a Location header.</summary>
    public static Reply Redirect(string location, int status = 302) => new RedirectReply(location, status);

    /// <summary>Announces the whole length and sends the body in <paramref name="pieces"/> parts, <paramref name="gap"/> apart.</summary>
    public static Reply Trickle(byte[] body, int pieces, TimeSpan gap) => new TrickleReply(body, pieces, gap);

    /// <summary>Sends these bytes, as they stand, under the header "Content-Encoding: <paramref name="encoding"/>".</summary>
    public static Reply Encoded(byte[] encoded, string encoding) => new EncodedReply(encoded, encoding);

    /// <summary>Zero bytes: <paramref name="length"/> of them with that length announced, or without a length until the client goes away.</summary>
    public static Reply Flood(long? length = null) => new FloodReply(length);
}

public sealed record BodyReply(byte[] Content, int StatusCode) : Reply;
public sealed record CutShortReply(byte[] Content, int Sent) : Reply;
public sealed record StallReply(byte[] Content, int Sent, TaskCompletionSource Release) : Reply;
public sealed record HeldReply(byte[] Content, TaskCompletionSource Release) : Reply;
public sealed record PauseReply(byte[] Content, int Sent, TaskCompletionSource Release) : Reply;
public sealed record RedirectReply(string Location, int StatusCode) : Reply;
public sealed record FloodReply(long? Length) : Reply;
public sealed record TrickleReply(byte[] Content, int Pieces, TimeSpan Gap) : Reply;
public sealed record EncodedReply(byte[] Content, string Encoding) : Reply;

public sealed record RecordedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => System.Text.Encoding.UTF8.GetString(Body);
}

/// <summary>
/// An HTTP server on 127.0.0.1 that answers each path from a script (a fixed reply, or a queue of replies
/// used in turn, the last one repeating) and records every request. Unscripted paths answer 404.
/// </summary>
public sealed class ScriptedHttpServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Reply>> _script = new();
    private readonly ConcurrentQueue<RecordedRequest> _requests = new();

    /// <param name="https">Serves https with a self-signed certificate, which no machine trusts.</param>
    public ScriptedHttpServer(bool https = false)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, 0, o =>
            {
                o.Protocols = HttpProtocols.Http1;
                if (https) o.UseHttps(SelfSigned());
            });
            k.Limits.MaxRequestBodySize = null;
            k.ConfigureEndpointDefaults(o => o.Protocols = HttpProtocols.Http1);
        });
        _app = builder.Build();
        _app.Run(Handle);
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Urls.First();
        BaseUri = address.TrimEnd('/');
    }

    /// <summary>"http://127.0.0.1:port" (or "https://"), without a trailing slash.</summary>
    public string BaseUri { get; }

    public IReadOnlyList<RecordedRequest> Requests => _requests.ToArray();

    public int CountOf(string path) => _requests.Count(r => r.Path == path);

    /// <summary>Answers <paramref name="path"/> with the replies in turn; the last one repeats.</summary>
    public void Script(string path, params Reply[] replies) => _script[Normalize(path)] = new ConcurrentQueue<Reply>(replies);

    public string Url(string path) => BaseUri + Normalize(path);

    /// <summary>A loopback port that nothing listens on, for refused connections.</summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }

    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pfx), null);
    }

    private static string Normalize(string path) => path.StartsWith('/') ? path : "/" + path;

    private async Task Handle(HttpContext context)
    {
        var request = context.Request;
        using var body = new MemoryStream();
        await request.Body.CopyToAsync(body);
        var path = Uri.UnescapeDataString(request.Path.Value ?? "/");
        _requests.Enqueue(new RecordedRequest(request.Method, path,
            request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase), body.ToArray()));
        var reply = Next(path);
        var response = context.Response;
        switch (reply)
        {
            case null:
                response.StatusCode = 404;
                await response.WriteAsync("not found");
                break;
            case BodyReply b:
                response.StatusCode = b.StatusCode;
                response.ContentLength = b.Content.Length;
                await response.Body.WriteAsync(b.Content);
                break;
            case CutShortReply c:
                response.ContentLength = c.Content.Length;
                await response.Body.WriteAsync(c.Content.AsMemory(0, c.Sent));
                await response.Body.FlushAsync();
                context.Abort();
                break;
            case HeldReply h:
                await h.Release.Task;
                response.ContentLength = h.Content.Length;
                await response.Body.WriteAsync(h.Content);
                break;
            case StallReply s:
                if (s.Sent >= 0)
                {
                    response.ContentLength = s.Content.Length;
                    await response.Body.WriteAsync(s.Content.AsMemory(0, s.Sent));
                    await response.Body.FlushAsync();
                }
                await s.Release.Task;
                context.Abort();
                break;
            case PauseReply p:
                response.ContentLength = p.Content.Length;
                await response.Body.WriteAsync(p.Content.AsMemory(0, p.Sent));
                await response.Body.FlushAsync();
                await p.Release.Task;
                await response.Body.WriteAsync(p.Content.AsMemory(p.Sent));
                break;
            case RedirectReply r:
                response.StatusCode = r.StatusCode;
                response.Headers.Location = r.Location;
                break;
            case TrickleReply t:
                response.ContentLength = t.Content.Length;
                for (var piece = 0; piece < t.Pieces; piece++)
                {
                    if (piece > 0) await Task.Delay(t.Gap);
                    var from = t.Content.Length * piece / t.Pieces;
                    await response.Body.WriteAsync(t.Content.AsMemory(from, t.Content.Length * (piece + 1) / t.Pieces - from));
                    await response.Body.FlushAsync();
                }
                break;
            case EncodedReply e:
                response.Headers.ContentEncoding = e.Encoding;
                response.ContentLength = e.Content.Length;
                await response.Body.WriteAsync(e.Content);
                break;
            case FloodReply f:
                response.ContentLength = f.Length;
                var chunk = new byte[16 * 1024];
                try
                {
                    for (var left = f.Length ?? long.MaxValue; left > 0 && !context.RequestAborted.IsCancellationRequested; left -= chunk.Length)
                    {
                        await response.Body.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, left)), context.RequestAborted);
                    }
                }
                catch (Exception x) when (x is OperationCanceledException or IOException) { }
                break;
        }
    }

    private Reply? Next(string path)
    {
        if (!_script.TryGetValue(path, out var queue)) return null;
        if (queue.Count > 1 && queue.TryDequeue(out var first)) return first;
        return queue.TryPeek(out var last) ? last : null;
    }
}
