using Quorindal.Engine.Json;

namespace Quorindal.KX17.Library.Asset;

/// <summary>The resource manifest of one resource version and texture format.</summary>
public class Manifest : DataObject
{
    public string? platform;
    public string? version;
    public string? textureFormat;
    public List<ManifestBundle> bundles;
    public List<ManifestFile> files;

    public Manifest()
    {
        bundles = new List<ManifestBundle>();
        files = new List<ManifestFile>();
    }
}
