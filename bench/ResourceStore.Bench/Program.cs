using Quorindal.Engine;
using Quorindal.KX17.Library.Asset;
using Quorindal.KX17.Library.Asset.Bench;

// The mandatory download of (a) 2,000 files of 16 KiB and (b) 64 files of 4 MiB from a local file server,
// next to curl with 16 parallel transfers over the same URLs; then reading and merging a manifest of
// 25,000 bundles and 5,000 files next to a plain System.Text.Json parse of the same bytes (alone with the argument "manifest").
if (args.Length == 2 && args[0] == FileServer.ServeArgument)
{
    FileServer.Serve(args[1]);
    return;
}

Log.ToConsole = false;
var root = Path.Combine(Path.GetTempPath(), "qx-store-bench-" + Guid.NewGuid().ToString("N")[..8]);
if (args is ["manifest"])
{
    ManifestRun.Report(root);
    Directory.Delete(root, recursive: true);
    return;
}
CurlInstall.Ensure();
var (server, baseUri) = (default(System.Diagnostics.Process), "");
try
{
    var serverRoot = Path.Combine(root, "server");
    var sets = new[] { new FileSet(serverRoot, "small", 2000, 16 * 1024), new FileSet(serverRoot, "large", 64, 4 * 1024 * 1024) };
    (server, baseUri) = FileServer.Start(serverRoot);

    Console.WriteLine($"{"download",-22}{"runner",-8}{"files/s",10}{"MB/s",10}{"peak MB",10}{"seconds",10}");
    foreach (var set in sets)
    {
        set.Sync(baseUri, Path.Combine(root, "warm-" + set.Name));
        var sync = set.Sync(baseUri, Path.Combine(root, "sync-" + set.Name));
        var curl = set.Curl(baseUri, Path.Combine(root, "curl-" + set.Name));
        var label = $"{set.Count} x {set.Bytes / set.Count / 1024} KiB";
        Row(label, "sync", sync);
        Row(label, "curl", curl);
        Console.WriteLine($"{label,-22}{"ratio",-8}{sync.FilesPerSecond / curl.FilesPerSecond,10:F2}{sync.MegabytesPerSecond / curl.MegabytesPerSecond,10:F2}{(double)sync.PeakBytes / curl.PeakBytes,10:F2}{sync.Elapsed / curl.Elapsed,10:F2}   (sync/curl; {sync.Frames} frames)");
    }

    Console.WriteLine();
    ManifestRun.Report(root);
}
finally
{
    if (server != null)
    {
        server.StandardInput.Close();
        server.WaitForExit(5000);
        server.Dispose();
    }
    try { Directory.Delete(root, recursive: true); }
    catch (IOException) { }
}

static void Row(string label, string runner, RunResult r) =>
    Console.WriteLine($"{label,-22}{runner,-8}{r.FilesPerSecond,10:N0}{r.MegabytesPerSecond,10:F1}{r.PeakBytes / 1e6,10:F1}{r.Elapsed.TotalSeconds,10:F2}");
