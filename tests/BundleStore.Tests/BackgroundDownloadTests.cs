/*
 * Drives the store's background bundle downloads against a scripted HTTP server and checks queue
 * order, retries, body checks and recovery from files that will not open. Typically a test adds
 * bundles to a fixture, scripts replies per route, creates a store and requests an asset; Pump
 * then repeats store steps and host frames until the awaited result is seen. Queued work is served
 * inside those steps, so state can be inspected between them. Some tests step a
 * BundleAutoDownloader of their own and use the store just for its bundles and folder. Recorded
 * requests and captured logs show what was attempted.
 */
using Quorindal.Engine;
using Quorindal.Engine.Bundles;
using Quorindal.KX17.Library.Asset;
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.BundleStore.Tests;

/// <summary>Each test makes its own fixture: the host takes over the thread's synchronization context while it lives.</summary>
public class BackgroundDownloadTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so scripts and recorded requests
    /// are not shared between tests.
    /// </summary>
    private readonly ScriptedHttpServer _server = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
    }

    /// <summary>
    /// One server plays several hosts: the first path segment, such as "/a" or "/b", tells which
    /// base URI an attempt used.
    /// </summary>
    private string[] Uris(params string[] folders) => folders.Select(f => _server.BaseUri + "/" + f).ToArray();

    /// <summary>One store step per frame until <paramref name="done"/> holds.</summary>
    private static void Pump(StoreFixture fx, HAsset store, Func<bool> done, double frameSeconds = HeadlessHost.FrameSeconds) =>
        fx.Drive(() => store.Update(0), done, frameSeconds);

    [Fact]
    public void QueueServesHighestSortFirstAndALaterRequestBeforeAll()
    {
        using var fx = new StoreFixture();
        // The sort values deliberately differ from the order of adding. "present" has the highest
        // one, but its file is on disk, so it must not be served.
        foreach (var (name, sort) in new[] { ("low", 1), ("high", 3), ("mid", 2), ("present", 9) }) fx.AddBundle(name, sort: sort);
        fx.AddBundle("asked");
        fx.Write("present");
        var store = fx.CreateStore(); // no base URIs: every served item is logged in serve order

        store.AddUnloadBundleToDownloadList();
        store.LoadAssetAsync(StoreFixture.AssetName("asked"), typeof(TextAsset), null);
        // With no base URI nothing goes in flight, so this single step runs through the whole
        // queue and logs all five entries.
        store.Update(0);

        // The logged item ends in a file name of the form name_hash.bundle, so the part before the
        // first underscore is the bundle name.
        var served = fx.Logs.Texts(LogLevel.Error).Where(t => t.StartsWith("hAsset: auto download skipped, no asset uri, item:"))
            .Select(t => Path.GetFileName(t).Split('_')[0]).ToArray();
        Assert.Equal(new[] { "asked", "high", "mid", "low", "asked" }, served); // the sorted list holds "asked" too, at sort 0
        store.Update(0);
        Assert.Equal(5, fx.Logs.Texts(LogLevel.Error).Count()); // skipped items are not retried on every step
    }

    [Fact]
    public void FailedDownloadRotatesOverBaseUrisOneAttemptPerStep()
    {
        using var fx = new StoreFixture();
        fx.AddBundle("main");
        var route = fx.Route("main");
        // Replies on a route are used up in order: the first attempt on /a gets the 500, and the
        // third attempt overall, back on /a after /b failed, gets the real bytes.
        _server.Script("/a" + route, Reply.Status(500), Reply.Bytes(fx.FileBytes("main")));
        _server.Script("/b" + route, Reply.Status(503));
        var store = fx.CreateStore(Uris("a", "b"));
        Asset? got = null;

        store.LoadAssetAsync(StoreFixture.AssetName("main"), typeof(TextAsset), a => got = a);
        Pump(fx, store, () => got != null);

        Assert.Equal(new[] { "/a" + route, "/b" + route, "/a" + route }, _server.Requests.Select(r => r.Path));
        var path = HUtils.Combine(store.persistentBundlePath, fx.Entry("main").FileName());
        Assert.Contains($"hAsset: auto download fail ProtocolError, item:{path}, url:{route.TrimStart('/')}", fx.Logs.Texts(LogLevel.Info));
        Assert.Equal("main text 0", ((TextAsset)got!).Text);
    }

    [Fact]
    public void BodyIsCheckedBeforeItIsWrittenAndAFileHasOneRequestInFlight()
    {
        using var fx = new StoreFixture();
        fx.AddBundle("main");
        var route = fx.Route("main");
        var wrong = fx.FileBytes("main").ToArray();
        // Flipping the last byte keeps the length equal to the manifest size, so it is the md5
        // check that has to reject this body.
        wrong[^1] ^= 0xFF;
        _server.Script("/a" + route, Reply.Bytes(wrong), Reply.Bytes(fx.FileBytes("main")));
        var store = fx.CreateStore(Uris("a"));
        var calls = 0;

        store.LoadAssetAsync(StoreFixture.AssetName("main"), typeof(TextAsset), _ => calls++);
        // The second load joins the download already wanted for this file: both callbacks run, yet
        // each attempt sends one request.
        store.LoadAssetAsync(StoreFixture.AssetName("main"), typeof(TextAsset), _ => calls++);
        Pump(fx, store, () => fx.Logs.Contains("md5 mismatch"));
        Assert.Single(_server.Requests);
        // A rejected body must leave nothing under the final name, or the store would find the
        // damaged file there and try to open it.
        Assert.False(File.Exists(fx.PersistentPath("main")));
        Pump(fx, store, () => calls == 2);

        Assert.Equal(2, _server.CountOf("/a" + route));
        Assert.Equal(fx.FileBytes("main"), File.ReadAllBytes(fx.PersistentPath("main")));
        Assert.Single(Directory.GetFiles(store.persistentBundlePath)); // no temporary file left behind
    }

    [Fact]
    public void ItemWhoseFileArrivedMeanwhileIsCountedWithoutARequest()
    {
        using var fx = new StoreFixture();
        fx.AddBundle("main");
        var store = fx.CreateStore(Uris("a"));
        // This downloader is stepped by the test itself; the store only supplies the bundle and
        // the target folder and is not updated.
        var downloader = new BundleAutoDownloader(Uris("a"), StoreFixture.Version + "/" + StoreFixture.TextureFormat + "/Bundles", store.persistentBundlePath);
        downloader.AddDownload(StoreFixture.BundleOf(store, "main"));
        downloader.AddDownload(StoreFixture.BundleOf(store, "main"));
        // The file appears after both entries were queued, so its presence has to be checked when
        // an entry is served, not when it is added.
        fx.Write("main");

        downloader.Update();

        Assert.Empty(_server.Requests);
        // Each AddDownload call adds the entry's size, so the same bundle queued twice counts
        // twice in the total, and both counts are then marked as downloaded from the one file on
        // disk.
        Assert.Equal(2 * fx.Entry("main").size, downloader.totalSize);
        Assert.Equal(downloader.totalSize, downloader.DownloadedSize());
    }

    /// <summary>
    /// Requests for z, y, x are in flight; y finishes and w takes its slot, so when z, w and x fail in one step they
    /// are handled in slot order z, w, x (not in the order they were sent).
    /// </summary>
    [Fact]
    public void FinishedRequestsAreHandledInSlotOrder()
    {
        using var fx = new StoreFixture();
        foreach (var name in new[] { "x", "y", "z", "w" }) fx.AddBundle(name);
        // One completion source holds back all three hanging replies, so a single SetResult ends
        // them together.
        var release = new TaskCompletionSource();
        foreach (var name in new[] { "x", "z", "w" }) _server.Script("/a" + fx.Route(name), Reply.Hang(release), Reply.Bytes(fx.FileBytes(name)));
        _server.Script("/a" + fx.Route("y"), Reply.Bytes(fx.FileBytes("y")));
        var store = fx.CreateStore(Uris("a"));
        var downloader = new BundleAutoDownloader(Uris("a"), StoreFixture.Version + "/" + StoreFixture.TextureFormat + "/Bundles", store.persistentBundlePath);
        foreach (var name in new[] { "x", "y", "z" }) downloader.AddDownload(StoreFixture.BundleOf(store, name));

        // Stepping until y's file exists ensures that its slot is free before w is queued, which
        // is what places w between z and x.
        fx.Drive(downloader.Update, () => File.Exists(fx.PersistentPath("y")));
        downloader.AddDownload(StoreFixture.BundleOf(store, "w"));
        downloader.Update();
        release.SetResult();
        // Only host frames run here, not the downloader, so all three requests are finished before
        // the one Update below handles them in a single pass.
        fx.Drive(() => { }, () => InFlight(downloader).All(r => r.IsDone));
        downloader.Update();

        var failed = fx.Logs.Texts(LogLevel.Info).Where(t => t.StartsWith("hAsset: auto download fail "))
            .Select(t => t[(t.IndexOf("/Bundles/") + 9)..].Split('_')[0]);
        Assert.Equal(new[] { "z", "w", "x" }, failed);
    }

    private static BundleAutoDownloader Downloader(HAsset store) => store.AutoDownloader!;

    private static IEnumerable<Quorindal.Engine.Web.WebRequest> InFlight(BundleAutoDownloader downloader) => downloader.Core.RequestsInFlight();

    /// <summary>A persistent file that will not open is deleted and downloaded again; a copy that will not open either ends the requests with null.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BundleFileThatWillNotOpenIsDownloadedAgain(bool serverCopyOpens)
    {
        using var fx = new StoreFixture();
        var entry = fx.AddBundle("main");
        fx.AddBundle("other");
        fx.Write("other");
        var broken = new byte[300];
        // The manifest is changed to describe the broken bytes, so the server's copy passes the
        // size and md5 checks and gets as far as being opened. Otherwise it would be rejected as a
        // mismatch and retried, and the null result would not be reached.
        if (!serverCopyOpens) (entry.hash, entry.size) = (TestDigest.Md5(broken), broken.Length);
        var route = fx.Route("main");
        _server.Script("/a" + route, Reply.Bytes(serverCopyOpens ? fx.FileBytes("main") : broken));
        Directory.CreateDirectory(Path.GetDirectoryName(fx.PersistentPath("main"))!);
        File.WriteAllBytes(fx.PersistentPath("main"), broken);
        var store = fx.CreateStore(Uris("a"));
        var results = new List<Asset?>();
        var otherLoaded = false;

        store.LoadAssetAsync(StoreFixture.AssetName("main"), typeof(TextAsset), results.Add);
        // This bundle's file is good, and its load must complete in the same step in which main's
        // file fails to open.
        store.LoadAssetAsync(StoreFixture.AssetName("other"), typeof(TextAsset), _ => otherLoaded = true);
        store.Update(0);
        Assert.True(otherLoaded);
        Assert.False(File.Exists(fx.PersistentPath("main")));
        Assert.Contains("hAsset: bundle will not open, download again:" + HUtils.Combine(store.persistentBundlePath, entry.FileName()), fx.Logs.Texts(LogLevel.Error));
        Pump(fx, store, () => results.Count == 1);

        // In both cases the server is asked once: a downloaded copy that will not open ends the
        // request instead of starting another download.
        Assert.Equal(1, _server.CountOf("/a" + route));
        if (serverCopyOpens) Assert.Equal("main text 0", ((TextAsset)results[0]!).Text);
        else Assert.Null(results[0]);
        Assert.Equal(serverCopyOpens, StoreFixture.BundleOf(store, "main").isBundleLoaded);
    }

    /// <summary>
    /// A file is under its final name before its commit has ended, so the store may find it will not open and delete
    /// it meanwhile: a request for it made then is served once the commit is over, not dropped as served by it.
    /// </summary>
    [Fact]
    public void ARequestForAFileBeingCommittedIsServedOnceTheCommitEnds()
    {
        using var fx = new StoreFixture();
        fx.AddBundle("main");
        _server.Script("/a" + fx.Route("main"), Reply.Bytes(fx.FileBytes("main")));
        var store = fx.CreateStore(Uris("a"));
        var downloader = new BundleAutoDownloader(Uris("a"), StoreFixture.Version + "/" + StoreFixture.TextureFormat + "/Bundles", store.persistentBundlePath);
        var commit = new SyncItem { filepath = fx.PersistentPath("main") };
        downloader.Core.BeginCommit(commit, 0); // a commit under way, whose file the store deleted

        downloader.AddDownload(StoreFixture.BundleOf(store, "main"));
        // This step runs while the commit is still registered, so the queued request must survive
        // it without being sent or dropped.
        downloader.Update();
        downloader.Core.ForgetCommit(commit); // the commit is over
        fx.Drive(downloader.Update, () => File.Exists(fx.PersistentPath("main")));

        Assert.Single(_server.Requests);
        Assert.Equal(fx.FileBytes("main"), File.ReadAllBytes(fx.PersistentPath("main")));
    }

    /// <summary>The download's own copy will not open: the store deletes it, and a later request fetches it again, not taken as there.</summary>
    [Fact]
    public void ACopyThisDownloadWroteIsFetchedAgainOnceTheStoreDeletedIt()
    {
        using var fx = new StoreFixture();
        var entry = fx.AddBundle("main");
        var broken = new byte[300];
        (entry.hash, entry.size) = (TestDigest.Md5(broken), broken.Length);
        _server.Script("/a" + fx.Route("main"), Reply.Bytes(broken));
        var store = fx.CreateStore(Uris("a"));
        var results = new List<Asset?>();

        store.LoadAssetAsync(StoreFixture.AssetName("main"), typeof(TextAsset), results.Add);
        Pump(fx, store, () => results.Count == 1);
        store.LoadAssetAsync(StoreFixture.AssetName("main"), typeof(TextAsset), results.Add);
        Pump(fx, store, () => results.Count == 2);

        Assert.Equal(new Asset?[] { null, null }, results);
        // Each load costs two downloads: the first copy will not open and is deleted, and the
        // second one failing as well ends the request with null. Two loads make 4. The count would
        // be lower if the second load took the earlier copy as present.
        Assert.Equal(4, _server.CountOf("/a" + fx.Route("main")));
    }

    [Fact]
    public void BundleWithTheEmptyNameIsDownloadedAndOpenedAtItsOffset()
    {
        using var fx = new StoreFixture();
        var entry = fx.AddBundle("");
        _server.Script("/a" + fx.Route(""), Reply.Bytes(fx.FileBytes("")));
        var store = fx.CreateStore(Uris("a"));
        Asset? got = null;

        store.LoadAssetAsync(StoreFixture.AssetName(""), typeof(TextAsset), a => got = a);
        Pump(fx, store, () => got != null);

        // The asset text is the bundle name followed by " text 0", so an empty name leaves the
        // leading space.
        Assert.Equal(" text 0", ((TextAsset)got!).Text);
        Assert.Equal("_" + entry.hash + ".bundle", Path.GetFileName(fx.PersistentPath("")));
        Assert.True(File.Exists(fx.PersistentPath("")));
    }

    [Fact]
    public void ADamagedFileIsAskedForAgainAtOnceForOneRoundOfBaseUrisThenAfterDoublingPausesAndALoadMeanwhileAsksNothing()
    {
        using var fx = new StoreFixture();
        fx.AddBundle("main");
        var damaged = (byte[])fx.FileBytes("main").Clone();
        damaged[^1] ^= 0xFF;
        _server.Script("/a" + fx.Route("main"), Reply.Bytes(damaged), Reply.Bytes(damaged), Reply.Bytes(fx.FileBytes("main")));
        // This single reply is served for both attempts on /b, the second and the fourth, because
        // the server repeats the last scripted reply of a route.
        _server.Script("/b" + fx.Route("main"), Reply.Bytes(damaged));
        var store = fx.CreateStore(Uris("a", "b"));
        var clock = (ManualClock)fx.Host.Clock;
        Asset? got = null;
        store.LoadAssetAsync(StoreFixture.AssetName("main"), typeof(TextAsset), a => got = a);
        store.Update(0);

        // Pairs the number of failures so far with the pause in seconds before the next attempt.
        // With two base URIs the second attempt follows at once, then the waits are 1, 2 and 4
        // seconds, and the fifth attempt gets the good bytes.
        foreach (var (failures, pause) in new[] { (1, 0.0), (2, 1), (3, 2), (4, 4) })
        {
            // Zero-second frames let the reply arrive without moving the manual clock, so the
            // pause is measured from the moment of the failure.
            Pump(fx, store, () => fx.Logs.Texts(LogLevel.Warning).Count(t => t.StartsWith("hAsset: auto download md5 mismatch ")) == failures, frameSeconds: 0);
            if (pause > 0)
            {
                // Stops 0.1 s short of the pause, and the later 0.2 s goes 0.1 s past it. For a
                // pause of 2, nothing may be in flight at 1.9 s and one request must be at 2.1 s.
                clock.Advance(pause - 0.1);
                store.LoadAssetAsync(StoreFixture.AssetName("main"), typeof(TextAsset), null); // served by the held item
                store.Update(0);
                Assert.Empty(InFlight(Downloader(store)));
                clock.Advance(0.2);
            }
            store.Update(0);
            Assert.Single(InFlight(Downloader(store)));
        }
        Pump(fx, store, () => got != null, frameSeconds: 0);

        Assert.Equal("main text 0", ((TextAsset)got!).Text);
        Assert.Equal(new[] { "/a", "/b", "/a", "/b", "/a" }, _server.Requests.Select(r => r.Path[..2]));
    }

    [Fact]
    public void FailedWriteKeepsTheRequestAndItsCallbackRunsOnceAWriteSucceeds()
    {
        using var fx = new StoreFixture();
        fx.AddBundle("main");
        _server.Script("/a" + fx.Route("main"), Reply.Bytes(fx.FileBytes("main")));
        var store = fx.CreateStore(Uris("a"));
        Directory.CreateDirectory(fx.PersistentPath("main")); // a folder where the file goes: the write fails
        Asset? got = null;
        store.LoadAssetAsync(StoreFixture.AssetName("main"), typeof(TextAsset), a => got = a);
        store.LoadAssetAsync(StoreFixture.AssetName("main"), typeof(TextAsset), null);

        Pump(fx, store, () => fx.Logs.Contains("hAsset: auto download error:"), frameSeconds: 0);
        ((ManualClock)fx.Host.Clock).Advance(0.9);
        // At 0.9 s the 1 s pause after the failed write is not over, so this step must not send a
        // request, and the load must still be waiting rather than ended with null.
        store.Update(0);
        Assert.Empty(InFlight(Downloader(store)));
        Assert.Null(got);
        Assert.EndsWith(", retry in 1s", fx.Logs.Texts(LogLevel.Error).Single(t => t.StartsWith("hAsset: auto download error:")));

        Directory.Delete(fx.PersistentPath("main"));
        // The default frame length moves the clock on, so pumping also takes the download past the
        // rest of its pause.
        Pump(fx, store, () => got != null);
        Assert.Equal("main text 0", ((TextAsset)got!).Text);
        // The body is fetched again after the failed write, which makes two requests for one
        // stored file.
        Assert.Equal(2, _server.CountOf("/a" + fx.Route("main")));
    }

    [Fact]
    public void BodyThatNeverEndsFailsOnceItPassesTheManifestSize()
    {
        using var fx = new StoreFixture();
        fx.AddBundle("main");
        // This reply has no end, so the attempt can only finish because the received length is
        // held against the manifest size; the next attempt then goes to /b.
        _server.Script("/a" + fx.Route("main"), Reply.Flood());
        _server.Script("/b" + fx.Route("main"), Reply.Bytes(fx.FileBytes("main")));
        var store = fx.CreateStore(Uris("a", "b"));
        Asset? got = null;

        store.LoadAssetAsync(StoreFixture.AssetName("main"), typeof(TextAsset), a => got = a);
        Pump(fx, store, () => got != null);

        Assert.Equal("main text 0", ((TextAsset)got!).Text);
        Assert.True(fx.Logs.Contains("hAsset: auto download fail DataProcessingError"));
    }

    [Fact]
    public void BaseUriThatTheClientRejectsIsAFailedAttemptAndTheNextOneIsTried()
    {
        using var fx = new StoreFixture();
        fx.AddBundle("main");
        _server.Script("/a" + fx.Route("main"), Reply.Bytes(fx.FileBytes("main")));
        // The client refuses this scheme before anything is sent. That has to count as one used
        // attempt, so that the rotation moves on to /a and the server sees a single request.
        var store = fx.CreateStore(Uris("a").Prepend("ftp://nowhere").ToArray());
        Asset? got = null;

        store.LoadAssetAsync(StoreFixture.AssetName("main"), typeof(TextAsset), a => got = a);
        Pump(fx, store, () => got != null);

        Assert.Equal("main text 0", ((TextAsset)got!).Text);
        Assert.Single(fx.Logs.Texts(LogLevel.Error), t => t.StartsWith("hAsset: auto download error:") && t.Contains("ftp://nowhere"));
        Assert.Single(_server.Requests);
    }

    /// <summary>A load at once of a bundle whose file is missing or will not open raises, takes no reference, and leaves the bundle to a later request.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FailedLoadAtOnceLeavesTheBundleToALaterRequest(bool corrupt)
    {
        using var fx = new StoreFixture();
        // The dependency is on disk and can be loaded, so a failure in main has to give back the
        // reference taken on "dep" too.
        fx.AddBundle("main", deps: new[] { "dep" });
        fx.AddBundle("dep");
        fx.Write("dep");
        if (corrupt)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(fx.PersistentPath("main"))!);
            File.WriteAllBytes(fx.PersistentPath("main"), new byte[300]);
        }
        _server.Script("/a" + fx.Route("main"), Reply.Bytes(fx.FileBytes("main")));
        var store = fx.CreateStore(Uris("a"));
        var main = StoreFixture.BundleOf(store, "main");

        Assert.Throws<InvalidOperationException>(() => store.LoadAsset(StoreFixture.AssetName("main"), typeof(TextAsset)));
        Assert.Equal((0, 0, false), (main.Reference, StoreFixture.BundleOf(store, "dep").Reference, main.isLoaded));

        Asset? got = null;
        store.LoadAssetAsync(StoreFixture.AssetName("main"), typeof(TextAsset), a => got = a);
        Pump(fx, store, () => got != null);
        Assert.Equal("main text 0", ((TextAsset)got!).Text);
        // The corrupt case also needs just one download, so the bad file must no longer be in the
        // way when the later request runs.
        Assert.Equal(1, _server.CountOf("/a" + fx.Route("main")));

        store.UnloadAsset(StoreFixture.AssetName("main"), null);
        // One unload balances the one successful load. A reference left behind by the failed
        // attempt would keep the bundle open through this clean pass.
        store.Clean(0, false);
        Assert.False(main.isBundleLoaded);
    }

    [Fact]
    public void DisposeAbortsRequestsInFlightAndTheDownloaderStaysUsable()
    {
        using var fx = new StoreFixture();
        fx.AddBundle("main");
        var route = fx.Route("main");
        var release = new TaskCompletionSource();
        _server.Script("/a" + route, Reply.Hang(release), Reply.Bytes(fx.FileBytes("main")));
        var store = fx.CreateStore(Uris("a"));
        var calls = 0;
        store.LoadAssetAsync(StoreFixture.AssetName("main"), typeof(TextAsset), _ => calls++);
        Pump(fx, store, () => _server.Requests.Count == 1);

        store.Dispose();
        release.SetResult();
        // Adding 10 instead of 1 tells the callbacks apart: a total of 10 means only this one ran,
        // while 11 would mean the load dropped by Dispose was called back as well.
        store.LoadAssetAsync(StoreFixture.AssetName("main"), typeof(TextAsset), _ => calls += 10);
        Pump(fx, store, () => calls > 0);

        Assert.Equal(10, calls);
    }

    /// <summary>
    /// The file name is built from both the name and the hash, so either can carry a path that
    /// leaves the bundle folder: the first row climbs with the name, the second roots it, and the
    /// third climbs with the hash.
    /// </summary>
    [Theory]
    [InlineData("../escape", "0123456789abcdef0123456789abcdef")]
    [InlineData("/rooted", "0123456789abcdef0123456789abcdef")]
    [InlineData("fine", "../../x")]
    public void UnsafeEntryIsNeitherOpenedNorDownloaded(string name, string hash)
    {
        using var fx = new StoreFixture();
        var entry = fx.AddBundle("main");
        // The entry is altered after the fixture has built it and before the store is created, so
        // the store sees the altered values from the start.
        entry.name = name;
        entry.hash = hash;
        var store = fx.CreateStore(Uris("a"));

        store.LoadAssetAsync(StoreFixture.AssetName("main"), typeof(TextAsset), null);
        store.AddUnloadBundleToDownloadList();
        // Several steps with host frames in between give a wrongly sent request time to reach the
        // server before the check that there was none.
        for (var i = 0; i < 3; i++)
        {
            store.Update(0);
            fx.Host.Step();
        }

        Assert.Empty(_server.Requests);
        Assert.True(fx.Logs.Contains("hAsset: refuse manifest entry, name:" + name));
    }
}
