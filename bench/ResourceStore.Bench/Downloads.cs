using System.Diagnostics;
using System.Security.Cryptography;
using Quorindal.Engine;

namespace Quorindal.KX17.Library.Asset.Bench;

internal readonly record struct RunResult(int Files, long Bytes, TimeSpan Elapsed, long PeakBytes, long Frames)
{
    public double FilesPerSecond => Files / Elapsed.TotalSeconds;
    public double MegabytesPerSecond => Bytes / 1e6 / Elapsed.TotalSeconds;
}

/// <summary>One file set on the server's disk, fetched by the mandatory download and by curl.</summary>
internal sealed class FileSet
{
    public const string FileRouter = "1.0/astc6/UnBundles";

    public FileSet(string serverRoot, string name, int count, int size)
    {
        Name = name;
        var folder = Path.Combine(serverRoot, FileRouter, name);
        Directory.CreateDirectory(folder);
        var data = new byte[size];
        for (var i = 0; i < count; i++)
        {
            RandomNumberGenerator.Fill(data);
            var fileName = name + "/f" + i.ToString("0000");
            File.WriteAllBytes(Path.Combine(serverRoot, FileRouter, fileName), data);
            Manifest.files.Add(new ManifestFile { name = fileName, hash = HUtils.ToHash(MD5.HashData(data)), size = size });
        }
        Bytes = (long)count * size;
    }

    public string Name { get; }
    public long Bytes { get; }
    public Manifest Manifest { get; } = new() { version = "1.0", textureFormat = "astc6" };
    public int Count => Manifest.files.Count;

    /// <summary>The mandatory download into a fresh persistent folder, one Update per frame.</summary>
    public RunResult Sync(string baseUri, string persistent)
    {
        using var host = new HeadlessHost(persistent, new StopwatchClock());
        var bundles = Path.Combine(persistent, "Bundles");
        var files = Path.Combine(persistent, "UnBundles");
        Directory.CreateDirectory(bundles);
        Directory.CreateDirectory(files);
        var sync = new AssetSync(Manifest, new[] { baseUri }, "1.0/astc6/Bundles", FileRouter, bundles, files);
        PeakMemory.ResetSelf();
        var watch = Stopwatch.StartNew();
        sync.CleanPersistent();
        sync.Start();
        long frames = 0;
        while (!sync.IsDone())
        {
            sync.Update();
            host.Step();
            frames++;
            if (FrameLoop.Context.Pending == 0) Thread.Sleep(1);
        }
        watch.Stop();
        var peak = PeakMemory.SelfBytes();
        Verify(files);
        return new RunResult(Count, Bytes, watch.Elapsed, peak, frames);
    }

    /// <summary>curl with 16 transfers at a time over the same URLs into a fresh folder.</summary>
    public RunResult Curl(string baseUri, string target)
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
        using var process = Process.Start(start)!;
        long peak = 0;
        while (!process.WaitForExit(5)) peak = Math.Max(peak, PeakMemory.ProcessBytes(process.Id));
        watch.Stop();
        if (process.ExitCode != 0) throw new InvalidOperationException("curl failed with exit code " + process.ExitCode);
        Verify(Path.Combine(target, "UnBundles"));
        return new RunResult(Count, Bytes, watch.Elapsed, peak, 0);
    }

    private void Verify(string folder)
    {
        foreach (var file in Manifest.files)
        {
            if (HUtils.GetFileMD5(Path.Combine(folder, file.name!)) != file.hash) throw new InvalidOperationException("wrong content: " + file.name);
        }
    }
}
