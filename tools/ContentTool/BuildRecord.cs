using System.Text.Json;
using Quorindal.Engine;
using Quorindal.KX17.Library.Asset;

namespace Quorindal.ContentTool;

/// <summary>
/// What the last build of one output root computed: each entry's digest under the recipe it was made from, and each
/// output file's stamp as the build left it. A rebuild takes a digest without reading the sources when the recipe is
/// the same, and leaves an output alone without reading it when its stamp is unchanged. It is kept beside the output
/// folders, never inside the folders that ship or are served as content; a missing or unreadable record is empty.
/// </summary>
internal sealed class BuildRecord
{
    public const string FolderName = ".content-build";

    public Dictionary<string, RecordedEntry> Entries { get; set; } = new(StringComparer.Ordinal);
    public Dictionary<string, RecordedOutput> Outputs { get; set; } = new(StringComparer.Ordinal);

    public sealed record RecordedEntry(string Recipe, string Hash);

    public sealed record RecordedOutput(long Length, long WriteTicks, string Hash);

    public static BuildRecord Load(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<BuildRecord>(File.ReadAllBytes(path)) ?? new BuildRecord();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return new BuildRecord();
        }
    }

    /// <summary>The digest recorded for <paramref name="key"/> when its content has the same recipe; null otherwise.</summary>
    public string? Digest(string key, ContentPieces content) =>
        content.Recipe != null && Entries.TryGetValue(key, out var entry) && entry.Recipe == content.Recipe ? entry.Hash : null;

    /// <summary>True when the output file at <paramref name="path"/> is as this record's build left it, with <paramref name="hash"/>.</summary>
    public bool Unchanged(string path, string hash) =>
        Outputs.TryGetValue(path, out var output) && output.Hash == hash && Stamp(path) is { } stamp && stamp == new FileStamp(output.Length, output.WriteTicks);

    public void Remember(string key, ContentPieces content, string hash)
    {
        if (content.Recipe != null) Entries[key] = new RecordedEntry(content.Recipe, hash);
    }

    public void RememberOutput(string path, string hash)
    {
        if (Stamp(path) is { } stamp) Outputs[path] = new RecordedOutput(stamp.Length, stamp.WriteTicks, hash);
    }

    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(this));
    }

    private static FileStamp? Stamp(string path) => File.Exists(path) ? FileStamp.Of(path) : null;
}
