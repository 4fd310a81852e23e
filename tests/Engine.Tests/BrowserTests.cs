/*
 * Swaps the static Browser.Opener for a list, so the test sees which addresses OpenUrl passes on
 * and launches nothing.
 */
using Xunit;

namespace Quorindal.Engine.Tests;

public class BrowserTests
{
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
            // Rejected addresses must return false and also never reach the opener.
            Assert.Equal(new[] { "https://example.org/store?id=1" }, opened);
        }
        finally
        {
            Browser.Opener = previous;
        }
    }
}
