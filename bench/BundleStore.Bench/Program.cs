using System.Diagnostics;
using System.Security.Cryptography;
using Quorindal.Engine;
using Quorindal.Engine.Bundles;
using Quorindal.KX17.Library.Asset;

// Loads 1,000 assets from 100 bundles of a saved manifest, at once and over frames, against reading the same
// files with File.ReadAllBytes; then cleans 1,000 unreferenced bundles. Prints medians and ratios.
Log.ToConsole = false;
const int Rounds = 15;
var root = Path.Combine(Path.GetTempPath(), "qx-bundle-bench-" + Guid.NewGuid().ToString("N")[..8]);
try
{
    var loadStore = MakeStore(Path.Combine(root, "load"), bundles: 100, assetsPerBundle: 10, assetBytes: 4096);
    var cleanStore = MakeStore(Path.Combine(root, "clean"), bundles: 1000, assetsPerBundle: 1, assetBytes: 256);

    var read = Median(() =>
    {
        long total = 0;
        foreach (var file in loadStore.Files) total += File.ReadAllBytes(file).Length;
        return total;
    });
    var atOnce = Median(() =>
    {
        var store = loadStore.Open();
        long total = 0;
        foreach (var name in loadStore.Assets) total += ((TextAsset)store.LoadAsset(name, typeof(TextAsset))!).Bytes.Length;
        store.Dispose();
        return total;
    });
    var frames = 0;
    var overFrames = Median(() =>
    {
        var store = loadStore.Open();
        long total = 0;
        var pending = loadStore.Assets.Count;
        foreach (var name in loadStore.Assets) store.LoadAssetAsync(name, typeof(TextAsset), a => { total += ((TextAsset)a!).Bytes.Length; pending--; });
        frames = 0;
        while (pending > 0)
        {
            store.Update(4);
            frames++;
        }
        store.Dispose();
        return total;
    });
    var clean = Median(() =>
    {
        var store = cleanStore.Open();
        foreach (var name in cleanStore.Assets)
        {
            store.LoadAsset(name, typeof(TextAsset));
            store.UnloadAsset(name, null);
        }
        var watch = Stopwatch.StartNew();
        if (!store.Clean(0, false)) throw new InvalidOperationException("clean pass did not finish");
        return watch.Elapsed;
    });

    Console.WriteLine($"read 100 bundle files (File.ReadAllBytes):     {read.TotalMilliseconds,9:F2} ms");
    Console.WriteLine($"open 100 bundles, load 1,000 assets at once:    {atOnce.TotalMilliseconds,9:F2} ms  ratio {atOnce / read:F2}");
    Console.WriteLine($"same over frames (Update budget 4 ms, {frames} frames): {overFrames.TotalMilliseconds,9:F2} ms  ratio {overFrames / read:F2}");
    Console.WriteLine($"clean 1,000 unreferenced bundles:               {clean.TotalMilliseconds,9:F2} ms  ({clean.TotalMicroseconds / 1000:F1} us per bundle)");
}
finally
{
    Directory.Delete(root, recursive: true);
}

static TimeSpan Median(Func<object> body)
{
    body();
    var times = new List<TimeSpan>();
    for (var i = 0; i < Rounds; i++)
    {
        var watch = Stopwatch.StartNew();
        var result = body();
        watch.Stop();
        times.Add(result is TimeSpan inner ? inner : watch.Elapsed);
    }
    times.Sort();
    return times[times.Count / 2];
}

static BenchStore MakeStore(string root, int bundles, int assetsPerBundle, int assetBytes)
{
    var persistent = Path.Combine(root, "HotUpdate");
    var streaming = Path.Combine(root, "Streaming");
    Directory.CreateDirectory(Path.Combine(persistent, "Bundles"));
    var manifest = new Manifest { version = "1.0", textureFormat = "astc6", platform = "Android" };
    var files = new List<string>();
    var assets = new List<string>();
    var random = new Random(17);
    for (var b = 0; b < bundles; b++)
    {
        var name = "bundle_" + b;
        var names = Enumerable.Range(0, assetsPerBundle).Select(i => name + "/asset_" + i + ".txt").ToArray();
        var content = names.Select(n =>
        {
            var bytes = new byte[assetBytes];
            random.NextBytes(bytes);
            return (Asset)new TextAsset("Assets/" + n, bytes);
        });
        var data = BundleWriter.Build(content, new byte[BundleOffset.Of(name, HAsset.DefaultAutoOffsetValue)]);
        var entry = new ManifestBundle { name = name, prefix = "Assets/", hash = Convert.ToHexStringLower(MD5.HashData(data)), size = data.Length, assets = names };
        var path = Path.Combine(persistent, "Bundles", entry.FileName());
        File.WriteAllBytes(path, data);
        manifest.bundles.Add(entry);
        files.Add(path);
        assets.AddRange(names.Select(n => "Assets/" + n));
    }
    var manifestPath = Path.Combine(persistent, HAsset.ManifestName);
    HUtils.SaveManifest(manifestPath, manifest, true);
    return new BenchStore(HUtils.LoadManifestLocal(manifestPath), persistent, streaming, files, assets);
}

internal sealed record BenchStore(Manifest Manifest, string Persistent, string Streaming, List<string> Files, List<string> Assets)
{
    public HAsset Open() => new(Manifest, null, Array.Empty<string>(), Persistent, Streaming, 0);
}
