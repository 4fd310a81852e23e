/*
 * Drives the bundle store through sequences of loads, unloads, updates and cleans, and checks
 * reference counts, open state, callbacks and log texts. A test lists its bundles in a
 * StoreFixture with AddBundle, puts their files on disk with Write, and passes the manifest to a
 * store with CreateStore; a bundle left unwritten stands for a download that has not arrived.
 * Nothing runs in the background here: waiting requests move on only when the test calls Update,
 * and unused bundles close when it calls Clean. Both calls take a budget in milliseconds, and the
 * budget tests use a clock that advances on each read.
 */
using Quorindal.Engine.Bundles;
using Quorindal.KX17.Library.Asset;
using Xunit;

namespace Quorindal.BundleStore.Tests;

public class RegistryTests
{
    /// <summary>
    /// The name AddBundle gives to the first asset, "main/0.txt", so a test that uses it has to add
    /// a bundle called "main".
    /// </summary>
    private static readonly string MainAsset = StoreFixture.AssetName("main");

    /// <summary>Runs steps on a bundle "main" with dependencies "dep1" and "dep2" and reports "main=count/open dep1=count/open".</summary>
    [Theory]
    [InlineData("load", "main=1/open dep1=1/open")]
    [InlineData("load load", "main=2/open dep1=1/open")]
    [InlineData("load unload clean", "main=0/closed dep1=0/closed")]
    [InlineData("async async update update unload unload clean", "main=0/closed dep1=1/open")]
    [InlineData("async update update async", "main=2/open dep1=1/open")]
    [InlineData("async update async", "main=2/open dep1=2/open")]
    [InlineData("unload", "main=-1/closed dep1=0/closed")]
    [InlineData("unload load clean", "main=0/closed dep1=0/closed")]
    public void ReferenceCountsOfAnAssetAndItsDependencies(string steps, string expected)
    {
        using var fx = new StoreFixture();
        // "unlisted" has no manifest entry. The rows still expect main to load and its other
        // dependencies to be counted, so an unknown dependency name must not stop a load.
        fx.AddBundle("main", deps: new[] { "dep1", "dep2", "unlisted" });
        fx.AddBundle("dep1");
        fx.AddBundle("dep2");
        foreach (var name in new[] { "main", "dep1", "dep2" }) fx.Write(name);
        var store = fx.CreateStore();

        // Dependencies are counted when main opens, not per load: "load load" gives main 2 but
        // dep1 1. An async request made while main still waits counts them again, so "async update
        // async" leaves dep1 at 2, while a second update in between makes main ready and keeps
        // dep1 at 1. Counts are not clamped at zero: "unload" alone gives -1, and a later load
        // brings that to 0, which lets clean close the bundle.
        foreach (var step in steps.Split(' '))
        {
            // A word without a case here is skipped silently, so a misspelt step in a row shows up
            // only as a wrong count.
            switch (step)
            {
                case "load": store.LoadAsset(MainAsset, typeof(TextAsset)); break;
                // The null callback means the request is made for its effect on the counts alone.
                case "async": store.LoadAssetAsync(MainAsset, typeof(TextAsset), null); break;
                case "unload": store.UnloadAsset(MainAsset, null); break;
                case "update": store.Update(0); break;
                case "clean": store.Clean(0, false); break;
            }
        }

        string State(string name)
        {
            var bundle = StoreFixture.BundleOf(store, name);
            return name + "=" + bundle.Reference + "/" + (bundle.isBundleLoaded ? "open" : "closed");
        }
        Assert.Equal(expected, State("main") + " " + State("dep1"));
        // dep2 is compared with dep1 instead of being printed, because the two are listed alike
        // and must be counted alike; only its count is checked, not whether it is open.
        Assert.Equal(StoreFixture.BundleOf(store, "dep1").Reference, StoreFixture.BundleOf(store, "dep2").Reference);
    }

    [Fact]
    public void CallbackRunsAtOnceForALoadedBundleElseInAnUpdateOnceFileAndDependenciesAreThere()
    {
        using var fx = new StoreFixture();
        fx.AddBundle("main", deps: new[] { "dep" });
        fx.AddBundle("dep");
        // Only main gets a file here. Without one for dep the request has to stay in the queue,
        // which is the state the next assertions look at.
        fx.Write("main");
        var store = fx.CreateStore();
        var got = new List<string>();

        store.LoadAssetAsync(MainAsset, typeof(TextAsset), a => got.Add(((TextAsset)a!).Text));
        Assert.Empty(got);
        // True means the step got through the queue within its budget, not that the requests are
        // done: the callback is still waiting.
        Assert.True(store.Update(0));
        Assert.Empty(got); // the dependency has no file yet
        fx.Write("dep");
        store.Update(0);
        Assert.Empty(got); // the dependency comes after it in the queue and opened in this step
        store.Update(0);
        Assert.Equal(new[] { "main text 0" }, got);

        // The bundle is ready by now, so the callback runs before LoadAssetAsync returns; no
        // Update stands between the call and the assertion.
        store.LoadAssetAsync(MainAsset, typeof(TextAsset), a => got.Add("at once"));
        Assert.Equal("at once", got[^1]);
    }

    /// <summary>The clock moves 10 ms on every read; each row queues some bundles and calls Update until the queue is empty.</summary>
    [Theory]
    [InlineData(0f, 3, "T", "3")]
    [InlineData(-1f, 3, "T", "3")]
    [InlineData(5f, 3, "FFFT", "1,2,3,3")]
    [InlineData(5f, 1, "FT", "1,1")]
    [InlineData(25f, 3, "FT", "3,3")]
    [InlineData(50f, 3, "T", "3")]
    public void UpdateBudget(float budget, int bundles, string results, string readyAfterEachCall)
    {
        // The rows fit one clock read at the start of Update and one after each bundle. With 25 ms
        // and three bundles the elapsed time is 10, 20 and 30 ms, so all three are ready, yet the
        // call returns false because the limit was passed after the last one; the next call finds
        // an empty queue and returns true. A budget of zero or less sets no limit.
        using var fx = new StoreFixture(new SteppingClock(0.010));
        for (var i = 0; i < bundles; i++)
        {
            fx.AddBundle("b" + i);
            fx.Write("b" + i);
        }
        var store = fx.CreateStore();
        var ready = 0;
        for (var i = 0; i < bundles; i++) store.LoadAssetAsync(StoreFixture.AssetName("b" + i), typeof(TextAsset), _ => ready++);

        var seen = new List<string>();
        var counts = new List<int>();
        do
        {
            seen.Add(store.Update(budget) ? "T" : "F");
            // The callbacks raise the captured counter inside Update, so each entry is the total
            // so far and not the number finished by that call: 5 ms gives 1, 2, 3 and then 3 again
            // for the empty last call.
            counts.Add(ready);
        } while (seen[^1] == "F");

        Assert.Equal(results, string.Concat(seen));
        Assert.Equal(readyAfterEachCall, string.Join(",", counts));
    }

    /// <summary>
    /// "main" (with dependency "dep", opened but never made ready itself) and "other" are loaded and given back; the
    /// clock moves 10 ms on every read.
    /// </summary>
    [Theory]
    [InlineData(0f, "T", "dep=0/closed other=closed")]
    [InlineData(5f, "FFT", "dep=0/open other=closed")]
    public void CleanBudget(float budget, string results, string expected)
    {
        using var fx = new StoreFixture(new SteppingClock(0.010));
        fx.AddBundle("main", deps: new[] { "dep" });
        fx.AddBundle("dep");
        fx.AddBundle("other");
        foreach (var name in new[] { "main", "dep", "other" }) fx.Write(name);
        var store = fx.CreateStore();
        // Loading main opens dep along with it, though nobody asks for an asset of dep. That makes
        // dep the bundle whose closing differs between the two rows.
        store.LoadAsset(MainAsset, typeof(TextAsset));
        store.LoadAsset(StoreFixture.AssetName("other"), typeof(TextAsset));
        store.UnloadAsset(MainAsset, null);
        store.UnloadAsset(StoreFixture.AssetName("other"), null);

        var seen = new List<string>();
        // The cap of five calls turns a Clean that keeps returning false into a failed comparison
        // instead of an endless loop. With no limit one call closes all three bundles; with 5 ms
        // two calls are cut short and the third returns true while dep is still open at count 0,
        // so true under a budget does not promise that each unused bundle is closed.
        do seen.Add(store.Clean(budget, false) ? "T" : "F");
        while (seen[^1] == "F" && seen.Count < 5);

        var dep = StoreFixture.BundleOf(store, "dep");
        var other = StoreFixture.BundleOf(store, "other");
        Assert.Equal(results, string.Concat(seen));
        Assert.Equal(expected, "dep=" + dep.Reference + "/" + (dep.isBundleLoaded ? "open" : "closed") + " other=" + (other.isBundleLoaded ? "open" : "closed"));
        Assert.False(StoreFixture.BundleOf(store, "main").isBundleLoaded);
    }

    [Fact]
    public void CleanWithUnloadAllDestroysLoadedObjects()
    {
        using var fx = new StoreFixture();
        fx.AddBundle("main");
        fx.Write("main");
        var store = fx.CreateStore();
        // The test holds on to the object after giving the asset back, so that it can see whether
        // Clean destroyed it. The second argument of Clean asks for that.
        var kept = store.LoadAsset(MainAsset, typeof(TextAsset))!;
        store.UnloadAsset(MainAsset, null);

        Assert.True(store.Clean(0, true));

        Assert.True(kept.IsDestroyed);
    }

    /// <summary>A dependency whose file will not open is logged, and the asset still loads, at once or over frames.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DependencyThatWillNotOpenIsLoggedAndHoldsNothingBack(bool overFrames)
    {
        using var fx = new StoreFixture();
        fx.AddBundle("main", deps: new[] { "dep" });
        var dep = fx.AddBundle("dep", packaged: true);
        fx.Write("main");
        // The path is also part of the expected log text, which is compared as a whole entry, so
        // it must be spelled exactly as the store spells it.
        var depPath = HUtils.Combine(fx.StreamingRoot, "Bundles", dep.FileName());
        // AddBundle has already put a valid file at this path because dep is packaged. Overwriting
        // it gives a file that exists but does not open, which is a different case from a missing
        // file, where the request waits.
        File.WriteAllBytes(depPath, new byte[40]);
        var store = fx.CreateStore();

        Asset? got = null;
        if (overFrames)
        {
            store.LoadAssetAsync(MainAsset, typeof(TextAsset), a => got = a);
            // One step can open main and try dep, and a later one can complete the request; three
            // leave room for that. If the request never completes, got stays null and the type
            // check fails.
            for (var i = 0; i < 3; i++) store.Update(0);
        }
        else got = store.LoadAsset(MainAsset, typeof(TextAsset));

        Assert.Equal("main text 0", Assert.IsType<TextAsset>(got).Text);
        Assert.Contains("hAsset: dependency bundle will not open:" + depPath + ", bundle:main", fx.Logs.Texts(Quorindal.Engine.LogLevel.Error));
    }

    [Fact]
    public void LookupIgnoresCaseAndTheCacheAnswersEachTypeWithItsOwnObject()
    {
        using var fx = new StoreFixture();
        fx.AddBundle("UI", prefix: "Assets/");
        fx.Write("UI");
        var store = fx.CreateStore();

        // The asset exists but is a text, so asking for an image gives null. The same question is
        // asked again after the text has been loaded, to show that the cached text does not answer
        // a request for another type, while a request for the base type does get it.
        var image = store.LoadAsset("Assets/UI/0.txt", typeof(ImageAsset));
        var text = store.LoadAsset("assets/ui/0.txt", typeof(TextAsset));
        var again = store.LoadAsset("Assets/UI/0.txt", typeof(Asset));
        var imageAgain = store.LoadAsset("Assets/UI/0.txt", typeof(ImageAsset));

        Assert.Null(image);
        Assert.Equal("UI text 0", Assert.IsType<TextAsset>(text).Text);
        Assert.Same(text, again);
        Assert.Null(imageAgain);
        // Four requests, four references: the two that returned null are counted as well.
        Assert.Equal(4, StoreFixture.BundleOf(store, "UI").Reference);
    }

    [Fact]
    public void UnknownAssetIsLoggedAndCountsNothing()
    {
        using var fx = new StoreFixture();
        fx.AddBundle("main");
        var store = fx.CreateStore();
        var called = false;

        Assert.Null(store.LoadAsset("nope", typeof(TextAsset)));
        store.LoadAssetAsync("nope", typeof(TextAsset), _ => called = true);
        store.UnloadAsset("nope", null);
        store.Update(0);

        // An unknown name gives no callback at all, not even one with null, so a caller cannot
        // rely on the callback to learn of the failure.
        Assert.False(called);
        Assert.Contains("hAsset: load asset fail, no asset:nope", fx.Logs.Texts(Quorindal.Engine.LogLevel.Error));
        Assert.Contains("hAsset: load asset sync fail, no asset:nope", fx.Logs.Texts(Quorindal.Engine.LogLevel.Error));
        // The unload of the unknown name must not lower any count either; main would stand at -1
        // if it were charged.
        Assert.Equal(0, StoreFixture.BundleOf(store, "main").Reference);
    }

    [Fact]
    public void LoadAssetLogsItsTwoProgressLines()
    {
        using var fx = new StoreFixture();
        fx.AddBundle("main");
        fx.Write("main");
        var store = fx.CreateStore();

        store.LoadAsset(MainAsset, typeof(TextAsset));

        var info = fx.Logs.Texts(Quorindal.Engine.LogLevel.Info).ToList();
        // Whole log entries are compared, so the wording, the spacing and the two leading blanks
        // of the second line are all part of what is checked.
        Assert.Contains("1.找hAsset: LoadAsset, assetName:main/0.txt, type:Quorindal.Engine.Bundles.TextAsset", info);
        Assert.Contains("  2. 找hAsset: LoadAsset, assetName:main/0.txt, is:False, bundle:main, bundle:" + fx.Entry("main").FileName(), info);
    }

    [Fact]
    public void BundleClosedAndRequestedAgainBeforeTheNextUpdateStillCompletes()
    {
        using var fx = new StoreFixture();
        fx.AddBundle("main");
        fx.Write("main");
        var store = fx.CreateStore();
        var calls = 0;
        store.LoadAssetAsync(MainAsset, typeof(TextAsset), _ => calls++);
        store.Update(0);
        store.UnloadAsset(MainAsset, null);
        store.Clean(0, false);

        // No Update comes between Clean and this request, so the store meets it in the state the
        // closing left behind. The callback adds 10 for an asset and 100 for null: 1 from the
        // first request plus 10 makes 11, while 1 would mean it never ran and 101 that it got
        // nothing.
        store.LoadAssetAsync(MainAsset, typeof(TextAsset), a => calls += a == null ? 100 : 10);
        store.Update(0);
        store.Update(0);

        Assert.Equal(11, calls);
    }

    [Fact]
    public void OneCallbackForTwoAssetsOfAWaitingBundleGetsEachAndCanBeWithdrawnPerAsset()
    {
        using var fx = new StoreFixture();
        fx.AddBundle("main", assets: 3);
        fx.Write("main");
        var store = fx.CreateStore();
        var got = new List<string>();
        Action<Asset?> callback = a => got.Add(a!.Name);

        store.LoadAssetAsync(StoreFixture.AssetName("main", 0), typeof(TextAsset), callback);
        store.LoadAssetAsync(StoreFixture.AssetName("main", 1), typeof(TextAsset), callback);
        store.LoadAssetAsync(StoreFixture.AssetName("main", 2), typeof(TextAsset), callback);
        // Withdrawing goes by asset and callback together. The delegate is the same for all three
        // requests, so matching by callback alone would also drop assets 0 and 2. The unload takes
        // back one of three references, which leaves 2.
        store.UnloadAsset(StoreFixture.AssetName("main", 1), callback);
        store.Update(0);

        Assert.Equal(new[] { "main/0.txt", "main/2.txt" }, got);
        Assert.Equal(2, StoreFixture.BundleOf(store, "main").Reference);
    }

    [Fact]
    public void DisposeDropsWaitingCallbacksAndLeavesTheStoreUsable()
    {
        using var fx = new StoreFixture();
        fx.AddBundle("main");
        fx.AddBundle("late");
        fx.Write("main");
        var store = fx.CreateStore();
        var called = false;
        store.LoadAsset(MainAsset, typeof(TextAsset));
        store.LoadAssetAsync(StoreFixture.AssetName("late"), typeof(TextAsset), _ => called = true);

        store.Dispose();
        // The file arrives only after Dispose. Without it the callback would stay silent anyway,
        // and the test could not tell a dropped request from a waiting one.
        fx.Write("late");
        store.Update(0);

        Assert.False(called);
        Assert.False(StoreFixture.BundleOf(store, "main").isBundleLoaded);
        Assert.NotNull(store.LoadAsset(MainAsset, typeof(TextAsset)));
    }

    [Fact]
    public void CallbackThatRaisesIsLoggedAndTheOthersStillRun()
    {
        using var fx = new StoreFixture();
        fx.AddBundle("main", assets: 2);
        fx.Write("main");
        var store = fx.CreateStore();
        var ran = false;
        // Both assets are in one bundle, so their callbacks fall due in the same Update. The
        // exception must neither leave Update nor keep the second callback from running.
        store.LoadAssetAsync(StoreFixture.AssetName("main", 0), typeof(TextAsset), _ => throw new InvalidOperationException("game bug"));
        store.LoadAssetAsync(StoreFixture.AssetName("main", 1), typeof(TextAsset), _ => ran = true);

        Assert.True(store.Update(0));

        Assert.True(ran);
        Assert.True(fx.Logs.Contains("game bug"));
    }

    [Theory]
    [InlineData("twice", "twice")]
    [InlineData("x", "X")]
    public void ManifestWithARepeatedBundleOrAssetPathIsRefused(string first, string second)
    {
        using var fx = new StoreFixture();
        fx.AddBundle(first);
        // For a repeated bundle name the entry is added as "other" and then renamed, so its asset
        // path stays "other/0.txt" and only the name repeats. In the other row bundle "X" takes
        // over the path "x/0.txt" that bundle "x" already lists.
        var entry = fx.AddBundle(second == first ? "other" : second);
        if (second == first) entry.name = first;
        else entry.assets = new[] { StoreFixture.AssetName(first) };

        Assert.ThrowsAny<Exception>(() => fx.CreateStore());
    }

    [Fact]
    public void StoreWithoutManifestServesNothing()
    {
        using var fx = new StoreFixture();
        // With neither manifest the queries answer as if nothing were left to do and loads give
        // null; only CreateSync throws. FilesComplete is true here, unlike for a manifest that
        // lists no file of the folder, where it is false. The two persistent folders exist all the
        // same.
        var store = new HAsset(null, null, Array.Empty<string>(), fx.PersistentRoot, fx.StreamingRoot, 0);

        Assert.True(store.Update(5));
        Assert.True(store.Clean(5, false));
        Assert.Null(store.ResVersion);
        Assert.True(store.FilesComplete("UI"));
        store.AddUnloadBundleToDownloadList();
        Assert.Null(store.LoadAsset("any", typeof(TextAsset)));
        Assert.Throws<InvalidOperationException>(() => store.CreateSync());
        Assert.True(Directory.Exists(store.persistentBundlePath) && Directory.Exists(store.persistentFilePath));
    }
}
