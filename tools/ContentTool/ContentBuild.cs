using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quorindal.Engine.Bundles;
using Quorindal.Engine.Json;
using Quorindal.Engine.UI;
using Quorindal.KX17.Library.Asset;

namespace Quorindal.ContentTool;

/// <summary>A built bundle or loose file: its manifest entry and its bytes.</summary>
public sealed record BuiltBundle(ManifestBundle Entry, byte[] Bytes, bool Packaged);

public sealed record BuiltFile(ManifestFile Entry, byte[] Bytes, bool Packaged);

/// <summary>
/// Builds every bundle and loose file of a content source in memory. The same source always gives the same bytes,
/// so a change to one source file changes only the entries built from it.
/// </summary>
public sealed class ContentBuild
{
    /// <summary>The modulus of the bundle prefix length; the client's store uses the same.</summary>
    public const uint OffsetModulus = HAsset.DefaultAutoOffsetValue;

    private ContentBuild(string sourceFolder, ContentDescription description, List<BuiltBundle> bundles, List<BuiltFile> files)
    {
        SourceFolder = sourceFolder;
        Description = description;
        Bundles = bundles;
        Files = files;
    }

    public string SourceFolder { get; }
    public ContentDescription Description { get; }
    public IReadOnlyList<BuiltBundle> Bundles { get; }
    public IReadOnlyList<BuiltFile> Files { get; }

    /// <summary>Reads, checks and builds the source; a bad source raises a <see cref="ContentException"/>.</summary>
    public static ContentBuild From(string sourceFolder, string? moduleFolder = null)
    {
        var description = ContentDescription.Load(sourceFolder);
        ContentRules.Check(description);
        var bundles = description.Bundles.Select(b => BuildBundle(sourceFolder, b)).ToList();
        var files = description.Files.Select(f => LooseFile(f.Name!, ReadSource(sourceFolder, f.Source!, "loose file " + f.Name), f.Packaged, f.MustLoad)).ToList();
        if (description.Screen != null) files.Add(ScreenFile(sourceFolder, description.Screen));
        if (description.Module != null) files.AddRange(ModuleFiles(sourceFolder, description.Module, moduleFolder));
        ContentRules.CheckUniqueFiles(files.Select(f => f.Entry.name!));
        return new ContentBuild(sourceFolder, description, bundles, files);
    }

    /// <summary>The manifest of this build; <paramref name="markPackaged"/> marks the entries the package carries.</summary>
    public Manifest Manifest(string version, string textureFormat, bool markPackaged)
    {
        var manifest = DataObject.Create<Manifest>();
        manifest.platform = Description.Platform;
        manifest.version = version;
        manifest.textureFormat = textureFormat;
        foreach (var b in Bundles)
        {
            var entry = b.Entry.Copy();
            entry.isStreamingAsset = markPackaged && b.Packaged;
            manifest.bundles.Add(entry);
        }
        foreach (var f in Files)
        {
            var entry = f.Entry.Copy();
            entry.isStreamingAsset = markPackaged && f.Packaged;
            manifest.files.Add(entry);
        }
        return manifest;
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static BuiltBundle BuildBundle(string sourceFolder, BundleSource source)
    {
        var assets = source.Assets.Select(a => LoadAsset(sourceFolder, source.Prefix + a)).ToList();
        var prefix = new byte[BundleOffset.Of(source.Name!, OffsetModulus)];
        var bytes = BundleWriter.Build(assets, prefix);
        var entry = new ManifestBundle
        {
            name = source.Name,
            prefix = source.Prefix,
            hash = Md5(bytes),
            size = bytes.Length,
            depBundles = source.DepBundles.ToArray(),
            assets = source.Assets.ToArray(),
            mustLoad = source.MustLoad,
            sort = source.Sort,
        };
        return new BuiltBundle(entry, bytes, source.Packaged);
    }

    /// <summary>A PNG becomes an image asset, any other file a text asset of its bytes.</summary>
    private static Asset LoadAsset(string sourceFolder, string assetPath)
    {
        var bytes = ReadSource(sourceFolder, assetPath, "asset " + assetPath);
        if (!assetPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return new TextAsset(assetPath, bytes);
        try
        {
            return new ImageAsset(assetPath, bytes);
        }
        catch (InvalidDataException e)
        {
            throw new ContentException($"asset {assetPath}: {e.Message}");
        }
    }

    public const string ScreenFileName = "UI/hotupdateui.bundle";

    /// <summary>The screen's package as a plain bundle, opened from its start.</summary>
    private static BuiltFile ScreenFile(string sourceFolder, ScreenSource screen)
    {
        var folder = Path.Combine(sourceFolder, screen.Source ?? throw new ContentException("the screen has no source folder"));
        IReadOnlyList<Asset> assets;
        try
        {
            assets = PackageSource.BuildAssets(folder, screen.AssetPrefix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new ContentException($"screen package {screen.Source}: {e.Message}");
        }
        return LooseFile(ScreenFileName, BundleWriter.Build(assets), screen.Packaged, true);
    }

    private static IEnumerable<BuiltFile> ModuleFiles(string sourceFolder, ModuleSource module, string? moduleFolder)
    {
        var folder = moduleFolder ?? Path.Combine(sourceFolder, module.Folder ?? ".");
        var config = new Dictionary<string, object?>
        {
            ["aotAssemblies"] = module.AotAssemblies,
            ["depAssemblies"] = module.DepAssemblies,
            ["launchAssembly"] = module.LaunchAssembly,
            ["launchType"] = module.LaunchType,
            ["launchMethod"] = module.LaunchMethod,
        };
        var configBytes = new UTF8Encoding(false).GetBytes(JsonSerializer.Serialize(config));
        yield return LooseFile("Assemblies/" + module.Name, configBytes, module.Packaged, true);
        foreach (var name in module.AotAssemblies)
            yield return LooseFile("Assemblies/AOT/" + name, ReadFile(Path.Combine(folder, name), "ahead-of-time assembly " + name), module.Packaged, true);
        foreach (var name in module.DepAssemblies.Append(module.LaunchAssembly!).Distinct())
            yield return LooseFile("Assemblies/HotUpdate/" + name, ReadFile(Path.Combine(folder, name), "module assembly " + name), module.Packaged, true);
    }

    private static BuiltFile LooseFile(string name, byte[] bytes, bool packaged, bool mustLoad) =>
        new(new ManifestFile { name = name, hash = Md5(bytes), size = bytes.Length, mustLoad = mustLoad }, bytes, packaged);

    private static byte[] ReadSource(string sourceFolder, string relative, string what) => ReadFile(Path.Combine(sourceFolder, relative), what);

    public static byte[] ReadFile(string path, string what)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"cannot read {what} ({path}): {e.Message}");
        }
    }
}
