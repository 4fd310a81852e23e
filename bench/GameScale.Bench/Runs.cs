using System.Diagnostics;

namespace Quorindal.GameScale.Bench;

/// <summary>Child processes and their measures: wall time, and peak resident memory polled from /proc while they run.</summary>
internal static class Runs
{
    /// <summary>Runs the program to its end; its standard output, wall time and peak resident bytes (0 where /proc is missing).</summary>
    public static (string Output, TimeSpan Elapsed, long PeakBytes) Run(ProcessStartInfo start)
    {
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        long peak = 0;
        while (!process.WaitForExit(5)) peak = Math.Max(peak, PeakOf(process.Id));
        var elapsed = clock.Elapsed;
        if (process.ExitCode != 0) throw new InvalidOperationException($"{start.FileName} failed ({process.ExitCode}): {error.Result}");
        return (output.Result, elapsed, peak);
    }

    public static ProcessStartInfo Md5sum(IEnumerable<string> files)
    {
        var start = new ProcessStartInfo("md5sum");
        foreach (var file in files) start.ArgumentList.Add(file);
        return start;
    }

    /// <summary>This program again, as a child.</summary>
    public static ProcessStartInfo Self(params string[] args) => Dotnet(typeof(Runs).Assembly.Location, args);

    /// <summary>A .NET program run by this process's host when it is "dotnet", else by the "dotnet" on the path.</summary>
    public static ProcessStartInfo Dotnet(string assembly, params string[] args)
    {
        var host = Environment.ProcessPath!;
        var start = new ProcessStartInfo(Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet");
        start.ArgumentList.Add(assembly);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        return start;
    }

    /// <summary>Writes everything dirty to disk, so that no run pays for the data set's writes.</summary>
    public static void Sync() => Run(new ProcessStartInfo("sync"));

    public static TimeSpan Median(List<TimeSpan> times) => times.Order().ElementAt(times.Count / 2);

    private static long PeakOf(int pid)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return line == null ? 0 : long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0]) * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }
}
