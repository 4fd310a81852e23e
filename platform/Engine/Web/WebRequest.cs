using System.Buffers;
using System.Net;
using System.Net.Sockets;

namespace Quorindal.Engine.Web;

/// <summary>Result kind of a finished web request.</summary>
public enum WebResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,
}

/// <summary>
/// One GET or POST over HttpClient, or a read of a packaged file given as a plain path or file URI.
/// State changes only on the main thread, so a frame can poll it; awaiting <see cref="Send"/> yields the
/// finished request whatever its result. A connection not made within <see cref="ConnectTimeout"/>, and a server
/// that sends nothing for <see cref="ReceiveTimeout"/>, end the request as a connection error.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>
    /// The longest answer taken from a server when no <see cref="MaxBodyBytes"/> is set: reading stops past it and
    /// the request ends as a protocol error. No announced length is reserved beyond it.
    /// </summary>
    public const long AnswerCap = 16L * 1024 * 1024;

    private const int ChunkSize = 64 * 1024;
    private const int MaxRedirects = 10;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = MaxRedirects,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        // Asks for encoded answers and decodes them, so that lengths, limits and digests apply to the decoded bytes.
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate | DecompressionMethods.Brotli,
        ConnectCallback = Connect,
        SslOptions = { RemoteCertificateValidationCallback = FailureReasons.ValidateCertificate },
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly List<(string Name, string Value)> _headers = new();
    private readonly byte[]? _body;
    private readonly CancellationTokenSource _cancel = new();
    private TaskCompletionSource<WebRequest>? _done;
    private long _downloadedBytes;

    private WebRequest(string method, string url, byte[]? body)
    {
        Method = method;
        Url = url;
        _body = body;
    }

    public static WebRequest Get(string url) => new("GET", url, null);

    /// <summary>A POST whose body is these bytes exactly (no form encoding).</summary>
    public static WebRequest Post(string url, byte[] body) => new("POST", url, body);

    /// <summary>Longest wait for a connection, the name lookup included.</summary>
    internal static TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Longest wait for the next byte from a server, at any point of the exchange.</summary>
    internal static TimeSpan ReceiveTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public string Method { get; }
    public string Url { get; }
    public bool IsDone { get; private set; }
    public WebResult Result { get; private set; } = WebResult.InProgress;

    /// <summary>Status code of an HTTP answer; 0 for a file read or no answer.</summary>
    public int ResponseCode { get; private set; }

    public string? Error { get; private set; }

    /// <summary>
    /// Why a finished request failed, in a few words ("certificate not trusted", "redirect to http refused", "timed
    /// out", "connection refused", "HTTP 404"); null while it runs and after a success.
    /// </summary>
    public string? FailureReason { get; private set; }

    /// <summary>
    /// The longest body accepted, such as a download's known size; a longer one, announced or received, ends the
    /// request as a data-processing error as soon as it is known, without reading further. Left at long.MaxValue
    /// (no size known), an answer is held to <see cref="AnswerCap"/> and a file read is not limited. Set before
    /// <see cref="Send"/>.
    /// </summary>
    public long MaxBodyBytes { get; set; } = long.MaxValue;

    /// <summary>
    /// Takes the body of a successful answer as it arrives, on a worker thread; <see cref="Data"/> then stays null.
    /// Answers with an error status are still buffered. Set before <see cref="Send"/>.
    /// </summary>
    public IBodyReceiver? Receiver { get; set; }

    /// <summary>Body bytes received so far; grows while the request runs.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloadedBytes);

    /// <summary>The received body once done (also for a protocol error); null before.</summary>
    public byte[]? Data { get; private set; }

    public string? Text => Data == null ? null : System.Text.Encoding.UTF8.GetString(Data);

    public static string ResultName(WebResult result) => result.ToString();

    public void SetRequestHeader(string name, string value)
    {
        if (_done != null) throw new InvalidOperationException("request already sent");
        _headers.Add((name, value));
    }

    /// <summary>Starts the request; the task completes on the main thread when it is done.</summary>
    public Task<WebRequest> Send()
    {
        if (_done != null) throw new InvalidOperationException("request already sent");
        var context = FrameLoop.Context;
        var target = Classify(Url);
        _done = new TaskCompletionSource<WebRequest>();
        // The whole exchange runs on workers, so the frame that sends does no socket or file work.
        var work = Task.Run(() => target.IsFile ? ReadFile(target.Path!) : Fetch(target.Uri!));
        work.ContinueWith(t =>
        {
            var outcome = t.IsCompletedSuccessfully ? t.Result : Outcome.Failed(WebResult.ConnectionError, t.Exception?.GetBaseException().Message ?? "cancelled");
            context.Post(_ => Finish(outcome), null);
        }, TaskScheduler.Default);
        return _done.Task;
    }

    /// <summary>Stops following the request; it ends at once as a connection error.</summary>
    public void Abort()
    {
        if (IsDone) return;
        _cancel.Cancel();
        if (_done != null && FrameLoop.IsMainThread) Finish(Outcome.Failed(WebResult.ConnectionError, "Request aborted", "aborted"));
    }

    public void Dispose()
    {
        if (!IsDone) _cancel.Cancel();
    }

    private void Finish(Outcome outcome)
    {
        if (IsDone)
        {
            // Aborted after the receiver had the whole body: what it kept is not wanted.
            if (outcome.Delivered) Task.Run(Receiver!.Drop);
            return;
        }
        IsDone = true;
        Result = outcome.Result;
        ResponseCode = outcome.Status;
        Error = outcome.Error;
        FailureReason = outcome.Result == WebResult.Success ? null : outcome.Reason ?? outcome.Error;
        Data = outcome.Body;
        _done!.TrySetResult(this);
    }

    private static (bool IsFile, string? Path, Uri? Uri) Classify(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        // A plain path is read as written: taken as a URI, "%2e%2e" in it would become a ".." part.
        if (Path.IsPathFullyQualified(url)) return (true, url, null);
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return (false, null, uri);
            if (uri.IsFile) return (true, uri.LocalPath, null);
            throw new ArgumentException("unsupported url scheme: " + url, nameof(url));
        }
        if (url.Contains("://")) throw new ArgumentException("malformed url: " + url, nameof(url));
        return (true, url, null);
    }

    private async Task<Outcome> Fetch(Uri uri)
    {
        using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (_body != null) message.Content = new ByteArrayContent(_body);
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            message.Content ??= new ByteArrayContent(Array.Empty<byte>());
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        var limit = MaxBodyBytes == long.MaxValue ? new BodyLimit(AnswerCap, IsCap: true) : new BodyLimit(MaxBodyBytes, IsCap: false);
        try
        {
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var stream = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
            // An encoded answer announces no length: the handler drops the encoded one.
            var announced = response.Content.Headers.ContentLength;
            // Anything but a 2xx answer, a redirect left over after the last one followed included, is a protocol error.
            if (!response.IsSuccessStatusCode)
            {
                var body = await ReadBody(stream, announced, limit, AnswerCap).ConfigureAwait(false);
                return new Outcome(WebResult.ProtocolError, status, "HTTP/1.1 " + status + " " + response.ReasonPhrase, body, Reason: FailureReasons.OfStatus(response));
            }
            return await Succeeded(status, stream, announced, limit, AnswerCap).ConfigureAwait(false);
        }
        catch (InvalidDataException e)
        {
            return Outcome.Failed(WebResult.DataProcessingError, e.Message);
        }
        catch (ProtocolViolationException e)
        {
            return Outcome.Failed(WebResult.ProtocolError, e.Message);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            return Outcome.Failed(WebResult.ConnectionError, e.Message, FailureReasons.Of(e, uri));
        }
    }

    private async Task<Outcome> ReadFile(string path)
    {
        try
        {
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
            // A file's own length is no server's claim: the body may be reserved at once, whatever its size.
            return await Succeeded(0, stream, stream.Length, new BodyLimit(MaxBodyBytes, IsCap: false), long.MaxValue).ConfigureAwait(false);
        }
        catch (InvalidDataException e)
        {
            return Outcome.Failed(WebResult.DataProcessingError, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException)
        {
            return Outcome.Failed(WebResult.ConnectionError, "Cannot read " + path + ": " + e.Message);
        }
    }

    /// <summary>Opens a connection within <see cref="ConnectTimeout"/>; its reads wait at most <see cref="ReceiveTimeout"/> each.</summary>
    private static async ValueTask<Stream> Connect(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        var limit = ConnectTimeout;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(limit);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, timeout.Token).ConfigureAwait(false);
            return new IdleTimeoutStream(new NetworkStream(socket, ownsSocket: true));
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            socket.Dispose();
            throw new IOException($"no connection within {limit.TotalSeconds:0.###} s", new TimeoutException());
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>The body of a successful answer: handed to the receiver when there is one, else buffered.</summary>
    private async Task<Outcome> Succeeded(int status, Stream stream, long? announced, BodyLimit limit, long reservable)
    {
        if (Receiver == null) return new Outcome(WebResult.Success, status, null, await ReadBody(stream, announced, limit, reservable).ConfigureAwait(false));
        await StreamTo(stream, announced, limit, Receiver).ConfigureAwait(false);
        return new Outcome(WebResult.Success, status, null, null, Delivered: true);
    }

    /// <summary>The whole body, read into one array of the announced length when that is at most <paramref name="reservable"/>, else into a growing buffer.</summary>
    private async Task<byte[]> ReadBody(Stream stream, long? announced, BodyLimit limit, long reservable)
    {
        if (announced > limit.Bytes) throw limit.TooLong();
        // With a known, plausible length the body goes straight into its final array, so it is held once;
        // a larger announcement is not trusted with an allocation up front.
        if (announced is { } expected && expected <= reservable)
        {
            var body = new byte[expected];
            var filled = 0;
            int got;
            while (filled < body.Length && (got = await stream.ReadAsync(body.AsMemory(filled), _cancel.Token).ConfigureAwait(false)) > 0)
            {
                filled += got;
                Interlocked.Add(ref _downloadedBytes, got);
            }
            if (filled < body.Length) throw new IOException($"body ended after {filled} of {body.Length} bytes");
            if (await stream.ReadAsync(new byte[1], _cancel.Token).ConfigureAwait(false) > 0) throw new IOException("body longer than its announced length");
            return body;
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[ChunkSize];
        int read;
        while ((read = await stream.ReadAsync(chunk, _cancel.Token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > limit.Bytes) throw limit.TooLong();
            buffer.Write(chunk, 0, read);
            Interlocked.Add(ref _downloadedBytes, read);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Hands the body to the receiver chunk by chunk; a body that is cut, passes the limit or that the receiver fails
    /// on raises (a receiver's error as InvalidDataException), after the receiver was told to drop it.
    /// </summary>
    private async Task StreamTo(Stream stream, long? announced, BodyLimit limit, IBodyReceiver receiver)
    {
        if (announced > limit.Bytes) throw limit.TooLong();
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        var ended = false;
        try
        {
            Deliver(receiver.Begin);
            long total = 0;
            int read;
            while ((read = await stream.ReadAsync(chunk, _cancel.Token).ConfigureAwait(false)) > 0)
            {
                total += read;
                if (total > limit.Bytes) throw limit.TooLong();
                try
                {
                    receiver.Receive(chunk.AsSpan(0, read));
                }
                catch (Exception e)
                {
                    throw ReceiverFailed(e);
                }
                Interlocked.Add(ref _downloadedBytes, read);
            }
            if (announced > total) throw new IOException($"body ended after {total} of {announced} bytes");
            Deliver(receiver.End);
            ended = true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
            if (!ended) receiver.Drop();
        }
    }

    private static void Deliver(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            throw ReceiverFailed(e);
        }
    }

    private static InvalidDataException ReceiverFailed(Exception e) => new("body receiver failed: " + e.Message, e);

    /// <summary>The most body bytes taken: a size set by the caller, whose excess is bad data, or the cap on answers, whose excess breaks the protocol.</summary>
    private readonly record struct BodyLimit(long Bytes, bool IsCap)
    {
        public Exception TooLong() => IsCap
            ? new ProtocolViolationException($"answer longer than {Bytes} bytes")
            : new InvalidDataException($"body longer than {Bytes} bytes");
    }

    /// <summary>
    /// A finished exchange; <see cref="Delivered"/> when a receiver took the whole body. A failure's
    /// <see cref="Reason"/> is its <see cref="Error"/> unless it has a shorter one.
    /// </summary>
    private readonly record struct Outcome(WebResult Result, int Status, string? Error, byte[]? Body, bool Delivered = false, string? Reason = null)
    {
        public static Outcome Failed(WebResult result, string error, string? reason = null) => new(result, 0, error, null, Reason: reason);
    }
}
