using System.Text.Json;
using System.Text.Json.Nodes;
using Quorindal.Engine;
using Quorindal.KX17.Library.Asset;

namespace Quorindal.ContentTool;

/// <summary>
/// Writes a build as the application package's content or as a version on the asset server. Bundles and loose
/// files stream from their sources (see <see cref="ContentWriter"/>; a file already there with the same content is
/// left alone), the manifest goes last, so a client never meets a manifest whose files are not there yet; files of
/// earlier builds are then removed.
/// </summary>
public static class ContentOutput
{
    public const string TextTableName = "configI18nLoadingTips.json";
    public const string StageConfigName = "config.asset";

    /// <summary>
    /// The package: "StreamingAssets/config.asset", "StreamingAssets/Streaming" with the manifest (every entry, the
    /// packaged ones marked) and the packaged files, and the text table under "Resources".
    /// </summary>
    public static BuildReport WritePackage(ContentBuild build, string version, string textureFormat, string clientFolder)
    {
        RequireVersionName(version, "version");
        RequireVersionName(textureFormat, "texture format");
        var report = new BuildReport($"package {version} ({textureFormat})", clientFolder);
        var root = Path.Combine(clientFolder, "StreamingAssets", "Streaming");
        var writer = new ContentWriter(root, Path.Combine(clientFolder, BuildRecord.FolderName, "package.json"));
        var (bundleHashes, fileHashes) = writer.Write(build, packaged => packaged, report);
        var description = build.Description;
        if (description.TextTable != null)
            CopyJsonObject(build, description.TextTable, "text table", Path.Combine(clientFolder, "Resources", TextTableName), report);
        if (description.Stage != null)
            CopyJsonObject(build, description.Stage, "stage configuration", Path.Combine(clientFolder, "StreamingAssets", StageConfigName), report);
        WriteManifest(build.Manifest(version, textureFormat, markPackaged: true, bundleHashes, fileHashes), root, report);
        RemoveStale(root, writer.Kept, report);
        writer.SaveRecord();
        return report;
    }

    /// <summary>A version on the asset server: every bundle and loose file, none marked packaged, under version "/" texture format.</summary>
    public static BuildReport WriteRemote(ContentBuild build, string version, string textureFormat, string assetRoot)
    {
        RequireVersionName(version, "version");
        RequireVersionName(textureFormat, "texture format");
        var report = new BuildReport($"version {version} ({textureFormat})", assetRoot);
        var root = Path.Combine(assetRoot, RemoteRoute.Root(version, textureFormat));
        var writer = new ContentWriter(root, Path.Combine(assetRoot, BuildRecord.FolderName, version + "-" + textureFormat + ".json"));
        var (bundleHashes, fileHashes) = writer.Write(build, _ => true, report);
        WriteManifest(build.Manifest(version, textureFormat, markPackaged: false, bundleHashes, fileHashes), root, report);
        RemoveStale(root, writer.Kept, report);
        writer.SaveRecord();
        return report;
    }

    /// <summary>Writes "config.asset" from the stage source with the given keys replaced (the servers' addresses).</summary>
    public static void WriteStageConfig(string sourcePath, string targetPath, IReadOnlyDictionary<string, string[]> overrides)
    {
        var bytes = ContentBuild.ReadFile(sourcePath, "stage configuration");
        var stage = RequireJsonObject(bytes, "stage configuration " + sourcePath);
        foreach (var (key, values) in overrides) stage[key] = new JsonArray(values.Select(v => (JsonNode)JsonValue.Create(v)!).ToArray());
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(targetPath))!);
        AtomicFile.WriteAllText(targetPath, stage.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private static void WriteManifest(Manifest manifest, string root, BuildReport report)
    {
        Directory.CreateDirectory(root);
        var path = Path.Combine(root, HAsset.ManifestName);
        HUtils.SaveManifest(path, manifest, true);
        report.Wrote(path, new FileInfo(path).Length);
    }

    private static string WriteFile(string path, byte[] bytes, BuildReport report)
    {
        var full = Path.GetFullPath(path);
        if (File.Exists(full) && new FileInfo(full).Length == bytes.Length && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes))
        {
            report.Unchanged(full);
            return full;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        AtomicFile.WriteAllBytes(full, bytes);
        report.Wrote(full, bytes.Length);
        return full;
    }

    /// <summary>Removes files of earlier builds from the bundle and loose-file folders below <paramref name="root"/>.</summary>
    private static void RemoveStale(string root, HashSet<string> kept, BuildReport report)
    {
        foreach (var folder in new[] { RemoteRoute.BundleFolder, RemoteRoute.FileFolder })
        {
            var path = Path.Combine(root, folder);
            if (!Directory.Exists(path)) continue;
            foreach (var file in Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories).Select(Path.GetFullPath).ToList())
            {
                if (kept.Contains(file)) continue;
                File.Delete(file);
                report.Removed(file);
            }
        }
    }

    /// <summary>Copies a source file that must hold a JSON object, as it is, to <paramref name="target"/>.</summary>
    private static void CopyJsonObject(ContentBuild build, string relative, string what, string target, BuildReport report)
    {
        var bytes = ContentBuild.ReadFile(Path.Combine(build.SourceFolder, relative), what + " " + relative);
        RequireJsonObject(bytes, what + " " + relative);
        WriteFile(target, bytes, report);
    }

    private static JsonObject RequireJsonObject(byte[] bytes, string what)
    {
        try
        {
            return JsonNode.Parse(bytes) as JsonObject ?? throw new ContentException($"{what} is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new ContentException($"{what} is not valid JSON: {e.Message}");
        }
    }

    private static void RequireVersionName(string text, string what)
    {
        if (text.Length == 0 || text.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_')) || text.All(c => c == '.'))
            throw new ContentException($"{what} \"{text}\" may hold only letters, digits, '.', '-' and '_'");
    }
}
