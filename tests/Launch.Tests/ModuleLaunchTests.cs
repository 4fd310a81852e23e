/*
 * Launches a fixture module through GameBasic.LaunchModule and checks which copy of its files was
 * used, whether assemblies were loaded afresh, and what was logged. Download and Package put files
 * in place, and the fixture's entry answers by renaming the target object and writing a log line.
 * EntryContexts holds one number for each run of the entry; equal numbers mean that the same
 * loaded assembly ran. A launch from downloaded files finishes inside the call, whereas packaged
 * files need frames, hence Host.RunUntil.
 */
using Quorindal.Engine;
using Quorindal.KX1701.Basic;
using Quorindal.KX17.Library.Asset;
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.Launch.Tests;

public class ModuleLaunchTests : ModuleTest
{
    /// <summary>
    /// The expected log order: the configuration, the entry type with its method, the AOT image,
    /// then the dependency. The entry assembly gets no line of its own.
    /// </summary>
    private static readonly string[] StartLines =
    {
        "ios真机 6：" + Module, "ios真机 7：ModuleFixture.Entry,Start", "load aot " + AotFile, "load hotupdate " + GreetingFile,
    };

    /// <summary>
    /// Goes to the entry as its third parameter and is renamed from the first two: "hi" and 3 give
    /// "hi x3".
    /// </summary>
    private readonly EngineObject _target = new("target");
    /// <summary>
    /// Set only by the test that serves the package over HTTP, so it is null in the others.
    /// </summary>
    private ScriptedHttpServer? _server;

    /// <summary>The frame loop goes first, so that the server's shutdown does not wait on its context.</summary>
    public override void Dispose()
    {
        base.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private void Start(bool force = false) => GameBasic.LaunchModule(Module, new object[] { "hi", 3, _target }, force);

    /// <summary>
    /// With version state 1 or 2 a downloaded copy is used if there is one, else the package. With
    /// state 3 the packaged copy runs although a downloaded one exists.
    /// </summary>
    [Theory]
    [InlineData("first", null, 2, "first", true)]
    [InlineData(null, "first", 2, "first", false)]
    [InlineData("next", "first", 3, "first", false)]
    [InlineData("next", "first", 1, "next", true)]
    public void EntryRunsWithItsParametersFromTheDownloadedCopyOrThePackage(string? downloaded, string? packaged, int versionState, string ran, bool atOnce)
    {
        if (downloaded != null) Download(ModuleFiles(StartConfig, downloaded));
        if (packaged != null) Package(ModuleFiles(StartConfig, packaged));
        GameBasic.App2VersionState = versionState;

        Start();
        // Checked before any frame is stepped: the name has already changed only if the files came
        // from the download folder.
        Assert.Equal(atOnce, _target.Name == "hi x3");
        Host.RunUntil(() => _target.Name == "hi x3");

        Assert.Equal(StartLines.Append($"fixture {ran} started hi x3 in game module #"), LaunchLines());
        Assert.Empty(Errors());
    }

    [Fact]
    public void ALaterLaunchTakesTheAssembliesFromTheTableButReadsTheConfigurationAndAotImagesAgain()
    {
        Download(ModuleFiles(StartConfig));
        Start();
        // With the assembly files gone, the second launch can succeed only from the assemblies
        // kept in memory.
        File.Delete(DownloadedRoot + "/HotUpdate/" + GreetingFile);
        File.Delete(DownloadedRoot + "/HotUpdate/" + EntryFile);

        Start();
        Assert.Equal(2, EntryContexts().Length);
        Assert.Empty(Errors());

        // AOT images are read on each launch, so this deletion does stop the next one. The package
        // has no copy either, and the error names the packaged path because that place is tried
        // last.
        File.Delete(DownloadedRoot + "/AOT/" + AotFile);
        Start();
        Host.RunUntil(() => Errors().Length > 0);
        Assert.Contains("game basic: load asset fail: " + PackagedRoot + "/AOT/" + AotFile, Errors()[0]);
        Assert.Equal(2, EntryContexts().Length);
    }

    [Fact]
    public void AForcedLaunchLoadsTheAssembliesAfreshAndLaterLaunchesGetTheNewest()
    {
        Download(ModuleFiles(StartConfig));
        Start();
        // Overwrites the downloaded files, which an unforced launch would not notice, since it
        // takes the loaded assemblies.
        Download(ModuleFiles(StartConfig, "next"));

        Start(force: true);
        Start();

        Assert.Equal(new[] { "first", "next", "next" }, LaunchLines().Where(l => l.StartsWith("fixture ")).Select(l => l.Split(' ')[1]));
        var contexts = EntryContexts();
        Assert.NotEqual(contexts[0], contexts[1]);
        // The last launch is not forced and still gets the second context: the forced load
        // replaced the table entry and did not just bypass it.
        Assert.Equal(contexts[1], contexts[2]);
        Assert.Empty(Errors());
    }

    [Fact]
    public void WithoutTheLaunchMethodTheLaunchEndsSilentlyAfterItsLogLines()
    {
        // Only the method name is wrong, so the files are still loaded and logged before the
        // launch finds nothing to call.
        Download(ModuleFiles(StartConfig.Replace("\"Start\"", "\"Absent\"")));

        Start();

        Assert.Equal(new[] { "ios真机 6：" + Module, "ios真机 7：ModuleFixture.Entry,Absent", "load aot " + AotFile, "load hotupdate " + GreetingFile }, LaunchLines());
        Assert.Empty(Errors());
    }

    [Fact]
    public void AFileInNeitherPlaceEndsTheLaunchWithThePackagedPath()
    {
        // The configuration asks for a dependency that was never written to either folder.
        Package(ModuleFiles(StartConfig.Replace(GreetingFile, "Missing.dll")));

        Start();
        Host.RunUntil(() => Errors().Length > 0);

        Assert.Contains("game basic: load asset fail: " + PackagedRoot + "/HotUpdate/Missing.dll", Errors()[0]);
        Assert.Empty(EntryContexts());
    }

    [Theory]
    [InlineData("tampered")]
    [InlineData("unlisted")]
    [InlineData("no manifest")]
    public void ADownloadedAssemblyNotListedWithItsDigestIsRefusedAndThePackagedOneRuns(string fault)
    {
        Package(ModuleFiles(StartConfig));
        var downloads = ModuleFiles(StartConfig, "next");
        var entry = downloads["HotUpdate/" + EntryFile];
        // The entry assembly is taken out so that each case can add it in its own faulty way while
        // the other downloads are written as usual.
        downloads.Remove("HotUpdate/" + EntryFile);
        Download(downloads);
        var entryPath = DownloadedRoot + "/HotUpdate/" + EntryFile;
        switch (fault)
        {
            case "tampered":
                // First the genuine "first" assembly is listed with its digest, then the file
                // alone is overwritten with "next", so the digest no longer matches.
                Download(new() { ["HotUpdate/" + EntryFile] = Entry("first") });
                File.WriteAllBytes(entryPath, entry);
                break;
            case "unlisted":
                Download(new() { ["HotUpdate/" + EntryFile] = entry }, listed: false);
                break;
            case "no manifest":
                Download(new() { ["HotUpdate/" + EntryFile] = entry });
                File.Delete(GameBasic.PersistentDataPath + "/" + HAsset.ManifestName);
                break;
        }

        Start();
        Host.RunUntil(() => _target.Name == "hi x3");

        // Contains is used because a missing manifest leaves the other downloads unlisted too, so
        // further refusals can be logged.
        Assert.Contains("game basic: downloaded module file refused, the manifest does not list it with its digest: " + entryPath, Errors());
        Assert.Equal("fixture first started hi x3 in game module #", LaunchLines()[^1]);
    }

    /// <summary>
    /// Covers climbing out at the start or in the middle, an absolute path, a drive prefix, a
    /// backslash and an empty name.
    /// </summary>
    [Theory]
    [InlineData("../" + GreetingFile)]
    [InlineData("HotUpdate/../../" + GreetingFile)]
    [InlineData("/tmp/" + GreetingFile)]
    [InlineData("C:" + GreetingFile)]
    [InlineData("sub\\" + GreetingFile)]
    [InlineData("")]
    public void AModuleFileNameOutsideItsFolderIsRefusedBeforeAnyFileIsRead(string name)
    {
        // The name is pasted into JSON text, so its backslashes are doubled to arrive as single
        // ones.
        var files = ModuleFiles(StartConfig.Replace("\"depAssemblies\":[\"" + GreetingFile, "\"depAssemblies\":[\"" + name.Replace("\\", "\\\\")));
        // A real assembly is placed where the first name would lead, so a launch that followed it
        // would find a file and not fail for lack of one.
        files["../" + GreetingFile] = files["HotUpdate/" + GreetingFile];
        Download(files);

        Start();

        Assert.Contains("game basic: refused module file name: " + name, Assert.Single(Errors()));
        Assert.Empty(EntryContexts());
    }

    [Fact]
    public void EscapedDotsInAModuleFileNameReadNothingOutsideItsFolder()
    {
        const string name = "%2e%2e/%2e%2e/%2e%2e/Outside.dll";
        Package(ModuleFiles(LaunchConfig.Replace(EntryFile, name)));
        // If the escapes were decoded, the name would climb from HotUpdate through Assemblies and
        // UnBundles to this folder and find a loadable entry assembly. Taken literally it matches
        // no file.
        Write(GameBasic.StreamingDataPath + "/Outside.dll", Entry("first"));

        GameBasic.LaunchModule(Module, null, false);
        Host.RunUntil(() => Errors().Length > 0);

        Assert.Contains("game basic: load asset fail: " + PackagedRoot + "/HotUpdate/" + name, Errors()[0]);
        Assert.Empty(EntryContexts());
    }

    [Fact]
    public void AbsentListsCountAsEmpty()
    {
        // This configuration yields no AOT or dependency load lines, and the null parameters fit
        // its Launch method.
        Download(ModuleFiles(LaunchConfig));

        GameBasic.LaunchModule(Module, null, false);

        Assert.Equal(new[] { "ios真机 6：" + Module, "ios真机 7：ModuleFixture.Entry,Launch", "fixture first launched in game module #" }, LaunchLines());
    }

    [Fact]
    public void OfTwoOverlappingLoadsOfOneNameTheLaterStaysInTheTable()
    {
        // The package is served over HTTP, and the launch assembly held until both launches have asked for it.
        var server = _server = new ScriptedHttpServer();
        var release = new TaskCompletionSource();
        const string root = "/pkg/Streaming/UnBundles/Assemblies/";
        server.Script(root + Module, Reply.Bytes(System.Text.Encoding.UTF8.GetBytes(LaunchConfig)));
        server.Script(root + "HotUpdate/" + EntryFile, Reply.Held(Entry("first"), release));
        // The basics are reset and initialised again around the new streaming path, so that
        // packaged files are requested from the server.
        GameBasic.Reset();
        Device.StreamingAssetsPath = server.Url("/pkg");
        GameBasic.Init(Config(), true, null);

        GameBasic.LaunchModule(Module, null, false);
        GameBasic.LaunchModule(Module, null, false);
        // Two requests prove that the second launch did not find the first one's assembly in the
        // table, since neither load had finished.
        Host.RunUntil(() => server.CountOf(root + "HotUpdate/" + EntryFile) == 2);
        release.SetResult();
        Host.RunUntil(() => EntryContexts().Length == 2);
        // Context numbers rise with each load, so the largest belongs to the assembly loaded last.
        var later = EntryContexts().Max();
        Assert.NotEqual(EntryContexts().Min(), later);

        GameBasic.LaunchModule(Module, null, false);
        Host.RunUntil(() => EntryContexts().Length == 3);

        Assert.Equal(later, EntryContexts()[2]);
        // Still two requests after three launches: the third was served from the table.
        Assert.Equal(2, server.CountOf(root + "HotUpdate/" + EntryFile));
        Assert.Empty(Errors());
    }
}
