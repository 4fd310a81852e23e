using System.Security.Cryptography;

namespace Quorindal.Engine;

/// <summary>MD5 digests as lower-case hexadecimal text.</summary>
public static class FileDigest
{
    /// <summary>MD5 of a file as 32 lower-case hex digits, read as a stream.</summary>
    public static string Md5(string filePath)
    {
        using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, 81920);
        return ToHash(MD5.HashData(stream));
    }

    public static string ToHash(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(bytes);
}
