using Quorindal.Engine;
using Quorindal.Engine.Web;
using Quorindal.KX17.Library.Asset;
using Quorindal.KX1701.HotUpdate;
using Quorindal.Library.Utils;

namespace Quorindal.KX1701.Basic;

/// <summary>
/// The module files of one launch, below "UnBundles/Assemblies" of a resource root. A downloaded copy is taken only
/// when the manifest of the downloaded files lists it with the same MD5; otherwise, and whenever the application is
/// newer than the remote resources, the packaged copy is read through the engine's GET.
/// </summary>
internal sealed class ModuleFiles
{
    private const string Folder = "UnBundles/Assemblies";

    /// <summary>The persistent manifest, read once per launch when no hot-update store is there to vouch for the downloaded files.</summary>
    private Manifest? _persistentManifest;

    public async Task<byte[]> Load(string path)
    {
        if (GameBasic.App2VersionState != 3)
        {
            var downloaded = QuorindalUtils.Combine(GameBasic.PersistentDataPath!, Folder, path);
            if (File.Exists(downloaded))
            {
                var bytes = ReadListed("Assemblies/" + path);
                if (bytes != null) return bytes;
                Log.Error("game basic: downloaded module file refused, the manifest does not list it with its digest: " + downloaded);
            }
        }
        var packaged = QuorindalUtils.Combine(GameBasic.StreamingDataPath!, Folder, path);
        var (result, data) = await QuorindalUtils.HttpGet(packaged, false);
        if (result != WebResult.Success) throw new IOException("game basic: load asset fail: " + packaged);
        return data!;
    }

    /// <summary>
    /// The downloaded copy when it is listed with its digest: by the manifest of the hot-update store, whose sync
    /// brought the persistent folder in line with it (and knows the digests it computed), else by the stored manifest.
    /// </summary>
    private byte[]? ReadListed(string name)
    {
        if (GameHotUpdate.hAsset is { } store) return store.ReadListedFile(name);
        var root = GameBasic.PersistentDataPath!;
        _persistentManifest ??= HUtils.LoadManifestLocal(QuorindalUtils.Combine(root, HAsset.ManifestName));
        return HAsset.ReadListedFile(_persistentManifest, HUtils.Combine(root, "UnBundles"), name);
    }
}
