/*
 * Pins the hash of a few bundle names and the offset derived from it, then loads assets through a
 * store to check that bundle data is found behind such a prefix.
 */
using Quorindal.Engine.Bundles;
using Quorindal.KX17.Library.Asset;
using Xunit;

namespace Quorindal.BundleStore.Tests;

public class BundleOffsetTests
{
    /// <summary>
    /// In these rows the offset is the hash modulo 256, plus 3. "font" leaves a remainder of 3 and
    /// gives 6; the empty name leaves 254 and gives 257, so an offset can exceed the modulus.
    /// </summary>
    [Theory]
    [InlineData("", 371857150u, 257ul)]
    [InlineData("a", 372029373u, 192ul)]
    [InlineData("abc", 1099313834u, 173ul)]
    [InlineData("font", 3430667523u, 6ul)]
    public void HashAndOffsetOfWorkedNames(string name, uint hash, ulong offset)
    {
        Assert.Equal(hash, BundleOffset.Hash(name));
        Assert.Equal(offset, BundleOffset.Of(name, 256));
    }

    [Fact]
    public void HashStopsAtANulCodeUnit()
    {
        Assert.Equal(BundleOffset.Hash("ab"), BundleOffset.Hash("ab\0cd"));
        Assert.Equal(BundleOffset.Hash("a"), BundleOffset.Hash("a\0cd"));
    }

    /// <summary>
    /// A modulus of 0 must load as well, although a plain integer remainder by 0 throws in C#.
    /// </summary>
    [Theory]
    [InlineData("font", 0u)]
    [InlineData("abc", 0u)]
    [InlineData("ui_main", 256u)]
    public void StoreOpensBundleDataAfterItsNamesPrefix(string name, uint modulus)
    {
        using var fx = new StoreFixture();
        fx.AddBundle(name, packaged: true);
        var store = new HAsset(fx.Manifest, null, Array.Empty<string>(), fx.PersistentRoot, fx.StreamingRoot, modulus);

        var asset = store.LoadAsset(StoreFixture.AssetName(name), typeof(TextAsset));

        Assert.Equal(name + " text 0", Assert.IsType<TextAsset>(asset).Text);
    }
}
