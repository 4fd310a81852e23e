/*
 * Measures how long the asset sync needs to find that everything is already on disk, as a ratio to
 * md5sum over the loose files. Report builds the folders and manifest, warms the cache with one
 * unmeasured pass, then alternates md5sum with Start. Start launches this program again with
 * ChildArgument, which leads Program to call Child. Child times the cleaning and sync and prints
 * one line of three fields, which Start parses, so the two methods must agree on that format.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Quorindal.KX17.Library.Asset;

namespace Quorindal.GameScale.Bench;

/// <summary>
/// A second start with nothing to download: the persistent folders already hold every bundle and loose file of the
/// manifest. Each run is a new process, as a start is, so no digest is known from an earlier run.
/// </summary>
internal static class SecondStart
{
    /// <summary>
    /// Program recognises a child by exactly two arguments, this word and then the root folder; any
    /// other command line runs the full benchmark.
    /// </summary>
    public const string ChildArgument = "second-start";
    private const int BundleCount = 5000;
    private const int LooseCount = 50;
    private const int LooseBytes = 8 << 20;
    private const int Runs = 3;

    public static void Report(string root)
    {
        var clock = Stopwatch.StartNew();
        var loose = Build(root);
        Bench.Runs.Sync();
        Console.WriteLine($"second start: {BundleCount} bundles of 4-64 KiB and {LooseCount} loose files of {LooseBytes >> 20} MiB, built in {clock.Elapsed.TotalSeconds:0.0} s");
        Bench.Runs.Run(Bench.Runs.Md5sum(loose));
        Start(root);
        var md5 = new List<TimeSpan>();
        var starts = new List<TimeSpan>();
        // Overwritten in each round, so the report shows the digest count of the last run, not a
        // sum or a median.
        long computed = 0;
        for (var i = 0; i < Runs; i++)
        {
            md5.Add(Bench.Runs.Run(Bench.Runs.Md5sum(loose)).Elapsed);
            (var elapsed, computed) = Start(root);
            starts.Add(elapsed);
        }
        var (m, s) = (Bench.Runs.Median(md5), Bench.Runs.Median(starts));
        Console.WriteLine($"  md5sum over the loose files: {m.TotalMilliseconds:0} ms (median of {Runs})");
        Console.WriteLine($"  CleanPersistent + Start until IsDone(): {s.TotalMilliseconds:0} ms (median of {Runs}), {computed} digests computed");
        Console.WriteLine($"  ratio {s / m:0.00} x md5sum (target at most 0.50)");
    }

    /// <summary>The child: one start over the folders below <paramref name="root"/>; prints its time, total size and digests computed.</summary>
    public static void Child(string root)
    {
        // Loaded before the clock starts, so process start-up and reading the manifest stay out of
        // the measured time.
        var manifest = HUtils.LoadManifestLocal(Path.Combine(root, HAsset.ManifestName));
        var persistent = Path.Combine(root, "HotUpdate");
        var sync = new AssetSync(manifest, ["http://127.0.0.1:1"], "1.0/etc2/Bundles", "1.0/etc2/UnBundles",
            HUtils.Combine(persistent, "Bundles"), HUtils.Combine(persistent, "UnBundles"));
        var clock = Stopwatch.StartNew();
        sync.CleanPersistent();
        // Nothing waits between the Update calls below, so the time is not rounded up to a frame
        // length as it would be in a paced loop.
        sync.Start();
        while (!sync.IsDone()) sync.Update();
        clock.Stop();
        // Ticks are whole numbers, so the time survives the trip through text exactly and does not
        // depend on the culture's decimal sign.
        Console.WriteLine($"{clock.Elapsed.Ticks} {sync.totalSize} {FileDigests.Computed}");
    }

    private static (TimeSpan Elapsed, long Computed) Start(string root)
    {
        // The whole standard output is split on spaces, so one more printed line in the child
        // would break the parsing. Program turns console logging off before it calls Child.
        var fields = Bench.Runs.Run(Bench.Runs.Self(ChildArgument, root)).Output.Trim().Split(' ');
        // A total size other than zero means the built files did not satisfy the manifest; the run
        // would then be timing a download, so it is rejected.
        if (fields[1] != "0") throw new InvalidOperationException("the second start found something to download: " + fields[1] + " bytes");
        return (TimeSpan.FromTicks(long.Parse(fields[0])), long.Parse(fields[2]));
    }

    /// <summary>Writes the persistent folders and the manifest, dated an hour back as files from an earlier start; returns the loose files' paths.</summary>
    private static List<string> Build(string root)
    {
        var bundles = HUtils.Combine(root, "HotUpdate/Bundles");
        var files = HUtils.Combine(root, "HotUpdate/UnBundles");
        var manifest = new Manifest { version = "1.0", textureFormat = "etc2" };
        var bundleEntries = new ManifestBundle[BundleCount];
        // Each iteration writes only its own array slot, so no lock is needed and the entries stay
        // in index order however the threads interleave.
        Parallel.For(0, BundleCount, i =>
        {
            // The upper bound of Next is exclusive, hence the + 1: sizes run from 4,096 to 4,096 +
            // 61,440 = 65,536 bytes, both ends included.
            var data = Content.Random(i, 4096 + new Random(i).Next(60 * 1024 + 1));
            var entry = new ManifestBundle { name = $"b{i / 100:00}/bundle{i:0000}", prefix = "Assets/", hash = Convert.ToHexStringLower(MD5.HashData(data)), size = data.Length, mustLoad = true };
            // The file's path comes from the entry's FileName(), so the entry, with its hash of
            // the data, has to be built first.
            Content.Write(HUtils.Combine(bundles, entry.FileName()), data);
            bundleEntries[i] = entry;
        });
        var fileEntries = new ManifestFile[LooseCount];
        Parallel.For(0, LooseCount, i =>
        {
            // Seeds continue after the bundles' 0 to 4,999, so loose files use 5,000 to 5,049 and
            // share no seed with a bundle.
            var data = Content.Random(BundleCount + i, LooseBytes);
            var entry = new ManifestFile { name = $"Audio/track{i:00}.bin", hash = Convert.ToHexStringLower(MD5.HashData(data)), size = data.Length, mustLoad = true };
            Content.Write(HUtils.Combine(files, entry.name), data);
            fileEntries[i] = entry;
        });
        // The lists are filled here, after both loops, because List is not made for adding from
        // several threads.
        manifest.bundles.AddRange(bundleEntries);
        manifest.files.AddRange(fileEntries);
        HUtils.SaveManifest(Path.Combine(root, HAsset.ManifestName), manifest, true);
        return fileEntries.Select(f => HUtils.Combine(files, f.name!)).ToList();
    }
}
