/*
 * Packs and unpacks whole byte arrays in memory through GZipStream, with an optional ceiling on
 * the unpacked size.
 */
using System.IO.Compression;

namespace Quorindal.Engine;

/// <summary>gzip (RFC 1952) of whole byte arrays.</summary>
public static class GzipBytes
{
    public static byte[] Compress(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var output = new MemoryStream();
        // Disposing the gzip stream writes the last block and the trailer, so it must happen
        // before ToArray copies the output.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(data);
        return output.ToArray();
    }

    /// <summary>Gunzips <paramref name="data"/>; output beyond <paramref name="maxBytes"/> raises InvalidDataException.</summary>
    public static byte[] Decompress(byte[] data, long maxBytes = long.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var gzip = new GZipStream(new MemoryStream(data, writable: false), CompressionMode.Decompress);
        using var output = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = gzip.Read(chunk)) > 0)
        {
            // Tested before the write, so the output never grows past the limit; exactly maxBytes
            // still passes.
            if (output.Length + read > maxBytes) throw new InvalidDataException($"decompressed data exceeds {maxBytes} bytes");
            output.Write(chunk, 0, read);
        }
        return output.ToArray();
    }
}
