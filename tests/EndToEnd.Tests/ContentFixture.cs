/*
 * Builds a small but complete content source in a temporary folder and gives tests the means to
 * damage or change it. The constructor writes the source files and then saves the description as
 * content.json. A test may edit Description or Bundle(index) and must call Save afterwards,
 * because the build reads the saved file and not the object. RepoPaths locates the repository's
 * sample files and the sample module that tests borrow.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorindal.TestSupport;

namespace Quorindal.EndToEnd.Tests;

/// <summary>
/// A small content source in a temporary folder: a packaged bundle with an image and a text, a downloaded bundle
/// that depends on it, a loose file, the hot-update screen package, a two-assembly module, the text table and the stage configuration.
/// </summary>
internal sealed class ContentFixture : IDisposable
{
    private readonly TempFolder _folder = new();

    public ContentFixture()
    {
        // Real PNG files are needed, since the build refuses an image that is not one and the
        // tests check the widths. The assemblies and the audio file below are plain text, which
        // the build takes as bytes.
        Write("Assets/Common/panel.png", File.ReadAllBytes(Path.Combine(RepoPaths.Root, "samples/content/Assets/Game/Common/panel.png")));
        Write("Assets/Common/title.txt", "Title");
        Write("ui/HotUpdate/package.json", """{"resources":["bg.png"],"components":{}}""");
        Write("ui/HotUpdate/bg.png", File.ReadAllBytes(Path.Combine(RepoPaths.Root, "samples/content/Assets/Game/Badges/gold.png")));
        Write("Assets/Scenes/hill.txt", "A hill");
        Write("Audio/theme.wav", "RIFF-not-really");
        Write("module/Kit.dll", "kit assembly");
        Write("module/Game.dll", "game assembly");
        Write("tips.json", """{"sys_tip":{"cn":"提示","en":"Tip"}}""");
        Write("stage.json", """{"AppVersion":"1.0.0","AssetUris":["http://a"],"WorldUris":["http://w"]}""");
        // Kept as a JSON tree so that a test can replace a single property. The paths in it must
        // match the files written above.
        Description = JsonNode.Parse("""
            {
              "platform": "desktop",
              "bundles": [
                { "name": "common", "prefix": "Assets/Common/", "assets": ["panel.png", "title.txt"], "mustLoad": true, "packaged": true, "sort": 9 },
                { "name": "scenes/hill", "prefix": "Assets/Scenes/", "assets": ["hill.txt"], "depBundles": ["common"], "mustLoad": true, "sort": 3 }
              ],
              "files": [ { "name": "Audio/theme.wav", "source": "Audio/theme.wav" } ],
              "screen": { "source": "ui/HotUpdate" },
              "module": {
                "name": "GameApp", "folder": "module", "depAssemblies": ["Kit.dll"], "launchAssembly": "Game.dll",
                "launchType": "Sample.Entry", "launchMethod": "Launch", "packaged": true
              },
              "textTable": "tips.json",
              "stage": "stage.json"
            }
            """)!.AsObject();
        Save();
    }

    public string Source => _folder.File("source");
    /// <summary>
    /// Only names a path beside the source folder, so tests can check that a failed build created
    /// nothing there.
    /// </summary>
    public string Out(string name) => _folder.File(name);
    public JsonObject Description { get; }

    public void Save() => Write("content.json", Description.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));

    /// <summary>
    /// Writes UTF-8 without a byte order mark.
    /// </summary>
    public void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Returns the live node, so changes reach Description directly. Index 0 is "common", 1 is
    /// "scenes/hill", which depends on it.
    /// </summary>
    public JsonObject Bundle(int index) => Description["bundles"]![index]!.AsObject();

    public void Dispose() => _folder.Dispose();
}

internal static class RepoPaths
{
    /// <summary>The folder that holds Quorindal.slnx, found upwards from the test's folder.</summary>
    public static string Root { get; } = Find();

    /// <summary>The sample game module's assemblies, built beside the tests.</summary>
    public static string SampleModule { get; } = Path.Combine(AppContext.BaseDirectory, "sample-module");

    /// <summary>
    /// Walks from the test's output folder to its parents and takes the first that holds the
    /// solution file, so the depth of the output folder does not matter. As Root is a static
    /// initializer, a failure reaches the caller wrapped in a TypeInitializationException.
    /// </summary>
    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quorindal.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("Quorindal.slnx not found above " + AppContext.BaseDirectory);
    }
}
