using System.Buffers;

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
/// finished request whatever its result.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private const int ChunkSize = 64 * 1024;
    private const long MaxPreallocatedBody = 256L * 1024 * 1024;
    private const int MaxRedirects = 10;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = MaxRedirects,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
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

    public string Method { get; }
    public string Url { get; }
    public bool IsDone { get; private set; }
    public WebResult Result { get; private set; } = WebResult.InProgress;

    /// <summary>Status code of an HTTP answer; 0 for a file read or no answer.</summary>
    public int ResponseCode { get; private set; }

    public string? Error { get; private set; }

    /// <summary>
    /// The longest body accepted; a longer one, announced or received, ends the request as a data-processing error
    /// as soon as it is known, without reading further. Set before <see cref="Send"/>.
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
        if (_done != null && FrameLoop.IsMainThread) Finish(Outcome.Failed(WebResult.ConnectionError, "Request aborted"));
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
        try
        {
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var stream = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
            var announced = response.Content.Headers.ContentLength;
            // Anything but a 2xx answer, a redirect left over after the last one followed included, is a protocol error.
            if (!response.IsSuccessStatusCode)
            {
                return new Outcome(WebResult.ProtocolError, status, "HTTP/1.1 " + status + " " + response.ReasonPhrase, await ReadBody(stream, announced).ConfigureAwait(false));
            }
            return await Succeeded(status, stream, announced).ConfigureAwait(false);
        }
        catch (InvalidDataException e)
        {
            return Outcome.Failed(WebResult.DataProcessingError, e.Message);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            return Outcome.Failed(WebResult.ConnectionError, e.Message);
        }
    }

    private async Task<Outcome> ReadFile(string path)
    {
        try
        {
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
            return await Succeeded(0, stream, stream.Length).ConfigureAwait(false);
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

    /// <summary>The body of a successful answer: handed to the receiver when there is one, else buffered.</summary>
    private async Task<Outcome> Succeeded(int status, Stream stream, long? announced)
    {
        if (Receiver == null) return new Outcome(WebResult.Success, status, null, await ReadBody(stream, announced).ConfigureAwait(false));
        await StreamTo(stream, announced, Receiver).ConfigureAwait(false);
        return new Outcome(WebResult.Success, status, null, null, Delivered: true);
    }

    private async Task<byte[]> ReadBody(Stream stream, long? announced)
    {
        var expected = announced ?? (stream.CanSeek ? stream.Length : -1);
        if (expected > MaxBodyBytes) throw TooLong();
        // With a known, plausible length the body goes straight into its final array, so it is held once;
        // a larger announcement is not trusted with an allocation up front.
        if (expected is >= 0 and <= MaxPreallocatedBody)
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
            if (buffer.Length + read > MaxBodyBytes) throw TooLong();
            buffer.Write(chunk, 0, read);
            Interlocked.Add(ref _downloadedBytes, read);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Hands the body to the receiver chunk by chunk; a body that is cut, passes the limit or that the receiver fails
    /// on raises (a receiver's error as InvalidDataException), after the receiver was told to drop it.
    /// </summary>
    private async Task StreamTo(Stream stream, long? announced, IBodyReceiver receiver)
    {
        if (announced > MaxBodyBytes) throw TooLong();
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
                if (total > MaxBodyBytes) throw TooLong();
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

    private InvalidDataException TooLong() => new($"body longer than {MaxBodyBytes} bytes");

    /// <summary>A finished exchange; <see cref="Delivered"/> when a receiver took the whole body.</summary>
    private readonly record struct Outcome(WebResult Result, int Status, string? Error, byte[]? Body, bool Delivered = false)
    {
        public static Outcome Failed(WebResult result, string error) => new(result, 0, error, null);
    }
}
