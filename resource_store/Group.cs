using Quorindal.Engine;

namespace Quorindal.KX17.Library.Asset;

using Asset = Quorindal.Engine.Bundles.Asset;

/// <summary>
/// One consumer's scope of assets over a store: a cache by name, shared store requests per name, a request index
/// per asynchronous request, and <see cref="Release"/> to give every store reference back at once.
/// </summary>
public class Group
{
    private readonly Dictionary<string, Asset?> _assets = new();
    private readonly Dictionary<string, Dictionary<int, Action<Asset?, int>>> _cacheLoadCompleted = new();
    private readonly HAsset? _hAsset;
    private readonly Dictionary<string, Action<Asset?>> _loadCompleted = new();
    private readonly Dictionary<int, Action<Asset?>> _cacheUILoadCompleted = new();
    private readonly Dictionary<string, List<Asset?>> _uiassets = new();
    private int loadCallBackIndex;

    /// <summary>Completion handlers of store requests still in flight at <see cref="Release"/>; each gives its reference back when it runs.</summary>
    private readonly HashSet<Action<Asset?>> _releasedInFlight = new();

    public Group(HAsset? hAsset)
    {
        _hAsset = hAsset;
    }

    public Asset? LoadAsset(string assetName, Type type)
    {
        if (_assets.TryGetValue(assetName, out var cached)) return cached;
        var asset = Store.LoadAsset(assetName, type);
        _assets[assetName] = asset;
        return asset;
    }

    /// <summary>Returns the request index; <paramref name="completed"/> gets the asset and that index, at once when cached.</summary>
    public int LoadAssetSync(string assetName, Type type, Action<Asset?, int>? completed)
    {
        var index = ++loadCallBackIndex;
        if (completed == null)
        {
            Log.Error("hAsset: group load asset sync fail, no completed callback, assetName:" + assetName);
            return index;
        }
        if (_assets.TryGetValue(assetName, out var cached))
        {
            completed(cached, index);
            return index;
        }
        var store = Store;
        if (!_cacheLoadCompleted.TryGetValue(assetName, out var waiting))
        {
            waiting = new Dictionary<int, Action<Asset?, int>>();
            _cacheLoadCompleted.Add(assetName, waiting);
        }
        waiting.Add(index, completed);
        if (!_loadCompleted.ContainsKey(assetName))
        {
            Action<Asset?>? handler = null;
            handler = asset => OnLoaded(assetName, handler!, asset);
            _loadCompleted.Add(assetName, handler);
            store.LoadAssetAsync(assetName, type, handler);
        }
        return index;
    }

    /// <summary>One store request per call; returns the request index.</summary>
    public int LoadUIAssetSync(string assetName, Type type, Action<Asset?>? complete)
    {
        var index = ++loadCallBackIndex;
        if (complete == null)
        {
            Log.Error("hAsset: group load asset sync fail, no completed callback, assetName:" + assetName);
            return index;
        }
        _cacheUILoadCompleted.Add(index, complete);
        _hAsset?.LoadAssetAsync(assetName, type, asset => OnUILoaded(assetName, index, asset));
        return index;
    }

    /// <summary>
    /// Cancels one request. With <paramref name="IsRelease"/>, a name left without callbacks also drops its request in
    /// flight and gives that request's store reference back now.
    /// </summary>
    public void UnloadAsset(string assetName, int callbackIndex, bool IsRelease)
    {
        if (_cacheLoadCompleted.TryGetValue(assetName, out var waiting) && waiting.Remove(callbackIndex) && IsRelease && waiting.Count == 0)
        {
            _cacheLoadCompleted.Remove(assetName);
            _loadCompleted.Remove(assetName);
            // A cached object here came from LoadAsset and holds its own reference, which Release gives back.
            _hAsset?.UnloadAsset(assetName, null);
        }
        _cacheUILoadCompleted.Remove(callbackIndex);
    }

    /// <summary>Gives back every reference the group holds, drops every waiting callback and runs a 10 ms clean pass.</summary>
    public void Release()
    {
        foreach (var handler in _loadCompleted.Values) _releasedInFlight.Add(handler);
        _loadCompleted.Clear();
        _cacheLoadCompleted.Clear();
        _cacheUILoadCompleted.Clear();
        foreach (var (name, assets) in _uiassets)
        {
            foreach (var _ in assets) _hAsset?.UnloadAsset(name, null);
            assets.Clear();
        }
        _uiassets.Clear();
        foreach (var name in _assets.Keys) _hAsset?.UnloadAsset(name, null);
        _assets.Clear();
        _hAsset?.Clean(10, false);
    }

    private HAsset Store => _hAsset ?? throw new InvalidOperationException("hAsset: group has no store");

    private void OnLoaded(string assetName, Action<Asset?> handler, Asset? asset)
    {
        if (_releasedInFlight.Remove(handler))
        {
            _hAsset?.UnloadAsset(assetName, null);
            return;
        }
        // No mark, or the mark of a later request: this one was cancelled and its reference already given back.
        if (!_loadCompleted.TryGetValue(assetName, out var mark) || !ReferenceEquals(mark, handler)) return;
        _assets.TryAdd(assetName, asset);
        _loadCompleted.Remove(assetName);
        if (!_cacheLoadCompleted.Remove(assetName, out var waiting)) return;
        foreach (var (index, completed) in waiting) completed?.Invoke(asset, index);
    }

    private void OnUILoaded(string assetName, int index, Asset? asset)
    {
        if (_cacheUILoadCompleted.Remove(index, out var complete))
        {
            if (!_uiassets.TryGetValue(assetName, out var delivered))
            {
                delivered = new List<Asset?>();
                _uiassets.Add(assetName, delivered);
            }
            delivered.Add(asset);
            complete(asset);
            return;
        }
        _hAsset?.UnloadAsset(assetName, null);
    }
}
