using Quorindal.Engine;

namespace Quorindal.KX17.Library.Asset;

/// <summary>
/// Background download of bundle files: a queue served from its end, at most <see cref="MaxDownloadNum"/> requests
/// in flight, one per file. Bodies stream into temporary files checked against the manifest's MD5 on worker threads
/// and are committed there in batches; the step only does the bookkeeping.
/// </summary>
public class BundleAutoDownloader : IDownloadOwner
{
    private const int MaxDownloadNum = 8;

    public long totalSize => _core.TotalSize;
    private readonly string _persistentBundlePath;
    private readonly string _bundleRouter;
    private readonly DownloadCore _core;

    internal BundleAutoDownloader(string[]? assetUris, string bundleRouter, string persistentBundlePath)
    {
        _bundleRouter = bundleRouter;
        _persistentBundlePath = persistentBundlePath;
        _core = new DownloadCore(MaxDownloadNum, assetUris ?? Array.Empty<string>(), this, persistentBundlePath);
    }

    /// <summary>Queues the bundle's file; an entry whose file name or hash would leave the bundle folder is refused.</summary>
    internal void AddDownload(Bundle bundle)
    {
        var entry = bundle.manifestBundle;
        if (!HUtils.IsSafeBundle(entry)) return;
        _core.Enqueue(SyncItem.ForBundle(entry, _persistentBundlePath, _bundleRouter));
    }

    /// <summary>Ascending by sort; served from the end, so the highest sort goes first.</summary>
    internal void SortDownload() => _core.SortQueue();

    /// <summary>Counts the files made durable, queues again what is due, handles finished requests, then refills the free slots.</summary>
    public void Update() => _core.Update();

    public long DownloadedSize() => _core.DownloadedSize();

    /// <summary>
    /// Aborts the requests in flight and empties the queue; the totals stay and new items are still served. Files
    /// already being made durable are still counted when they are.
    /// </summary>
    internal void Dispose() => _core.Stop();

    internal DownloadCore Core => _core;

    /// <summary>
    /// A file that this download wrote is not read again, only looked for (a bundle requested by a load is often in
    /// the sorted list too, and hashing it here would stall the frame); any other file is hashed.
    /// </summary>
    bool IDownloadOwner.IsPresent(SyncItem item) => _core.Wrote(item) ? File.Exists(item.filepath) : HUtils.FileEqual(item);

    bool IDownloadOwner.MaySend(SyncItem item)
    {
        if (_core.IsCommitting(item.filepath))
        {
            // Its file may be under its final name already, where the store may find it will not open and delete it
            // before the commit ends: this item is looked at again once the commit is over.
            _core.HoldUntilNextStep(item);
            return false;
        }
        if (_core.IsInFlight(item.filepath) || _core.IsHeld(item.filepath))
        {
            // The file's request in flight (or held back) serves this item too; its size is counted once.
            _core.Uncount(item);
            return false;
        }
        if (!_core.HasAssetUris)
        {
            Log.Error("hAsset: auto download skipped, no asset uri, item:" + item.filepath);
            _core.Uncount(item);
            return false;
        }
        return true;
    }

    void IDownloadOwner.Completed(SyncItem item, bool wasPresent)
    {
    }

    void IDownloadOwner.Failed(SyncItem item, string kind, string? digest)
    {
        if (kind != DownloadCore.HashMismatch) Log.Info(string.Format("hAsset: auto download fail {0}, item:{1}, url:{2}", kind, item.filepath, item.router));
        else Log.Warning(string.Format("hAsset: auto download md5 mismatch {0}, item:{1}, url:{2}, expected:{3}", digest, item.filepath, item.router, item.hash));
    }

    /// <summary>After a failed write the item stays, held back a while; the bundle that waits for it opens once a later write succeeds.</summary>
    void IDownloadOwner.Faulted(SyncItem item, Exception error, double? retryInSeconds)
    {
        if (retryInSeconds is { } delay) Log.Error(string.Format("hAsset: auto download error:{0}, item:{1}, url:{2}, retry in {3}s", error.Message, item.filepath, item.router, delay));
        else Log.Error(string.Format("hAsset: auto download error:{0}, item:{1}, url:{2}", error.Message, item.filepath, item.router));
    }
}
