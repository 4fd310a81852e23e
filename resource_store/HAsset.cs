using Quorindal.Engine;

namespace Quorindal.KX17.Library.Asset;

using Asset = Quorindal.Engine.Bundles.Asset;

/// <summary>
/// The resource store of one manifest: bundles registered by name, assets by lower-cased full path; assets served
/// at once or over frames, bundles counted by reference and closed by a clean pass.
/// </summary>
public partial class HAsset
{
    public const string ManifestName = "manifest.json";
    public const uint DefaultAutoOffsetValue = 256;

    private readonly Dictionary<string, Bundle> _assetBundles = new();
    private readonly Dictionary<string, Bundle>.AlternateLookup<ReadOnlySpan<char>> _assetLookup;
    private readonly string[] _assetUris;
    private readonly BundleAutoDownloader? _bundleAutoDownloader;
    private readonly HashSet<string> _bundleLoaded = new();
    private readonly List<ManifestBundle> _bundleLoadedList = new();
    private readonly Dictionary<string, Bundle> _bundles = new();
    private readonly Dictionary<string, Bundle> _loading = new();
    private readonly Manifest? _manifest;
    private readonly Manifest? _webManifest;
    private readonly List<string> _willBeClean = new();
    internal readonly uint autoOffsetValue;
    public readonly string persistentBundlePath;
    public readonly string persistentDataPath;
    public readonly string persistentFilePath;
    public readonly string streamingDataPath;

    public enum AssetMode
    {
        Unknown = 0,
        Local = 1,
        Bundle = 2,
    }

    /// <summary>A manifest with a bundle name twice, or two assets with the same lower-cased path, raises an error.</summary>
    public HAsset(Manifest? manifest, Manifest? webManifest, string[] assetUris, string persistentDataPath, string streamingDataPath, uint autoOffsetValue)
    {
        _assetLookup = _assetBundles.GetAlternateLookup<ReadOnlySpan<char>>();
        _assetUris = assetUris ?? Array.Empty<string>();
        _manifest = manifest;
        _webManifest = webManifest;
        this.autoOffsetValue = autoOffsetValue == 0 ? DefaultAutoOffsetValue : autoOffsetValue;
        this.persistentDataPath = persistentDataPath;
        persistentBundlePath = HUtils.Combine(persistentDataPath, "Bundles");
        persistentFilePath = HUtils.Combine(persistentDataPath, "UnBundles");
        Directory.CreateDirectory(persistentBundlePath);
        Directory.CreateDirectory(persistentFilePath);
        this.streamingDataPath = streamingDataPath;
        if (manifest == null) return;

        _bundleAutoDownloader = new BundleAutoDownloader(_assetUris, RemoteRoute.Bundles(manifest), persistentBundlePath);
        foreach (var entry in manifest.bundles)
        {
            var bundle = new Bundle(this, entry);
            _bundles.Add(entry.name ?? throw new InvalidDataException("hAsset: manifest bundle without a name"), bundle);
            foreach (var asset in entry.assets)
            {
                var key = ((entry.prefix ?? "") + asset).ToLowerInvariant();
                if (!_assetBundles.TryAdd(key, bundle)) throw new InvalidDataException("hAsset: manifest lists an asset twice:" + key);
            }
        }
    }

    public string? ResVersion => _manifest?.version;

    internal Bundle BundleNamed(string name) => _bundles[name];

    /// <summary>The background download; none when the store has no manifest.</summary>
    internal BundleAutoDownloader? AutoDownloader => _bundleAutoDownloader;

    /// <summary>Loads at once, opening the bundle and its dependencies on the spot; null when no bundle lists the name.</summary>
    public Asset? LoadAsset(string assetName, Type type)
    {
        Log.Info($"1.找hAsset: LoadAsset, assetName:{assetName}, type:{type.FullName}");
        if (!TryGetBundle(assetName, out var bundle))
        {
            Log.Error("hAsset: load asset fail, no asset:" + assetName);
            return null;
        }
        Log.Info($"  2. 找hAsset: LoadAsset, assetName:{assetName}, is:{bundle.isLoaded}, bundle:{bundle.Name}, bundle:{bundle.FileName}");
        bundle.Retain();
        if (!bundle.isLoaded && !BundleLoad(bundle))
        {
            // A failed open takes no reference and leaves the bundle to a later request, which downloads or opens it again.
            bundle.Release();
            throw new InvalidOperationException("hAsset: bundle will not open:" + bundle.FilePath + ", assetName:" + assetName);
        }
        return bundle.LoadAsset(assetName, type);
    }

    /// <summary>Calls <paramref name="completed"/> now when the bundle is ready, else from a later <see cref="Update"/>.</summary>
    public void LoadAssetAsync(string assetName, Type type, Action<Asset?>? completed)
    {
        if (!TryGetBundle(assetName, out var bundle))
        {
            Log.Error("hAsset: load asset sync fail, no asset:" + assetName);
            return;
        }
        bundle.Retain();
        if (bundle.isLoaded)
        {
            completed?.Invoke(bundle.LoadAsset(assetName, type));
            return;
        }
        bundle.AddLoadCompleted(assetName, type, completed);
        AddBundleLoading(bundle);
        foreach (var dep in Dependencies(bundle))
        {
            dep.Retain();
            AddBundleLoading(dep);
        }
    }

    public void UnloadAsset(string assetName, Action<Asset?>? complete)
    {
        if (!TryGetBundle(assetName, out var bundle)) return;
        bundle.Release();
        bundle.RemoveLoadCompleted(assetName, complete);
    }

    /// <summary>
    /// The per-frame step: advances the background download, then the queued bundles until the budget
    /// (milliseconds of real time; 0 or less for none) is used up, which returns false.
    /// </summary>
    public bool Update(float limitMillisecond)
    {
        _bundleAutoDownloader?.Update();
        foreach (var name in _willBeClean) _loading.Remove(name);
        _willBeClean.Clear();

        var start = GameTime.RealtimeSinceStartup;
        var budget = limitMillisecond / 1000.0;
        foreach (var bundle in _loading.Values.ToArray())
        {
            UpdateBundleState(bundle);
            if (budget > 0 && GameTime.RealtimeSinceStartup - start >= budget) return false;
        }
        return true;
    }

    /// <summary>Closes unreferenced bundles until the budget is used up, which returns false; one bundle is always closed when any can be.</summary>
    public bool Clean(float limitMillisecond, bool unloadAllLoadedObjects)
    {
        var start = GameTime.RealtimeSinceStartup;
        var limit = limitMillisecond / 1000.0;
        foreach (var bundle in _bundles.Values)
        {
            if (!TryClean(bundle, start, limit, unloadAllLoadedObjects)) return false;
        }
        return true;
    }

    /// <summary>Stops the background download and closes every bundle without calling waiting callbacks; the store stays usable.</summary>
    public void Dispose()
    {
        _bundleAutoDownloader?.Dispose();
        _loading.Clear();
        _willBeClean.Clear();
        foreach (var bundle in _bundles.Values) bundle.Dispose(false);
    }

    /// <summary>Queues every non-packaged bundle without a file for background download, highest sort first.</summary>
    public void AddUnloadBundleToDownloadList()
    {
        if (_bundleAutoDownloader == null) return;
        foreach (var bundle in _bundles.Values)
        {
            if (!bundle.HasBundleFile()) _bundleAutoDownloader.AddDownload(bundle);
        }
        _bundleAutoDownloader.SortDownload();
    }

    public Group NewGroup() => new(this);

    /// <summary>The bundle of an asset, looked up by the lower-cased name without making a string of it.</summary>
    private bool TryGetBundle(string assetName, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out Bundle bundle)
    {
        Span<char> key = assetName.Length <= 256 ? stackalloc char[assetName.Length] : new char[assetName.Length];
        assetName.AsSpan().ToLowerInvariant(key);
        return _assetLookup.TryGetValue(key, out bundle);
    }

    private Bundle[] Dependencies(Bundle bundle)
    {
        if (bundle.dependencies != null) return bundle.dependencies;
        var found = new List<Bundle>();
        foreach (var name in bundle.manifestBundle.depBundles)
        {
            if (_bundles.TryGetValue(name, out var dep)) found.Add(dep);
        }
        return bundle.dependencies = found.ToArray();
    }

    /// <summary>
    /// Makes the bundle ready at once: opens it and its dependencies, retaining each dependency. False, with nothing
    /// changed, when the bundle itself will not open.
    /// </summary>
    private bool BundleLoad(Bundle bundle)
    {
        if (!bundle.isBundleLoaded) bundle.Load();
        if (!bundle.isBundleLoaded) return false;
        foreach (var dep in Dependencies(bundle))
        {
            dep.Retain();
            if (dep.isBundleLoaded) continue;
            dep.Load();
            if (!dep.isBundleLoaded) Log.Error("hAsset: dependency bundle will not open:" + dep.FilePath + ", bundle:" + bundle.Name);
        }
        bundle.state = BundleState.Loaded;
        return true;
    }

    private void AddBundleLoading(Bundle bundle)
    {
        bundle.willNotOpen = false;
        _loading.TryAdd(bundle.Name, bundle);
        // A bundle closed after it became ready must not leave the loading set at the next step.
        if (!bundle.isLoaded) _willBeClean.RemoveAll(name => name == bundle.Name);
        if (!bundle.HasBundleFile()) _bundleAutoDownloader?.AddDownload(bundle);
    }

    private void UpdateBundleState(Bundle bundle)
    {
        if (!bundle.HasBundleFile()) return;
        if (!bundle.isBundleLoaded)
        {
            bundle.Load();
            if (!bundle.isBundleLoaded)
            {
                RecoverUnopenedBundle(bundle);
                return;
            }
        }
        foreach (var dep in Dependencies(bundle))
        {
            if (dep.isBundleLoaded) continue;
            // A dependency the store gave up on no longer holds its dependents back, as in a load at once.
            if (!dep.willNotOpen) return;
            Log.Error("hAsset: dependency bundle will not open:" + dep.FilePath + ", bundle:" + bundle.Name);
        }
        bundle.state = BundleState.Loaded;
        _willBeClean.Add(bundle.Name);
        bundle.OnBundleLoaded();
    }

    /// <summary>
    /// A bundle file that exists but will not open: a persistent file is deleted and downloaded again once; when that
    /// copy will not open either, or the file is packaged, the waiting requests get null, the bundle leaves the queue
    /// and its dependents stop waiting for it.
    /// </summary>
    private void RecoverUnopenedBundle(Bundle bundle)
    {
        var packaged = bundle.manifestBundle.isStreamingAsset;
        if (!packaged) DeleteBundleFile(bundle);
        if (!packaged && !bundle.openFailedBefore && _bundleAutoDownloader != null)
        {
            Log.Error("hAsset: bundle will not open, download again:" + bundle.FilePath);
            bundle.openFailedBefore = true;
            _bundleAutoDownloader.AddDownload(bundle);
            return;
        }
        Log.Error("hAsset: bundle will not open, requests fail:" + bundle.FilePath);
        bundle.openFailedBefore = false;
        bundle.willNotOpen = true;
        _willBeClean.Add(bundle.Name);
        bundle.FailLoadCompleted();
    }

    private static void DeleteBundleFile(Bundle bundle)
    {
        bundle.ForgetFile();
        try
        {
            File.Delete(bundle.FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("hAsset: cannot delete bundle file:" + bundle.FilePath + ", " + e.Message);
        }
    }

    private bool TryClean(Bundle bundle, double start, double limit, bool unloadAllLoadedObjects)
    {
        if (!bundle.isLoaded || !bundle.TryUnload(unloadAllLoadedObjects)) return true;
        var deps = Dependencies(bundle);
        foreach (var dep in deps) dep.Release();
        if (limit > 0 && GameTime.RealtimeSinceStartup - start >= limit) return false;
        foreach (var dep in deps) dep.TryUnload(unloadAllLoadedObjects);
        return true;
    }
}
