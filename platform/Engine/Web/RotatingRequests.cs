using System.Text;

namespace Quorindal.Engine.Web;

/// <summary>
/// The GET and POST helpers shared by the resource store's and the bridge's helper classes: one request, and
/// requests that rotate over several base URIs until one succeeds.
/// </summary>
public static class RotatingRequests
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
            var url = PathJoin.CombineHttp(uris[index % uris.Length], router);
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
            var url = PathJoin.CombineHttp(uris[index % uris.Length], router);
            var (result, text) = await Post(url, postData, isJson);
            if (result == WebResult.Success) return text;
            failCallback?.Invoke(WebRequest.ResultName(result));
            await GameTime.Delay(delayMillisecond);
        }
        return null;
    }

    private static void RequireUris(string[] uris)
    {
        if (uris == null || uris.Length == 0) throw new ArgumentException("at least one base URI is needed", nameof(uris));
    }
}
