/*
 * Measures what one fetch of the backend answer adds to the memory of its own process. Run sets up
 * a host and configuration in a temporary folder, takes the idle size, makes the fetch through the
 * version check or a plain client, and prints the peak less the idle size. The sizes come from
 * Linux's /proc files, so it runs only there.
 */
using Quorindal.Engine;
using Quorindal.Engine.Json;
using Quorindal.KX1701.Basic;

namespace Quorindal.BackendAnswer.Bench;

/// <summary>One measured fetch; prints the peak resident bytes above idle and the outcome as its last line.</summary>
internal static class Child
{
    public const string Argument = "child";

    public static void Run(string kind, string url)
    {
        Log.ToConsole = false;
        var folder = Directory.CreateTempSubdirectory("qx-answer-bench-").FullName;
        try
        {
            using var host = new HeadlessHost(folder);
            var config = new ConfigStage();
            JsonRecord.FromJsonOverwrite($$"""{"AppVersion":"1.0.0","WorldUris":["{{url}}"],"AssetUris":["{{url}}"]}""", config);
            GameBasic.Init(config, true, "b1");
            // Taken after the setup, so that host and configuration don't count, and before the
            // fetch, because it restarts the peak.
            var idle = Idle();
            var outcome = kind == "ours" ? VersionCheck(host) : Plain(url);
            // The parent process splits this line at its first space, so the number must come
            // first.
            Console.WriteLine($"{Read("VmHWM:") - idle} {outcome}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string VersionCheck(HeadlessHost host)
    {
        try
        {
            var info = host.Run(() => GameBasic.Http.GetVersionInfo(), timeoutSeconds: 300);
            return info == null ? "no answer" : "answer accepted";
        }
        catch (Exception e)
        {
            return "answer refused: " + e.GetType().Name;
        }
    }

    private static string Plain(string url)
    {
        using var client = new HttpClient();
        var body = client.PostAsync(url + "/public/watchdog", new StringContent("{}")).Result.Content.ReadAsByteArrayAsync().Result;
        return body.Length + " bytes read";
    }

    /// <summary>The resident size now, after a collection, from which the peak count restarts.</summary>
    private static long Idle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Writing 5 sets the recorded peak (VmHWM) back to the current resident size.
        File.WriteAllText("/proc/self/clear_refs", "5");
        return Read("VmRSS:");
    }

    private static long Read(string key)
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith(key, StringComparison.Ordinal));
        // The kernel reports kB of 1,024 bytes: "VmRSS: 5120 kB" gives 5120 * 1024 = 5,242,880.
        return long.Parse(line[key.Length..].Trim().Split(' ')[0]) * 1024;
    }
}
