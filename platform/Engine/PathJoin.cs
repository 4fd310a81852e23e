namespace Quorindal.Engine;

/// <summary>Path joins that always yield forward slashes, and the join of a base URI and a route.</summary>
public static class PathJoin
{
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
}
