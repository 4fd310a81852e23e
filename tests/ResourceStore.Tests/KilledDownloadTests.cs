/*
 * Serves 24 loose files and 4 bundles from a scripted server and lets a probe process download
 * them into one folder that is kept between runs. Six runs are killed at a random share of their
 * progress, and after each the files under final names must match the served bytes. A last run
 * goes to its end and may request only what was still missing. Serve fills the server and the
 * expected table together, so both hold the same paths. RunProbe follows the child through the
 * lines it prints.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.KX17.Library.Asset.Tests;

/// <summary>The mandatory download in a child process (tests/Probes/SyncProbe), killed at random points of its progress.</summary>
public class KilledDownloadTests
{
    /// <summary>
    /// Only names of this form may hold partial content, so the check after a kill skips them. The
    /// list compared after the last run does not, so by then no temporary file may be left.
    /// </summary>
    private static readonly Regex TempName = new(@"^\.[0-9a-f]{16}\.tmp$");

    [Fact]
    public async Task KilledAtRandomPointsItNeverLeavesAShortOrWrongFileAndTheNextRunFetchesWhatIsMissing()
    {
        // The seed appears in the failure messages so that the kill points can be repeated. File
        // contents and timing are not covered by it.
        var seed = Environment.TickCount;
        var random = new Random(seed);
        using var root = new TempFolder();
        await using var server = new ScriptedHttpServer();
        var expected = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var manifest = new Manifest { version = "1.0", textureFormat = "astc6" };
        for (var i = 0; i < 24; i++)
        {
            // Six of the 24 files have 1 MiB, the others 64 KiB plus their index, so a kill can
            // land inside a long transfer or between short ones.
            var data = RandomNumberGenerator.GetBytes(i % 4 == 0 ? 1 << 20 : 64 * 1024 + i);
            var file = new ManifestFile { name = "Audio/clip" + i, hash = TestDigest.Md5(data), size = data.Length };
            manifest.files.Add(file);
            Serve(server, expected, "UnBundles/" + file.name, data);
        }
        for (var i = 0; i < 4; i++)
        {
            var data = RandomNumberGenerator.GetBytes(512 * 1024);
            var bundle = new ManifestBundle { name = "b" + i, hash = TestDigest.Md5(data), size = data.Length, mustLoad = true };
            manifest.bundles.Add(bundle);
            Serve(server, expected, "Bundles/" + bundle.FileName(), data);
        }
        var manifestPath = root.File("manifest.json");
        HUtils.SaveManifest(manifestPath, manifest, true);
        var persistent = root.File("HotUpdate");

        for (var round = 0; round < 6; round++)
        {
            var killAt = random.NextDouble();
            await RunProbe(persistent, server.BaseUri, manifestPath, killAt);
            AssertOnlyRightFilesUnderFinalNames(persistent, expected, $"seed {seed}, round {round}, killed at {killAt:F2}");
        }

        // Counted before the last run, since that run fills the gaps. Equal numbers mean that
        // finished files were not fetched again and missing ones took a single request.
        var missing = expected.Count(e => !File.Exists(Path.Combine(persistent, e.Key)));
        var requestsBefore = server.Requests.Count;
        Assert.True(await RunProbe(persistent, server.BaseUri, manifestPath, killAt: null), $"seed {seed}: the last run did not finish");
        Assert.Equal(missing, server.Requests.Count - requestsBefore);
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), StoreFiles(persistent).Order(StringComparer.Ordinal));
        AssertOnlyRightFilesUnderFinalNames(persistent, expected, $"seed {seed}, last run");
    }

    private static void Serve(ScriptedHttpServer server, Dictionary<string, byte[]> expected, string path, byte[] data)
    {
        // The address starts with the manifest's version and texture format, while the table key
        // is the path below the persistent folder.
        server.Script("/1.0/astc6/" + path, Reply.Bytes(data));
        expected[path] = data;
    }

    private static void AssertOnlyRightFilesUnderFinalNames(string persistent, Dictionary<string, byte[]> expected, string context)
    {
        foreach (var path in StoreFiles(persistent))
        {
            if (TempName.IsMatch(Path.GetFileName(path))) continue;
            Assert.True(expected.TryGetValue(path, out var data), $"{context}: unexpected file {path}");
            Assert.True(data.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(persistent, path))), $"{context}: {path} is short or wrong");
        }
    }

    /// <summary>The files of the two store folders, relative to the persistent root.</summary>
    private static IEnumerable<string> StoreFiles(string persistent) =>
        new[] { "Bundles", "UnBundles" }
            .Where(folder => Directory.Exists(Path.Combine(persistent, folder)))
            .SelectMany(folder => Directory.EnumerateFiles(Path.Combine(persistent, folder), "*", SearchOption.AllDirectories))
            .Select(file => Path.GetRelativePath(persistent, file).Replace('\\', '/'));

    /// <summary>Runs the probe; kills it once its progress passes <paramref name="killAt"/> of its total. True when it reported it was done.</summary>
    private static async Task<bool> RunProbe(string persistent, string baseUri, string manifestPath, double? killAt)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Quorindal.SyncProbe.dll"), persistent, baseUri, manifestPath }) start.ArgumentList.Add(arg);
        start.Environment["DOTNET_DbgEnableMiniDump"] = "0";
        using var process = Process.Start(start)!;
        // Reading errors starts before the output loop. Otherwise a child that fills the error
        // pipe would block and never print its next line.
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        long total = 0;
        var done = false;
        // The total line has to come before any progress, or the threshold would be zero. With a
        // total of 1000 and killAt 0.25, the first progress line of 250 or more triggers the kill.
        // The 60 second limit covers this loop and the wait for exit.
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.StartsWith("total ")) total = long.Parse(line[6..]);
            else if (line == "done") done = true;
            else if (killAt != null && line.StartsWith("progress ") && long.Parse(line[9..]) >= killAt * total)
            {
                process.Kill();
                break;
            }
        }
        await process.WaitForExitAsync(timeout.Token);
        // A killed process has no meaningful exit code, so it is checked only for the run that was
        // left alone.
        if (killAt == null) Assert.True(process.ExitCode == 0, "probe failed: " + await errors);
        return done;
    }
}
