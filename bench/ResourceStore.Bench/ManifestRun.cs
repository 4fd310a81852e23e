/*
 * Times four operations on a synthetic manifest: gunzip alone, CreateManifest, a plain
 * JsonSerializer parse, and Copy plus Merge. Report makes two versions of the manifest with Make,
 * saves the newer one gzipped and checks that both readers return all its bundles. Interleaved
 * then runs the four bodies in turn and returns one list of times per body, in argument order. The
 * Plain classes at the end are the target of the plain parse.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json;

namespace Quorindal.KX17.Library.Asset.Bench;

/// <summary>Reading and merging a large manifest, against a plain System.Text.Json parse of the same bytes.</summary>
internal static class ManifestRun
{
    /// <summary>
    /// Every value derives from the index, so two calls with the same counts give the same entries
    /// apart from the version and the hashes of changed bundles. A changedEvery of 0 marks no
    /// bundle as changed.
    /// </summary>
    public static Manifest Make(int bundles, int files, string version, int changedEvery)
    {
        var manifest = new Manifest { platform = "Android", version = version, textureFormat = "astc6" };
        for (var i = 0; i < bundles; i++)
        {
            // The first test also keeps the remainder from dividing by zero. With 10, bundles 0,
            // 10, 20 and so on change: 2,500 of 25,000.
            var changed = changedEvery > 0 && i % changedEvery == 0;
            // The hash is one marker digit plus the index as 31 hex digits, 32 in all like an MD5.
            // Bundle 10 ends in "a" in both versions but starts with "0" in one and "f" in the
            // other.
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
            // File entries ignore changedEvery, so both versions hold identical ones and a merge
            // meets differences only among the bundles.
            manifest.files.Add(new ManifestFile { name = "Audio/clip" + i + ".ogg", hash = i.ToString("x32"), size = 50_000 + i });
        }
        return manifest;
    }

    /// <summary>Saves a manifest of 25,000 bundles and 5,000 files under <paramref name="root"/> and prints the reading and merging times.</summary>
    public static void Report(string root)
    {
        const int Rounds = 15;
        var src = Make(25_000, 5_000, "1.0", changedEvery: 0);
        var des = Make(25_000, 5_000, "1.1", changedEvery: 10);
        Directory.CreateDirectory(root);
        var path = Path.Combine(root, "manifest.json");
        HUtils.SaveManifest(path, des, true);
        var saved = File.ReadAllBytes(path);
        // Both readers are checked before timing, so that neither can look fast by dropping
        // entries.
        if (JsonSerializer.Deserialize<PlainManifest>(Gunzip(saved), Options)!.bundles!.Count != des.bundles.Count) throw new InvalidOperationException("plain parse lost bundles");
        if (HUtils.CreateManifest(saved, true).bundles.Count != des.bundles.Count) throw new InvalidOperationException("manifest read lost bundles");

        // Rounds alternate between the runners, so that a slow stretch of the machine falls on both.
        var times = Interleaved(Rounds,
            () => Gunzip(saved),
            () => HUtils.CreateManifest(saved, true),
            () => JsonSerializer.Deserialize<PlainManifest>(Gunzip(saved), Options),
            () => src.Copy().Merge(des));
        // Divides the two times of the same round first and then takes the median of the 15
        // quotients, the eighth in order. A slow round weighs on both of its times and so distorts
        // the quotient little; the result can differ from dividing the printed medians.
        var ratio = times[1].Zip(times[2], (create, plain) => create / plain).Order().ElementAt(Rounds / 2);
        Console.WriteLine($"manifest of 25,000 bundles and 5,000 files: {saved.Length / 1e6:F1} MB gzip, medians of {Rounds} rounds");
        Console.WriteLine($"  gunzip only                         {Median(times[0]),9:F1} ms");
        Console.WriteLine($"  CreateManifest (gunzip + read)      {Median(times[1]),9:F1} ms");
        Console.WriteLine($"  gunzip + JsonSerializer.Deserialize {Median(times[2]),9:F1} ms   ratio {ratio:F2} (CreateManifest / plain in the same round; target at most 1.2)");
        Console.WriteLine($"  Copy + Merge (10% changed)          {Median(times[3]),9:F1} ms");
    }

    /// <summary>
    /// For an even count this picks the upper of the two middle values; the 15 rounds used here
    /// have a single middle.
    /// </summary>
    private static double Median(List<TimeSpan> times) => times.Order().ElementAt(times.Count / 2).TotalMilliseconds;

    /// <summary>
    /// One shared instance, since System.Text.Json caches its type metadata per options object; new
    /// options at each call would add that set-up to the plain parse's time.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new();

    /// <summary>
    /// The plain parse calls this inside its timed body, because CreateManifest also starts from
    /// the compressed bytes.
    /// </summary>
    private static byte[] Gunzip(byte[] data)
    {
        using var gzip = new GZipStream(new MemoryStream(data), CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        return output.ToArray();
    }

    /// <summary>The times of each body over <paramref name="rounds"/> rounds, each round running every body once.</summary>
    private static List<TimeSpan>[] Interleaved(int rounds, params Func<object?>[] bodies)
    {
        // One untimed call of each body first, so that JIT compilation and first-use set-up fall
        // outside the recorded rounds.
        foreach (var body in bodies) body();
        var times = bodies.Select(_ => new List<TimeSpan>()).ToArray();
        for (var round = 0; round < rounds; round++)
        {
            for (var i = 0; i < bodies.Length; i++)
            {
                var watch = Stopwatch.StartNew();
                // The result is handed to KeepAlive as a use of it and is not stored, so results
                // do not pile up in memory over the rounds.
                GC.KeepAlive(bodies[i]());
                times[i].Add(watch.Elapsed);
            }
        }
        return times;
    }

    /// <summary>
    /// Default options match JSON names case-sensitively, so these properties keep the file's
    /// lower-case spelling. A renamed property would stay null without an error, and for bundles
    /// the check in Report would then fail.
    /// </summary>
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

    /// <summary>
    /// Holds the same kinds of values as a manifest file entry, so the plain parse has to build
    /// comparable objects and not merely skip over the text.
    /// </summary>
    private sealed class PlainFile
    {
        public string? name { get; set; }
        public string? hash { get; set; }
        public long size { get; set; }
        public bool isStreamingAsset { get; set; }
        public bool mustLoad { get; set; }
    }
}
