using Quorindal.Engine;
using Quorindal.Engine.Bundles;
using Quorindal.KX17.Library.Asset;
using Quorindal.TestSupport;

namespace Quorindal.BundleStore.Tests;

/// <summary>
/// A store over a temporary persistent and packaged root, with bundle files made on demand: each bundle holds
/// text assets named after it, and its file carries the prefix its name asks for.
/// </summary>
internal sealed class StoreFixture : IDisposable
{
    public const string Version = "1.0";
    public const string TextureFormat = "astc6";

    private readonly TempFolder _folder = new();
    private readonly HeadlessHost _host;
    private readonly Dictionary<string, byte[]> _files = new();
    private readonly LogCapture _log = Quorindal.Engine.Log.Capture();

    public StoreFixture(IClock? clock = null)
    {
        Quorindal.Engine.Log.ToConsole = false;
        _host = new HeadlessHost(Path.Combine(_folder.Path, "host"), clock);
        PersistentRoot = Path.Combine(_folder.Path, "HotUpdate").Replace('\\', '/');
        StreamingRoot = Path.Combine(_folder.Path, "Streaming").Replace('\\', '/');
        Directory.CreateDirectory(Path.Combine(StreamingRoot, "Bundles"));
        Manifest.version = Version;
        Manifest.textureFormat = TextureFormat;
    }

    public Manifest Manifest { get; } = new();
    public string PersistentRoot { get; }
    public string StreamingRoot { get; }
    public HeadlessHost Host => _host;
    public LogCapture Logs => _log;

    /// <summary>Adds a bundle "name" with assets "name/0.txt".. (after the prefix) to the manifest; its file bytes are kept for <see cref="Write"/>.</summary>
    public ManifestBundle AddBundle(string name, int assets = 1, string[]? deps = null, bool packaged = false, int sort = 0, string prefix = "")
    {
        var names = Enumerable.Range(0, assets).Select(i => AssetName(name, i)).ToArray();
        // The engine bundle holds each asset under its full path, prefix included.
        var content = names.Select((n, i) => (Asset)new TextAsset(prefix + n, name + " text " + i)).ToArray();
        var offset = (int)(BundleHash(name) % 256 + 3);
        var bytes = BundleWriter.Build(content, Enumerable.Repeat((byte)0x5A, offset).ToArray());
        var entry = new ManifestBundle
        {
            name = name,
            prefix = prefix,
            hash = TestDigest.Md5(bytes),
            size = bytes.Length,
            depBundles = deps ?? Array.Empty<string>(),
            assets = names,
            isStreamingAsset = packaged,
            sort = sort,
        };
        Manifest.bundles.Add(entry);
        _files[name] = bytes;
        if (packaged) File.WriteAllBytes(PackagedPath(entry), bytes);
        return entry;
    }

    public static string AssetName(string bundle, int index = 0) => bundle + "/" + index + ".txt";

    public byte[] FileBytes(string bundle) => _files[bundle];

    public ManifestBundle Entry(string bundle) => Manifest.bundles.Single(b => b.name == bundle);

    public string PersistentPath(string bundle) => Path.Combine(PersistentRoot, "Bundles", Entry(bundle).FileName());

    public string Route(string bundle) => "/" + Version + "/" + TextureFormat + "/Bundles/" + Entry(bundle).FileName();

    /// <summary>Puts the bundle's file into the persistent folder, as a finished download would.</summary>
    public void Write(string bundle)
    {
        Directory.CreateDirectory(Path.Combine(PersistentRoot, "Bundles"));
        File.WriteAllBytes(PersistentPath(bundle), _files[bundle]);
    }

    public HAsset CreateStore(string[]? assetUris = null, Manifest? webManifest = null) =>
        new(Manifest, webManifest, assetUris ?? Array.Empty<string>(), PersistentRoot, StreamingRoot, 256);

    /// <summary>
    /// Calls <paramref name="update"/> once a frame, each frame moving the clock by <paramref name="frameSeconds"/>,
    /// until <paramref name="done"/> holds; fails after 10 s.
    /// </summary>
    public void Drive(Action update, Func<bool> done, double frameSeconds = HeadlessHost.FrameSeconds) =>
        _host.Drive(update, done, frameSeconds: frameSeconds);

    public static Bundle BundleOf(HAsset store, string name) => store.BundleNamed(name);

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        _folder.Dispose();
    }

    private string PackagedPath(ManifestBundle entry) => Path.Combine(StreamingRoot, "Bundles", entry.FileName());

    /// <summary>The offset hash written out independently of the store, so a fixture file proves the store's offset.</summary>
    private static uint BundleHash(string name)
    {
        uint h1 = 5381, h2 = 5381;
        for (var i = 0; i < name.Length; i++)
        {
            if (i % 2 == 0) h1 = unchecked(h1 * 33) ^ name[i];
            else h2 = unchecked(h2 * 33) ^ name[i];
        }
        return unchecked(h1 + h2 * 1566083941u);
    }
}

/// <summary>A real-time clock that moves by a fixed step on every read.</summary>
internal sealed class SteppingClock(double stepSeconds) : IClock
{
    private double _now;
    public double Seconds => _now += stepSeconds;
}
