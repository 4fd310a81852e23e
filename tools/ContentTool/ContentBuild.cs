using System.Text;
using System.Text.Json;
using Quorindal.Engine.Bundles;
using Quorindal.Engine.Json;
using Quorindal.Engine.UI;
using Quorindal.KX17.Library.Asset;

namespace Quorindal.ContentTool;

/// <summary>A planned bundle or loose file: its manifest entry (sized, without its digest), its content and whether the package carries it.</summary>
public sealed record BuiltBundle(ManifestBundle Entry, ContentPieces Content, bool Packaged);

public sealed record BuiltFile(ManifestFile Entry, ContentPieces Content, bool Packaged);

/// <summary>
/// Plans every bundle and loose file of a content source: the sources are checked and measured, not read, so the
/// outputs can stream them. The same source always gives the same bytes, so a change to one source file changes
/// only the entries built from it.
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

    /// <summary>Reads, checks and plans the source; a bad source raises a <see cref="ContentException"/>.</summary>
    public static ContentBuild From(string sourceFolder, string? moduleFolder = null)
    {
        var planStart = DateTime.UtcNow;
        var description = ContentDescription.Load(sourceFolder);
        ContentRules.Check(description);
        var bundles = description.Bundles.Select(b => PlanBundle(sourceFolder, b, planStart)).ToList();
        var files = description.Files
            .Select(f => LooseFile(f.Name!, ContentPiece.Source(Path.Combine(sourceFolder, f.Source!), "loose file " + f.Name), f.Packaged, f.MustLoad, planStart))
            .ToList();
        if (description.Screen != null) files.Add(ScreenFile(sourceFolder, description.Screen, planStart));
        if (description.Module != null) files.AddRange(ModuleFiles(sourceFolder, description.Module, moduleFolder, planStart));
        ContentRules.CheckUniqueFiles(files.Select(f => f.Entry.name!));
        return new ContentBuild(sourceFolder, description, bundles, files);
    }

    /// <summary>
    /// The manifest of this build with each entry's digest from <paramref name="bundleHashes"/> and
    /// <paramref name="fileHashes"/> (in the order of <see cref="Bundles"/> and <see cref="Files"/>);
    /// <paramref name="markPackaged"/> marks the entries the package carries.
    /// </summary>
    public Manifest Manifest(string version, string textureFormat, bool markPackaged, IReadOnlyList<string> bundleHashes, IReadOnlyList<string> fileHashes)
    {
        var manifest = DataObject.Create<Manifest>();
        manifest.platform = Description.Platform;
        manifest.version = version;
        manifest.textureFormat = textureFormat;
        for (var i = 0; i < Bundles.Count; i++)
        {
            var entry = Bundles[i].Entry.Copy();
            entry.hash = bundleHashes[i];
            entry.isStreamingAsset = markPackaged && Bundles[i].Packaged;
            manifest.bundles.Add(entry);
        }
        for (var i = 0; i < Files.Count; i++)
        {
            var entry = Files[i].Entry.Copy();
            entry.hash = fileHashes[i];
            entry.isStreamingAsset = markPackaged && Files[i].Packaged;
            manifest.files.Add(entry);
        }
        return manifest;
    }

    /// <summary>A bundle as its prefix, its entry table and its assets' source files, in that order.</summary>
    private static BuiltBundle PlanBundle(string sourceFolder, BundleSource source, DateTime planStart)
    {
        var assets = source.Assets.Select(a => PlanAsset(sourceFolder, source.Prefix + a)).ToList();
        var prefix = new byte[BundleOffset.Of(source.Name!, OffsetModulus)];
        var table = BundleWriter.Table(assets.Select(a => new BundleAssetInfo(a.Name, a.IsImage, a.Piece.Length)).ToList());
        var pieces = new List<ContentPiece> { ContentPiece.Made(prefix, "prefix of bundle " + source.Name), ContentPiece.Made(table, "table of bundle " + source.Name) };
        pieces.AddRange(assets.Select(a => a.Piece));
        var content = ContentPieces.Of(pieces, planStart);
        var entry = new ManifestBundle
        {
            name = source.Name,
            prefix = source.Prefix,
            size = content.Size,
            depBundles = source.DepBundles.ToArray(),
            assets = source.Assets.ToArray(),
            mustLoad = source.MustLoad,
            sort = source.Sort,
        };
        return new BuiltBundle(entry, content, source.Packaged);
    }

    /// <summary>A PNG becomes an image asset (its header is checked now), any other file a text asset of its bytes.</summary>
    private static (string Name, bool IsImage, ContentPiece Piece) PlanAsset(string sourceFolder, string assetPath)
    {
        var what = "asset " + assetPath;
        var piece = ContentPiece.Source(Path.Combine(sourceFolder, assetPath), what);
        if (!assetPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return (assetPath, false, piece);
        var head = ContentPieces.Guard(piece.SourcePath!, what, () => ReadHead(piece.SourcePath!, ImageAsset.PngHeaderLength));
        try
        {
            ImageAsset.CheckPng(assetPath, head);
        }
        catch (InvalidDataException e)
        {
            throw new ContentException($"asset {assetPath}: {e.Message}");
        }
        return (assetPath, true, piece);
    }

    private static byte[] ReadHead(string path, int length)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        var head = new byte[length];
        return head[..stream.ReadAtLeast(head, length, throwOnEndOfStream: false)];
    }

    public const string ScreenFileName = "UI/hotupdateui.bundle";

    /// <summary>The screen's package as a plain bundle, opened from its start.</summary>
    private static BuiltFile ScreenFile(string sourceFolder, ScreenSource screen, DateTime planStart)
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
        // The screen's package is small: it is built in memory.
        return LooseFile(ScreenFileName, ContentPiece.Made(BundleWriter.Build(assets), "screen package"), screen.Packaged, true, planStart);
    }

    private static IEnumerable<BuiltFile> ModuleFiles(string sourceFolder, ModuleSource module, string? moduleFolder, DateTime planStart)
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
        yield return LooseFile("Assemblies/" + module.Name, ContentPiece.Made(configBytes, "module configuration"), module.Packaged, true, planStart);
        foreach (var name in module.AotAssemblies)
            yield return LooseFile("Assemblies/AOT/" + name, ContentPiece.Source(Path.Combine(folder, name), "ahead-of-time assembly " + name), module.Packaged, true, planStart);
        foreach (var name in module.DepAssemblies.Append(module.LaunchAssembly!).Distinct())
            yield return LooseFile("Assemblies/HotUpdate/" + name, ContentPiece.Source(Path.Combine(folder, name), "module assembly " + name), module.Packaged, true, planStart);
    }

    private static BuiltFile LooseFile(string name, ContentPiece piece, bool packaged, bool mustLoad, DateTime planStart)
    {
        var content = ContentPieces.Of([piece], planStart);
        return new(new ManifestFile { name = name, size = content.Size, mustLoad = mustLoad }, content, packaged);
    }

    /// <summary>A small source file read whole; a missing or unreadable one raises a <see cref="ContentException"/>.</summary>
    public static byte[] ReadFile(string path, string what) => ContentPieces.Guard(path, what, () => File.ReadAllBytes(path));
}
