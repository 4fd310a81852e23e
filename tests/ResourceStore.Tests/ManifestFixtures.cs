/*
 * Builds manifest entries and whole manifests from defaults, so that a test spells out only the
 * fields it is about, while Named and Names convert between a space-separated list and bundles in
 * the same order.
 */
namespace Quorindal.KX17.Library.Asset.Tests;

/// <summary>Small manifests for the tests.</summary>
internal static class ManifestFixtures
{
    /// <summary>
    /// Nothing is hashed: the character is repeated to the 32 digits of a hex MD5, and another
    /// character gives a different hash.
    /// </summary>
    public static string Hash(char c) => new(c, 32);

    public static ManifestBundle Bundle(string name, string? hash = null, bool mustLoad = false, bool packaged = false, long size = 10) => new()
    {
        name = name,
        hash = hash ?? Hash('a'),
        size = size,
        mustLoad = mustLoad,
        isStreamingAsset = packaged,
        prefix = "",
    };

    public static ManifestFile LooseFile(string name, string? hash = null, bool packaged = false, long size = 10) => new()
    {
        name = name,
        hash = hash ?? Hash('a'),
        size = size,
        isStreamingAsset = packaged,
    };

    public static Manifest Of(IEnumerable<ManifestBundle> bundles, IEnumerable<ManifestFile>? files = null, string version = "1.0", string textureFormat = "astc6") => new()
    {
        platform = "Android",
        version = version,
        textureFormat = textureFormat,
        bundles = bundles.ToList(),
        files = (files ?? Array.Empty<ManifestFile>()).ToList(),
    };

    /// <summary>
    /// Empty entries are dropped, so "" gives no bundles. Bundles made here share one hash and
    /// differ by name alone.
    /// </summary>
    public static Manifest Named(string bundleNames, string version = "1.0") =>
        Of(bundleNames.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n => Bundle(n)), version: version);

    public static string Names(IEnumerable<ManifestBundle> bundles) => string.Join(" ", bundles.Select(b => b.name));
}
