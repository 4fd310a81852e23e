using Quorindal.Engine.Web;

namespace Quorindal.KX17.Library.Asset;

/// <summary>One file to download.</summary>
internal class SyncItem
{
    public string filepath = "";
    public string router = "";
    public long size = 0;
    public string hash = "";
    public int downloadIndex = 0;
    public int sort = 0;

    /// <summary>Failed writes of this item so far; they lengthen its pause before the next attempt.</summary>
    public int writeFailures = 0;

    /// <summary>The item of a bundle's file: the persistent path and the route both end in the bundle's file name.</summary>
    public static SyncItem ForBundle(ManifestBundle bundle, string persistentBundlePath, string bundleRouter)
    {
        var fileName = bundle.FileName();
        return new SyncItem
        {
            filepath = HUtils.Combine(persistentBundlePath, fileName),
            router = HUtils.Combine(bundleRouter, fileName),
            size = bundle.size,
            hash = bundle.hash!,
            sort = bundle.sort,
        };
    }

    /// <summary>The route below the base URI that this attempt's count picks, so each retry asks the next one.</summary>
    public string Url(string[] baseUris) => HUtils.CombineHttp(baseUris[downloadIndex % baseUris.Length], router);

    /// <summary>
    /// A GET of this attempt's URL, not yet sent, whose body streams into a temporary file beside <see cref="filepath"/>
    /// and may not pass the manifest size.
    /// </summary>
    public (WebRequest Request, StreamedBody Body) Request(string[] baseUris)
    {
        var body = new StreamedBody(filepath, hash);
        var request = WebRequest.Get(Url(baseUris));
        request.MaxBodyBytes = size;
        request.Receiver = body;
        return (request, body);
    }
}
