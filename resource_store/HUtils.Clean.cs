using Quorindal.Engine;

namespace Quorindal.KX17.Library.Asset;

/// <summary>Cleaning passes that delete from the persistent folders what the manifest no longer names.</summary>
public static partial class HUtils
{
    /// <summary>Deletes every file under the bundle folder whose path is no bundle file name of the manifest (manifest files stay).</summary>
    internal static void CleanPersistentBundles(string persistentBundlePath, Manifest manifest)
    {
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var bundle in manifest.bundles)
        {
            var path = Combine(persistentBundlePath, bundle.FileName());
            if (!keep.Add(path)) throw new InvalidDataException("duplicate bundle file in manifest: " + path);
        }
        foreach (var path in ListFiles(persistentBundlePath, "hAsset: clean persistent bundles, delete "))
        {
            if (path.Contains("manifest.json", StringComparison.Ordinal) || keep.Contains(path)) continue;
            File.Delete(path);
            Log.Info("hAsset: clean persistent bundles, delete " + path);
        }
    }

    /// <summary>Deletes every file under the loose-file folder that the manifest does not name or whose MD5 differs; the digests are computed at once on worker threads.</summary>
    internal static void CleanPersistentFiles(string persistentFilePath, Manifest manifest)
    {
        var keep = new Dictionary<string, ManifestFile>(StringComparer.Ordinal);
        foreach (var file in manifest.files)
        {
            var path = Combine(persistentFilePath, file.name!);
            if (!keep.TryAdd(path, file)) throw new InvalidDataException("duplicate loose file in manifest: " + path);
        }
        var files = ListFiles(persistentFilePath, "hAsset: clean persistent files, delete ");
        ComputeDigests(files.Where(keep.ContainsKey));
        foreach (var listed in files)
        {
            if (keep.TryGetValue(listed, out var entry) && FileDigests.Of(listed) == entry.hash) continue;
            File.Delete(listed);
            Log.Info("hAsset: clean persistent files, delete " + listed);
        }
    }

    /// <summary>Deletes the temporary files that a manifest write cut off (a kill during the rename) left beside the manifest.</summary>
    public static void DeleteManifestLeftovers(string persistentDataPath)
    {
        if (!Directory.Exists(persistentDataPath)) return;
        foreach (var path in Directory.EnumerateFiles(persistentDataPath))
        {
            if (!AtomicFile.IsTempName(Path.GetFileName(path))) continue;
            try
            {
                File.Delete(path);
                Log.Info("hAsset: clean persistent manifest leftover, delete " + path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("hAsset: cannot delete manifest leftover " + path + ": " + e.Message);
            }
        }
    }

    /// <summary>
    /// Every file under the folder, each as the folder joined with its relative path by <see cref="Combine(string, string)"/>,
    /// so with "/" separators only. A link met on the way is not entered but removed as a link, logged by <paramref name="deleteLine"/>.
    /// </summary>
    private static List<string> ListFiles(string folder, string deleteLine)
    {
        var files = new List<string>();
        var options = new EnumerationOptions { AttributesToSkip = 0, IgnoreInaccessible = false };
        var folders = new Stack<DirectoryInfo>();
        folders.Push(new DirectoryInfo(folder));
        while (folders.TryPop(out var current))
        {
            foreach (var entry in current.EnumerateFileSystemInfos("*", options))
            {
                var path = Combine(folder, Path.GetRelativePath(folder, entry.FullName));
                if (PersistentLinks.IsLink(entry))
                {
                    PersistentLinks.Remove(entry.FullName);
                    Log.Info(deleteLine + path);
                }
                else if (entry is DirectoryInfo subfolder) folders.Push(subfolder);
                else files.Add(path);
            }
        }
        return files;
    }
}
