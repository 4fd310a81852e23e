using Quorindal.Engine;
using Quorindal.Engine.Web;

namespace Quorindal.KX17.Library.Asset;

/// <summary>
/// The mandatory download: every mandatory bundle and loose file outside the package that is missing
/// (or, for loose files, differs) is fetched with up to 16 requests at a time, each failure retried
/// at the next step against the next base URI.
/// </summary>
public class AssetSync
{
    private const int MaxDownloadNum = 16;

    public long totalSize { get; private set; }

    private long _downloadedSize;
    private readonly string[] _assetUris;
    private readonly string _bundleRouter;
    private readonly string _fileRouter;
    private readonly string _persistentBundlePath;
    private readonly string _persistentFilePath;
    private readonly Manifest _manifest;
    private readonly List<SyncItem> _download = new();
    private readonly SlotMap<(WebRequest Request, SyncItem Item)> _downloading = new();
    private readonly WritePause _paused = new();

    public AssetSync(Manifest manifest, string[] assetUris, string bundleRouter, string fileRouter, string persistentBundlePath, string persistentFilePath)
    {
        if (assetUris == null || assetUris.Length == 0) throw new ArgumentException("at least one asset base URI is needed", nameof(assetUris));
        _manifest = manifest;
        _assetUris = assetUris;
        _bundleRouter = bundleRouter;
        _fileRouter = fileRouter;
        _persistentBundlePath = persistentBundlePath;
        _persistentFilePath = persistentFilePath;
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
        foreach (var file in _manifest.files)
        {
            if (file.isStreamingAsset) continue;
            if (!HUtils.IsSafeFile(file)) continue;
            var path = HUtils.Combine(_persistentFilePath, file.name!);
            if (HUtils.FileEqual(path, file.hash)) continue;
            AddDownload(new SyncItem { filepath = path, router = HUtils.Combine(_fileRouter, file.name!), size = file.size, hash = file.hash! });
        }
    }

    /// <summary>One step: fills the free request slots from the queue's end, then handles the finished requests.</summary>
    public void Update()
    {
        _paused.ReleaseDue(_download);
        while (_downloading.Count < MaxDownloadNum && _download.Count > 0)
        {
            var item = _download[^1];
            _download.RemoveAt(_download.Count - 1);
            if (!TryServe(item)) break;
        }
        foreach (var path in _downloading.Keys())
        {
            if (!_downloading.TryGetValue(path, out var entry) || !entry.Request.IsDone) continue;
            _downloading.Remove(path);
            Complete(entry.Request, entry.Item);
        }
    }

    public long DownloadedSize()
    {
        var size = _downloadedSize;
        foreach (var (request, _) in _downloading.Values()) size += request.DownloadedBytes;
        return size;
    }

    /// <summary>True when nothing is queued (or held back after a failed write) and nothing is in flight.</summary>
    public bool IsDone() => _download.Count == 0 && _downloading.Count == 0 && _paused.Count == 0;

    private void AddDownload(SyncItem item)
    {
        totalSize += item.size;
        _download.Add(item);
    }

    /// <summary>Serves one item; an error keeps it queued for the next step against the next base URI.</summary>
    private bool TryServe(SyncItem item)
    {
        try
        {
            DownloadBundleFile(item);
            return true;
        }
        catch (Exception e)
        {
            Requeue(item, e);
            return false;
        }
    }

    private void DownloadBundleFile(SyncItem item)
    {
        if (HUtils.FileEqual(item))
        {
            Log.Info("hAsset: must downloaded item " + item.filepath + ", pass " + item.router);
            _downloadedSize += item.size;
            return;
        }
        Log.Info($"hAsset: must downloading item {item.filepath}, size {item.size / 1024}K, uri:{item.router}");
        var request = WebRequest.Get(item.Url(_assetUris));
        request.MaxBodyBytes = item.size;
        _downloading.Remove(item.filepath);
        _downloading.Add(item.filepath, (request, item));
        try
        {
            request.Send();
        }
        catch
        {
            _downloading.Remove(item.filepath);
            throw;
        }
    }

    private void Complete(WebRequest request, SyncItem item)
    {
        using (request)
        {
            if (request.Result != WebResult.Success)
            {
                Fail(item, WebRequest.ResultName(request.Result));
                return;
            }
            var data = request.Data ?? Array.Empty<byte>();
            if (HUtils.GetDataMD5(data) != item.hash)
            {
                Fail(item, "HashMismatch");
                return;
            }
            Log.Info("hAsset: must downloaded item:" + item.filepath + ", url:" + item.router);
            try
            {
                HUtils.WriteDownloadedFile(item.filepath, data);
            }
            catch (Exception e)
            {
                var delay = _paused.Hold(item);
                Log.Error("hAsset: must download item error:" + e.Message + ", filepath:" + item.filepath + ", url:" + item.router + ", retry in " + delay + "s");
                return;
            }
            _downloadedSize += item.size;
        }
    }

    private void Fail(SyncItem item, string kind)
    {
        Log.Info($"hAsset: must downloaded item fail:{kind}, filepath:{item.filepath}, url:{item.router}");
        Retry(item);
    }

    /// <summary>An item whose request could not be made: served first at the next step, against the next base URI.</summary>
    private void Requeue(SyncItem item, Exception e)
    {
        Log.Error("hAsset: must download item error:" + e.Message + ", filepath:" + item.filepath + ", url:" + item.router);
        Retry(item);
    }

    /// <summary>Served first at the next step, against the next base URI.</summary>
    private void Retry(SyncItem item)
    {
        item.downloadIndex++;
        _download.Add(item);
    }
}
