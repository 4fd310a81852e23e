using Quorindal.Engine;
using Quorindal.Engine.Web;

namespace Quorindal.KX17.Library.Asset;

/// <summary>
/// Background download of bundle files: a queue served from its end, at most <see cref="MaxDownloadNum"/> requests
/// in flight, one per file; a received body is checked against the manifest's MD5 before it is written.
/// </summary>
public class BundleAutoDownloader
{
    private const int MaxDownloadNum = 8;

    public long totalSize { get; private set; }
    private long _downloadedSize;
    private readonly string _persistentBundlePath;
    private readonly List<SyncItem> _download = new();
    private readonly Dictionary<string, (WebRequest Request, SyncItem Item)> _downloading = new();
    private readonly WritePause _paused = new();
    private readonly string[] _assetUris;
    private readonly string _bundleRouter;

    internal BundleAutoDownloader(string[]? assetUris, string bundleRouter, string persistentBundlePath)
    {
        _assetUris = assetUris ?? Array.Empty<string>();
        _bundleRouter = bundleRouter;
        _persistentBundlePath = persistentBundlePath;
    }

    /// <summary>Queues the bundle's file; an entry whose name or hash would leave the bundle folder is refused.</summary>
    internal void AddDownload(Bundle bundle)
    {
        var entry = bundle.manifestBundle;
        if (!HUtils.IsSafeBundle(entry)) return;
        totalSize += entry.size;
        _download.Add(SyncItem.ForBundle(entry, _persistentBundlePath, _bundleRouter));
    }

    /// <summary>Ascending by sort; served from the end, so the highest sort goes first.</summary>
    internal void SortDownload() => _download.Sort((a, b) => a.sort.CompareTo(b.sort));

    public void Update()
    {
        _paused.ReleaseDue(_download);
        while (_downloading.Count < MaxDownloadNum && _download.Count > 0)
        {
            var item = _download[^1];
            _download.RemoveAt(_download.Count - 1);
            if (!TryServe(item)) break;
        }

        foreach (var path in _downloading.Keys.ToArray())
        {
            if (!_downloading.TryGetValue(path, out var entry) || !entry.Request.IsDone) continue;
            _downloading.Remove(path);
            using var request = entry.Request;
            Complete(request, entry.Item);
        }
    }

    public long DownloadedSize()
    {
        var size = _downloadedSize;
        foreach (var (request, _) in _downloading.Values) size += request.DownloadedBytes;
        return size;
    }

    /// <summary>Aborts the requests in flight and empties the queue; the totals stay and new items are still served.</summary>
    internal void Dispose()
    {
        foreach (var (request, _) in _downloading.Values.ToArray())
        {
            request.Abort();
            request.Dispose();
        }
        _downloading.Clear();
        _download.Clear();
        _paused.Clear();
    }

    private void Complete(WebRequest request, SyncItem item)
    {
        if (request.Result != WebResult.Success)
        {
            Log.Info(string.Format("hAsset: auto download fail {0}, item:{1}, url:{2}", WebRequest.ResultName(request.Result), item.filepath, item.router));
            Retry(item);
            return;
        }
        var data = request.Data ?? Array.Empty<byte>();
        var digest = HUtils.GetDataMD5(data);
        if (digest != item.hash)
        {
            Log.Warning(string.Format("hAsset: auto download md5 mismatch {0}, item:{1}, url:{2}, expected:{3}", digest, item.filepath, item.router, item.hash));
            Retry(item);
            return;
        }
        try
        {
            HUtils.WriteDownloadedFile(item.filepath, data);
        }
        catch (Exception e)
        {
            // The item stays, held back a while; the bundle that waits for it opens once a later write succeeds.
            var delay = _paused.Hold(item);
            Log.Error(string.Format("hAsset: auto download error:{0}, item:{1}, url:{2}, retry in {3}s", e.Message, item.filepath, item.router, delay));
            return;
        }
        _downloadedSize += item.size;
    }

    /// <summary>Served first at the next step, against the next base URI.</summary>
    private void Retry(SyncItem item)
    {
        item.downloadIndex++;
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
            Log.Error(string.Format("hAsset: auto download error:{0}, item:{1}, url:{2}", e.Message, item.filepath, item.router));
            Retry(item);
            return false;
        }
    }

    private void DownloadBundleFile(SyncItem item)
    {
        if (HUtils.FileEqual(item))
        {
            _downloadedSize += item.size;
            return;
        }
        if (_downloading.ContainsKey(item.filepath) || _paused.Holds(item.filepath))
        {
            // The file's request in flight (or held back) serves this item too; its size is counted once.
            totalSize -= item.size;
            return;
        }
        if (_assetUris.Length == 0)
        {
            Log.Error("hAsset: auto download skipped, no asset uri, item:" + item.filepath);
            totalSize -= item.size;
            return;
        }
        var request = WebRequest.Get(item.Url(_assetUris));
        request.MaxBodyBytes = item.size;
        _ = request.Send();
        _downloading.Add(item.filepath, (request, item));
    }
}
