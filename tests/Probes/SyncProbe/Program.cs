// Runs the mandatory download of a stored manifest into a persistent folder, printing its progress after every frame,
// so that a test can kill it at any point and look at what it left behind.
using Quorindal.Engine;
using Quorindal.KX17.Library.Asset;

if (args.Length != 3)
{
    Console.Error.WriteLine("usage: Quorindal.SyncProbe <persistent folder> <asset base uri> <manifest file>");
    return 2;
}

Log.ToConsole = false;
using var host = new HeadlessHost(args[0], new StopwatchClock());
var store = new HAsset(HUtils.LoadManifestLocal(args[2]), null, new[] { args[1] }, args[0], Path.Combine(args[0], "Streaming"), 256);
var sync = store.CreateSync();
sync.CleanPersistent();
sync.Start();
Console.WriteLine("total " + sync.totalSize);
while (!sync.IsDone())
{
    sync.Update();
    host.Step();
    Console.WriteLine("progress " + sync.DownloadedSize());
    Thread.Sleep(1);
}
Console.WriteLine("done");
return 0;
