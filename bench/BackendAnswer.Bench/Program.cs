using System.Diagnostics;
using Quorindal.BackendAnswer.Bench;

// Peak memory above idle while the version check meets a backend answer of 200 MB, next to a plain HttpClient that
// reads the same answer into one array; each runs in a child process of its own, so that its peak is its own.
const long AnswerBytes = 200_000_000;

if (args is [Child.Argument, var kind, var url])
{
    Child.Run(kind, url);
    return;
}

using var server = new AnswerServer(AnswerBytes);
var ours = Measure("ours", server.Url);
var plain = Measure("plain", server.Url);
Console.WriteLine($"backend answer of {AnswerBytes / 1_000_000} MB, peak resident memory above idle:");
Console.WriteLine($"  version check: {ours.Megabytes,8:F1} MB  ({ours.Outcome})");
Console.WriteLine($"  plain client:  {plain.Megabytes,8:F1} MB  ({plain.Outcome})");
Console.WriteLine($"  ratio:         {ours.Megabytes / plain.Megabytes,8:F2}");

static (double Megabytes, string Outcome) Measure(string kind, string url)
{
    var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
    if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(Child).Assembly.Location);
    foreach (var a in new[] { Child.Argument, kind, url }) start.ArgumentList.Add(a);
    using var child = Process.Start(start)!;
    var output = child.StandardOutput.ReadToEnd().Trim().Split('\n')[^1];
    child.WaitForExit();
    var parts = output.Split(' ', 2);
    return (long.Parse(parts[0]) / 1e6, parts[1]);
}
