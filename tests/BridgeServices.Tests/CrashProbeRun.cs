using System.Diagnostics;

namespace Quorindal.BridgeServices.Tests;

/// <summary>Runs the crash probe in a process of its own: it starts crash reporting and dies of an unhandled error.</summary>
internal sealed record CrashProbeRun(int ExitCode, string Output)
{
    public static CrashProbeRun In(string persistentFolder)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "Quorindal.CrashProbe.dll");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(persistentFolder);
        // Keep the runtime from writing a dump of the dying probe.
        start.Environment["DOTNET_DbgEnableMiniDump"] = "0";
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            throw new TimeoutException("crash probe did not end");
        }
        return new CrashProbeRun(process.ExitCode, stdout + stderr.Result);
    }
}
