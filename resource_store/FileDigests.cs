using System.Collections.Concurrent;
using System.Security.Cryptography;
using Quorindal.Engine;

namespace Quorindal.KX17.Library.Asset;

/// <summary>A file's length and last write time, which change whenever its content is written.</summary>
internal readonly record struct FileStamp(long Length, long WriteTicks)
{
    /// <summary>
    /// A file written less than this before it was read may be written again within the file system's time
    /// granularity (two seconds at the coarsest) without its stamp changing, so its stamp proves nothing yet.
    /// </summary>
    private static readonly TimeSpan Settling = TimeSpan.FromSeconds(3);

    /// <summary>The stamp of the file at <paramref name="path"/>; a missing file raises <see cref="FileNotFoundException"/>.</summary>
    public static FileStamp Of(string path)
    {
        var info = new FileInfo(path);
        return new FileStamp(info.Length, info.LastWriteTimeUtc.Ticks);
    }

    /// <summary>True when the file was last written long enough before <paramref name="readStart"/> that a later write shows in its stamp.</summary>
    public bool SettledBefore(DateTime readStart) => WriteTicks < (readStart - Settling).Ticks;
}

/// <summary>
/// The MD5 digests of files computed in this process, each kept with the stamp the file had while it was read, so a
/// file that has not changed since is hashed once; the digests of many files are computed at once on worker threads.
/// </summary>
internal static class FileDigests
{
    private static readonly ConcurrentDictionary<string, (FileStamp Stamp, string Digest)> Known = new(StringComparer.Ordinal);
    private static long _computed;

    /// <summary>How many digests this process has computed from a file's content so far.</summary>
    public static long Computed => Interlocked.Read(ref _computed);

    /// <summary>The digest of the file, computed unless it is known for the file's present stamp; raises the errors of reading it.</summary>
    public static string Of(string path)
    {
        var full = Path.GetFullPath(path);
        var before = FileStamp.Of(full);
        if (Known.TryGetValue(full, out var known) && known.Stamp == before) return known.Digest;
        var readStart = DateTime.UtcNow;
        var digest = FileDigest.Md5(full);
        Interlocked.Increment(ref _computed);
        Remember(full, before, readStart, digest);
        return digest;
    }

    /// <summary>
    /// Computes the digests of the files that are not known yet on worker threads, the largest first, and returns when
    /// all are done. A file that cannot be read is passed over here: <see cref="Of"/> raises its error when asked.
    /// </summary>
    public static void ComputeAll(IEnumerable<string> paths)
    {
        var due = new List<(string Path, long Length)>();
        foreach (var path in paths)
        {
            var full = Path.GetFullPath(path);
            if (!File.Exists(full)) continue;
            var stamp = FileStamp.Of(full);
            if (!Known.TryGetValue(full, out var known) || known.Stamp != stamp) due.Add((full, stamp.Length));
        }
        if (due.Count < 2) return;
        var options = new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount };
        Parallel.ForEach(due.OrderByDescending(d => d.Length), options, d =>
        {
            try
            {
                Of(d.Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        });
    }

    /// <summary>The whole content of the file and its digest, which is taken from what is known when the file did not change while it was read.</summary>
    public static (byte[] Bytes, string Digest) Read(string path)
    {
        var full = Path.GetFullPath(path);
        var before = FileStamp.Of(full);
        var readStart = DateTime.UtcNow;
        var bytes = File.ReadAllBytes(full);
        var unchanged = FileStamp.Of(full) == before;
        if (unchanged && Known.TryGetValue(full, out var known) && known.Stamp == before) return (bytes, known.Digest);
        var digest = FileDigest.ToHash(MD5.HashData(bytes));
        Interlocked.Increment(ref _computed);
        if (unchanged) Remember(full, before, readStart, digest);
        return (bytes, digest);
    }

    /// <summary>Keeps a digest only when the file's stamp was settled when its reading began and did not change while it was read.</summary>
    private static void Remember(string full, FileStamp before, DateTime readStart, string digest)
    {
        if (!before.SettledBefore(readStart)) return;
        try
        {
            if (FileStamp.Of(full) == before) Known[full] = (before, digest);
        }
        catch (IOException)
        {
            // Gone or unreadable since it was read: its digest stays unknown.
        }
    }
}
