/*
 * Tests the static helpers of QuorindalUtils: the requests that rotate over base URIs, the ASTC
 * test and the platform names. The rotating tests that send requests script replies on a local
 * server, let Host.Run drive the helper to its end, and then compare the result and the texts
 * passed to the failure callback with what was scripted. The ASTC test works by replacing the
 * supported formats on Device, while the platform names are a plain mapping from the argument.
 */
using Quorindal.Engine;
using Quorindal.Library.Utils;
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.PlatformBridge.Tests;

public class QuorindalUtilsTests : BridgeTest
{
    private readonly ScriptedHttpServer _server = new();

    /// <summary>The frame loop goes first, so that the server's shutdown does not wait on its context.</summary>
    public override void Dispose()
    {
        base.Dispose();
        // Dispose is synchronous, so it blocks here until the server has finished its asynchronous
        // shutdown.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Fact]
    public void RotatingPostGivesUpAfterThreeAttemptsOverTheBaseUris()
    {
        _server.Script("/a/public/watchdog", Reply.Status(500));
        _server.Script("/b/public/watchdog", Reply.Status(503));
        var failures = new List<string>();
        // One base ends in a slash, the other does not, and the route starts with one; the
        // recorded paths show that joining yields a single slash either way.
        var result = Host.Run(() => QuorindalUtils.HttpPostUntilSuccess(
            new[] { _server.Url("/a/"), _server.Url("/b") }, "/public/watchdog", "{\"step\":1}", failures.Add, 200, isJson: true));

        Assert.Null(result);
        Assert.Equal(new[] { "/a/public/watchdog", "/b/public/watchdog", "/a/public/watchdog" }, _server.Requests.Select(r => r.Path));
        Assert.All(_server.Requests, r => Assert.Equal("{\"step\":1}", r.BodyText));
        Assert.All(_server.Requests, r => Assert.Equal("application/json", r.Headers["Content-Type"]));
        Assert.Equal(new[] { "ProtocolError", "ProtocolError", "ProtocolError" }, failures);
        // 3 x 200 ms = 0.6 s, so the last failure is followed by a wait too, not just the gaps
        // between attempts. The 1e-6 absorbs floating-point rounding.
        Assert.True(GameTime.Time >= 0.6 - 1e-6, "three waits of 200 ms follow the three failures");
    }

    [Fact]
    public void RotatingPostReturnsAnEmptyBodyAfterOneFailure()
    {
        _server.Script("/b/route", Reply.Text(""));
        // Nothing listens on this port, so the attempt fails while connecting and reports
        // ConnectionError rather than the ProtocolError of an HTTP error status.
        var refused = "http://127.0.0.1:" + ScriptedHttpServer.FreePort();
        var failures = new List<string>();
        var result = Host.Run(() => QuorindalUtils.HttpPostUntilSuccess(new[] { refused, _server.Url("/b") }, "route", "x", failures.Add, 0, isJson: false));
        // An empty body counts as success and stays distinct from null, which is the result when
        // the attempts run out.
        Assert.Equal("", result);
        Assert.Equal(new[] { "ConnectionError" }, failures);
    }

    [Fact]
    public void RotatingHelpersNeedABaseUri()
    {
        Assert.ThrowsAny<ArgumentException>(() => Host.Run(() => QuorindalUtils.HttpPostUntilSuccess(Array.Empty<string>(), "r", "", null, 0, true)));
        Assert.ThrowsAny<ArgumentException>(() => Host.Run(() => QuorindalUtils.HttpGetUntilSuccess(Array.Empty<string>(), "r", null, 0, true)));
    }

    /// <summary>
    /// Format 52 is required and 53 is not: the first row passes without 53, and the second fails
    /// because 53 does not make up for the missing 52.
    /// </summary>
    [Theory]
    [InlineData(new[] { 48, 49, 50, 51, 52 }, true)]
    [InlineData(new[] { 48, 49, 50, 51, 53 }, false)]
    [InlineData(new[] { 45, 46, 47 }, false)]
    public void AstcTestAsksUpToTenByTen(int[] supported, bool expected)
    {
        Device.SupportedTextureFormats = supported.ToHashSet();
        Assert.Equal(expected, QuorindalUtils.IsSupportAstc());
    }

    /// <summary>
    /// The editor on Windows does not count as Windows; it falls to Unknown like the Linux player.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer, "Windows")]
    [InlineData(RuntimePlatform.IPhonePlayer, "iOS")]
    [InlineData(RuntimePlatform.Android, "Android")]
    [InlineData(RuntimePlatform.WindowsEditor, "Unknown")]
    [InlineData(RuntimePlatform.LinuxPlayer, "Unknown")]
    public void PlatformNames(RuntimePlatform platform, string name) => Assert.Equal(name, QuorindalUtils.GetPlatformName(platform));
}
