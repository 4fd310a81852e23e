using System.Diagnostics;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Quorindal.Engine;
using Quorindal.Engine.Bundles;
using Quorindal.Engine.Web;

namespace Quorindal.KX17.Library.Asset.Bench;

/// <summary>
/// How hard the two downloads press a server whose file never arrives whole, under a 60 fps loop on the real clock:
/// the requests in 20 s for a file of the right size with one byte wrong, and the failed requests and log lines a
/// second while the asset server is down, for the mandatory and the background download, each next to a reference
/// loop that retries a failed file at the next frame against the next base URI.
/// </summary>
internal static class RetryReport
{
    private const double RunSeconds = 20;
    private const int FileSize = 256 * 1024;
    private const int DownFiles = 20;

    public static void Run(string root)
    {
        Log.ToConsole = false;
        var good = RandomNumberGenerator.GetBytes(FileSize);
        var damaged = (byte[])good.Clone();
        damaged[FileSize / 2] ^= 0xFF;
        using var server = DamagedFileServer.Start(damaged);
        var live = new[] { server.BaseUri + "/a", server.BaseUri + "/b" };
        var down = new[] { "http://127.0.0.1:" + FreePort() + "/a", "http://127.0.0.1:" + FreePort() + "/b" };
        var hash = HUtils.ToHash(MD5.HashData(good));

        Console.WriteLine($"each run {RunSeconds:0} s at 60 fps, base URIs A and B; damaged file: {FileSize / 1024} KiB, one byte wrong; server down: {DownFiles} files, connection refused");
        Console.WriteLine($"{"case",-30}{"download",-13}{"runner",-22}{"requests",10}{"failed/s",10}{"log lines/s",13}{"MB/s",8}");
        foreach (var download in new[] { "mandatory", "background" })
        {
            var damagedCore = Measure(root, () => server.Requests, persistent => Core(download, persistent, live, 1, hash));
            var damagedReference = Measure(root, () => server.Requests, _ => new RetryEveryStep(live, Items(1, hash)).Update);
            Rows("damaged file", download, damagedCore, damagedReference, FileSize);
            var downCore = Measure(root, null, persistent => Core(download, persistent, down, DownFiles, hash));
            var downReference = Measure(root, null, _ => new RetryEveryStep(down, Items(DownFiles, hash)).Update);
            Rows("server down", download, downCore, downReference, 0);
        }
    }

    private readonly record struct Figures(int Requests, int Failed, int LogLines);

    private static void Rows(string label, string download, Figures core, Figures reference, int bodyBytes)
    {
        Row(label, download, "download core", core, bodyBytes);
        Row(label, download, "retry each step (ref)", reference, bodyBytes);
        var ratio = label == "damaged file" ? (double)core.Requests / reference.Requests : (double)core.Failed / reference.Failed;
        Console.WriteLine($"{label,-30}{download,-13}{"ratio core/ref",-22}{ratio,10:F3}");
    }

    private static void Row(string label, string download, string runner, Figures f, int bodyBytes) =>
        Console.WriteLine($"{label,-30}{download,-13}{runner,-22}{f.Requests,10}{f.Failed / RunSeconds,10:F1}{f.LogLines / RunSeconds,13:F1}{(double)f.Requests * bodyBytes / 1e6 / RunSeconds,8:F2}");

    /// <summary>
    /// Runs the step that <paramref name="start"/> makes (given a fresh persistent folder) once a frame for
    /// <see cref="RunSeconds"/>; the requests are the server's count (without a server, the failed ones), the failed
    /// ones the failure lines of the log.
    /// </summary>
    private static Figures Measure(string root, Func<int>? serverRequests, Func<string, Action> start)
    {
        var persistent = Path.Combine(root, "retry-" + Guid.NewGuid().ToString("N")[..8]);
        using var host = new HeadlessHost(persistent, new StopwatchClock());
        using var log = Log.Capture();
        var before = serverRequests?.Invoke() ?? 0;
        var step = start(persistent);
        var watch = Stopwatch.StartNew();
        var last = 0.0;
        while (watch.Elapsed.TotalSeconds < RunSeconds)
        {
            var now = watch.Elapsed.TotalSeconds;
            host.Step(now - last);
            step();
            last = now;
            FramePacedRun.WaitUntil(watch, now + 1.0 / 60);
        }
        var lines = log.Lines;
        var failed = lines.Count(l => FailureLines.Any(l.Text.StartsWith));
        return new Figures(serverRequests == null ? failed : serverRequests() - before, failed, lines.Count);
    }

    /// <summary>The line each download, and the reference, writes for a failed file.</summary>
    private static readonly string[] FailureLines = { "hAsset: must downloaded item fail:", "hAsset: auto download fail ", "hAsset: auto download md5 mismatch ", "reference: fail " };

    /// <summary>The step of the mandatory or the background download of <paramref name="count"/> files.</summary>
    private static Action Core(string download, string persistent, string[] uris, int count, string hash)
    {
        var manifest = new Manifest { version = "1.0", textureFormat = "astc6" };
        for (var i = 0; i < count; i++)
        {
            if (download == "mandatory") manifest.files.Add(new ManifestFile { name = "Audio/f" + i, hash = hash, size = FileSize });
            else manifest.bundles.Add(new ManifestBundle { name = "b" + i, hash = hash, size = FileSize, assets = new[] { "b" + i + "/0.txt" } });
        }
        var store = new HAsset(manifest, null, uris, persistent, Path.Combine(persistent, "Streaming"), 256);
        if (download == "mandatory")
        {
            var sync = store.CreateSync();
            sync.Start();
            return sync.Update;
        }
        for (var i = 0; i < count; i++) store.LoadAssetAsync("b" + i + "/0.txt", typeof(TextAsset), null);
        return () => store.Update(0);
    }

    private static List<(string Route, string Hash)> Items(int count, string hash) =>
        Enumerable.Range(0, count).Select(i => ("1.0/astc6/UnBundles/Audio/f" + i, hash)).ToList();

    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// The reference: each failed file (a failed request or a body whose MD5 differs) is logged and sent again at the
    /// next step to the next base URI, at most 16 at a time, as the downloads did before they held their retries.
    /// </summary>
    private sealed class RetryEveryStep(string[] uris, List<(string Route, string Hash)> queue)
    {
        private readonly List<(WebRequest Request, int Index, string Route, string Hash)> _inFlight = new();
        private readonly List<(int Index, string Route, string Hash)> _due = queue.Select(q => (0, q.Route, q.Hash)).ToList();
        private readonly List<(int Index, string Route, string Hash)> _failed = new();

        public void Update()
        {
            _due.AddRange(_failed);
            _failed.Clear();
            foreach (var entry in _inFlight.Where(e => e.Request.IsDone).ToArray())
            {
                _inFlight.Remove(entry);
                var ok = entry.Request.Result == WebResult.Success && HUtils.ToHash(MD5.HashData(entry.Request.Data!)) == entry.Hash;
                entry.Request.Dispose();
                if (ok) continue;
                Log.Info("reference: fail " + entry.Request.Result + ", url:" + entry.Route);
                _failed.Add((entry.Index + 1, entry.Route, entry.Hash));
            }
            while (_inFlight.Count < 16 && _due.Count > 0)
            {
                var (index, route, hash) = _due[^1];
                _due.RemoveAt(_due.Count - 1);
                var request = WebRequest.Get(HUtils.CombineHttp(uris[index % uris.Length], route));
                _ = request.Send();
                _inFlight.Add((request, index, route, hash));
            }
        }
    }

    /// <summary>A loopback server that answers every GET with the same damaged body and counts the requests.</summary>
    private sealed class DamagedFileServer : IDisposable
    {
        private readonly WebApplication _app;
        private int _requests;

        private DamagedFileServer(byte[] body)
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            _app = builder.Build();
            _app.Run(async context =>
            {
                Interlocked.Increment(ref _requests);
                context.Response.ContentLength = body.Length;
                await context.Response.Body.WriteAsync(body);
            });
            _app.StartAsync().GetAwaiter().GetResult();
            BaseUri = _app.Urls.First().TrimEnd('/');
        }

        public string BaseUri { get; }
        public int Requests => Volatile.Read(ref _requests);

        public static DamagedFileServer Start(byte[] body) => new(body);

        public void Dispose()
        {
            _app.StopAsync().GetAwaiter().GetResult();
            _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
