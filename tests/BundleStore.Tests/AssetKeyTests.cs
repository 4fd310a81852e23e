/*
 * Requests an asset under an upper-case name, either at once or over a store step, then unloads it
 * under the lower-case name and checks that the bundle's reference count is back at zero.
 */
using Quorindal.Engine.Bundles;
using Xunit;

namespace Quorindal.BundleStore.Tests;

public class AssetKeyTests
{
    /// <summary>The store lower-cases the requested name in place; a name past the stack buffer or outside ASCII must find its bundle too.</summary>
    [Theory]
    [InlineData("Ünïcode/Ωmega/", false)]
    [InlineData("Ünïcode/Ωmega/", true)]
    [InlineData("Long/", false)]
    [InlineData("Long/", true)]
    public void NameOfAnyLengthOrScriptFindsItsBundleWhateverTheCase(string prefix, bool overFrames)
    {
        // Forty segments of 8 characters plus "Long/" make a prefix of 325 characters.
        if (prefix == "Long/") prefix += string.Concat(Enumerable.Repeat("Segment/", 40));
        using var fx = new StoreFixture();
        fx.AddBundle("main", prefix: prefix);
        fx.Write("main");
        var store = fx.CreateStore();
        var requested = (prefix + StoreFixture.AssetName("main")).ToUpperInvariant();

        Asset? asset = null;
        if (overFrames)
        {
            store.LoadAssetAsync(requested, typeof(TextAsset), a => asset = a);
            // The bundle file is already on disk, so a single step is enough to complete the
            // request.
            store.Update(0);
        }
        else asset = store.LoadAsset(requested, typeof(TextAsset));

        Assert.Equal("main text 0", Assert.IsType<TextAsset>(asset).Text);
        // A spelling that missed the loaded entry here would leave the count at 1.
        store.UnloadAsset(requested.ToLowerInvariant(), null);
        Assert.Equal(0, StoreFixture.BundleOf(store, "main").Reference);
    }
}
