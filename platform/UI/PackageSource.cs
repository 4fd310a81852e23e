using Quorindal.Engine.Bundles;

namespace Quorindal.Engine.UI;

/// <summary>
/// A package's source folder: its description "package.json" beside the resource files it lists (and their licences).
/// </summary>
public static class PackageSource
{
    public const string DescriptionFile = "package.json";

    /// <summary>
    /// The bundle assets of the package in <paramref name="sourceFolder"/>: the description as the text asset
    /// prefix + folder name + "_fui.bytes", then every other file as prefix + file name (PNG files as images).
    /// Raises <see cref="InvalidDataException"/> for a broken description and <see cref="FileNotFoundException"/>
    /// for a listed resource that is not there.
    /// </summary>
    public static IReadOnlyList<Asset> BuildAssets(string sourceFolder, string assetPrefix)
    {
        var folder = new DirectoryInfo(sourceFolder);
        var descriptionPath = Path.Combine(folder.FullName, DescriptionFile);
        var description = File.ReadAllBytes(descriptionPath);
        var parsed = PackageDescription.Parse(description);
        foreach (var resource in parsed.Resources)
        {
            if (!File.Exists(Path.Combine(folder.FullName, resource)))
                throw new FileNotFoundException($"package {folder.Name}: resource {resource} is not in {folder.FullName}");
        }
        var assets = new List<Asset> { new TextAsset(assetPrefix + folder.Name + "_fui.bytes", description) };
        foreach (var file in folder.GetFiles().Where(f => f.Name != DescriptionFile && !f.Name.StartsWith('.')).OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            var bytes = File.ReadAllBytes(file.FullName);
            var name = assetPrefix + file.Name;
            assets.Add(file.Extension.Equals(".png", StringComparison.OrdinalIgnoreCase) ? new ImageAsset(name, bytes) : new TextAsset(name, bytes));
        }
        return assets;
    }
}
