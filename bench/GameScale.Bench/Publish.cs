/*
 * Generates a source tree of about 1 GiB, then times the content tool publishing it against md5sum
 * reading the same files. Report drives everything: Build writes the sources and content.json, an
 * unmeasured pass of both sides warms the file cache, and the measured rounds alternate md5sum
 * with Run. Run starts the tool in a child process through the shared process helper, which also
 * polls its peak memory. The last measured output folder is kept on purpose, because the closing
 * rebuild publishes into it again.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Quorindal.GameScale.Bench;

/// <summary>
/// The content tool's publish of about 1 GiB into a new folder, run as the tool itself in a child process: its time
/// next to one md5sum over the sources, and its peak memory; then a rebuild of the same version after one asset changed.
/// </summary>
internal static class Publish
{
    private const int BundleCount = 2000;
    private const int AssetsPerBundle = 3;
    private const int LooseCount = 40;
    private const int LooseBytes = 16 << 20;
    private const long PeakTarget = 256L << 20;
    /// <summary>
    /// This constant hides the helper class of the same name inside Publish, which is why the calls
    /// below spell out Bench.Runs. An odd count gives a true middle value for the median.
    /// </summary>
    private const int Runs = 3;

    public static void Report(string root)
    {
        var clock = Stopwatch.StartNew();
        var source = Path.Combine(root, "source");
        var files = Build(source);
        // Sums the paths Build returned, so content.json is not counted. Assets average about 60
        // KiB: 6,000 of them give some 350 MiB, plus 640 MiB of loose files, close to 1 GiB.
        var bytes = files.Sum(f => new FileInfo(f).Length);
        Bench.Runs.Sync();
        Console.WriteLine($"publish: {BundleCount} bundles of {AssetsPerBundle} assets and {LooseCount} loose files of {LooseBytes >> 20} MiB, {bytes / (1024.0 * 1024 * 1024):0.00} GiB of sources, built in {clock.Elapsed.TotalSeconds:0.0} s");
        Bench.Runs.Run(Bench.Runs.Md5sum(files));
        Run(source, root, "warm");
        var md5 = new List<TimeSpan>();
        var publishes = new List<TimeSpan>();
        long peak = 0;
        for (var i = 0; i < Runs; i++)
        {
            md5.Add(Bench.Runs.Run(Bench.Runs.Md5sum(files)).Elapsed);
            // Only the final round keeps its output: with three runs, run0 and run1 are deleted
            // and run2 stays for the rebuild.
            var (elapsed, runPeak) = Run(source, root, "run" + i, keep: i == Runs - 1);
            publishes.Add(elapsed);
            // Takes the worst peak of the measured rounds, unlike the times, which are medians;
            // the warm pass and the rebuild do not count.
            peak = Math.Max(peak, runPeak);
        }
        var (m, p) = (Bench.Runs.Median(md5), Bench.Runs.Median(publishes));
        Console.WriteLine($"  md5sum over the sources: {m.TotalMilliseconds:0} ms (median of {Runs})");
        Console.WriteLine($"  publish: {p.TotalMilliseconds:0} ms (median of {Runs}), ratio {p / m:0.00} x md5sum (target at most 2.00)");
        Console.WriteLine($"  publish peak memory: {peak / (1024.0 * 1024):0} MiB, ratio {(double)peak / PeakTarget:0.00} x 256 MiB (target at most 1.00)");

        // Appending alters both content and length of one asset of bundle 7, leaving the other
        // sources untouched. It must come after the measured rounds, whose md5sum and publish
        // times refer to the unchanged set.
        File.AppendAllText(Path.Combine(source, "Assets/B0007/a1.bytes"), "changed");
        var (rebuild, _) = Run(source, root, "run" + (Runs - 1));
        Console.WriteLine($"  rebuild of the same version after one asset changed: {rebuild.TotalMilliseconds:0} ms, {rebuild / m:0.00} x md5sum");
    }

    /// <summary>One publish of version 1.0.0 into the output folder <paramref name="name"/>, which is removed afterwards unless kept.</summary>
    private static (TimeSpan Elapsed, long Peak) Run(string source, string root, string name, bool keep = false)
    {
        var output = Path.Combine(root, name);
        Bench.Runs.Sync();
        var tool = Path.Combine(AppContext.BaseDirectory, "Quorindal.ContentTool.dll");
        // The helper throws on a non-zero exit code, so a failed publish ends the benchmark
        // instead of yielding a time.
        var (_, elapsed, peak) = Bench.Runs.Run(Bench.Runs.Dotnet(tool, "publish", "--source", source, "--version", "1.0.0", "--out", output));
        if (!keep) Directory.Delete(output, recursive: true);
        return (elapsed, peak);
    }

    /// <summary>Writes the source folder with its description; returns every source file's path.</summary>
    private static List<string> Build(string source)
    {
        var paths = new List<string>();
        var bundles = new JsonArray();
        for (var b = 0; b < BundleCount; b++)
        {
            var assets = new JsonArray();
            for (var a = 0; a < AssetsPerBundle; a++)
            {
                assets.Add("a" + a + ".bytes");
                // Asset paths go in first and loose paths after them; the length choice below
                // relies on that order.
                paths.Add(Path.Combine(source, $"Assets/B{b:0000}/a{a}.bytes"));
            }
            bundles.Add(new JsonObject { ["name"] = $"b{b / 100:00}/bundle{b:0000}", ["prefix"] = $"Assets/B{b:0000}/", ["assets"] = assets, ["mustLoad"] = true });
        }
        var loose = new JsonArray();
        for (var f = 0; f < LooseCount; f++)
        {
            loose.Add(new JsonObject { ["name"] = $"Audio/track{f:00}.bin", ["source"] = $"Loose/track{f:00}.bin" });
            paths.Add(Path.Combine(source, $"Loose/track{f:00}.bin"));
        }
        var assetCount = BundleCount * AssetsPerBundle;
        Parallel.For(0, paths.Count, i =>
        {
            // Indexes below 6,000 are assets of 20 KiB up to just under 100 KiB; 6,000 to 6,039
            // are loose files. The index seeds both size and bytes, so the set is the same on each
            // run, whatever order the threads take.
            var length = i < assetCount ? 20 * 1024 + new Random(i).Next(80 * 1024) : LooseBytes;
            Content.Write(paths[i], Content.Random(i, length));
        });
        Content.Write(Path.Combine(source, "content.json"), System.Text.Encoding.UTF8.GetBytes(new JsonObject { ["bundles"] = bundles, ["files"] = loose }.ToJsonString()));
        return paths;
    }
}
