using System.Security.Cryptography;
using Quorindal.KX17.Library.Asset;

namespace Quorindal.ContentTool;

/// <summary>A part of an output file: bytes the build made itself, or a source file that is read only when the output is written.</summary>
public sealed class ContentPiece
{
    private ContentPiece(byte[]? bytes, string? sourcePath, FileStamp stamp, string what)
    {
        Bytes = bytes;
        SourcePath = sourcePath;
        Stamp = stamp;
        What = what;
    }

    public byte[]? Bytes { get; }
    public string? SourcePath { get; }
    public string What { get; }
    public long Length => Bytes?.Length ?? Stamp.Length;

    /// <summary>The source's stamp when the build planned it.</summary>
    internal FileStamp Stamp { get; }

    public static ContentPiece Made(byte[] bytes, string what) => new(bytes, null, default, what);

    /// <summary>A source file as it is now; a missing or unreadable one raises a <see cref="ContentException"/>.</summary>
    public static ContentPiece Source(string path, string what)
    {
        var full = Path.GetFullPath(path);
        return new ContentPiece(null, full, ContentPieces.Guard(full, what, () => FileStamp.Of(full)), what);
    }
}

/// <summary>
/// The content of one output file as the pieces it is made of, with its size and a recipe: a text that is the same
/// for two builds exactly when their pieces are the same bytes, as far as the sources' stamps show.
/// </summary>
public sealed class ContentPieces
{
    private ContentPieces(IReadOnlyList<ContentPiece> pieces, long size, string? recipe)
    {
        Pieces = pieces;
        Size = size;
        Recipe = recipe;
    }

    public IReadOnlyList<ContentPiece> Pieces { get; }
    public long Size { get; }

    /// <summary>Null when a source was written so lately that its stamp may not show a further change.</summary>
    public string? Recipe { get; }

    /// <summary>The content of <paramref name="pieces"/>, whose sources were stamped after <paramref name="planStart"/>.</summary>
    public static ContentPieces Of(IReadOnlyList<ContentPiece> pieces, DateTime planStart)
    {
        var settled = true;
        var recipe = new List<string>();
        foreach (var piece in pieces)
        {
            if (piece.Bytes != null)
            {
                recipe.Add("made " + Convert.ToHexStringLower(MD5.HashData(piece.Bytes)));
                continue;
            }
            settled &= piece.Stamp.SettledBefore(planStart);
            recipe.Add($"source {piece.SourcePath} {piece.Stamp.Length} {piece.Stamp.WriteTicks}");
        }
        return new ContentPieces(pieces, pieces.Sum(p => p.Length), settled ? string.Join("\n", recipe) : null);
    }

    /// <summary>
    /// The MD5 of the content, streamed through <paramref name="buffer"/> and copied to <paramref name="output"/> when
    /// one is given; a source whose length changed since the build planned it raises a <see cref="ContentException"/>.
    /// </summary>
    public string Stream(Stream? output, byte[] buffer)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        foreach (var piece in Pieces)
        {
            if (piece.Bytes != null)
            {
                md5.AppendData(piece.Bytes);
                output?.Write(piece.Bytes);
                continue;
            }
            var read = Guard(piece.SourcePath!, piece.What, () => Copy(piece.SourcePath!, md5, output, buffer));
            if (read != piece.Length) throw new ContentException($"{piece.What} ({piece.SourcePath}) changed while the build read it");
        }
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    /// <summary>Runs a step on a source file, turning a file system error into a <see cref="ContentException"/> that names it.</summary>
    internal static T Guard<T>(string path, string what, Func<T> step)
    {
        try
        {
            return step();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"cannot read {what} ({path}): {e.Message}");
        }
    }

    /// <summary>The MD5 of a whole file, streamed through <paramref name="buffer"/>.</summary>
    public static string HashFile(string path, byte[] buffer)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        Copy(path, md5, null, buffer);
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    private static long Copy(string path, IncrementalHash md5, Stream? output, byte[] buffer)
    {
        using var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long total = 0;
        int read;
        while ((read = input.Read(buffer)) > 0)
        {
            md5.AppendData(buffer, 0, read);
            output?.Write(buffer, 0, read);
            total += read;
        }
        return total;
    }
}
