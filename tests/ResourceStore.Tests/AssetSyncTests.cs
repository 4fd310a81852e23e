/*
 * Exercises the mandatory download of manifest bundles and loose files against a scripted HTTP
 * server, checking queueing, cleaning, retries and what reaches the disk. A typical test builds a
 * SyncFixture, scripts replies for base URIs "a" and "b", creates a sync from a small manifest,
 * calls Start, then lets Drive step frames until a condition holds. Results are read from three
 * places: files under the fixture's root, requests the server recorded, and captured log lines,
 * whose exact wording therefore matters here. Replies must be scripted before the request that
 * needs them, and a log capture must be open before the lines it should hold.
 */
using Quorindal.Engine;
using Quorindal.Engine.Web;
using Quorindal.TestSupport;
using Xunit;
using static Quorindal.KX17.Library.Asset.Tests.ManifestFixtures;

namespace Quorindal.KX17.Library.Asset.Tests;

/// <summary>
/// Renaming a log message in the downloader breaks tests here even when behaviour is unchanged,
/// because several use message prefixes both as stop conditions for Drive and as counters of
/// attempts sent, failed or finished.
/// </summary>
public class AssetSyncTests
{
    /// <summary>
    /// Shared by the tests as the correct body, so it must not be changed in place; Damaged clones
    /// it for that reason. At 3000 bytes it is longer than the 1000-byte cuts and pauses used
    /// below.
    /// </summary>
    private static readonly byte[] Good = SyncFixture.Content("good", 3000);
    /// <summary>
    /// Must stay below Good: static initializers run in textual order, and the digest would
    /// otherwise be taken of null.
    /// </summary>
    private static readonly string GoodHash = TestDigest.Md5(Good);

    // kind, packaged, mustLoad, file on disk ("none", "right", "wrong"), queued
    [Theory]
    [InlineData("bundle", true, true, "none", false)]
    [InlineData("bundle", false, false, "none", false)]
    [InlineData("bundle", false, true, "none", true)]
    [InlineData("bundle", false, true, "wrong", false)]
    [InlineData("bundle", false, true, "right", false)]
    [InlineData("file", true, true, "none", false)]
    [InlineData("file", false, false, "none", true)]
    [InlineData("file", false, true, "right", false)]
    [InlineData("file", false, true, "wrong", true)]
    public void StartQueuesWhatIsMandatoryAndMissing(string kind, bool packaged, bool mustLoad, string onDisk, bool queued)
    {
        // The rows show two different rules. A bundle is queued only if it is mustLoad, not
        // packaged and absent: a file with wrong content still counts as present. A loose file
        // ignores mustLoad and is compared by content, so a wrong one is queued again.
        using var fx = new SyncFixture();
        var bundle = Bundle("ui", GoodHash, mustLoad, packaged, size: 700);
        // Size 700 deliberately differs from the 3000 bytes of Good. The "right" rows still expect
        // nothing queued, so Start cannot be comparing the length on disk with the manifest size.
        var file = new ManifestFile { name = "Assemblies/GameApp", hash = GoodHash, size = 700, isStreamingAsset = packaged, mustLoad = mustLoad };
        var manifest = kind == "bundle" ? Of(new[] { bundle }) : Of(Array.Empty<ManifestBundle>(), new[] { file });
        var path = kind == "bundle" ? fx.BundleFile(bundle) : fx.LooseFile(file);
        if (onDisk != "none")
        {
            // Bundle and loose paths lie in folders that may not exist yet, and WriteAllBytes does
            // not create parents.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, onDisk == "right" ? Good : new byte[] { 1 });
        }
        var sync = fx.Sync(manifest);
        sync.Start();
        // Only queued items count towards the total, so it is 700 or 0. With nothing queued the
        // sync is done straight after Start, without a single Update.
        Assert.Equal(queued ? 700 : 0, sync.totalSize);
        Assert.Equal(!queued, sync.IsDone());
    }

    [Fact]
    public void CleaningKeepsNamedFilesAndDeletesTheRest()
    {
        // The two folders are cleaned by different rules: a bundle file survives on its path
        // alone, a loose file only if its content also matches the manifest hash.
        using var fx = new SyncFixture();
        var named = Bundle("ui", Hash('1'), mustLoad: true);
        var packaged = Bundle("packaged", Hash('2'), packaged: true);
        var gameApp = new ManifestFile { name = "Assemblies/GameApp", hash = GoodHash };
        var changed = new ManifestFile { name = "UI/hotupdateui.bundle", hash = Hash('3') };
        var manifest = Of(new[] { named, packaged }, new[] { gameApp, changed });
        // Paths are relative to the fixture root. The right bundle name in a subfolder does not
        // count, a file called manifest.json.old stays although the manifest does not name it, and
        // manifest.json among the loose files goes.
        var table = new (string Path, bool Kept)[]
        {
            ("HotUpdate/Bundles/" + named.FileName(), true),
            ("HotUpdate/Bundles/" + packaged.FileName(), true),
            ("HotUpdate/Bundles/ui_" + Hash('0') + ".bundle", false),
            ("HotUpdate/Bundles/sub/" + named.FileName(), false),
            ("HotUpdate/Bundles/sub/manifest.json.old", true),
            ("HotUpdate/UnBundles/Assemblies/GameApp", true),
            ("HotUpdate/UnBundles/Assemblies/Old", false),
            ("HotUpdate/UnBundles/UI/hotupdateui.bundle", false),
            ("HotUpdate/UnBundles/manifest.json", false),
        };
        foreach (var (path, _) in table)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(fx.Root.File(path))!);
            // Only GameApp gets content that matches its hash. The bundles hold a single byte 9
            // and must be kept all the same, while hotupdateui.bundle holds that byte too and must
            // go, since its name is listed but its hash differs.
            File.WriteAllBytes(fx.Root.File(path), path.EndsWith("GameApp") ? Good : new byte[] { 9 });
        }
        using var log = Log.Capture();
        fx.Sync(manifest).CleanPersistent();

        // Compares the whole tree and not single paths, so an extra or missing file fails too. Of
        // the nine entries four stay and five go, and the next check wants exactly five delete
        // lines.
        Assert.Equal(table.Where(t => t.Kept).Select(t => t.Path).Order(StringComparer.Ordinal), fx.AllFiles());
        Assert.Equal(table.Count(t => !t.Kept), log.Lines.Count(l => l.Text.StartsWith("hAsset: clean persistent")));
        Assert.Contains("hAsset: clean persistent bundles, delete " + fx.BundlePath + "/sub/" + named.FileName(), log.Texts(LogLevel.Info));
        Assert.Contains("hAsset: clean persistent files, delete " + fx.FilePath + "/Assemblies/Old", log.Texts(LogLevel.Info));
        // Two entries for the same bundle make cleaning throw. The check after it shows that the
        // exception comes before the bundle file is deleted, so a bad manifest does not cost the
        // player this download.
        Assert.Throws<InvalidDataException>(() => fx.Sync(Of(new[] { named, named.Copy() })).CleanPersistent());
        Assert.Contains("HotUpdate/Bundles/" + named.FileName(), fx.AllFiles());
    }

    /// <summary>Links inside the persistent folders, to a folder or a file outside them, are removed as links; what they point to stays.</summary>
    [Fact]
    public void CleaningRemovesLinksWithoutFollowingThem()
    {
        // Both links are set up so that following them would find a match: the folder link leads
        // to a file with the listed name and hash, and the bundle link has the exact expected
        // name. They are removed only if the code looks at the entry itself.
        using var fx = new SyncFixture();
        using var outside = new TempFolder();
        File.WriteAllBytes(outside.File("victim.bin"), Good);
        var gameApp = new ManifestFile { name = "Assemblies/victim.bin", hash = GoodHash };
        var bundle = Bundle("ui", GoodHash, mustLoad: true);
        Directory.CreateSymbolicLink(fx.FilePath + "/Assemblies", outside.Path);
        File.CreateSymbolicLink(fx.BundleFile(bundle), outside.File("victim.bin"));
        using var log = Log.Capture();

        fx.Sync(Of(new[] { bundle }, new[] { gameApp })).CleanPersistent();

        Assert.Equal(Good, File.ReadAllBytes(outside.File("victim.bin")));
        // EnumerateFileSystemEntries also returns folders and links, dangling ones included, so an
        // empty result proves that the links themselves are gone.
        Assert.Empty(Directory.EnumerateFileSystemEntries(fx.FilePath));
        Assert.Empty(Directory.EnumerateFileSystemEntries(fx.BundlePath));
        // The full list fixes the order, bundles before files, and shows that the linked folder is
        // logged as one entry: nothing beneath it was visited.
        Assert.Equal(new[]
        {
            "hAsset: clean persistent bundles, delete " + fx.BundleFile(bundle),
            "hAsset: clean persistent files, delete " + fx.FilePath + "/Assemblies",
        }, log.Texts(LogLevel.Info));
    }

    [Fact]
    public void ADownloadIsWrittenInsideThePersistentFolderNotThroughALink()
    {
        // CleanPersistent is not called here, so the link is still in place when the download
        // begins and the writing code has to deal with it by itself.
        using var fx = new SyncFixture();
        using var outside = new TempFolder();
        // The extra HotUpdate level means that a folder has to be created below the link, so
        // creating folders must not go through it either.
        var file = new ManifestFile { name = "Assemblies/HotUpdate/GameApp", hash = GoodHash, size = Good.Length };
        fx.Server.Script(SyncFixture.Route("a", SyncFixture.FileRouter, file.name!), Reply.Bytes(Good));
        Directory.CreateSymbolicLink(fx.FilePath + "/Assemblies", outside.Path);
        var sync = fx.Sync(Of(Array.Empty<ManifestBundle>(), new[] { file }));
        sync.Start();

        fx.Drive(sync, sync.IsDone);

        Assert.Empty(Directory.EnumerateFileSystemEntries(outside.Path));
        // LinkTarget is null for a real folder. Reading the file back would succeed through a link
        // as well, so this check and the one on the outside folder carry the proof.
        Assert.Null(new DirectoryInfo(fx.FilePath + "/Assemblies").LinkTarget);
        Assert.Equal(Good, File.ReadAllBytes(fx.LooseFile(file)));
    }

    /// <summary>A file that the server sends gzip-encoded is checked and written decoded.</summary>
    [Fact]
    public void AnEncodedFileIsWrittenDecoded()
    {
        // Hash and size in the manifest describe the 3000 decoded bytes. Checking the compressed
        // body against either would fail the item and cause another request, which the count of
        // one request at the end rules out.
        using var fx = new SyncFixture();
        var file = new ManifestFile { name = "Assemblies/GameApp", hash = GoodHash, size = Good.Length };
        fx.Server.Script(SyncFixture.Route("a", SyncFixture.FileRouter, file.name!), Reply.Encoded(GzipBytes.Compress(Good), "gzip"));
        var sync = fx.Sync(Of(Array.Empty<ManifestBundle>(), new[] { file }));
        sync.Start();

        fx.Drive(sync, sync.IsDone);

        Assert.Equal(Good, File.ReadAllBytes(fx.LooseFile(file)));
        Assert.Single(fx.Server.Requests);
    }

    [Fact]
    public void MismatchedBodyIsNotWrittenAndIsFetchedFromTheNextBaseUri()
    {
        using var fx = new SyncFixture();
        var file = new ManifestFile { name = "Assemblies/GameApp", hash = GoodHash, size = Good.Length };
        // The bad body has the same 3000 bytes as the good one, so neither a length check nor the
        // HTTP status can reject it; only the digest can.
        fx.Server.Script(SyncFixture.Route("a", SyncFixture.FileRouter, file.name!), Reply.Bytes(SyncFixture.Content("bad", 3000)));
        fx.Server.Script(SyncFixture.Route("b", SyncFixture.FileRouter, file.name!), Reply.Bytes(Good));
        var sync = fx.Sync(Of(Array.Empty<ManifestBundle>(), new[] { file }));
        using var log = Log.Capture();
        sync.Start();

        // Stops at the first failure, before the second base URI has delivered, which is the
        // moment to see that the wrong body left no file behind.
        fx.Drive(sync, () => log.Contains("hAsset: must downloaded item fail:"));
        Assert.False(File.Exists(fx.LooseFile(file)));
        Assert.False(sync.IsDone());
        fx.Drive(sync, sync.IsDone);

        Assert.Equal(Good, File.ReadAllBytes(fx.LooseFile(file)));
        // The first three characters of a request path identify the base URI, so this reads as one
        // attempt at "a" followed by one at "b".
        Assert.Equal(new[] { "/a/", "/b/" }, fx.Server.Requests.Select(r => r.Path[..3]));
        // The url in the log is the route without a base URI, so the message is the same whichever
        // server delivered the file.
        Assert.Contains("hAsset: must downloaded item:" + fx.LooseFile(file) + ", url:" + SyncFixture.FileRouter + "/" + file.name, log.Texts(LogLevel.Info));
        Assert.Equal(sync.totalSize, sync.DownloadedSize());
    }

    [Fact]
    public void FailedItemsRotateOverBaseUrisWithoutLimit()
    {
        using var fx = new SyncFixture();
        var bundle = Bundle("ui", GoodHash, mustLoad: true, size: Good.Length);
        var route = SyncFixture.BundleRouter + "/" + bundle.FileName();
        // The two scripts interleave: a gives 500, b 503, a 404, b 503, a the file. That is four
        // failures and five requests, more than two full rounds of the base URIs, so no limit of
        // one try per server can pass.
        fx.Server.Script("/a/" + route, Reply.Status(500), Reply.Status(404), Reply.Bytes(Good));
        // One reply serves both requests to "b", as the last scripted reply of a route is
        // repeated.
        fx.Server.Script("/b/" + route, Reply.Status(503));
        var sync = fx.Sync(Of(new[] { bundle }));
        using var log = Log.Capture();
        sync.Start();
        fx.Drive(sync, sync.IsDone);

        Assert.Equal(new[] { "/a/", "/b/", "/a/", "/b/", "/a/" }, fx.Server.Requests.Select(r => r.Path[..3]));
        // HTTP error statuses are reported as ProtocolError whatever the code, so 500, 404 and 503
        // give four identical lines.
        Assert.Equal(4, log.Texts(LogLevel.Info).Count(t => t == "hAsset: must downloaded item fail:ProtocolError, filepath:" + fx.BundleFile(bundle) + ", url:" + route));
        Assert.Equal(Good, File.ReadAllBytes(fx.BundleFile(bundle)));
    }

    [Fact]
    public void OneStepStartsSixteenRequestsFromTheEndOfTheQueue()
    {
        using var fx = new SyncFixture();
        var bundles = Enumerable.Range(0, 20).Select(i => Bundle("b" + i.ToString("00"), Hash('a'), mustLoad: true, size: 5000)).ToArray();
        // These two sizes pin the rounding in the log, which is whole division by 1024: 1023 gives
        // 0K and 1048576 gives 1024K. They sit on the last bundles because those are sent first.
        bundles[19].size = 1023;
        bundles[18].size = 1048576;
        var sync = fx.Sync(Of(bundles));
        sync.Start();
        using var log = Log.Capture();
        // A single Update with no frame run after it, so no request can have finished and what was
        // logged is purely the first batch.
        sync.Update();

        var started = log.Texts(LogLevel.Info).Where(t => t.StartsWith("hAsset: must downloading item ")).ToArray();
        // Expects b19 down to b04, leaving b00 to b03 waiting. The name is cut out between
        // "Bundles/", which is 8 characters long, and the first underscore, so the bundle names in
        // this test must not contain one.
        Assert.Equal(Enumerable.Range(4, 16).Reverse().Select(i => "b" + i.ToString("00")), started.Select(t => t[(t.IndexOf("Bundles/") + 8)..].Split('_')[0]));
        Assert.Equal($"hAsset: must downloading item {fx.BundleFile(bundles[19])}, size 0K, uri:{SyncFixture.BundleRouter}/{bundles[19].FileName()}", started[0]);
        Assert.Contains(", size 1024K, uri:", started[1]);
        Assert.False(sync.IsDone());
    }

    [Fact]
    public void ProgressFallsBackWhenARequestFails()
    {
        using var fx = new SyncFixture();
        var body = SyncFixture.Content("big", 200_000);
        var file = new ManifestFile { name = "Audio/theme.ogg", hash = TestDigest.Md5(body), size = body.Length };
        var release = new TaskCompletionSource();
        // The reply sends 120,000 of 200,000 bytes and then waits on release, which holds the
        // progress at a known value for as long as the test needs.
        fx.Server.Script(SyncFixture.Route("a", SyncFixture.FileRouter, file.name!), Reply.Stall(body, 120_000, release));
        fx.Server.Script(SyncFixture.Route("b", SyncFixture.FileRouter, file.name!), Reply.Bytes(body));
        var sync = fx.Sync(Of(Array.Empty<ManifestBundle>(), new[] { file }));
        using var log = Log.Capture();
        sync.Start();

        fx.Drive(sync, () => sync.DownloadedSize() >= 120_000);
        // Drive stops at 120,000 or more; this shows that progress counts exactly the bytes
        // received, not the announced length.
        Assert.Equal(120_000, sync.DownloadedSize());
        release.SetResult();
        fx.Drive(sync, () => log.Contains("hAsset: must downloaded item fail:ConnectionError"));
        // The bytes of a failed attempt are taken back, so progress drops from 120,000 to 0.
        // Anything that shows it must accept a falling value. The next attempt starts from nothing
        // and does not resume.
        Assert.Equal(0, sync.DownloadedSize());
        fx.Drive(sync, sync.IsDone);
        Assert.Equal(body.Length, sync.DownloadedSize());
        Assert.Equal(body, File.ReadAllBytes(fx.LooseFile(file)));
    }

    [Fact]
    public void HostileManifestWritesNothingOutsideItsFolders()
    {
        using var fx = new SyncFixture();
        var good = new ManifestFile { name = "UI/hotupdateui.bundle", hash = GoodHash, size = Good.Length };
        fx.Server.Script(SyncFixture.Route("a", SyncFixture.FileRouter, good.name!), Reply.Bytes(Good));
        // Covers parent steps with both slashes, absolute paths, a drive letter and a climb out of
        // a subfolder. The last two have harmless names but hashes that are not 32 lowercase hex
        // digits, which matters because the hash becomes part of the bundle's file name.
        var hostileBundles = new[] { "../x", "..\\y", "/etc/x", "sub/../../z", "C:\\w" }.Select(n => Bundle(n, GoodHash, mustLoad: true))
            .Append(Bundle("badhash", GoodHash.ToUpperInvariant(), mustLoad: true))
            .Append(Bundle("shorthash", "abc", mustLoad: true));
        var hostileFiles = new[] { "../evil", "..\\evil", "/tmp/evil", "UI/../../evil", "" }.Select(n => new ManifestFile { name = n, hash = GoodHash, size = 1 })
            .Append(new ManifestFile { name = "UI/x", hash = "../../" + new string('a', 26), size = 1 });
        // The hash "../../" plus 26 letters is 32 characters long, so a check of length alone
        // would let it through. The good entry comes last, to show that refused entries before it
        // do not stop the rest.
        var sync = fx.Sync(Of(hostileBundles, hostileFiles.Append(good)));
        using var log = Log.Capture();
        sync.Start();
        // Refused entries add nothing to the total, otherwise progress could not reach it.
        Assert.Equal(Good.Length, sync.totalSize);
        fx.Drive(sync, sync.IsDone);

        // Seven bundles and six files are refused, with one warning for each.
        Assert.Equal(13, log.Texts(LogLevel.Warning).Count(t => t.StartsWith("hAsset: refuse manifest entry, name:")));
        Assert.Equal(new[] { "HotUpdate/UnBundles/UI/hotupdateui.bundle" }, fx.AllFiles());
        Assert.Single(fx.Server.Requests);
    }

    /// <summary>Names that the file system can store are fetched; names it never could are refused before any request.</summary>
    public static TheoryData<string, string, bool> StorableNames => new()
    {
        { "file", "Audio/bad\0name.ogg", false },
        { "file", "Audio/line\nbreak.ogg", false },
        { "file", "UI/", false },
        { "file", "UI//x", false },
        { "file", "UI/./x", false },
        { "file", "Audio/" + new string('n', 238), true },
        { "file", "Audio/" + new string('n', 255), true },
        { "file", "Audio/" + new string('n', 256), false },
        { "file", "Audio/" + new string('音', 85), true },
        { "file", "Audio/" + new string('音', 86), false },
        { "bundle", "", true },
        { "bundle", "ui\0", false },
        { "bundle", new string('b', 215), true },
        { "bundle", new string('b', 216), false },
    };

    /// <summary>
    /// The length rows sit on both sides of a limit of 255 UTF-8 bytes per path segment. The
    /// non-ASCII character takes 3 bytes, so 85 of them make 255 and 86 make 258. A bundle name
    /// gets an underscore, a 32-digit hash and ".bundle" added, 40 bytes in all, so 215 fits and
    /// 216 does not. For the same reason an empty bundle name still gives a usable file name, while
    /// an empty file name is refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(StorableNames))]
    public void NamesThatCannotBeStoredAreRefusedAndTheRestAreFetched(string kind, string name, bool storable)
    {
        using var fx = new SyncFixture();
        var bundle = Bundle(name, GoodHash, mustLoad: true, size: Good.Length);
        var file = new ManifestFile { name = name, hash = GoodHash, size = Good.Length };
        var manifest = kind == "bundle" ? Of(new[] { bundle }) : Of(Array.Empty<ManifestBundle>(), new[] { file });
        // Worked out for refused names as well, but the local path is only read in the storable
        // case.
        var (router, path, local) = kind == "bundle"
            ? (SyncFixture.BundleRouter, bundle.FileName(), fx.BundleFile(bundle))
            : (SyncFixture.FileRouter, name, fx.LooseFile(file));
        fx.Server.Script(SyncFixture.Route("a", router, path), Reply.Bytes(Good));
        var sync = fx.Sync(manifest);
        using var log = Log.Capture();
        sync.Start();

        Assert.Equal(storable ? Good.Length : 0, sync.totalSize);
        Assert.Equal(!storable, log.Texts(LogLevel.Warning).Any(t => t.StartsWith("hAsset: refuse manifest entry, name:")));
        // Returns for a refused name too, because nothing was queued. The request count below then
        // shows that the refusal came before any network traffic.
        fx.Drive(sync, sync.IsDone);
        if (storable) Assert.Equal(Good, File.ReadAllBytes(local));
        Assert.Equal(storable ? 1 : 0, fx.Server.Requests.Count);
    }

    /// <summary>A body longer than the item's manifest size, announced or not, fails at once and goes to the next base URI.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BodyOverTheManifestSizeFailsAsSoonAsItPassesIt(bool announced)
    {
        using var fx = new SyncFixture();
        var file = new ManifestFile { name = "Audio/theme.ogg", hash = GoodHash, size = Good.Length };
        // The announced case claims 2^40 bytes, which can be refused from the header. The other
        // announces no length, so the excess shows only when more than 3000 bytes have arrived.
        fx.Server.Script(SyncFixture.Route("a", SyncFixture.FileRouter, file.name!), Reply.Flood(announced ? 1L << 40 : null));
        fx.Server.Script(SyncFixture.Route("b", SyncFixture.FileRouter, file.name!), Reply.Bytes(Good));
        var sync = fx.Sync(Of(Array.Empty<ManifestBundle>(), new[] { file }));
        using var log = Log.Capture();
        sync.Start();
        var most = 0L;

        fx.Drive(sync, () =>
        {
            // Samples progress throughout the run, since an overshoot during the failed attempt
            // would no longer be visible at the end.
            most = Math.Max(most, sync.DownloadedSize());
            return sync.IsDone();
        });

        Assert.Contains("hAsset: must downloaded item fail:DataProcessingError, filepath:" + fx.LooseFile(file) + ", url:" + SyncFixture.FileRouter + "/" + file.name, log.Texts(LogLevel.Info));
        Assert.Equal(Good, File.ReadAllBytes(fx.LooseFile(file)));
        // The upper bound is inclusive: progress may reach 3000 but must not pass it while the
        // oversized body is coming in.
        Assert.InRange(most, 0, sync.totalSize);
    }

    [Fact]
    public void BodyStreamsIntoATemporaryFileAndAWrongOneNeverTakesTheFinalName()
    {
        using var fx = new SyncFixture();
        var file = new ManifestFile { name = "Audio/theme.ogg", hash = GoodHash, size = Good.Length };
        var release = new TaskCompletionSource();
        // Same length as Good, so the attempt runs to its end and fails on the digest alone. The
        // pause after 1000 bytes leaves time to look at the half-written file.
        fx.Server.Script(SyncFixture.Route("a", SyncFixture.FileRouter, file.name!), Reply.Pause(SyncFixture.Content("bad", Good.Length), 1000, release));
        fx.Server.Script(SyncFixture.Route("b", SyncFixture.FileRouter, file.name!), Reply.Bytes(Good));
        var sync = fx.Sync(Of(Array.Empty<ManifestBundle>(), new[] { file }));
        using var log = Log.Capture();
        sync.Start();

        fx.Drive(sync, () => sync.DownloadedSize() == 1000);
        var partial = Assert.Single(fx.AllFiles());
        // The temporary file lies in the folder of its target, hidden under a dot and 16 hex
        // digits, so the final name does not exist until the body has been checked.
        Assert.Matches(@"^HotUpdate/UnBundles/Audio/\.[0-9a-f]{16}\.tmp$", partial);
        Assert.Equal(1000, new FileInfo(fx.Root.File(partial)).Length);
        release.SetResult();
        fx.Drive(sync, () => log.Contains("hAsset: must downloaded item fail:HashMismatch"));
        // By the time the failure is logged the temporary file is already deleted, so the next
        // attempt starts from an empty folder.
        Assert.Empty(fx.AllFiles());

        fx.Drive(sync, sync.IsDone);
        Assert.Equal(new[] { "HotUpdate/UnBundles/Audio/theme.ogg" }, fx.AllFiles());
        Assert.Equal(Good, File.ReadAllBytes(fx.LooseFile(file)));
    }

    [Fact]
    public void FreedSlotIsRefilledInTheSameStepAndAnItemCountsOnceItsFileIsDurable()
    {
        using var fx = new SyncFixture();
        // Seventeen files are one more than the sixteen requests that may run together, so exactly
        // one item has to wait for a free slot.
        var files = Enumerable.Range(0, 17).Select(i => SyncFixture.Content("f" + i, 100)).ToArray();
        var entries = files.Select((data, i) => new ManifestFile { name = "Audio/f" + i.ToString("00"), hash = TestDigest.Md5(data), size = data.Length }).ToArray();
        for (var i = 0; i < files.Length; i++) fx.Server.Script(SyncFixture.Route("a", SyncFixture.FileRouter, entries[i].name!), Reply.Bytes(files[i]));
        var sync = fx.Sync(Of(Array.Empty<ManifestBundle>(), entries));
        using var log = Log.Capture();
        int Sent() => log.Texts(LogLevel.Info).Count(t => t.StartsWith("hAsset: must downloading item "));
        sync.Start();

        sync.Update();
        Assert.Equal(16, Sent());
        // Runs the host without calling sync.Update, so all sixteen requests finish while their
        // slots are still taken. The single Update that follows must then both collect results and
        // send the seventeenth.
        fx.Host.RunUntil(() => InFlight(sync).All(r => r.IsDone));
        sync.Update();
        Assert.Equal(17, Sent());

        var counted = new List<string>();
        fx.Drive(sync, () =>
        {
            // Skip gets the count once, when the loop starts, so adding to the list inside the
            // loop does not shift the query. Only lines that are new since the last call are
            // looked at.
            foreach (var line in log.Texts(LogLevel.Info).Where(t => t.StartsWith("hAsset: must downloaded item:")).Skip(counted.Count))
            {
                var path = line["hAsset: must downloaded item:".Length..line.IndexOf(", url:")];
                // The last two characters of the path are the file's index, as in "f07". The read
                // happens as soon as the log line is seen, so an item reported before its file was
                // in place would fail here.
                Assert.Equal(files[int.Parse(path[^2..])], File.ReadAllBytes(path));
                counted.Add(path);
            }
            return sync.IsDone();
        });
        Assert.Equal(17, counted.Distinct().Count());
        Assert.Equal(sync.totalSize, sync.DownloadedSize());
    }

    /// <summary>
    /// Copies the requests into an array, so that a caller checks a fixed set even if the sync
    /// changes its own during the check.
    /// </summary>
    private static IEnumerable<WebRequest> InFlight(AssetSync sync) => sync.Core.RequestsInFlight().ToArray();

    [Fact]
    public void InterruptedDownloadLeavesTheOldFileOrNone()
    {
        using var fx = new SyncFixture();
        var file = new ManifestFile { name = "Assemblies/GameApp", hash = GoodHash, size = Good.Length };
        var old = new byte[] { 1, 2, 3 };
        Directory.CreateDirectory(Path.GetDirectoryName(fx.LooseFile(file))!);
        // Three bytes that do not match the hash, so Start queues the item while an older file is
        // in place.
        File.WriteAllBytes(fx.LooseFile(file), old);
        fx.Server.Script(SyncFixture.Route("a", SyncFixture.FileRouter, file.name!), Reply.CutShort(Good, 1000));
        fx.Server.Script(SyncFixture.Route("b", SyncFixture.FileRouter, file.name!), Reply.Bytes(Good));
        var sync = fx.Sync(Of(Array.Empty<ManifestBundle>(), new[] { file }));
        using var log = Log.Capture();
        sync.Start();

        fx.Drive(sync, () => log.Contains("hAsset: must downloaded item fail:"));
        Assert.Equal(old, File.ReadAllBytes(fx.LooseFile(file)));
        // The old file being the only one left shows that the temporary file of the broken attempt
        // has been removed as well.
        Assert.Equal(new[] { "HotUpdate/UnBundles/Assemblies/GameApp" }, fx.AllFiles());
        fx.Drive(sync, sync.IsDone);
        Assert.Equal(Good, File.ReadAllBytes(fx.LooseFile(file)));
        Assert.Equal(new[] { "HotUpdate/UnBundles/Assemblies/GameApp" }, fx.AllFiles());
    }

    [Fact]
    public void FailedWriteKeepsTheItemQueued()
    {
        using var fx = new SyncFixture();
        var file = new ManifestFile { name = "Assemblies/GameApp", hash = GoodHash, size = Good.Length };
        fx.Server.Script(SyncFixture.Route("a", SyncFixture.FileRouter, file.name!), Reply.Bytes(Good));
        fx.Server.Script(SyncFixture.Route("b", SyncFixture.FileRouter, file.name!), Reply.Bytes(Good));
        var sync = fx.Sync(Of(Array.Empty<ManifestBundle>(), new[] { file }));
        sync.Start();
        // Must come after Start, so that the item is queued as missing. A folder at the target
        // path then lets the download succeed and makes only the last step, taking the final name,
        // fail.
        Directory.CreateDirectory(fx.LooseFile(file));
        using var log = Log.Capture();

        fx.Drive(sync, () => log.Texts(LogLevel.Error).Any(t => t.StartsWith("hAsset: must download item error:")));
        Assert.False(sync.IsDone());
        Assert.Empty(fx.AllFiles());
        // Directory.Delete without the recursive flag throws if the folder is not empty, so this
        // also shows that nothing was written into it.
        Directory.Delete(fx.LooseFile(file));
        fx.Drive(sync, sync.IsDone);
        Assert.Equal(Good, File.ReadAllBytes(fx.LooseFile(file)));
        Assert.Equal(sync.totalSize, sync.DownloadedSize());
    }

    [Fact]
    public void FailedWriteWaitsLongerBeforeEachNextAttempt()
    {
        using var fx = new SyncFixture();
        var file = new ManifestFile { name = "Assemblies/GameApp", hash = GoodHash, size = Good.Length };
        fx.Server.Script(SyncFixture.Route("a", SyncFixture.FileRouter, file.name!), Reply.Bytes(Good));
        // With a single base URI every attempt goes to the same server, so the waiting times
        // cannot be mixed up with rotation.
        var sync = fx.Sync(Of(Array.Empty<ManifestBundle>(), new[] { file }), new[] { fx.A });
        sync.Start();
        Directory.CreateDirectory(fx.LooseFile(file)); // a folder where the file goes: every write fails
        using var log = Log.Capture();
        var clock = (ManualClock)fx.Host.Clock;
        int Sent() => log.Texts(LogLevel.Info).Count(t => t.StartsWith("hAsset: must downloading item "));
        string[] Errors() => log.Texts(LogLevel.Error).Where(t => t.StartsWith("hAsset: must download item error:")).ToArray();

        // The pause doubles from 1 s and is capped: the sixth would be 32 s and becomes 30, as
        // does the seventh.
        var delays = new[] { 1, 2, 4, 8, 16, 30, 30 };
        for (var attempt = 1; attempt <= delays.Length; attempt++)
        {
            // A frame length of 0 keeps the clock still while the request runs, so the pause
            // passes only through the Advance calls below.
            fx.Drive(sync, () => Errors().Length == attempt, frameSeconds: 0);
            Assert.EndsWith(", retry in " + delays[attempt - 1] + "s", Errors()[^1]);
            // Stops 0.1 s short of the pause, where no request may go out; the next Advance ends
            // 0.1 s past it, where exactly one must. For a pause of 4 s that is 3.9 and then 4.1.
            clock.Advance(delays[attempt - 1] - 0.1);
            sync.Update();
            Assert.Equal(attempt, Sent());
            clock.Advance(0.2);
            sync.Update();
            Assert.Equal(attempt + 1, Sent());
        }
        Directory.Delete(fx.LooseFile(file));
        fx.Drive(sync, sync.IsDone, frameSeconds: 0);

        Assert.Equal(Good, File.ReadAllBytes(fx.LooseFile(file)));
        Assert.Equal(delays.Length, Errors().Length);
        Assert.Equal(delays.Length + 1, fx.Server.Requests.Count);
    }

    /// <summary>A file of the right size with one byte wrong, as a damaged copy on an asset server is.</summary>
    private static byte[] Damaged(byte[] good)
    {
        // Works on a copy because Good is shared. XOR with 0xFF changes every bit of the middle
        // byte, so the result surely differs while its length stays the same.
        var damaged = (byte[])good.Clone();
        damaged[good.Length / 2] ^= 0xFF;
        return damaged;
    }

    /// <summary>
    /// Steps frames on a frozen clock until the item has failed <paramref name="failures"/> times, then shows that its
    /// next attempt is sent once <paramref name="pause"/> seconds have passed on the clock, and not 0.1 s before.
    /// </summary>
    private static void ExpectNextAttemptAfter(SyncFixture fx, AssetSync sync, LogCapture log, int failures, double pause)
    {
        int Sent() => log.Texts(LogLevel.Info).Count(t => t.StartsWith("hAsset: must downloading item "));
        // The number of failures is a running total since the capture was opened, not a count for
        // this call, so callers pass 1, 2, 3 and so on.
        fx.Drive(sync, () => log.Texts(LogLevel.Info).Count(t => t.StartsWith("hAsset: must downloaded item fail:")) == failures, frameSeconds: 0);
        var clock = (ManualClock)fx.Host.Clock;
        // Taken after the failure was logged. Even with no pause the retry is not sent in the step
        // that logs the failure but in the next Update.
        var sent = Sent();
        if (pause > 0)
        {
            clock.Advance(pause - 0.1);
            sync.Update();
            Assert.Equal(sent, Sent());
            clock.Advance(0.2);
        }
        sync.Update();
        Assert.Equal(sent + 1, Sent());
    }

    [Fact]
    public void ADamagedFileIsAskedForAgainAtOnceForOneRoundOfBaseUrisThenAfterPausesDoublingToThirtySeconds()
    {
        using var fx = new SyncFixture();
        var file = new ManifestFile { name = "Assemblies/GameApp", hash = GoodHash, size = Good.Length };
        // Entry n is the pause after failure n + 1. The first is 0 because "b" has not been tried
        // yet; after the second both base URIs have failed, and the doubling from 1 s to the 30 s
        // cap begins.
        var pauses = new double[] { 0, 1, 2, 4, 8, 16, 30, 30 };
        var damaged = Reply.Bytes(Damaged(Good));
        // Failures alternate between the servers, so "a" has four of the eight and its fifth
        // reply, request nine overall, is the good file.
        fx.Server.Script(SyncFixture.Route("a", SyncFixture.FileRouter, file.name!), Enumerable.Repeat(damaged, pauses.Length / 2).Append(Reply.Bytes(Good)).ToArray());
        fx.Server.Script(SyncFixture.Route("b", SyncFixture.FileRouter, file.name!), damaged);
        var sync = fx.Sync(Of(Array.Empty<ManifestBundle>(), new[] { file }));
        using var log = Log.Capture();
        sync.Start();
        sync.Update();

        for (var failure = 1; failure <= pauses.Length; failure++)
        {
            ExpectNextAttemptAfter(fx, sync, log, failure, pauses[failure - 1]);
            Assert.False(sync.IsDone());
        }
        fx.Drive(sync, sync.IsDone, frameSeconds: 0);

        Assert.Equal(Good, File.ReadAllBytes(fx.LooseFile(file)));
        Assert.Equal(Enumerable.Range(0, pauses.Length + 1).Select(i => i % 2 == 0 ? "/a/" : "/b/"), fx.Server.Requests.Select(r => r.Path[..3]));
        Assert.Equal(sync.totalSize, sync.DownloadedSize());
    }

    [Fact]
    public void ARequestThatBringsTheWholeFileStartsTheRoundOfImmediateRetriesAgain()
    {
        using var fx = new SyncFixture();
        var file = new ManifestFile { name = "Assemblies/GameApp", hash = GoodHash, size = Good.Length };
        var damaged = Reply.Bytes(Damaged(Good));
        // The script for "a" has to match the order of requests below: damaged, whole but not
        // writable, damaged again, and whole. Adding a request anywhere shifts the replies that
        // follow.
        fx.Server.Script(SyncFixture.Route("a", SyncFixture.FileRouter, file.name!), damaged, Reply.Bytes(Good), damaged, Reply.Bytes(Good));
        fx.Server.Script(SyncFixture.Route("b", SyncFixture.FileRouter, file.name!), damaged);
        var sync = fx.Sync(Of(Array.Empty<ManifestBundle>(), new[] { file }));
        using var log = Log.Capture();
        sync.Start();
        sync.Update();
        ExpectNextAttemptAfter(fx, sync, log, failures: 1, pause: 0);
        Directory.CreateDirectory(fx.LooseFile(file)); // the whole file comes next, but its write fails
        // The second failure completes a round, so its pause is 1 s. The request this sends is the
        // one that brings the whole file onto the blocking folder.
        ExpectNextAttemptAfter(fx, sync, log, failures: 2, pause: 1);
        fx.Drive(sync, () => log.Contains("hAsset: must download item error:"), frameSeconds: 0);
        Directory.Delete(fx.LooseFile(file));
        ((ManualClock)fx.Host.Clock).Advance(1);
        // The clock has moved exactly 1 s and stays frozen from here, so the attempt must be due
        // as soon as the pause is reached, not only after it.
        sync.Update();

        // Without the reset this would be the third damaged body in a row and would wait 2 s. The
        // whole file received in between makes it count as the first, so the retry is immediate.
        ExpectNextAttemptAfter(fx, sync, log, failures: 3, pause: 0);
        ExpectNextAttemptAfter(fx, sync, log, failures: 4, pause: 1);
        fx.Drive(sync, sync.IsDone, frameSeconds: 0);
        Assert.Equal(Good, File.ReadAllBytes(fx.LooseFile(file)));
        // The third and fourth requests both go to "a": a failed write is not the server's fault
        // and does not move the item to the next base URI, whereas a damaged body does.
        Assert.Equal(new[] { "/a/", "/b/", "/a/", "/a/", "/b/", "/a/" }, fx.Server.Requests.Select(r => r.Path[..3]));
    }

    [Fact]
    public async Task WhyABaseUriFailsIsLoggedOnceAndAgainWhenItChanges()
    {
        await using var untrusted = new ScriptedHttpServer(https: true); // disposed after the fixture has given back the thread
        using var fx = new SyncFixture();
        var file = new ManifestFile { name = "Assemblies/GameApp", hash = GoodHash, size = Good.Length };
        fx.Server.Script(SyncFixture.Route("b", SyncFixture.FileRouter, file.name!), Reply.Status(404), Reply.Status(404), Reply.Status(500), Reply.Bytes(Good));
        var sync = fx.Sync(Of(Array.Empty<ManifestBundle>(), new[] { file }), new[] { untrusted.BaseUri, fx.B });
        using var log = Log.Capture();
        sync.Start();

        // Each frame moves the clock by 1 s, so pauses between attempts pass without being timed
        // here.
        fx.Drive(sync, sync.IsDone, frameSeconds: 1);

        // The attempts alternate, so the same cause comes back with failures of the other server
        // in between. One line for the certificate shows that the last cause is remembered per
        // base URI; a single shared one would log it again each time.
        Assert.Equal(new[]
        {
            "hAsset: requests to " + untrusted.BaseUri + " fail: certificate not trusted",
            "hAsset: requests to " + fx.B + " fail: HTTP 404",
            "hAsset: requests to " + fx.B + " fail: HTTP 500",
        }, log.Texts(LogLevel.Warning));
        // "b" needs four requests (404, 404, 500, file) and each is preceded by one to the
        // untrusted server, hence four.
        Assert.Equal(4, log.Texts(LogLevel.Info).Count(t => t.StartsWith("hAsset: must downloaded item fail:ConnectionError")));
        Assert.Equal(Good, File.ReadAllBytes(fx.LooseFile(file)));
    }

    [Fact]
    public void RejectedUrlKeepsTheItemQueuedForTheNextBaseUri()
    {
        using var fx = new SyncFixture();
        var file = new ManifestFile { name = "Assemblies/GameApp", hash = GoodHash, size = Good.Length };
        fx.Server.Script(SyncFixture.Route("a", SyncFixture.FileRouter, file.name!), Reply.Bytes(Good));
        // The first address has a scheme the downloader rejects before sending, so the failure
        // comes as an error from Update itself and not as the result of a request.
        var sync = fx.Sync(Of(Array.Empty<ManifestBundle>(), new[] { file }), new[] { "ftp://nowhere", fx.A });
        using var log = Log.Capture();
        sync.Start();
        sync.Update();
        // One Update gives exactly one error, so the item is not tried again within the same step.
        Assert.Single(log.Texts(LogLevel.Error), t => t.StartsWith("hAsset: must download item error:"));
        Assert.False(sync.IsDone());

        fx.Drive(sync, sync.IsDone);
        Assert.Equal(Good, File.ReadAllBytes(fx.LooseFile(file)));
        Assert.Single(fx.Server.Requests);
    }

    [Fact]
    public void EmptyFileIsStillFetchedAndBaseUrisAreRequired()
    {
        using var fx = new SyncFixture();
        // With size 0 the total is 0 from the start, so progress equals the total before anything
        // is fetched. IsDone must look at the queue and not compare sizes, or the file would never
        // be created.
        var empty = new ManifestFile { name = "Assemblies/Empty", hash = TestDigest.Md5(Array.Empty<byte>()), size = 0 };
        fx.Server.Script(SyncFixture.Route("a", SyncFixture.FileRouter, empty.name!), Reply.Bytes(Array.Empty<byte>()));
        var sync = fx.Sync(Of(Array.Empty<ManifestBundle>(), new[] { empty }));
        sync.Start();
        Assert.Equal(0, sync.totalSize);
        Assert.False(sync.IsDone());
        fx.Drive(sync, sync.IsDone);
        Assert.True(File.Exists(fx.LooseFile(empty)));

        // Creating a sync with no base URIs throws even for an empty manifest, so the mistake
        // shows before Start.
        Assert.Throws<ArgumentException>(() => fx.Sync(Of(Array.Empty<ManifestBundle>()), Array.Empty<string>()));
    }

    [Fact]
    public void FileEqualComparesTheDigestTextExactly()
    {
        using var fx = new SyncFixture();
        var path = fx.Root.File("f");
        // A missing file counts as not equal and does not throw, which lets callers skip a check
        // for existence.
        Assert.False(HUtils.FileEqual(new SyncItem { filepath = path, hash = GoodHash }));
        File.WriteAllBytes(path, Good);
        Assert.True(HUtils.FileEqual(new SyncItem { filepath = path, hash = GoodHash }));
        // The comparison is case-sensitive, so a manifest hash in capitals does not match even the
        // right content.
        Assert.False(HUtils.FileEqual(new SyncItem { filepath = path, hash = GoodHash.ToUpperInvariant() }));
    }
}
