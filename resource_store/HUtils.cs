using Quorindal.Engine.Web;

namespace Quorindal.KX17.Library.Asset;

/// <summary>Static web and file helpers of the resource store.</summary>
public static partial class HUtils
{
    public static string Combine(string path1) => WebCore.Combine(path1);

    public static string Combine(string path1, string path2) => WebCore.Combine(path1, path2);

    public static string Combine(string path1, string path2, string path3) => WebCore.Combine(path1, path2, path3);

    public static string CombineHttp(string uri, string router) => WebCore.CombineHttp(uri, router);

    internal static string GetFileMD5(string filePath) => WebCore.FileMd5(filePath);
}
