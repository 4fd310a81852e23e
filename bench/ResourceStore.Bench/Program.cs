using Quorindal.Engine;
using Quorindal.KX17.Library.Asset.Bench;

// The mandatory download of 2,000 files of 16 KiB, 64 files of 4 MiB and one and four files of 100 MiB from a local
// file server under a 60 fps loop, next to curl with 16 parallel transfers over the same URLs (with and without an
// fdatasync of each file); then reading and merging a manifest of 25,000 bundles and 5,000 files next to a plain
// System.Text.Json parse of the same bytes (alone with the argument "manifest"). With the argument "retries": how hard
// the two downloads press a server whose file never arrives whole, next to a retry at each step.
if (args.Length == 2 && args[0] == FileServer.ServeArgument)
{
    FileServer.Serve(args[1]);
    return;
}
if (args.Length == 5 && args[0] == FileSet.SyncArgument)
{
    Log.ToConsole = false;
    FileSet.SyncChild(args);
    return;
}

Log.ToConsole = false;
var root = Path.Combine(Path.GetTempPath(), "qx-store-bench-" + Guid.NewGuid().ToString("N")[..8]);
if (args is ["retries"])
{
    RetryReport.Run(root);
    Directory.Delete(root, recursive: true);
    return;
}
if (args is ["manifest"])
{
    ManifestRun.Report(root);
    Directory.Delete(root, recursive: true);
    return;
}
CurlInstall.Ensure();
try
{
    DownloadReport.Run(root);
    Console.WriteLine();
    ManifestRun.Report(root);
}
finally
{
    try { Directory.Delete(root, recursive: true); }
    catch (IOException) { }
}
