using Quorindal.Engine;

namespace Quorindal.KX17.Library.Asset;

/// <summary>
/// Symbolic links inside the persistent folders. The store makes none, so one found there is foreign: it is removed
/// as a link, never entered, so that nothing outside the folders is deleted or written.
/// </summary>
internal static class PersistentLinks
{
    public static bool IsLink(FileSystemInfo entry) => entry.LinkTarget != null;

    /// <summary>Removes the link itself, whatever it points to (a link to a folder is removed as a folder entry).</summary>
    public static void Remove(string link)
    {
        if (Directory.Exists(link)) Directory.Delete(link);
        else File.Delete(link);
    }

    /// <summary>Removes the first link among the folders below <paramref name="root"/> down to <paramref name="folder"/>, which lies under it.</summary>
    public static void RemoveOnPath(string root, string folder)
    {
        var path = root;
        foreach (var part in Path.GetRelativePath(root, folder).Split('/', Path.DirectorySeparatorChar))
        {
            if (part is "" or ".") continue;
            path = Path.Combine(path, part);
            var entry = new DirectoryInfo(path);
            if (IsLink(entry))
            {
                Remove(path);
                Log.Warning("hAsset: removed a link in the persistent folders:" + path);
                return;
            }
            if (!entry.Exists) return;
        }
    }
}
