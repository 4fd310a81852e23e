namespace Quorindal.Engine;

/// <summary>Whole-file writes that leave either the old file or the new one, never a half-written file.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = TempName(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// A unique temporary name in the same folder, so the final rename stays on one volume; it is short and does not
    /// grow with the final name, so any name the folder can hold can be written.
    /// </summary>
    public static string TempName(string path)
    {
        var full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + Guid.NewGuid().ToString("N")[..16] + ".tmp");
    }

    /// <summary>True for a name that <see cref="TempName"/> makes: a write that was cut off leaves such a file behind.</summary>
    public static bool IsTempName(string fileName) =>
        fileName.Length == 21 && fileName[0] == '.' && fileName.EndsWith(".tmp", StringComparison.Ordinal)
        && !fileName.AsSpan(1, 16).ContainsAnyExcept("0123456789abcdef");

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
