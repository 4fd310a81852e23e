using Quorindal.Engine;
using Quorindal.Engine.Web;

namespace Quorindal.KX17.Library.Asset;

/// <summary>
/// What a download does at the points where the two downloads differ: how a file is found present, whether an item
/// is sent, and what it logs when an item is done or fails.
/// </summary>
internal interface IDownloadOwner
{
    /// <summary>True when the item's file is there with its hash, so no request is needed.</summary>
    bool IsPresent(SyncItem item);

    /// <summary>The last say before a request: false when the item is not sent (the owner then accounts for it).</summary>
    bool MaySend(SyncItem item);

    /// <summary>The item is done: found present when it was served, or its file made durable.</summary>
    void Completed(SyncItem item, bool wasPresent);

    /// <summary>The download failed: a result kind's name, or <see cref="DownloadCore.HashMismatch"/> with the digest of what came.</summary>
    void Failed(SyncItem item, string kind, string? digest);

    /// <summary>A local fault while serving or writing the item; <paramref name="retryInSeconds"/> is set for a failed write.</summary>
    void Faulted(SyncItem item, Exception error, double? retryInSeconds);
}

/// <summary>
/// The machinery under both downloads: a queue served from its end, the requests in flight (one per file, in slot
/// order), the items held back, bodies streamed into temporary files, the files being made durable, the files this
/// download wrote, and the base URI that each attempt goes to.
/// </summary>
internal sealed class DownloadCore
{
    /// <summary>The failure kind of a body whose digest is not the manifest's.</summary>
    public const string HashMismatch = "HashMismatch";

    private readonly int _maxInFlight;
    private readonly string[] _assetUris;
    private readonly IDownloadOwner _owner;
    private readonly List<SyncItem> _queue = new();
    private readonly SlotMap<(WebRequest Request, SyncItem Item, StreamedBody Body)> _inFlight = new();
    private readonly Dictionary<SyncItem, long> _committing = new();
    private readonly HeldItems _held = new();
    private readonly FileCommitter _committer;
    private readonly FailureReasonLog _reasons = new("hAsset: ");

    /// <summary>Path and hash of each file this download made durable: such a file, while it is there, has that hash.</summary>
    private readonly HashSet<(string Path, string Hash)> _written = new();

    private long _downloadedSize;

    /// <param name="roots">The download folders that every file of this download lies under.</param>
    public DownloadCore(int maxInFlight, string[] assetUris, IDownloadOwner owner, params string[] roots)
    {
        _maxInFlight = maxInFlight;
        _assetUris = assetUris;
        _owner = owner;
        _committer = new FileCommitter(roots);
    }

    /// <summary>Sum of the sizes of the items queued, less those the owner dropped.</summary>
    public long TotalSize { get; private set; }

    public bool IsIdle => _queue.Count == 0 && _inFlight.Count == 0 && _committing.Count == 0 && _held.Count == 0;

    public bool HasAssetUris => _assetUris.Length > 0;

    public void Enqueue(SyncItem item)
    {
        TotalSize += item.size;
        _queue.Add(item);
    }

    /// <summary>Ascending by sort; served from the end, so the highest sort goes first.</summary>
    public void SortQueue() => _queue.Sort((a, b) => a.sort.CompareTo(b.sort));

    /// <summary>Takes an item that will not be downloaded out of the total.</summary>
    public void Uncount(SyncItem item) => TotalSize -= item.size;

    /// <summary>
    /// One step: counts the files made durable since the last step, queues again what is due, handles the finished
    /// requests, then fills the free request slots from the queue's end, so a slot freed now is refilled now.
    /// </summary>
    public void Update()
    {
        var now = GameTime.RealtimeSinceStartup;
        TakeCommitted(now);
        _held.ReleaseDue(_queue, now);
        foreach (var path in _inFlight.Keys())
        {
            if (!_inFlight.TryGetValue(path, out var entry) || !entry.Request.IsDone) continue;
            _inFlight.Remove(path);
            using var request = entry.Request;
            Complete(request, entry.Item, entry.Body, now);
        }
        while (_inFlight.Count < _maxInFlight && _queue.Count > 0)
        {
            var item = _queue[^1];
            _queue.RemoveAt(_queue.Count - 1);
            TryServe(item, now);
        }
    }

    /// <summary>The sizes of the finished items plus the bytes received so far by the others.</summary>
    public long DownloadedSize()
    {
        var size = _downloadedSize;
        foreach (var (request, _, _) in _inFlight.Values()) size += request.DownloadedBytes;
        foreach (var received in _committing.Values) size += received;
        return size;
    }

    /// <summary>True when this download made the file durable with this hash.</summary>
    public bool Wrote(SyncItem item) => _written.Contains((item.filepath, item.hash));

    public bool IsCommitting(string filepath) => _committing.Keys.Any(item => item.filepath == filepath);

    public bool IsInFlight(string filepath) => _inFlight.ContainsKey(filepath);

    public bool IsHeld(string filepath) => _held.Holds(filepath);

    public void HoldUntilNextStep(SyncItem item) => _held.UntilNextStep(item);

    /// <summary>Aborts the requests in flight and empties the queue and the held items; files being made durable are still counted when they are.</summary>
    public void Stop()
    {
        foreach (var (request, _, _) in _inFlight.Values())
        {
            request.Abort();
            request.Dispose();
        }
        _inFlight.Clear();
        _queue.Clear();
        _held.Clear();
    }

    /// <summary>The requests in flight, in slot order.</summary>
    internal IEnumerable<WebRequest> RequestsInFlight() => _inFlight.Values().Select(entry => entry.Request);

    /// <summary>Marks the item's file as being made durable, as a finished download does before its commit.</summary>
    internal void BeginCommit(SyncItem item, long receivedBytes) => _committing.Add(item, receivedBytes);

    /// <summary>Ends the item's commit without counting it.</summary>
    internal void ForgetCommit(SyncItem item) => _committing.Remove(item);

    /// <summary>Serves one item; an error counts as a failed attempt, retried against the next base URI.</summary>
    private void TryServe(SyncItem item, double now)
    {
        try
        {
            Serve(item);
        }
        catch (Exception e)
        {
            _owner.Faulted(item, e, null);
            Retry(item, now);
        }
    }

    private void Serve(SyncItem item)
    {
        if (_owner.IsPresent(item))
        {
            _downloadedSize += item.size;
            _owner.Completed(item, wasPresent: true);
            return;
        }
        if (!_owner.MaySend(item)) return;
        var (request, body) = Request(item);
        _ = request.Send();
        // A second entry for the same path replaces the first, whose request (and temporary file) is dropped.
        if (_inFlight.TryGetValue(item.filepath, out var replaced))
        {
            _inFlight.Remove(item.filepath);
            replaced.Request.Abort();
        }
        _inFlight.Add(item.filepath, (request, item, body));
    }

    /// <summary>
    /// A GET of the item's route below the base URI that its failed attempts pick, so each retry asks the next one;
    /// its body streams into a temporary file beside the item's path and may not pass the manifest size.
    /// </summary>
    private (WebRequest Request, StreamedBody Body) Request(SyncItem item)
    {
        var body = new StreamedBody(item.filepath, item.hash, _committer.RootOf(item.filepath));
        var request = WebRequest.Get(HUtils.CombineHttp(BaseUri(item), item.router));
        request.MaxBodyBytes = item.size;
        request.Receiver = body;
        return (request, body);
    }

    /// <summary>The base URI of the item's next attempt, or of its attempt in flight.</summary>
    private string BaseUri(SyncItem item) => _assetUris[item.downloadIndex % _assetUris.Length];

    private void Complete(WebRequest request, SyncItem item, StreamedBody body, double now)
    {
        if (body.WriteError != null)
        {
            WriteFailed(item, body.WriteError, now);
            return;
        }
        if (request.Result != WebResult.Success)
        {
            _reasons.Failed(BaseUri(item), request.FailureReason!);
            Fail(item, WebRequest.ResultName(request.Result), null, now);
            return;
        }
        _reasons.Answered(BaseUri(item));
        if (!body.Matches)
        {
            Fail(item, HashMismatch, body.Digest, now);
            return;
        }
        item.failuresInARow = 0;
        BeginCommit(item, request.DownloadedBytes);
        _committer.Commit(item, body);
    }

    /// <summary>An item counts as done once its file is durable under its final name.</summary>
    private void TakeCommitted(double now)
    {
        while (_committer.TryTake(out var item, out var error))
        {
            _committing.Remove(item);
            if (error != null)
            {
                WriteFailed(item, error, now);
                continue;
            }
            _downloadedSize += item.size;
            _written.Add((item.filepath, item.hash));
            _owner.Completed(item, wasPresent: false);
        }
    }

    /// <summary>A failed download: logged by the owner, then retried.</summary>
    private void Fail(SyncItem item, string kind, string? digest, double now)
    {
        _owner.Failed(item, kind, digest);
        Retry(item, now);
    }

    /// <summary>
    /// The next attempt of a failed item goes to the next base URI: at the next step until the item has failed on every
    /// base URI in a row, then after a pause that doubles from 1 s to at most 30 s, so that a file which never
    /// arrives whole, or a server that is down, is not asked again at every frame.
    /// </summary>
    private void Retry(SyncItem item, double now)
    {
        item.downloadIndex++;
        item.failuresInARow++;
        _held.AfterFailedAttempt(item, _assetUris.Length, now);
    }

    /// <summary>The item stays, held back a while, so a full disk is not fetched again and again.</summary>
    private void WriteFailed(SyncItem item, Exception error, double now)
    {
        var delay = _held.AfterWriteFailure(item, now);
        _owner.Faulted(item, error, delay);
    }
}
