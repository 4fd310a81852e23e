/*
 * Runs WebRequest against a scripted local server and against files in a temporary folder, and
 * checks the result kind, the body and the byte count. Most tests script a path, create a
 * HeadlessHost over the folder and let host.Run drive frames until the request ends. Two tests
 * send the request themselves and hold the reply back with a TaskCompletionSource, to look at a
 * request that is still running. Server and folder are new for each test case, so a recorded
 * request belongs to the case at hand.
 */
using System.IO.Compression;
using System.Text;
using Quorindal.Engine.Web;
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.Engine.Tests;

public class WebRequestTests : IAsyncLifetime
{
    private readonly ScriptedHttpServer _server = new();
    private readonly TempFolder _folder = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    /// <summary>
    /// Target, expected result and expected text. A protocol error still has the text of the
    /// answer, even if empty, while a connection error has null.
    /// </summary>
    public static TheoryData<string, WebResult, string?> Cases => new()
    {
        { "ok", WebResult.Success, "body" },
        { "missing", WebResult.ProtocolError, "not found" },
        { "fail", WebResult.ProtocolError, "status 500" },
        { "cut", WebResult.ConnectionError, null },
        { "refused", WebResult.ConnectionError, null },
        { "package", WebResult.Success, "packaged" },
        { "package-uri", WebResult.Success, "packaged" },
        { "package-missing", WebResult.ConnectionError, null },
        { "package-escaped-dots", WebResult.ConnectionError, null },
        { "redirect-loop", WebResult.ProtocolError, "" },
        { "ten-redirects", WebResult.Success, "end" },
        { "eleven-redirects", WebResult.ProtocolError, "" },
        { "not-modified", WebResult.ProtocolError, "" },
        { "no-content", WebResult.Success, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void GetEndsWithItsResultKind(string target, WebResult expected, string? body)
    {
        _server.Script("ok", Reply.Text("body"));
        _server.Script("fail", Reply.Status(500));
        // The connection ends after 10 of the 1000 bytes, so the part that did arrive must not be
        // handed out as text.
        _server.Script("cut", Reply.CutShort(new byte[1000], 10));
        _server.Script("redirect-loop", Reply.Redirect("/redirect-loop"));
        // Builds the chain r0 to r11, with 302 at even places and 307 at odd ones. Starting at r1
        // takes ten redirects and reaches "end"; starting at r0 takes eleven and stops at a
        // redirect answer with an empty body.
        for (var i = 0; i < 11; i++) _server.Script("r" + i, Reply.Redirect("/r" + (i + 1), i % 2 == 0 ? 302 : 307));
        _server.Script("r11", Reply.Text("end"));
        // Two empty answers that end differently: 304 is not a success status, 204 is.
        _server.Script("not-modified", Reply.Bytes(Array.Empty<byte>(), 304));
        _server.Script("no-content", Reply.Bytes(Array.Empty<byte>(), 204));
        File.WriteAllText(_folder.File("config.asset"), "packaged");
        // If %2e%2e were decoded and followed, the escaped-dots path would lead back to
        // config.asset, which exists. Its expected connection error therefore shows that the path
        // is not resolved that way.
        var url = target switch
        {
            "refused" => $"http://127.0.0.1:{ScriptedHttpServer.FreePort()}/x",
            "package" => _folder.File("config.asset"),
            "package-uri" => new Uri(_folder.File("config.asset")).AbsoluteUri,
            "package-missing" => _folder.File("absent.asset"),
            "package-escaped-dots" => _folder.File("absent/%2e%2e/config.asset"),
            "ten-redirects" => _server.Url("r1"),
            "eleven-redirects" => _server.Url("r0"),
            _ => _server.Url(target),
        };
        using var host = new HeadlessHost(_folder.Path);
        var request = host.Run(() => WebRequest.Get(url).Send());
        Assert.True(request.IsDone);
        Assert.Equal(expected, request.Result);
        Assert.Equal(body, request.Text);
    }

    /// <summary>
    /// A body over the size set is a data processing error, and with no size set an answer past the cap a protocol
    /// error, as soon as that is announced or received, without reading on; a packaged file has no cap.
    /// </summary>
    [Theory]
    [InlineData("announced", 100_000L, WebResult.DataProcessingError)]
    [InlineData("unannounced", 100_000L, WebResult.DataProcessingError)]
    [InlineData("file", 100_000L, WebResult.DataProcessingError)]
    [InlineData("exact", 100_000L, WebResult.Success)]
    [InlineData("announced", null, WebResult.ProtocolError)]
    [InlineData("unannounced", null, WebResult.ProtocolError)]
    [InlineData("exact", null, WebResult.Success)]
    [InlineData("file", null, WebResult.Success)]
    public void ABodyPastItsLimitEndsTheRequest(string target, long? limit, WebResult expected)
    {
        // The limit in force in either mode: the one set by the case, or else AnswerCap. The
        // replies and the file are sized around it, with size as the largest body allowed and size
        // + 1 as one byte too many.
        var size = limit ?? WebRequest.AnswerCap;
        _server.Script("announced", Reply.Flood(size + 1));
        // Gives no length in advance, so the request can stop only by counting what it receives.
        _server.Script("unannounced", Reply.Flood());
        _server.Script("exact", Reply.Flood(size));
        File.WriteAllBytes(_folder.File("big.asset"), new byte[size + 1]);
        var url = target == "file" ? _folder.File("big.asset") : _server.Url(target);
        using var host = new HeadlessHost(_folder.Path);

        var request = host.Run(() =>
        {
            var r = WebRequest.Get(url);
            // Leaving the property untouched differs from setting it to the cap: past a set limit
            // the result is a data processing error, past the default cap a protocol error.
            if (limit != null) r.MaxBodyBytes = limit.Value;
            return r.Send();
        });

        var uncappedFile = target == "file" && limit == null;
        Assert.Equal(expected, request.Result);
        // Even a request that fails must not count more bytes than its limit; the packaged file
        // without a limit is the exception.
        if (!uncappedFile) Assert.InRange(request.DownloadedBytes, 0, size);
        // The announced length is already too large, so the request ends before any of the body is
        // read.
        if (target == "announced") Assert.Equal(0, request.DownloadedBytes);
        if (expected == WebResult.Success) Assert.Equal(uncappedFile ? size + 1 : size, request.Data!.Length);
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("deflate")]
    [InlineData("br")]
    public void EncodedAnswersAreAskedForAndDecoded(string encoding)
    {
        // The numbers 0 to 4999, each with a comma: 20 + 270 + 3600 + 20000 = 23890 bytes, varied
        // enough to show wrong decoding.
        var body = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 5000).Select(i => i + ",")));
        _server.Script("encoded", Reply.Encoded(Encode(body, encoding), encoding));
        using var host = new HeadlessHost(_folder.Path);

        var request = host.Run(() => WebRequest.Get(_server.Url("encoded")).Send());

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(body, request.Data);
        // The count is of decoded bytes, not of the smaller number that crossed the wire.
        Assert.Equal(body.Length, request.DownloadedBytes);
        Assert.Contains("gzip", Assert.Single(_server.Requests).Headers["Accept-Encoding"]);
    }

    /// <summary>The limits hold the decoded bytes, so a small encoded answer cannot unfold past them.</summary>
    [Theory]
    [InlineData(99_999L, 100_000, WebResult.DataProcessingError)]
    [InlineData(100_000L, 100_000, WebResult.Success)]
    [InlineData(long.MaxValue, WebRequest.AnswerCap + 1, WebResult.ProtocolError)]
    public void DecodedBytesCountAgainstTheLimits(long limit, long decodedLength, WebResult expected)
    {
        // Zeros pack into a tiny answer, far below the limits on the wire, so only a count of
        // decoded bytes can reach them. In the last row the limit set is as large as possible, and
        // AnswerCap still ends the request, as a protocol error.
        _server.Script("encoded", Reply.Encoded(Encode(new byte[decodedLength], "gzip"), "gzip"));
        using var host = new HeadlessHost(_folder.Path);

        var request = host.Run(() =>
        {
            var r = WebRequest.Get(_server.Url("encoded"));
            r.MaxBodyBytes = limit;
            return r.Send();
        });

        Assert.Equal(expected, request.Result);
        Assert.InRange(request.DownloadedBytes, 0, Math.Min(limit, decodedLength));
    }

    /// <summary>
    /// Packs a body the way HTTP names the encodings. "deflate" there means the zlib format, hence
    /// ZLibStream and not DeflateStream.
    /// </summary>
    private static byte[] Encode(byte[] body, string encoding)
    {
        using var output = new MemoryStream();
        // The encoder must be closed before the output is read, because closing it writes the last
        // block; leaveOpen keeps the memory stream usable afterwards.
        using (Stream encoder = encoding switch
        {
            "gzip" => new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true),
            "deflate" => new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true),
            _ => new BrotliStream(output, CompressionLevel.Fastest, leaveOpen: true),
        })
        {
            encoder.Write(body);
        }
        return output.ToArray();
    }

    [Fact]
    public void PostSendsTheRawBodyAndHeaders()
    {
        _server.Script("post", Reply.Text("answer"));
        using var host = new HeadlessHost(_folder.Path);
        // Goes through RotatingRequests.Post, so its mapping of the finished request to a result
        // and a text is tested as well.
        var (result, text) = host.Run(() => RotatingRequests.Post(_server.Url("post"), "{\"a\":\"é\"}", isJson: true));
        Assert.Equal((WebResult.Success, "answer"), (result, text));
        var recorded = Assert.Single(_server.Requests);
        Assert.Equal("POST", recorded.Method);
        // The é shows that text outside ASCII arrives as it was given, neither escaped nor
        // replaced.
        Assert.Equal("{\"a\":\"é\"}", recorded.BodyText);
        Assert.Equal("application/json", recorded.Headers["Content-Type"]);
    }

    /// <summary>
    /// The answer arrives whole on a worker, which hands the end to the main thread: until the next frame the request
    /// reads as running, with all its bytes counted.
    /// </summary>
    [Fact]
    public void StateChangesOnlyOnTheMainThreadAndProgressIsVisibleWhileRunning()
    {
        var release = new TaskCompletionSource();
        using var host = new HeadlessHost(_folder.Path);
        var request = RunningAfter1200Bytes(host, Reply.Pause(new byte[5000], 1200, release));

        release.SetResult();
        // Waits without stepping a frame, so the end that the worker posted stays pending and the
        // state in between can be examined. SpinUntil gives up after 5000 ms, so a lost hand-over
        // fails the test and does not hang it.
        Assert.True(SpinWait.SpinUntil(() => FrameLoop.Context.Pending > 0, 5000), "the worker did not hand over the end");
        Assert.Equal(5000, request.DownloadedBytes);
        Assert.False(request.IsDone);
        Assert.Equal(WebResult.InProgress, request.Result);
        Assert.Null(request.Data);

        // This one frame runs the posted end, which sets the result and the data together.
        host.Step();
        Assert.True(request.IsDone);
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(5000, request.Data!.Length);
    }

    [Fact]
    public void AnAbortOnTheMainThreadEndsTheRequestAtOnceAsAConnectionError()
    {
        var release = new TaskCompletionSource();
        using var host = new HeadlessHost(_folder.Path);
        var request = RunningAfter1200Bytes(host, Reply.Stall(new byte[5000], 1200, release));
        // No frame is stepped after this call, so the checks below show that Abort ends the
        // request within the call.
        request.Abort();
        Assert.True(request.IsDone);
        Assert.Equal(WebResult.ConnectionError, request.Result);
        // Lets the stalled reply go before DisposeAsync closes the server.
        release.SetResult();
    }

    /// <summary>A request sent for a reply that delivers 1,200 bytes and then waits: running, those bytes counted.</summary>
    private WebRequest RunningAfter1200Bytes(HeadlessHost host, Reply reply)
    {
        _server.Script("slow", reply);
        var request = WebRequest.Get(_server.Url("slow"));
        // Not awaited, because the reply is held back and the caller needs the request while it
        // runs.
        request.Send();
        // Steps frames until the count is exactly 1200, the point at which the reply waits; a
        // reply that pauses elsewhere would not meet this condition.
        host.RunUntil(() => request.DownloadedBytes == 1200);
        Assert.False(request.IsDone);
        Assert.Equal(WebResult.InProgress, request.Result);
        return request;
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("javascript:alert(1)")]
    public void UnsupportedSchemesAreRejectedWhenSent(string url)
    {
        using var host = new HeadlessHost(_folder.Path);
        // The exception must come out of the call itself; an unsupported scheme is not reported
        // through Result like a failed connection.
        Assert.Throws<ArgumentException>(() => { _ = WebRequest.Get(url).Send(); });
    }
}
