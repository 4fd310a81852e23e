/*
 * Checks the wording of failure reasons at three levels: requests run to their end against local
 * servers, a hand-built response passed to FailureReasons.OfStatus, and the warnings that
 * FailureReasonLog writes. The servers and the folder are instance fields, and xunit builds a new
 * instance for each test case, so scripts and recorded requests do not carry over. DisposeAsync
 * closes them after the case.
 */
using HttpStatusCode = System.Net.HttpStatusCode;
using Quorindal.Engine.Web;
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.Engine.Tests;

/// <summary>The short reason a finished request gives for its failure, and the log of reasons per base URI.</summary>
public class FailureReasonTests : IAsyncLifetime
{
    private readonly ScriptedHttpServer _server = new();
    /// <summary>
    /// Speaks https with a certificate that the client turns down, which gives the untrusted case
    /// its failure.
    /// </summary>
    private readonly ScriptedHttpServer _untrusted = new(https: true);
    private readonly TempFolder _folder = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        await _untrusted.DisposeAsync();
        _folder.Dispose();
    }

    [Theory]
    [InlineData("answered", null)]
    [InlineData("missing", "HTTP 404")]
    [InlineData("failing", "HTTP 503")]
    [InlineData("refused", "connection refused")]
    [InlineData("untrusted certificate", "certificate not trusted")]
    public void AFinishedRequestSaysWhyItFailed(string target, string? reason)
    {
        _server.Script("answered", Reply.Text("body"));
        // The target "missing" gets no script here, and its expected HTTP 404 is the server's
        // answer to an unscripted path.
        _server.Script("failing", Reply.Status(503));
        _untrusted.Script("x", Reply.Text("body"));
        // The refused case takes a port number from FreePort and starts nothing on it, so the
        // connection itself fails and no HTTP status exists to report.
        var url = target switch
        {
            "refused" => $"http://127.0.0.1:{ScriptedHttpServer.FreePort()}/x",
            "untrusted certificate" => _untrusted.Url("x"),
            _ => _server.Url(target),
        };
        using var host = new HeadlessHost(_folder.Path);

        var request = host.Run(() => WebRequest.Get(url).Send());

        Assert.Equal(reason, request.FailureReason);
        Assert.Equal(reason == null, request.Result == WebResult.Success);
        // The certificate is turned down during the TLS handshake, before the request goes out, so
        // even the untrusted case leaves nothing recorded.
        Assert.Empty(_untrusted.Requests);
    }

    /// <summary>The client follows no redirect from https to http; the answer left over says so.</summary>
    [Theory]
    [InlineData("https://a.test/x", "http://b.test/y", 302, "redirect to http refused")]
    [InlineData("https://a.test/x", "//b.test/y", 307, "HTTP 307")]
    [InlineData("https://a.test/x", "/y", 302, "HTTP 302")]
    [InlineData("http://a.test/x", "http://b.test/y", 302, "HTTP 302")]
    [InlineData("https://a.test/x", null, 304, "HTTP 304")]
    public void ARedirectFromHttpsToHttpIsNamed(string asked, string? location, int status, string reason)
    {
        // The response carries its request because the asked URI supplies the scheme that is being
        // left.
        using var response = new HttpResponseMessage((HttpStatusCode)status) { RequestMessage = new HttpRequestMessage(HttpMethod.Get, asked) };
        // A relative location takes its scheme from the asked URI: "//b.test/y" asked from https
        // stays https, so that row expects plain HTTP 307 and not the refused redirect.
        if (location != null) response.Headers.Location = new Uri(location, UriKind.RelativeOrAbsolute);

        Assert.Equal(reason, FailureReasons.OfStatus(response));
    }

    [Fact]
    public void AReasonIsLoggedOncePerBaseUriAndAgainWhenItChangesOrAfterAnAnswer()
    {
        using var log = Log.Capture();
        var reasons = new FailureReasonLog("test: ");

        // A's first reason and B's first reason are logged, A's repeat is not, A's change to HTTP
        // 404 is, and B's repeat is not, although A logged in between: the last reason is kept per
        // base URI.
        foreach (var (baseUri, reason) in new[] { ("A", "timed out"), ("B", "timed out"), ("A", "timed out"), ("A", "HTTP 404"), ("B", "timed out") }) reasons.Failed(baseUri, reason);
        // An answer clears what is remembered for A, so the same HTTP 404 is logged again as the
        // fourth line.
        reasons.Answered("A");
        reasons.Failed("A", "HTTP 404");

        Assert.Equal(new[]
        {
            "test: requests to A fail: timed out",
            "test: requests to B fail: timed out",
            "test: requests to A fail: HTTP 404",
            "test: requests to A fail: HTTP 404",
        }, log.Texts(LogLevel.Warning));
    }
}
