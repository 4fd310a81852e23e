/*
 * Checks the content tool from source folder to finished output. ContentBuild.From reads a
 * description and its sources, ContentOutput writes the result as a client package or a remote
 * tree, and the tests read the manifests back and compare them with the files on disk. Later tests
 * rebuild into the same output to see which files are rewritten, and feed in broken sources to see
 * the message and that nothing is left behind. Some run ContentCommand in the test process, others
 * start the command line tool to check its exit codes and printed text.
 */
using System.Text.Json.Nodes;
using Quorindal.ContentTool;
using Quorindal.Engine.Bundles;
using Quorindal.Engine;
using Quorindal.KX17.Library.Asset;
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.EndToEnd.Tests;

public class ContentToolTests
{
    [Fact]
    public void PackageAndRemoteHoldTheirFilesWithTheManifestsSizesAndDigests()
    {
        using var content = new ContentFixture();
        var build = ContentBuild.From(content.Source);
        var client = content.Out("client");
        var assets = content.Out("assets");
        // Package and remote come from one build under different versions, so the bundle entries
        // of both can be compared directly further down.
        ContentOutput.WritePackage(build, "1.0.0", "etc2", client);
        ContentOutput.WriteRemote(build, "1.0.1", "etc2", assets);

        var streaming = Path.Combine(client, "StreamingAssets", "Streaming");
        var packaged = HUtils.LoadManifestLocal(Path.Combine(streaming, "manifest.json"));
        var remoteRoot = Path.Combine(assets, "1.0.1", "etc2");
        var remote = HUtils.LoadManifestLocal(Path.Combine(remoteRoot, "manifest.json"));
        Assert.Equal(("desktop", "1.0.0", "etc2"), (packaged.platform, packaged.version, packaged.textureFormat));
        Assert.Equal("1.0.1", remote.version);

        // The order is checked too: the loose files of the description first, then the screen
        // package, then the module's description and its assemblies, dependencies before the
        // launch assembly.
        var names = new[] { "Audio/theme.wav", "UI/hotupdateui.bundle", "Assemblies/GameApp", "Assemblies/HotUpdate/Kit.dll", "Assemblies/HotUpdate/Game.dll" };
        Assert.Equal(names, packaged.files.Select(f => f.name));
        Assert.Equal(new[] { "common", "scenes/hill" }, packaged.bundles.Select(b => b.name));
        Assert.Equal(new[] { true, false }, packaged.bundles.Select(b => b.isStreamingAsset));
        Assert.Equal(new[] { false, true, true, true, true }, packaged.files.Select(f => f.isStreamingAsset));
        // The description marks "common" as packaged, but in the remote manifest that flag is
        // false for each entry; it holds only for the client's own copy.
        Assert.All(remote.bundles, b => Assert.False(b.isStreamingAsset));
        Assert.All(remote.files, f => Assert.False(f.isStreamingAsset));
        var hill = packaged.bundles[1];
        Assert.Equal(("Assets/Scenes/", "hill.txt", "common", true, 3), (hill.prefix, Assert.Single(hill.assets), Assert.Single(hill.depBundles), hill.mustLoad, hill.sort));

        // Every remote entry's file is there with the entry's size and MD5; the package holds only the packaged ones.
        foreach (var b in remote.bundles) AssertFile(Path.Combine(remoteRoot, "Bundles", b.FileName()), b.size, b.hash);
        foreach (var f in remote.files) AssertFile(Path.Combine(remoteRoot, "UnBundles", f.name!), f.size, f.hash);
        // The package manifest lists two bundles and five loose files, but only the five packaged
        // ones are on disk, six files with the manifest itself. Ordinal order puts capitals before
        // small letters, so "manifest.json" comes last.
        Assert.Equal(new[] { "Bundles/" + packaged.bundles[0].FileName(), "UnBundles/Assemblies/GameApp", "UnBundles/Assemblies/HotUpdate/Game.dll", "UnBundles/Assemblies/HotUpdate/Kit.dll", "UnBundles/UI/hotupdateui.bundle", "manifest.json" },
            Directory.EnumerateFiles(streaming, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(streaming, p).Replace('\\', '/')).Order(StringComparer.Ordinal));
        Assert.Equal(remote.bundles.Select(b => (b.name, b.hash, b.size)), packaged.bundles.Select(b => (b.name, b.hash, b.size)));

        // The store reads the package: a bundle opens at the offset its name gives, and its assets load by their full paths.
        var store = new HAsset(packaged, null, new[] { "http://127.0.0.1:1" }, content.Out("persistent"), streaming, 256);
        // The widths of the two images, 360 here and 96 below, belong to the sample files the
        // fixture copies and have to change with them.
        Assert.Equal(360, ((ImageAsset)store.LoadAsset("Assets/Common/panel.png", typeof(ImageAsset))!).Width);
        Assert.Equal("Title", ((TextAsset)store.LoadAsset("assets/common/title.txt", typeof(TextAsset))!).Text);
        store.Dispose();

        // The screen's package is a plain bundle, opened from its start.
        var screen = EngineBundle.LoadFromFile(Path.Combine(streaming, "UnBundles", "UI", "hotupdateui.bundle"))!;
        Assert.Contains("\"resources\"", screen.LoadAsset<TextAsset>("Assets/HotUpdateUI/HotUpdate_fui.bytes")!.Text);
        Assert.Equal(96, screen.LoadAsset<ImageAsset>("Assets/HotUpdateUI/bg.png")!.Width);
        screen.Unload(true);

        var module = JsonNode.Parse(File.ReadAllText(Path.Combine(streaming, "UnBundles", "Assemblies", "GameApp")))!;
        // The JSON is compared as text, so the order of its properties counts as well. The
        // module's name, folder and packaged flag are left out of it, and the empty aotAssemblies
        // list is there although the description names none.
        Assert.Equal("""{"aotAssemblies":[],"depAssemblies":["Kit.dll"],"launchAssembly":"Game.dll","launchType":"Sample.Entry","launchMethod":"Launch"}""", module.ToJsonString());
        Assert.Equal("Tip", JsonNode.Parse(File.ReadAllText(Path.Combine(client, "Resources", "configI18nLoadingTips.json")))!["sys_tip"]!["en"]!.GetValue<string>());
        Assert.Equal("1.0.0", JsonNode.Parse(File.ReadAllText(Path.Combine(client, "StreamingAssets", "config.asset")))!["AppVersion"]!.GetValue<string>());
    }

    [Fact]
    public void ChangingOneSourceFileChangesOnlyTheEntriesBuiltFromIt()
    {
        using var content = new ContentFixture();
        var assets = content.Out("assets");
        ContentOutput.WriteRemote(ContentBuild.From(content.Source), "1.0.1", "etc2", assets);
        content.Write("Assets/Scenes/hill.txt", "A greener hill");
        var report = ContentOutput.WriteRemote(ContentBuild.From(content.Source), "1.0.2", "etc2", assets);
        var before = HUtils.LoadManifestLocal(Path.Combine(assets, "1.0.1", "etc2", "manifest.json"));
        var after = HUtils.LoadManifestLocal(Path.Combine(assets, "1.0.2", "etc2", "manifest.json"));

        // Picks the bundles for which the earlier manifest has no entry with the same name, hash
        // and size. "common" must not appear, though hill depends on it.
        Assert.Equal(new[] { "scenes/hill" }, after.bundles.Where(b => !before.bundles.Any(o => o.name == b.name && o.hash == b.hash && o.size == b.size)).Select(b => b.name));
        Assert.All(after.files, f => Assert.Contains(before.files, o => o.name == f.name && o.hash == f.hash));
        // Two bundles, five loose files and the manifest. The new version has a folder of its own,
        // so unchanged content is written there as well.
        Assert.Equal(8, report.Written.Count);

        // Building the same version again rewrites only the changed file and removes the one it replaces.
        content.Write("Assets/Scenes/hill.txt", "A hill in winter");
        var again = ContentOutput.WriteRemote(ContentBuild.From(content.Source), "1.0.2", "etc2", assets);
        // The new hill bundle and the manifest. A bundle's file name changes with its content, so
        // the new file does not overwrite the old one, which has to be removed separately. The
        // other bundle and the five loose files make the six unchanged.
        Assert.Equal(2, again.Written.Count);
        Assert.StartsWith("1.0.2/etc2/Bundles/scenes/hill_", again.Written[0]);
        Assert.Equal("1.0.2/etc2/manifest.json", again.Written[1]);
        Assert.Equal(new[] { "1.0.2/etc2/Bundles/" + after.bundles[1].FileName() }, again.RemovedFiles);
        Assert.Equal(6, again.UnchangedFiles.Count);
    }

    /// <summary>Dates every file below <paramref name="folder"/> an hour back, as sources left alone since an earlier day.</summary>
    private static void Settle(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)) File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddHours(-1));
    }

    /// <summary>Replaces a file's bytes with others of the same length, keeping its write time: only a read can tell.</summary>
    private static void SwapKeepingStamp(string path)
    {
        // The stamp has to be read before the write, which would replace it, and put back
        // afterwards. The file must not be empty, since its last byte is the one changed; the XOR
        // with a value other than zero makes sure that it does change.
        var written = File.GetLastWriteTimeUtc(path);
        var bytes = File.ReadAllBytes(path);
        bytes[^1] ^= 0x55;
        File.WriteAllBytes(path, bytes);
        File.SetLastWriteTimeUtc(path, written);
    }

    [Fact]
    public void ARebuildReadsOnlyTheSourcesAndOutputsWhoseStampsChanged()
    {
        using var content = new ContentFixture();
        var assets = content.Out("assets");
        // Has to come before the first build, so that the old stamps are the ones the rebuild
        // compares with.
        Settle(content.Source);
        ContentOutput.WriteRemote(ContentBuild.From(content.Source), "1.0.1", "etc2", assets);
        var root = Path.Combine(assets, "1.0.1", "etc2");
        var first = HUtils.LoadManifestLocal(Path.Combine(root, "manifest.json"));
        var audio = Path.Combine(root, "UnBundles", "Audio", "theme.wav");
        var audioBytes = File.ReadAllBytes(audio);
        // Unread on the rebuild: the swap in a source with its stamp kept, and in an output with its stamp kept.
        SwapKeepingStamp(Path.Combine(content.Source, "Assets/Common/title.txt"));
        SwapKeepingStamp(audio);
        // An ordinary write, with a new stamp and another length: this is the change the rebuild
        // must notice.
        content.Write("Assets/Scenes/hill.txt", "A greener hill");

        var again = ContentOutput.WriteRemote(ContentBuild.From(content.Source), "1.0.1", "etc2", assets);
        var second = HUtils.LoadManifestLocal(Path.Combine(root, "manifest.json"));

        // "common" keeps its hash although the bytes of title.txt differ now, which shows that the
        // source was not read again.
        Assert.Equal(first.bundles[0].hash, second.bundles[0].hash);
        Assert.NotEqual(first.bundles[1].hash, second.bundles[1].hash);
        Assert.Equal(first.files.Select(f => f.hash), second.files.Select(f => f.hash));
        // The altered output is still there: the rebuild neither read nor replaced it, and the
        // manifest keeps the digest of the first build. Only hill's bundle and the manifest were
        // written.
        Assert.NotEqual(audioBytes, File.ReadAllBytes(audio));
        Assert.Equal(new[] { "1.0.1/etc2/Bundles/" + second.bundles[1].FileName(), "1.0.1/etc2/manifest.json" }, again.Written);
        AssertFile(Path.Combine(root, "Bundles", second.bundles[1].FileName()), second.bundles[1].size, second.bundles[1].hash);
    }

    [Fact]
    public void ALooseFileLargerThanTheCopyBufferStreamsWithItsSizeAndDigest()
    {
        using var content = new ContentFixture();
        // The three extra bytes leave a short last piece after the full buffers, so a copy that
        // handles only whole buffers would fail. The fixed seed below gives the same bytes in each
        // run.
        var big = new byte[5 * 1024 * 1024 + 3];
        new Random(7).NextBytes(big);
        content.Write("Audio/theme.wav", big);

        ContentOutput.WriteRemote(ContentBuild.From(content.Source), "1.0.1", "etc2", content.Out("assets"));

        var root = Path.Combine(content.Out("assets"), "1.0.1", "etc2");
        var entry = HUtils.LoadManifestLocal(Path.Combine(root, "manifest.json")).files.Single(f => f.name == "Audio/theme.wav");
        Assert.Equal((big.Length, TestDigest.Md5(big)), (entry.size, entry.hash));
        Assert.Equal(big, File.ReadAllBytes(Path.Combine(root, "UnBundles", "Audio", "theme.wav")));
        // A leftover .tmp file would mean that the writer did not finish moving its work to the
        // final name.
        Assert.Empty(Directory.EnumerateFiles(root, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void ASourceThatChangesItsLengthDuringTheBuildFailsItAndLeavesNoFileUnderItsName()
    {
        using var content = new ContentFixture();
        var build = ContentBuild.From(content.Source);
        // Changed between reading the description and writing the output: the build knows the file
        // with 6 bytes and now finds 36. The changed length is what makes the build fail, instead
        // of listing an entry that does not fit its file.
        content.Write("Assets/Scenes/hill.txt", "A hill that grew while the build ran");

        var error = Assert.Throws<ContentException>(() => ContentOutput.WriteRemote(build, "1.0.1", "etc2", content.Out("assets")));

        Assert.Contains("asset Assets/Scenes/hill.txt (", error.Message);
        Assert.Contains("changed while the build read it", error.Message);
        // EnumerateFiles throws for a missing folder, so the output folder itself does exist here;
        // it just holds no file, neither a finished one nor a temporary one.
        Assert.Empty(Directory.EnumerateFiles(content.Out("assets"), "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Each key names a fault that the test below produces, and the text is the part of the message
    /// that must appear. A key without a matching case would leave the source intact, and the test
    /// would fail because no exception comes.
    /// </summary>
    public static TheoryData<string, string> BadSources => new()
    {
        { "unknown dependency", "bundle \"scenes/hill\" depends on \"nowhere\", which is not a bundle of content.json" },
        { "duplicate bundle", "bundle \"common\" is listed twice" },
        { "asset paths equal but for case", "asset \"Assets/Common/Title.txt\" is listed twice (bundles \"common\" and \"scenes/hill\")" },
        { "duplicate loose file", "loose file \"Assemblies/GameApp\" is listed twice" },
        { "missing asset file", "cannot read asset Assets/Scenes/hill.txt (" },
        { "image that is not a PNG", "asset Assets/Common/panel.png: image Assets/Common/panel.png is not a PNG" },
        { "name outside its folder", "name \"../common\" of a bundle is not a relative path" },
        { "missing module assembly", "cannot read module assembly Kit.dll (" },
        { "screen resource missing", "screen package ui/HotUpdate: package HotUpdate: resource bg.png is not in " },
        { "malformed description", "content.json is not a valid description (line 1)" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void ABadSourceFailsWithAMessageThatSaysWhatAndWritesNothing(string fault, string message)
    {
        using var content = new ContentFixture();
        switch (fault)
        {
            case "unknown dependency": content.Bundle(1)["depBundles"] = new JsonArray("common", "nowhere"); break;
            case "duplicate bundle": content.Bundle(1)["name"] = "common"; break;
            // The fixture has title.txt and no Title.txt. Where the file system tells case apart,
            // the expected message therefore needs the check for repeated paths to come before the
            // check that the file can be read.
            case "asset paths equal but for case": content.Bundle(1)["prefix"] = "Assets/Common/"; content.Bundle(1)["assets"] = new JsonArray("Title.txt"); break;
            // No other loose file in the description has this name; it clashes with the one the
            // build itself makes for the module. The source exists, so a missing file cannot be
            // the cause.
            case "duplicate loose file": content.Description["files"]!.AsArray().Add(new JsonObject { ["name"] = "Assemblies/GameApp", ["source"] = "tips.json" }); break;
            case "missing asset file": File.Delete(Path.Combine(content.Source, "Assets/Scenes/hill.txt")); break;
            case "image that is not a PNG": content.Write("Assets/Common/panel.png", "no image"); break;
            case "name outside its folder": content.Bundle(0)["name"] = "../common"; break;
            case "screen resource missing": File.Delete(Path.Combine(content.Source, "ui/HotUpdate/bg.png")); break;
            case "missing module assembly": File.Delete(Path.Combine(content.Source, "module/Kit.dll")); break;
        }
        content.Save();
        // Has to follow Save, which would replace the broken text with a valid description.
        if (fault == "malformed description") content.Write("content.json", "{ \"bundles\": [ ");

        var command = new ContentCommand(false, content.Source, "1.0.1", content.Out("assets"), "etc2", null);
        var error = Assert.Throws<ContentException>(() => command.Run());
        Assert.Contains(message, error.Message);
        // These faults are found before any output starts, so not even the folder is created,
        // unlike with a source that changes during the build.
        Assert.False(Directory.Exists(content.Out("assets")));
    }

    [Fact]
    public void TheCommandLineToolPrintsWhatItWroteAndABadSourceAsOneLine()
    {
        using var content = new ContentFixture();
        // No texture format is given, and the printed path shows that the tool then uses "etc2".
        var ok = ToolRun.Run(ToolRun.ContentTool, "publish", "--source", content.Source, "--version", "1.0.1", "--out", content.Out("assets"));
        Assert.Equal(0, ok.ExitCode);
        Assert.Contains("wrote 1.0.1/etc2/manifest.json", ok.Output);
        Assert.Contains("8 files written (", ok.Output);

        content.Bundle(1)["depBundles"] = new JsonArray("nowhere");
        content.Save();
        var bad = ToolRun.Run(ToolRun.ContentTool, "publish", "--source", content.Source, "--version", "1.0.2", "--out", content.Out("assets"));
        // Exit code 1 stands for content that cannot be built; a bad argument gives 2. The whole
        // error output must equal this one message, so a stack trace or a second line would fail
        // the test.
        Assert.Equal(1, bad.ExitCode);
        Assert.Equal("content tool: bundle \"scenes/hill\" depends on \"nowhere\", which is not a bundle of content.json", bad.Error.Trim());
    }

    [Theory]
    [InlineData("package", "1.0")]
    [InlineData("publish", "v1.0.5")]
    [InlineData("publish", "1.0.2.3.4")]
    [InlineData("publish", "../evil")]
    public void AVersionThatIsNotThreeNumbersIsRefusedBeforeAnythingIsWritten(string command, string version)
    {
        // The version becomes a folder name in the output path, so "../evil" would lead out of the
        // output folder. The other rows have too few numbers, a leading letter and too many
        // numbers.
        using var content = new ContentFixture();
        var run = ToolRun.Run(ToolRun.ContentTool, command, "--source", content.Source, "--version", version, "--out", content.Out("out"));
        Assert.Equal(2, run.ExitCode);
        // Nothing on standard output and no output folder: the argument is refused before the
        // content is built.
        Assert.Equal("", run.Output);
        Assert.StartsWith($"content tool: --version takes three numbers separated by dots, like 1.0.2, not \"{version}\"", run.Error);
        Assert.False(Directory.Exists(content.Out("out")));
    }

    [Fact]
    public void TheSampleContentBuilds()
    {
        using var folder = new Quorindal.TestSupport.TempFolder();
        // The second argument names the folder with the sample module's assemblies, which are
        // built beside the tests and not kept with the sample content.
        var build = ContentBuild.From(Path.Combine(RepoPaths.Root, "samples", "content"), RepoPaths.SampleModule);
        ContentOutput.WritePackage(build, "1.0.0", "etc2", folder.File("client"));
        var manifest = HUtils.LoadManifestLocal(folder.File("client/StreamingAssets/Streaming/manifest.json"));
        Assert.Equal(new[] { "common", "scenes/forest", "scenes/harbor", "badges" }, manifest.bundles.Select(b => b.name));
        Assert.Contains(manifest.files, f => f.name == "UI/hotupdateui.bundle" && f.isStreamingAsset);
        // The package manifest lists the module's assembly without marking it as packaged, so a
        // client has to download it.
        Assert.Contains(manifest.files, f => f.name == "Assemblies/HotUpdate/SampleGame.dll" && !f.isStreamingAsset);
        Assert.True(File.Exists(folder.File("client/Resources/configI18nLoadingTips.json")));
    }

    private static void AssertFile(string path, long size, string? hash)
    {
        // A missing file fails here too, as Length throws for it. The digest is computed from the
        // file on disk, so a manifest that merely agrees with itself does not pass.
        Assert.Equal(size, new FileInfo(path).Length);
        Assert.Equal(hash, FileDigest.Md5(path));
    }
}
