/*
 * Times bundle loading and cleaning on stores that it generates in a temporary folder and deletes
 * at the end. MakeStore writes the bundles and manifest once; the runners then open a fresh HAsset
 * over those files for each run and return only the time they want counted. Interleaved runs them
 * in turn and reduces the rounds to medians, with the first runner, the plain read, as the base of
 * each ratio. The order of the runners must therefore match the unpacking of the results.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Quorindal.Engine;
using Quorindal.Engine.Bundles;
using Quorindal.KX17.Library.Asset;

// Loads 1,000 assets of 4 KiB from 100 bundles of a saved manifest, at once and over frames, against reading the
// same files with File.ReadAllBytes; then cleans 1,000 unreferenced bundles. The store is built before each timed
// load. Rounds alternate between the runners, so that a slow stretch of the machine falls on all of them.
Log.ToConsole = false;
// Odd, so that the element at index 41 / 2 = 20 has 20 rounds on either side and is the true
// median.
const int Rounds = 41;
var root = Path.Combine(Path.GetTempPath(), "qx-bundle-bench-" + Guid.NewGuid().ToString("N")[..8]);
try
{
    var loadStore = MakeStore(Path.Combine(root, "load"), bundles: 100, assetsPerBundle: 10, assetBytes: 4096);
    var cleanStore = MakeStore(Path.Combine(root, "clean"), bundles: 1000, assetsPerBundle: 1, assetBytes: 256);

    // Overwritten by each run of the third runner, so the figure printed is that of the last
    // round, not a median.
    var frames = 0;
    var times = Interleaved(
        () =>
        {
            var watch = Stopwatch.StartNew();
            long total = 0;
            foreach (var file in loadStore.Files) total += File.ReadAllBytes(file).Length;
            watch.Stop();
            return total > 0 ? watch.Elapsed : throw new InvalidOperationException("read nothing");
        },
        () =>
        {
            // Opened before the watch starts: building the store isn't part of the load, while
            // disposing it below is.
            var store = loadStore.Open();
            var watch = Stopwatch.StartNew();
            long total = 0;
            foreach (var name in loadStore.Assets) total += ((TextAsset)store.LoadAsset(name, typeof(TextAsset))!).Bytes.Length;
            store.Dispose();
            return Timed(watch, total);
        },
        () =>
        {
            var store = loadStore.Open();
            var watch = Stopwatch.StartNew();
            long total = 0;
            // Set to the full count before the first request, so the count holds even if a
            // callback runs during the call that registers it.
            var pending = loadStore.Assets.Count;
            foreach (var name in loadStore.Assets) store.LoadAssetAsync(name, typeof(TextAsset), a => { total += ((TextAsset)a!).Bytes.Length; pending--; });
            frames = 0;
            // Only Update is called here to bring the callbacks in; the loop has no time limit and
            // ends when each asset has reported once.
            while (pending > 0)
            {
                store.Update(4);
                frames++;
            }
            store.Dispose();
            return Timed(watch, total);
        },
        () =>
        {
            var store = cleanStore.Open();
            foreach (var name in cleanStore.Assets)
            {
                // Each asset is loaded and released outside the timed part, so that the clean pass
                // finds 1,000 bundles in memory that nothing refers to.
                store.LoadAsset(name, typeof(TextAsset));
                store.UnloadAsset(name, null);
            }
            var watch = Stopwatch.StartNew();
            if (!store.Clean(0, false)) throw new InvalidOperationException("clean pass did not finish");
            return watch.Elapsed;
        });
    var (read, atOnce, overFrames, clean) = (times[0], times[1], times[2], times[3]);

    Console.WriteLine($"medians of {Rounds} rounds; ratio to the plain read in the same round; target: each load at most 2.5");
    Console.WriteLine($"read 100 bundle files (File.ReadAllBytes):     {read.Time.TotalMilliseconds,9:F2} ms");
    Console.WriteLine($"open 100 bundles, load 1,000 assets at once:    {atOnce.Time.TotalMilliseconds,9:F2} ms  ratio {atOnce.Ratio:F2}");
    Console.WriteLine($"same over frames (Update budget 4 ms, {frames} frames): {overFrames.Time.TotalMilliseconds,9:F2} ms  ratio {overFrames.Ratio:F2}");
    // The total in microseconds divided by 1,000 bundles: 5 ms in all is 5,000 us, or 5.0 us per
    // bundle.
    Console.WriteLine($"clean 1,000 unreferenced bundles:               {clean.Time.TotalMilliseconds,9:F2} ms  ({clean.Time.TotalMicroseconds / 1000:F1} us per bundle)");
}
finally
{
    Directory.Delete(root, recursive: true);
}

// The time of a load, which must have delivered every asset whole.
static TimeSpan Timed(Stopwatch watch, long total)
{
    watch.Stop();
    // Tied to the load store made above: 100 bundles of 10 assets of 4,096 bytes are 4,096,000
    // bytes. Change both together.
    if (total != 1000 * 4096) throw new InvalidOperationException("loaded " + total + " bytes");
    return watch.Elapsed;
}

// Each runner's median time and its median ratio to the first runner within a round; one warm-up round first.
static (TimeSpan Time, double Ratio)[] Interleaved(params Func<TimeSpan>[] runners)
{
    foreach (var runner in runners) runner();
    var times = runners.Select(_ => new List<TimeSpan>()).ToArray();
    for (var round = 0; round < Rounds; round++)
    {
        for (var i = 0; i < runners.Length; i++) times[i].Add(runners[i]());
    }
    // Ratios are formed within a round before the median is taken, so a round that is slow for all
    // runners hardly moves them. The first runner's ratio is 1 by construction.
    return times.Select(t => (
        t.Order().ElementAt(Rounds / 2),
        t.Select((time, round) => time / times[0][round]).Order().ElementAt(Rounds / 2))).ToArray();
}

static BenchStore MakeStore(string root, int bundles, int assetsPerBundle, int assetBytes)
{
    var persistent = Path.Combine(root, "HotUpdate");
    var streaming = Path.Combine(root, "Streaming");
    Directory.CreateDirectory(Path.Combine(persistent, "Bundles"));
    var manifest = new Manifest { version = "1.0", textureFormat = "astc6", platform = "Android" };
    var files = new List<string>();
    var assets = new List<string>();
    // A fixed seed gives the same sequence of contents in each run of the benchmark.
    var random = new Random(17);
    for (var b = 0; b < bundles; b++)
    {
        var name = "bundle_" + b;
        var names = Enumerable.Range(0, assetsPerBundle).Select(i => name + "/asset_" + i + ".txt").ToArray();
        // The query is lazy: the random bytes are drawn while the bundle is being built, and
        // enumerating it a second time would give other bytes.
        var content = names.Select(n =>
        {
            var bytes = new byte[assetBytes];
            random.NextBytes(bytes);
            return (Asset)new TextAsset("Assets/" + n, bytes);
        });
        var data = BundleWriter.Build(content, new byte[BundleOffset.Of(name, HAsset.DefaultAutoOffsetValue)]);
        // The hash and size describe the finished bundle, so it has to be built first. Asset names
        // are stored without the "Assets/" prefix, which the entry holds once; the list for the
        // runners has the full names.
        var entry = new ManifestBundle { name = name, prefix = "Assets/", hash = Convert.ToHexStringLower(MD5.HashData(data)), size = data.Length, assets = names };
        var path = Path.Combine(persistent, "Bundles", entry.FileName());
        File.WriteAllBytes(path, data);
        manifest.bundles.Add(entry);
        files.Add(path);
        assets.AddRange(names.Select(n => "Assets/" + n));
    }
    var manifestPath = Path.Combine(persistent, HAsset.ManifestName);
    HUtils.SaveManifest(manifestPath, manifest, true);
    // The manifest is read back from disk, so the stores work with what was saved and not with the
    // object built here.
    return new BenchStore(HUtils.LoadManifestLocal(manifestPath), persistent, streaming, files, assets);
}

internal sealed record BenchStore(Manifest Manifest, string Persistent, string Streaming, List<string> Files, List<string> Assets)
{
    public HAsset Open() => new(Manifest, null, Array.Empty<string>(), Persistent, Streaming, 0);
}
