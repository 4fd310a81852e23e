using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Quorindal.Engine.Web;

/// <summary>
/// Web and file helpers shared by the resource store's and the bridge's helper classes:
/// single and rotating GET and POST, gzip, path joins, base-URI joins and MD5 digests.
/// </summary>
public static class WebCore
{
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>
    /// One GET: (success, body) or (failure kind, null); a body over <paramref name="maxBodyBytes"/> is a data-processing
    /// error. Errors other than the result kinds are raised.
    /// </summary>
    public static async Task<(WebResult Result, byte[]? Data)> Get(string uri, bool isJson, long maxBodyBytes = long.MaxValue)
    {
        using var request = WebRequest.Get(uri);
        request.MaxBodyBytes = maxBodyBytes;
        if (isJson) request.SetRequestHeader("Content-Type", "application/json");
        await request.Send();
        return request.Result == WebResult.Success ? (WebResult.Success, request.Data) : (request.Result, null);
    }

    /// <summary>One POST of the UTF-8 bytes of <paramref name="postData"/>: (success, body text) or (failure kind, "").</summary>
    public static async Task<(WebResult Result, string Text)> Post(string uri, string postData, bool isJson)
    {
        using var request = WebRequest.Post(uri, Utf8.GetBytes(postData));
        if (isJson) request.SetRequestHeader("Content-Type", "application/json");
        await request.Send();
        return request.Result == WebResult.Success ? (WebResult.Success, request.Text ?? "") : (request.Result, "");
    }

    /// <summary>
    /// GETs <paramref name="router"/> below each base URI in turn until one succeeds, telling
    /// <paramref name="failCallback"/> each failure's kind and waiting <paramref name="delayMillisecond"/> of game time after it.
    /// </summary>
    public static async Task<byte[]> GetUntilSuccess(string[] uris, string router, Action<string>? failCallback, int delayMillisecond, bool isJson, bool logUrl, long maxBodyBytes = long.MaxValue)
    {
        RequireUris(uris);
        for (var index = 0; ; index++)
        {
            var url = CombineHttp(uris[index % uris.Length], router);
            if (logUrl) Log.Info("get " + url);
            var (result, data) = await Get(url, isJson, maxBodyBytes);
            if (result == WebResult.Success) return data ?? Array.Empty<byte>();
            failCallback?.Invoke(WebRequest.ResultName(result));
            await GameTime.Delay(delayMillisecond);
        }
    }

    /// <summary>
    /// POSTs to each base URI in turn until one succeeds; with <paramref name="maxAttempts"/> set, gives up
    /// with null after that many failures (each still followed by the callback and the wait).
    /// </summary>
    public static async Task<string?> PostUntilSuccess(string[] uris, string router, string postData, Action<string>? failCallback, int delayMillisecond, bool isJson, int? maxAttempts)
    {
        RequireUris(uris);
        for (var index = 0; maxAttempts == null || index < maxAttempts; index++)
        {
            var url = CombineHttp(uris[index % uris.Length], router);
            var (result, text) = await Post(url, postData, isJson);
            if (result == WebResult.Success) return text;
            failCallback?.Invoke(WebRequest.ResultName(result));
            await GameTime.Delay(delayMillisecond);
        }
        return null;
    }

    public static byte[] Compress(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var output = new MemoryStream();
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
            if (output.Length + read > maxBytes) throw new InvalidDataException($"decompressed data exceeds {maxBytes} bytes");
            output.Write(chunk, 0, read);
        }
        return output.ToArray();
    }

    public static string Combine(string path1) => Slashes(path1 ?? throw new ArgumentNullException(nameof(path1)));

    public static string Combine(string path1, string path2) => Slashes(Join(path1, path2));

    public static string Combine(string path1, string path2, string path3) => Slashes(Join(Join(path1, path2), path3));

    /// <summary>The base URI and the route with exactly one "/" between them.</summary>
    public static string CombineHttp(string uri, string router)
    {
        ArgumentNullException.ThrowIfNull(uri);
        ArgumentNullException.ThrowIfNull(router);
        return uri.TrimEnd('/') + "/" + router.TrimStart('/');
    }

    /// <summary>MD5 of a file as 32 lower-case hex digits, read as a stream.</summary>
    public static string FileMd5(string filePath)
    {
        using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, 81920);
        return ToHash(MD5.HashData(stream));
    }

    public static string ToHash(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(bytes);

    /// <summary>The target platform's path join: "/" is the only separator, and a rooted right part wins.</summary>
    private static string Join(string left, string right)
    {
        ArgumentNullException.ThrowIfNull(left);
        ArgumentNullException.ThrowIfNull(right);
        if (left.Length == 0) return right;
        if (right.Length == 0) return left;
        if (right[0] == '/') return right;
        return left[^1] == '/' ? left + right : left + "/" + right;
    }

    private static string Slashes(string path) => path.Replace('\\', '/');

    private static void RequireUris(string[] uris)
    {
        if (uris == null || uris.Length == 0) throw new ArgumentException("at least one base URI is needed", nameof(uris));
    }
}
