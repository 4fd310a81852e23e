namespace Quorindal.KX17.Library.Asset;

/// <summary>The store's manifest operations: the mandatory download, merging, saving and the loose-file test.</summary>
public partial class HAsset
{
    public AssetSync CreateSync()
    {
        var manifest = _manifest ?? throw new InvalidOperationException("hAsset: create sync without a manifest");
        return new AssetSync(manifest, _assetUris, RemoteRoute.Bundles(manifest), RemoteRoute.Files(manifest), persistentBundlePath, persistentFilePath);
    }

    /// <summary>A new manifest: a copy of <paramref name="src"/> merged with <paramref name="des"/>; neither argument changes.</summary>
    public static Manifest MergeManifest(Manifest src, Manifest des) => src.Copy().Merge(des);

    /// <summary>Stores the remote manifest of this run, as fetched, as the persistent manifest; without one nothing is written.</summary>
    public void SaveManifest()
    {
        if (_webManifest == null) return;
        HUtils.SaveManifest(HUtils.Combine(persistentDataPath, ManifestName), _webManifest, true);
    }

    /// <summary>True when at least one non-packaged loose file under <paramref name="dir"/> is listed and each is present with its MD5.</summary>
    public bool FilesComplete(string dir)
    {
        if (_manifest == null) return true;
        var taken = false;
        foreach (var file in _manifest.files)
        {
            if (file.isStreamingAsset || file.name == null || !file.name.StartsWith(dir, StringComparison.Ordinal)) continue;
            if (!HUtils.IsSafeFile(file)) return false;
            var path = HUtils.Combine(persistentFilePath, file.name);
            if (!HUtils.FileEqual(path, file.hash)) return false;
            taken = true;
        }
        return taken;
    }
}
