namespace Quorindal.Engine.Bundles;

/// <summary>An open bundle file: named assets loaded by type, names matched without regard to case.</summary>
public sealed class EngineBundle
{
    private readonly BundleData _data;
    private readonly BundleFormat.Entry[] _entries;

    /// <summary>Entry index by name; of two entries with one name the first counts.</summary>
    private readonly Dictionary<string, int> _index;

    private readonly Asset?[] _loaded;

    private EngineBundle(string path, BundleData data, BundleFormat.Entry[] entries)
    {
        Path = path;
        _data = data;
        _entries = entries;
        _index = new Dictionary<string, int>(entries.Length, StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < entries.Length; i++) _index.TryAdd(entries[i].Name, i);
        _loaded = new Asset?[entries.Length];
    }

    public string Path { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Opens the bundle data that starts at <paramref name="offset"/>; null (and a log line) when it will not open.</summary>
    public static EngineBundle? LoadFromFile(string path, ulong offset = 0)
    {
        try
        {
            var (data, entries) = BundleData.Open(path, checked((long)offset));
            return new EngineBundle(path, data, entries);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or OverflowException or ArgumentException)
        {
            Log.Error($"bundle: cannot open {path} at offset {offset}: {e.Message}");
            return null;
        }
    }

    /// <summary>The named asset if it is of (or derives from) <paramref name="type"/>; else null.</summary>
    public Asset? LoadAsset(string name, Type type)
    {
        if (IsUnloaded) throw new InvalidOperationException("bundle is unloaded: " + Path);
        if (!_index.TryGetValue(name, out var i) || !type.IsAssignableFrom(ClrType(_entries[i].Kind))) return null;
        if (_loaded[i] is { IsDestroyed: false } cached) return cached;
        var entry = _entries[i];
        var data = _data.Bytes(i, entry);
        try
        {
            return _loaded[i] = entry.Kind == AssetKind.Image ? new ImageAsset(entry.Name, data) : new TextAsset(entry.Name, data);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"bundle: asset {entry.Name} of {Path} is corrupt: {e.Message}");
            return null;
        }
    }

    public T? LoadAsset<T>(string name) where T : Asset => (T?)LoadAsset(name, typeof(T));

    /// <summary>Releases the bundle's data; with <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        _data.Dispose();
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in _loaded) asset?.IsDestroyed = true;
        }
        Array.Clear(_loaded);
    }

    private static Type ClrType(AssetKind kind) => kind == AssetKind.Image ? typeof(ImageAsset) : typeof(TextAsset);
}
