using Quorindal.Engine;
using Quorindal.Engine.Web;

namespace Quorindal.KX17.Library.Asset;

/// <summary>Static web and file helpers of the resource store.</summary>
public static partial class HUtils
{
    public static Task<(WebResult Result, byte[]? Data)> Get(string uri, bool isJson) => RotatingRequests.Get(uri, isJson);

    /// <summary>GETs the route below each base URI in turn, logging each URL, until one succeeds.</summary>
    public static Task<byte[]> GetUntilSuccess(string[] uris, string router, Action<string>? failCallback, int delayMillisecond, bool isJson) =>
        RotatingRequests.GetUntilSuccess(uris, router, failCallback, delayMillisecond, isJson, logUrl: true);

    /// <summary>POSTs to each base URI in turn until one succeeds, with no limit on attempts.</summary>
    public static async Task<string> PostUntilSuccess(string[] uris, string router, string postData, Action<string>? failCallback, int delayMillisecond, bool isJson) =>
        (await RotatingRequests.PostUntilSuccess(uris, router, postData, failCallback, delayMillisecond, isJson, maxAttempts: null))!;

    public static string Combine(string path1) => PathJoin.Combine(path1);

    public static string Combine(string path1, string path2) => PathJoin.Combine(path1, path2);

    public static string Combine(string path1, string path2, string path3) => PathJoin.Combine(path1, path2, path3);

    public static string CombineHttp(string uri, string router) => PathJoin.CombineHttp(uri, router);

    internal static string GetFileMD5(string filePath) => FileDigest.Md5(filePath);

    internal static string ToHash(ReadOnlySpan<byte> bytes) => FileDigest.ToHash(bytes);

    /// <summary>The longest prefix common to all texts, compared one UTF-16 unit at a time.</summary>
    internal static string GetSameStart(string[] ss)
    {
        ArgumentNullException.ThrowIfNull(ss);
        if (ss.Length == 0) return "";
        var first = ss[0] ?? throw new ArgumentNullException(nameof(ss), "null text");
        foreach (var s in ss) ArgumentNullException.ThrowIfNull(s, nameof(ss));
        for (var p = 0; p < first.Length; p++)
        {
            var c = first[p];
            for (var i = 1; i < ss.Length; i++)
            {
                if (ss[i].Length <= p || ss[i][p] != c) return first[..p];
            }
        }
        return first;
    }

    private static byte[] Compress(byte[] data) => GzipBytes.Compress(data);

    private static byte[] Decompress(byte[] data) => GzipBytes.Decompress(data, MaxManifestBytes);
}
