using Quorindal.Engine;

namespace Quorindal.KX17.Library.Asset;

using Asset = Quorindal.Engine.Bundles.Asset;
using EngineBundle = Quorindal.Engine.Bundles.EngineBundle;

/// <summary>The store's runtime record of one bundle: reference count, state, open engine bundle, asset cache and waiting callbacks.</summary>
public class Bundle
{
    private readonly Dictionary<(string Name, Type Type), Asset?> _cacheAssets = new();
    private readonly HAsset _hAsset;
    private int _reference;
    private readonly List<WaitingCallback> _loadCompleted = new();
    internal readonly ManifestBundle manifestBundle;
    private EngineBundle? _assetBundle;
    internal BundleState state = BundleState.Unload;
    private readonly bool _safeEntry;
    private string? _fileName;
    private string? _filePath;

    /// <summary>
    /// Set once the file was seen. Bundle files are named after their content and only the store deletes them
    /// (<see cref="ForgetFile"/>), so a file once seen is taken to stay.
    /// </summary>
    private bool _fileSeen;

    /// <summary>Set when the file would not open and was deleted for a fresh download; cleared once it opens.</summary>
    internal bool openFailedBefore;

    /// <summary>Set when the store gave up opening the file; cleared once it opens or is queued again.</summary>
    internal bool willNotOpen;

    internal Bundle(HAsset hAsset, ManifestBundle manifestBundle)
    {
        _hAsset = hAsset;
        this.manifestBundle = manifestBundle;
        _safeEntry = HUtils.IsSafeBundle(manifestBundle);
    }

    internal bool isLoaded => state == BundleState.Loaded;

    internal bool isBundleLoaded => _assetBundle != null;

    public int Reference => _reference;

    internal string Name => manifestBundle.name ?? "";

    internal string FileName => _fileName ??= manifestBundle.FileName();

    /// <summary>The packaged file for a packaged bundle, else the persistent one.</summary>
    internal string FilePath => _filePath ??= manifestBundle.isStreamingAsset
        ? HUtils.Combine(_hAsset.streamingDataPath, "Bundles", FileName)
        : HUtils.Combine(_hAsset.persistentBundlePath, FileName);

    /// <summary>The bundles of its dependency names that the registry holds, in order; resolved by the store on first use.</summary>
    internal Bundle[]? dependencies;

    internal void Retain() => _reference++;

    internal void Release() => _reference--;

    /// <summary>
    /// The named asset of the given type, loaded from the engine once per name and type (a null result is kept too).
    /// Raises an error when the bundle is not open.
    /// </summary>
    internal Asset? LoadAsset(string assetName, Type type)
    {
        if (_cacheAssets.TryGetValue((assetName, type), out var cached)) return cached;
        if (_assetBundle == null) throw new InvalidOperationException("hAsset: bundle is not open:" + Name + ", assetName:" + assetName);
        var asset = _assetBundle.LoadAsset(assetName, type);
        _cacheAssets[(assetName, type)] = asset;
        return asset;
    }

    /// <summary>
    /// Opens the bundle file at its name's offset unless it is open; the engine logs a file that will not open.
    /// An entry whose name or hash would leave its folder is never opened.
    /// </summary>
    internal void Load()
    {
        _hAsset.AddBundleLoadInfo(this);
        if (_assetBundle != null || !_safeEntry) return;
        _assetBundle = EngineBundle.LoadFromFile(FilePath, BundleOffset.Of(Name, _hAsset.autoOffsetValue));
        if (_assetBundle == null) return;
        openFailedBefore = false;
        willNotOpen = false;
    }

    /// <summary>Hands each waiting callback its asset; a callback that raises is logged and the others still run.</summary>
    internal void OnBundleLoaded()
    {
        var waiting = _loadCompleted.ToArray();
        _loadCompleted.Clear();
        foreach (var entry in waiting) Deliver(entry.Completed, () => LoadAsset(entry.AssetName, entry.Type));
    }

    /// <summary>Hands every waiting callback null, for a bundle whose file cannot be opened.</summary>
    internal void FailLoadCompleted()
    {
        var waiting = _loadCompleted.ToArray();
        _loadCompleted.Clear();
        foreach (var entry in waiting) Deliver(entry.Completed, () => null);
    }

    internal bool TryUnload(bool unloadAllLoadedObjects)
    {
        if (_reference > 0 || _assetBundle == null) return false;
        Dispose(unloadAllLoadedObjects);
        return true;
    }

    /// <summary>Closes the bundle: count 0, callbacks dropped uncalled, cache emptied, state back to Unload.</summary>
    internal void Dispose(bool unloadAllLoadedObjects)
    {
        _reference = 0;
        _loadCompleted.Clear();
        _cacheAssets.Clear();
        _assetBundle?.Unload(unloadAllLoadedObjects);
        _assetBundle = null;
        state = BundleState.Unload;
    }

    /// <summary>Registers a callback for one request; the same callback may wait for several assets, once per request.</summary>
    internal void AddLoadCompleted(string assetName, Type type, Action<Asset?>? completed)
    {
        if (completed == null) return;
        _loadCompleted.Add(new WaitingCallback(completed, type, assetName));
    }

    /// <summary>Drops one waiting request of <paramref name="completed"/> for that asset (names compared without case).</summary>
    internal void RemoveLoadCompleted(string assetName, Action<Asset?>? completed)
    {
        if (completed == null) return;
        var index = _loadCompleted.FindIndex(e => e.Completed.Equals(completed) && string.Equals(e.AssetName, assetName, StringComparison.OrdinalIgnoreCase));
        if (index >= 0) _loadCompleted.RemoveAt(index);
    }

    internal bool HasBundleFile()
    {
        if (manifestBundle.isStreamingAsset || _fileSeen) return true;
        _fileSeen = _safeEntry && File.Exists(FilePath);
        return _fileSeen;
    }

    /// <summary>Called when the store deletes the file.</summary>
    internal void ForgetFile() => _fileSeen = false;

    private static void Deliver(Action<Asset?> completed, Func<Asset?> asset)
    {
        try
        {
            completed(asset());
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private readonly record struct WaitingCallback(Action<Asset?> Completed, Type Type, string AssetName);
}
