using System.Text;
using Quorindal.Engine;

namespace Quorindal.KX17.Library.Asset;

/// <summary>Download items on disk: the present test and the safety of manifest names.</summary>
public static partial class HUtils
{
    /// <summary>True when the item's file exists and its MD5 equals the item's hash exactly.</summary>
    internal static bool FileEqual(SyncItem item) => FileEqual(item.filepath, item.hash);

    /// <summary>True when the file exists and its MD5 (known already when the file did not change since) equals <paramref name="hash"/> exactly.</summary>
    internal static bool FileEqual(string path, string? hash) => File.Exists(path) && FileDigests.Of(path) == hash;

    /// <summary>Computes the digests of the present files among <paramref name="paths"/> on worker threads, returning when all are known.</summary>
    internal static void ComputeDigests(IEnumerable<string> paths) => FileDigests.ComputeAll(paths);

    /// <summary>A bundle entry is judged by its file name, so the empty bundle name ("_" + hash + ".bundle") is accepted.</summary>
    internal static bool IsSafeBundle(ManifestBundle bundle) => IsSafeEntry(bundle.name, bundle.hash, bundle.name == null ? null : bundle.FileName());

    internal static bool IsSafeFile(ManifestFile file) => IsSafeEntry(file.name, file.hash, file.name);

    /// <summary>Longest file name component, in UTF-8 bytes, that the file system stores.</summary>
    internal const int MaxNameBytes = 255;

    /// <summary>
    /// True when an entry's path below its folder can be stored there (see <see cref="IsStorablePath"/>) and its hash
    /// is 32 lower-case hex digits; a refused entry is logged.
    /// </summary>
    private static bool IsSafeEntry(string? name, string? hash, string? path)
    {
        if (IsStorablePath(path) && IsDigest(hash)) return true;
        Log.Warning("hAsset: refuse manifest entry, name:" + name + ", hash:" + hash);
        return false;
    }

    /// <summary>
    /// A relative path, with backslashes read as separators, that stays inside its folder and names a file that can be
    /// written: not rooted, no control character, every component non-empty, not "." or "..", and at most
    /// <see cref="MaxNameBytes"/> bytes (temporary names are short and never longer than the final one allows).
    /// </summary>
    private static bool IsStorablePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Any(char.IsControl)) return false;
        path = path.Replace('\\', '/');
        if (path[0] == '/' || Path.IsPathRooted(path) || (path.Length >= 2 && path[1] == ':')) return false;
        return path.Split('/').All(c => c.Length > 0 && c != "." && c != ".." && Encoding.UTF8.GetByteCount(c) <= MaxNameBytes);
    }

    private static bool IsDigest(string? hash) =>
        hash is { Length: 32 } && hash.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}
