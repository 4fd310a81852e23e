using Quorindal.Engine;
using Quorindal.Engine.Web;

namespace Quorindal.Library.Utils;

/// <summary>
/// The platform bridge's web and file helpers: single and rotating GET and POST (the rotating POST gives up
/// after three attempts), gzip, path joins, the platform name and the ASTC texture test.
/// </summary>
public class QuorindalUtils
{
    /// <summary>Engine texture-format codes of ASTC with blocks of 4x4, 5x5, 6x6, 8x8 and 10x10 texels.</summary>
    private static readonly int[] AstcFormats = { 48, 49, 50, 51, 52 };

    public static Task<(WebResult result, byte[]? data)> HttpGet(string uri, bool isJson) => RotatingRequests.Get(uri, isJson);

    public static Task<(WebResult result, string text)> HttpPost(string uri, string postData, bool isJson) => RotatingRequests.Post(uri, postData, isJson);

    /// <summary>GETs the route below each base URI in turn until one answers; it ends only with a success.</summary>
    public static Task<byte[]> HttpGetUntilSuccess(string[] uris, string router, Action<string>? failCallback, int delayMillisecond, bool isJson) =>
        RotatingRequests.GetUntilSuccess(uris, router, failCallback, delayMillisecond, isJson, logUrl: false);

    /// <summary>POSTs to the base URIs in turn, at most three times; null after the third failure.</summary>
    public static Task<string?> HttpPostUntilSuccess(string[] uris, string router, string postData, Action<string>? failCallback, int delayMillisecond, bool isJson) =>
        RotatingRequests.PostUntilSuccess(uris, router, postData, failCallback, delayMillisecond, isJson, maxAttempts: 3);

    public static byte[] Compress(byte[] data) => GzipBytes.Compress(data);

    public static byte[] Decompress(byte[] data) => GzipBytes.Decompress(data);

    public static string Combine(string path1) => PathJoin.Combine(path1);

    public static string Combine(string path1, string path2) => PathJoin.Combine(path1, path2);

    public static string Combine(string path1, string path2, string path3) => PathJoin.Combine(path1, path2, path3);

    public static string CombineHttp(string uri, string router) => PathJoin.CombineHttp(uri, router);

    public static string GetPlatformName(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.WindowsPlayer => "Windows",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.Android => "Android",
        _ => "Unknown",
    };

    /// <summary>True when the device supports ASTC from 4x4 to 10x10 blocks; 12x12 is not asked.</summary>
    public static bool IsSupportAstc() => AstcFormats.All(Device.SupportsTextureFormat);
}
