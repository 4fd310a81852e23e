using Quorindal.Engine;
using Quorindal.Engine.Web;

namespace Quorindal.KX17.Library.Asset;

/// <summary>
/// The mandatory download: every mandatory bundle and loose file outside the package that is missing
/// (or, for loose files, differs) is fetched with up to 16 requests at a time, each failure retried
/// at the next step against the next base URI. Bodies stream into temporary files on worker threads and are
/// committed there in batches; the per-frame step only does the bookkeeping.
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
    private readonly SlotMap<(WebRequest Request, SyncItem Item, StreamedBody Body)> _downloading = new();
    private readonly Dictionary<SyncItem, long> _committing = new();
    private readonly HeldItems _held = new();
    private readonly FileCommitter _committer;
    private readonly HashSet<(string Path, string Hash)> _written = new();

    public AssetSync(Manifest manifest, string[] assetUris, string bundleRouter, string fileRouter, string persistentBundlePath, string persistentFilePath)
    {
        if (assetUris == null || assetUris.Length == 0) throw new ArgumentException("at least one asset base URI is needed", nameof(assetUris));
        _manifest = manifest;
        _assetUris = assetUris;
        _bundleRouter = bundleRouter;
        _fileRouter = fileRouter;
        _persistentBundlePath = persistentBundlePath;
        _persistentFilePath = persistentFilePath;
        _committer = new FileCommitter(persistentBundlePath, persistentFilePath);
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
    public void Update()
    {
        TakeCommitted();
        _held.ReleaseDue(_download);
        foreach (var path in _downloading.Keys())
        {
            if (!_downloading.TryGetValue(path, out var entry) || !entry.Request.IsDone) continue;
            _downloading.Remove(path);
            Complete(entry.Request, entry.Item, entry.Body);
        }
        while (_downloading.Count < MaxDownloadNum && _download.Count > 0)
        {
            var item = _download[^1];
            _download.RemoveAt(_download.Count - 1);
            TryServe(item);
        }
    }

    /// <summary>The sizes of the finished items plus the bytes received so far by the others.</summary>
    public long DownloadedSize()
    {
        var size = _downloadedSize;
        foreach (var (request, _, _) in _downloading.Values()) size += request.DownloadedBytes;
        foreach (var received in _committing.Values) size += received;
        return size;
    }

    /// <summary>True when nothing is queued, held back, in flight or being made durable.</summary>
    public bool IsDone() => _download.Count == 0 && _downloading.Count == 0 && _committing.Count == 0 && _held.Count == 0;

    private void AddDownload(SyncItem item)
    {
        totalSize += item.size;
        _download.Add(item);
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
            Log.Error("hAsset: must download item error:" + e.Message + ", filepath:" + item.filepath + ", url:" + item.router);
            _held.AfterDownloadFailure(item);
        }
    }

    /// <summary>
    /// Serves one item. Its file was missing or different when <see cref="Start"/> looked, so it is present with its
    /// digest only once this download wrote it (a second entry for the same file): the test asks what was written
    /// instead of the file system, whose calls can stall for a long while behind the writes of the workers.
    /// </summary>
    private void DownloadBundleFile(SyncItem item)
    {
        if (_written.Contains((item.filepath, item.hash)))
        {
            Log.Info("hAsset: must downloaded item " + item.filepath + ", pass " + item.router);
            _downloadedSize += item.size;
            return;
        }
        Log.Info($"hAsset: must downloading item {item.filepath}, size {item.size / 1024}K, uri:{item.router}");
        var (request, body) = item.Request(_assetUris);
        _ = request.Send();
        // A second entry for the same path replaces the first, whose request (and temporary file) is dropped.
        if (_downloading.TryGetValue(item.filepath, out var replaced))
        {
            _downloading.Remove(item.filepath);
            replaced.Request.Abort();
        }
        _downloading.Add(item.filepath, (request, item, body));
    }

    private void Complete(WebRequest request, SyncItem item, StreamedBody body)
    {
        using (request)
        {
            if (body.WriteError != null)
            {
                WriteFailed(item, body.WriteError);
                return;
            }
            if (request.Result != WebResult.Success)
            {
                Fail(item, WebRequest.ResultName(request.Result));
                return;
            }
            if (!body.Matches)
            {
                Fail(item, "HashMismatch");
                return;
            }
            _committing.Add(item, request.DownloadedBytes);
            _committer.Commit(item, body);
        }
    }

    /// <summary>An item counts as done once its file is durable under its final name.</summary>
    private void TakeCommitted()
    {
        while (_committer.TryTake(out var item, out var error))
        {
            _committing.Remove(item);
            if (error != null)
            {
                WriteFailed(item, error);
                continue;
            }
            Log.Info("hAsset: must downloaded item:" + item.filepath + ", url:" + item.router);
            _downloadedSize += item.size;
            _written.Add((item.filepath, item.hash));
        }
    }

    private void Fail(SyncItem item, string kind)
    {
        Log.Info($"hAsset: must downloaded item fail:{kind}, filepath:{item.filepath}, url:{item.router}");
        _held.AfterDownloadFailure(item);
    }

    private void WriteFailed(SyncItem item, Exception e)
    {
        var delay = _held.AfterWriteFailure(item);
        Log.Error("hAsset: must download item error:" + e.Message + ", filepath:" + item.filepath + ", url:" + item.router + ", retry in " + delay + "s");
    }
}
