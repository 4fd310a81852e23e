using System.Text;
using Quorindal.Engine;
using Quorindal.Engine.Json;
using Quorindal.Engine.Web;

namespace Quorindal.KX17.Library.Asset;

/// <summary>Reading and writing manifest files: gzip-compressed compact JSON.</summary>
public static partial class HUtils
{
    /// <summary>Manifest bytes beyond this size, received or decompressed, are refused; a 25,000-bundle manifest is a few MiB.</summary>
    internal const long MaxManifestBytes = 64L * 1024 * 1024;

    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>Writes the manifest as the whole file; the old file stays until the new one is complete.</summary>
    public static void SaveManifest(string filepath, Manifest manifest, bool compress)
    {
        var bytes = Utf8.GetBytes(JsonRecord.ToJson(manifest));
        if (compress) bytes = Compress(bytes);
        AtomicFile.WriteAllBytes(filepath, bytes);
    }

    /// <summary>A new manifest read from the bytes; raises the decompressor's or the JSON reader's error.</summary>
    public static Manifest CreateManifest(byte[] data, bool compress)
    {
        if (compress) data = Decompress(data);
        var manifest = DataObject.Create<Manifest>();
        JsonRecord.FromJsonOverwrite(data, manifest);
        manifest.bundles ??= new List<ManifestBundle>();
        manifest.files ??= new List<ManifestFile>();
        foreach (var bundle in manifest.bundles)
        {
            if (bundle == null) throw new InvalidDataException("manifest holds a null bundle entry");
            bundle.depBundles ??= Array.Empty<string>();
            bundle.assets ??= Array.Empty<string>();
        }
        if (manifest.files.Contains(null!)) throw new InvalidDataException("manifest holds a null file entry");
        return manifest;
    }

    /// <summary>The manifest of the file, or an empty manifest (with a warning) when it cannot be read.</summary>
    public static Manifest LoadManifestLocal(string filepath)
    {
        try
        {
            return CreateManifest(File.ReadAllBytes(filepath), true);
        }
        catch (Exception e)
        {
            Log.Warning("hAsset: load local manifest error:" + e.Message);
            return DataObject.Create<Manifest>();
        }
    }

    /// <summary>Fetches the manifest below the first base URI that answers, retrying without limit.</summary>
    public static async Task<Manifest> LoadManifestWeb(string[] uris, string router, Action<string>? failCallback)
    {
        if (uris == null || uris.Length == 0) throw new ArgumentException("at least one base URI is needed", nameof(uris));
        Log.Info("ios真机 3：" + uris[0] + ", " + router);
        var bytes = await RotatingRequests.GetUntilSuccess(uris, router, failCallback, 1000, true, logUrl: true, MaxManifestBytes);
        try
        {
            // A stored gzip file served as "Content-Encoding: gzip" comes decoded by the client, as its JSON.
            return CreateManifest(bytes, compress: bytes is not [(byte)'{', ..]);
        }
        catch (Exception e)
        {
            Log.Error("hAsset: load web manifest error:" + e.Message);
            throw new InvalidDataException(e.Message, e);
        }
    }
}
