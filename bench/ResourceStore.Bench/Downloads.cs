using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.Json;
using Quorindal.Engine;

namespace Quorindal.KX17.Library.Asset.Bench;

internal readonly record struct RunResult(int Files, long Bytes, TimeSpan Elapsed, long PeakAboveIdleBytes, double[] FrameMilliseconds)
{
    public double FilesPerSecond => Files / Elapsed.TotalSeconds;
    public double MegabytesPerSecond => Bytes / 1e6 / Elapsed.TotalSeconds;
}

/// <summary>One file set on the server's disk, fetched by the mandatory download and by curl.</summary>
internal sealed class FileSet
{
    public const string FileRouter = "1.0/astc6/UnBundles";

    /// <summary>Writes <paramref name="count"/> files of random bytes below the server's root.</summary>
    public FileSet(string serverRoot, string name, int count, int size)
    {
        ServerRoot = serverRoot;
        Name = name;
        Directory.CreateDirectory(Path.Combine(serverRoot, FileRouter, name));
        var data = new byte[size];
        for (var i = 0; i < count; i++)
        {
            RandomNumberGenerator.Fill(data);
            var fileName = name + "/f" + i.ToString("0000");
            File.WriteAllBytes(Path.Combine(serverRoot, FileRouter, fileName), data);
            Manifest.files.Add(new ManifestFile { name = fileName, hash = HUtils.ToHash(MD5.HashData(data)), size = size });
        }
        Bytes = (long)count * size;
        Label = count + " x " + (size >= 1 << 20 ? size / (1 << 20) + " MiB" : size / 1024 + " KiB");
    }

    /// <summary>A set that another process wrote below the server's root.</summary>
    public FileSet(string serverRoot, string name)
    {
        ServerRoot = serverRoot;
        Name = name;
        foreach (var path in Directory.GetFiles(Path.Combine(serverRoot, FileRouter, name)).Order(StringComparer.Ordinal))
        {
            Manifest.files.Add(new ManifestFile { name = name + "/" + Path.GetFileName(path), hash = HUtils.GetFileMD5(path), size = new FileInfo(path).Length });
        }
        Bytes = Manifest.files.Sum(f => f.size);
        Label = Count + " x " + Bytes / Count / (1 << 20) + " MiB";
    }

    public string ServerRoot { get; }

    public string Name { get; }
    public string Label { get; }
    public long Bytes { get; }
    public Manifest Manifest { get; } = new() { version = "1.0", textureFormat = "astc6" };
    public int Count => Manifest.files.Count;

    /// <summary>The mandatory download into a fresh persistent folder under a 60-frames-a-second loop.</summary>
    public RunResult Sync(string baseUri, string persistent)
    {
        using var host = new HeadlessHost(persistent, new StopwatchClock());
        var bundles = Path.Combine(persistent, "Bundles");
        var files = Path.Combine(persistent, "UnBundles");
        Directory.CreateDirectory(bundles);
        Directory.CreateDirectory(files);
        var sync = new AssetSync(Manifest, new[] { baseUri }, "1.0/astc6/Bundles", FileRouter, bundles, files);
        PeakMemory.ResetSelf();
        var idle = PeakMemory.SelfCurrentBytes();
        var (elapsed, frames) = FramePacedRun.Run(sync, host);
        var peak = PeakMemory.SelfBytes();
        Verify(files);
        return new RunResult(Count, Bytes, elapsed, peak - idle, frames);
    }

    /// <summary>
    /// <see cref="Sync"/> in a fresh process of this program, so its resident memory is measured above an idle client
    /// rather than above a process that ran the other sets before.
    /// </summary>
    public RunResult SyncInChild(string baseUri, string persistent)
    {
        var start = SelfStart.Info();
        foreach (var arg in new[] { SyncArgument, ServerRoot, Name, baseUri, persistent }) start.ArgumentList.Add(arg);
        start.RedirectStandardOutput = true;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("sync child failed: " + output);
        return JsonSerializer.Deserialize<RunResult>(output.Trim().Split('\n')[^1], Json);
    }

    public const string SyncArgument = "--sync";

    /// <summary>The child's body: the set below <paramref name="args"/>' server root, synced, its result printed as JSON.</summary>
    public static void SyncChild(string[] args)
    {
        var set = new FileSet(args[1], args[2]);
        Console.WriteLine(JsonSerializer.Serialize(set.Sync(args[3], args[4]), Json));
    }

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>
    /// curl with 16 transfers at a time over the same URLs into a fresh folder, then an fdatasync of each file it wrote;
    /// the second result adds that pass to curl's time.
    /// </summary>
    public (RunResult Curl, RunResult Synced) Curl(string baseUri, string target)
    {
        var config = Path.Combine(target, "curl.cfg");
        Directory.CreateDirectory(target);
        using (var writer = new StreamWriter(config))
        {
            foreach (var file in Manifest.files)
            {
                writer.WriteLine($"url = \"{HUtils.CombineHttp(baseUri, HUtils.Combine(FileRouter, file.name!))}\"");
                writer.WriteLine($"output = \"{Path.Combine(target, "UnBundles", file.name!)}\"");
            }
        }
        var start = new ProcessStartInfo("curl") { UseShellExecute = false };
        foreach (var arg in new[] { "--silent", "--no-progress-meter", "--show-error", "--fail", "--create-dirs", "--parallel", "--parallel-max", "16", "--config", config }) start.ArgumentList.Add(arg);
        var watch = Stopwatch.StartNew();
        long peak = 0;
        using (var process = Process.Start(start)!)
        {
            while (!process.WaitForExit(5)) peak = Math.Max(peak, PeakMemory.ProcessBytes(process.Id));
            if (process.ExitCode != 0) throw new InvalidOperationException("curl failed with exit code " + process.ExitCode);
        }
        var curlTime = watch.Elapsed;
        foreach (var file in Manifest.files) DataSync(Path.Combine(target, "UnBundles", file.name!));
        var syncedTime = watch.Elapsed;
        Verify(Path.Combine(target, "UnBundles"));
        return (new RunResult(Count, Bytes, curlTime, peak, Array.Empty<double>()), new RunResult(Count, Bytes, syncedTime, peak, Array.Empty<double>()));
    }

    private void Verify(string folder)
    {
        foreach (var file in Manifest.files)
        {
            if (HUtils.GetFileMD5(Path.Combine(folder, file.name!)) != file.hash) throw new InvalidOperationException("wrong content: " + file.name);
        }
    }

    private static void DataSync(string path)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Write);
        if (fdatasync((int)handle.DangerousGetHandle()) != 0) throw new IOException("fdatasync failed: " + path);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int fdatasync(int fd);
}
