/*
 * Checks what the store reports and how it handles manifests and loose files: the ShowInfo list,
 * completeness by digest, reading listed files, merging and saving manifests, and a sync that
 * downloads. Files are mostly written straight into the store's folders before the store is asked
 * about them. The download test instead scripts the replies of a local HTTP server and lets the
 * fixture call Update until the sync is done. The store works on the manifest objects the fixture
 * holds, so a test can change an entry after the store exists.
 */
using Quorindal.Engine;
using Quorindal.Engine.Bundles;
using Quorindal.KX17.Library.Asset;
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.BundleStore.Tests;

public class ReportAndManifestTests
{
    [Fact]
    public void ShowInfoListsBundlesInFirstOpeningOrderWithFallingSortAndRunningTotal()
    {
        using var fx = new StoreFixture();
        // The bundles are listed as z, x, y but opened as x, y, z, so the expected order can come
        // only from the opening. Being packaged, they have their files already and need no Write.
        foreach (var name in new[] { "z", "x", "y" }) fx.AddBundle(name, packaged: true);
        var store = fx.CreateStore();
        foreach (var name in new[] { "x", "y", "z", "x" }) store.LoadAsset(StoreFixture.AssetName(name), typeof(TextAsset));
        // Round sizes replace the real ones only after loading; ShowInfo reads them from the same
        // entries. The running total is then 10, 30 and 1566.
        foreach (var (name, size) in new[] { ("x", 10L), ("y", 20L), ("z", 1536L) }) fx.Entry(name).size = size;

        var items = store.ShowInfo();

        Assert.Equal(new[] { ("x", 999, 10L, 10L), ("y", 998, 20L, 30L), ("z", 997, 1536L, 1566L) },
            items.Select(i => (i.name!, i.sort, i.size, i.totalSize)));
        var info = fx.Logs.Texts(LogLevel.Info).ToList();
        // x was loaded twice, hence the 2 at the end, but it appears once in the list and in the
        // count of three.
        Assert.Contains("hAsset: using bundle:" + fx.Entry("x").FileName() + "  2", info);
        Assert.Contains("hAsset: using bundle count:3", info);
        // 1536 bytes are 1.5k and shown as 1k, so the fraction is cut off. The total repeats the
        // float multiplications step by step because the printed digits have to match.
        Assert.Contains("bundle loaded:z , size:1k total:" + (1566f * (1f / 1024) * (1f / 1024)) + "m", info);
    }

    [Theory]
    [InlineData("none", false)]
    [InlineData("present", true)]
    [InlineData("missing", false)]
    [InlineData("changed", false)]
    public void FilesCompleteNeedsEveryListedUiFilePresentWithItsDigest(string state, bool expected)
    {
        using var fx = new StoreFixture();
        var bytes = "package"u8.ToArray();
        // Neither this entry nor the audio one has a file in the persistent folder, yet the
        // "present" row is complete: "UI" does not take in "UIX/". In the "none" row they are the
        // only entries, and a folder without listed files is not complete.
        fx.Manifest.files.Add(new ManifestFile { name = "UIX/packaged.bundle", hash = TestDigest.Md5(bytes), isStreamingAsset = true });
        fx.Manifest.files.Add(new ManifestFile { name = "Audio/a.ogg", hash = TestDigest.Md5(bytes) });
        if (state != "none") fx.Manifest.files.Add(new ManifestFile { name = "UI/hotupdateui.bundle", hash = TestDigest.Md5(bytes) });
        var store = fx.CreateStore();
        var path = Path.Combine(store.persistentFilePath, "UI/hotupdateui.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (state == "present") File.WriteAllBytes(path, bytes);
        if (state == "changed") File.WriteAllBytes(path, "other"u8.ToArray());

        Assert.Equal(expected, store.FilesComplete("UI"));
    }

    // the downloaded file and its entry, what the store gives, digests computed by the read
    [Theory]
    [InlineData("listed, known", "content", 0)]
    [InlineData("listed, written now", "content", 1)]
    [InlineData("listed with another digest", null, 0)]
    [InlineData("not listed", null, 0)]
    public void AListedFileIsReadWithTheDigestTheStoreKnows(string state, string? read, int computed)
    {
        using var fx = new StoreFixture();
        var bytes = "content"u8.ToArray();
        var name = "Assemblies/GameApp";
        if (state != "not listed") fx.Manifest.files.Add(new ManifestFile { name = name, hash = TestDigest.Md5(state == "listed with another digest" ? "other"u8.ToArray() : bytes) });
        var store = fx.CreateStore(new[] { "http://127.0.0.1:1" });
        var path = Path.Combine(store.persistentFilePath, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        // A digest computed for a file written just now is not reused, so reading it computes one
        // more. A file dated an hour back is answered from the digest the sync computed, which
        // gives 0, also when that digest differs from the listed one and the read returns null.
        if (state != "listed, written now") File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(-1));
        // The start's sync computes the digest of every listed file.
        store.CreateSync().Start();

        // The counter keeps running and already includes the sync's work, so only the difference
        // across the read is compared.
        var before = FileDigests.Computed;
        var content = store.ReadListedFile(name);

        Assert.Equal(read, content == null ? null : System.Text.Encoding.UTF8.GetString(content));
        Assert.Equal(computed, FileDigests.Computed - before);
    }

    [Fact]
    public void MergeManifestLeavesItsArgumentsAlone()
    {
        var src = new Manifest { version = "1" };
        src.bundles.Add(new ManifestBundle { name = "a", hash = "h1" });
        var des = new Manifest { version = "2" };
        des.bundles.Add(new ManifestBundle { name = "a", hash = "h2" });
        des.bundles.Add(new ManifestBundle { name = "b", hash = "h3" });

        var first = HAsset.MergeManifest(src, des);
        var second = HAsset.MergeManifest(src, des);

        // The second merge would also show a change to either argument, since it must give the
        // same JSON as the first. For bundle "a" the hash of the second manifest wins, and "b" is
        // added after it.
        Assert.Equal(("1", "h1", 1), (src.version, src.bundles[0].hash, src.bundles.Count));
        Assert.Equal(JsonOf(first), JsonOf(second));
        Assert.Equal(new[] { "h2", "h3" }, first.bundles.Select(b => b.hash));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SaveManifestStoresOnlyARemoteManifest(bool withRemote)
    {
        using var fx = new StoreFixture();
        var remote = new Manifest { version = "9.9", textureFormat = "etc2" };
        var store = fx.CreateStore(webManifest: withRemote ? remote : null);
        var path = Path.Combine(fx.PersistentRoot, HAsset.ManifestName);
        // The marker text shows whether the file was touched: without a remote manifest it must
        // survive the save.
        File.WriteAllText(path, "old");

        store.SaveManifest();

        if (withRemote) Assert.Equal("9.9", HUtils.LoadManifestLocal(path).version);
        else Assert.Equal("old", File.ReadAllText(path));
    }

    /// <summary>The sync fetches the store's mandatory bundle and loose file from the store's base URIs into the store's folders.</summary>
    [Fact]
    public async Task CreateSyncMakesAMandatoryDownloadOverTheStoresManifest()
    {
        await using var server = new ScriptedHttpServer();
        using var fx = new StoreFixture();
        fx.AddBundle("main").mustLoad = true;
        var loose = "loose file"u8.ToArray();
        fx.Manifest.files.Add(new ManifestFile { name = "UI/x.bundle", hash = TestDigest.Md5(loose), size = loose.Length });
        // Neither file is written locally, so the sync has to fetch both. The replies are scripted
        // under base URI, version, texture format and then "Bundles" or "UnBundles"; a request
        // built differently would miss them.
        server.Script("/a" + fx.Route("main"), Reply.Bytes(fx.FileBytes("main")));
        server.Script("/a/" + StoreFixture.Version + "/" + StoreFixture.TextureFormat + "/UnBundles/UI/x.bundle", Reply.Bytes(loose));
        var store = fx.CreateStore(new[] { server.BaseUri + "/a" });

        var sync = store.CreateSync();
        Assert.NotNull(sync);
        sync.Start();
        fx.Drive(sync.Update, sync.IsDone);

        Assert.Equal(fx.FileBytes("main"), File.ReadAllBytes(fx.PersistentPath("main")));
        Assert.Equal(loose, File.ReadAllBytes(Path.Combine(store.persistentFilePath, "UI/x.bundle")));
        // One request per file and none besides, so the manifest itself is not fetched.
        Assert.Equal(2, server.Requests.Count);
        Assert.Equal(StoreFixture.Version, store.ResVersion);
    }

    /// <summary>
    /// Compares manifests by content, as two merges give separate objects.
    /// </summary>
    private static string JsonOf(Manifest manifest) => Quorindal.Engine.Json.JsonRecord.ToJson(manifest);
}
