using Quorindal.Engine;
using Quorindal.KX17.Library.Asset;
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.EndToEnd.Tests;

/// <summary>A run command's folder: the package, the asset server's versions and the client's persistent folder.</summary>
internal sealed class RunHome : IDisposable
{
    private readonly TempFolder _folder = new();

    public string Root => _folder.File("home");
    public string Persistent => Path.Combine(Root, "persistent", "HotUpdate");
    public string File(string name) => _folder.File(name);

    public Manifest Package => HUtils.LoadManifestLocal(Path.Combine(Root, "client", "StreamingAssets", "Streaming", HAsset.ManifestName));

    /// <summary>The asset server's manifest file of <paramref name="version"/>.</summary>
    public string RemoteManifestFile(string version) => Path.Combine(Root, "asset-server", version, "etc2", HAsset.ManifestName);

    public Manifest Remote(string version) => HUtils.LoadManifestLocal(RemoteManifestFile(version));

    /// <summary>The files of <paramref name="version"/> that the package does not carry, as paths below the persistent folder.</summary>
    public Dictionary<string, (long Size, string Hash)> Downloadable(string version)
    {
        var package = Package;
        var remote = Remote(version);
        var files = new Dictionary<string, (long, string)>();
        foreach (var b in remote.bundles.Where(b => !package.bundles.Any(p => p.isStreamingAsset && p.name == b.name && p.hash == b.hash)))
            files["Bundles/" + b.FileName()] = (b.size, b.hash!);
        foreach (var f in remote.files.Where(f => !package.files.Any(p => p.isStreamingAsset && p.name == f.name && p.hash == f.hash)))
            files["UnBundles/" + f.name] = (f.size, f.hash!);
        return files;
    }

    /// <summary>Every file below the persistent folder's bundle and loose-file folders, as relative paths.</summary>
    public List<string> PersistentFiles() => new[] { "Bundles", "UnBundles" }
        .Select(f => Path.Combine(Persistent, f))
        .Where(Directory.Exists)
        .SelectMany(f => Directory.EnumerateFiles(f, "*", SearchOption.AllDirectories))
        .Select(p => Path.GetRelativePath(Persistent, p).Replace('\\', '/'))
        .Order(StringComparer.Ordinal)
        .ToList();

    /// <summary>The persistent folder holds exactly the version's downloadable files with their sizes and MD5s, and its manifest.</summary>
    public void AssertHoldsExactly(string version)
    {
        var expected = Downloadable(version);
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), PersistentFiles());
        foreach (var (path, (size, hash)) in expected) AssertIntact(path, size, hash);
        Assert.Equal(version, HUtils.LoadManifestLocal(Path.Combine(Persistent, HAsset.ManifestName)).version);
    }

    public void AssertIntact(string path, long size, string hash)
    {
        var full = Path.Combine(Persistent, path);
        Assert.True(new FileInfo(full).Length == size, $"{path} holds {new FileInfo(full).Length} bytes, not {size}");
        Assert.True(FileDigest.Md5(full) == hash, $"{path} does not have the MD5 {hash}");
    }

    public void Dispose() => _folder.Dispose();
}
