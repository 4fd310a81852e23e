using Quorindal.Engine;
using Quorindal.KX17.Library.Asset;

namespace Quorindal.ContentTool;

/// <summary>
/// Writes the bundles and loose files of a build below an output root, many at once on worker threads, each
/// streamed from its sources through a small buffer while its digest is computed, so memory stays bounded whatever
/// the size of the content. New files go to temporary names, are made durable together and only then take their
/// final names; a file already there with the same content is left alone. What was computed goes to the build
/// record, so a rebuild reads only the sources that changed and the outputs it cannot vouch for.
/// </summary>
internal sealed class ContentWriter
{
    private const int BufferBytes = 1 << 20;

    private readonly string _root;
    private readonly string _recordPath;
    private readonly BuildRecord _last;
    private readonly BuildRecord _next = new();

    public ContentWriter(string root, string recordPath)
    {
        _root = Path.GetFullPath(root);
        _recordPath = recordPath;
        _last = BuildRecord.Load(recordPath);
    }

    /// <summary>The full paths of the files written or left alone.</summary>
    public HashSet<string> Kept { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The digests of the build's bundles and loose files, in their order; those that <paramref name="writes"/>
    /// picks are written (or found unchanged) and reported. Raises a <see cref="ContentException"/> and leaves the
    /// final names as they were when a source cannot be read or a file cannot be written.
    /// </summary>
    public (string[] BundleHashes, string[] FileHashes) Write(ContentBuild build, Func<bool, bool> writes, BuildReport report)
    {
        var jobs = build.Bundles.Select(b => new Job(RemoteRoute.BundleFolder + "/" + b.Entry.name, b.Content, writes(b.Packaged), hash => BundlePath(b.Entry, hash), true))
            .Concat(build.Files.Select(f => new Job(RemoteRoute.FileFolder + "/" + f.Entry.name, f.Content, writes(f.Packaged), _ => Path.Combine(_root, RemoteRoute.FileFolder, f.Entry.name!), false)))
            .ToList();
        var results = Run(jobs);
        Commit(results);
        for (var i = 0; i < jobs.Count; i++)
        {
            var (job, result) = (jobs[i], results[i]);
            _next.Remember(job.Key, job.Content, result.Hash);
            if (result.Final == null) continue;
            Kept.Add(result.Final);
            _next.RememberOutput(result.Final, result.Hash);
            if (result.Temp != null) report.Wrote(result.Final, job.Content.Size);
            else report.Unchanged(result.Final);
        }
        var hashes = results.Select(r => r.Hash).ToArray();
        return (hashes[..build.Bundles.Count], hashes[build.Bundles.Count..]);
    }

    /// <summary>Keeps what this build computed for the next one.</summary>
    public void SaveRecord() => _next.Save(_recordPath);

    private string BundlePath(ManifestBundle entry, string hash)
    {
        var named = entry.Copy();
        named.hash = hash;
        return Path.Combine(_root, RemoteRoute.BundleFolder, named.FileName());
    }

    /// <summary>Runs the jobs on worker threads, the largest first; on an error every temporary file is removed.</summary>
    private Result[] Run(List<Job> jobs)
    {
        var results = new Result[jobs.Count];
        var order = Enumerable.Range(0, jobs.Count).OrderByDescending(i => jobs[i].Content.Size).ToList();
        try
        {
            Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
                () => new byte[BufferBytes], (i, _, buffer) => { results[i] = Run(jobs[i], buffer); return buffer; }, _ => { });
        }
        catch (AggregateException e)
        {
            foreach (var result in results) DeleteTemp(result.Temp);
            var first = e.InnerExceptions.OfType<ContentException>().FirstOrDefault() ?? e.InnerExceptions[0];
            if (first is ContentException) throw first;
            throw new ContentException("cannot write the content below " + _root + ": " + first.Message);
        }
        return results;
    }

    private Result Run(Job job, byte[] buffer)
    {
        var hash = _last.Digest(job.Key, job.Content);
        if (!job.Write) return new Result(hash ?? job.Content.Stream(null, buffer), null, null);
        // When an output is likely there already, the sources are hashed first and copied only when it differs.
        if (hash == null && (job.NamedByHash || HasSize(job.Path(""), job.Content.Size))) hash = job.Content.Stream(null, buffer);
        if (hash != null && Matches(job.Path(hash), hash, job.Content.Size, buffer)) return new Result(hash, Path.GetFullPath(job.Path(hash)), null);
        var temp = AtomicFile.TempName(job.Path(hash ?? ""));
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
            string written;
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                written = job.Content.Stream(output, buffer);
                output.Flush();
                FileSync.StartWriteback(output.SafeFileHandle, 0, output.Length);
            }
            var final = Path.GetFullPath(job.Path(written));
            if (written != hash && Matches(final, written, job.Content.Size, buffer))
            {
                DeleteTemp(temp);
                return new Result(written, final, null);
            }
            return new Result(written, final, temp);
        }
        catch
        {
            DeleteTemp(temp);
            throw;
        }
    }

    /// <summary>Makes the new files durable with one flush where the platform allows, then gives them their final names.</summary>
    private void Commit(Result[] results)
    {
        var written = results.Where(r => r.Temp != null).ToList();
        if (written.Count == 0) return;
        try
        {
            if (!FileSync.TrySyncFileSystem(_root)) Parallel.ForEach(written, r => FileSync.SyncFile(r.Temp!));
            foreach (var result in written) File.Move(result.Temp!, result.Final!, overwrite: true);
            foreach (var folder in written.Select(r => Path.GetDirectoryName(r.Final)!).Distinct()) FileSync.SyncFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            foreach (var result in written) DeleteTemp(result.Temp);
            throw new ContentException("cannot write the content below " + _root + ": " + e.Message);
        }
    }

    private static bool HasSize(string path, long size) => File.Exists(path) && new FileInfo(path).Length == size;

    /// <summary>True when the file is there with the digest: known from the record while unchanged since, else read.</summary>
    private bool Matches(string path, string hash, long size, byte[] buffer) =>
        HasSize(path, size) && (_last.Unchanged(Path.GetFullPath(path), hash) || ContentPieces.HashFile(path, buffer) == hash);

    private static void DeleteTemp(string? temp)
    {
        if (temp == null) return;
        try { File.Delete(temp); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private sealed record Job(string Key, ContentPieces Content, bool Write, Func<string, string> Path, bool NamedByHash);

    /// <summary>The digest; for a written job its final path, and its temporary file when it was written anew.</summary>
    private readonly record struct Result(string Hash, string? Final, string? Temp);
}
