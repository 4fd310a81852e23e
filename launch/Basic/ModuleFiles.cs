using System.Security.Cryptography;
using Quorindal.Engine;
using Quorindal.Engine.Web;
using Quorindal.KX17.Library.Asset;
using Quorindal.Library.Utils;

namespace Quorindal.KX1701.Basic;

/// <summary>
/// The module files of one launch, below "UnBundles/Assemblies" of a resource root. A downloaded copy is taken only
/// when the persistent manifest lists it with the same MD5; otherwise, and whenever the application is newer than
/// the remote resources, the packaged copy is read through the engine's GET.
/// </summary>
internal sealed class ModuleFiles
{
    private const string Folder = "UnBundles/Assemblies";

    /// <summary>The manifest of the downloaded files, read once per launch when a downloaded copy is first met.</summary>
    private Manifest? _persistentManifest;

    public async Task<byte[]> Load(string path)
    {
        if (GameBasic.App2VersionState != 3)
        {
            var downloaded = QuorindalUtils.Combine(GameBasic.PersistentDataPath!, Folder, path);
            if (File.Exists(downloaded))
            {
                var bytes = File.ReadAllBytes(downloaded);
                if (IsListed(path, bytes)) return bytes;
                Log.Error("game basic: downloaded module file refused, the manifest does not list it with its digest: " + downloaded);
            }
        }
        var packaged = QuorindalUtils.Combine(GameBasic.StreamingDataPath!, Folder, path);
        var (result, data) = await QuorindalUtils.HttpGet(packaged, false);
        if (result != WebResult.Success) throw new IOException("game basic: load asset fail: " + packaged);
        return data!;
    }

    private bool IsListed(string path, byte[] bytes)
    {
        _persistentManifest ??= HUtils.LoadManifestLocal(QuorindalUtils.Combine(GameBasic.PersistentDataPath!, HAsset.ManifestName));
        var name = "Assemblies/" + path;
        var entry = _persistentManifest.files.Find(f => f.name == name);
        return entry != null && entry.hash == Convert.ToHexStringLower(MD5.HashData(bytes));
    }
}
