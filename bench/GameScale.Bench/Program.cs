using Quorindal.Engine;
using Quorindal.GameScale.Bench;

// A game-sized content set, built once in a temporary folder: a second start over 5,000 bundles (4-64 KiB) and
// 50 loose files of 8 MiB, all present (the cleaning pass and the sync's start until it is done, in a new process
// each time), next to one md5sum process over the same loose files; then the content tool's publish of about 1 GiB
// (2,000 bundles of three assets, 40 loose files of 16 MiB), its time and peak memory, next to one md5sum process
// over the sources. Each side reads its files once before it is measured.
Log.ToConsole = false;
if (args is [SecondStart.ChildArgument, var childRoot])
{
    SecondStart.Child(childRoot);
    return;
}
var root = Path.Combine(Path.GetTempPath(), "qx-scale-bench-" + Guid.NewGuid().ToString("N")[..8]);
try
{
    SecondStart.Report(Path.Combine(root, "start"));
    Console.WriteLine();
    Publish.Report(Path.Combine(root, "publish"));
}
finally
{
    try { Directory.Delete(root, recursive: true); }
    catch (IOException) { }
}
