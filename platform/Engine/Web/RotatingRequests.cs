using System.Text;

namespace Quorindal.Engine.Web;

/// <summary>
/// The GET and POST helpers shared by the resource store's and the bridge's helper classes: one request, and
/// requests that rotate over several base URIs until one succeeds.
/// </summary>
public static class RotatingRequests
{
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>Why the rotating requests fail, logged once per base URI and reason for the whole process.</summary>
    private static readonly FailureReasonLog Reasons = new("");

    /// <summary>
    /// One GET: (success, body) or (failure kind, null); a body over <paramref name="maxBodyBytes"/> is a data-processing
    /// error. Errors other than the result kinds are raised.
    /// </summary>
    public static async Task<(WebResult Result, byte[]? Data)> Get(string uri, bool isJson, long maxBodyBytes = long.MaxValue)
    {
        using var request = GetRequest(uri, isJson, maxBodyBytes);
        await request.Send();
        return GetResult(request);
    }

    /// <summary>One POST of the UTF-8 bytes of <paramref name="postData"/>: (success, body text) or (failure kind, "").</summary>
    public static async Task<(WebResult Result, string Text)> Post(string uri, string postData, bool isJson)
    {
        using var request = PostRequest(uri, postData, isJson);
        await request.Send();
        return PostResult(request);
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
            var baseUri = uris[index % uris.Length];
            var url = PathJoin.CombineHttp(baseUri, router);
            if (logUrl) Log.Info("get " + url);
            using var request = GetRequest(url, isJson, maxBodyBytes);
            await Attempt(request, baseUri);
            var (result, data) = GetResult(request);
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
            var baseUri = uris[index % uris.Length];
            using var request = PostRequest(PathJoin.CombineHttp(baseUri, router), postData, isJson);
            await Attempt(request, baseUri);
            var (result, text) = PostResult(request);
            if (result == WebResult.Success) return text;
            failCallback?.Invoke(WebRequest.ResultName(result));
            await GameTime.Delay(delayMillisecond);
        }
        return null;
    }

    private static WebRequest GetRequest(string uri, bool isJson, long maxBodyBytes)
    {
        var request = WebRequest.Get(uri);
        request.MaxBodyBytes = maxBodyBytes;
        if (isJson) request.SetRequestHeader("Content-Type", "application/json");
        return request;
    }

    private static WebRequest PostRequest(string uri, string postData, bool isJson)
    {
        var request = WebRequest.Post(uri, Utf8.GetBytes(postData));
        if (isJson) request.SetRequestHeader("Content-Type", "application/json");
        return request;
    }

    private static (WebResult Result, byte[]? Data) GetResult(WebRequest request) =>
        request.Result == WebResult.Success ? (WebResult.Success, request.Data) : (request.Result, null);

    private static (WebResult Result, string Text) PostResult(WebRequest request) =>
        request.Result == WebResult.Success ? (WebResult.Success, request.Text ?? "") : (request.Result, "");

    /// <summary>One attempt of a rotation: sends the request, waits until it is done and logs why its base URI fails.</summary>
    private static async Task Attempt(WebRequest request, string baseUri)
    {
        await request.Send();
        if (request.Result == WebResult.Success) Reasons.Answered(baseUri);
        else Reasons.Failed(baseUri, request.FailureReason!);
    }

    private static void RequireUris(string[] uris)
    {
        if (uris == null || uris.Length == 0) throw new ArgumentException("at least one base URI is needed", nameof(uris));
    }
}
