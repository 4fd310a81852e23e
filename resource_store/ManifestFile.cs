namespace Quorindal.KX17.Library.Asset;

/// <summary>One loose file of a manifest, named by its path below the loose-file folder.</summary>
[Serializable]
public class ManifestFile
{
    public string? name;
    public string? hash;
    public long size;
    public bool isStreamingAsset;
    public bool mustLoad;

    public ManifestFile Copy() => (ManifestFile)MemberwiseClone();
}
