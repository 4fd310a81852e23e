using System.Collections.Concurrent;
using Quorindal.Engine;

namespace Quorindal.KX17.Library.Asset;

/// <summary>
/// Gives finished temporary files their final names so that a file under its final name is complete even after a
/// power loss, sharing the cost over a batch on a worker thread: one flush of each download folder's file system for
/// all the files of the batch (or of each file where the platform cannot flush a file system), then the renames, then
/// one flush of each folder they went into. Results come back through a queue that the owner's per-frame step drains.
/// One worker serves every committer, so a batch may hold the files of both downloads.
/// </summary>
internal sealed class FileCommitter
{
    /// <summary>What every committer queued, taken by one worker thread for the life of the process.</summary>
    private static readonly BlockingCollection<(FileCommitter Owner, SyncItem Item, StreamedBody Body)> Jobs = new();

    private readonly string[] _roots;
    private readonly ConcurrentQueue<(SyncItem Item, Exception? Error)> _done = new();

    /// <param name="roots">The download folders that every committed file lies under.</param>
    public FileCommitter(params string[] roots) => _roots = roots.Distinct().ToArray();

    /// <summary>The deepest of this committer's download folders that holds <paramref name="path"/>, or null when none does.</summary>
    public string? RootOf(string path) =>
        _roots.Where(root => path.StartsWith(root.TrimEnd('/') + "/", StringComparison.Ordinal)).MaxBy(root => root.Length);

    public void Commit(SyncItem item, StreamedBody body) => Jobs.Add((this, item, body));

    /// <summary>The next finished item: durable under its final name when the error is null, else its temporary file is gone.</summary>
    public bool TryTake(out SyncItem item, out Exception? error)
    {
        var taken = _done.TryDequeue(out var result);
        (item, error) = result;
        return taken;
    }

    static FileCommitter() => new Thread(Run) { IsBackground = true, Name = "file commits" }.Start();

    /// <summary>Waits for a job, then commits it with every other job queued by then as one batch.</summary>
    private static void Run()
    {
        foreach (var first in Jobs.GetConsumingEnumerable())
        {
            var batch = new List<(FileCommitter Owner, SyncItem Item, StreamedBody Body)> { first };
            while (Jobs.TryTake(out var job)) batch.Add(job);
            try
            {
                CommitBatch(batch);
            }
            catch (Exception e)
            {
                // Never leave an owner waiting: an unforeseen error fails the whole batch, which is tried again.
                foreach (var (owner, item, body) in batch)
                {
                    body.DeleteTemp();
                    owner._done.Enqueue((item, e));
                }
            }
        }
    }

    private static void CommitBatch(List<(FileCommitter Owner, SyncItem Item, StreamedBody Body)> batch)
    {
        var errors = new Exception?[batch.Count];
        Flush(batch, errors);
        var folders = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < batch.Count; i++)
        {
            var body = batch[i].Body;
            if (errors[i] == null) errors[i] = Rename(body);
            if (errors[i] != null)
            {
                body.DeleteTemp();
                continue;
            }
            folders.Add(Path.GetDirectoryName(body.TempPath)!);
            foreach (var created in body.CreatedFolders) folders.Add(Path.GetDirectoryName(created)!);
        }
        var folderError = SyncFolders(folders);
        for (var i = 0; i < batch.Count; i++) batch[i].Owner._done.Enqueue((batch[i].Item, errors[i] ?? folderError));
    }

    /// <summary>Makes the batch's temporary files durable: one pass per download folder's file system, or one flush per file.</summary>
    private static void Flush(List<(FileCommitter Owner, SyncItem Item, StreamedBody Body)> batch, Exception?[] errors)
    {
        try
        {
            if (batch.SelectMany(job => job.Owner._roots).Distinct().All(FileSync.TrySyncFileSystem)) return;
        }
        catch (Exception e)
        {
            Array.Fill(errors, e);
            return;
        }
        for (var i = 0; i < batch.Count; i++)
        {
            try
            {
                FileSync.SyncFile(batch[i].Body.TempPath);
            }
            catch (Exception e)
            {
                errors[i] = e;
            }
        }
    }

    private static Exception? Rename(StreamedBody body)
    {
        try
        {
            File.Move(body.TempPath, body.FinalPath, overwrite: true);
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    private static Exception? SyncFolders(IEnumerable<string> folders)
    {
        Exception? error = null;
        foreach (var folder in folders)
        {
            try
            {
                FileSync.SyncFolder(folder);
            }
            catch (Exception e)
            {
                error ??= e;
            }
        }
        return error;
    }
}
