/*
 * Checks that WebCore.Decompress allows output exactly as long as its cap, raises one byte past
 * it, and raises on bytes that are not in its packed format.
 */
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
}
