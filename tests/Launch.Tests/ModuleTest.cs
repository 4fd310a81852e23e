using System.Text.RegularExpressions;
using Quorindal.Engine;
using Quorindal.KX1701.Basic;
using Quorindal.KX17.Library.Asset;
using Quorindal.TestSupport;

namespace Quorindal.Launch.Tests;

/// <summary>
/// The fixture module built with the tests (an entry assembly in two editions and the assembly it uses), placed
/// as module files below the packaged or the downloaded resource root.
/// </summary>
public abstract class ModuleTest : LaunchTest
{
    protected const string Module = "FixtureApp";
    protected const string GreetingFile = "ModuleFixture.Greeting.dll";
    protected const string EntryFile = "ModuleFixture.Entry.dll";
    protected const string AotFile = "System.Aot.dll";

    protected const string StartConfig = $$"""
        {"aotAssemblies":["{{AotFile}}"],"depAssemblies":["{{GreetingFile}}"],"launchAssembly":"{{EntryFile}}","launchType":"ModuleFixture.Entry","launchMethod":"Start"}
        """;

    protected const string LaunchConfig = $$"""{"launchAssembly":"{{EntryFile}}","launchType":"ModuleFixture.Entry","launchMethod":"Launch"}""";

    private static readonly string FixtureFolder = Path.Combine(AppContext.BaseDirectory, "fixture-module");
    private readonly List<ManifestFile> _downloaded = new();

    protected ModuleTest()
    {
        GameBasic.Init(Config(), true, null);
    }

    protected static string PackagedRoot => GameBasic.StreamingDataPath + "/UnBundles/Assemblies";
    protected static string DownloadedRoot => GameBasic.PersistentDataPath + "/UnBundles/Assemblies";

    protected static byte[] Entry(string edition) => File.ReadAllBytes(Path.Combine(FixtureFolder, edition, EntryFile));

    /// <summary>The module's files: its configuration, an ahead-of-time image and its two assemblies.</summary>
    protected static Dictionary<string, byte[]> ModuleFiles(string config, string edition = "first") => new()
    {
        [Module] = System.Text.Encoding.UTF8.GetBytes(config),
        ["AOT/" + AotFile] = System.Text.Encoding.UTF8.GetBytes("metadata of a built-in assembly"),
        ["HotUpdate/" + GreetingFile] = File.ReadAllBytes(Path.Combine(FixtureFolder, GreetingFile)),
        ["HotUpdate/" + EntryFile] = Entry(edition),
    };

    protected static void Package(Dictionary<string, byte[]> files)
    {
        foreach (var (path, bytes) in files) Write(PackagedRoot + "/" + path, bytes);
    }

    /// <summary>Writes downloaded copies and lists them, with their digests, in the persistent manifest.</summary>
    protected void Download(Dictionary<string, byte[]> files, bool listed = true)
    {
        foreach (var (path, bytes) in files)
        {
            Write(DownloadedRoot + "/" + path, bytes);
            if (!listed) continue;
            _downloaded.RemoveAll(f => f.name == "Assemblies/" + path);
            _downloaded.Add(new ManifestFile { name = "Assemblies/" + path, hash = TestDigest.Md5(bytes), size = bytes.Length });
        }
        var manifest = new Manifest { version = "1.0.0", textureFormat = "etc2", files = _downloaded.ToList() };
        HUtils.SaveManifest(GameBasic.PersistentDataPath + "/" + HAsset.ManifestName, manifest, true);
    }

    /// <summary>The launch's log lines and the fixture's, with load-context numbers shown as "#".</summary>
    protected string[] LaunchLines() => Logs.Texts(LogLevel.Info)
        .Where(t => t.StartsWith("ios真机 ") || t.StartsWith("load ") || t.StartsWith("fixture "))
        .Select(t => Regex.Replace(t, @"game module \d+$", "game module #"))
        .ToArray();

    /// <summary>The load context of each fixture entry call, in order.</summary>
    protected int[] EntryContexts() => Logs.Texts(LogLevel.Info)
        .Select(t => Regex.Match(t, @"^fixture .* in game module (\d+)$"))
        .Where(m => m.Success)
        .Select(m => int.Parse(m.Groups[1].Value))
        .ToArray();

    protected string[] Errors() => Logs.Texts(LogLevel.Error).ToArray();
}
