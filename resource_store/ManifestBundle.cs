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

    /// <summary>Moves the common leading part of the asset paths into <see cref="prefix"/>.</summary>
    public void PopDir()
    {
        prefix = HUtils.GetSameStart(assets);
        var cut = prefix.Length;
        assets = assets.Select(a => a[cut..]).ToArray();
    }

    /// <summary>A new entry with the same values; the arrays are shared.</summary>
    public ManifestBundle Copy() => (ManifestBundle)MemberwiseClone();
}
