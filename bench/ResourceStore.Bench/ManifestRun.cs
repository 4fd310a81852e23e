using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json;

namespace Quorindal.KX17.Library.Asset.Bench;

/// <summary>Reading and merging a large manifest, against a plain System.Text.Json parse of the same bytes.</summary>
internal static class ManifestRun
{
    public static Manifest Make(int bundles, int files, string version, int changedEvery)
    {
        var manifest = new Manifest { platform = "Android", version = version, textureFormat = "astc6" };
        for (var i = 0; i < bundles; i++)
        {
            var changed = changedEvery > 0 && i % changedEvery == 0;
            manifest.bundles.Add(new ManifestBundle
            {
                name = "assets/bundles/group" + (i % 50) + "/bundle" + i,
                prefix = "Assets/Art/Group" + (i % 50) + "/",
                hash = (changed ? "f" : "0") + i.ToString("x31"),
                size = 10_000 + i,
                depBundles = new[] { "assets/bundles/group0/bundle" + (i / 2), "assets/bundles/shared" },
                assets = Enumerable.Range(0, 4).Select(a => "Item" + i + "_" + a + ".prefab").ToArray(),
                mustLoad = i % 10 == 0,
                sort = i % 100,
            });
        }
        for (var i = 0; i < files; i++)
        {
            manifest.files.Add(new ManifestFile { name = "Audio/clip" + i + ".ogg", hash = i.ToString("x32"), size = 50_000 + i });
        }
        return manifest;
    }

    public static (TimeSpan Gunzip, TimeSpan Create, TimeSpan Plain, TimeSpan Merge) Measure(byte[] saved, Manifest src, Manifest des, int rounds)
    {
        var json = Gunzip(saved);
        var gunzip = Median(rounds, () => Gunzip(saved));
        var create = Median(rounds, () => HUtils.CreateManifest(saved, true));
        var plain = Median(rounds, () => JsonSerializer.Deserialize<PlainManifest>(Gunzip(saved), Options));
        var merge = Median(rounds, () => src.Copy().Merge(des));
        if (JsonSerializer.Deserialize<PlainManifest>(json, Options)!.bundles!.Count != src.bundles.Count) throw new InvalidOperationException("plain parse lost bundles");
        return (gunzip, create, plain, merge);
    }

    private static readonly JsonSerializerOptions Options = new();

    private static byte[] Gunzip(byte[] data)
    {
        using var gzip = new GZipStream(new MemoryStream(data), CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        return output.ToArray();
    }

    private static TimeSpan Median(int rounds, Func<object?> body)
    {
        body();
        var times = new List<TimeSpan>();
        for (var i = 0; i < rounds; i++)
        {
            var watch = Stopwatch.StartNew();
            GC.KeepAlive(body());
            times.Add(watch.Elapsed);
        }
        times.Sort();
        return times[rounds / 2];
    }

    private sealed class PlainManifest
    {
        public string? platform { get; set; }
        public string? version { get; set; }
        public string? textureFormat { get; set; }
        public List<PlainBundle>? bundles { get; set; }
        public List<PlainFile>? files { get; set; }
    }

    private sealed class PlainBundle
    {
        public string? name { get; set; }
        public string? prefix { get; set; }
        public string? hash { get; set; }
        public long size { get; set; }
        public string[]? depBundles { get; set; }
        public string[]? assets { get; set; }
        public bool isStreamingAsset { get; set; }
        public bool mustLoad { get; set; }
        public int sort { get; set; }
    }

    private sealed class PlainFile
    {
        public string? name { get; set; }
        public string? hash { get; set; }
        public long size { get; set; }
        public bool isStreamingAsset { get; set; }
        public bool mustLoad { get; set; }
    }
}
