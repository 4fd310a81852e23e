// Starts crash reporting with the given persistent folder, then dies of an error thrown on a worker thread.
using Quorindal.Engine;
using Quorindal.Library.CrashReport;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Quorindal.CrashProbe <persistent folder>");
    return 2;
}

Device.PersistentDataPath = args[0];
QuorindalCrashReport.Init("0123456789", true);

var worker = new Thread(() => throw new InvalidOperationException("probe failure on a worker thread"));
worker.Start();
worker.Join();
return 0;
