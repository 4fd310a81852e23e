/*
 * Checks how a Group hands out request indexes, shares or separates store requests, and returns
 * bundle references on cancel and release. The constructor sets up a store whose bundle files are
 * missing, so requests stay pending until Complete writes a file and steps the store. Record notes
 * callbacks in _calls and Refs reads a bundle's reference count; together they show who was called
 * and what the group still holds. Requests made with LoadAssetSync share one reference per name,
 * while each LoadUIAssetSync request takes its own.
 */
using Quorindal.Engine;
using Quorindal.Engine.Bundles;
using Quorindal.KX17.Library.Asset;
using Xunit;

namespace Quorindal.BundleStore.Tests;

/// <summary>
/// A group over a store whose bundles "x", "y" and "z" (one asset each) have no files yet: a request completes in
/// the step after the test puts its bundle's file in place, so requests complete in any order the test picks.
/// </summary>
public sealed class GroupTests : IDisposable
{
    private readonly StoreFixture _fx = new();
    private readonly HAsset _store;
    private readonly Group _group;
    private readonly List<string> _calls = new();

    public GroupTests()
    {
        foreach (var name in new[] { "x", "y", "z" }) _fx.AddBundle(name);
        _store = _fx.CreateStore();
        _group = _store.NewGroup();
    }

    public void Dispose() => _fx.Dispose();

    private static string A(string bundle) => StoreFixture.AssetName(bundle);

    private int Refs(string bundle) => StoreFixture.BundleOf(_store, bundle).Reference;

    /// <summary>
    /// An entry reads tag:asset#index, for example "a:x/0.txt#1"; a null asset leaves the middle
    /// part empty.
    /// </summary>
    private Action<Asset?, int> Record(string tag) => (asset, index) => _calls.Add(tag + ":" + asset?.Name + "#" + index);

    private void Complete(string bundle)
    {
        _fx.Write(bundle);
        _store.Update(0);
        _store.Update(0);
    }

    [Fact]
    public void RequestIndexesCountEveryCallOfBothKinds()
    {
        // A call without a callback is refused with an error, yet it still uses up an index.
        Assert.Equal(1, _group.LoadAssetSync(A("x"), typeof(TextAsset), null));
        Assert.Equal(2, _group.LoadUIAssetSync(A("x"), typeof(TextAsset), null));
        Assert.Equal(3, _group.LoadAssetSync(A("x"), typeof(TextAsset), Record("a")));
        _group.Release();
        // Release does not restart the numbering, so this call gets 4.
        Assert.Equal(4, _group.LoadUIAssetSync(A("y"), typeof(TextAsset), _ => { }));

        Assert.Equal(2, _fx.Logs.Texts(LogLevel.Error).Count(t => t == "hAsset: group load asset sync fail, no completed callback, assetName:x/0.txt"));
    }

    [Fact]
    public void RequestsForOneNameShareAStoreRequestAndEachCallbackGetsItsIndex()
    {
        var first = _group.LoadAssetSync(A("x"), typeof(TextAsset), Record("a"));
        var other = _group.LoadAssetSync(A("y"), typeof(TextAsset), Record("b"));
        var second = _group.LoadAssetSync(A("x"), typeof(TextAsset), Record("c"));
        // Two callbacks wait on x, but the group holds one reference for the name.
        Assert.Equal(1, Refs("x"));

        Complete("y");
        Complete("x");
        // The object is cached by now, so the callback runs inside this call; no store step
        // follows before "d" is expected.
        var cached = _group.LoadAssetSync(A("x"), typeof(TextAsset), Record("d"));

        Assert.Equal(new[] { "b:y/0.txt#" + other, "a:x/0.txt#" + first, "c:x/0.txt#" + second, "d:x/0.txt#" + cached }, _calls);
        Assert.Equal((1, 3, 4), (first, second, cached));
        Assert.Equal(1, Refs("x"));
    }

    /// <summary>Cancelling the only callback of a name in flight: with release its reference goes back at once, without it the object is cached on completion.</summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void CancelByIndex(bool isRelease, int refsHeld)
    {
        var index = _group.LoadAssetSync(A("x"), typeof(TextAsset), Record("a"));
        _group.UnloadAsset(A("x"), index, isRelease);
        Assert.Equal(refsHeld, Refs("x"));

        Complete("x");

        Assert.Empty(_calls);
        Assert.Equal(refsHeld, Refs("x"));
        // Returns the cached object's reference in the second case, and must not take the count
        // below zero in the first, where it was already given back.
        _group.Release();
        Assert.Equal(0, Refs("x"));
    }

    [Fact]
    public void InterfaceRequestsDeliverTheirOwnAssetsInAnyOrderAndCancelledOnesGiveTheirReferenceBack()
    {
        var got = new List<string>();
        var x = _group.LoadUIAssetSync(A("x"), typeof(TextAsset), a => got.Add("x:" + a!.Name));
        var y = _group.LoadUIAssetSync(A("y"), typeof(TextAsset), a => got.Add("y:" + a!.Name));
        var z = _group.LoadUIAssetSync(A("z"), typeof(TextAsset), a => got.Add("z:" + a!.Name));
        // Cancelled without release, but an interface request has no cached object to keep, so z's
        // reference returns on completion. A LoadAssetSync request cancelled this way keeps its
        // reference.
        _group.UnloadAsset(A("z"), z, false);

        Complete("y");
        Complete("x");
        Complete("z");

        Assert.Equal(new[] { "y:y/0.txt", "x:x/0.txt" }, got);
        Assert.Equal((1, 2), (x, y));
        Assert.Equal((1, 1, 0), (Refs("x"), Refs("y"), Refs("z")));
    }

    [Fact]
    public void ReleaseGivesBackEveryReferenceAndCleans()
    {
        // Interface requests are not shared by name, so three loads of x hold three references.
        for (var i = 0; i < 3; i++) _group.LoadUIAssetSync(A("x"), typeof(TextAsset), _ => { });
        _group.LoadAssetSync(A("y"), typeof(TextAsset), Record("y"));
        Complete("x");
        Complete("y");
        Assert.Equal((3, 1), (Refs("x"), Refs("y")));

        _group.Release();

        Assert.Equal((0, 0), (Refs("x"), Refs("y")));
        Assert.False(StoreFixture.BundleOf(_store, "x").isBundleLoaded); // the clean pass ran
        Assert.False(StoreFixture.BundleOf(_store, "y").isBundleLoaded);
    }

    [Fact]
    public void RequestInFlightAtReleaseGivesItsReferenceBackWhenItCompletes()
    {
        _group.LoadAssetSync(A("x"), typeof(TextAsset), Record("a"));
        _fx.Write("x");
        // The direct load takes a reference of its own beside the pending request's, hence 2.
        var direct = _group.LoadAsset(A("x"), typeof(TextAsset));
        Assert.Equal(2, Refs("x"));

        _group.Release();
        // Release returns the direct load's reference now; the pending request keeps its own until
        // it completes.
        Assert.Equal(1, Refs("x"));
        // This request must not join the one pending from before the release: "a" stays silent and
        // only "b" is called. It gets index 2 because LoadAsset uses no index.
        _group.LoadAssetSync(A("x"), typeof(TextAsset), Record("b"));
        _store.Update(0);

        Assert.Equal(new[] { "b:x/0.txt#2" }, _calls);
        Assert.Equal(1, Refs("x")); // only the new request's reference is left
        _group.Release();
        Assert.Equal(0, Refs("x"));
        Assert.NotNull(direct);
    }

    [Fact]
    public void LoadAssetWhileInFlightKeepsItsObjectAndCancelWithReleaseKeepsItsReference()
    {
        var index = _group.LoadAssetSync(A("x"), typeof(TextAsset), Record("a"));
        _fx.Write("x");
        var direct = _group.LoadAsset(A("x"), typeof(TextAsset));
        // Cancelling gives back only the pending request's reference, taking the count from 2 to
        // 1; the directly loaded object stays cached and is delivered below.
        _group.UnloadAsset(A("x"), index, true);
        Assert.Equal(1, Refs("x"));

        _store.Update(0);
        Asset? later = null;
        _group.LoadAssetSync(A("x"), typeof(TextAsset), (a, _) => later = a);

        Assert.Same(direct, later);
        _group.Release();
        Assert.Equal(0, Refs("x"));
    }

    [Fact]
    public void GroupWithoutAStore()
    {
        var group = new Group(null);

        Assert.Throws<InvalidOperationException>(() => group.LoadAsset(A("x"), typeof(TextAsset)));
        Assert.Throws<InvalidOperationException>(() => group.LoadAssetSync(A("x"), typeof(TextAsset), Record("a")));
        // The index is 2 because the LoadAssetSync call that threw had already taken 1. An
        // interface request without a store does not throw.
        Assert.Equal(2, group.LoadUIAssetSync(A("x"), typeof(TextAsset), _ => { }));
        group.Release();
    }
}
