/*
 * Checks that GzipBytes.Decompress allows output exactly as long as its cap, raises one byte past
 * it, and raises on bytes that are not gzip.
 */
using Xunit;

namespace Quorindal.Engine.Tests;

public class GzipBytesTests
{
    [Fact]
    public void DecompressStopsAtItsCap()
    {
        var packed = GzipBytes.Compress(new byte[10_000]);
        Assert.Equal(10_000, GzipBytes.Decompress(packed, 10_000).Length);
        Assert.Throws<InvalidDataException>(() => GzipBytes.Decompress(packed, 9_999));
        Assert.ThrowsAny<InvalidDataException>(() => GzipBytes.Decompress(new byte[] { 1, 2, 3 }));
    }
}
