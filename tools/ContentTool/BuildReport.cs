/*
 * Collects the results of one output step and turns them into lines for printing. The step reports
 * each file through Wrote, Unchanged or Removed, which store the path as given; paths are made
 * relative to Folder only when read. The lists and totals are computed anew on each access, so
 * they reflect what has been reported so far.
 */
namespace Quorindal.ContentTool;

/// <summary>What one output step wrote, left as it was and removed, for the tool's printout.</summary>
public sealed class BuildReport
{
    private readonly List<(string Path, long Bytes)> _written = new();
    private readonly List<string> _unchanged = new();
    private readonly List<string> _removed = new();

    public BuildReport(string title, string folder)
    {
        Title = title;
        Folder = Path.GetFullPath(folder);
    }

    public string Title { get; }
    public string Folder { get; }

    /// <summary>Paths relative to <see cref="Folder"/>, with "/" separators.</summary>
    public IReadOnlyList<string> Written => _written.Select(w => Relative(w.Path)).ToList();
    public IReadOnlyList<string> UnchangedFiles => _unchanged.Select(Relative).ToList();
    public IReadOnlyList<string> RemovedFiles => _removed.Select(Relative).ToList();
    public long BytesWritten => _written.Sum(w => w.Bytes);

    internal void Wrote(string path, long bytes) => _written.Add((path, bytes));
    internal void Unchanged(string path) => _unchanged.Add(path);
    internal void Removed(string path) => _removed.Add(path);

    /// <summary>
    /// Runs lazily while it is enumerated, so reporting should be finished by then: adding to a
    /// list during its loop would throw. Unchanged files appear only as a count in the last line.
    /// </summary>
    public IEnumerable<string> Lines()
    {
        yield return $"{Title} -> {Folder}";
        foreach (var (path, bytes) in _written) yield return $"  wrote {Relative(path)} ({Size(bytes)})";
        foreach (var path in _removed) yield return $"  removed {Relative(path)}";
        yield return $"  {_written.Count} files written ({Size(BytesWritten)}), {_unchanged.Count} unchanged, {_removed.Count} removed";
    }

    /// <summary>
    /// Units are steps of 1024 with one decimal above bytes: 1023 gives "1023 B", 1536 gives "1.5
    /// KB" and 1048576 gives "1.0 MB".
    /// </summary>
    public static string Size(long bytes) => bytes switch
    {
        < 1024 => bytes + " B",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0.0") + " KB",
        _ => (bytes / (1024.0 * 1024)).ToString("0.0") + " MB",
    };

    private string Relative(string path) => Path.GetRelativePath(Folder, path).Replace('\\', '/');
}
