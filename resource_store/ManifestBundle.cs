namespace Quorindal.KX17.Library.Asset;

/// <summary>One resource bundle of a manifest; its file is named after its name and hash.</summary>
[Serializable]
public class ManifestBundle
{
    public string? name;
    public string? prefix;
    public string? hash;
    public long size;
    public string[] depBundles = Array.Empty<string>();
    public string[] assets = Array.Empty<string>();
    public bool isStreamingAsset;
    public bool mustLoad;
    public int sort;

    public string FileName() => name + "_" + hash + ".bundle";
}
