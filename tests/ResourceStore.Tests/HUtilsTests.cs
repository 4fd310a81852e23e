/*
 * Covers the path, prefix and hash helpers of HUtils and its web requests. The helpers are checked
 * with plain tables of input and expected text. The web tests script replies on a local server and
 * let HeadlessHost drive the tasks, since retries wait in game time. Callbacks collect the failure
 * kinds, and a captured log shows which addresses were tried or warned about. The "until success"
 * calls go round the base URIs, whereas a single Get hands an error back as a result.
 */
using Quorindal.Engine;
using Quorindal.Engine.Web;
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.KX17.Library.Asset.Tests;

public class HUtilsTests
{
    /// <summary>
    /// A rooted right part replaces the left one, and an empty part adds no slash. Backslashes
    /// become slashes, but a trailing one does not count as a separator when joining: "a\" and "b"
    /// first get a slash between them and end as "a//b".
    /// </summary>
    [Theory]
    [InlineData("a", "b", "a/b")]
    [InlineData("a/", "b", "a/b")]
    [InlineData("a", "/b", "/b")]
    [InlineData("", "b", "b")]
    [InlineData("a", "", "a")]
    [InlineData("a\\b", "c", "a/b/c")]
    [InlineData("a\\", "b", "a//b")]
    public void CombineJoinsWithSlashes(string left, string right, string expected)
    {
        Assert.Equal(expected, HUtils.Combine(left, right));
    }

    [Fact]
    public void CombineOneAndThreeParts()
    {
        Assert.Equal("a/b/c", HUtils.Combine("a\\b\\c"));
        Assert.Equal("root/UnBundles/UI/x.bundle", HUtils.Combine("root", "UnBundles", "UI\\x.bundle"));
        Assert.Throws<ArgumentNullException>(() => HUtils.Combine(null!, "b"));
    }

    /// <summary>
    /// Slashes at the seam are stripped from both sides, however many there are, and one is put
    /// back. An empty router therefore still leaves a trailing slash, as "x" becoming "x/" shows.
    /// </summary>
    [Theory]
    [InlineData("base/root///", "//1.0.0/astc6/Bundles", "base/root/1.0.0/astc6/Bundles")]
    [InlineData("x", "", "x/")]
    [InlineData("http://h/", "r", "http://h/r")]
    public void CombineHttpUsesExactlyOneSlash(string uri, string router, string expected)
    {
        Assert.Equal(expected, HUtils.CombineHttp(uri, router));
    }

    /// <summary>
    /// The comparison goes character by character and respects case, and it does not stop at folder
    /// borders: "ab" and "a" share "a". One differing text, such as "xbc", is enough to empty the
    /// result.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "only" }, "only")]
    [InlineData(new[] { "UI/a.png", "UI/b.png" }, "UI/")]
    [InlineData(new[] { "ab", "a" }, "a")]
    [InlineData(new[] { "", "x" }, "")]
    [InlineData(new[] { "abc", "abd", "xbc" }, "")]
    [InlineData(new[] { "Abc", "abc" }, "")]
    public void GetSameStartIsTheCommonPrefix(string[] texts, string expected)
    {
        Assert.Equal(expected, HUtils.GetSameStart(texts));
    }

    /// <summary>
    /// Each byte gives two digits, so 15 becomes "0f" with its leading zero and 171 becomes "ab".
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 171, 15 }, "00ab0f")]
    [InlineData(new byte[0], "")]
    public void ToHashIsLowerCaseHex(byte[] bytes, string expected)
    {
        Assert.Equal(expected, HUtils.ToHash(bytes));
    }

    [Fact]
    public void FileDigestOfEmptyAndMissingFiles()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File("empty"), Array.Empty<byte>());
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", HUtils.GetFileMD5(folder.File("empty")));
        Assert.ThrowsAny<IOException>(() => HUtils.GetFileMD5(folder.File("missing")));
    }

    [Fact]
    public async Task RotatingGetTriesTheNextBaseUriAfterEachFailure()
    {
        await using var server = new ScriptedHttpServer();
        server.Script("/b/r/data", Reply.Text("B body"));
        var refused = "http://127.0.0.1:" + ScriptedHttpServer.FreePort();
        // The first base has no script and fails with an error status, the second has no listener
        // and fails to connect, the third answers. The two failure kinds thus prove the order of
        // attempts as well as the rotation.
        var uris = new[] { server.BaseUri + "/a", refused, server.BaseUri + "/b" };
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var failures = new List<string>();
        var body = host.Run(() => HUtils.GetUntilSuccess(uris, "r/data", failures.Add, 100, false));
        Assert.Equal("B body", System.Text.Encoding.UTF8.GetString(body));
        Assert.Equal(new[] { "ProtocolError", "ConnectionError" }, failures);
        Assert.Equal(new[] { "get " + uris[0] + "/r/data", "get " + refused + "/r/data", "get " + uris[2] + "/r/data" },
            log.Texts(LogLevel.Info).Where(t => t.StartsWith("get ")));
    }

    [Fact]
    public async Task RotatingRequestsLogWhyEachBaseUriFailsOnce()
    {
        await using var server = new ScriptedHttpServer();
        // The GET alternates between the refused address and /s, so it takes six attempts: three
        // refusals, two 404 replies, then the body. Only one warning per failing base URI is
        // expected, however often it fails.
        server.Script("/s/r", Reply.Status(404), Reply.Status(404), Reply.Text("s body"));
        server.Script("/p/r", Reply.Status(503), Reply.Status(503), Reply.Text("p body"));
        var refused = $"http://127.0.0.1:{ScriptedHttpServer.FreePort()}";
        using var host = new HeadlessHost();
        using var log = Log.Capture();

        var body = host.Run(() => HUtils.GetUntilSuccess(new[] { refused, server.BaseUri + "/s" }, "r", null, 0, false));
        var text = host.Run(() => HUtils.PostUntilSuccess(new[] { server.BaseUri + "/p" }, "r", "{}", null, 0, true));

        Assert.Equal("s body", System.Text.Encoding.UTF8.GetString(body));
        Assert.Equal("p body", text);
        Assert.Equal(new[]
        {
            "requests to " + refused + " fail: connection refused",
            "requests to " + server.BaseUri + "/s fail: HTTP 404",
            "requests to " + server.BaseUri + "/p fail: HTTP 503",
        }, log.Texts(LogLevel.Warning));
    }

    [Fact]
    public async Task RedirectLoopIsAFailedAttemptAndTheNextBaseUriIsTried()
    {
        await using var server = new ScriptedHttpServer();
        // The address redirects to itself, so the client has to stop following at some point. The
        // whole loop counts as one failed attempt, hence the single ProtocolError.
        server.Script("/loop/r", Reply.Redirect("/loop/r"));
        server.Script("/good/r", Reply.Text("good"));
        using var host = new HeadlessHost();
        var failures = new List<string>();

        var body = host.Run(() => HUtils.GetUntilSuccess(new[] { server.BaseUri + "/loop", server.BaseUri + "/good" }, "r", failures.Add, 10, false));

        Assert.Equal("good", System.Text.Encoding.UTF8.GetString(body));
        Assert.Equal(new[] { "ProtocolError" }, failures);
    }

    [Fact]
    public async Task RotatingPostWaitsScaledGameTimeAndNeverGivesUp()
    {
        await using var server = new ScriptedHttpServer();
        server.Script("/r", Reply.Status(500));
        using var host = new HeadlessHost();
        var failures = 0;
        // Time scale is global state, so the finally block must restore it or later tests would
        // wait on a stopped clock.
        GameTime.TimeScale = 0;
        try
        {
            // Both calls post to the same path, one without a callback, to show that retrying does
            // not depend on having one. The server count is the sum of the two, while failures
            // counts only the second.
            var silent = HUtils.PostUntilSuccess(new[] { server.BaseUri }, "r", "{}", null, 50, true);
            var counted = HUtils.PostUntilSuccess(new[] { server.BaseUri }, "r", "{}", _ => failures++, 50, true);
            host.RunUntil(() => failures == 1 && server.CountOf("/r") == 2);
            // Thirty steps of 0.1 pass with the scale at zero. No retry may start, because the
            // pause between attempts is measured in scaled time and does not advance.
            host.Steps(30, 0.1);
            Assert.Equal(1, failures);
            Assert.Equal(2, server.CountOf("/r"));
            GameTime.TimeScale = 1;
            host.RunUntil(() => failures >= 3 && server.CountOf("/r") >= 6);
            Assert.False(silent.IsCompleted);
            Assert.False(counted.IsCompleted);
        }
        finally
        {
            GameTime.TimeScale = 1;
        }
    }

    [Fact]
    public async Task SingleRequestsReportErrorStatusAsAResult()
    {
        await using var server = new ScriptedHttpServer();
        server.Script("/missing", Reply.Status(404));
        server.Script("/json", Reply.Text("ok"));
        using var host = new HeadlessHost();
        // An error status comes back as a result with null data instead of an exception, and there
        // is no retry.
        Assert.Equal((WebResult.ProtocolError, (byte[]?)null), host.Run(() => HUtils.Get(server.Url("/missing"), false)));
        var (result, data) = host.Run(() => HUtils.Get(server.Url("/json"), true));
        Assert.Equal(WebResult.Success, result);
        Assert.Equal("ok"u8.ToArray(), data);
        // Passing true is what makes Get send the JSON content type. The server's last request is
        // inspected because the reply alone would not show it.
        Assert.Equal("application/json", server.Requests.Last().Headers["Content-Type"]);
        Assert.Equal("ok", host.Run(() => HUtils.PostUntilSuccess(new[] { server.BaseUri }, "json", "{\"a\":1}", null, 10, true)));
        Assert.Equal("{\"a\":1}", server.Requests.Last().BodyText);
    }
}
