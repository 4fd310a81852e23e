/*
 * Exercises the store's digest cache: when FileDigests.Of may return an MD5 it already knows and
 * when it must read the file again. Tests read the running counter FileDigests.Computed just
 * before a step and compare the difference afterwards, so earlier work does not disturb them. The
 * first test goes through the sync object, the others call FileDigests directly. Expected digests
 * come from TestDigest, independently of the code under test.
 */
using Quorindal.TestSupport;
using Xunit;
using static Quorindal.KX17.Library.Asset.Tests.ManifestFixtures;

namespace Quorindal.KX17.Library.Asset.Tests;

public class FileDigestTests
{
    /// <summary>
    /// An hour back keeps the stamp clear of the recent-write case, in which a digest is not kept.
    /// With a fresh stamp the cache would not serve and the counts below would be wrong.
    /// </summary>
    private static readonly DateTime LongAgo = DateTime.UtcNow.AddHours(-1);

    /// <summary>
    /// Without a time the file keeps the stamp of this moment. The stamp is set after the bytes
    /// because writing them would move it again.
    /// </summary>
    private static void Write(string path, byte[] bytes, DateTime? written = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        if (written != null) File.SetLastWriteTimeUtc(path, written.Value);
    }

    [Fact]
    public void ASecondStartHashesEachPresentLooseFileOnceAndDecidesAsBefore()
    {
        using var fx = new SyncFixture();
        var files = Enumerable.Range(0, 12).Select(i =>
        {
            // Lengths run from 5000 to 5011, so entry 3 has 5003 bytes. Its replacement below has
            // 5003 bytes too, which leaves the digest as the only way to tell them apart.
            var content = SyncFixture.Content("file" + i, 5000 + i);
            return (Entry: new ManifestFile { name = "Audio/" + i + ".wav", hash = TestDigest.Md5(content), size = content.Length }, Content: content);
        }).ToList();
        foreach (var (entry, content) in files) Write(fx.LooseFile(entry), content, LongAgo);
        // One file differs from its entry and one is not listed: cleaning deletes both, Start queues the first again.
        Write(fx.LooseFile(files[3].Entry), SyncFixture.Content("other", 5003), LongAgo);
        Write(fx.FilePath + "/Audio/old.wav", new byte[] { 1 }, LongAgo);
        var sync = fx.Sync(Of(Array.Empty<ManifestBundle>(), files.Select(f => f.Entry)));

        var before = FileDigests.Computed;
        sync.CleanPersistent();
        sync.Start();

        // Twelve digests for thirteen files on disk: one for each listed file, the wrong one
        // included. That leaves none for old.wav and none for a second pass in Start, which must
        // reuse what CleanPersistent computed.
        Assert.Equal(files.Count, FileDigests.Computed - before);
        Assert.Equal(files[3].Entry.size, sync.totalSize);
        Assert.False(File.Exists(fx.LooseFile(files[3].Entry)));
        Assert.False(File.Exists(fx.FilePath + "/Audio/old.wav"));
        Assert.Equal(files.Count - 1, Directory.GetFiles(fx.FilePath, "*", SearchOption.AllDirectories).Length);
    }

    // how the file changes after its first digest, whether its digest is computed again
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("content of another length", true)]
    [InlineData("same length, written now", true)]
    [InlineData("same length and write time", false)]
    public void AKnownDigestServesOnlyWhileTheFileKeepsItsLengthAndWriteTime(string change, bool computedAgain)
    {
        using var fx = new SyncFixture();
        var path = fx.FilePath + "/a.bin";
        Write(path, new byte[] { 1, 2, 3 }, LongAgo);
        var first = FileDigests.Of(path);
        switch (change)
        {
            case "content of another length": Write(path, new byte[] { 1, 2 }, LongAgo); break;
            case "same length, written now": Write(path, new byte[] { 4, 5, 6 }); break;
            case "same length and write time": Write(path, new byte[] { 4, 5, 6 }, LongAgo); break;
        }

        var before = FileDigests.Computed;
        var digest = FileDigests.Of(path);

        Assert.Equal(computedAgain ? 1 : 0, FileDigests.Computed - before);
        // With length and write time both unchanged, the old digest of 1, 2, 3 is returned
        // although the file now holds 4, 5, 6. The test pins this limit of the stamp check.
        Assert.Equal(TestDigest.Md5(File.ReadAllBytes(path)) == digest, change != "same length and write time");
        Assert.Equal(change == "nothing" || change == "same length and write time", digest == first);
    }

    [Fact]
    public void AFileWrittenJustBeforeItsDigestIsHashedAgainEvenWithTheSameStamp()
    {
        // A write within the file system's time granularity may leave the stamp as it was: such a digest is not kept.
        using var fx = new SyncFixture();
        var path = fx.FilePath + "/fresh.bin";
        Write(path, new byte[] { 1, 2, 3 });
        var written = File.GetLastWriteTimeUtc(path);
        FileDigests.Of(path);
        Write(path, new byte[] { 7, 8, 9 }, written);

        Assert.Equal(TestDigest.Md5(new byte[] { 7, 8, 9 }), FileDigests.Of(path));
    }

    [Fact]
    public void DigestsComputedTogetherMatchThoseComputedOneByOneAndPassOverWhatCannotBeRead()
    {
        using var fx = new SyncFixture();
        var paths = Enumerable.Range(0, 40).Select(i => fx.FilePath + "/many/" + i).ToList();
        foreach (var (path, i) in paths.Select((p, i) => (p, i))) Write(path, SyncFixture.Content("m" + i, 1000 * i), LongAgo);

        // The missing path is passed over without an exception here, while Of raises for the same
        // path below. The counter is read after this call, so the zero proves that the 40 later
        // lookups hash nothing.
        FileDigests.ComputeAll(paths.Append(fx.FilePath + "/many/missing"));
        var before = FileDigests.Computed;

        Assert.Equal(paths.Select(p => TestDigest.Md5(File.ReadAllBytes(p))), paths.Select(FileDigests.Of));
        Assert.Equal(0, FileDigests.Computed - before);
        Assert.Throws<FileNotFoundException>(() => FileDigests.Of(fx.FilePath + "/many/missing"));
    }
}
