using Quorindal.Engine;
using Quorindal.Engine.Web;

namespace Quorindal.KX17.Library.Asset;

/// <summary>
/// Background download of bundle files: a queue served from its end, at most <see cref="MaxDownloadNum"/> requests
/// in flight, one per file. Bodies stream into temporary files checked against the manifest's MD5 on worker threads
/// and are committed there in batches; the step only does the bookkeeping.
/// </summary>
public class BundleAutoDownloader
{
    private const int MaxDownloadNum = 8;

    public long totalSize { get; private set; }
    private long _downloadedSize;
    private readonly string _persistentBundlePath;
    private readonly List<SyncItem> _download = new();
    private readonly Dictionary<string, (WebRequest Request, SyncItem Item, StreamedBody Body)> _downloading = new();
    private readonly Dictionary<string, long> _committing = new();
    private readonly HeldItems _held = new();
    private readonly FileCommitter _committer;

    /// <summary>Path and hash of each file this download made durable: such a file, while it is there, has that hash.</summary>
    private readonly HashSet<(string Path, string Hash)> _written = new();
    private readonly string[] _assetUris;
    private readonly string _bundleRouter;

    internal BundleAutoDownloader(string[]? assetUris, string bundleRouter, string persistentBundlePath)
    {
        _assetUris = assetUris ?? Array.Empty<string>();
        _bundleRouter = bundleRouter;
        _persistentBundlePath = persistentBundlePath;
        _committer = new FileCommitter(persistentBundlePath);
    }

    /// <summary>Queues the bundle's file; an entry whose file name or hash would leave the bundle folder is refused.</summary>
    internal void AddDownload(Bundle bundle)
    {
        var entry = bundle.manifestBundle;
        if (!HUtils.IsSafeBundle(entry)) return;
        totalSize += entry.size;
        _download.Add(SyncItem.ForBundle(entry, _persistentBundlePath, _bundleRouter));
    }

    /// <summary>Ascending by sort; served from the end, so the highest sort goes first.</summary>
    internal void SortDownload() => _download.Sort((a, b) => a.sort.CompareTo(b.sort));

    /// <summary>Counts the files made durable, queues again what is due, handles finished requests, then refills the free slots.</summary>
    public void Update()
    {
        TakeCommitted();
        _held.ReleaseDue(_download);
        foreach (var path in _downloading.Keys.ToArray())
        {
            if (!_downloading.TryGetValue(path, out var entry) || !entry.Request.IsDone) continue;
            _downloading.Remove(path);
            using var request = entry.Request;
            Complete(request, entry.Item, entry.Body);
        }
        while (_downloading.Count < MaxDownloadNum && _download.Count > 0)
        {
            var item = _download[^1];
            _download.RemoveAt(_download.Count - 1);
            TryServe(item);
        }
    }

    public long DownloadedSize()
    {
        var size = _downloadedSize;
        foreach (var (request, _, _) in _downloading.Values) size += request.DownloadedBytes;
        foreach (var received in _committing.Values) size += received;
        return size;
    }

    /// <summary>
    /// Aborts the requests in flight and empties the queue; the totals stay and new items are still served. Files
    /// already being made durable are still counted when they are.
    /// </summary>
    internal void Dispose()
    {
        foreach (var (request, _, _) in _downloading.Values.ToArray())
        {
            request.Abort();
            request.Dispose();
        }
        _downloading.Clear();
        _download.Clear();
        _held.Clear();
    }

    private void Complete(WebRequest request, SyncItem item, StreamedBody body)
    {
        if (body.WriteError != null)
        {
            WriteFailed(item, body.WriteError);
            return;
        }
        if (request.Result != WebResult.Success)
        {
            Log.Info(string.Format("hAsset: auto download fail {0}, item:{1}, url:{2}", WebRequest.ResultName(request.Result), item.filepath, item.router));
            _held.AfterDownloadFailure(item);
            return;
        }
        if (!body.Matches)
        {
            Log.Warning(string.Format("hAsset: auto download md5 mismatch {0}, item:{1}, url:{2}, expected:{3}", body.Digest, item.filepath, item.router, item.hash));
            _held.AfterDownloadFailure(item);
            return;
        }
        _committing.Add(item.filepath, request.DownloadedBytes);
        _committer.Commit(item, body);
    }

    private void TakeCommitted()
    {
        while (_committer.TryTake(out var item, out var error))
        {
            _committing.Remove(item.filepath);
            if (error != null)
            {
                WriteFailed(item, error);
                continue;
            }
            _downloadedSize += item.size;
            _written.Add((item.filepath, item.hash));
        }
    }

    /// <summary>The item stays, held back a while; the bundle that waits for it opens once a later write succeeds.</summary>
    private void WriteFailed(SyncItem item, Exception e)
    {
        var delay = _held.AfterWriteFailure(item);
        Log.Error(string.Format("hAsset: auto download error:{0}, item:{1}, url:{2}, retry in {3}s", e.Message, item.filepath, item.router, delay));
    }

    /// <summary>Serves one item; an error keeps it for the next step against the next base URI.</summary>
    private void TryServe(SyncItem item)
    {
        try
        {
            DownloadBundleFile(item);
        }
        catch (Exception e)
        {
            Log.Error(string.Format("hAsset: auto download error:{0}, item:{1}, url:{2}", e.Message, item.filepath, item.router));
            _held.AfterDownloadFailure(item);
        }
    }

    /// <summary>
    /// Serves one item. A file that this download wrote is not read again, only looked for (a bundle requested by a
    /// load is often in the sorted list too, and hashing it here would stall the frame); any other file is hashed.
    /// </summary>
    private void DownloadBundleFile(SyncItem item)
    {
        if (_written.Contains((item.filepath, item.hash)) ? File.Exists(item.filepath) : HUtils.FileEqual(item))
        {
            _downloadedSize += item.size;
            return;
        }
        if (_committing.ContainsKey(item.filepath))
        {
            // Its file may be under its final name already, where the store may find it will not open and delete it
            // before the commit ends: this item is looked at again once the commit is over.
            _held.UntilNextStep(item);
            return;
        }
        if (_downloading.ContainsKey(item.filepath) || _held.Holds(item.filepath))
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
        var (request, body) = item.Request(_assetUris);
        _ = request.Send();
        _downloading.Add(item.filepath, (request, item, body));
    }
}
