using Quorindal.Engine;

namespace Quorindal.KX17.Library.Asset;

/// <summary>
/// The mandatory download: every mandatory bundle and loose file outside the package that is missing
/// (or, for loose files, differs) is fetched with up to 16 requests at a time, each failure retried
/// against the next base URI (after a pause once every base URI failed in a row). Bodies stream into temporary files on worker threads and are
/// committed there in batches; the per-frame step only does the bookkeeping.
/// </summary>
public class AssetSync : IDownloadOwner
{
    private const int MaxDownloadNum = 16;

    public long totalSize => _core.TotalSize;

    private readonly string _bundleRouter;
    private readonly string _fileRouter;
    private readonly string _persistentBundlePath;
    private readonly string _persistentFilePath;
    private readonly Manifest _manifest;
    private readonly DownloadCore _core;

    public AssetSync(Manifest manifest, string[] assetUris, string bundleRouter, string fileRouter, string persistentBundlePath, string persistentFilePath)
    {
        if (assetUris == null || assetUris.Length == 0) throw new ArgumentException("at least one asset base URI is needed", nameof(assetUris));
        _manifest = manifest;
        _bundleRouter = bundleRouter;
        _fileRouter = fileRouter;
        _persistentBundlePath = persistentBundlePath;
        _persistentFilePath = persistentFilePath;
        _core = new DownloadCore(MaxDownloadNum, assetUris, this, persistentBundlePath, persistentFilePath);
    }

    public void CleanPersistent()
    {
        HUtils.CleanPersistentBundles(_persistentBundlePath, _manifest);
        HUtils.CleanPersistentFiles(_persistentFilePath, _manifest);
    }

    /// <summary>Queues the mandatory bundles whose file is missing and the loose files that are missing or differ.</summary>
    public void Start()
    {
        foreach (var bundle in _manifest.bundles)
        {
            if (bundle.isStreamingAsset || !bundle.mustLoad) continue;
            if (!HUtils.IsSafeBundle(bundle)) continue;
            var item = SyncItem.ForBundle(bundle, _persistentBundlePath, _bundleRouter);
            if (File.Exists(item.filepath)) continue;
            AddDownload(item);
        }
        var files = new List<(ManifestFile Entry, string Path)>();
        foreach (var file in _manifest.files)
        {
            if (file.isStreamingAsset) continue;
            if (!HUtils.IsSafeFile(file)) continue;
            files.Add((file, HUtils.Combine(_persistentFilePath, file.name!)));
        }
        HUtils.ComputeDigests(files.Select(f => f.Path));
        foreach (var (file, path) in files)
        {
            if (HUtils.FileEqual(path, file.hash)) continue;
            AddDownload(new SyncItem { filepath = path, router = HUtils.Combine(_fileRouter, file.name!), size = file.size, hash = file.hash! });
        }
    }

    /// <summary>
    /// One step: counts the files made durable since the last step, queues again what is due, handles the finished
    /// requests, then fills the free request slots from the queue's end, so a slot freed now is refilled now.
    /// </summary>
    public void Update() => _core.Update();

    /// <summary>The sizes of the finished items plus the bytes received so far by the others.</summary>
    public long DownloadedSize() => _core.DownloadedSize();

    /// <summary>True when nothing is queued, held back, in flight or being made durable.</summary>
    public bool IsDone() => _core.IsIdle;

    internal DownloadCore Core => _core;

    private void AddDownload(SyncItem item) => _core.Enqueue(item);

    /// <summary>
    /// Its file was missing or different when <see cref="Start"/> looked, so it is present with its digest only once
    /// this download wrote it (a second entry for the same file): the test asks what was written instead of the file
    /// system, whose calls can stall for a long while behind the writes of the workers.
    /// </summary>
    bool IDownloadOwner.IsPresent(SyncItem item) => _core.Wrote(item);

    bool IDownloadOwner.MaySend(SyncItem item)
    {
        Log.Info($"hAsset: must downloading item {item.filepath}, size {item.size / 1024}K, uri:{item.router}");
        return true;
    }

    void IDownloadOwner.Completed(SyncItem item, bool wasPresent)
    {
        if (wasPresent) Log.Info("hAsset: must downloaded item " + item.filepath + ", pass " + item.router);
        else Log.Info("hAsset: must downloaded item:" + item.filepath + ", url:" + item.router);
    }

    void IDownloadOwner.Failed(SyncItem item, string kind, string? digest) =>
        Log.Info($"hAsset: must downloaded item fail:{kind}, filepath:{item.filepath}, url:{item.router}");

    void IDownloadOwner.Faulted(SyncItem item, Exception error, double? retryInSeconds) =>
        Log.Error("hAsset: must download item error:" + error.Message + ", filepath:" + item.filepath + ", url:" + item.router
            + (retryInSeconds is { } delay ? ", retry in " + delay + "s" : ""));
}
