namespace Quorindal.KX17.Library.Asset.Bench;

/// <summary>
/// The mandatory download against curl over one local file server, in one run: files/s and MB/s against
/// curl --parallel 16 with and without an fdatasync of each file, frame times under a 60 fps loop, and peak resident
/// memory above the idle client for one and four 100 MiB files; then the targets next to the measured ratios.
/// </summary>
internal static class DownloadReport
{
    private const double CadenceFilesPerSecond = 16 * 60;

    public static void Run(string root)
    {
        var serverRoot = Path.Combine(root, "server");
        var small = new FileSet(serverRoot, "small", 2000, 16 * 1024);
        var large = new FileSet(serverRoot, "large", 64, 4 * 1024 * 1024);
        var one = new FileSet(serverRoot, "one", 1, 100 * 1024 * 1024);
        var four = new FileSet(serverRoot, "four", 4, 100 * 1024 * 1024);
        var (server, baseUri) = FileServer.Start(serverRoot);
        try
        {
            var results = new Dictionary<FileSet, (RunResult Sync, RunResult Curl, RunResult Synced)>();
            foreach (var set in new[] { small, large })
            {
                Fresh(root, "warm", () => set.Sync(baseUri, Path.Combine(root, "warm")));
            }
            Console.WriteLine("peak MB: for sync, resident memory above the idle client; for curl, its whole process");
            Console.WriteLine($"{"download",-16}{"runner",-18}{"files/s",10}{"MB/s",10}{"peak MB",10}{"seconds",10}{"frame p50/p99/max ms",24}");
            foreach (var set in new[] { small, large, one, four })
            {
                var inChild = set == one || set == four;
                var sync = Fresh(root, "sync", () => inChild ? set.SyncInChild(baseUri, Path.Combine(root, "sync")) : set.Sync(baseUri, Path.Combine(root, "sync")));
                var (curl, synced) = Fresh(root, "curl", () => set.Curl(baseUri, Path.Combine(root, "curl")));
                results[set] = (sync, curl, synced);
                Row(set.Label, inChild ? "sync, new process" : "sync (60 fps)", sync, Frames(sync));
                Row(set.Label, "curl", curl, "");
                Row(set.Label, "curl + fdatasync", synced, "");
                Console.WriteLine($"{set.Label,-16}{"ratio sync/curl",-18}{sync.FilesPerSecond / curl.FilesPerSecond,10:F2}{"",10}{"",10}{"",10}   (sync / curl + fdatasync {sync.FilesPerSecond / synced.FilesPerSecond:F2})");
            }

            // Frame times of the warmed runs together; a new process's first frame also pays the HTTP client's first use.
            var frames = new[] { small, large }.SelectMany(set => results[set].Sync.FrameMilliseconds).Order().ToArray();
            Console.WriteLine();
            Console.WriteLine("targets (measured in this run / target)");
            Target("64 x 4 MiB MB/s vs curl + fdatasync", results[large].Sync.MegabytesPerSecond / results[large].Synced.MegabytesPerSecond, ">=", 0.85, "F2");
            Target("2000 x 16 KiB files/s vs 960/s cadence", results[small].Sync.FilesPerSecond / CadenceFilesPerSecond, ">=", 0.9, "F2");
            Target($"frame time p99 while downloading (ms, {frames.Length} frames)", FramePacedRun.Percentile(frames, 0.99), "<", 20, "F1");
            Console.WriteLine($"  (longest of those frames {frames[^1]:F1} ms; frame times of the new-process runs include the first use of the HTTP client)");
            Target("1 x 100 MiB RSS above idle (MiB)", results[one].Sync.PeakAboveIdleBytes / 1048576.0, "<", 32, "F1");
            Target("4 x 100 MiB RSS above idle (MiB)", results[four].Sync.PeakAboveIdleBytes / 1048576.0, "<", 32, "F1");
        }
        finally
        {
            server.StandardInput.Close();
            server.WaitForExit(5000);
            server.Dispose();
        }
    }

    /// <summary>Runs <paramref name="body"/> with a fresh folder under <paramref name="root"/>, deleted afterwards so the sets do not pile up on disk.</summary>
    private static T Fresh<T>(string root, string name, Func<T> body)
    {
        var folder = Path.Combine(root, name);
        try
        {
            return body();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double P(RunResult r, double share) => FramePacedRun.Percentile(r.FrameMilliseconds.Order().ToArray(), share);

    private static string Frames(RunResult r) => $"{P(r, 0.5):F1} / {P(r, 0.99):F1} / {P(r, 1):F1}";

    private static void Row(string label, string runner, RunResult r, string frames) =>
        Console.WriteLine($"{label,-16}{runner,-18}{r.FilesPerSecond,10:N0}{r.MegabytesPerSecond,10:F1}{r.PeakAboveIdleBytes / 1e6,10:F1}{r.Elapsed.TotalSeconds,10:F2}{frames,24}");

    private static void Target(string what, double measured, string relation, double target, string format)
    {
        var met = relation == ">=" ? measured >= target : measured < target;
        Console.WriteLine($"  {what,-52}{measured.ToString(format),8} {relation,2} {target.ToString(format),-6}{(met ? "met" : "NOT MET")}");
    }
}
