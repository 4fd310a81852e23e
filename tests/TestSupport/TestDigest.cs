using System.Security.Cryptography;

namespace Quorindal.TestSupport;

public static class TestDigest
{
    /// <summary>The MD5 of the bytes as manifests write it: 32 lower-case hex digits.</summary>
    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}
