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

    /// <summary>
    /// Failed attempts since a request last brought the whole file; past one round of the base URIs they hold the
    /// next attempt back.
    /// </summary>
    public int failuresInARow = 0;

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
}
