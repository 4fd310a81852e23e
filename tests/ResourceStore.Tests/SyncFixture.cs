using Quorindal.Engine;
using Quorindal.TestSupport;

namespace Quorindal.KX17.Library.Asset.Tests;

/// <summary>A persistent root with its two store folders, a scripted asset server with base URIs "/a" and "/b", and a headless frame loop.</summary>
internal sealed class SyncFixture : IDisposable
{
    public const string BundleRouter = "1.0/astc6/Bundles";
    public const string FileRouter = "1.0/astc6/UnBundles";

    public readonly TempFolder Root = new();
    public readonly ScriptedHttpServer Server = new();
    public readonly HeadlessHost Host;

    public SyncFixture()
    {
        Host = new HeadlessHost(Root.Path);
        Directory.CreateDirectory(BundlePath);
        Directory.CreateDirectory(FilePath);
    }

    public string BundlePath => Root.File("HotUpdate/Bundles");
    public string FilePath => Root.File("HotUpdate/UnBundles");
    public string A => Server.BaseUri + "/a";
    public string B => Server.BaseUri + "/b";


    public static byte[] Content(string seed, int size) =>
        Enumerable.Range(0, size).Select(i => (byte)(seed.GetHashCode() + i * 7)).ToArray();

    public AssetSync Sync(Manifest manifest) => Sync(manifest, new[] { A, B });

    public AssetSync Sync(Manifest manifest, string[] uris) => new(manifest, uris, BundleRouter, FileRouter, BundlePath, FilePath);

    public string BundleFile(ManifestBundle bundle) => HUtils.Combine(BundlePath, bundle.FileName());
    public string LooseFile(ManifestFile file) => HUtils.Combine(FilePath, file.name!);

    /// <summary>Server path of a route below base URI "/a" or "/b".</summary>
    public static string Route(string baseName, string router, string name) => "/" + baseName + "/" + router + "/" + name;

    /// <summary>Calls <see cref="AssetSync.Update"/> once a frame until <paramref name="until"/> holds; each frame moves the clock by <paramref name="frameSeconds"/>.</summary>
    public void Drive(AssetSync sync, Func<bool> until, double timeoutSeconds = 10, double frameSeconds = HeadlessHost.FrameSeconds) =>
        Host.Drive(sync.Update, until, timeoutSeconds, frameSeconds);

    /// <summary>Every file under the root, relative to it, with "/" separators.</summary>
    public string[] AllFiles() =>
        Directory.GetFiles(Root.Path, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Root.Path, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();

    /// <summary>Synchronous, so that the host's restored synchronization context stays restored for the test.</summary>
    public void Dispose()
    {
        Host.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Root.Dispose();
    }
}
