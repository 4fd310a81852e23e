using Quorindal.Engine.Web;
using Xunit;

namespace Quorindal.Engine.Tests;

public class WebCoreTests
{
    [Fact]
    public void DecompressStopsAtItsCap()
    {
        var packed = WebCore.Compress(new byte[10_000]);
        Assert.Equal(10_000, WebCore.Decompress(packed, 10_000).Length);
        Assert.Throws<InvalidDataException>(() => WebCore.Decompress(packed, 9_999));
        Assert.ThrowsAny<InvalidDataException>(() => WebCore.Decompress(new byte[] { 1, 2, 3 }));
    }

    [Fact]
    public void BrowserOpensOnlyWebAddresses()
    {
        var opened = new List<string>();
        var previous = Browser.Opener;
        Browser.Opener = opened.Add;
        try
        {
            Assert.True(Browser.OpenUrl("https://example.org/store?id=1"));
            Assert.False(Browser.OpenUrl("file:///etc/passwd"));
            Assert.False(Browser.OpenUrl("; rm -rf /"));
            Assert.False(Browser.OpenUrl(null));
            Assert.Equal(new[] { "https://example.org/store?id=1" }, opened);
        }
        finally
        {
            Browser.Opener = previous;
        }
    }
}
