/*
 * Follows a manifest through saving, reading from disk or the web, merging, copying and comparing.
 * Whole manifests are compared through JsonRecordText, which turns them into JSON, so two separate
 * Sample calls can be checked for equal content. The loaders differ on bad input: the local one
 * logs a warning and returns an empty manifest, while the web one retries failed requests but
 * raises when the bytes it received cannot be read. ZeroBomb supplies input that is small when
 * stored and too large when unpacked.
 */
using System.Text;
using Quorindal.Engine;
using Quorindal.Engine.Web;
using Quorindal.TestSupport;
using Xunit;
using static Quorindal.KX17.Library.Asset.Tests.ManifestFixtures;

namespace Quorindal.KX17.Library.Asset.Tests;

public class ManifestTests
{
    /// <summary>
    /// The values are chosen to strain the format: a size beyond 32 bits, a negative sort, text
    /// outside ASCII, and a second bundle that leaves its arrays unset.
    /// </summary>
    private static Manifest Sample()
    {
        var manifest = Of(
            new[]
            {
                new ManifestBundle { name = "ui", prefix = "UI/", hash = Hash('1'), size = 5_000_000_000, depBundles = new[] { "base" }, assets = new[] { "a.png", "b.png" }, isStreamingAsset = true, mustLoad = false, sort = -3 },
                new ManifestBundle { name = "base", prefix = "", hash = Hash('2'), size = 0, mustLoad = true, sort = 7 },
            },
            new[] { new ManifestFile { name = "UI/hotupdateui.bundle", hash = Hash('3'), size = 12, isStreamingAsset = false, mustLoad = true } });
        manifest.platform = "安卓";
        return manifest;
    }

    [Fact]
    public void SavedManifestIsGzippedCompactJsonAndReadsBack()
    {
        using var folder = new TempFolder();
        var path = folder.File("manifest.json");
        HUtils.SaveManifest(path, Sample(), true);

        // The exact text pins the key order, the absence of spaces, unescaped Chinese characters,
        // and unset arrays written as [] instead of null.
        var text = Encoding.UTF8.GetString(GzipBytes.Decompress(File.ReadAllBytes(path)));
        Assert.Equal(
            "{\"platform\":\"安卓\",\"version\":\"1.0\",\"textureFormat\":\"astc6\",\"bundles\":[" +
            "{\"name\":\"ui\",\"prefix\":\"UI/\",\"hash\":\"11111111111111111111111111111111\",\"size\":5000000000,\"depBundles\":[\"base\"],\"assets\":[\"a.png\",\"b.png\"],\"isStreamingAsset\":true,\"mustLoad\":false,\"sort\":-3}," +
            "{\"name\":\"base\",\"prefix\":\"\",\"hash\":\"22222222222222222222222222222222\",\"size\":0,\"depBundles\":[],\"assets\":[],\"isStreamingAsset\":false,\"mustLoad\":true,\"sort\":7}]," +
            "\"files\":[{\"name\":\"UI/hotupdateui.bundle\",\"hash\":\"33333333333333333333333333333333\",\"size\":12,\"isStreamingAsset\":false,\"mustLoad\":true}]}",
            text);
        Assert.Equal((byte)'{', GzipBytes.Decompress(File.ReadAllBytes(path))[0]);

        var read = HUtils.LoadManifestLocal(path);
        Assert.Equal(JsonRecordText(Sample()), JsonRecordText(read));
        // The manifest must be alone in the folder, so saving may not leave a helper file behind.
        Assert.Equal(new[] { "manifest.json" }, Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void EmptyManifestTextHoldsTheKeysInOrder()
    {
        using var folder = new TempFolder();
        HUtils.SaveManifest(folder.File("m"), new Manifest { platform = "p", version = "v", textureFormat = "t" }, true);
        Assert.Equal("{\"platform\":\"p\",\"version\":\"v\",\"textureFormat\":\"t\",\"bundles\":[],\"files\":[]}",
            Encoding.UTF8.GetString(GzipBytes.Decompress(File.ReadAllBytes(folder.File("m")))));
        // Saving does not create missing folders. The exception is a kind of IOException, which
        // ThrowsAny accepts.
        Assert.ThrowsAny<IOException>(() => HUtils.SaveManifest(folder.File("no/such/folder/m"), new Manifest(), true));
    }

    [Fact]
    public void ReaderOverwritesPresentKeysOnly()
    {
        // "Version" differs from the real key by case and "extra" is unknown, so both are ignored.
        // Keys that are absent leave the defaults in place: null for the platform, empty
        // collections for the lists and arrays.
        var json = "{\"version\":\"2\",\"Version\":\"x\",\"extra\":1,\"bundles\":[{\"name\":\"b\",\"hash\":\"h\"}]}";
        var manifest = HUtils.CreateManifest(Encoding.UTF8.GetBytes(json), false);
        Assert.Null(manifest.platform);
        Assert.Equal("2", manifest.version);
        Assert.Empty(manifest.files);
        Assert.Empty(manifest.bundles[0].assets);
        Assert.Empty(manifest.bundles[0].depBundles);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not gzip")]
    [InlineData("not json")]
    [InlineData("oversized")]
    public void UnreadableLocalManifestIsAnEmptyManifestWithAWarning(string kind)
    {
        using var folder = new TempFolder();
        var path = folder.File("manifest.json");
        // "missing" has no case here because the file is simply not written. The others fail at
        // later stages: unpacking, parsing, and the size limit, which is exceeded by one byte
        // after unpacking although the file itself is small.
        switch (kind)
        {
            case "not gzip": File.WriteAllBytes(path, "plain"u8.ToArray()); break;
            case "not json": File.WriteAllBytes(path, GzipBytes.Compress("[1,2"u8.ToArray())); break;
            case "oversized": File.WriteAllBytes(path, ZeroBomb(HUtils.MaxManifestBytes + 1)); break;
        }
        using var log = Log.Capture();
        var manifest = HUtils.LoadManifestLocal(path);
        Assert.Null(manifest.version);
        Assert.Empty(manifest.bundles);
        Assert.Empty(manifest.files);
        // The prefix is 34 characters long, so a longer text means that a reason follows it.
        // Single also rules out a second such warning.
        Assert.Single(log.Texts(LogLevel.Warning), t => t.StartsWith("hAsset: load local manifest error:") && t.Length > 34);
    }

    [Fact]
    public async Task WebManifestIsFetchedAndBadBytesFailTheTask()
    {
        await using var server = new ScriptedHttpServer();
        var good = GzipBytes.Compress(Encoding.UTF8.GetBytes(JsonRecordText(Sample())));
        // The 500 is a failed attempt and is repeated against the only base URI, which then
        // delivers. That explains the one ProtocolError.
        server.Script("/1.0/astc6/manifest.json", Reply.Status(500), Reply.Bytes(good));
        server.Script("/bad/manifest.json", Reply.Bytes(ZeroBomb(HUtils.MaxManifestBytes + 1)));
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var failures = new List<string>();
        var manifest = host.Run(() => HUtils.LoadManifestWeb(new[] { server.BaseUri }, "1.0/astc6/manifest.json", failures.Add), 20);
        Assert.Equal(JsonRecordText(Sample()), JsonRecordText(manifest));
        Assert.Equal(new[] { "ProtocolError" }, failures);
        Assert.Contains("ios真机 3：" + server.BaseUri + ", 1.0/astc6/manifest.json", log.Texts(LogLevel.Info));

        // Here the transfer succeeds and only the content is unusable, so there is no further
        // attempt: the error is logged and reaches the caller with the same message. An empty list
        // of base URIs is refused with an ArgumentException.
        var error = Assert.ThrowsAny<Exception>(() => host.Run(() => HUtils.LoadManifestWeb(new[] { server.BaseUri }, "bad/manifest.json", null), 30));
        Assert.Contains("hAsset: load web manifest error:" + error.Message, log.Texts(LogLevel.Error));
        Assert.Throws<ArgumentException>(() => host.Run(() => HUtils.LoadManifestWeb(Array.Empty<string>(), "m", null)));
    }

    [Fact]
    public async Task WebManifestOverTheSizeCapIsAFailedAttempt()
    {
        await using var server = new ScriptedHttpServer();
        // This body is over the limit as it arrives, before any unpacking. Unlike the oversized
        // gzip above, it counts as a failed attempt, and the next base URI is tried.
        server.Script("/big/m.json", Reply.Flood(HUtils.MaxManifestBytes + 1));
        server.Script("/good/m.json", Reply.Bytes(GzipBytes.Compress(Encoding.UTF8.GetBytes(JsonRecordText(Sample())))));
        using var host = new HeadlessHost();
        var failures = new List<string>();

        var manifest = host.Run(() => HUtils.LoadManifestWeb(new[] { server.BaseUri + "/big", server.BaseUri + "/good" }, "m.json", failures.Add));

        Assert.Equal(JsonRecordText(Sample()), JsonRecordText(manifest));
        Assert.Equal(new[] { "DataProcessingError" }, failures);
    }

    /// <summary>
    /// A manifest served with "Content-Encoding: gzip" arrives decoded: as the stored gzip file when the server encoded
    /// it once more, as its JSON when the stored file itself was labelled as encoded.
    /// </summary>
    [Theory]
    [InlineData("encoded again")]
    [InlineData("labelled")]
    public async Task AnEncodedWebManifestIsRead(string form)
    {
        await using var server = new ScriptedHttpServer();
        var stored = GzipBytes.Compress(Encoding.UTF8.GetBytes(JsonRecordText(Sample())));
        // One gzip layer comes off in transfer either way, so the loader gets plain JSON in one
        // case and gzip in the other and has to accept both.
        server.Script("/m.json", Reply.Encoded(form == "labelled" ? stored : GzipBytes.Compress(stored), "gzip"));
        using var host = new HeadlessHost();

        var manifest = host.Run(() => HUtils.LoadManifestWeb(new[] { server.BaseUri }, "m.json", null));

        Assert.Equal(JsonRecordText(Sample()), JsonRecordText(manifest));
    }

    // Merge tables: source names, des names, merged names.
    [Theory]
    [InlineData("P Q S T", "Q U T W", "W Q U T")]
    [InlineData("P Q", "Q S T", "S Q T")]
    [InlineData("", "B A", "B A")]
    [InlineData("A B C", "C B A", "A B C")]
    [InlineData("A B C D", "E", "E")]
    public void MergeFillsFreedSlotsFromTheLastRemoved(string source, string des, string merged)
    {
        // Kept names stay in their slots, and new ones, in des order, fill freed slots starting
        // with the last. For "P Q S T" and "Q U T W", slots 0 and 2 are freed: U goes to 2, W to
        // 0, giving "W Q U T". Further new names are appended, and freed slots left over are
        // closed up, as in "A B C D" with "E".
        Assert.Equal(merged, Names(Named(source).Merge(Named(des)).bundles));
    }

    [Fact]
    public void MergeKeepsUnchangedEntriesAndTakesChangedOnes()
    {
        // Three bundles for three outcomes. "same" matches in hash and flag, "rehashed" differs in
        // hash, and "flagged" differs only in mustLoad.
        var source = Of(new[] { Bundle("same", packaged: true, size: 1), Bundle("rehashed", packaged: true), Bundle("flagged", packaged: true) },
            new[] { LooseFile("f", packaged: true) }, version: "1.0");
        var des = Of(new[] { Bundle("same", size: 99), Bundle("rehashed", hash: Hash('b')), Bundle("flagged", mustLoad: true) },
            new[] { LooseFile("f", hash: Hash('c')) }, version: "2.0", textureFormat: "etc2");
        des.platform = null;
        var desBefore = JsonRecordText(des);

        var merged = source.Merge(des);
        // Merge changes the source in place and returns it, so a caller that needs the old state
        // must copy it first.
        Assert.Same(source, merged);
        Assert.True(merged.bundles[0].isStreamingAsset);
        // An unchanged entry stays as the source had it, including size 1 against 99 and its
        // packaged mark.
        Assert.Equal(1, merged.bundles[0].size);
        Assert.False(merged.bundles[1].isStreamingAsset);
        Assert.Equal(Hash('b'), merged.bundles[1].hash);
        // A changed entry is taken over as a new object, so later edits to the merged manifest do
        // not reach des.
        Assert.NotSame(des.bundles[1], merged.bundles[1]);
        Assert.True(merged.bundles[2].mustLoad);
        Assert.Equal(Hash('c'), merged.files[0].hash);
        // The header fields are taken from des even when null, as the platform shows.
        Assert.Equal(("2.0", "etc2", (string?)null), (merged.version, merged.textureFormat, merged.platform));
        Assert.Equal(desBefore, JsonRecordText(des));
    }

    [Fact]
    public void MergeWithAnEmptyOrFilesOnlyManifest()
    {
        // A failed local load yields a manifest with nothing in it, and merging that must not wipe
        // the bundles or the version. A manifest with only files is not treated as empty: it
        // removes the bundles and sets the version.
        var empty = HUtils.LoadManifestLocal("/no/such/manifest.json");
        var unchanged = Named("A B", version: "1.0").Merge(empty);
        Assert.Equal(("A B", "1.0"), (Names(unchanged.bundles), unchanged.version));

        var filesOnly = Of(Array.Empty<ManifestBundle>(), new[] { LooseFile("x") }, version: "3");
        var merged = Named("A B").Merge(filesOnly);
        Assert.Empty(merged.bundles);
        Assert.Equal("3", merged.version);
    }

    [Fact]
    public void RepeatedNamesRaiseBeforeTheListChanges()
    {
        var source = Named("A B");
        Assert.Throws<InvalidDataException>(() => source.Merge(Named("C C")));
        Assert.Equal("A B", Names(source.bundles));

        var withFiles = Of(new[] { Bundle("A") }, new[] { LooseFile("x"), LooseFile("x") });
        var target = Named("Z", version: "0");
        Assert.Throws<InvalidDataException>(() => target.Merge(withFiles));
        // Each list is checked before it is changed, not the manifest as a whole. The bundles are
        // already merged to "A" when the repeated file name raises, while the version, set later,
        // is still "0".
        Assert.Equal(("A", "0"), (Names(target.bundles), target.version));
        Assert.Throws<InvalidDataException>(() => Named("A A").Diff(Named("A"), out _, out _));
    }

    [Fact]
    public void CopyMakesNewEntriesSharingArrays()
    {
        var source = Sample();
        var copy = source.Copy();
        Assert.Equal(JsonRecordText(source), JsonRecordText(copy));
        Assert.NotSame(source.bundles[0], copy.bundles[0]);
        Assert.NotSame(source.files[0], copy.files[0]);
        // Entries are new objects but their arrays are shared, so writing to an element through
        // the copy would also change the source.
        Assert.Same(source.bundles[0].assets, copy.bundles[0].assets);
    }

    [Fact]
    public void DiffComparesBundleHashesOnly()
    {
        var mine = Of(new[] { Bundle("keep"), Bundle("flag"), Bundle("X"), Bundle("changed") });
        var other = Of(new[] { Bundle("Y"), Bundle("keep"), Bundle("flag", mustLoad: true), Bundle("changed", hash: Hash('b')) }, new[] { LooseFile("only-files") });
        // Updates are other's entries in other's order, deletions are mine in my order. "changed"
        // is in both because a new hash means fetching one file and dropping another. A differing
        // mustLoad and the loose files do not count.
        Assert.True(mine.Diff(other, out var update, out var delete));
        Assert.Equal("Y changed", Names(update));
        Assert.Equal("X changed", Names(delete));

        // Order and flags differ here but the hashes do not, so the result is false and both lists
        // are empty.
        Assert.False(Named("A B").Diff(Of(new[] { Bundle("B", mustLoad: true), Bundle("A") }), out update, out delete));
        Assert.Empty(update);
        Assert.Empty(delete);
    }

    [Theory]
    [InlineData("1.0", "astc6", true)]
    [InlineData("1.0", "etc2", false)]
    [InlineData("1.1", "astc6", false)]
    [InlineData(null, "astc6", false)]
    public void EqualComparesVersionAndTextureFormat(string? version, string? format, bool expected)
    {
        // Both values must match, and null matches only null, which is why a blank manifest equals
        // two nulls.
        Assert.Equal(expected, Named("A").Equal(version, format));
        Assert.True(new Manifest().Equal(null, null));
    }

    [Fact]
    public void FileNameAndPopDir()
    {
        var bundle = new ManifestBundle { name = "ui", hash = Hash('f'), prefix = "old/", assets = new[] { "UI/a.png", "UI/b.png" } };
        Assert.Equal("ui_" + Hash('f') + ".bundle", bundle.FileName());
        // PopDir moves the common start of the asset names into prefix, overwriting "old/". A
        // single asset is its own common start, so the whole path moves and an empty name remains.
        // Without assets the prefix becomes empty.
        bundle.PopDir();
        Assert.Equal("UI/", bundle.prefix);
        Assert.Equal(new[] { "a.png", "b.png" }, bundle.assets);

        var single = new ManifestBundle { assets = new[] { "UI/a.png" } };
        single.PopDir();
        Assert.Equal("UI/a.png", single.prefix);
        Assert.Equal(new[] { "" }, single.assets);
        var none = new ManifestBundle { prefix = "x" };
        none.PopDir();
        Assert.Equal("", none.prefix);
    }

    internal static string JsonRecordText(Manifest manifest) => Quorindal.Engine.Json.JsonRecord.ToJson(manifest);

    /// <summary>
    /// Keeps each stream by size, because compressing the oversized input is slow and more than one
    /// test needs it. Callers receive the same array and must not modify it.
    /// </summary>
    private static readonly Dictionary<long, byte[]> Bombs = new();

    /// <summary>A small gzip stream that expands to <paramref name="size"/> zero bytes.</summary>
    internal static byte[] ZeroBomb(long size)
    {
        if (Bombs.TryGetValue(size, out var cached)) return cached;
        using var output = new MemoryStream();
        // The gzip stream has to be closed before the output is read, since closing writes its
        // last block and trailer.
        using (var gzip = new System.IO.Compression.GZipStream(output, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var chunk = new byte[1 << 20];
            // The last write is cut to what is left. For a size of one chunk plus 1 byte, a full
            // chunk is written, then 1 byte, and left drops below zero, which ends the loop.
            for (long left = size; left > 0; left -= chunk.Length) gzip.Write(chunk, 0, (int)Math.Min(chunk.Length, left));
        }
        return Bombs[size] = output.ToArray();
    }
}
