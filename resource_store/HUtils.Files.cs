using Quorindal.Engine;

namespace Quorindal.KX17.Library.Asset;

/// <summary>Download items on disk: the present test, the safety of manifest names and the write of a received body.</summary>
public static partial class HUtils
{
    /// <summary>True when the item's file exists and its MD5 equals the item's hash exactly.</summary>
    internal static bool FileEqual(SyncItem item) => FileEqual(item.filepath, item.hash);

    /// <summary>True when the file exists and its MD5 equals <paramref name="hash"/> exactly.</summary>
    internal static bool FileEqual(string path, string? hash) => File.Exists(path) && GetFileMD5(path) == hash;

    /// <summary>
    /// True when a manifest entry's name stays inside its folder (no rooted name, no ".." component, with
    /// backslashes read as separators) and its hash is 32 lower-case hex digits; a refused entry is logged.
    /// </summary>
    internal static bool IsSafeEntry(string? name, string? hash)
    {
        if (IsSafeName(name) && IsDigest(hash)) return true;
        Log.Warning("hAsset: refuse manifest entry, name:" + name + ", hash:" + hash);
        return false;
    }

    private static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        var path = name.Replace('\\', '/');
        if (path[0] == '/' || Path.IsPathRooted(path) || (path.Length >= 2 && path[1] == ':')) return false;
        return !path.Split('/').Contains("..");
    }

    private static bool IsDigest(string? hash) =>
        hash is { Length: 32 } && hash.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>Writes a received body under <paramref name="filepath"/>, creating its folder; a half-written file never takes the final name.</summary>
    internal static void WriteDownloadedFile(string filepath, byte[] data)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(filepath));
        if (folder != null) Directory.CreateDirectory(folder);
        AtomicFile.WriteAllBytes(filepath, data);
    }
}
