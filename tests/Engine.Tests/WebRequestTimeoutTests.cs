/*
 * Times requests against servers that fall silent at different points: before accepting, before
 * answering, and in the middle of a body. The time-outs are static settings of WebRequest, so
 * InitializeAsync shortens them before a test and DisposeAsync puts the saved values back. A last
 * test sends a slow but steady body, to show that the receive time-out measures the gap between
 * pieces and not the whole transfer.
 */
using System.Diagnostics;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using Quorindal.Engine.Web;
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.Engine.Tests;

/// <summary>The client's time-outs, shortened so that these tests wait a second or two of real time each.</summary>
public class WebRequestTimeoutTests : IAsyncLifetime
{
    private static readonly TimeSpan Connect = TimeSpan.FromSeconds(1);
    /// <summary>
    /// Longer than the connect time-out, so the receive cases, which need at least 1.35 s, would
    /// fail if the 1 s connect time-out ended them.
    /// </summary>
    private static readonly TimeSpan Receive = TimeSpan.FromSeconds(1.5);

    /// <summary>
    /// Field initializers run before InitializeAsync, so this holds the values from before they are
    /// shortened.
    /// </summary>
    private readonly (TimeSpan Connect, TimeSpan Receive) _defaults = (WebRequest.ConnectTimeout, WebRequest.ReceiveTimeout);
    private readonly ScriptedHttpServer _server = new();
    private readonly SilentServer _silent = new();
    private readonly TempFolder _folder = new();

    public Task InitializeAsync()
    {
        (WebRequest.ConnectTimeout, WebRequest.ReceiveTimeout) = (Connect, Receive);
        return Task.CompletedTask;
    }

    /// <summary>
    /// The time-outs are put back first, so that a disposal that throws cannot leave the short ones
    /// in force.
    /// </summary>
    public async Task DisposeAsync()
    {
        (WebRequest.ConnectTimeout, WebRequest.ReceiveTimeout) = _defaults;
        _silent.Dispose();
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    [Theory]
    [InlineData("accepted, never answered", 1.5)]
    [InlineData("headers and part of the body, then nothing", 1.5)]
    [InlineData("never accepted", 1.0)]
    public void AServerThatSendsNothingEndsTheRequestAsAConnectionErrorAfterItsTimeOut(string server, double timeoutSeconds)
    {
        var release = new TaskCompletionSource();
        // Sends 1200 of 5000 bytes and then waits for release, so the time-out has to apply within
        // a body that has already begun.
        _server.Script("stall", Reply.Stall(new byte[5000], 1200, release));
        using var unaccepted = new FullListener();
        var url = server switch
        {
            "accepted, never answered" => _silent.BaseUri + "/x",
            "never accepted" => unaccepted.Url,
            _ => _server.Url("stall"),
        };
        using var host = new HeadlessHost(_folder.Path);
        // Started after the servers and the host are set up, so that their cost does not count as
        // waiting.
        var watch = Stopwatch.StartNew();

        var request = host.Run(() => WebRequest.Get(url).Send(), timeoutSeconds: 10);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("timed out", request.FailureReason);
        // Timers may fire a hair early.
        Assert.InRange(watch.Elapsed.TotalSeconds, timeoutSeconds * 0.9, 9);
        // Frees the stalled reply before the server is disposed.
        release.SetResult();
    }

    [Fact]
    public void ABodyThatKeepsMovingIsNeverCut()
    {
        // The cast wraps at 256, so the bytes run 0 to 255 over and over, and most lost or swapped
        // pieces would show.
        var body = Enumerable.Range(0, 6000).Select(i => (byte)i).ToArray();
        // Six pieces 0.5 s apart: the whole body takes well over the time-out, no gap reaches it.
        _server.Script("slow", Reply.Trickle(body, 6, TimeSpan.FromSeconds(0.5)));
        using var host = new HeadlessHost(_folder.Path);
        var watch = Stopwatch.StartNew();

        var request = host.Run(() => WebRequest.Get(_server.Url("slow")).Send(), timeoutSeconds: 10);

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(body, request.Data);
        // Six pieces have five gaps, about 2.5 s in all against a time-out of 1.5 s. Without this
        // check a body that came too fast would pass and prove nothing.
        Assert.True(watch.Elapsed > Receive, "the body came faster than the time-out, so nothing was shown");
    }

    /// <summary>A listener whose one-place backlog is taken, so that a further connection is never made.</summary>
    private sealed class FullListener : IDisposable
    {
        private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        private readonly Socket _queued = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

        public FullListener()
        {
            // Port 0 lets the system pick a free port, which is read back from LocalEndPoint for
            // both the connection and the URL.
            _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _listener.Listen(0);
            // The system completes this connection without any Accept call, and it then holds the
            // one place in the queue for as long as the socket stays open.
            _queued.Connect(_listener.LocalEndPoint!);
            // An IPv4 end point prints as address:port, so it can go straight into the URL.
            Url = $"http://{_listener.LocalEndPoint}/x";
        }

        public string Url { get; }

        public void Dispose()
        {
            _queued.Dispose();
            _listener.Dispose();
        }
    }
}
