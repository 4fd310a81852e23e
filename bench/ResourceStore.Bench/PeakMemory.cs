namespace Quorindal.KX17.Library.Asset.Bench;

/// <summary>Peak resident memory from /proc: this process's (reset before a run) or a child's (polled while it runs).</summary>
internal static class PeakMemory
{
    /// <summary>Restarts this process's peak count at its current resident size.</summary>
    public static void ResetSelf()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        try { File.WriteAllText("/proc/self/clear_refs", "5"); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public static long SelfBytes() => Read("/proc/self/status", "VmHWM:");

    public static long SelfCurrentBytes() => Read("/proc/self/status", "VmRSS:");

    public static long ProcessBytes(int pid) => Read($"/proc/{pid}/status", "VmHWM:");

    private static long Read(string status, string key)
    {
        try
        {
            var line = File.ReadLines(status).FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal));
            return line == null ? 0 : long.Parse(line[key.Length..].Trim().Split(' ')[0]) * 1024;
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
