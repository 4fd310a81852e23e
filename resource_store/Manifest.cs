using Quorindal.Engine;
using Quorindal.Engine.Json;

namespace Quorindal.KX17.Library.Asset;

/// <summary>The resource manifest of one resource version and texture format.</summary>
public class Manifest : DataObject
{
    public string? platform;
    public string? version;
    public string? textureFormat;
    public List<ManifestBundle> bundles;
    public List<ManifestFile> files;

    public Manifest()
    {
        bundles = new List<ManifestBundle>();
        files = new List<ManifestFile>();
    }

    /// <summary>A new manifest with copies of every entry.</summary>
    internal Manifest Copy()
    {
        var copy = Create<Manifest>();
        copy.bundles = bundles.Select(b => b.Copy()).ToList();
        copy.files = files.Select(f => f.Copy()).ToList();
        copy.version = version;
        copy.textureFormat = textureFormat;
        copy.platform = platform;
        return copy;
    }

    /// <summary>
    /// Merges <paramref name="des"/> into this manifest and returns it: entries that <paramref name="des"/> lacks go,
    /// new or changed (hash or mustLoad) entries come from it, unchanged ones stay. An empty <paramref name="des"/> changes nothing.
    /// </summary>
    internal Manifest Merge(Manifest des)
    {
        if (des.bundles.Count == 0 && des.files.Count == 0) return this;
        MergeBundles(des);
        MergeUnBundles(des);
        version = des.version;
        textureFormat = des.textureFormat;
        platform = des.platform;
        return this;
    }

    private void MergeBundles(Manifest manifest)
    {
        bundles = MergeEntries(bundles, manifest.bundles, b => b.name, (a, b) => a.hash == b.hash && a.mustLoad == b.mustLoad, b => b.Copy(), "src bundles:{0}", "bundle");
    }

    private void MergeUnBundles(Manifest manifest)
    {
        files = MergeEntries(files, manifest.files, f => f.name, (a, b) => a.hash == b.hash && a.mustLoad == b.mustLoad, f => f.Copy(), "src files:{0}", "file");
    }

    private static List<T> MergeEntries<T>(List<T> source, List<T> des, Func<T, string?> name, Func<T, T, bool> same, Func<T, T> copy, string logFormat, string what)
    {
        var map = SlotMap<T>.From(source, name, what);
        var desMap = SlotMap<T>.From(des, name, what);
        Log.Info(string.Format(logFormat, source.Count));
        foreach (var entry in source)
        {
            if (!desMap.ContainsKey(name(entry)!)) map.Remove(name(entry)!);
        }
        foreach (var entry in des)
        {
            var key = name(entry)!;
            if (!map.TryGetValue(key, out var current)) map.Add(key, entry);
            else if (!same(current, entry)) map.Replace(key, copy(entry));
        }
        return map.Values();
    }

    /// <summary>
    /// Bundles to delete (this manifest's, missing or with another hash in <paramref name="manifest"/>) and to update
    /// (the other's, missing or with another hash here); true when either list has entries.
    /// </summary>
    public bool Diff(Manifest manifest, out List<ManifestBundle> updateList, out List<ManifestBundle> deleteList)
    {
        updateList = new List<ManifestBundle>();
        deleteList = new List<ManifestBundle>();
        var mine = SlotMap<ManifestBundle>.From(bundles, b => b.name, "bundle");
        var theirs = SlotMap<ManifestBundle>.From(manifest.bundles, b => b.name, "bundle");
        foreach (var bundle in bundles)
        {
            if (!theirs.TryGetValue(bundle.name!, out var other) || other.hash != bundle.hash) deleteList.Add(bundle);
        }
        foreach (var bundle in manifest.bundles)
        {
            if (!mine.TryGetValue(bundle.name!, out var own) || own.hash != bundle.hash) updateList.Add(bundle);
        }
        return updateList.Count > 0 || deleteList.Count > 0;
    }

    public bool Equal(string? version, string? textureFormat) =>
        string.Equals(this.version, version, StringComparison.Ordinal) && string.Equals(this.textureFormat, textureFormat, StringComparison.Ordinal);
}
