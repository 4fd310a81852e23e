namespace Quorindal.KX17.Library.Asset;

/// <summary>
/// Routes below an asset base URI: a resource version's root is its version, "/" and its texture format, with the
/// manifest, the bundle folder and the loose-file folder in it.
/// </summary>
internal static class RemoteRoute
{
    public const string BundleFolder = "Bundles";
    public const string FileFolder = "UnBundles";

    public static string Root(string? version, string? textureFormat) => version + "/" + textureFormat;

    public static string Manifest(string? version, string? textureFormat) => Root(version, textureFormat) + "/" + HAsset.ManifestName;

    public static string Bundles(Manifest manifest) => Root(manifest.version, manifest.textureFormat) + "/" + BundleFolder;

    public static string Files(Manifest manifest) => Root(manifest.version, manifest.textureFormat) + "/" + FileFolder;
}
